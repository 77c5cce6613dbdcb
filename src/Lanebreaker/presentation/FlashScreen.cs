using Lanebreaker.Audio;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>Lightning over a stormy scenery at random intervals: a double white flash, thunder, and a bolt on a lane.</summary>
public sealed class FlashScreen : Behaviour
{
    public AudioClip? thunderSound;
    /// <summary>The bolt template; empty for none.</summary>
    public string thunder = "";
    public Image? weatherWhiteOut;
    public float maxAlpha = 0.5f;
    public float minThunderInterval = 3f;
    public float maxThunderInterval = 6f;
    public float time = 0.1f;
    public int loops;

    /// <summary>Seconds a bolt stays before it is removed.</summary>
    public const float BoltLifeTime = 4f;

    Tween _fade;
    Func<float>? _getAlpha;
    Action<float>? _setAlpha;
    Action? _countLoops;

    protected override void Awake()
    {
        // Made once, so a flash allocates no delegates.
        _getAlpha = () => weatherWhiteOut?.Color.A ?? 0f;
        _setAlpha = a => { if (weatherWhiteOut != null) weatherWhiteOut.Color = weatherWhiteOut.Color.WithAlpha(a); };
        _countLoops = CountLoops;
    }

    protected override void Start() => StartRoutine("CastThunders", CastThunders());

    IEnumerator<Wait> CastThunders()
    {
        while (true)
        {
            yield return Wait.ForSeconds(Scene.Random.Range(minThunderInterval, maxThunderInterval));
            StartRoutine("CastLightiningRoutine", CastLightiningRoutine());
        }
    }

    IEnumerator<Wait> CastLightiningRoutine()
    {
        WhiteOutLightining();
        AudioManager.PlaySfx(thunderSound);
        if (thunder.Length > 0 && Scene.Templates.Has(thunder)) SpawnBolt();
        yield return Wait.ForSeconds(0.3f);
    }

    void SpawnBolt()
    {
        var bolt = Scene.Instantiate(thunder);
        bolt.SetActive(true);
        int lane = Scene.Random.Range(0, Scene.Game().LanesManager?.maxLanes ?? 3);
        foreach (var r in bolt.GetBehavioursInChildren<SpriteRenderer>(true)) r.SortingOrder = 1 - lane;
        var move = bolt.GetBehaviour<MoveWithGameSpeed>() ?? bolt.AddBehaviour<MoveWithGameSpeed>();
        move.lane = lane;
        Scene.Destroy(bolt, BoltLifeTime);
    }

    /// <summary>The sky's shade when flashes are reduced: the storm dims the screen instead of lighting it.</summary>
    public static readonly Rgba DimShade = new(0.02f, 0.02f, 0.07f, 0f);
    /// <summary>How long one half of the dimming lasts, in flash times: slow enough not to flicker.</summary>
    public const float DimSlowdown = 4f;

    // The halves of the tween the current flash ends after: four for the double flash, two for a dimming.
    int _lastLoop = 3;

    /// <summary>
    /// Fades the white-out up and down twice, ending clear; with "reduce flashes" on, darkens the sky once,
    /// slowly and half as deep, instead.
    /// </summary>
    public void WhiteOutLightining()
    {
        loops = 0;
        if (weatherWhiteOut == null) return;
        _fade.Kill();
        bool reduced = Scene.Game().SettingsMenu?.reduceFlashes ?? false;
        _lastLoop = reduced ? 1 : 3;
        weatherWhiteOut.Color = reduced ? DimShade : Rgba.White.WithAlpha(0f);
        _fade = Scene.Tweens.To(_getAlpha!, _setAlpha!, reduced ? maxAlpha * 0.5f : maxAlpha, reduced ? time * DimSlowdown : time)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(weatherWhiteOut)
            .OnStepComplete(_countLoops);
    }

    /// <summary>Counts a finished half of the flash; the last one ends it.</summary>
    public void CountLoops()
    {
        if (loops == _lastLoop)
        {
            _fade.Kill();
            // The curve's end can miss zero by a hair; the screen ends clear.
            _setAlpha!(0f);
        }
        loops++;
    }

    protected override void OnDestroy() => _fade.Kill();
}
