using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>What a widget inherits from the objects above it: its frame, the group alpha and the group switches.</summary>
public struct UiState
{
    /// <summary>The rectangle in canvas pixels.</summary>
    public UiRect Rect;
    /// <summary>Canvas pixels to virtual-screen pixels.</summary>
    public Matrix3x2 Matrix;
    /// <summary>Product of the group alphas above and on this object.</summary>
    public float Alpha;
    public bool Interactable;
    public bool BlocksRaycasts;
}

/// <summary>The shared geometry of the interface: the canvas frame, walking up a chain, placing draw commands.</summary>
public static class UiTree
{
    /// <summary>The width every screen is designed for; the canvas height follows the screen's shape.</summary>
    public const float ReferenceWidth = 1280f;

    public static float CanvasScale(Scene scene) =>
        scene.Screen.RequestedWidth > 0 ? scene.Screen.RequestedWidth / ReferenceWidth : 1f;

    /// <summary>A virtual-screen point in canvas pixels (the two differ only when the screen is not 1280 wide).</summary>
    public static Vector2 ScreenToCanvas(Scene scene, Vector2 screenPoint) => screenPoint / CanvasScale(scene);

    public static UiRect CanvasRectOf(Scene scene)
    {
        float scale = CanvasScale(scene);
        float height = scene.Screen.RequestedHeight > 0 ? scene.Screen.RequestedHeight / scale : 720f;
        return new UiRect(0, 0, ReferenceWidth, height);
    }

    public static UiState RootState(Scene scene)
    {
        float scale = CanvasScale(scene);
        return new UiState
        {
            Rect = CanvasRectOf(scene),
            Matrix = scale == 1f ? Matrix3x2.Identity : Matrix3x2.CreateScale(scale),
            Alpha = 1f,
            Interactable = true,
            BlocksRaycasts = true,
        };
    }

    /// <summary>Resolves an object's state by walking up to its root canvas; true when a canvas was found.</summary>
    public static bool ResolveChain(SceneObject obj, out UiState state)
    {
        RectTransform? rt = null;
        CanvasGroup? group = null;
        bool hasCanvas = false;
        var list = obj.BehavioursList;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g: group = g; break;
                case Canvas: hasCanvas = true; break;
            }
        }
        state = default;
        bool inCanvas = obj.Parent != null && ResolveChain(obj.Parent, out state);
        if (!inCanvas) state = RootState(obj.Scene);
        // The top canvas is the whole screen, whatever its own rectangle says.
        if (hasCanvas && !inCanvas)
        {
            inCanvas = true;
            if (rt != null) { rt.ResolvedRect = state.Rect; rt.ResolvedMatrix = state.Matrix; }
        }
        else if (rt != null) ApplyRect(rt, ref state);
        ApplyGroup(group, ref state);
        return inCanvas;
    }

    internal static void ApplyRect(RectTransform rt, ref UiState state)
    {
        if (rt.IgnoreParent)
        {
            var root = RootState(rt.Scene);
            state.Rect = root.Rect;
            state.Matrix = root.Matrix;
        }
        var rect = rt.Layout(state.Rect);
        state.Matrix = rt.LocalMatrix(rect) * state.Matrix;
        state.Rect = rect;
        rt.ResolvedRect = rect;
        rt.ResolvedMatrix = state.Matrix;
    }

    internal static void ApplyGroup(CanvasGroup? group, ref UiState state)
    {
        if (group == null || !group.Enabled) return;
        state.Alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        state.Interactable &= group.Interactable;
        state.BlocksRaycasts &= group.BlocksRaycasts;
    }

    /// <summary>True when a virtual-screen point falls in a canvas rectangle drawn through the matrix.</summary>
    public static bool Contains(in UiRect rect, in Matrix3x2 m, Vector2 screenPoint)
    {
        if (m.IsIdentity) return rect.Contains(screenPoint);
        if (!Matrix3x2.Invert(m, out var inverse)) return false;
        return rect.Contains(Vector2.Transform(screenPoint, inverse));
    }

    /// <summary>
    /// The draw command frame of a canvas rectangle: its top-left corner on screen, its size and its clockwise
    /// rotation about that corner. A mirrored matrix comes back as a rotation plus a vertical flip.
    /// </summary>
    public static void Frame(in Matrix3x2 m, in UiRect r, out Vector2 position, out Vector2 size, out float rotation, out bool flipY)
    {
        if (m.IsIdentity)
        {
            position = r.Position; size = r.Size; rotation = 0f; flipY = false;
            return;
        }
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        flipY = m.M11 * m.M22 - m.M12 * m.M21 < 0f;
        rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        if (MathF.Abs(rotation) < 1e-4f) rotation = 0f;
        position = Vector2.Transform(new Vector2(r.X, flipY ? r.Bottom : r.Y), m);
        size = new Vector2(r.Width * sx, r.Height * sy);
    }

    /// <summary>The vertical scale of a matrix (for font sizes).</summary>
    public static float ScaleY(in Matrix3x2 m) => m.IsIdentity ? 1f : MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);

    public static void EmitRect(DrawList list, in Matrix3x2 m, in UiRect r, Rgba color)
    {
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f) return;
        Frame(m, r, out var pos, out var size, out float rotation, out _);
        ref var c = ref list.Add(DrawKind.Rect);
        c.Position = pos; c.Size = size; c.Rotation = rotation; c.Color = color;
    }

    public static void EmitQuad(DrawList list, in Matrix3x2 m, in UiRect r, Texture texture, RectI source, Rgba color)
    {
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f || source.Width == 0 || source.Height == 0) return;
        Frame(m, r, out var pos, out var size, out float rotation, out bool flipY);
        if (flipY) source = source with { Height = -source.Height };
        list.AddQuad(texture, source, pos, size, Vector2.Zero, rotation, color);
    }

    public static void EmitText(DrawList list, in Matrix3x2 m, Vector2 localTopLeft, ReadOnlyMemory<char> text, float fontSize, Rgba color)
    {
        if (color.A <= 0f || text.Length == 0) return;
        ref var c = ref list.Add(DrawKind.Text);
        c.Text = text;
        c.Color = color;
        c.Align = TextAlign.Left; // already aligned by the widget with the host's own measurer
        if (m.IsIdentity)
        {
            c.Position = localTopLeft;
            c.FontSize = fontSize;
            return;
        }
        c.Position = Vector2.Transform(localTopLeft, m);
        c.FontSize = fontSize * ScaleY(m);
        c.Rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        if (MathF.Abs(c.Rotation) < 1e-4f) c.Rotation = 0f;
    }

    public static Rgba Fade(Rgba c, float alpha) => alpha >= 1f ? c : new Rgba(c.R, c.G, c.B, c.A * alpha);
}
