namespace Lanebreaker.Engine;

/// <summary>A control that calls its handlers when a press begins and ends over it.</summary>
public sealed class Button : Selectable
{
    public event Action? OnClick;

    /// <summary>Calls the click handlers as a press would, whatever the control's state.</summary>
    public void Click() => Invoke(OnClick, "OnClick");

    /// <summary>Removes every click handler (a template's copy rebinds its own).</summary>
    public void ClearClickHandlers() => OnClick = null;

    protected internal override void OnPointerClick() => Click();

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnClick = RemapHandlers(OnClick, map);
    }
}
