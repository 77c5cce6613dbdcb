/*
 * Keeps a current scenery and replaces it with the next one in the scenarios list. Start creates a
 * random or debug scenery; later changes come from the changeScenario flag, from AddPlayerDeaths
 * reaching its threshold or from a direct call, and run through ChangeScenarioRoutine. That
 * routine quiets the old scenery, creates the next, fades both, then destroys the old one.
 * ScenarioChanged is raised after currentScenario has been set, so listeners can read either.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>Picks a scenery at start and switches to the next one, cross-fading, after finished rounds.</summary>
public sealed class ScenarioLoader : Behaviour
{
    public static ScenarioLoader? instance => GameContext.Current?.ScenarioLoader;

    public const string Folder = "Scenarios/";

    public List<string> scenarios = new();
    public string currentScenarioName = "";
    public SceneObject? currentScenario;
    public bool changeScenario;
    public int playerDeaths;
    public int playerDeathsToChangeScenario = 1;
    public bool debugScenario;
    public string debugScenarioName = "";

    /// <summary>Raised when a new scenery is made current (after its cross-fade).</summary>
    public event Action<SceneObject>? ScenarioChanged;

    protected override void Awake() => Scene.Game().ScenarioLoader = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().ScenarioLoader == this) Scene.Game().ScenarioLoader = null;
    }

    protected override void Start()
    {
        if (currentScenario != null) Scene.DestroyImmediate(currentScenario);
        string name = debugScenario ? debugScenarioName : scenarios.Count > 0 ? scenarios[Scene.Random.Range(0, scenarios.Count)] : "";
        if (name.Length == 0) return;
        currentScenario = Create(name);
        ScenarioChanged?.Invoke(currentScenario);
    }

    SceneObject Create(string name)
    {
        var scenery = Scene.Instantiate(Folder + name);
        scenery.Name = name;
        currentScenarioName = name;
        return scenery;
    }

    protected override void Update()
    {
        if (!changeScenario) return;
        // Clearing the flag before the call makes one request cause one change rather than one per
        // frame.
        changeScenario = false;
        ChangeScenario();
    }

    /// <summary>Counts a finished round; the scenery changes once enough have passed.</summary>
    public void AddPlayerDeaths()
    {
        playerDeaths++;
        // With a threshold of 3 the third finished round changes the scenery and the count starts
        // over; with 1 every round does.
        if (playerDeaths < playerDeathsToChangeScenario) return;
        playerDeaths = 0;
        ChangeScenario();
    }

    public void ChangeScenario()
    {
        if (currentScenario == null || scenarios.Count == 0) return;
        StartRoutine("ChangeScenarioRoutine", ChangeScenarioRoutine());
    }

    IEnumerator<Wait> ChangeScenarioRoutine()
    {
        var old = currentScenario!;
        // The old stage no longer carries anyone.
        var lanes = old.GetBehaviourInChildren<LanesManager>(true);
        if (lanes != null)
            foreach (var ground in lanes.tilesColliders) ground.Enabled = false;

        var tint = old.GetBehaviourInChildren<ScenarioColorTween>(true);
        if (tint != null)
        {
            tint.Enabled = false;
            // The sprite cycle writes its overlays' alpha every frame and would undo the fade-out.
            tint.StopAllRoutines();
        }
        var camera = Scene.MainCamera;
        if (camera != null) Scene.Tweens.Kill(camera.Transform);
        var effects = old.GetBehaviourInChildren<ICameraEffects>(true);
        if (effects is Behaviour b)
        {
            b.StopAllRoutines();
            b.Enabled = false;
        }

        // A name missing from the list gives -1, so the next index is 0. The last entry wraps to 0
        // as well, and a list of one creates the same scenery again.
        int next = scenarios.IndexOf(currentScenarioName) + 1;
        if (next >= scenarios.Count) next = 0;
        var fresh = Create(scenarios[next]);

        Tweens.FadeAll(old, 0f, 1f).SetEase(Ease.OutExpo);
        // The new scenery fades in to each sprite's own alpha (the stars and reflections are see-through).
        Tweens.FadeAllIn(fresh, 1f).SetEase(Ease.OutExpo);

        yield return Wait.ForSeconds(1.0f);
        Scene.Destroy(currentScenario!);
        // Create already set currentScenarioName before the wait, so during the fade the name is
        // the new scenery's while this field still holds the old one.
        currentScenario = fresh;
        ScenarioChanged?.Invoke(fresh);
    }
}
