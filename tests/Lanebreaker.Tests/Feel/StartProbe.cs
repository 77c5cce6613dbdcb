using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Feel;

/// <summary>Runs a check in the start pass of its frame, after every other start due then (a ragdoll throws its limbs in its start).</summary>
public sealed class StartProbe : Behaviour
{
    public Action? onStart;

    public override int StartOrder => 1000;

    protected override void Start() => onStart?.Invoke();

    public static void After(Engine.Scene scene, Action check) =>
        scene.CreateObject("StartProbe").AddBehaviour<StartProbe>().onStart = check;
}
