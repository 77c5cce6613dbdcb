using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.SceneSetup;

namespace Lanebreaker.Presentation;

/// <summary>
/// WATCH BEST RUN on a menu screen: asks for the save's best run to be played (<see cref="ReplayWatch"/>), or, with
/// none to play, is greyed out and says why.
/// </summary>
public sealed class WatchBestRunButton : Behaviour
{
    public const string Label = "WATCH BEST RUN";

    public Button? button;
    public Text? label;
    /// <summary>Closes the screen the button is on before the watch starts.</summary>
    public Action? closeScreen;

    public static WatchBestRunButton Build(SceneObject panel, UiAlignment corner, float x, float y, Action? closeScreen = null)
    {
        var button = UiStyle.Button(panel, "WatchBestRunButton", Label, Placement.At(corner, x, y, 280f, 50f), null, UiStyle.Amber, 20f);
        var watch = button.Object.AddBehaviour<WatchBestRunButton>();
        watch.button = button;
        watch.label = button.Object.FindChild("Text")!.GetBehaviour<Text>();
        watch.closeScreen = closeScreen;
        button.OnClick += watch.Watch;
        watch.Refresh();
        return watch;
    }

    /// <summary>The panel's button in its lower right corner, built the first time; refreshed for a screen opening.</summary>
    public static WatchBestRunButton? Ensure(SceneObject? panel, float x, float y, Action? closeScreen = null)
    {
        if (panel == null) return null;
        var watch = panel.FindChild("WatchBestRunButton")?.GetBehaviour<WatchBestRunButton>() ?? Build(panel, UiAlignment.LowerRight, x, y, closeScreen);
        watch.Refresh();
        return watch;
    }

    /// <summary>Why the button is greyed out, or null when it plays the best run.</summary>
    public string? Reason { get; private set; }

    public void Refresh()
    {
        Reason = ReplayWatch.WhyNot(Scene.Store);
        if (button != null) button.Interactable = Reason == null;
        if (label != null)
        {
            label.Value = Reason ?? Label;
            label.Color = Reason == null ? UiStyle.TextColor : UiStyle.DimText;
        }
    }

    public void Watch()
    {
        Refresh();
        if (Reason != null) return;
        closeScreen?.Invoke();
        ReplayWatch.Request(Scene);
    }
}
