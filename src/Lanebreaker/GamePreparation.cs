using Lanebreaker.Art;
using Lanebreaker.Art.Sound;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker;

/// <summary>The data files the scene is built from, read and checked.</summary>
public sealed record PreparedContent(GameplayParameters Parameters, RoundDataTuning RoundTuning, List<EnemyWave> Waves, BossData Bosses,
    Progress.EquipmentCatalogueData Equipment, Progress.RankTiers Tiers);

/// <summary>
/// The slow part of starting the game, begun on worker threads as early as the host can so that it overlaps
/// opening the window and itself: every scenery, figure, prop and effect painted (each from its own stable
/// seed, never from the game's random source, so the order they finish in changes nothing), the sound
/// synthesized, the data files read side by side and a new save's weapon painted. Building the scene waits for
/// all of it. What the first frame does not show (the items' menu pictures and the items on the figures, the rank
/// shards) the host has painted on a worker once that frame is up (<see cref="PaintTheRest"/>); an earlier ask
/// paints on demand.
/// </summary>
public sealed class GamePreparation
{
    static readonly object Gate = new();
    static Task? _art;
    static bool _collected;

    GamePreparation(string contentRoot)
    {
        ContentRoot = contentRoot;
        Resources = new ResourceLoader(contentRoot);
        Content = Task.Run(() => ReadContent(Resources));
    }

    public string ContentRoot { get; }
    /// <summary>The loader the content is read with; the scene keeps it (and what it learnt about the records).</summary>
    public ResourceLoader Resources { get; }
    public Task<PreparedContent> Content { get; }

    /// <summary>The art, painted once per process; every preparation shares it.</summary>
    public static Task Art
    {
        get
        {
            lock (Gate) return _art ??= PaintAll();
        }
    }

    /// <summary>Starts the art and the sound (once per process) and reading the content of that folder.</summary>
    public static GamePreparation Begin(string contentRoot)
    {
        // The sound first: its longest song takes longer than anything else here, so it gets the workers first.
        SoundBank.BeginPreparing();
        _ = Art;
        return new GamePreparation(contentRoot);
    }

    /// <summary>Waits for the art, the sound and the content; a broken data file throws its own error here.</summary>
    public PreparedContent Wait()
    {
        var content = Content.GetAwaiter().GetResult();
        Art.GetAwaiter().GetResult();
        _ = SoundBank.Instance;
        CollectStartupGarbage();
        return content;
    }

    /// <summary>
    /// Painting and synthesis leave tens of megabytes behind, mostly large arrays, and the game allocates almost
    /// nothing afterwards, so no collection would come to return them. One full compacting collection, once per
    /// process, before the scene exists and its textures are uploaded.
    /// </summary>
    static void CollectStartupGarbage()
    {
        lock (Gate)
        {
            if (_collected) return;
            _collected = true;
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    static PreparedContent ReadContent(ResourceLoader resources)
    {
        // Side by side: each file's first read compiles its own reader, which is most of its time.
        var equipment = Task.Run(() => ContentFiles.LoadEquipment(resources));
        var parameters = Task.Run(() => ContentFiles.LoadGameplayParameters(resources));
        var roundTuning = Task.Run(() => ContentFiles.LoadRoundData(resources));
        // Every wave now too: a broken wave file stops the start with its name, not a run without waves.
        var waves = Task.Run(() => ContentFiles.LoadWaves(resources));
        var bosses = Task.Run(() => ContentFiles.LoadBossData(resources));
        var tiers = Task.Run(() => ContentFiles.LoadRankTiers(resources));
        // Awaited in this order, so the broken file a start reports is the same whichever finishes first.
        var catalogue = equipment.GetAwaiter().GetResult();
        // A new save's weapon is in the fighter's hand in the first frame: painted here, beside the other files.
        var firstWeapon = catalogue.All.FirstOrDefault(item => item.weaponID == catalogue.initialWeapon);
        var firstWeaponPainted = firstWeapon == null ? Task.CompletedTask : Task.Run(() => EquipmentArt.PaintWorn([firstWeapon]));
        var content = new PreparedContent(parameters.GetAwaiter().GetResult(), roundTuning.GetAwaiter().GetResult(), waves.GetAwaiter().GetResult(),
            bosses.GetAwaiter().GetResult(), catalogue, tiers.GetAwaiter().GetResult());
        firstWeaponPainted.GetAwaiter().GetResult();
        return content;
    }

    /// <summary>
    /// Paints, on one worker, what the first frame did not need: every item's menu pictures and every item as the
    /// figures wear it, and every rank shard, so opening the arsenal, equipping or ranking up never paints mid-game.
    /// The host calls it once its first frame is up.
    /// </summary>
    public Task PaintTheRest() => Task.Run(() =>
    {
        if (!Content.IsCompletedSuccessfully) return;
        var (equipment, tiers) = (Content.Result.Equipment, Content.Result.Tiers);
        // The menus' pictures first: the arsenal, the first screen to show them, may open at any moment.
        EquipmentArt.PaintAll(equipment.All);
        EquipmentArt.PaintWorn(equipment.All);
        ShardArt.PaintAll(tiers);
    });

    static Task PaintAll()
    {
        var jobs = new List<Task>();
        // The sceneries side by side: a switch mid-game then creates objects only, with no large allocations.
        foreach (var style in SceneryStyle.All)
        {
            var s = style;
            jobs.Add(Task.Run(() => SceneryArt.For(s)));
        }
        jobs.Add(Task.Run(static () =>
        {
            foreach (var kind in Enum.GetValues<FigureKind>()) CharacterFigures.ControllerFor(kind);
        }));
        // Props and effects cache without locks: one worker paints them all, and nothing reads them until
        // the scene is built, after this task has finished.
        jobs.Add(Task.Run(PaintPropsAndEffects));
        return Task.WhenAll(jobs);
    }

    static void PaintPropsAndEffects()
    {
        _ = PropArt.Pit; _ = PropArt.PitMask; _ = PropArt.Coin; _ = PropArt.CoinGlow;
        _ = EffectArt.SlashArc; _ = EffectArt.HeavyArc; _ = EffectArt.Streak; _ = EffectArt.Ring;
        _ = EffectArt.Star; _ = EffectArt.Flare; _ = EffectArt.Chunk; _ = EffectArt.Beam;
        _ = EffectArt.Bolt; _ = EffectArt.BoltGlow; _ = EffectArt.Shield;
    }
}
