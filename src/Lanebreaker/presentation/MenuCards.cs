using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// The cards and screens that stand over the main menu one at a time (the daily reward, the end-of-run offers, the
/// rate prompt, the name card, the board, the break card, the pop-ups, the settings, the statistics): a card opens
/// only while none of the others shows. The rule is kept here once; each card asks it with its own screen.
/// </summary>
public sealed class MenuCards : Behaviour
{
    /// <summary>Every screen that keeps the others shut while it shows.</summary>
    public List<SceneObject> screens = new();

    protected override void Awake() => Scene.Game().MenuCards = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().MenuCards == this) Scene.Game().MenuCards = null;
    }

    /// <summary>A screen other than <paramref name="own"/> shows.</summary>
    public bool OtherShowing(SceneObject? own)
    {
        for (int i = 0; i < screens.Count; i++)
            if (screens[i] != own && screens[i] is { IsDestroyed: false, ActiveInHierarchy: true }) return true;
        return false;
    }

    /// <summary>The card with that screen may open now: no other card or screen stands over the menu.</summary>
    public static bool MayOpen(Scene scene, SceneObject? own) => !(scene.Game().MenuCards?.OtherShowing(own) ?? false);
}
