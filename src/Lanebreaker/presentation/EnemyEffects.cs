using Lanebreaker.Audio;
using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.Art;

namespace Lanebreaker.Presentation;

/// <summary>
/// What an enemy shows and asks for when it is struck or dies: the short effects placed on it, the camera shake,
/// its hit sound, and the kill report, which the mission side plugs in.
/// </summary>
public sealed class EnemyEffects : Behaviour, IEnemyEffects
{
    public static EnemyEffects? instance => GameContext.Current?.EnemyEffects;

    /// <summary>Seconds a spawned effect lives.</summary>
    public const float EffectLifeTime = 3.0f;
    /// <summary>Effects draw over every character of their layer.</summary>
    public const int EffectSortingOrder = 100;
    /// <summary>Used when the enemy's body has no renderer to copy the layer from.</summary>
    public int fallbackSortingLayer = Art.SortingLayers.Characters;

    readonly List<SpriteRenderer> _renderers = new();
    readonly List<ParticleEmitter> _emitters = new();

    protected override void Awake()
    {
        Scene.Game().EnemyEffects = this;
        Hook();
    }

    // The registry may be created after us; by start every object exists.
    protected override void Start()
    {
        Hook();
        StartRoutine("WarmPools", Scene.Pool.PrewarmOneAFrame(Spares()));
    }

    /// <summary>Spares of every hit effect a strike may ask for; each kind's row sets its ragdoll's.</summary>
    public int effectSpares = 4;

    // Built hidden, so a strike or a kill takes a copy instead of building one mid-run; one template a frame from the
    // second frame on, so the first (the menu) is not held up by them. Building draws nothing from the game's random
    // source, so when it happens changes nothing of the play.
    List<(string template, int spares)> Spares()
    {
        var s = Scene.Game().GameImpactVFXSelector;
        var pools = new List<(string template, int spares)>();
        if (s != null)
        {
            foreach (var list in new[] { s.swordHit1VFX, s.swordHit2VFX, s.swordHit3VFX, s.axeHit1VFX, s.axeHit2VFX, s.axeHit3VFX,
                s.fistHit1VFX, s.fistHit2VFX, s.fistHit3VFX, s.spearHit1VFX, s.spearHit2VFX, s.spearHit3VFX, s.blockVFX })
                foreach (var t in list) pools.Add((t, effectSpares));
            foreach (var t in new[] { s.blockHitVfx, s.backOffVFX, s.cloneOutVFX, s.realCloneInVFX, s.fakeCloneInVFX }) pools.Add((t, effectSpares));
        }
        foreach (var kind in EnemyKindTable.All) pools.Add((kind.RagdollTemplate, kind.RagdollSpares));
        if (Scene.Game().PlayerControl is { raggedDeadBody.Length: > 0 } fighter) pools.Add((fighter.raggedDeadBody, 1));
        return pools;
    }

    void Hook()
    {
        if (Scene.Game().EnemiesManager is { } registry) registry.effects = this;
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().EnemyEffects == this) Scene.Game().EnemyEffects = null;
        if (Scene.Game().EnemiesManager is { } registry && registry.effects == this) registry.effects = null;
    }

    public void Spawn(Enemy enemy, EnemyEffect effect, Vector2 offset, bool neonTint)
    {
        var template = TemplateFor(effect);
        if (string.IsNullOrEmpty(template) || !Scene.Templates.Has(template)) return;
        var obj = Scene.Pool.Take(template);
        obj.Transform.Position = enemy.Transform.Position + new Vector3(offset, 0f);
        obj.Transform.LocalRotation = 0f;
        // Added on the first life; a pooled copy keeps it.
        var move = obj.GetBehaviour<MoveWithGameSpeed>() ?? obj.AddBehaviour<MoveWithGameSpeed>();
        move.lane = enemy.currentLane;

        int layer = fallbackSortingLayer;
        var body = enemy.anim?.Object.GetBehaviourInChildren<SpriteRenderer>(true);
        if (body != null) layer = body.SortingLayer;
        _renderers.Clear();
        _emitters.Clear();
        Collect(obj);
        foreach (var r in _renderers)
        {
            r.SortingOrder = EffectSortingOrder;
            r.SortingLayer = layer;
        }
        foreach (var p in _emitters)
        {
            p.SortingOrder = EffectSortingOrder;
            p.SortingLayer = layer;
            if (neonTint) p.StartColor = Scene.Game().Profile.CurrentNeonColor;
        }
        // Debris lands on the struck enemy's own lane.
        LaneStage.KeepToLane(obj, enemy.currentLane);
        Scene.Destroy(obj, EffectLifeTime);
    }

    void Collect(SceneObject o)
    {
        var list = o.Behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is SpriteRenderer r) _renderers.Add(r);
            else if (list[i] is ParticleEmitter p) _emitters.Add(p);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    string? TemplateFor(EnemyEffect effect)
    {
        var s = Scene.Game().GameImpactVFXSelector;
        if (s == null) return null;
        return effect switch
        {
            EnemyEffect.Hit => s.GetCurrentHitVFX(),
            EnemyEffect.Block => s.GetBlockVFX(),
            EnemyEffect.BackOff => s.GetBackOffVFX(),
            EnemyEffect.BlockHit => s.GetBlockHitVFX(),
            EnemyEffect.CloneOut => s.GetCloneOutVFX(),
            EnemyEffect.CloneInReal => s.GetCloneInRealVFX(),
            EnemyEffect.CloneInFake => s.GetCloneInFakeVFX(),
            _ => null,
        };
    }

    public void ShakeCamera() => Scene.Game().CameraEffects?.ShakeCamera();

    public void PlayRandomHitSound(Enemy enemy) => enemy.Object.GetBehaviourInChildren<CharacterAudioControl>(true)?.PlayRandomHitSfx();

}
