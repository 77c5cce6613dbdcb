using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>The notices at start (a crash last time, the save's troubles): a readable panel in the sky under the title, clear of the lanes.</summary>
public static class SaveNoticeTemplate
{
    static readonly Rgba Amber = Rgba.FromHex("#ffb020");
    const float Width = 880f, Height = 124f, Top = 244f;

    /// <summary>Builds the notice when the host has something to say; null when it has not.</summary>
    public static SaveNotice? Build(Engine.Scene scene, GameSetup setup)
    {
        if (setup.Notices.Count == 0 && !setup.Unsaved) return null;
        // Above the menus and the testers' panel: it is the one thing the player must read.
        var canvas = Ui.CreateCanvas(scene, "SaveNotice", sortOrder: 950);
        var root = canvas.Object;
        var notice = root.AddBehaviour<SaveNotice>();
        notice.messages = setup.Notices.ToList();

        // Solid, over the title and the menu's panels.
        var panel = Ui.Panel(root, "Notice", Placement.At(UiAlignment.UpperCenter, 0f, Top, Width, Height), Ui.PanelColor.WithAlpha(RewardsTemplate.OpaqueAlpha));
        notice.group = Ui.Group(panel.Object);
        // The click that closes it comes through the interface's pointer handling (made here if nothing made it yet).
        Ui.EventSystem(scene);
        var button = panel.Object.AddBehaviour<Button>();
        button.TargetGraphic = panel;
        notice.dismissButton = button;
        Ui.Panel(panel.Object, "Stripe", new Placement(new(0f, 0f), new(0f, 1f), new(0f, 0.5f), System.Numerics.Vector2.Zero, new(6f, 0f)),
            Amber, raycastTarget: false);

        var message = Ui.Label(panel.Object, "Message", setup.Notices.FirstOrDefault() ?? "", 22f, Ui.TextColor, Placement.Stretch(26f, 12f, 20f, 30f),
            TextAlign.Left, shadow: false);
        // Paths are shown as they are, never read as markup.
        message.RichText = false;
        message.Wrap = true;
        message.ShrinkToFit = true;
        message.MinFontSize = 14f;
        message.VerticalAlign = VerticalAlign.Top;
        notice.message = message;
        Ui.Label(panel.Object, "Hint", "click to close", 15f, new Rgba(0.7f, 0.74f, 0.82f, 1f),
            Placement.At(UiAlignment.LowerRight, -16f, -8f, 220f, 20f), TextAlign.Right, shadow: false);
        if (setup.Notices.Count == 0) panel.Object.SetActive(false);

        if (setup.Unsaved)
        {
            var tag = Ui.Label(root, "UnsavedTag", SaveNotice.UnsavedTagText, 16f, Amber.WithAlpha(0.8f),
                // Over the version number in the corner, clear of the key hints along the bottom.
                Placement.At(UiAlignment.LowerRight, -14f, -36f, 200f, 22f), TextAlign.Right);
            notice.unsavedTag = tag.Object;
        }
        return notice;
    }

    /// <summary>The line that says where a screenshot was saved: the notices' look, a single line at the top.</summary>
    public static ScreenshotNotice BuildScreenshotNotice(Engine.Scene scene)
    {
        var canvas = Ui.CreateCanvas(scene, "ScreenshotNotice", sortOrder: 960);
        var root = canvas.Object;
        var notice = root.AddBehaviour<ScreenshotNotice>();
        var panel = Ui.Panel(root, "Notice", Placement.At(UiAlignment.UpperCenter, 0f, 16f, Width, 48f), Ui.PanelColor, raycastTarget: false);
        notice.group = Ui.Group(panel.Object);
        notice.group.Alpha = 0f;
        Ui.Panel(panel.Object, "Stripe", new Placement(new(0f, 0f), new(0f, 1f), new(0f, 0.5f), System.Numerics.Vector2.Zero, new(6f, 0f)),
            Amber, raycastTarget: false);
        var message = Ui.Label(panel.Object, "Message", "", 18f, Ui.TextColor, Placement.Stretch(22f, 4f, 14f, 4f), TextAlign.Left, shadow: false);
        message.RichText = false;
        message.ShrinkToFit = true;
        message.MinFontSize = 14f;
        notice.message = message;
        return notice;
    }
}
