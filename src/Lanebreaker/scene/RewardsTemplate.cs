/*
 * Creates the reward behaviours and their cards and wires them to one another; it lays things out
 * and pays nothing itself. Build is the entry point: it puts the behaviours on one Rewards object,
 * draws the break card on a canvas of its own and the other cards on a shared one, and registers
 * each card with the menu navigation through AddCard. Order matters inside it, because the break
 * provider, the name card and the leaderboard must exist before the ads and services that call
 * them.
 */
using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Engine;
using Lanebreaker.Platform;
using Lanebreaker.Presentation;
using Lanebreaker.Rewards;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The rewards and services: the reward clocks, the daily reward screen, the end-of-run offers and the free gift,
/// the rewarded break, the rate prompt, the player-name card and the leaderboard, with their tuning.
/// </summary>
public static class RewardsTemplate
{
    /// <summary>The break provider's configuration: its key (86 characters) and units (16 hexadecimal digits).</summary>
    public const string SdkKey = "lanebreaker-local-rewarded-break-00000000000000000000000000000000000000000000000000000";
    public const string RewardedUnitId = "4c42524557415244", InterstitialUnitId = "4c42494e54455253";
    /// <summary>The game's store page and its leaderboard (18 characters, as the services console issues them).</summary>
    public const string StoreUrl = "https://lanebreaker.game/rate";
    public const string LeaderboardId = "LBlanebreakerBEST1";

    /// <summary>
    /// The reward handler and the break provider each take their own copy through ToList, so
    /// changing one list at run time reaches neither the other list nor this array.
    /// </summary>
    public static readonly string[] Tips =
    {
        "Strike three times in quick succession for a full chain.",
        "A blocker backs off when struck: strike again before it comes back.",
        "A jumper leaps to another lane when struck: follow it.",
        "An amber glow and arrow: that enemy steps into your lane. Meet it there.",
        "Enemies that pass you on another lane cost a multiplier level.",
        "Coins in a row double when your multiplier is high.",
        "Finish every mission and the next run is a boss fight.",
    };

    /// <summary>
    /// The break's order is the higher one, so its card is drawn over a reward card that is still
    /// showing when the break begins.
    /// </summary>
    const int OverlayOrder = 40, BreakOrder = 45;
    /// <summary>
    /// SaveNoticeTemplate uses this value for its panel too, so a change here also alters how solid
    /// the start notice looks.
    /// </summary>
    public const float OpaqueAlpha = 0.97f;

