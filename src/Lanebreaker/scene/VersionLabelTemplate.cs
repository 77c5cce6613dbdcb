using Lanebreaker.Engine;

namespace Lanebreaker.SceneSetup;

/// <summary>The game's version in the title's lower right corner: small, so a player can read it out in a bug report.</summary>
public static class VersionLabelTemplate
{
    public const string ObjectName = "VersionLabel";

    /// <summary>Text as the title shows it, e.g. "v0.1.0".</summary>
    public static string LabelText => "v" + GameBuild.Version;

    /// <summary>Puts the label on the main menu, so it shows and hides with it.</summary>
    public static Text Build(SceneObject mainMenu)
    {
        var label = Ui.Label(mainMenu, ObjectName, LabelText, 16f, new Rgba(0.62f, 0.7f, 0.82f, 0.75f),
            Placement.At(UiAlignment.LowerRight, -14f, -10f, 240f, 22f), TextAlign.Right);
        label.RichText = false;
        return label;
    }
}
