using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>A small text panel showing a log any code can append to.</summary>
public sealed class DebugHardCode : Behaviour
{
    public Text? debugDisplay;

    // A new scene starts with an empty log.
    protected override void Awake() => Scene.Game().DebugText = "";

    /// <summary>Adds to that game's log (its context keeps it).</summary>
    public static void Append(Scene scene, string text) => scene.Game().DebugText += text;

    public static void Clear(Scene scene) => scene.Game().DebugText = "";

    protected override void Update()
    {
        if (debugDisplay != null && debugDisplay.IsActiveAndEnabled) debugDisplay.Value = Scene.Game().DebugText;
    }
}
