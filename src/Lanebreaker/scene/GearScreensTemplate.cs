/*
 * Builds four hidden gear screens in code and connects them to each other and to the menus. Build
 * has the arsenal made first, then runs one builder per screen; each builder puts its controller
 * behaviour on the shared manager object, asks Screen for a canvas and panel, fills the panel and
 * stores the widgets in the controller's fields. Controllers start with empty texts and pictures,
 * so what they show is set later through those fields. Three builders register their own menu
 * card, while the purchase card is added by Build once the others are in. The sprites at the end
 * are drawn in code on first use and then shared.
 */
using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Art.Sound;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The gear screens beside the menus: the arsenal (inside the menu canvas), and on canvases of their own the
/// purchase screen, the gear draw, the duplicate-coin row and the rank-up screen. Each fits a 1280 x 590 screen.
/// </summary>
public static class GearScreensTemplate
{
    /// <summary>
    /// Side of the square gear picture. Picture derives the halo from it: 170 + 110 gives a 280
    /// square.
    /// </summary>
    const float PictureSize = 170f;

    /// <summary>
    /// Needs a manager object that already carries MenuNavigation and MenuCards, and a UiManager
    /// whose mainMenuCanvas and cards are set. The exclamation marks only silence the compiler, so
    /// a missing one fails here during setup.
    /// </summary>
    public static void Build(Engine.Scene scene, UiManager ui)
    {
        var managers = ui.Object;
        var navigation = managers.GetBehaviour<MenuNavigation>()!;
        var arsenal = ArsenalTemplate.Build(managers, ui.mainMenuCanvas!, ui, navigation);
        var rankUp = BuildRankUp(scene, managers, navigation);
        var purchase = BuildPurchase(scene, managers, navigation);
        var draw = BuildDraw(scene, managers, navigation);
        // The draw and duplicate screens refer to each other, so the draw is built first and
        // passed in, and its own link is filled in on the next line.
        var duplicates = BuildDuplicates(scene, managers, navigation, draw);
        draw.duplicatedCoinScreen = duplicates.screen;
        ui.purchaseScreen = purchase.screen;
        ui.shardUpgradeMenu = rankUp.screen;
        // The rank progression plays the rank-up; this screen shows it and closes it.
        var rank = scene.FindBehaviour<Progress.ShardProgressionManager>();
        // A scene without the progression manager still gets a complete rank-up screen; only these
        // two links are left out.
        if (rank != null)
        {
            rank.showRankUpScreen = rankUp.Play;
            rank.rankUpAnimationDone = rankUp.AnimationDone;
        }
        // A lambda rather than a stored value, so each call reads whether the screen is showing at
        // that moment.
        ui.shardMenuActive = () => rankUp.Showing;
        // The full-screen gear screens blur the stage behind them and hide the in-run displays; the purchase opens over the rank-up screen.
        ui.cards!.Add(new MenuScreen(purchase.screen!, MenuLayer.Screen) { Back = purchase.Close, FirstFocus = purchase.purchaseCoinButton, BlocksPlay = true, Blurs = true }, first: true);
        _ = arsenal;
    }

