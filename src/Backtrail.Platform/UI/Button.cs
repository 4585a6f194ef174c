using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>A push button: a click (press and release over it) or Enter/pad A while selected raises
/// <see cref="OnClick"/>, unless it is not interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks the button from code (as the player would).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Press();

    internal override void OnSubmit() => Press();
}

/// <summary>
/// Pointer events of one object, as events to bind handlers to (a list that opens a keyboard on release but
/// scrolls on drag). Every event carries the pointer's screen position.
/// </summary>
public class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public UiEvent<PointerEventData> PointerDown { get; } = new();
    public UiEvent<PointerEventData> PointerUp { get; } = new();
    public UiEvent<PointerEventData> PointerClick { get; } = new();
    public UiEvent<PointerEventData> BeginDrag { get; } = new();
    public UiEvent<PointerEventData> Drag { get; } = new();
    public UiEvent<PointerEventData> EndDrag { get; } = new();
    public UiEvent<PointerEventData> PointerEnter { get; } = new();
    public UiEvent<PointerEventData> PointerExit { get; } = new();

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => PointerDown.Invoke(e);
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => PointerUp.Invoke(e);
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => PointerClick.Invoke(e);
    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => BeginDrag.Invoke(e);
    void IDragHandler.OnDrag(PointerEventData e) => Drag.Invoke(e);
    void IEndDragHandler.OnEndDrag(PointerEventData e) => EndDrag.Invoke(e);
    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => PointerEnter.Invoke(e);
    void IPointerExitHandler.OnPointerExit(PointerEventData e) => PointerExit.Invoke(e);
}
