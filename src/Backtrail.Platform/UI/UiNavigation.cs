using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>
/// Keyboard and pad use of the shown screen: arrows or the d-pad select the nearest widget in that direction
/// (the first press selects the top-left one), Enter or A presses it, Escape or B raises <see cref="Back"/>.
/// Only widgets the pointer could reach take part, so a modal window keeps the selection inside itself.
/// </summary>
public static class UiNavigation
{
    /// <summary>Escape or pad B with no dropdown list open and no text being edited.</summary>
    public static event Action? Back
    {
        add => UiSystem.Current.Back += value;
        remove => UiSystem.Current.Back -= value;
    }

    /// <summary>The widget keys and the pad act on.</summary>
    public static Selectable? Selected
    {
        get => UiSystem.Current.Selected;
        set => UiSystem.Current.Selected = value;
    }

    /// <summary>Colour of the frame drawn around the selected widget while keys or the pad are in use.</summary>
    public static Color HighlightColor
    {
        get => UiSystem.Current.HighlightColor;
        set => UiSystem.Current.HighlightColor = value;
    }
}

/// <summary>Whether pointers are over the UI: a press there is for a widget, not for the 3D scene.</summary>
public static class UiPointer
{
    /// <summary>True when a graphic that catches the pointer lies under this pointer (mouse 0, finger id),
    /// the pointer is holding a widget, or a modal text box is open.</summary>
    public static bool IsOverUi(int pointerId = 0) => UiSystem.Current.IsPointerOverUi(pointerId);

    /// <summary>True when a graphic that catches the pointer lies under a screen point.</summary>
    public static bool IsOverUi(Vector2 screenPoint) => UiSystem.Current.IsOverUi(screenPoint);

    /// <summary>The object of the topmost graphic that catches the pointer at a screen point, or null.</summary>
    public static GameObject? TopmostAt(Vector2 screenPoint)
    {
        var hits = UiSystem.Current.RaycastAll(screenPoint);
        return hits.Count > 0 ? hits[0].GameObject : null;
    }
}
