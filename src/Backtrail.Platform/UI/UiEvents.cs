namespace Backtrail.Platform;

/// <summary>One pointer's event: the mouse is pointer 0, a finger its finger id. Positions are screen pixels
/// from the lower left.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>A drag is running (the pointer moved past the drag threshold while pressed).</summary>
    public bool Dragging { get; internal set; }
    /// <summary>Scroll-wheel movement for scroll events (positive away from the player).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object the press went to.</summary>
    public GameObject? PointerPress { get; internal set; }

    public override string ToString() => $"pointer {PointerId} at {Position}";
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>Where text sits in its box.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Lines longer than the box: wrapped at spaces, left running past the box, or cut with "…".</summary>
public enum HorizontalWrapMode { Wrap, Overflow, Ellipsis }

/// <summary>More lines than the box holds: the lines that do not fit are left out, or run past the box.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
