using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

/// <summary>
/// Everything one enemy kind is: the behaviour and its tuning, the figure and colour, the score, the weapon, the
/// sound of its answer to a strike, the line the end screen shows when it killed, how many spares the pool keeps,
/// and its name in the play report. The templates, ragdolls, sounds, death lines, missions and the report read
/// it from <see cref="EnemyKindTable"/>.
/// </summary>
public sealed record EnemyKind
{
    public required EnemyType Type { get; init; }
    /// <summary>Its name in the play report's kill counts.</summary>
    public required string ReportName { get; init; }
    /// <summary>The template it is built from, and the ragdoll it leaves.</summary>
    public required string Template { get; init; }
    public required string RagdollTemplate { get; init; }
    public required FigureKind Figure { get; init; }
    public required Rgba Colour { get; init; }
    public required int Score { get; init; }
    /// <summary>The catalogue weapon it holds; none for the boss, whose record dresses it when it is placed.</summary>
    public required string Weapon { get; init; }
    /// <summary>The sound bank's clip of its answer to a strike (block, jump, split); none if it only dies.</summary>
    public string? AnswerSound { get; init; }
    /// <summary>The end screen's line when it killed the fighter.</summary>
    public required string DeathLine { get; init; }
    /// <summary>Spares of it, and of its ragdoll, built hidden at start so a run never builds one.</summary>
    public required int PoolSize { get; init; }
    /// <summary>As many as a run has on the stage at once: with fewer, ten minutes of the bot built ten mid-run (19.5 KB each).</summary>
    public required int RagdollSpares { get; init; }
    /// <summary>The boss comes through the boss fight, never a wave, and kills on any lane.</summary>
    public bool IsBoss { get; init; }
    public Vector2 BodySize { get; init; } = new(0.7f, 1.6f);
    /// <summary>Adds the kind's behaviour to the template's root and tunes it.</summary>
    public required Func<SceneObject, Enemy> AddBehaviour { get; init; }
}