    /// <summary>
    /// Needs a UiManager that is already furnished: MenuNavigation on its object with a cards list,
    /// the main menu and its canvas, the pop-ups and the end-of-run buttons. The null-forgiving
    /// marks check nothing, so a missing piece fails only where it is first used.
    /// </summary>
    public static void Build(Engine.Scene scene, GameSetup setup, UiManager ui)
    {
        var navigation = ui.Object.GetBehaviour<MenuNavigation>()!;
        // Held for the leaderboard's tell callback, which runs later and so uses the pop-ups that
        // ui had at build time, even if ui.popUps is replaced afterwards.
        var pop = ui.popUps!;
        var root = scene.CreateObject("Rewards");

        var clocks = root.AddBehaviour<FreePrizeRealTimeManager>();
        // Read as hours, minutes and seconds, the waits grow from 5 and 30 minutes to 2, 6 and 12
        // hours. The gift amounts on the handler below also have five entries, so compare the two
        // lists when adding or removing a step.
        clocks.freePrizeCooldownTier = new() { new(0, 5, 0), new(0, 30, 0), new(2, 0, 0), new(6, 0, 0), new(12, 0, 0) };
        clocks.dailyReWardCooldownParameter = new(24, 0, 0);
        clocks.gameOverRewardCooldownParameter = new(0, 30, 0);

        var handler = root.AddBehaviour<RewardHandler>();
        handler.rewardTips = Tips.ToList();
        handler.freeGiftCoins = new() { 20, 30, 50, 80, 120 };
        handler.rewardColors = new()
        {
            new() { rewardType = GameOverRewardTypes.WATCHADD, rewardColor = Rgba.FromHex("#3a1d5c") },
            new() { rewardType = GameOverRewardTypes.BUYANEWITEM, rewardColor = Rgba.FromHex("#143a4a") },
            new() { rewardType = GameOverRewardTypes.CLAIMGIFT, rewardColor = Rgba.FromHex("#4a3410") },
            new() { rewardType = GameOverRewardTypes.SHOWTIP, rewardColor = Rgba.FromHex("#1a1a3a") },
            new() { rewardType = GameOverRewardTypes.BUYDUPLICATECOINITEM, rewardColor = Rgba.FromHex("#14402a") },
        };
        // These buttons were made elsewhere and must already carry a GameOverRewardTypeHolder:
        // without one, the first assignment in the loop throws. A missing Image or Button is not
        // caught here, as the holder then simply keeps null.
        foreach (var button in ui.gameOverRewardButtons)
        {
            var holder = button.GetBehaviour<GameOverRewardTypeHolder>()!;
            holder.image = button.GetBehaviour<Image>();
            holder.button = button.GetBehaviour<Button>();
        }

        // Built before the ads behaviour because that needs it as its provider, which is how a
        // request for a rewarded break ends up at this card.
        var rewardedBreak = BuildBreakCard(scene, root, navigation);
        var ads = root.AddBehaviour<RewardAds>();
        (ads.sdkKey, ads.rewardedAdUnitId, ads.interstitialAdUnitId) = (SdkKey, RewardedUnitId, InterstitialUnitId);
        ads.provider = rewardedBreak;

        // The six cards built below share this canvas. Each one starts hidden, and AddCard marks
        // them OneAtATime.
        var overlays = Ui.CreateCanvas(scene, "RewardsCanvas", OverlayOrder);
        var daily = BuildDaily(root, overlays.Object, navigation);
        var offer = BuildGameOverOffer(root, overlays.Object, navigation);
        var boss = BuildBossOffer(root, overlays.Object, navigation);
        var rate = BuildRatePrompt(root, overlays.Object, navigation, ui, setup);
        var name = BuildNameEntry(root, overlays.Object, navigation);
        var board = BuildLeaderboard(root, overlays.Object, navigation);

        // The services reach the interface only through these two callbacks: the first puts the
        // name question to the name card, the second ignores its argument and opens the
        // leaderboard. Both cards therefore have to be built before this line.
        var services = new LocalGameServices(scene.Store, scene.Clock, (prompt, answer) => name.Ask(prompt, answer), _ => board.Open());
        // The board and the services refer to each other, so the board is built first and given
        // this function afterwards. It reads the name at each call, and a name changed later is
        // picked up without rebuilding anything.
        board.playerName = () => services.PlayerName;
        var leaderboard = root.AddBehaviour<LeaderboardManager>();
        leaderboard.leaderboardId = LeaderboardId;
        leaderboard.services = services;
        leaderboard.tell = text => pop.CreateWarningPopUp(text, root, "CloseRewardPopUp");
        // The row may sit on a screen that is still hidden, hence the search through inactive
        // objects. A scene without the row is accepted and only goes without the name change.
        var row = scene.FindBehaviour<ProfileNameRow>(includeInactive: true);
        if (row != null)
        {
            // The current name is read when the row is used, not at build time, so the card is
            // handed the latest one. The answer goes back through SetName.
            row.change = () => name.Ask(SignInPrompt.Always, n => services.SetName(n), services.PlayerName, "CHANGE YOUR PLAYER NAME");
            row.current = () => services.PlayerName;
        }

        BuildFreeGiftButton(ui, handler);

    }

    // ---- pieces ----

    // A card over the menu: it keeps the other cards shut while it shows and blurs the stage behind.
    static void AddCard(MenuNavigation navigation, SceneObject screen, Action back, Selectable? firstFocus, bool typing = false) =>
        navigation.cards!.Add(new MenuScreen(screen, MenuLayer.Card) { Back = back, FirstFocus = firstFocus, Blurs = true, OneAtATime = true, Typing = typing });

