using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// The quality switch: watches the frame rate during a run and turns <see cref="HighPerformanceMode"/> on when
/// too large a share of the frames is slow; blood effects hide themselves while it is on, and the camera's bloom
/// takes its cheapest form (or none, when the player turned it off in the settings).
/// </summary>
public sealed class PerformanceCheckManager : Behaviour
{
    public static PerformanceCheckManager? instance => GameContext.Current?.PerformanceCheckManager;

    public float fpsDipLimit = 20f;
    public float fpsDipPerformancePercentageCap = 0.3f;
    public bool HighPerformanceMode;
    public int counter;
    public int dipCounter;
    public bool collectingData;
    public float totalValue;
    public float avarageFPS;

    /// <summary>The switch as it stands now; off when the scene has none.</summary>
    public static bool IsHighPerformance => instance != null && instance.HighPerformanceMode;

    protected override void Awake() => Scene.Game().PerformanceCheckManager = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().PerformanceCheckManager == this) Scene.Game().PerformanceCheckManager = null;
    }

    protected override void Start()
    {
        resetValues();
        avarageFPS = 0f;
        collectingData = false;
    }

    /// <summary>Begins watching at the start of a run; a watch under way goes on.</summary>
    public void StartCollectingData() => collectingData = true;

    /// <summary>Ends the watch at game over and clears what it saw, the switch included.</summary>
    public void StopCollectingData()
    {
        collectingData = false;
        resetValues();
    }

    public void resetValues()
    {
        counter = 0;
        dipCounter = 0;
        totalValue = 0f;
        HighPerformanceMode = false;
    }

    public void PerformanceCheck() => HighPerformanceMode = DipShareAboveCap();

    public void ActivateHighPerformanceMode() => HighPerformanceMode = true;

    public void DeactivateHighPerformanceMode() => HighPerformanceMode = false;

    protected override void Update()
    {
        if (collectingData) Watch();
        var camera = Scene.MainCamera;
        if (camera != null) camera.BloomQuality = BloomQualityFor(Scene.Game().SettingsMenu?.bloom ?? true, HighPerformanceMode);
    }

    /// <summary>The bloom the camera draws: the player's choice first, then the switch.</summary>
    static BloomQuality BloomQualityFor(bool bloomSetting, bool highPerformance) =>
        !bloomSetting ? BloomQuality.Off : highPerformance ? BloomQuality.Cheap : BloomQuality.Full;

    void Watch()
    {
        counter++;
        float delta = Scene.Time.DeltaTime;
        // A paused frame (no game time) is no sign of a slow machine: it counts as fast.
        float rate = delta > 0f ? 1f / delta : float.PositiveInfinity;
        if (float.IsFinite(rate))
        {
            totalValue += rate;
            avarageFPS = totalValue / counter;
        }
        if (rate >= fpsDipLimit) return;
        dipCounter++;
        // Looked at again only on a slow frame: once on, the switch stays on until a later dip finds the share back under the cap.
        HighPerformanceMode = DipShareAboveCap();
    }

    bool DipShareAboveCap() => counter > 0 && (float)dipCounter / counter > fpsDipPerformancePercentageCap;
}
