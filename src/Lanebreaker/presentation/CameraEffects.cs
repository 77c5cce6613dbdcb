using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// The camera rig of a scenery: it takes the main camera in, swings towards the attack position when the
/// fighter strikes at a distance and comes back, and shakes the camera inside it when an enemy dies.
/// </summary>
public sealed class CameraEffects : Behaviour, ICameraEffects, ICameraAttackMotion
{
    public static CameraEffects? instance => GameContext.Current?.CameraEffects;

    public Transform? initialPosition;
    public Transform? attackPosition;
    public float attackMovimentationTime = 0.5f;
    public float attackMovimentationReturnTime = 0.5f;
    public float shakeTime = 0.2f;
    public float timeToGoBackToInitialPosition = 0.5f;
    public float maxDistance = 10f;
    public Transform? cameraInitialPos;
    public SceneObject? insideCameraScenario;
    public SceneObject? targetCamera;
    public Vector3 initialTargetCameraPos;
    public bool forceSet;

    static readonly Vector3 ShakeAmplitude = new(0.1f, 0.1f, 0f);

    protected override void Awake()
    {
        Scene.Game().CameraEffects = this;
        // The fighter swings the rig of the scenery shown; a new scenery's rig takes over.
        if (Scene.Game().PlayerControl is { } fighter) fighter.cameraEffects = this;
        var camera = Scene.MainCamera;
        if (camera == null) return;
        var cameraObject = camera.Object;
        // Whatever rode inside the camera belongs to the rig it came from.
        if (cameraObject.Children.Count > 0) cameraObject.Children[0].SetParent(cameraObject.Parent, keepWorldPosition: true);
        targetCamera = cameraObject;
        cameraObject.SetParent(Object, keepWorldPosition: true);
        cameraObject.Transform.LocalPosition = cameraInitialPos?.LocalPosition ?? Vector3.Zero;
        initialTargetCameraPos = cameraObject.Transform.LocalPosition;
        insideCameraScenario?.SetParent(cameraObject, keepWorldPosition: true);
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().CameraEffects == this) Scene.Game().CameraEffects = null;
        if (Scene.Game().PlayerControl is { } fighter && fighter.cameraEffects == this) fighter.cameraEffects = null;
    }

    /// <summary>Swings the rig by the attack offset from wherever it is, then brings it home.</summary>
    public void CameraAttackMovimentation()
    {
        if (!IsActiveAndEnabled) return;
        StopRoutine("AttackMovimentationRoutine");
        StartRoutine("AttackMovimentationRoutine", AttackMovimentationRoutine());
    }

    IEnumerator<Wait> AttackMovimentationRoutine()
    {
        if (forceSet) yield break;
        ResetCamera();
        var start = Transform.Position;
        var home = initialPosition?.Position ?? start;
        var attack = attackPosition?.Position ?? home;
        var target = new Vector3(start.X + (attack.X - home.X), attack.Y, attack.Z);
        if (home.X - target.X >= maxDistance)
        {
            StartBack(forced: true);
            yield break;
        }
        StopRoutine("BackToInitialPos");
        float elapsed = 0f;
        while (elapsed < attackMovimentationTime)
        {
            elapsed += Scene.Time.DeltaTime;
            Transform.Position = Vector3.Lerp(start, target, Fraction(elapsed, attackMovimentationTime));
            yield return Wait.NextFrame;
        }
        yield return Wait.ForSeconds(timeToGoBackToInitialPosition);
        StartBack(forced: false);
    }

    void StartBack(bool forced)
    {
        // One return at a time, so an earlier one cannot clear the lock of a forced one.
        StopRoutine("BackToInitialPos");
        StartRoutine("BackToInitialPos", BackToInitialPos(forced));
    }

    IEnumerator<Wait> BackToInitialPos(bool value)
    {
        forceSet = value;
        var start = Transform.Position;
        float elapsed = 0f;
        while (elapsed < attackMovimentationReturnTime)
        {
            elapsed += Scene.Time.DeltaTime;
            Transform.Position = Vector3.Lerp(start, initialPosition?.Position ?? start, Fraction(elapsed, attackMovimentationReturnTime));
            yield return Wait.NextFrame;
        }
        yield return Wait.NextFrame;
        forceSet = false;
    }

    /// <summary>Shakes the camera inside the rig; shakes may overlap.</summary>
    public void ShakeCamera()
    {
        if (!IsActiveAndEnabled || targetCamera == null) return;
        StartRoutine("ShakeCameraRoutine", ShakeCameraRoutine());
    }

    IEnumerator<Wait> ShakeCameraRoutine()
    {
        var camera = targetCamera!.Transform;
        ResetCamera();
        // The player's "screen shake" setting scales it; at 0 the camera stays still.
        float strength = (Scene.Game().SettingsMenu?.screenShake ?? 100) / 100f;
        if (strength <= 0f) yield break;
        camera.ShakePosition(shakeTime, ShakeAmplitude * strength);
        do yield return Wait.NextFrame;
        while (Scene.Tweens.IsTweening(camera));
        camera.LocalPosition = initialTargetCameraPos;
    }

    void ResetCamera()
    {
        if (targetCamera == null) return;
        Scene.Tweens.Kill(targetCamera.Transform);
        targetCamera.Transform.LocalPosition = initialTargetCameraPos;
    }

    static float Fraction(float elapsed, float total) => total > 0f ? Math.Clamp(elapsed / total, 0f, 1f) : 1f;
}
