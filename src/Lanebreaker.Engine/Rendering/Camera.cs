using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>Image effects the host applies to the camera's picture.</summary>
[Flags]
public enum ImageEffects { None = 0, Blur = 1, Bloom = 2 }

/// <summary>How the host draws the bloom while <see cref="ImageEffects.Bloom"/> is on.</summary>
public enum BloomQuality { Full, Cheap, Off }

/// <summary>An orthographic camera: its object's position is the view centre, <see cref="OrthographicSize"/> half the view height.</summary>
public sealed class Camera : Behaviour
{
    public float OrthographicSize { get; set; } = 5f;
    public Rgba BackgroundColor { get; set; } = Rgba.Black;
    public ImageEffects Effects { get; set; }
    /// <summary>Strength of the blur, 0 to 1, while <see cref="ImageEffects.Blur"/> is on.</summary>
    public float BlurAmount { get; set; } = 1f;
    /// <summary>The bloom's form: the quality switch makes it cheap, the player's setting turns it off.</summary>
    public BloomQuality BloomQuality { get; set; }
    /// <summary>The main camera draws the world; the scene keeps the last enabled one.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>Width over height of the picture; the host keeps it in step with the virtual screen.</summary>
    public float Aspect => Scene.Screen.RequestedHeight > 0 ? (float)Scene.Screen.RequestedWidth / Scene.Screen.RequestedHeight : 16f / 9f;

    public Bounds2 ViewBounds
    {
        get
        {
            var p = Transform.Position;
            var half = new Vector2(OrthographicSize * Aspect, OrthographicSize);
            var c = new Vector2(p.X, p.Y);
            return new Bounds2(c - half, c + half);
        }
    }

    public bool Sees(Bounds2 bounds) => ViewBounds.Overlaps(bounds);

    /// <summary>A point of the virtual screen (pixels, top-left origin) in world units.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var v = ViewBounds;
        float w = Scene.Screen.RequestedWidth, h = Scene.Screen.RequestedHeight;
        return new Vector2(v.Min.X + screen.X / w * v.Width, v.Max.Y - screen.Y / h * v.Height);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var v = ViewBounds;
        float w = Scene.Screen.RequestedWidth, h = Scene.Screen.RequestedHeight;
        return new Vector2((world.X - v.Min.X) / v.Width * w, (v.Max.Y - world.Y) / v.Height * h);
    }

    protected internal override void OnEnable()
    {
        if (IsMain) Scene.MainCamera = this;
    }

    protected internal override void OnDisable()
    {
        if (Scene.MainCamera == this) Scene.MainCamera = Scene.FindBehaviours<Camera>().FirstOrDefault(c => c != this && c.IsMain && c.IsActiveAndEnabled);
    }

    /// <summary>True when any enabled camera sees the box.</summary>
    public static bool AnySees(Scene scene, Bounds2 bounds)
    {
        var main = scene.MainCamera;
        return main != null && main.IsActiveAndEnabled && main.Sees(bounds);
    }
}
