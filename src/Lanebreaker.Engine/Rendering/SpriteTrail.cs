using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine;

/// <summary>
/// A streak left behind a moving point, drawn as ordinary sprites: a fixed ring of pieces, made once and reused
/// for ever, each laid from the point's last place to its new one while the trail is on and then fading and
/// thinning over its life. The pieces stay where they were laid: the point moves on, the streak stays behind.
/// On for good (<see cref="SetOn"/>, the rank shard) or for a moment (<see cref="EmitFor"/>, a strike).
/// </summary>
public sealed class SpriteTrail : Behaviour
{
    /// <summary>What leaves the trail (none: this object), and the point on it in its own units.</summary>
    public Transform? follow;
    public Vector2 offset;
    /// <summary>The picture of a piece, stretched from one place of the point to the next.</summary>
    public Sprite? segment;
    public Rgba color = Rgba.White;
    public float lifetime = 0.16f;
    /// <summary>World width of a fresh piece; it thins to a third as it fades.</summary>
    public float width = 0.14f;
    public int segmentCount = 10;
    public int sortingLayer, sortingOrder;
    public BlendMode blend = BlendMode.Additive;

    // Shorter moves than this lay nothing: a point at rest leaves no smudge.
    const float MinStep = 0.01f;

    SceneObject? _holder;
    SpriteRenderer[] _pieces = Array.Empty<SpriteRenderer>();
    float[] _age = Array.Empty<float>();
    int _next;
    bool _on;
    float _emitLeft;
    Vector2 _last;
    bool _hasLast;

    /// <summary>True while it lays new pieces.</summary>
    public bool Emitting => _on || _emitLeft > 0f;

    /// <summary>The pieces, lit or not (for the tests and the look).</summary>
    public IReadOnlyList<SpriteRenderer> Pieces => _pieces;

    /// <summary>Pieces still showing.</summary>
    public int VisibleCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pieces) if (p.Enabled) n++;
            return n;
        }
    }

    protected internal override void Start() => Build();

    /// <summary>Makes the ring of pieces (once), under a holder of its own that does not move with the point.</summary>
    public void Build()
    {
        if (_holder != null) return;
        _holder = Scene.CreateObject(Object.Name + "Trail");
        _pieces = new SpriteRenderer[Math.Max(1, segmentCount)];
        _age = new float[_pieces.Length];
        for (int i = 0; i < _pieces.Length; i++)
        {
            var piece = Scene.CreateObject("Piece", _holder).AddBehaviour<SpriteRenderer>();
            piece.Sprite = segment;
            piece.Blend = blend;
            piece.SortingLayer = sortingLayer;
            piece.SortingOrder = sortingOrder;
            piece.Enabled = false;
            _pieces[i] = piece;
        }
    }

    protected internal override void OnDestroy()
    {
        if (_holder != null && !_holder.IsDestroyed) Scene.Destroy(_holder);
        _holder = null;
    }

    /// <summary>Switches the trail on or off for good; what it laid fades on its own.</summary>
    public void SetOn(bool on)
    {
        if (on && !Emitting) _hasLast = false;
        _on = on;
        if (!on) _emitLeft = 0f;
    }

    /// <summary>Lays pieces for the next seconds (a strike's swing).</summary>
    public void EmitFor(float seconds)
    {
        if (!Emitting) _hasLast = false;
        _emitLeft = MathF.Max(_emitLeft, seconds);
    }

    /// <summary>Puts out every piece at once (a run starts again).</summary>
    public void Clear()
    {
        foreach (var p in _pieces) p.Enabled = false;
        _hasLast = false;
    }

    // Hidden with its point: nothing it laid stays behind, frozen.
    protected internal override void OnDisable() => Clear();

    protected internal override void Update()
    {
        if (_pieces.Length == 0) return;
        float dt = Scene.Time.DeltaTime;
        Fade(dt);
        var point = (follow ?? Transform).TransformPoint(offset);
        if (Emitting)
        {
            if (_hasLast && Vector2.Distance(point, _last) >= MinStep) Lay(_last, point);
            if (!_hasLast || Vector2.Distance(point, _last) >= MinStep) _last = point;
            _hasLast = true;
            if (_emitLeft > 0f) _emitLeft -= dt;
        }
        else _hasLast = false;
    }

    void Lay(Vector2 from, Vector2 to)
    {
        var piece = _pieces[_next];
        _age[_next] = 0f;
        _next = (_next + 1) % _pieces.Length;
        var d = to - from;
        float length = d.Length();
        var mid = (from + to) * 0.5f;
        var t = piece.Transform;
        t.Position = new Vector3(mid.X, mid.Y, t.Position.Z);
        t.Rotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        // A soft round glow stretched over the step, overlapping its neighbours: one streak, not dashes.
        piece.Size = new Vector2(length + width, width);
        piece.Color = color;
        piece.Enabled = true;
    }

    void Fade(float dt)
    {
        for (int i = 0; i < _pieces.Length; i++)
        {
            var piece = _pieces[i];
            if (!piece.Enabled) continue;
            float age = _age[i] += dt;
            float left = 1f - age / lifetime;
            if (left <= 0f)
            {
                piece.Enabled = false;
                continue;
            }
            piece.Color = color.WithAlpha(color.A * left);
            if (piece.Size is { } size) piece.Size = new Vector2(size.X, width * (0.33f + 0.67f * left));
        }
    }
}