    /// <summary>
    /// Makes the common frame of a card: a full-canvas node with a dim layer and a centred panel.
    /// The caller fills the panel but registers and shows the returned screen, since hiding the
    /// panel alone would leave the dim layer catching the pointer.
    /// </summary>
    static SceneObject Screen(SceneObject canvas, string name, float width, float height, Rgba edge, out SceneObject panel)
    {
        var screen = Ui.Node(canvas, name, Placement.Fill).Object;
        // Dims the stage and catches the pointer, so nothing underneath is pressed.
        Ui.Panel(screen, "Dim", Placement.Fill, new Rgba(0f, 0f, 0.02f, 0.72f));
        panel = UiStyle.Panel(screen, "Panel", Placement.Center(width, height), edge).Object;
        // Solid: the menu's buttons must not show through the card's own lines.
        panel.GetBehaviour<Image>()!.Color = UiStyle.PanelColor.WithAlpha(OpaqueAlpha);
        // Hidden before the caller adds its content. The behaviour that runs the card sits on the
        // Rewards object, outside this node, so it is not switched off along with the screen.
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// A colour made with new cannot be a default argument in C#, so null stands for the usual text
    /// colour and is replaced inside.
    /// </summary>
    static Text Body(SceneObject parent, string name, string text, Placement place, float size = UiStyle.BodySize, Rgba? color = null)
    {
        var label = UiStyle.Label(parent, name, text, place, size, color ?? UiStyle.TextColor, TextAlign.Center);
        label.Wrap = true;
        return label;
    }

    static Image Coin(SceneObject parent, string name, Placement place) => Ui.Picture(parent, name, place, PropArt.Coin);

    // ---- the rewarded break ----

    static RewardedBreak BuildBreakCard(Engine.Scene scene, SceneObject root, MenuNavigation navigation)
    {
        var provider = root.AddBehaviour<RewardedBreak>();
        provider.tips = Tips.ToList();
        var canvas = Ui.CreateCanvas(scene, "RewardedBreakCanvas", BreakOrder);
        var card = Ui.Node(canvas.Object, "RewardedBreak", Placement.Fill).Object;
        // Covers the whole screen and is almost solid, so the card or stage behind the break
        // barely shows.
        Ui.Panel(card, "Back", Placement.Fill, new Rgba(0.02f, 0.01f, 0.06f, 0.985f));
        provider.cardGroup = Ui.Group(card);
        UiStyle.Label(card, "Caption", "A SHORT BREAK", Placement.At(UiAlignment.UpperCenter, 0f, 40f, 800f, 30f), 22f, UiStyle.Cyan, TextAlign.Center);
        var panel = UiStyle.Panel(card, "Panel", Placement.Center(860f, 360f, 0f, -20f), UiStyle.Pink).Object;
        provider.pageTitle = UiStyle.Label(panel, "PageTitle", "", Placement.TopStrip(44f, 18f), UiStyle.TitleSize, UiStyle.Pink, TextAlign.Center);
        provider.pageBody = Body(panel, "PageBody", "", Placement.Stretch(40f, 80f, 40f, 30f), 24f);

        var ring = Ui.Node(card, "Countdown", Placement.At(UiAlignment.LowerCenter, 0f, -140f, 520f, 60f)).Object;
        // The number takes the first 60 of the strip's 520 and the bar starts at 70, leaving it
        // 450 wide; 22 off the top and bottom of 60 makes it 16 high.
        provider.countdownFill = Ui.Bar(ring, "Bar", Placement.Stretch(70f, 22f, 0f, 22f), UiStyle.ButtonColor, UiStyle.Amber);
        provider.countdownText = UiStyle.Label(ring, "Seconds", "5", Placement.At(UiAlignment.MiddleLeft, 0f, 0f, 60f, 60f), 44f, UiStyle.Amber, TextAlign.Center);
        provider.countdownText.Object.AddBehaviour<TextPulse>().text = provider.countdownText;
        provider.statusText = UiStyle.Label(card, "Status", "", Placement.At(UiAlignment.LowerCenter, 0f, -108f, 800f, 26f), UiStyle.BodySize, UiStyle.DimText, TextAlign.Center);
        provider.leaveButton = UiStyle.Button(card, "LeaveButton", "LEAVE (NO REWARD)", Placement.At(UiAlignment.LowerCenter, 0f, -36f, 340f, 54f), edge: UiStyle.Pink, fontSize: 22f);
        provider.card = card;
        AddCard(navigation, card, provider.Leave, null);
        return provider;
    }

    // ---- the daily reward ----

    static DailyRewardScreen BuildDaily(SceneObject root, SceneObject canvas, MenuNavigation navigation)
    {
        var daily = root.AddBehaviour<DailyRewardScreen>();
        var screen = Screen(canvas, "DailyRewardScreen", 1040f, 470f, UiStyle.Amber, out var panel);
        daily.dailyRewardScreen = screen;
        UiStyle.Heading(panel, "DAILY REWARD", UiStyle.Amber, 14f).FontSize = 36f;
        UiStyle.Label(panel, "Subtitle", DailyRewardScreen.Subtitle, Placement.TopStrip(26f, 60f),
            UiStyle.BodySize, UiStyle.DimText, TextAlign.Center);
        // The spacing must equal the width of the link drawn on each tile, 22, for the link to
        // span the gap exactly. Tiles are 118 wide, so seven of them with six gaps take 826 + 132
        // = 958 of the 1000 available.
        var row = Ui.HorizontalList(panel, "Days", Placement.Stretch(20f, 104f, 20f, 190f), spacing: 22f);
        daily.dailyRewardItensContainer = row.Object;

        // The day item the row copies: a tile with its day, a coin, its amount and the link to the next day.
        var item = Ui.Panel(root, "DailyRewardItem", new Placement(Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(118f, 150f)), daily.dailyRewardEmpty).Object;
        UiStyle.Edge(item, UiStyle.Amber.WithAlpha(0.6f));
        UiStyle.Label(item, "Text", "DAY 1", Placement.TopStrip(28f, 8f), UiStyle.BodySize, UiStyle.TextColor, TextAlign.Center);
        Coin(item, "Coin", Placement.Center(54f, 54f, 0f, 2f));
        UiStyle.Label(item, "RewardContent", "+0 coins", Placement.BottomStrip(26f, 8f), 18f, UiStyle.Amber, TextAlign.Center);
        // Anchored to the middle of the tile's right edge with its pivot on its own left side, so
        // it sticks out into the gap towards the next day instead of covering the tile.
        var line = Ui.Panel(item, "ConnectionLine", new Placement(new(1f, 0.5f), new(1f, 0.5f), new(0f, 0.5f), Vector2.Zero, new(22f, 6f)), UiStyle.Green, raycastTarget: false);
        line.Type = ImageType.Filled;
        line.FillMethod = FillMethod.Horizontal;
        // A filled image with amount 0 draws nothing, so a copied tile starts with its link empty
        // until the amount is raised.
        line.FillAmount = 0f;
        // The pattern tile hangs under the Rewards object, not under the row, so it is not itself
        // one of the days in the list.
        daily.dailyRewardPrefab = item;

        daily.todayText = UiStyle.Label(panel, "Today", "", Placement.At(UiAlignment.LowerCenter, 0f, -112f, 600f, 34f), 26f, UiStyle.Amber, TextAlign.Center);
        daily.claimRewardButton = UiStyle.Button(panel, "ClaimButton", "TAKE THE COINS", Placement.At(UiAlignment.LowerCenter, -200f, -28f, 360f, 60f), daily.ReceiveReward, UiStyle.Green);
        daily.watchAdButton = UiStyle.Button(panel, "WatchButton", "DOUBLE THEM: SHORT BREAK", Placement.At(UiAlignment.LowerCenter, 200f, -28f, 360f, 60f), daily.WatchDailyRewardAd, UiStyle.Amber, 22f);
        AddCard(navigation, screen, daily.Back, daily.claimRewardButton);
        return daily;
    }

    // ---- the end-of-run offers ----

    static GameOverAdReward BuildGameOverOffer(SceneObject root, SceneObject canvas, MenuNavigation navigation)
    {
        var offer = root.AddBehaviour<GameOverAdReward>();
        var screen = Screen(canvas, "GameOverRewardScreen", 680f, 360f, UiStyle.Amber, out var panel);
        offer.gameOverRewardScreen = screen;
        UiStyle.Heading(panel, "YOUR RUN'S COINS AGAIN?", UiStyle.Amber, 16f);
        Body(panel, "Text", "Take a short break and this run's coins are paid a second time.", Placement.Stretch(40f, 66f, 40f, 210f));
        Coin(panel, "Coin", Placement.Center(64f, 64f, -70f, -10f));
        offer.totalCoinsText = UiStyle.Label(panel, "TotalCoins", "0", Placement.Center(160f, 64f, 40f, -10f), 48f, UiStyle.Amber, TextAlign.Left);
        offer.watchAdButton = UiStyle.Button(panel, "WatchButton", "TAKE THE BREAK", Placement.At(UiAlignment.LowerCenter, -150f, -28f, 270f, 58f), offer.WatchAd, UiStyle.Amber);
        UiStyle.Button(panel, "NoButton", "NO, THANKS", Placement.At(UiAlignment.LowerCenter, 150f, -28f, 270f, 58f), offer.CloseDailyRewardScreen, UiStyle.Pink);
        // CloseDailyRewardScreen is this offer's own method, whatever its name suggests. Back and
        // the NO, THANKS button share it, so both ways of refusing behave alike.
        AddCard(navigation, screen, offer.CloseDailyRewardScreen, offer.watchAdButton);
        return offer;
    }

    static GameOverBossTryAgain BuildBossOffer(SceneObject root, SceneObject canvas, MenuNavigation navigation)
    {
        var boss = root.AddBehaviour<GameOverBossTryAgain>();
        var screen = Screen(canvas, "GameOverBossTryAgain", 680f, 340f, UiStyle.Pink, out var panel);
        boss.gameOverBossTryAgain = screen;
        UiStyle.Heading(panel, "FIGHT THE BOSS AGAIN?", UiStyle.Pink, 16f);
        Body(panel, "Text", "Take a short break and go straight back into the same boss fight. Once per boss.", Placement.Stretch(40f, 70f, 40f, 110f), 22f);
        boss.watchAdButton = UiStyle.Button(panel, "WatchButton", "TRY AGAIN", Placement.At(UiAlignment.LowerCenter, -150f, -28f, 270f, 58f), boss.WatchAd, UiStyle.Pink);
        UiStyle.Button(panel, "NoButton", "NOT NOW", Placement.At(UiAlignment.LowerCenter, 150f, -28f, 270f, 58f), boss.CloseTryAgainScreen, UiStyle.Cyan);
        AddCard(navigation, screen, boss.CloseTryAgainScreen, boss.watchAdButton);
        return boss;
    }

    /// <summary>The free gift waits on the main menu under the missions, counting its clock down.</summary>
    static void BuildFreeGiftButton(UiManager ui, RewardHandler handler)
    {
        var button = UiStyle.Button(ui.mainMenu!, "FreeGiftButton", "Claim your daily gift", Placement.At(UiAlignment.UpperLeft, 30f, 392f, 300f, 54f), edge: UiStyle.Amber, fontSize: 20f);
        var obj = button.Object;
        var holder = obj.AddBehaviour<GameOverRewardTypeHolder>();
        // Relies on UiStyle.Button naming its caption child "Text"; under another name the lookup
        // gives null and this line throws.
        holder.label = obj.FindChild("Text")!.GetBehaviour<Text>();
        holder.image = obj.GetBehaviour<Image>();
        holder.button = button;
        holder.rewardType = GameOverRewardTypes.CLAIMGIFT;
        // Attached after creation because the handler wants the button's own object, which does
        // not exist until the button has been made.
        button.OnClick += () => handler.ClaimFreeGift(obj);
        obj.AddBehaviour<FreeGiftReturn>();
    }

    // ---- the rate prompt ----

    static RateAppHandler BuildRatePrompt(SceneObject root, SceneObject canvas, MenuNavigation navigation, UiManager ui, GameSetup setup)
    {
        var rate = root.AddBehaviour<RateAppHandler>();
        rate.storeUrl = StoreUrl;
        // The page is opened through the opener that the host supplies in the setup, so the prompt
        // itself does not depend on the platform.
        rate.urlOpener = setup.UrlOpener;
        var screen = Screen(canvas, "RateAppPrompt", 680f, 360f, UiStyle.Cyan, out var panel);
        rate.rateAppContainer = screen;
        UiStyle.Heading(panel, "ENJOYING LANEBREAKER?", UiStyle.Cyan, 16f);
        Body(panel, "Text", "Tell other players what you think on the game's page. As thanks, your purse gets:", Placement.Stretch(40f, 66f, 40f, 200f), 22f);
        // The amount starts just right of the coin (its left edge 6 px past the coin's right one), never under it.
        Coin(panel, "Coin", Placement.Center(56f, 56f, -76f, 0f));
        // The coin is centred at -76 and 56 wide, so it ends at -48; this label is centred at 58
        // and 200 wide, so it starts at -42. Changing either width means moving a centre.
        rate.priceCoinsText = UiStyle.Label(panel, "Price", "", Placement.Center(200f, 56f, 58f, 0f), 34f, UiStyle.Amber, TextAlign.Left);
        var yes = UiStyle.Button(panel, "RateButton", "RATE THE GAME", Placement.At(UiAlignment.LowerCenter, -150f, -28f, 270f, 58f), rate.RateTheApp, UiStyle.Green);
        UiStyle.Button(panel, "NoButton", "NO, THANKS", Placement.At(UiAlignment.LowerCenter, 150f, -28f, 270f, 58f), rate.DontRateTheApp, UiStyle.Pink);
        AddCard(navigation, screen, rate.DontRateTheApp, yes);
        // The prompt is asked each time the main menu comes back.
        ui.mainMenuCanvas!.AddBehaviour<RateAppTry>().rateAppHandler = rate;
        return rate;
    }

    // ---- the player name ----

    static ProfileNameEntry BuildNameEntry(SceneObject root, SceneObject canvas, MenuNavigation navigation)
    {
        var entry = root.AddBehaviour<ProfileNameEntry>();
        var screen = Screen(canvas, "ProfileNameEntry", 760f, 470f, UiStyle.Cyan, out var panel);
        entry.screen = screen;
        entry.captionText = UiStyle.Heading(panel, "YOUR NAME FOR THE LEADERBOARD", UiStyle.Cyan, 14f);
        var field = UiStyle.Panel(panel, "Field", Placement.At(UiAlignment.UpperCenter, 0f, 64f, 420f, 56f), UiStyle.Amber).Object;
        entry.nameText = UiStyle.Label(field, "Name", "", Placement.Fill, 34f, UiStyle.TextColor, TextAlign.Center);
        entry.hintText = UiStyle.Label(panel, "Hint", ProfileNameEntry.HintFor(0), Placement.TopStrip(24f, 126f), UiStyle.SmallSize, UiStyle.DimText, TextAlign.Center);
        const string keys = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        for (int i = 0; i < keys.Length; i++)
        {
            // Copied into a variable of the loop body so that each key's handler keeps its own
            // character. A handler that read keys[i] would see i after the loop, at 36, and throw
            // when pressed.
            char c = keys[i];
            int col = i % 12, line = i / 12;
            UiStyle.Button(panel, "Key" + c, c.ToString(), Placement.At(UiAlignment.UpperLeft, 38f + col * 57f, 160f + line * 54f, 50f, 46f), () => entry.Type(c), UiStyle.Cyan, 22f);
        }
        // The pad and the mouse have no space bar: a key of its own under the letters.
        UiStyle.Button(panel, "KeySpace", "SPACE", Placement.At(UiAlignment.UpperCenter, 0f, 322f, 300f, 46f), () => entry.Type(' '), UiStyle.Cyan, 22f);
        UiStyle.Button(panel, "EraseButton", "ERASE", Placement.At(UiAlignment.LowerCenter, -240f, -26f, 200f, 54f), entry.Erase, UiStyle.Amber, 22f);
        entry.okButton = UiStyle.Button(panel, "OkButton", "OK", Placement.At(UiAlignment.LowerCenter, 0f, -26f, 200f, 54f), entry.Confirm, UiStyle.Green);
        UiStyle.Button(panel, "SkipButton", "SKIP", Placement.At(UiAlignment.LowerCenter, 240f, -26f, 200f, 54f), entry.Skip, UiStyle.Pink, 22f);
        // Typing is set for this card and left false for the others, as this one takes characters.
        // Back does the same as SKIP.
        AddCard(navigation, screen, entry.Skip, entry.okButton, typing: true);
        return entry;
    }

    // ---- the leaderboard ----

    static LeaderboardScreen BuildLeaderboard(SceneObject root, SceneObject canvas, MenuNavigation navigation)
    {
        var board = root.AddBehaviour<LeaderboardScreen>();
        var screen = Screen(canvas, "LeaderboardScreen", 900f, 580f, UiStyle.Cyan, out var panel);
        board.screen = screen;
        UiStyle.Heading(panel, "LEADERBOARD", UiStyle.Cyan, 12f).FontSize = 36f;
        board.playerText = UiStyle.Label(panel, "Player", "", Placement.TopStrip(24f, 56f), UiStyle.SmallSize, UiStyle.DimText, TextAlign.Center);
        // Left edges, widths and captions are read by the same column index, so the three arrays
        // must stay equal in length. Each column ends before the next begins: NAME runs from 90 to
        // 320 and SCORE starts at 330.
        float[] x = { 30f, 90f, 330f, 530f, 690f };
        float[] w = { 56f, 230f, 190f, 150f, 180f };
        string[] head = { "#", "NAME", "SCORE", "DISTANCE", "DATE" };
        for (int c = 0; c < head.Length; c++)
            UiStyle.Label(panel, "Head" + c, head[c], Placement.At(UiAlignment.UpperLeft, x[c], 88f, w[c], 24f), UiStyle.SmallSize, UiStyle.Cyan, c >= 2 ? TextAlign.Right : TextAlign.Left);
        // All the rows are made once, up to the capacity of the records, and start hidden. Ten
        // rows end at 116 + 9 * 38 + 34 = 492, above the BACK button's top at 510; an eleventh
        // would reach 530 and run under it.
        for (int i = 0; i < Progress.LeaderboardRecords.Capacity; i++)
        {
            var row = Ui.Node(panel, "Row" + i, Placement.At(UiAlignment.UpperLeft, 20f, 116f + i * 38f, 860f, 34f)).Object;
            Ui.Panel(row, "Back", Placement.Fill, new Rgba(1f, 1f, 1f, i % 2 == 0 ? 0.05f : 0.02f), raycastTarget: false);
            // Columns are measured from the panel but a cell is placed inside its row, which
            // starts at 20, so that much is taken off: NAME sits at 70 in the row and at 90 on the
            // panel, under its heading.
            Text Cell(int c) => UiStyle.Label(row, head[c] + "Cell", "", Placement.At(UiAlignment.UpperLeft, x[c] - 20f, 3f, w[c], 28f), UiStyle.BodySize,
                c == 0 ? UiStyle.DimText : UiStyle.TextColor, c >= 2 ? TextAlign.Right : TextAlign.Left);
            // The cells go in as a tuple in the order of the headings, so a new column needs a
            // change here and in the tuple's type as well as in the arrays.
            board.rows.Add((Cell(0), Cell(1), Cell(2), Cell(3), Cell(4)));
            row.SetActive(false);
        }
        board.emptyText = Body(panel, "Empty", "No runs yet. Finish a run and it shows here.", Placement.Stretch(60f, 220f, 60f, 220f), 24f, UiStyle.DimText);
        var back = UiStyle.Button(panel, "BackButton", "BACK", Placement.At(UiAlignment.LowerCenter, 0f, -20f, 260f, 50f), board.Close, UiStyle.Pink, 22f);
        AddCard(navigation, screen, board.Close, back);
        return board;
    }
}
