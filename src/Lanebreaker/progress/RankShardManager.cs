using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Progress;

/// <summary>One small shard orbiting the rank shard: its rig (three nested spins and a marker) and its sprite.</summary>
public sealed class MiniShard
{
    public SceneObject gameObject = null!;
    public Transform shardZ = null!, shardX = null!, shardY = null!, posSetter = null!;
    public float zSpeed, xSpeed, ySpeed, distance, chaseSpeed;
    public SpriteRenderer sprite = null!;
    /// <summary>The streak its sprite leaves, in the rank's colour.</summary>
    public SpriteTrail? trail;

    /// <summary>
    /// A copy of the rig under the rig's parent, spun to a random start, and a copy of the sprite that chases
    /// the rig's marker (<paramref name="reuse"/>: a sprite of an earlier small shard, taken again). The spins are
    /// in degrees per frame.
    /// </summary>
    public MiniShard(SceneObject rigTemplate, SpriteRenderer spriteTemplate, float scale, RandomSource random, SpriteRenderer? reuse = null)
    {
        var scene = rigTemplate.Scene;
        chaseSpeed = random.Range(1f, 3f);
        sprite = reuse ?? scene.CreateObject("MiniShard", null).AddBehaviour<SpriteRenderer>();
        sprite.Object.SetActive(true);
        sprite.Sprite = spriteTemplate.Sprite;
        sprite.Color = spriteTemplate.Color;
        sprite.Blend = spriteTemplate.Blend;
        sprite.SortingLayer = spriteTemplate.SortingLayer;
        sprite.SortingOrder = spriteTemplate.SortingOrder;
        gameObject = scene.Clone(rigTemplate, rigTemplate.Parent);
        gameObject.SetActive(true);
        shardZ = gameObject.Children[0].Transform;
        shardX = shardZ.Object.Children[0].Transform;
        shardY = shardX.Object.Children[0].Transform;
        posSetter = shardY.Object.Children[0].Transform;
        // The rig turns in three dimensions; the game's transforms turn in the plane, so each spin is an angle
        // and the marker's place is worked out from all three (see Orbit).
        zAngle = random.Range(0, 360);
        xAngle = random.Range(0, 360);
        yAngle = random.Range(0, 360);
        xSpeed = random.Range(-4f, 4f);
        ySpeed = random.Range(-4f, 4f);
        zSpeed = random.Range(-4f, 4f);
        distance = random.Range(0.8f, 1.2f) * scale;
        posSetter.LocalPosition = new Vector3(distance, 0f, 0f);
        sprite.Transform.Position = Orbit();
        float s = spriteTemplate.Transform.LocalScale.X * random.Range(0.3f, 0.6f) * scale;
        sprite.Transform.LocalScale = new Vector3(s, s, 1f);
    }

    public float xAngle, yAngle, zAngle;

    /// <summary>The marker's place: the orbit radius turned by the three spins, seen flat (depth dropped).</summary>
    public Vector3 Orbit()
    {
        float rx = xAngle * MathF.PI / 180f, ry = yAngle * MathF.PI / 180f, rz = zAngle * MathF.PI / 180f;
        var p = new Vector3(distance, 0f, 0f);
        // Y, then X, then Z, as the nested rig applies them from the inside out.
        p = new Vector3(p.X * MathF.Cos(ry) + p.Z * MathF.Sin(ry), p.Y, -p.X * MathF.Sin(ry) + p.Z * MathF.Cos(ry));
        p = new Vector3(p.X, p.Y * MathF.Cos(rx) - p.Z * MathF.Sin(rx), p.Y * MathF.Sin(rx) + p.Z * MathF.Cos(rx));
        p = new Vector3(p.X * MathF.Cos(rz) - p.Y * MathF.Sin(rz), p.X * MathF.Sin(rz) + p.Y * MathF.Cos(rz), p.Z);
        var centre = shardZ.Position;
        posSetter.Position = new Vector3(centre.X + p.X, centre.Y + p.Y, centre.Z);
        return posSetter.Position;
    }

    /// <summary>One frame: the spins turn (per frame, not per second) and the sprite chases the marker.</summary>
    public void Move(float dt)
    {
        yAngle = (yAngle + ySpeed) % 360f;
        xAngle = (xAngle + xSpeed) % 360f;
        zAngle = (zAngle + zSpeed) % 360f;
        var target = Orbit();
        sprite.Transform.Position = Vector3.Lerp(sprite.Transform.Position, target, Math.Clamp(dt * chaseSpeed, 0f, 1f));
    }
}

/// <summary>
/// The rank shard in the scene: the main shard floating beside the fighter and its swarm of small shards, as
/// many as the tier gives. Rebuilt for the stored rank at every run start, demo restart and rank-up; it fades
/// out when the fighter dies.
/// </summary>
public sealed class ShardManager : Behaviour
{
    public static ShardManager? instance => GameContext.Current?.ShardManager;

    /// <summary>The rig of one small shard: four nested children (z-spin, x-spin, y-spin, marker).</summary>
    public SceneObject? miniShard;
    /// <summary>The point the main shard follows.</summary>
    public Transform? posSetter;
    /// <summary>The main shard (also the small shards' sprite template).</summary>
    public SpriteRenderer? srPrefab;
    /// <summary>The main shard's streak; each small shard gets one like it.</summary>
    public SpriteTrail? shardTrail;
    public float scale = 1f;
    public readonly List<MiniShard> miniShards = new();
    public Transform? shardsHolder;
    public Transform? shardDefinedPosition;
    public float moveSmoothValue = 5f;
    public int miniShardCount;
    /// <summary>Seconds of the fade when the fighter dies.</summary>
    public float fadeTime = 1f;

