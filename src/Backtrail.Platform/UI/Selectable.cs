using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>The look of a widget in each state: multiplied into its target graphic's colour.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.white,
        HighlightedColor = new Color(0.92f, 0.92f, 0.92f, 1f),
        PressedColor = new Color(0.72f, 0.72f, 0.72f, 1f),
        SelectedColor = new Color(0.92f, 0.92f, 0.92f, 1f),
        DisabledColor = new Color(0.6f, 0.6f, 0.6f, 0.55f),
        ColorMultiplier = 1f,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>Whether keys and the pad can move the selection onto a widget.</summary>
public enum NavigationMode { None, Automatic }

/// <summary>
/// A widget the player can use: a button, toggle, slider, dropdown or input field. It can be made
/// unusable (<see cref="Interactable"/>, or a canvas group above it), tints its target graphic by state and
/// takes part in keyboard and pad navigation.
/// </summary>
public class Selectable : Component
{
    Graphic? _target;
    bool _targetSearched;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (_target == null && !_targetSearched) { _target = GetComponent<Graphic>(); _targetSearched = true; }
            return _target;
        }
        set
        {
            if (_target != null && _target.IsAlive()) _target.Tint = Color.white;
            _target = value;
            _targetSearched = true;
        }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>False leaves the target graphic's colour alone in every state.</summary>
    public bool Tinted { get; set; } = true;

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    public SelectionState CurrentState { get; internal set; }

    /// <summary>Usable now: interactable, enabled, shown, and no canvas group above forbids it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !Enabled || !GameObject.ActiveInHierarchy) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Makes this the selected widget for keyboard and pad navigation.</summary>
    public void Select() => UiSystem.Of(this).Selected = this;

    public bool IsSelected => UiSystem.Of(this).Selected == this;

    protected override void OnEnable() => UiSystem.Of(this).RegisterSelectable(this);

    protected override void OnDisable()
    {
        var ui = UiSystem.Of(this);
        ui.UnregisterSelectable(this);
        if (TargetGraphic is { } g && g.IsAlive()) g.Tint = Color.white;
    }

    /// <summary>Enter or pad A while selected.</summary>
    internal virtual void OnSubmit() { }

    /// <summary>An arrow or d-pad press while selected; true when the widget used it (a slider moving).</summary>
    internal virtual bool OnNavigate(UiKey direction) => false;

    internal void ApplyState(SelectionState state)
    {
        CurrentState = state;
        if (!Tinted || TargetGraphic is not { } g || !g.IsAlive()) return;
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        } * c.ColorMultiplier;
        tint.a = Math.Min(tint.a, 1f);
        g.Tint = tint;
    }
}
