using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.UI;

/// <summary>A real scene with one canvas, stepped frame by frame, read through the scene renderer.</summary>
internal sealed class UiHarness
{
    public readonly Scene Scene;
    public readonly Canvas Canvas;
    public readonly SceneRenderer Renderer = new();
    public readonly UiEventSystem Events;

    public UiHarness(int height = 720, int sortOrder = 0)
    {
        Scene = new Scene(seed: 1);
        Scene.Screen.SetResolution(1280, height, false);
        Canvas = Ui.CreateCanvas(Scene, "Canvas", sortOrder);
        Events = Ui.EventSystem(Scene);
        Events.FeedFromInput = false; // these tests drive the pointer by hand
    }

    public SceneObject Root => Canvas.Object;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(1f / 45f);
    }

    public DrawList Draw()
    {
        Step();
        return Renderer.Build(Scene);
    }

    /// <summary>A press at one point on one frame and its release at another on the next.</summary>
    public void Tap(Vector2 pressAt, Vector2? releaseAt = null)
    {
        Step();
        Events.ProcessPointer(pressAt, down: true, pressedThisFrame: true, releasedThisFrame: false);
        Step();
        Events.ProcessPointer(releaseAt ?? pressAt, down: false, pressedThisFrame: false, releasedThisFrame: true);
    }

    public void Tap(float x, float y) => Tap(new Vector2(x, y));

    /// <summary>The commands of a frame of one kind, in draw order.</summary>
    public static List<DrawCommand> Of(DrawList list, DrawKind kind)
    {
        var result = new List<DrawCommand>();
        foreach (var c in list.Items) if (c.Kind == kind) result.Add(c);
        return result;
    }

    public static Texture Texture(int w, int h) => new("t", w, h);
}
