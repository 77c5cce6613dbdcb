/*
 * Builds the title canvas: the title, a tagline and a start button, with a StartPrompt on the
 * canvas object. Build makes sure of the event system first, then creates the visuals, and last
 * hands the prompt the group, button and label it works with.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>The title and the start prompt drawn over the demo run.</summary>
public static class StartPromptTemplate
{
    static readonly Rgba Pink = Rgba.FromHex("#ff2a6d");
    static readonly Rgba Cyan = Rgba.FromHex("#05d9e8");

    public static StartPrompt Build(Engine.Scene scene)
    {
        // Without the scene's event system no pointer ever reaches a button, and the prompt could never be clicked.
        Ui.EventSystem(scene);
        var canvas = Ui.CreateCanvas(scene, "StartCanvas", 10);
        var root = canvas.Object;
        var group = Ui.Group(root);

        var title = Ui.Label(root, "Title", "LANEBREAKER", 104f, Pink, Placement.At(UiAlignment.UpperCenter, 0, 70, 1100, 120));
        title.OutlineColor = Cyan.WithAlpha(0.9f);
        title.OutlineWidth = 2f;
        title.ShadowColor = new Rgba(0.4f, 0f, 0.25f, 0.9f);
        title.ShadowOffset = new System.Numerics.Vector2(0, 6);
        var tagline = Ui.Label(root, "Tagline", "THREE LANES. ONE BLADE. NO WAY BACK.", 26f, Cyan.WithAlpha(0.9f), Placement.At(UiAlignment.UpperCenter, 0, 190, 1000, 40));
        tagline.ShadowColor = new Rgba(0, 0, 0, 0.8f);

        // The clear colour leaves only the text of this 760 by 80 button to be seen.
        var button = Ui.Button(root, "StartButton", StartPrompt.StartText, Placement.At(UiAlignment.LowerCenter, 0, -60, 760, 80), Rgba.Clear);
        // Relies on Ui.Button naming its text child "Text"; under another name this throws a null
        // reference here.
        var label = button.Object.FindChild("Text")!.GetBehaviour<Text>()!;
        label.FontSize = 44f;
        label.Color = Rgba.White;
        label.OutlineColor = Pink;
        label.OutlineWidth = 2f;

        var prompt = root.AddBehaviour<StartPrompt>();
        prompt.group = group;
        prompt.startButton = button;
        prompt.startLabel = label;
        return prompt;
    }
}
