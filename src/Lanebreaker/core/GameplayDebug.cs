using System.Globalization;
using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>
/// The testers' panel: read-outs of the wave difficulty, world speed, wave count and frame rate, and switches
/// that force a wave difficulty, add a speed offset, force a boss fight and switch the reflections.
/// With every switch off the game runs exactly as without it.
/// </summary>
public sealed class GameplayDebug : Behaviour
{
    public static GameplayDebug? instance => GameContext.Current?.GameplayDebug;

    /// <summary>Draw order of an open drop-down list, above the panel.</summary>
    public const int ListSortOrder = 32000;

    public Text? waveDifficulty, gameSpeed, gameLevel, increaseGameSpeed, fps;
    public bool forceWace;
    public WaveDifficulty forceWaceDifficulty = WaveDifficulty.SUPEREASY;
    public bool forceSpeed;
    public float totalToAddToSpeed;
    public Dropdown? bossDropDown;
    public bool bossDataFilled;
    /// <summary>The part that shows and hides; the panel starts hidden.</summary>
    public SceneObject? panel;
    /// <summary>The key that shows and hides the panel.</summary>
    public Key toggleKey = Key.F3;
    /// <summary>Off unless the game was started with the testers' tools (--debug): the key then opens nothing.</summary>
    public bool toolsEnabled;

    float deltaTime;

    // What the read-outs show now, so text is only made when a value changes.
    WaveDifficulty? _shownDifficulty;
    bool _shownNoWave;
    float _shownSpeed = float.NaN, _shownOffset = float.NaN;
    int _shownLevel = -1, _shownFps = -1;

    static readonly string[] DifficultyNames = Enum.GetNames<WaveDifficulty>();

    public bool CharacterReflections
    {
        get => Scene.Store.GetBool("CharacterReflections", true);
        set => Scene.Store.SetBool("CharacterReflections", value);
    }

    public bool ScenarioReflections
    {
        get => Scene.Store.GetBool("ScenarioReflections", true);
        set => Scene.Store.SetBool("ScenarioReflections", value);
    }

