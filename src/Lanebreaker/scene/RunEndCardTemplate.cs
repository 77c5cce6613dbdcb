/*
 * Builds the card shown when a run ends and hands its texts and buttons to a RunEndCard behaviour,
 * which fills and drives them. The behaviour sits on the managers object, apart from the screen it
 * controls, and the finished screen is registered with the UiManager's cards, a list that must
 * exist beforehand.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>The end-of-run card: what ended the run, its numbers in a grid, a note line, RETRY and MENU.</summary>
public static class RunEndCardTemplate
{
    const float Width = 660f, Height = 390f, CellWidth = 190f, CellHeight = 74f;

    public static RunEndCard Build(Engine.Scene scene, SceneObject managers, UiManager ui, MenuNavigation navigation)
    {
        var card = managers.AddBehaviour<RunEndCard>();
        card.ui = ui;
        ui.runEndCard = card;
        // Over the stage and the HUD, under the pop-ups and the focus frame.
        var canvas = Ui.CreateCanvas(scene, "RunEndCanvas", 40);
        var screen = Ui.Node(canvas.Object, "RunEndCard", Placement.Fill).Object;
        Ui.Panel(screen, "Dim", Placement.Fill, new Rgba(0f, 0f, 0.02f, 0.6f));
        var panel = UiStyle.Panel(screen, "Panel", Placement.Center(Width, Height), UiStyle.Pink).Object;
        panel.GetBehaviour<Image>()!.Color = UiStyle.PanelColor.WithAlpha(0.96f);
        UiStyle.Heading(panel, "RUN OVER", UiStyle.Pink, 14f).FontSize = 36f;
        card.cause = UiStyle.Label(panel, "Cause", "", Placement.At(UiAlignment.UpperCenter, 0f, 62f, Width - 60f, 30f), 22f, UiStyle.Amber, TextAlign.Center);

        // Only the value text is returned, for the behaviour to update; the caption stays as
        // built.
        Text Cell(string name, string caption, int column, int row, Rgba color)
        {
            // Three columns end at 30 + 3 * 190 + 2 * 10 = 620 of the 660 width. The second row
            // runs from 188 to 262, clear of the buttons, which start at 310.
            float x = 30f + column * (CellWidth + 10f), y = 104f + row * (CellHeight + 10f);
            var cell = Ui.Panel(panel, name, Placement.At(UiAlignment.UpperLeft, x, y, CellWidth, CellHeight), new Rgba(1f, 1f, 1f, 0.05f), raycastTarget: false).Object;
            UiStyle.Label(cell, "Caption", caption, Placement.At(UiAlignment.UpperLeft, 12f, 6f, CellWidth - 24f, 22f), UiStyle.SmallSize, UiStyle.DimText);
            return UiStyle.Label(cell, "Value", "0", Placement.At(UiAlignment.UpperLeft, 12f, 30f, CellWidth - 24f, 36f), 30f, color);
        }
        card.score = Cell("Score", "SCORE", 0, 0, UiStyle.TextColor);
        card.distance = Cell("Distance", "DISTANCE", 1, 0, UiStyle.Cyan);
        card.kills = Cell("Kills", "ENEMIES DEFEATED", 2, 0, UiStyle.Pink);
        card.coins = Cell("Coins", "COINS", 0, 1, UiStyle.Amber);
        card.best = Cell("Best", "BEST SCORE", 1, 1, UiStyle.TextColor);
        // Takes the free sixth place of the grid: column 2 gives x 30 + 2 * 200 = 430 and row 1
        // gives y 104 + 84 = 188. Changes to the cell size or gaps must be repeated here by hand.
        card.note = UiStyle.Label(panel, "Note", "", Placement.At(UiAlignment.UpperLeft, 430f, 188f, CellWidth + 10f, CellHeight), UiStyle.BodySize,
            UiStyle.Green, TextAlign.Center);
        card.note.Wrap = true;

        card.retryButton = UiStyle.Button(panel, "RetryButton", "RETRY", Placement.At(UiAlignment.LowerCenter, -150f, -24f, 260f, 56f), card.Retry, UiStyle.Cyan);
        card.menuButton = UiStyle.Button(panel, "MenuButton", "MENU", Placement.At(UiAlignment.LowerCenter, 150f, -24f, 260f, 56f), card.Menu, UiStyle.Pink);
        navigation.hints.Add(UiStyle.Label(screen, "Hint", MenuNavigation.KeyboardHint, Placement.At(UiAlignment.LowerLeft, 16f, -8f, 520f, 20f),
            UiStyle.SmallSize, UiStyle.DimText));
        // Back does what MENU does, so backing out leaves the run and never retries it.
        ui.cards!.Add(new MenuScreen(screen, MenuLayer.Card) { Back = card.Menu, FirstFocus = card.retryButton, BlocksPlay = true, Blurs = true });
        card.screen = screen;
        screen.SetActive(false);
        return card;
    }
}
