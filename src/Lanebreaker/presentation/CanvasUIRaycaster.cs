using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>Tells whether the current press lands on a button or toggle of this canvas.</summary>
public sealed class CanvasUIRaycaster : Behaviour
{
    public Canvas? m_Raycaster;
    public UiEventSystem? m_EventSystem;
    /// <summary>Where the last test looked, in virtual-screen pixels with the origin at the top left.</summary>
    public Vector2 m_PointerEventData;

    protected override void Awake()
    {
        m_Raycaster = Object.GetBehaviour<Canvas>();
        m_EventSystem = Object.GetBehaviour<UiEventSystem>();
    }

    /// <summary>The press is the mouse, or the first touch of the frame on a touch screen.</summary>
    public bool IsHittingUi()
    {
        if (m_Raycaster == null) return false;
        var input = Scene.Input;
        m_PointerEventData = input.TouchSupported && input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        return m_Raycaster.HitsButtonOrToggle(m_PointerEventData);
    }
}