    protected override void Awake() => Scene.Game().GameplayDebug = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().GameplayDebug == this) Scene.Game().GameplayDebug = null;
    }

    /// <summary>The speed offset the world speed adds while the forced speed is on.</summary>
    public static float SpeedOffset => instance is { forceSpeed: true } panel ? panel.totalToAddToSpeed : 0f;

    /// <summary>The difficulty every wave of a run takes while the forced wave is on.</summary>
    public static WaveDifficulty? ForcedDifficulty => instance is { forceWace: true } panel ? panel.forceWaceDifficulty : null;

    public bool IsShown => panel is { ActiveSelf: true };

    public void ToggleVisible() => panel?.SetActive(!IsShown);

    public void ToggleForceWave() => forceWace = !forceWace;

    /// <summary>Entry 0 of the list is the easiest difficulty.</summary>
    public void SetForceWave(Dropdown difficulty) => forceWaceDifficulty = (WaveDifficulty)(difficulty.Value + 1);

    public void ToggleForceSpeed() => forceSpeed = !forceSpeed;

    public void IncreaseSpeed() => totalToAddToSpeed += 0.5f;

    public void DecreaseSpeed() => totalToAddToSpeed -= 0.5f;

    public void ForceBoss(bool value)
    {
        if (Scene.Game().WaveControlManager is { } waves) waves.forceBossWave = value;
    }

    public void ShowBossIntro(bool value)
    {
        if (Scene.Game().WaveControlManager is { } waves) waves.showWarningAnim = value;
    }

    public void ForceBossIndex(int value)
    {
        if (Scene.Game().WaveControlManager is { } waves) waves.forcedBossIndex = value;
    }

    public void ToggleCharacterReflections(bool value)
    {
        CharacterReflections = value;
        Scene.Game().LanesManager?.ToggleCharacterReflections();
    }

    public void ToggleScenarioReflections(bool value)
    {
        ScenarioReflections = value;
        Scene.Game().LanesManager?.ToggleScenarioReflections();
    }

    /// <summary>Starts a run that opens with the boss fight.</summary>
    public void StartBossFight() => Scene.Game().GameManager?.ResetGame(true);

    protected override void Update()
    {
        if (toolsEnabled && Scene.Input.GetKeyDown(toggleKey)) ToggleVisible();
        if (bossDropDown?.ListObject?.GetBehaviour<Canvas>() is { } list) list.SortOrder = ListSortOrder;
        FillBossList();
        deltaTime += (Scene.Time.DeltaTime - deltaTime) * 0.1f;
        // Hidden read-outs are not refreshed: formatting text every frame is only worth it when seen.
        if (IsShown) ShowReadOuts();
    }

    void FillBossList()
    {
        if (bossDataFilled || bossDropDown == null || !BossDataControl.dataLoaded) return;
        var bosses = Scene.Game().BossDataControl?.myData?.bosses;
        if (bosses == null) return;
        bossDropDown.ClearOptions();
        var names = new List<string>(bosses.Count);
        foreach (var b in bosses) names.Add(b.bossName ?? "");
        bossDropDown.AddOptions(names);
        bossDataFilled = true;
    }

    void ShowReadOuts()
    {
        var waves = Scene.Game().WaveControlManager;
        var game = Scene.Game().GameManager;
        if (waveDifficulty != null)
        {
            var wave = waves?.currentWave;
            if (wave == null)
            {
                if (!_shownNoWave) waveDifficulty.Value = "--";
                _shownNoWave = true;
                _shownDifficulty = null;
            }
            else if (_shownDifficulty != wave.waveDifficulty)
            {
                var d = wave.waveDifficulty;
                if (DifficultyColor(d) is { } color) waveDifficulty.Color = color;
                waveDifficulty.Value = (int)d >= 0 && (int)d < DifficultyNames.Length ? DifficultyNames[(int)d] : ((int)d).ToString(CultureInfo.InvariantCulture);
                _shownDifficulty = d;
                _shownNoWave = false;
            }
        }
        if (gameSpeed != null && game != null)
        {
            float speed = game.GetRawTotalGameSpeed();
            if (speed != _shownSpeed)
            {
                gameSpeed.Value = "Game Speed: " + speed.ToString("0.000", CultureInfo.InvariantCulture);
                _shownSpeed = speed;
            }
        }
        if (gameLevel != null && waves != null && waves.waveCounter != _shownLevel)
        {
            _shownLevel = waves.waveCounter;
            gameLevel.Value = "Game Level: " + _shownLevel.ToString(CultureInfo.InvariantCulture);
        }
        if (increaseGameSpeed != null && totalToAddToSpeed != _shownOffset)
        {
            _shownOffset = totalToAddToSpeed;
            increaseGameSpeed.Value = totalToAddToSpeed.ToString(CultureInfo.InvariantCulture);
        }
        if (fps != null && deltaTime > 0f)
        {
            int rate = (int)Math.Min(MathF.Ceiling(1f / deltaTime), 100000f);
            if (rate != _shownFps)
            {
                _shownFps = rate;
                fps.Value = rate.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>The read-out colour of a difficulty; none for the ones that keep the colour.</summary>
    public static Rgba? DifficultyColor(WaveDifficulty d) => d switch
    {
        WaveDifficulty.SUPEREASY => new Rgba(0f, 1f, 1f),
        WaveDifficulty.EASY => new Rgba(0f, 0f, 1f),
        WaveDifficulty.NORMAL => new Rgba(0f, 1f, 0f),
        WaveDifficulty.HARD => Rgba.Black,
        WaveDifficulty.SUPERHARD => new Rgba(1f, 0.92f, 0.016f),
        WaveDifficulty.EXTREME => Rgba.Red,
        _ => null,
    };
}
