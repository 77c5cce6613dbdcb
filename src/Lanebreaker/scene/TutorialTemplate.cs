using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The tutorial: the three on-screen input buttons (up and down bottom left, the strike bottom right, clear of
/// the fighter), their pointers, the prompt line, and the script that walks a new player through the first two
/// tutorial waves. The third wave (the enemy kinds) is played free, with the buttons dimmed.
/// </summary>
public static class TutorialTemplate
{
    /// <summary>Close enough to strike (the slash area reaches 4 ahead), with time for a lane change (0.25 s) and a strike after it.</summary>
    const float FreezeDistance = 3.8f;
    const float LaneStepDelay = 0.3f, StrikeDelay = 0.5f;

    public static TutorialScripter Build(Engine.Scene scene, PlayerControl fighter)
    {
        var canvas = Ui.CreateCanvas(scene, "TutorialButtons", sortOrder: 25);
        var root = canvas.Object;
        Ui.EventSystem(scene);
        var tutorial = root.AddBehaviour<TutorialScripter>();
        tutorial.group = Ui.Group(root);
        tutorial.group.Alpha = 0f;
        tutorial.minDistance = FreezeDistance;
        tutorial.tutorialActions = Script();
        fighter.tutorial = tutorial;

        tutorial.tutorialButtons.Add(InputButton(root, PlayerInputs.UP, "UP", "UP", Placement.At(UiAlignment.LowerLeft, 20f, -112f, 150f, 72f), pointerLeft: false));
        tutorial.tutorialButtons.Add(InputButton(root, PlayerInputs.DOWN, "DOWN", "DOWN", Placement.At(UiAlignment.LowerLeft, 20f, -28f, 150f, 72f), pointerLeft: false));
        tutorial.tutorialButtons.Add(InputButton(root, PlayerInputs.ATTACK, "STRIKE", "SPACE", Placement.At(UiAlignment.LowerRight, -20f, -28f, 200f, 112f), pointerLeft: true));

        var promptPanel = Ui.Panel(root, "Prompt", Placement.At(UiAlignment.UpperCenter, 0f, 280f, 760f, 56f), HudTemplate.PanelColor, raycastTarget: false);
        var prompt = Ui.Label(promptPanel.Object, "PromptText", "", 28f, Rgba.White, Placement.Stretch(12f, 0f, 12f, 0f));
        prompt.ShrinkToFit = true;
        prompt.MinFontSize = 16f;
        prompt.OutlineColor = HudTemplate.Neon.WithAlpha(0.5f);
        tutorial.prompt = prompt;
        tutorial.promptBand = promptPanel.Object;

        // A click on a button is the button's, not the lane side's press underneath.
        var raycaster = root.AddBehaviour<CanvasUIRaycaster>();
        scene.Find("PlayerInputControl")?.GetBehaviour<PlayerInputControl>()?.canvasToRaycast.Add(raycaster);
        return tutorial;
    }

    static TutorialButton InputButton(SceneObject root, PlayerInputs input, string label, string key, Placement place, bool pointerLeft)
    {
        var button = Ui.Button(root, input + "Button", label, place, HudTemplate.PanelColor.WithAlpha(0.85f), fontSize: 26f,
            onClick: () => root.Scene.Game().TutorialScripter?.Request(input));
        var image = button.Object.GetBehaviour<Image>()!;
        // The caption sits in the upper part; the key under it.
        var caption = button.Object.FindChild("Text")!.GetBehaviour<Text>()!;
        caption.RectTransform.Set(Placement.Stretch(8f, 6f, 8f, 26f));
        var hint = Ui.Label(button.Object, "Key", key, 16f, HudTemplate.SoftText, Placement.Stretch(8f, place.Size.Y - 28f, 8f, 4f), shadow: false);
        Ui.Panel(button.Object, "Edge", Placement.BottomStrip(3f), HudTemplate.Neon, raycastTarget: false);

        float x = pointerLeft ? place.Position.X - place.Size.X - 8f : place.Position.X + place.Size.X + 8f;
        var anchor = pointerLeft ? UiAlignment.LowerRight : UiAlignment.LowerLeft;
        var pointer = Ui.Label(root, input + "Pointer", pointerLeft ? ">>" : "<<", 40f, HudTemplate.Neon,
            Placement.At(anchor, x, place.Position.Y - place.Size.Y / 2f + 28f, 70f, 56f));
        pointer.Object.SetActive(false);
        button.Object.SetActive(false);
        return new TutorialButton { playerInput = input, button = button.Object, buttonImg = image, buttonPointer = pointer.Object, keyHint = hint };
    }

    /// <summary>
    /// The fighter starts in lane 0. Wave one: two strikes ahead, then up, up and down to the enemies' lanes.
    /// Wave two adds holes: after the second strike he steps up out of the hole coming in lane 1, then back down.
    /// </summary>
    static List<TutorialAction> Script()
    {
        var strike = Step(PlayerInputs.ATTACK, StrikeDelay);
        return
        [
            Action(strike),
            Action(strike),
            Action(Step(PlayerInputs.UP, LaneStepDelay), strike),
            Action(strike),
            Action(Step(PlayerInputs.UP, LaneStepDelay), strike),
            Action(Step(PlayerInputs.DOWN, LaneStepDelay), strike),
            Action(strike),
            Action(strike, Step(PlayerInputs.UP, LaneStepDelay)),
            Action(strike),
            Action(Step(PlayerInputs.DOWN, LaneStepDelay), strike),
        ];
    }

    static TutorialInputAction Step(PlayerInputs input, float delay) => new() { playerInput = input, delayAfterInput = delay };

    static TutorialAction Action(params TutorialInputAction[] inputs) => new() { enemyType = EnemyType.COMMON, inputs = inputs.ToList() };
}