    RandomSource? _random;
    float _fadeToken;
    // The small shards' sprites, with their trails, kept when the swarm is rebuilt and taken again.
    readonly List<SpriteRenderer> _spareSprites = new();

    protected override void Awake() => Scene.Game().ShardManager = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().ShardManager == this) Scene.Game().ShardManager = null;
    }

    protected override void Start()
    {
        shardsHolder?.Object.SetParent(null, keepWorldPosition: true);
        Init();
    }

    /// <summary>The main shard takes the stored rank's picture and colour; the small shards are built anew.</summary>
    public void Init()
    {
        _random ??= new RandomSource(unchecked(Scene.Random.Seed * 41 + 0x5a4d));
        _fadeToken++;
        foreach (var m in miniShards)
        {
            if (!m.sprite.Object.IsDestroyed)
            {
                m.sprite.Object.SetActive(false);
                _spareSprites.Add(m.sprite);
            }
            if (!m.gameObject.IsDestroyed) Scene.Destroy(m.gameObject);
        }
        miniShards.Clear();
        var rank = Scene.Game().ShardProgressionManager;
        if (srPrefab == null) return;
        var colour = Scene.Game().Profile.CurrentNeonColor.WithAlpha(1f);
        if (rank != null && rank.ShardSprite(Scene.Game().Profile.TierLevel, Scene.Game().Profile.ProgressionLevel) is { } sprite) srPrefab.Sprite = sprite;
        srPrefab.Color = colour;
        TrailOn(shardTrail, colour);
        miniShardCount = rank?.MiniShardCount(Scene.Game().Profile.TierLevel) ?? 0;
        if (miniShard == null) return;
        for (int i = 0; i < miniShardCount; i++)
        {
            SpriteRenderer? reuse = null;
            if (_spareSprites.Count > 0)
            {
                reuse = _spareSprites[^1];
                _spareSprites.RemoveAt(_spareSprites.Count - 1);
            }
            var m = new MiniShard(miniShard, srPrefab, scale, _random, reuse);
            m.trail = m.sprite.Object.GetBehaviour<SpriteTrail>() ?? SmallTrail(m.sprite);
            TrailOn(m.trail, colour);
            miniShards.Add(m);
        }
    }

    static void TrailOn(SpriteTrail? trail, Rgba colour)
    {
        if (trail == null) return;
        trail.color = colour.WithAlpha(trail.color.A);
        trail.Clear();
        trail.SetOn(true);
    }

    // A small shard's streak: the main one's, thinner.
    SpriteTrail? SmallTrail(SpriteRenderer sprite)
    {
        if (shardTrail == null) return null;
        var trail = sprite.Object.AddBehaviour<SpriteTrail>();
        trail.segment = shardTrail.segment;
        trail.segmentCount = shardTrail.segmentCount;
        trail.lifetime = shardTrail.lifetime;
        trail.width = shardTrail.width * 0.5f;
        trail.color = shardTrail.color;
        trail.blend = shardTrail.blend;
        trail.sortingLayer = shardTrail.sortingLayer;
        trail.sortingOrder = shardTrail.sortingOrder;
        return trail;
    }

    protected override void Update()
    {
        float dt = Scene.Time.DeltaTime;
        float time = (float)Scene.Time.Time;
        float p1 = PingPong(time / 1.3f, 0.5f), p2 = PingPong(time, 0.5f);
        Transform.LocalPosition = new Vector3(-p1, p2 + 0.5f, 4f);
        if (srPrefab != null && posSetter != null)
        {
            var main = srPrefab.Transform;
            main.Position = Vector3.Lerp(main.Position, posSetter.Position, Math.Clamp(3f * dt, 0f, 1f));
            main.LocalScale = new Vector3(scale, scale, scale);
        }
        foreach (var m in miniShards) m.Move(dt);
        if (shardsHolder != null && shardDefinedPosition != null)
            shardsHolder.Position = Vector3.Lerp(shardsHolder.Position, shardDefinedPosition.Position, Math.Clamp(moveSmoothValue * dt, 0f, 1f));
    }

    /// <summary>The fighter died: the small shards fade, then the main one.</summary>
    public void FadeOutShards() => StartRoutine("FadeOutShards", FadeOut(_fadeToken));

    IEnumerator<Wait> FadeOut(float token)
    {
        foreach (var m in miniShards) m.trail?.SetOn(false);
        for (float t = 0f; t < fadeTime; t += Scene.Time.DeltaTime)
        {
            if (token != _fadeToken) yield break;
            float a = 1f - t / fadeTime;
            foreach (var m in miniShards) m.sprite.Color = m.sprite.Color.WithAlpha(a);
            yield return Wait.NextFrame;
        }
        foreach (var m in miniShards) m.sprite.Color = m.sprite.Color.WithAlpha(0f);
        if (token == _fadeToken) shardTrail?.SetOn(false);
        for (float t = 0f; t < fadeTime; t += Scene.Time.DeltaTime)
        {
            if (token != _fadeToken || srPrefab == null) yield break;
            srPrefab.Color = srPrefab.Color.WithAlpha(1f - t / fadeTime);
            yield return Wait.NextFrame;
        }
        if (token == _fadeToken && srPrefab != null) srPrefab.Color = srPrefab.Color.WithAlpha(0f);
    }

    /// <summary>The triangle wave rising from 0 to <paramref name="length"/> and back while t advances by 2 × length.</summary>
    public static float PingPong(float t, float length)
    {
        float m = t % (2f * length);
        if (m < 0f) m += 2f * length;
        return m <= length ? m : 2f * length - m;
    }
}
