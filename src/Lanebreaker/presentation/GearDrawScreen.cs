using System.Numerics;
using Lanebreaker.Audio;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// The gear draw: a quick shuffle of item pictures lands on one item. A new item is the player's (equip it or go
/// back); an item already owned pays one duplicate coin and leads on to the duplicate-coin screen. A draw paid
/// with duplicate coins lands only on items not owned. Runs on real time, so it works while the game is paused.
/// </summary>
public sealed class GearDrawScreen : Behaviour
{
    public static GearDrawScreen? instance => GameContext.Current?.GearDrawScreen;

    public const string NothingLeftText = "YOU ALREADY OWN EVERYTHING UNLOCKED";
    public const string ClaimText = "CLAIM DUPLICATED POINT";
    public const int ShuffleFrames = 10;
    public const float ShuffleStep = 0.15f;

    public SceneObject? screen;
    public Button? backButton;
    public SceneObject? equipmentRoot;
    public Image? gearBase, gearNeon;
    public Text? gearName;
    public Button? equipButton;
    public Text? equipButtonText;
    /// <summary>The price line: what this draw costs and what the purse holds.</summary>
    public Text? priceText, resultText;
    public SceneObject? duplicatedCoinScreen;
    public Vector3 initialRotation;
    public AudioClip? equipableSFX;
    public Equipment? currentGear;
    public bool drawUniqueEquipment;
    public bool gotDuplicatedCoin;
    /// <summary>How the last draw ended (none while it shuffles).</summary>
    public GearDrawOutcome? outcome;

    protected override void Awake() => Scene.Game().GearDrawScreen = this;

    // The pose of a weapon's picture is the catalogue's (its data file says it).
    protected override void Start()
    {
        if (Scene.Game().EquipmentManager is { } catalogue) initialRotation = catalogue.InitialPose;
    }

    // Another way back to the main menu (a reset, the end of a run) leaves this screen behind it: it goes.
    protected override void Update()
    {
        if (Showing && Scene.Game().UiManager?.mainMenu is { ActiveInHierarchy: true })
        {
            StopRoutine("DrawGearRoutine");
            Drawing = false;
            drawUniqueEquipment = false;
            SetGearSpriteToUI(null);
            screen?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().GearDrawScreen == this) Scene.Game().GearDrawScreen = null;
    }

    public bool Showing => screen is { ActiveInHierarchy: true };
    public bool Drawing { get; private set; }

    /// <summary>Shows the screen and starts a draw of the kind asked.</summary>
    public void Show(bool unique)
    {
        // A duplicate-coin draw the menus closed before it landed left the flag armed: every draw says its kind.
        drawUniqueEquipment = unique;
        screen?.SetActive(true);
        DrawGear();
    }

    /// <summary>Starts the draw routine.</summary>
    public void DrawGear()
    {
        StopRoutine("DrawGearRoutine");
        StartRoutine("DrawGearRoutine", DrawGearRoutine());
    }

