using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// The two modal pop-ups: a decision (confirm or deny) and a warning (acknowledge). The answer goes to the
/// caller's target as a message by name; the target's handlers act and close the pop-up.
/// </summary>
public sealed class PopUpManager : Behaviour
{
    public static PopUpManager? instance => GameContext.Current?.PopUpManager;

    public SceneObject? confirmUsePopUp;
    public Text? confirmPopUpDescription;
    public SceneObject? currentPopUpMessageTarget;
    public string currentPopUpMessage = "";
    public string currentPopUpDenyMessage = "";
    public SceneObject? warningPopUp;
    public Text? warningPopUpDescription;
    public bool popUpActive;

    protected override void Awake()
    {
        if (Scene.Game().PopUpManager is { } other && other != this && !other.Object.IsDestroyed)
        {
            Scene.DestroyImmediate(Object);
            return;
        }
        Scene.Game().PopUpManager = this;
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().PopUpManager == this) Scene.Game().PopUpManager = null;
    }

    /// <summary>True while either pop-up shows (it takes the keyboard and the pad from the screen below).</summary>
    public bool AnyShowing => Showing(confirmUsePopUp) || Showing(warningPopUp);
    public bool DecisionShowing => Showing(confirmUsePopUp);
    public bool WarningShowing => Showing(warningPopUp);

    static bool Showing(SceneObject? o) => o != null && !o.IsDestroyed && o.ActiveInHierarchy;

    public void CreateDecisionPopUp(string description, SceneObject? confirmObjectTarget, string confirmMessage, string denyMessage)
    {
        popUpActive = true;
        currentPopUpMessageTarget = confirmObjectTarget;
        currentPopUpMessage = confirmMessage ?? "";
        currentPopUpDenyMessage = denyMessage ?? "";
        if (confirmPopUpDescription != null) confirmPopUpDescription.Value = description ?? "";
        confirmUsePopUp?.SetActive(true);
    }

    public void CreateWarningPopUp(string description, SceneObject? confirmObjectTarget, string confirmMessage)
    {
        if (warningPopUpDescription != null) warningPopUpDescription.Value = description ?? "";
        currentPopUpMessageTarget = confirmObjectTarget;
        currentPopUpMessage = confirmMessage ?? "";
        warningPopUp?.SetActive(true);
    }

    public void ConfirmCurrentPopUp() => Send(currentPopUpMessage);

    // The deny answer is guarded by the confirm name too: a pop-up made without a confirm answer has none to give.
    public void DenyCurrentPopUp()
    {
        if (currentPopUpMessage.Length == 0) return;
        Send(currentPopUpDenyMessage);
    }

    public void SendWarningPopUp() => ConfirmCurrentPopUp();

    void Send(string message)
    {
        var target = currentPopUpMessageTarget;
        if (target == null || target.IsDestroyed || currentPopUpMessage.Length == 0 || message.Length == 0) return;
        target.SendMessage(message);
    }

    public void ClosePopUpDecision()
    {
        popUpActive = false;
        confirmUsePopUp?.SetActive(false);
    }

    public void CloseWarningPopUp()
    {
        popUpActive = false;
        warningPopUp?.SetActive(false);
    }
}
