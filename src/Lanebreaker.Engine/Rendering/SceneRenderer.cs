using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// Turns the scene into the frame's draw list: world drawables in (sorting layer, sorting order, scene order),
/// then the screen-space canvases. Headless code can call it too (tests read what would be drawn).
/// </summary>
public sealed class SceneRenderer
{
    readonly List<Entry> _world = new(512);
    readonly List<IScreenDrawable> _screen = new(16);
    readonly List<Behaviour> _scratch = new(64);
    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every frame.
    static readonly Comparison<Entry> ByDrawOrder = Compare;

    public DrawList List { get; } = new();
    public ITextMeasurer Measurer { get; set; } = new ApproximateTextMeasurer();

    struct Entry
    {
        public int Layer, Order, Sequence;
        // 1 sorts after every renderer of the same slot (the bounds of a mask's range).
        public int Late;
        public SpriteRenderer? Sprite;
        public IWorldDrawable? Drawable;
        public SpriteMask? MaskEnd;
    }

    static int Compare(Entry a, Entry b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        c = a.Late.CompareTo(b.Late);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    public DrawList Build(Scene scene)
    {
        List.Clear();
        _world.Clear();
        _screen.Clear();
        var camera = scene.MainCamera;
        int sequence = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], camera, ref sequence);

        if (camera != null)
        {
            List.Background = camera.BackgroundColor;
            List.Effects = camera.Effects;
            List.BlurAmount = camera.BlurAmount;
            List.BloomQuality = camera.BloomQuality;
            _world.Sort(ByDrawOrder);
            foreach (var e in _world)
            {
                if (e.Sprite != null) EmitSprite(e.Sprite, camera);
                else if (e.MaskEnd != null) e.MaskEnd.EmitEnd(List, camera);
                else e.Drawable!.Emit(List, camera);
            }
        }
        List.WorldCount = List.Count;

        // Canvases are few; sort by order, stable by scene order.
        for (int i = 1; i < _screen.Count; i++)
        {
            var item = _screen[i];
            int j = i - 1;
            while (j >= 0 && _screen[j].CanvasOrder > item.CanvasOrder) { _screen[j + 1] = _screen[j]; j--; }
            _screen[j + 1] = item;
        }
        foreach (var s in _screen) s.Emit(List, Measurer);
        return List;
    }

    void Collect(SceneObject obj, Camera? camera, ref int sequence)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var behaviours = obj.BehavioursList;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.Enabled) continue;
            if (b is SpriteRenderer sr)
            {
                if (sr.Sprite == null || sr.Color.A <= 0f || camera == null) continue;
                if (!camera.Sees(sr.Bounds)) continue;
                _world.Add(new Entry { Layer = sr.SortingLayer, Order = sr.SortingOrder, Sequence = sequence++, Sprite = sr });
            }
            else if (b is SpriteMask mask)
            {
                // A mask begins after its back bound and ends after its front bound.
                if (!mask.IsVisible) continue;
                _world.Add(new Entry { Layer = mask.SortingLayer, Order = mask.SortingOrder, Late = 1, Sequence = sequence++, Drawable = mask });
                _world.Add(new Entry { Layer = mask.EndSortingLayer, Order = mask.EndSortingOrder, Late = 1, Sequence = sequence++, MaskEnd = mask });
            }
            else if (b is IWorldDrawable d)
            {
                if (d.IsVisible) _world.Add(new Entry { Layer = d.SortingLayer, Order = d.SortingOrder, Sequence = sequence++, Drawable = d });
            }
            else if (b is IScreenDrawable s && s.IsVisible)
            {
                _screen.Add(s);
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], camera, ref sequence);
    }

    /// <summary>Pixels per world unit of the camera on the virtual screen.</summary>
    public static float PixelsPerUnit(Camera camera) => camera.Scene.Screen.RequestedHeight / (camera.OrthographicSize * 2f);

    void EmitSprite(SpriteRenderer sr, Camera camera)
    {
        var sprite = sr.Sprite!;
        float ppu = PixelsPerUnit(camera);
        var size = sr.DrawSize * ppu;
        var pos = sr.Transform.Position;
        var screen = camera.WorldToScreen(new Vector2(pos.X, pos.Y));
        // The pivot is bottom-left based in the sprite; the screen's y grows downwards.
        float px = sr.FlipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
        float py = sr.FlipY ? sprite.Pivot.Y : 1f - sprite.Pivot.Y;
        var origin = new Vector2(size.X * px, size.Y * py);
        var source = sprite.Rect;
        if (sr.FlipX) source = source with { Width = -source.Width };
        if (sr.FlipY) source = source with { Height = -source.Height };
        List.AddQuad(sprite.Texture, source, screen - origin, size, origin, -sr.Transform.Rotation, sr.Color, sr.Blend, sr.MaskInteraction);
    }
}
