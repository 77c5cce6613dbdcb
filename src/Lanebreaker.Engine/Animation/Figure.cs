using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>One limb of a figure: a bone under its parent limb (or the figure's root) carrying a sprite.</summary>
public sealed record LimbDefinition(string Name, string? Parent, Vector2 Position, Sprite? Sprite)
{
    /// <summary>Added to the figure's base sorting order.</summary>
    public int SortingOffset { get; init; }
    /// <summary>Local z of the bone.</summary>
    public float Z { get; init; }
    public float Rotation { get; init; }
    public Vector2 Scale { get; init; } = Vector2.One;
    /// <summary>The limb's own colour; the figure's tint multiplies it.</summary>
    public Rgba Color { get; init; } = Rgba.White;
    public bool FlipX { get; init; }
    public BlendMode Blend { get; init; } = BlendMode.Alpha;
}

/// <summary>The limbs of a figure in build order: a parent comes before its children.</summary>
public sealed record FigureDefinition(string Name, IReadOnlyList<LimbDefinition> Limbs);

/// <summary>
/// A skeletal figure: named limbs, each a child object with a sprite on a bone. The figure tints all its
/// limbs as a whole and gives them one sorting layer and a base order (characters redraw by lane).
/// </summary>
public sealed class Figure : Behaviour
{
    // Lists of scene references are re-pointed at the copy when a figure is cloned.
    List<SceneObject> _limbs = new();
    List<SpriteRenderer> _renderers = new();
    List<string> _names = new();
    Rgba[] _baseColors = Array.Empty<Rgba>();
    float[] _animatedAlpha = Array.Empty<float>();
    int[] _offsets = Array.Empty<int>();
    Rgba _tint = Rgba.White;
    int _sortingLayer, _baseOrder;

    /// <summary>Creates the limbs under the root and a figure on it. Throws on a definition that names a missing parent or a limb twice.</summary>
    public static Figure Build(SceneObject root, FigureDefinition definition)
    {
        var limbs = definition.Limbs;
        var byName = new Dictionary<string, SceneObject>();
        foreach (var limb in limbs)
        {
            if (byName.ContainsKey(limb.Name))
                throw new ArgumentException($"figure \"{definition.Name}\": limb \"{limb.Name}\" is defined twice");
            if (limb.Parent != null && !byName.ContainsKey(limb.Parent))
                throw new ArgumentException($"figure \"{definition.Name}\": limb \"{limb.Name}\" names parent \"{limb.Parent}\", which is not defined before it");
            byName[limb.Name] = null!;
        }
        byName.Clear();

        var figure = new Figure();
        using (root.Scene.Building())
        {
            foreach (var limb in limbs)
            {
                var parent = limb.Parent == null ? root : byName[limb.Parent];
                var bone = root.Scene.CreateObject(limb.Name, parent);
                bone.Transform.LocalPosition = new Vector3(limb.Position, limb.Z);
                bone.Transform.LocalRotation = limb.Rotation;
                bone.Transform.LocalScale = new Vector3(limb.Scale, 1f);
                var renderer = bone.AddBehaviour<SpriteRenderer>();
                renderer.Sprite = limb.Sprite;
                renderer.FlipX = limb.FlipX;
                renderer.Blend = limb.Blend;
                byName[limb.Name] = bone;
                figure.AddLimb(bone, renderer, limb.Color, limb.SortingOffset);
            }
            root.AddBehaviour(figure);
        }
        figure.ApplyColors();
        figure.ApplySorting();
        return figure;
    }

    void AddLimb(SceneObject bone, SpriteRenderer renderer, Rgba color, int offset)
    {
        _limbs.Add(bone);
        _renderers.Add(renderer);
        _names.Add(bone.Name);
        int n = _renderers.Count;
        Array.Resize(ref _baseColors, n);
        Array.Resize(ref _animatedAlpha, n);
        Array.Resize(ref _offsets, n);
        _baseColors[n - 1] = color;
        _animatedAlpha[n - 1] = 1f;
        _offsets[n - 1] = offset;
    }

    /// <summary>Hangs an extra renderer (a weapon, a hat) on the figure so it follows the tint and the sorting.</summary>
    public void AddRenderer(SpriteRenderer renderer, int sortingOffset = 0)
    {
        if (_renderers.Contains(renderer)) return;
        AddLimb(renderer.Object, renderer, renderer.Color, sortingOffset);
        ApplyColor(_renderers.Count - 1);
        renderer.SortingLayer = _sortingLayer;
        renderer.SortingOrder = _baseOrder + sortingOffset;
    }

    /// <summary>Takes a renderer added with <see cref="AddRenderer"/> back off the figure; its colour stays as it is.</summary>
    public void RemoveRenderer(SpriteRenderer renderer)
    {
        int i = _renderers.IndexOf(renderer);
        if (i < 0) return;
        _limbs.RemoveAt(i);
        _renderers.RemoveAt(i);
        _names.RemoveAt(i);
        RemoveAt(ref _baseColors, i);
        RemoveAt(ref _animatedAlpha, i);
        RemoveAt(ref _offsets, i);
    }

    static void RemoveAt<T>(ref T[] array, int index)
    {
        var copy = new T[array.Length - 1];
        Array.Copy(array, 0, copy, 0, index);
        Array.Copy(array, index + 1, copy, index, array.Length - index - 1);
        array = copy;
    }

    /// <summary>Multiplies every limb's own colour; alpha 0 hides the whole figure.</summary>
    public Rgba Tint
    {
        get => _tint;
        set { _tint = value; ApplyColors(); }
    }

    public int SortingLayer
    {
        get => _sortingLayer;
        set { _sortingLayer = value; ApplySorting(); }
    }

    /// <summary>Every limb draws at this order plus its own offset.</summary>
    public int BaseSortingOrder
    {
        get => _baseOrder;
        set { _baseOrder = value; ApplySorting(); }
    }

    public IReadOnlyList<SpriteRenderer> Renderers => _renderers;
    public IReadOnlyList<SceneObject> Limbs => _limbs;

    public SceneObject? GetLimb(string name)
    {
        int i = _names.IndexOf(name);
        return i < 0 ? null : _limbs[i];
    }

    public SpriteRenderer? GetRenderer(string name)
    {
        int i = _names.IndexOf(name);
        return i < 0 ? null : _renderers[i];
    }

    public int IndexOf(SpriteRenderer renderer) => _renderers.IndexOf(renderer);

    /// <summary>Changes a limb's own colour (the tint still multiplies it).</summary>
    public void SetBaseColor(string limb, Rgba color)
    {
        int i = _names.IndexOf(limb);
        if (i < 0) return;
        _baseColors[i] = color;
        ApplyColor(i);
    }

    public Rgba GetBaseColor(string limb)
    {
        int i = _names.IndexOf(limb);
        return i < 0 ? Rgba.White : _baseColors[i];
    }

    internal float GetAnimatedAlpha(int limb) => (uint)limb < (uint)_animatedAlpha.Length ? _animatedAlpha[limb] : 1f;

    /// <summary>The alpha an animation gives a limb, multiplied with its colour and the tint.</summary>
    internal void SetAnimatedAlpha(int limb, float alpha)
    {
        if ((uint)limb >= (uint)_animatedAlpha.Length || _animatedAlpha[limb] == alpha) return;
        _animatedAlpha[limb] = alpha;
        ApplyColor(limb);
    }

    void ApplyColors()
    {
        for (int i = 0; i < _renderers.Count; i++) ApplyColor(i);
    }

    void ApplyColor(int i)
    {
        var c = _baseColors[i] * _tint;
        _renderers[i].Color = c.WithAlpha(c.A * _animatedAlpha[i]);
    }

    void ApplySorting()
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            _renderers[i].SortingLayer = _sortingLayer;
            _renderers[i].SortingOrder = _baseOrder + _offsets[i];
        }
    }

    (Rgba tint, int layer, int order) _template;
    Rgba[] _templateColors = Array.Empty<Rgba>();

    protected internal override void OnCreatedForPool()
    {
        base.OnCreatedForPool();
        _template = (_tint, _sortingLayer, _baseOrder);
        _templateColors = (Rgba[])_baseColors.Clone();
    }

    // Tint, order and the limbs' own colours as built; the renderers themselves put back their own state.
    protected internal override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        (_tint, _sortingLayer, _baseOrder) = _template;
        if (_templateColors.Length == _baseColors.Length) Array.Copy(_templateColors, _baseColors, _baseColors.Length);
        Array.Fill(_animatedAlpha, 1f);
        ApplyColors();
        ApplySorting();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // The renderer and limb lists were re-pointed at the copy; the per-limb arrays must not be shared.
        _names = new List<string>(_names);
        _baseColors = (Rgba[])_baseColors.Clone();
        _animatedAlpha = (float[])_animatedAlpha.Clone();
        _offsets = (int[])_offsets.Clone();
    }
}
