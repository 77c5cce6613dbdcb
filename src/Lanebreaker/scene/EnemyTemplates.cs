using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.SceneSetup;

/// <summary>The enemy templates, one per kind, and the boss.</summary>
public static class EnemyTemplates
{
    public const string Common = "Enemies/Common", Blocker = "Enemies/Blocker", Jumper = "Enemies/Jumper",
        Cloner = "Enemies/Cloner", Boss = "Enemies/Boss";

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(Common, root => Build<EnemyCommon>(root, FigureKind.Common, EnemyType.COMMON, 50, Rgba.FromHex("#ff3b5c")));
        templates.Register(Blocker, root =>
        {
            var e = Build<EnemyBrute>(root, FigureKind.Blocker, EnemyType.BLOCKER, 120, Rgba.FromHex("#ff9d2e"));
            e.backOffTimes = 2;
            // Short, quick push-backs: its three hits take less of the lane, so what follows does not catch it up.
            e.distanceToBackOff = 3f;
            e.backOffDistanceTime = 0.35f;
        });
        templates.Register(Jumper, root =>
        {
            var e = Build<EnemyJumper>(root, FigureKind.Jumper, EnemyType.JUMPER, 100, Rgba.FromHex("#3dff8b"));
            e.jumpTimes = 1;
            // Lands far enough back to be on screen 0.6 s before it arrives, even at top speed.
            e.minBackOffJumpDistance = 8f;
        });
        templates.Register(Cloner, root =>
        {
            var e = Build<EnemyCloner>(root, FigureKind.Cloner, EnemyType.CLONER, 80, Rgba.FromHex("#b66dff"));
            e.cloneTimes = 1;
            // The split lands far enough back to find the real one among the copies, 0.6 s away at top speed.
            e.cloneDistance = 8f;
            e.cloneColor = Rgba.FromHex("#7fe8ff").WithAlpha(0.85f);
        });
        templates.Register(Boss, root =>
        {
            var e = Build<EnemyBoss>(root, FigureKind.Boss, EnemyType.BOSS, 1000, Rgba.FromHex("#ff2a2a"), size: new Vector2(1.1f, 2.5f));
            e.cloneColor = Rgba.FromHex("#ff7a7a").WithAlpha(0.7f);
            // Its lane jumps land far enough back to be followed and struck.
            e.minBackOffJumpDistance = 3f;
            e.cloneDistance = 6f;
        });
    }

    /// <summary>What each kind holds: a plain sword, a heavy axe for the blocker, fists for the nimble jumper, a spear for the cloner.</summary>
    static string DefaultWeapon(EnemyType type) => type switch
    {
        EnemyType.COMMON => "sword_rookie",
        EnemyType.BLOCKER => "axe_hatchet",
        EnemyType.JUMPER => "fists_knuckles",
        EnemyType.CLONER => "polearm_spear",
        _ => "",
    };

    static T Build<T>(SceneObject root, FigureKind kind, EnemyType type, int score, Rgba colour, Vector2? size = null) where T : Enemy, new()
    {
        root.Tag = "Enemy";
        var enemy = root.AddBehaviour<T>();
        enemy.enemyType = type;
        enemy.scoreValue = score;
        enemy.characterColor = colour;
        enemy.ragdollPrefab = EffectTemplates.RagdollFor(type);
        var box = root.AddBehaviour<BoxCollider2D>();
        var s = size ?? new Vector2(0.7f, 1.6f);
        box.Size = s;
        box.Offset = new Vector2(0f, s.Y / 2f);
        var rb = root.AddBehaviour<Rigidbody2D>();
        rb.FreezeRotation = true;
        enemy.anim = CharacterFigures.Build(root, kind);
        // Every enemy carries a weapon of its own; a boss is dressed by its record when it is placed.
        enemy.equipment = FighterTemplate.Dress(root, enemy.anim, useLevelNeonColor: false, neon: colour);
        enemy.equipment.defaultWeaponId = DefaultWeapon(type);
        root.AddBehaviour<AudioPlayer>();
        AudioTemplate.DressEnemy(enemy);
        if (type != EnemyType.BOSS) LaneStepTell(root, enemy);
        return enemy;
    }

    /// <summary>The warning colour of a lane step: the one amber on the road, apart from every kind's own.</summary>
    public static readonly Rgba TellColour = Rgba.FromHex("#ffd23a");

    // The tell of a step into the fighter's lane: a glow over its head and an arrow at its feet (or over the
    // glow) pointing to his lane; the enemy aims and blinks it while it runs.
    static void LaneStepTell(SceneObject root, Enemy enemy)
    {
        var scene = root.Scene;
        var tell = scene.CreateObject("LaneStepTell", root);
        var glow = scene.CreateObject("Glow", tell);
        glow.Transform.LocalPosition = new Vector3(0f, 1.95f, 0f);
        glow.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        var g = glow.AddBehaviour<SpriteRenderer>();
        g.Sprite = EffectArt.Flare;
        g.Blend = BlendMode.Additive;
        g.Color = TellColour;
        g.SortingLayer = SortingLayers.Effects;
        var arrow = scene.CreateObject("Arrow", tell);
        arrow.Transform.LocalScale = new Vector3(0.55f, 1.6f, 1f);
        var a = arrow.AddBehaviour<SpriteRenderer>();
        a.Sprite = EffectArt.Streak;
        a.Blend = BlendMode.Additive;
        a.Color = TellColour;
        a.SortingLayer = SortingLayers.Effects;
        tell.SetActive(false);
        enemy.laneStepTell = tell;
        enemy.laneStepArrow = a;
        enemy.laneStepSFX = Art.Sound.SoundBank.Instance["LaneStepTell"];
    }
}
