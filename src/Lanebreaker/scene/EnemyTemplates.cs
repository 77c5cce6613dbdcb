using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.SceneSetup;

/// <summary>The enemy templates, one per row of <see cref="EnemyKindTable"/>, the boss among them.</summary>
public static class EnemyTemplates
{
    /// <summary>One template per row of the kinds' table.</summary>
    public static void Register(TemplateRegistry templates)
    {
        foreach (var kind in EnemyKindTable.All) templates.Register(kind.Template, root => Build(root, kind));
    }

    static Enemy Build(SceneObject root, EnemyKind kind)
    {
        root.Tag = "Enemy";
        var enemy = kind.AddBehaviour(root);
        enemy.enemyType = kind.Type;
        enemy.scoreValue = kind.Score;
        enemy.characterColor = kind.Colour;
        enemy.ragdollPrefab = kind.RagdollTemplate;
        var box = root.AddBehaviour<BoxCollider2D>();
        var s = kind.BodySize;
        box.Size = s;
        box.Offset = new Vector2(0f, s.Y / 2f);
        var rb = root.AddBehaviour<Rigidbody2D>();
        rb.FreezeRotation = true;
        enemy.anim = CharacterFigures.Build(root, kind.Figure);
        // Every enemy carries a weapon of its own; a boss is dressed by its record when it is placed.
        enemy.equipment = FighterTemplate.Dress(root, enemy.anim, useLevelNeonColor: false, neon: kind.Colour);
        enemy.equipment.defaultWeaponId = kind.Weapon;
        root.AddBehaviour<AudioPlayer>();
        AudioTemplate.DressEnemy(enemy, kind);
        if (!kind.IsBoss) LaneStepTell(root, enemy);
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
