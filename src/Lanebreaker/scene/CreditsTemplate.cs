/*
 * Builds the credits page as a table with one row per entry of CreditsScreen.Libraries and ties it
 * to a CreditsScreen behaviour on the UI manager's object. The rows push the notices line down as
 * they are added, while BACK stays anchored to the panel's bottom. The page is registered as a
 * menu card, with BACK as its first focus, and starts hidden.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>The credits screen: the game's licence, a table of the libraries (name, licence, authors) and a BACK button.</summary>
public static class CreditsTemplate
{
    /// <summary>
    /// Headers sit 34 units above the first row, at 96, below the game line that ends at 80.
    /// </summary>
    const float RowTop = 130f, RowHeight = 34f;
    const float NameX = 30f, LicenceX = 290f, ByX = 560f;

    /// <summary>
    /// Needs ui.cards to exist already, since the page adds its card there.
    /// </summary>
    public static CreditsScreen Build(SceneObject menuCanvas, UiManager ui, MenuNavigation navigation)
    {
        var credits = ui.Object.AddBehaviour<CreditsScreen>();
        var screen = Ui.Node(menuCanvas, "CreditsMenu", Placement.Fill).Object;
        var panel = UiStyle.Panel(screen, "Panel", Placement.Center(980f, 480f, 0f, -6f)).Object;
        UiStyle.Heading(panel, "CREDITS", UiStyle.Pink, 10f);
        UiStyle.Label(panel, "Game", CreditsScreen.GameLine, Placement.At(UiAlignment.UpperLeft, NameX, 52f, 920f, 28f),
            UiStyle.BodySize, UiStyle.Amber);

        Cell(panel, "NameHeader", "BUILT WITH", NameX, RowTop - 34f, 250f, UiStyle.Cyan, UiStyle.SmallSize);
        Cell(panel, "LicenceHeader", "LICENCE", LicenceX, RowTop - 34f, 260f, UiStyle.Cyan, UiStyle.SmallSize);
        Cell(panel, "ByHeader", "BY", ByX, RowTop - 34f, 390f, UiStyle.Cyan, UiStyle.SmallSize);
        float y = RowTop;
        foreach (var credit in CreditsScreen.Libraries)
        {
            Cell(panel, "Name" + credit.Name, credit.Name, NameX, y, 250f, UiStyle.TextColor, UiStyle.BodySize);
            Cell(panel, "Licence" + credit.Name, credit.Licence, LicenceX, y, 260f, UiStyle.DimText, UiStyle.BodySize);
            Cell(panel, "By" + credit.Name, credit.By, ByX, y, 400f, UiStyle.DimText, UiStyle.SmallSize);
            y += RowHeight;
        }
        // After the loop y is one row past the last library. Seven libraries give 130 + 7 * 34 =
        // 368, so this line spans 376 to 400 and still clears BACK, whose top is at 480 - 18 - 48
        // = 414.
        UiStyle.Label(panel, "Notices", CreditsScreen.NoticesLine, Placement.At(UiAlignment.UpperLeft, NameX, y + 8f, 920f, 24f),
            UiStyle.SmallSize, UiStyle.DimText);

        var back = UiStyle.Button(panel, "BackButton", "BACK", Placement.At(UiAlignment.LowerCenter, 0f, -18f, 260f, 48f), credits.Close, UiStyle.Pink, 22f);
        navigation.hints.Add(UiStyle.Label(screen, "Hint", MenuNavigation.KeyboardHint, Placement.At(UiAlignment.LowerLeft, 16f, -8f, 520f, 20f),
            UiStyle.SmallSize, UiStyle.DimText));
        ui.cards!.Add(new MenuScreen(screen, MenuLayer.Screen) { Back = credits.Close, FirstFocus = back, Blurs = true });
        (credits.screen, credits.ui) = (screen, ui);
        screen.SetActive(false);
        return credits;
    }

    /// <summary>
    /// Text starts 2 units into the row and is 26 high, leaving 8 units between the lines of
    /// neighbouring rows.
    /// </summary>
    static void Cell(SceneObject panel, string name, string text, float x, float y, float width, Rgba color, float size) =>
        UiStyle.Label(panel, name, text, Placement.At(UiAlignment.UpperLeft, x, y + 2f, width, RowHeight - 8f), size, color);
}
