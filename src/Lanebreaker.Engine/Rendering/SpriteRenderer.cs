using System.Numerics;

namespace Lanebreaker.Engine;

public enum BlendMode { Alpha, Additive }

/// <summary>How a renderer relates to the sprite masks.</summary>
public enum MaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>Draws a sprite at its object's transform, tinted, in sorting order.</summary>
public class SpriteRenderer : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Rgba Color { get; set; } = Rgba.White;
    /// <summary>Draw layer; higher layers draw later (in front).</summary>
    public int SortingLayer { get; set; }
    /// <summary>Order within the layer; higher draws later.</summary>
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Alpha;
    public MaskInteraction MaskInteraction { get; set; }
    /// <summary>When set, the sprite is stretched to this world size instead of its own.</summary>
    public Vector2? Size { get; set; }

    (Sprite? sprite, Rgba color, int layer, int order, bool flipX, bool flipY, BlendMode blend, MaskInteraction mask, Vector2? size) _template;

    protected internal override void OnCreatedForPool()
    {
        base.OnCreatedForPool();
        _template = (Sprite, Color, SortingLayer, SortingOrder, FlipX, FlipY, Blend, MaskInteraction, Size);
    }

    protected internal override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        (Sprite, Color, SortingLayer, SortingOrder, FlipX, FlipY, Blend, MaskInteraction, Size) = _template;
    }

    /// <summary>The world size drawn, scale included.</summary>
    public Vector2 DrawSize
    {
        get
        {
            var baseSize = Size ?? Sprite?.WorldSize ?? Vector2.Zero;
            var s = Transform.LossyScale;
            return new Vector2(baseSize.X * MathF.Abs(s.X), baseSize.Y * MathF.Abs(s.Y));
        }
    }

    /// <summary>The world box the sprite covers (rotation ignored).</summary>
    public Bounds2 Bounds
    {
        get
        {
            var size = DrawSize;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            var p = Transform.Position;
            var min = new Vector2(p.X - size.X * pivot.X, p.Y - size.Y * pivot.Y);
            return new Bounds2(min, min + size);
        }
    }
}