    /// <summary>
    /// Returns the node that is switched on and off, and gives the panel that holds the widgets
    /// through the out parameter. The order argument stacks the canvases: rank-up 36, purchase 40,
    /// draw 42, duplicates 44. Keep purchase above rank-up, since it opens over it.
    /// </summary>
    static SceneObject Screen(Engine.Scene scene, string name, int order, out SceneObject panel, float width, float height, Rgba edge)
    {
        var canvas = Ui.CreateCanvas(scene, name + "Canvas", order);
        var screen = Ui.Node(canvas.Object, name, Placement.Fill).Object;
        // Dims the stage and catches the pointer so nothing underneath is pressed.
        Ui.Panel(screen, "Dim", Placement.Fill, new Rgba(0f, 0f, 0.02f, 0.6f));
        panel = UiStyle.Panel(screen, "Panel", Placement.Center(width, height), edge).Object;
        // Only this node is switched off; its canvas stays active. Showing the screen therefore
        // means activating the returned object, not the canvas.
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// y is the top of the halo, not of the gear. The gear starts 55 lower, half of the extra 110,
    /// so both share a centre: with y = 44 the halo spans 44 to 324 and the gear 99 to 269, just
    /// clear of the purchase screen's name label at 326.
    /// </summary>
    static (SceneObject root, Image gearBase, Image gearNeon) Picture(SceneObject parent, float y)
    {
        var halo = Ui.Picture(parent, "Halo", Placement.At(UiAlignment.UpperCenter, 0f, y, PictureSize + 110f, PictureSize + 110f), HaloSprite.Value);
        halo.RaycastTarget = false;
        halo.Color = UiStyle.Cyan.WithAlpha(0.25f);
        var root = Ui.Node(parent, "EquipmentRoot", Placement.At(UiAlignment.UpperCenter, 0f, y + 55f, PictureSize, PictureSize)).Object;
        var gearBase = Ui.Picture(root, "GearBase", Placement.Fill, null);
        var gearNeon = Ui.Picture(root, "GearNeon", Placement.Fill, null);
        // Gear sprites of differing shapes keep their proportions inside the square, and neither
        // layer takes the pointer.
        foreach (var image in new[] { gearBase, gearNeon }) { image.PreserveAspect = true; image.RaycastTarget = false; }
        // Only the neon layer pulses, between full alpha and 0.45, while the base under it stays
        // steady. The pulse is set to ignore the time scale, so it does not depend on the run's
        // clock.
        var pulse = gearNeon.Object.AddBehaviour<FadeInOutAlpha>();
        (pulse.time, pulse.fromAlpha, pulse.toAlpha, pulse.isWeaponNeon, pulse.ignoreTimeScale) = (1.2f, 1f, 0.45f, true, true);
        return (root, gearBase, gearNeon);
    }

    /// <summary>
    /// The controller sits on the manager object, not on the screen, so hiding the screen does not
    /// deactivate it. No card is added here: Build does that with first: true, to put it ahead of
    /// the cards already registered.
    /// </summary>
    static PurchaseScreen BuildPurchase(Engine.Scene scene, SceneObject managers, MenuNavigation navigation)
    {
        var purchase = managers.AddBehaviour<PurchaseScreen>();
        // At 540 high the panel leaves 25 above and below on a 590 high screen.
        var screen = Screen(scene, "PurchaseScreen", 40, out var panel, 720f, 540f, UiStyle.Amber);
        purchase.screen = screen;
        UiStyle.Heading(panel, "BUY GEAR", UiStyle.Amber, 10f);
        (purchase.equipmentRoot, purchase.gearBase, purchase.gearNeon) = Picture(panel, 44f);
        purchase.gearName = UiStyle.Label(panel, "GearName", "", Placement.At(UiAlignment.UpperCenter, 0f, 326f, 600f, 36f), 30f, UiStyle.TextColor, TextAlign.Center);
        // Price and purse share one row: the price spans -290 to -10 from the centre and the purse
        // 0 to 300, so widening either makes them meet.
        purchase.priceText = UiStyle.Label(panel, "Price", "", Placement.At(UiAlignment.UpperCenter, -150f, 366f, 280f, 28f), 22f, UiStyle.Amber, TextAlign.Center);
        purchase.purseText = UiStyle.Label(panel, "Purse", "", Placement.At(UiAlignment.UpperCenter, 150f, 366f, 300f, 28f), 22f, UiStyle.TextColor, TextAlign.Center);
        purchase.messageText = UiStyle.Label(panel, "Message", "", Placement.At(UiAlignment.UpperCenter, 0f, 400f, 640f, 28f), UiStyle.BodySize, UiStyle.Cyan, TextAlign.Center);
        purchase.purchaseCoinButton = UiStyle.Button(panel, "PurchaseCoinButton", "BUY", Placement.At(UiAlignment.LowerCenter, -150f, -24f, 280f, 56f),
            purchase.CompletePurchaseByCoins, UiStyle.Green, 24f);
        UiStyle.Button(panel, "CancelButton", "CANCEL", Placement.At(UiAlignment.LowerCenter, 150f, -24f, 240f, 56f), purchase.Close, UiStyle.Pink, 24f);
        return purchase;
    }

    static GearDrawScreen BuildDraw(Engine.Scene scene, SceneObject managers, MenuNavigation navigation)
    {
        var draw = managers.AddBehaviour<GearDrawScreen>();
        var screen = Screen(scene, "GearDrawScreen", 42, out var panel, 720f, 548f, UiStyle.Pink);
        draw.screen = screen;
        UiStyle.Heading(panel, "GEAR DRAW", UiStyle.Pink, 10f);
        draw.priceText = UiStyle.Label(panel, "Price", "", Placement.At(UiAlignment.UpperCenter, 0f, 50f, 660f, 24f), UiStyle.SmallSize, UiStyle.DimText, TextAlign.Center);
        (draw.equipmentRoot, draw.gearBase, draw.gearNeon) = Picture(panel, 62f);
        draw.gearName = UiStyle.Label(panel, "GearName", "", Placement.At(UiAlignment.UpperCenter, 0f, 346f, 660f, 36f), 28f, UiStyle.TextColor, TextAlign.Center);
        draw.resultText = UiStyle.Label(panel, "Result", "", Placement.At(UiAlignment.UpperCenter, 0f, 386f, 660f, 28f), UiStyle.BodySize, UiStyle.Amber, TextAlign.Center);
        draw.equipButton = UiStyle.Button(panel, "EquipButton", "EQUIP", Placement.At(UiAlignment.LowerCenter, -150f, -24f, 320f, 56f), draw.EquipPlayer, UiStyle.Green, 22f);
        // The caption is found by its child name "Text". If the button's child had another name,
        // the lookup would give null and setup would fail here.
        draw.equipButtonText = draw.equipButton.Object.FindChild("Text")!.GetBehaviour<Text>();
        draw.backButton = UiStyle.Button(panel, "BackButton", "BACK", Placement.At(UiAlignment.LowerCenter, 170f, -24f, 220f, 56f), draw.CloseUiScreen, UiStyle.Pink, 22f);
        draw.equipableSFX = SoundBank.Instance.Get("Coin");
        // The menu's back action goes to draw.Back, while the BACK button calls CloseUiScreen.
        // They are separate entry points, so a change to how the screen closes has to consider
        // both.
        managers.GetBehaviour<MenuCards>()!.Add(new MenuScreen(screen, MenuLayer.Screen) { Back = draw.Back, FirstFocus = draw.equipButton, Blurs = true });
        return draw;
    }

    static DuplicateCoinScreen BuildDuplicates(Engine.Scene scene, SceneObject managers, MenuNavigation navigation, GearDrawScreen draw)
    {
        var duplicates = managers.AddBehaviour<DuplicateCoinScreen>();
        var screen = Screen(scene, "DuplicateCoinScreen", 44, out var panel, 900f, 380f, UiStyle.Cyan);
        duplicates.screen = screen;
        duplicates.gearDrawScreen = draw;
        UiStyle.Heading(panel, "DUPLICATE COINS", UiStyle.Cyan, 10f);
        UiStyle.Label(panel, "Explain", "Every gear draw that lands on an item you own pays one. A full row trades for an item you do not own yet.",
            Placement.At(UiAlignment.UpperCenter, 0f, 54f, 840f, 24f), UiStyle.SmallSize, UiStyle.DimText, TextAlign.Center);
        duplicates.countText = UiStyle.Label(panel, "Count", "", Placement.At(UiAlignment.UpperCenter, 0f, 84f, 500f, 30f), 24f, UiStyle.Amber, TextAlign.Center);
        // Six 96 wide slots with five gaps of 40 take 776 of the 840; a seventh would need 912.
        var row = Ui.HorizontalList(panel, "Coins", Placement.At(UiAlignment.UpperCenter, 0f, 130f, 840f, 120f), spacing: 40f, alignment: UiAlignment.MiddleCenter);
        duplicates.duplicateCoinContainer = row.Object;
        (duplicates.duplicateCoinEmpty, duplicates.duplicateCoinFilled, duplicates.duplicateCoinCurrent) = (CoinEmpty.Value, CoinFilled.Value, CoinCurrent.Value);

        // The slot the row copies: the coin, its number, and the line that joins it to the next coin.
        var slot = Ui.Picture(managers, "DuplicateCoinPrefab", Placement.Center(96f, 96f), CoinEmpty.Value).Object;
        slot.GetBehaviour<Image>()!.RaycastTarget = false;
        // Hangs outside the coin's right edge and is 40 long, exactly the row's spacing, so it
        // reaches the next coin. Change the two together.
        var line = Ui.Panel(slot, "ConnectionLine", Placement.At(UiAlignment.MiddleRight, 40f, 0f, 40f, 6f), UiStyle.Cyan, raycastTarget: false);
        // A horizontally filled image can be drawn for part of its length, which lets the link
        // grow towards the next coin.
        line.Type = ImageType.Filled;
        line.FillMethod = FillMethod.Horizontal;
        // Pushed down by its own height of 22, so the number sits directly under the coin instead
        // of over its face.
        UiStyle.Label(slot, "Text", "", Placement.At(UiAlignment.LowerCenter, 0f, 22f, 60f, 22f), 18f, UiStyle.TextColor, TextAlign.Center);
        duplicates.duplicateCoinImagePrefab = slot;

        // One handler serves this button whatever its caption says: ReceiveUniqueItem is called
        // for a plain close as well as for a trade. The caption's Text is kept below so that the
        // wording can change.
        duplicates.closeButton = UiStyle.Button(panel, "CloseButton", DuplicateCoinScreen.CloseText, Placement.At(UiAlignment.LowerCenter, 0f, -22f, 380f, 56f),
            duplicates.ReceiveUniqueItem, UiStyle.Amber, 24f);
        duplicates.buttonText = duplicates.closeButton.Object.FindChild("Text")!.GetBehaviour<Text>();
        // Back does the same as the button, but only while the button is active. With the button
        // hidden, back does nothing and the screen stays up.
        managers.GetBehaviour<MenuCards>()!.Add(new MenuScreen(screen, MenuLayer.Screen) { Back = () => { if (duplicates.closeButton.Object.ActiveSelf) duplicates.ReceiveUniqueItem(); }, Blurs = true });
        return duplicates;
    }

    static RankUpScreen BuildRankUp(Engine.Scene scene, SceneObject managers, MenuNavigation navigation)
    {
        var rankUp = managers.AddBehaviour<RankUpScreen>();
        // The largest of the panels: 1180 by 560 leaves 50 at each side and 15 above and below on
        // the 1280 by 590 screen.
        var screen = Screen(scene, "ShardUpgradeMenu", 36, out var panel, 1180f, 560f, UiStyle.Green);
        rankUp.screen = screen;
        UiStyle.Heading(panel, "RANK UP", UiStyle.Green, 8f);

        // Left: the old shard gives way to the new one, the rank and the bonus under them.
        var shards = Ui.Node(panel, "Shards", Placement.At(UiAlignment.UpperLeft, 40f, 60f, 360f, 250f)).Object;
        // Both shards fill the same rectangle, so one replaces the other in place.
        rankUp.currentShard = Ui.Picture(shards, "CurrentShard", Placement.Center(170f, 200f), null);
        rankUp.nextLevelShard = Ui.Picture(shards, "NextLevelShard", Placement.Center(170f, 200f), null);
        foreach (var image in new[] { rankUp.currentShard, rankUp.nextLevelShard }) { image.PreserveAspect = true; image.RaycastTarget = false; }
        rankUp.rankText = Ui.Label(panel, "RankText", "", 40f, Rgba.White, Placement.At(UiAlignment.UpperLeft, 40f, 316f, 360f, 48f), TextAlign.Center);
        rankUp.rankText.MinFontSize = 14f;
        // The wording is fixed, so the controller gets the object to switch on or off rather than
        // its Text. The nothing-unlocked line and the locked badge are handed over the same way.
        rankUp.maximumText = UiStyle.Label(panel, "MaximumText", "TOP RANK REACHED", Placement.At(UiAlignment.UpperLeft, 40f, 404f, 360f, 26f),
            UiStyle.BodySize, UiStyle.DimText, TextAlign.Center).Object;
        rankUp.coinRewardText = UiStyle.Label(panel, "CoinRewardText", "", Placement.At(UiAlignment.UpperLeft, 40f, 368f, 360f, 32f), 26f, UiStyle.Amber, TextAlign.Center);

        // Right: what the boss unlocked, the strip of those items and their buttons.
        var right = Ui.Node(panel, "Unlocks", Placement.At(UiAlignment.UpperRight, -30f, 56f, 720f, 480f)).Object;
        rankUp.newWeaponText = UiStyle.Label(right, "NewWeaponText", "", Placement.At(UiAlignment.UpperCenter, 0f, 0f, 700f, 26f), UiStyle.BodySize, UiStyle.TextColor, TextAlign.Center);
        rankUp.newHatText = UiStyle.Label(right, "NewHatText", "", Placement.At(UiAlignment.UpperCenter, 0f, 28f, 700f, 26f), UiStyle.BodySize, UiStyle.TextColor, TextAlign.Center);
        // The unlock texts colour the item's name and how it is had.
        rankUp.newWeaponText.RichText = rankUp.newHatText.RichText = true;
        var window = Ui.Node(right, "CartoonWindow", Placement.At(UiAlignment.UpperCenter, 0f, 64f, 700f, 210f));
        var strip = window.Object.AddBehaviour<ScrollingEquipmentMenu>();
        strip.cartoonWindow = window.Object;
        strip.dragArea = window;
        strip.spaceBetweenProfileImages = 200;
        strip.selectSound = SoundBank.Instance.Get("UiClick");
        // Evaluated on each call, so the strip stops taking input while a pop-up or the purchase
        // screen is over it. A missing manager or screen counts as not showing: with no pop-up
        // manager and the purchase open, the result is true and false, hence false.
        strip.acceptsInput = () => !(strip.Scene.Game().PopUpManager?.AnyShowing ?? false) && !(strip.Scene.Game().PurchaseScreen?.Showing ?? false);
        rankUp.equipmentMenu = strip;
        var template = Ui.Node(managers, "RankUpSlotTemplate", Placement.Center(150f, 150f)).Object;
        // The slots get their picture layers from the arsenal's own helper, so a change to those
        // layers there reaches this strip too.
        ArsenalTemplate.Layers(template);
        template.AddBehaviour<EquipmentButton>();
        template.SetActive(false);
        rankUp.slotTemplate = template;
        rankUp.nothingUnlocked = UiStyle.Label(right, "NothingUnlocked", "NO NEW GEAR THIS TIME", Placement.At(UiAlignment.UpperCenter, 0f, 150f, 600f, 30f),
            22f, UiStyle.DimText, TextAlign.Center).Object;

        // The strip's focus: left and right page it, Enter equips or buys.
        var control = Ui.Button(right, "StripControl", "", Placement.At(UiAlignment.UpperCenter, 0f, 74f, 220f, 190f), new Rgba(0f, 0f, 0f, 0f));
        // The button is invisible and lies over the middle of the strip. With its image out of
        // pointer hits, drags and clicks reach the slots below, and the button serves keyboard
        // focus.
        control.Object.GetBehaviour<Image>()!.RaycastTarget = false;
        control.Object.FindChild("Text")!.GetBehaviour<Text>()!.MinFontSize = 14f;
        control.Object.AddBehaviour<StripTurner>().strip = strip;

        rankUp.equipmentNameUpgradeScreen = UiStyle.Label(right, "EquipmentName", "", Placement.At(UiAlignment.UpperCenter, 0f, 280f, 600f, 32f), 26f, UiStyle.TextColor, TextAlign.Center);
        rankUp.stateTextUpgradeScreen = UiStyle.Label(right, "StateText", "", Placement.At(UiAlignment.UpperCenter, 0f, 314f, 600f, 24f), UiStyle.BodySize, UiStyle.Cyan, TextAlign.Center);
        // The equip button, the buy button and the locked badge occupy the same spot, so they are
        // alternatives and no two should be active together.
        rankUp.equipButtonUpgradeScreen = UiStyle.Button(right, "EquipButton", "EQUIP NOW", Placement.At(UiAlignment.UpperCenter, 0f, 346f, 280f, 50f), rankUp.EquipSelected, UiStyle.Green, 22f);
        rankUp.equipButtonTextUpgradeScreen = rankUp.equipButtonUpgradeScreen.Object.FindChild("Text")!.GetBehaviour<Text>();
        rankUp.buyButtonUpgradeScreen = UiStyle.Button(right, "BuyButton", "BUY", Placement.At(UiAlignment.UpperCenter, 0f, 346f, 280f, 50f), rankUp.BuySelected, UiStyle.Amber, 22f);
        var locked = UiStyle.Label(right, "LockedBadge", "LOCKED", Placement.At(UiAlignment.UpperCenter, 0f, 352f, 280f, 40f), 22f, UiStyle.Pink, TextAlign.Center).Object;
        locked.SetActive(false);
        rankUp.lockedEquipmentButtonUpgradeScreen = locked;
        // Enter follows whichever button is active, with equip tested first. For a locked item
        // neither is active, so nothing happens.
        control.OnClick += () =>
        {
            if (rankUp.equipButtonUpgradeScreen.Object.ActiveSelf) rankUp.EquipSelected();
            else if (rankUp.buyButtonUpgradeScreen.Object.ActiveSelf) rankUp.BuySelected();
        };

        rankUp.closeScreenButton = UiStyle.Button(panel, "CloseButton", "CONTINUE", Placement.At(UiAlignment.LowerLeft, 90f, -24f, 260f, 56f), rankUp.Close, UiStyle.Pink, 24f);
        // Focus starts on the strip control, so the arrow keys page the unlocked items as soon as
        // the screen opens.
        managers.GetBehaviour<MenuCards>()!.Add(new MenuScreen(screen, MenuLayer.Screen) { Back = rankUp.Close, FirstFocus = control, Blurs = true });
        return rankUp;
    }

    // ---- the screens' own small pictures ----

    /// <summary>A soft round light to set a picture on.</summary>
    public static Sprite Halo => HaloSprite.Value;

    /// <summary>
    /// Drawn in white so that each user's tint decides the colour; Picture makes it a faint cyan.
    /// The radius of 62 in a 128 texture keeps the glow 2 short of the edges.
    /// </summary>
    static readonly Lazy<Sprite> HaloSprite = new(() =>
    {
        var t = new Texture("GearHalo", 128, 128);
        new Painter(t).Glow(64f, 64f, 62f, Rgba.White);
        return new Sprite("GearHalo", t);
    });

    /// <summary>
    /// The three coin looks differ only in colour, fill and glow, and keep the same outline, so
    /// swapping a slot's sprite does not shift the coin.
    /// </summary>
    static readonly Lazy<Sprite> CoinEmpty = new(() => Coin("DuplicateCoinEmpty", UiStyle.DimText.WithAlpha(0.35f), filled: false, glow: false));
    static readonly Lazy<Sprite> CoinFilled = new(() => Coin("DuplicateCoinFilled", UiStyle.Cyan, filled: true, glow: false));
    static readonly Lazy<Sprite> CoinCurrent = new(() => Coin("DuplicateCoinCurrent", UiStyle.Amber, filled: true, glow: true));

    // A coin with a diamond on its face: an empty ring, a full cyan coin, or the newest one glowing amber.
    static Sprite Coin(string name, Rgba color, bool filled, bool glow)
    {
        var t = new Texture(name, 96, 96);
        var p = new Painter(t);
        // Painted before the discs, which then cover its middle. It shows mainly as a rim from
        // radius 34 out to 47, just inside the 96 wide texture.
        if (glow) p.Glow(48f, 48f, 47f, color.WithAlpha(0.55f));
        p.Disc(48f, 48f, 34f, color);
        // A smaller disc over the first leaves a ring 6 wide. A filled coin's face is the ring
        // colour at 0.55 brightness, so a channel of 1 becomes 0.55 while alpha stays 0.9; an
        // empty coin gets a nearly black face.
        p.Disc(48f, 48f, 28f, filled ? color.WithAlpha(0.9f) * new Rgba(0.55f, 0.55f, 0.55f, 1f) : new Rgba(0.03f, 0.02f, 0.08f, 1f));
        // The diamond reaches 14 sideways and 18 up and down from the centre, well within the
        // face's radius of 28. It is white on a full coin and takes the ring's colour on an empty
        // one.
        p.Polygon([(48f, 30f), (62f, 48f), (48f, 66f), (34f, 48f)], filled ? Rgba.White : color);
        return new Sprite(name, t);
    }
}