    IEnumerator<Wait> DrawGearRoutine()
    {
        var catalogue = Scene.Game().EquipmentManager;
        Drawing = true;
        outcome = null;
        currentGear = null;
        SetButton(backButton, visible: true, clickable: false);
        if (equipButtonText != null) equipButtonText.Value = "EQUIP";
        SetButton(equipButton, visible: true, clickable: false);
        Scene.Game().UiManager?.SetMainMenuCanvas(false);
        if (gearName != null) gearName.Value = "";
        if (resultText != null) resultText.Value = "";
        bool unique = drawUniqueEquipment;
        ShowPrice(catalogue, unique);
        for (int frames = ShuffleFrames; frames > 0; frames--)
        {
            SetGearSpriteToUI(catalogue?.DrawGearPiece(false));
            yield return Wait.ForRealSeconds(ShuffleStep);
        }

        var result = catalogue?.LandGearDraw(unique) ?? new GearDrawResult(GearDrawOutcome.NothingLeft, null);
        outcome = result.Outcome;
        if (result.Item == null)
        {
            SetGearSpriteToUI(null);
            if (gearName != null) gearName.Value = result.Outcome == GearDrawOutcome.CannotAfford ? "NOT ENOUGH " + (unique ? "DUPLICATE COINS" : "COINS") : NothingLeftText;
            if (resultText != null) resultText.Value = result.Outcome == GearDrawOutcome.CannotAfford ? "Nothing was paid." : "Nothing was paid. Beat a boss to unlock more gear.";
            SetButton(backButton, visible: true, clickable: true);
            SetButton(equipButton, visible: false, clickable: false);
            drawUniqueEquipment = false;
            Drawing = false;
            ShowPrice(catalogue, unique);
            yield break;
        }

        currentGear = result.Item;
        if (gearName != null) gearName.Value = currentGear.weaponDisplayName.ToUpperInvariant();
        SetGearSpriteToUI(currentGear);
        gearBase?.Transform.PunchScale(new Vector3(0.3f, 0.3f, 0f), 1f).SetUnscaled(true);
        yield return Wait.ForRealSeconds(ShuffleStep);

        gotDuplicatedCoin = result.Outcome == GearDrawOutcome.DuplicateCoin;
        if (equipButtonText != null) equipButtonText.Value = gotDuplicatedCoin ? ClaimText : "EQUIP";
        if (resultText != null)
            resultText.Value = gotDuplicatedCoin ? "ALREADY OWNED: +1 DUPLICATE COIN (" + Scene.Game().Profile.DuplicateCoins + " HELD)" : "NEW ITEM FOR YOUR ARSENAL!";
        if (gotDuplicatedCoin) SetButton(backButton, visible: false, clickable: false);
        else
        {
            AudioManager.PlaySfx(equipableSFX);
            SetButton(backButton, visible: true, clickable: true);
        }
        SetButton(equipButton, visible: true, clickable: true);
        drawUniqueEquipment = false;
        Drawing = false;
        ShowPrice(catalogue, unique);
    }

    void ShowPrice(EquipmentManager? catalogue, bool unique)
    {
        if (priceText == null || catalogue == null) return;
        var p = catalogue.gameplayParameters;
        priceText.Value = unique
            ? "DUPLICATE-COIN DRAW: " + p.duplicateCoinPrice + " DUPLICATE COINS  ·  HELD " + Scene.Game().Profile.DuplicateCoins
            : "GEAR DRAW: " + p.gearRandomItemPrice + "c  ·  YOUR COINS " + Scene.Game().Profile.Coins + "c";
    }

    static void SetButton(Button? button, bool visible, bool clickable)
    {
        if (button == null) return;
        button.Object.SetActive(visible);
        button.Interactable = clickable;
    }

    /// <summary>Shows an item's picture, or switches the picture off.</summary>
    public void SetGearSpriteToUI(Equipment? item) => GearPicture.Pose(equipmentRoot, gearBase, gearNeon, item, initialRotation);

    /// <summary>The equip button: equips the new item, or takes the duplicate coin on to its screen.</summary>
    public void EquipPlayer()
    {
        if (currentGear == null || Drawing) return;
        if (gotDuplicatedCoin)
        {
            gotDuplicatedCoin = false;
            screen?.SetActive(false);
            Scene.Game().DuplicateCoinScreen?.Show();
            return;
        }
        screen?.SetActive(false);
        Scene.Game().UiManager?.SetMainMenuCanvas(true);
        Scene.Game().EquipmentManager?.EquipMainCharacter(currentGear);
        Scene.Game().ArsenalScreen?.Refresh();
    }

    /// <summary>The back button: leaves for the menus.</summary>
    public void CloseUiScreen()
    {
        if (Drawing) return;
        SetGearSpriteToUI(null);
        screen?.SetActive(false);
        Scene.Game().UiManager?.SetMainMenuCanvas(true);
        Scene.Game().ArsenalScreen?.Refresh();
    }

    /// <summary>Esc or the pad's east button: back when the back button can be pressed, else on as the main button.</summary>
    public void Back()
    {
        if (Drawing) return;
        if (backButton is { Interactable: true } && backButton.Object.ActiveSelf) CloseUiScreen();
        else if (gotDuplicatedCoin) EquipPlayer();
    }
}