/// <summary>
/// The one table of enemy kinds. Every array that counts by kind is sized by <see cref="Count"/> and indexed by
/// <see cref="IndexOf"/>; nothing else lists the kinds.
///
/// To add a kind: give <see cref="EnemyType"/> its value (after ALL: saved missions store the numbers), write its
/// behaviour beside the others (combat/EnemyKinds.cs), append its row here (at the end, so the report's slots and
/// the order the templates and pools are built in stay as they were), give it a figure (art/Figures:
/// <see cref="FigureKind"/> and its painting in FigureArt), and put it in a wave (content/EnemyWave). The template,
/// ragdoll, pool, sounds, death line, missions and report follow from the row, and EnemyKindTableTests builds,
/// moves and kills it. A kind that moves or answers unlike a common also wants its spacing rule in
/// WaveFairnessTests.
/// </summary>
public static class EnemyKindTable
{
    /// <summary>In report order; the order the templates and pools are built in too.</summary>
    public static readonly IReadOnlyList<EnemyKind> All =
    [
        new()
        {
            Type = EnemyType.COMMON, ReportName = "COMMON", Template = "Enemies/Common", RagdollTemplate = "Ragdolls/Common",
            Figure = FigureKind.Common, Colour = Rgba.FromHex("#ff3b5c"), Score = 50, Weapon = "sword_rookie",
            DeathLine = "HIT BY AN ENEMY", PoolSize = 4, RagdollSpares = 4,
            AddBehaviour = root => root.AddBehaviour<EnemyCommon>(),
        },
        new()
        {
            Type = EnemyType.BLOCKER, ReportName = "BLOCKER", Template = "Enemies/Blocker", RagdollTemplate = "Ragdolls/Blocker",
            Figure = FigureKind.Blocker, Colour = Rgba.FromHex("#ff9d2e"), Score = 120, Weapon = "axe_hatchet",
            AnswerSound = "Block", DeathLine = "HIT BY A BLOCKER", PoolSize = 4, RagdollSpares = 4,
            AddBehaviour = root =>
            {
                var e = root.AddBehaviour<EnemyBrute>();
                e.backOffTimes = 2;
                // Short, quick push-backs: its three hits take less of the lane, so what follows does not catch it up.
                e.distanceToBackOff = 3f;
                e.backOffDistanceTime = 0.35f;
                return e;
            },
        },
        new()
        {
            Type = EnemyType.JUMPER, ReportName = "JUMPER", Template = "Enemies/Jumper", RagdollTemplate = "Ragdolls/Jumper",
            Figure = FigureKind.Jumper, Colour = Rgba.FromHex("#3dff8b"), Score = 100, Weapon = "fists_knuckles",
            AnswerSound = "EnemyJump", DeathLine = "HIT BY A JUMPER", PoolSize = 4, RagdollSpares = 6,
            AddBehaviour = root =>
            {
                var e = root.AddBehaviour<EnemyJumper>();
                e.jumpTimes = 1;
                // Lands far enough back to be on screen 0.6 s before it arrives, even at top speed.
                e.minBackOffJumpDistance = 8f;
                return e;
            },
        },
        new()
        {
            Type = EnemyType.CLONER, ReportName = "CLONER", Template = "Enemies/Cloner", RagdollTemplate = "Ragdolls/Cloner",
            Figure = FigureKind.Cloner, Colour = Rgba.FromHex("#b66dff"), Score = 80, Weapon = "polearm_spear",
            // Its split takes two copies from the pool.
            AnswerSound = "Clone", DeathLine = "HIT BY A CLONER", PoolSize = 6, RagdollSpares = 6,
            AddBehaviour = root =>
            {
                var e = root.AddBehaviour<EnemyCloner>();
                e.cloneTimes = 1;
                // The split lands far enough back to find the real one among the copies, 0.6 s away at top speed.
                e.cloneDistance = 8f;
                e.cloneColor = Rgba.FromHex("#7fe8ff").WithAlpha(0.85f);
                return e;
            },
        },
        new()
        {
            Type = EnemyType.BOSS, ReportName = "BOSS", Template = "Enemies/Boss", RagdollTemplate = "Ragdolls/Boss",
            Figure = FigureKind.Boss, Colour = Rgba.FromHex("#ff2a2a"), Score = 1000, Weapon = "",
            AnswerSound = "Block", DeathLine = "BEATEN BY THE BOSS", PoolSize = 1, RagdollSpares = 3,
            IsBoss = true, BodySize = new(1.1f, 2.5f),
            AddBehaviour = root =>
            {
                var e = root.AddBehaviour<EnemyBoss>();
                e.cloneColor = Rgba.FromHex("#ff7a7a").WithAlpha(0.7f);
                // Its lane jumps land far enough back to be followed and struck.
                e.minBackOffJumpDistance = 3f;
                e.cloneDistance = 6f;
                return e;
            },
        },
    ];

    public static int Count => All.Count;

    /// <summary>The kind's place in the table (and in every array counted by kind); -1 for ALL or an unknown value.</summary>
    public static int IndexOf(EnemyType type)
    {
        for (int i = 0; i < All.Count; i++)
            if (All[i].Type == type) return i;
        return -1;
    }

    /// <summary>The kind's row; none for ALL or an unknown value.</summary>
    public static EnemyKind? Find(EnemyType type) => IndexOf(type) is >= 0 and var i ? All[i] : null;

    /// <summary>The kind's row; a value without one is a fault of the caller.</summary>
    public static EnemyKind Of(EnemyType type) =>
        Find(type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "no enemy kind has this value");

    /// <summary>The boss's row.</summary>
    public static EnemyKind Boss => All.Single(k => k.IsBoss);

    /// <summary>The kinds the waves place.</summary>
    public static IEnumerable<EnemyKind> WaveKinds => All.Where(k => !k.IsBoss);
}
