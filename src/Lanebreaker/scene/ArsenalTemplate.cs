/*
 * Builds the arsenal's node tree and wires it to an ArsenalScreen behaviour, which receives the
 * buttons, labels and rings it works with. Build makes the behaviour, the screen and the panel
 * first; each helper then adds its part to the panel and stores the results on the arsenal. The
 * carousels must be built before the menu card, because the card takes the carousel control as its
 * first focus. Positions are offsets from an anchored edge with y growing downward, so items
 * anchored to the bottom have negative offsets.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The arsenal screen inside the menu canvas: tabs of the five kinds, the carousel row, the selected item's name,
/// state and buttons, the duplicate coins and the gear draw offer. Fits a 1280 x 590 screen.
/// </summary>
public static class ArsenalTemplate
{
    /// <summary>
    /// On a 1280 x 590 screen this leaves 20 units at each side and 12 above and below.
    /// </summary>
    public const float Width = 1240f, Height = 566f;
    /// <summary>
    /// The tabs end at 62 + 40 = 102, so a row starting at 112 clears them by 10 and ends at 112 +
    /// 226 = 338.
    /// </summary>
    const float SlotSize = 170f, RowTop = 112f, RowHeight = 226f;

    /// <summary>
    /// Needs ui.cards to exist already. The behaviour goes on managers rather than on the screen
    /// node, so hiding the screen at the end does not switch off the object that holds it.
    /// </summary>
    public static ArsenalScreen Build(SceneObject managers, SceneObject menuCanvas, UiManager ui, MenuNavigation navigation)
    {
        var arsenal = managers.AddBehaviour<ArsenalScreen>();
        var screen = Ui.Node(menuCanvas, "EquipmentMenu", Placement.Fill).Object;
        arsenal.screen = screen;
        ui.equipmentMenu = screen;
        var panel = UiStyle.Panel(screen, "Panel", Placement.Center(Width, Height)).Object;
        UiStyle.Heading(panel, "ARSENAL", UiStyle.Pink, 8f);
        UiStyle.Button(panel, "BackButton", "BACK", Placement.At(UiAlignment.UpperLeft, 16f, 12f, 150f, 42f), arsenal.Close, UiStyle.Pink, 22f);
        BuildPurse(panel, arsenal);
        BuildTabs(panel, arsenal);
        BuildCarousels(panel, arsenal);
        BuildSelection(panel, arsenal);
        // The arsenal covers the stage: blurred behind it, the in-run displays hidden.
        ui.cards!.Add(new MenuScreen(screen, MenuLayer.Screen) { Back = arsenal.Close, FirstFocus = arsenal.carouselControl, BlocksPlay = true, Blurs = true });
        arsenal.hint = UiStyle.Label(screen, "Hint", ArsenalScreen.KeyboardHint, Placement.At(UiAlignment.LowerLeft, 36f, -14f, 640f, 20f),
            UiStyle.SmallSize, UiStyle.DimText);
        screen.SetActive(false);
        return arsenal;
    }

    /// <summary>
    /// Adds the two balances at the panel's upper right; both start at "0" and are kept on the
    /// arsenal for later updates.
    /// </summary>
    static void BuildPurse(SceneObject panel, ArsenalScreen arsenal)
    {
        Text Row(string name, string caption, float x, Rgba color)
        {
            // The value is 84 wide and ends at x, so a caption ending at x - 90 leaves a gap of 6.
            // The duplicate caption starts at -20 - 90 - 190 = -300, just where the coin value
            // ends, so a wider caption would overlap it.
            UiStyle.Label(panel, name + "Caption", caption, Placement.At(UiAlignment.UpperRight, x - 90f, 20f, 190f, 26f), UiStyle.SmallSize,
                UiStyle.DimText, TextAlign.Right);
            return UiStyle.Label(panel, name, "0", Placement.At(UiAlignment.UpperRight, x, 16f, 84f, 32f), 24f, color, TextAlign.Right);
        }
        arsenal.coinsText = Row("Coins", "COINS", -300f, UiStyle.Amber);
        arsenal.duplicateCoinsText = Row("DuplicateCoins", "DUPLICATE COINS", -20f, UiStyle.Cyan);
    }

    static void BuildTabs(SceneObject panel, ArsenalScreen arsenal)
    {
        const float tabWidth = 176f, gap = 10f;
        // Centre of the first tab, with the whole strip centred on the panel. Five names give 5 *
        // 176 + 4 * 10 = 920, so left = -460 + 88 = -372 and the tabs sit at -372, -186, 0, 186
        // and 372.
        float left = -(ArsenalScreen.KindNames.Length * tabWidth + (ArsenalScreen.KindNames.Length - 1) * gap) / 2f + tabWidth / 2f;
        for (int i = 0; i < ArsenalScreen.KindNames.Length; i++)
        {
            // The click handler needs its own copy: a for loop has a single i, and by the time of
            // a click it would hold the number of tabs.
            int tab = i;
            var button = UiStyle.Button(panel, "Tab" + ArsenalScreen.KindNames[i], ArsenalScreen.KindNames[i],
                Placement.At(UiAlignment.UpperCenter, left + i * (tabWidth + gap), 62f, tabWidth, 40f), () => arsenal.ShowTab(tab), UiStyle.Cyan, 20f);
            // A strip 5 units high along the tab's lower edge, as wide as the tab. It starts
            // hidden on each tab, so no tab is marked until the marker is switched on.
            var marker = Ui.Panel(button.Object, "Marker", new Placement(new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, 5f)),
                UiStyle.Amber, raycastTarget: false);
            marker.Object.SetActive(false);
            arsenal.tabs.Add(button);
        }
    }

    /// <summary>
    /// Stacks one ring per kind in the same row, each under its own hidden holder. Kinds and
    /// KindNames are read with the same index, as are the tabs, so their orders must agree.
    /// </summary>
    static void BuildCarousels(SceneObject panel, ArsenalScreen arsenal)
    {
        var row = Ui.Node(panel, "CarouselRow", new Placement(new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, RowTop), new(0f, RowHeight)));
        // A soft light behind the selection so the item stands out, and a neon floor line under it.
        var halo = Ui.Picture(row.Object, "Spotlight", Placement.Center(300f, 240f), GearScreensTemplate.Halo);
        halo.RaycastTarget = false;
        halo.Color = UiStyle.Cyan.WithAlpha(0.16f);
        Ui.Panel(row.Object, "Floor", Placement.At(UiAlignment.LowerCenter, 0f, -4f, 240f, 3f), UiStyle.Cyan.WithAlpha(0.6f), raycastTarget: false);
        for (int i = 0; i < ArsenalScreen.Kinds.Length; i++)
        {
            var holder = Ui.Node(row.Object, "Carousel" + ArsenalScreen.KindNames[i], Placement.Fill).Object;
            var ring = holder.AddBehaviour<CarouselEquipmentMenu>();
            ring.autoStart = false;
            ring.dragArea = row;
            // Asked through a delegate, so the ring sees the arsenal's state at that moment and
            // not its value during the build.
            ring.acceptsInput = () => arsenal.TakesInput;
            ring.selectSound = Art.Sound.SoundBank.Instance.Get("UiClick");
            // Every picture is fitted to its slot already, so hats and fists need no larger scale of their own.
            ring.slotScaleFactor = 1f;
            var container = Ui.Node(holder, "WeaponsContainer", Placement.Center(SlotSize, SlotSize));
            ring.weaponsContainer = container.Object;
            // The template goes inside the ring's own container, giving each kind a separate slot
            // to copy.
            SlotTemplate(container.Object);
            holder.SetActive(false);
            arsenal.carousels.Add(ring);
        }
        // The focusable row: left and right turn it, Enter equips or buys. The pointer drags the ring instead.
        var control = Ui.Button(row.Object, "CarouselControl", "", Placement.Center(260f, 214f), new Rgba(0f, 0f, 0f, 0f));
        // The invisible button lies over the middle of the row; if it caught the pointer, it would
        // block drags meant for the ring.
        control.Object.GetBehaviour<Image>()!.RaycastTarget = false;
        control.Object.FindChild("Text")!.GetBehaviour<Text>()!.MinFontSize = 14f;
        control.OnClick += arsenal.ConfirmSelected;
        control.Object.AddBehaviour<CarouselTurner>().arsenal = arsenal;
        arsenal.carouselControl = control;
        // Arrows at the ends for the mouse.
        UiStyle.Button(row.Object, "TurnLeft", "<", Placement.At(UiAlignment.MiddleLeft, 24f, 0f, 56f, 72f), () => arsenal.Ring?.Turn(-1), UiStyle.Cyan, 30f);
        // Ring is looked up at each click, so the arrows turn whichever ring the arsenal then
        // returns and do nothing when it is null.
        UiStyle.Button(row.Object, "TurnRight", ">", Placement.At(UiAlignment.MiddleRight, -24f, 0f, 56f, 72f), () => arsenal.Ring?.Turn(1), UiStyle.Cyan, 30f);
    }

    /// <summary>The hidden slot the arsenal copies per item: base, glow and pulsing glow layers.</summary>
    public static SceneObject SlotTemplate(SceneObject parent)
    {
        // The square matches the size of the weapons container, 170 x 170.
        var slot = Ui.Node(parent, "SlotTemplate", Placement.Center(SlotSize, SlotSize)).Object;
        Layers(slot);
        slot.AddBehaviour<EquipmentButton>();
        slot.SetActive(false);
        return slot;
    }

    /// <summary>The three picture layers of a slot, drawn at the item's own proportions.</summary>
    public static void Layers(SceneObject slot)
    {
        // The layers are numbered from 1 and later ones are added after earlier ones; the pulse
        // below finds the third by its name, so the loop must run first.
        for (int layer = 1; layer <= 3; layer++)
        {
            var image = Ui.Picture(slot, "WeaponImg" + layer, Placement.Fill, null);
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
        // Only the third layer pulses, between alpha 0.9 and 0.15, and it ignores the time scale
        // so it keeps moving while time is stopped.
        var pulse = slot.FindChild("WeaponImg3")!.AddBehaviour<FadeInOutAlpha>();
        (pulse.time, pulse.fromAlpha, pulse.toAlpha, pulse.isWeaponNeon, pulse.ignoreTimeScale) = (1.1f, 0.9f, 0.15f, true, true);
    }

    static void BuildSelection(SceneObject panel, ArsenalScreen arsenal)
    {
        // The block hangs below the carousel row: 112 + 226 + 6 = 344. The state line follows at
        // 382 and the action buttons at 418, so changing the row constants moves them all.
        float y = RowTop + RowHeight + 6f;
        arsenal.equipmentName = UiStyle.Label(panel, "EquipmentName", "", Placement.At(UiAlignment.UpperCenter, 0f, y, 700f, 36f), 30f,
            UiStyle.TextColor, TextAlign.Center);
        arsenal.stateText = UiStyle.Label(panel, "StateText", "", Placement.At(UiAlignment.UpperCenter, 0f, y + 38f, 700f, 26f), UiStyle.BodySize,
            UiStyle.Cyan, TextAlign.Center);

        float actions = y + 74f;
        // EQUIP covers -150 to 150, while BUY covers -320 to -20 and TRADE 10 to 330. EQUIP
        // therefore overlaps both and must not be shown together with them.
        arsenal.equipButton = UiStyle.Button(panel, "EquipButton", "EQUIP", Placement.At(UiAlignment.UpperCenter, 0f, actions, 300f, 52f),
            arsenal.EquipSelected, UiStyle.Green, 26f);
        arsenal.equipButtonText = arsenal.equipButton.Object.FindChild("Text")!.GetBehaviour<Text>();
        arsenal.buyButton = UiStyle.Button(panel, "BuyButton", "BUY", Placement.At(UiAlignment.UpperCenter, -170f, actions, 300f, 52f),
            arsenal.BuySelected, UiStyle.Amber, 24f);
        arsenal.purchaseDCoinsButton = UiStyle.Button(panel, "PurchaseDCoinsButton", "TRADE", Placement.At(UiAlignment.UpperCenter, 170f, actions, 320f, 52f),
            arsenal.TradeSelected, UiStyle.Cyan, 20f);
        arsenal.purchaseDCoinsText = arsenal.purchaseDCoinsButton.Object.FindChild("Text")!.GetBehaviour<Text>();

        // The badge takes the same line as the action buttons and is wide enough to cover them, so
        // it starts hidden and stands in their place for a locked item.
        var locked = Ui.Panel(panel, "LockedBadge", Placement.At(UiAlignment.UpperCenter, 0f, actions, 620f, 52f), new Rgba(0.25f, 0.02f, 0.1f, 0.6f),
            raycastTarget: false).Object;
        UiStyle.Edge(locked, UiStyle.Pink);
        UiStyle.Label(locked, "Lock", "LOCKED", Placement.At(UiAlignment.MiddleLeft, 16f, 0f, 110f, 40f), 22f, UiStyle.Pink);
        // The left inset of 130 clears the LOCKED word, which ends at 16 + 110 = 126.
        arsenal.lockedText = UiStyle.Label(locked, "Condition", "", Placement.Stretch(130f, 4f, 14f, 4f), UiStyle.BodySize, UiStyle.TextColor);
        arsenal.lockedEquipmentButton = locked;
        locked.SetActive(false);

        // The bottom row: the duplicate coins held (their screen and its trade) and the gear draw offer.
        float bottom = -16f;
        // The screen is looked up on click, not now, so it may be created after the arsenal; with
        // none, the click does nothing.
        var duplicates = UiStyle.Button(panel, "DuplicateCoinsButton", "DUPLICATE COINS", Placement.At(UiAlignment.LowerRight, -346f, bottom, 300f, 48f),
            () => panel.Scene.Game().DuplicateCoinScreen?.Show(), UiStyle.Cyan, 20f);
        arsenal.duplicateCoinsButtonText = duplicates.Object.FindChild("Text")!.GetBehaviour<Text>();
        var offer = UiStyle.Button(panel, "GearDrawButton", "RANDOM GEAR", Placement.At(UiAlignment.LowerRight, -24f, bottom, 300f, 48f),
            arsenal.OpenGearDraw, UiStyle.Amber, 20f);
        arsenal.drawButton = offer;
        arsenal.drawText = offer.Object.FindChild("Text")!.GetBehaviour<Text>();
        // The container is the draw button's own object, so hiding one hides the other.
        arsenal.buyGearContainer = offer.Object;
    }
}
