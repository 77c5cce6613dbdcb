using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// The duplicate coins collected, as a row of numbered slots joined by lines: the coins held look collected, the
/// newest one glows, and the line to it draws itself. With a full row the main button trades the coins for a draw
/// among the items not owned yet; otherwise it closes.
/// </summary>
public sealed class DuplicateCoinScreen : Behaviour
{
    public static DuplicateCoinScreen? instance => GameContext.Current?.DuplicateCoinScreen;

    public const string CloseText = "CLOSE";
    public const string ReceiveText = "RECEIVE UNIQUE ITEM";

    public SceneObject? screen;
    public SceneObject? duplicateCoinContainer;
    public SceneObject? duplicateCoinImagePrefab;
    public Sprite? duplicateCoinEmpty, duplicateCoinFilled, duplicateCoinCurrent;
    public List<SceneObject> coinsImageList = new();
    public Button? closeButton;
    public Text? buttonText, countText;
    public GearDrawScreen? gearDrawScreen;

    protected override void Awake() => Scene.Game().DuplicateCoinScreen = this;

    // Another way back to the main menu (a reset, the end of a run) leaves this screen behind it: it goes.
    protected override void Update()
    {
        if (Showing && Scene.Game().UiManager?.mainMenu is { ActiveInHierarchy: true })
        {
            StopRoutine("ActivateCurrentCoinsAnimation");
            screen?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().DuplicateCoinScreen == this) Scene.Game().DuplicateCoinScreen = null;
    }

    protected override void Start() => BuildSlots();

    public bool Showing => screen is { ActiveInHierarchy: true };

    int Price => Scene.Game().EquipmentManager?.gameplayParameters.duplicateCoinPrice ?? 5;

    /// <summary>One numbered slot per duplicate coin a trade takes.</summary>
    public void BuildSlots()
    {
        if (coinsImageList.Count > 0 || duplicateCoinImagePrefab == null || duplicateCoinContainer == null) return;
        for (int k = 1; k <= Price; k++)
        {
            var slot = Scene.Clone(duplicateCoinImagePrefab, duplicateCoinContainer);
            slot.Name = "DuplicateCoin" + k;
            slot.SetActive(true);
            slot.Transform.LocalScale = System.Numerics.Vector3.One;
            var number = slot.FindChild("Text")?.GetBehaviour<Text>();
            if (number != null) number.Value = k.ToString();
            // The last slot has no next slot to join.
            if (k == Price) slot.FindChild("ConnectionLine")?.SetActive(false);
            coinsImageList.Add(slot);
        }
        duplicateCoinImagePrefab.SetActive(false);
    }

    /// <summary>Opens the screen and plays the collected coins.</summary>
    public void Show()
    {
        BuildSlots();
        screen?.SetActive(true);
        StopRoutine("ActivateCurrentCoinsAnimation");
        StartRoutine("ActivateCurrentCoinsAnimation", ActivateCurrentCoinsAnimation());
    }

    IEnumerator<Wait> ActivateCurrentCoinsAnimation()
    {
        int held = Scene.Game().Profile.DuplicateCoins, price = Price;
        Scene.Game().UiManager?.SetMainMenuCanvas(false);
        closeButton?.Object.SetActive(false);
        if (countText != null) countText.Value = Math.Min(held, price) + " / " + price + " DUPLICATE COINS FOR A UNIQUE ITEM";
        int last = Math.Clamp(held - 2, -1, price - 2);
        for (int i = 0; i < coinsImageList.Count; i++) SetSlot(i, i <= last ? duplicateCoinFilled : duplicateCoinEmpty, i <= last ? 1f : 0f);
        if (last >= 0)
        {
            var line = Line(last);
            float remaining = 1f;
            while (remaining > 0f)
            {
                if (line != null) line.FillAmount = 1f - remaining;
                yield return Wait.NextFrame;
                remaining -= Scene.Time.UnscaledDeltaTime;
            }
            if (line != null) line.FillAmount = 1f;
        }
        yield return Wait.ForRealSeconds(0.5f);
        if (held > 0 && last + 1 < coinsImageList.Count) SetSlot(last + 1, duplicateCoinCurrent, null);
        closeButton?.Object.SetActive(true);
        bool full = held >= price;
        if (buttonText != null) buttonText.Value = full ? ReceiveText : CloseText;
        if (full && gearDrawScreen != null) gearDrawScreen.drawUniqueEquipment = true;
    }

    void SetSlot(int i, Sprite? look, float? lineFill)
    {
        var image = coinsImageList[i].GetBehaviour<Image>();
        if (image != null) image.Sprite = look;
        var line = Line(i);
        if (line != null && lineFill is { } fill) line.FillAmount = fill;
    }

    Image? Line(int i) => i >= 0 && i < coinsImageList.Count ? coinsImageList[i].FindChild("ConnectionLine")?.GetBehaviour<Image>() : null;

    /// <summary>Whether slot i shows the collected, current or empty look (for the display and its tests).</summary>
    public string SlotLook(int i)
    {
        var sprite = coinsImageList[i].GetBehaviour<Image>()?.Sprite;
        return sprite == duplicateCoinCurrent ? "current" : sprite == duplicateCoinFilled ? "collected" : "empty";
    }

    public float LineFill(int i) => Line(i)?.FillAmount ?? 0f;

    /// <summary>The main button: a full row opens the duplicate-coin draw, otherwise the menus come back.</summary>
    public void ReceiveUniqueItem()
    {
        StopRoutine("ActivateCurrentCoinsAnimation");
        screen?.SetActive(false);
        if (Scene.Game().Profile.DuplicateCoins < Price)
        {
            Scene.Game().UiManager?.SetMainMenuCanvas(true);
            Scene.Game().ArsenalScreen?.Refresh();
            return;
        }
        gearDrawScreen?.Show(unique: true);
    }
}
