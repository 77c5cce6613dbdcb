using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// A sprite that masks: renderers with a <see cref="MaskInteraction"/> whose sorting slot lies after the back
/// bound and up to the front bound are drawn against its shape. Without a custom range it masks every
/// sorting slot. The mask itself is not drawn.
/// </summary>
public sealed class SpriteMask : Behaviour, IWorldDrawable
{
    public Sprite? Sprite { get; set; }
    /// <summary>When set, the sprite is stretched to this world size instead of its own.</summary>
    public Vector2? Size { get; set; }
    /// <summary>Limits the mask to the range between the back and front bounds.</summary>
    public bool CustomRange { get; set; }
    /// <summary>The last sorting slot masked (inclusive).</summary>
    public int FrontSortingLayer { get; set; }
    public int FrontSortingOrder { get; set; }
    /// <summary>The slot after which masking starts (exclusive).</summary>
    public int BackSortingLayer { get; set; }
    public int BackSortingOrder { get; set; }

    /// <summary>The slot where the mask begins: after everything at the back bound.</summary>
    public int SortingLayer => CustomRange ? BackSortingLayer : int.MinValue;
    public int SortingOrder => CustomRange ? BackSortingOrder : int.MinValue;
    /// <summary>The slot where the mask ends: after everything at the front bound.</summary>
    public int EndSortingLayer => CustomRange ? FrontSortingLayer : int.MaxValue;
    public int EndSortingOrder => CustomRange ? FrontSortingOrder : int.MaxValue;

    public bool IsVisible => Sprite != null;

    /// <summary>Begins the mask with its quad in virtual-screen pixels.</summary>
    public void Emit(DrawList list, Camera camera)
    {
        var sprite = Sprite;
        if (sprite == null) return;
        float ppu = SceneRenderer.PixelsPerUnit(camera);
        var scale = Transform.LossyScale;
        var baseSize = Size ?? sprite.WorldSize;
        var size = new Vector2(baseSize.X * MathF.Abs(scale.X), baseSize.Y * MathF.Abs(scale.Y)) * ppu;
        var pos = Transform.Position;
        var screen = camera.WorldToScreen(new Vector2(pos.X, pos.Y));
        var origin = new Vector2(size.X * sprite.Pivot.X, size.Y * (1f - sprite.Pivot.Y));
        ref var c = ref list.Add(DrawKind.MaskBegin);
        c.Texture = sprite.Texture;
        c.Source = sprite.Rect;
        c.Position = screen - origin;
        c.Size = size;
        c.Origin = origin;
        c.Rotation = -Transform.Rotation;
    }

    /// <summary>Ends the mask.</summary>
    public void EmitEnd(DrawList list, Camera camera) => list.Add(DrawKind.MaskEnd);
}
