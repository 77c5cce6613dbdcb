using System.Globalization;
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.SceneSetup;

namespace Lanebreaker.Presentation;

/// <summary>
/// The strip over a watched run: says whose run it is and what it scored, and holds the button that leaves. The
/// watched game reads no input, so the watch tests the pointer against the button itself (<see cref="Hits"/>).
/// </summary>
public sealed class WatchReplayOverlay : Behaviour
{
    public Text? title, hint;
    public Button? leaveButton;
    int _score;
    bool _shownEnd;

    public static WatchReplayOverlay Build(Scene scene, Replay replay, Action leave)
    {
        var canvas = Ui.CreateCanvas(scene, "WatchReplayCanvas", sortOrder: 900);
        var overlay = canvas.Object.AddBehaviour<WatchReplayOverlay>();
        overlay._score = replay.outcome.score;
        var strip = UiStyle.Panel(canvas.Object, "WatchStrip", Placement.At(UiAlignment.LowerCenter, 0f, -14f, 760f, 64f), UiStyle.Amber).Object;
        overlay.title = UiStyle.Label(strip, "WatchTitle", "", Placement.At(UiAlignment.UpperLeft, 18f, 6f, 450f, 28f), UiStyle.BodySize, UiStyle.Amber);
        overlay.hint = UiStyle.Label(strip, "WatchHint", "", Placement.At(UiAlignment.UpperLeft, 18f, 34f, 450f, 24f), UiStyle.SmallSize, UiStyle.DimText);
        overlay.leaveButton = UiStyle.Button(strip, "LeaveWatchButton", "BACK TO MENU", Placement.At(UiAlignment.MiddleRight, -12f, 0f, 250f, 46f),
            leave, UiStyle.Pink, 20f);
        overlay.Show(runOver: false);
        return overlay;
    }

    public void Show(bool runOver)
    {
        if (title == null || hint == null || (runOver == _shownEnd && title.Value.Length > 0)) return;
        _shownEnd = runOver;
        string score = _score.ToString("N0", CultureInfo.InvariantCulture);
        title.Value = runOver ? $"END OF YOUR BEST RUN: {score}" : $"WATCHING YOUR BEST RUN: {score}";
        hint.Value = runOver ? "Back to the menu in a moment" : "Nothing here is saved. Esc or (B) leaves";
    }

    /// <summary>The screen point (the game's virtual pixels) is on the leave button.</summary>
    public bool Hits(Vector2 point) => leaveButton is { } b && b.Object.ActiveInHierarchy && b.Object.GetBehaviour<RectTransform>()?.ContainsScreenPoint(point) == true;
}
