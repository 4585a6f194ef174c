namespace Backtrail.Platform.UiInternal;

internal sealed partial class UiSystem
{
    readonly List<Selectable> _selectables = new();
    Selectable? _selected;

    public event Action? Back;

    /// <summary>The input field that takes typed text.</summary>
    public InputField? Focused { get; set; }

    /// <summary>The dropdown whose list is open.</summary>
    public Dropdown? OpenDropdown { get; set; }

    /// <summary>Keys or the pad were used last: show the frame around the selected widget.</summary>
    public bool NavigationHighlight { get; set; }

    public Color HighlightColor { get; set; } = new(1f, 0.78f, 0.2f, 1f);

    public Selectable? Selected
    {
        get => _selected != null && _selected.IsAlive() ? _selected : null;
        set => _selected = value;
    }

    public void RegisterSelectable(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
    }

    public void UnregisterSelectable(Selectable s)
    {
        _selectables.Remove(s);
        if (_selected == s) _selected = null;
    }

    static readonly UiKey[] ArrowKeys = [UiKey.Up, UiKey.Down, UiKey.Left, UiKey.Right];

    void ProcessKeys()
    {
        var input = Input;
        if (Focused != null && !(Focused.IsAlive() && Focused.IsActiveAndEnabled)) Focused = null;
        if (Focused != null)
        {
            Focused.HandleKeys(input);
            return;
        }
        if (OpenDropdown != null && !(OpenDropdown.IsAlive() && OpenDropdown.IsExpanded)) OpenDropdown = null;

        if (input.KeyPressed(UiKey.Cancel))
        {
            if (OpenDropdown != null) { OpenDropdown.Hide(); return; }
            RaiseBack();
            return;
        }
        foreach (var key in ArrowKeys)
            if (input.KeyPressed(key)) Navigate(key);
        if (input.KeyPressed(UiKey.Tab)) Navigate(UiKey.Down);
        if (input.KeyPressed(UiKey.Submit))
        {
            var s = Selected;
            if (s != null && IsReachable(s))
            {
                NavigationHighlight = true;
                try { s.OnSubmit(); }
                catch (Exception e) { Log.Exception(e); }
            }
            else if (s == null || !IsReachable(s))
            {
                NavigationHighlight = true;
                Selected = FirstSelectable();
            }
        }
    }

    void RaiseBack()
    {
        var handlers = Back;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Moves the selection one step in a direction (or selects the first widget).</summary>
    public void Navigate(UiKey direction)
    {
        NavigationHighlight = true;
        var current = Selected;
        if (current == null || !IsReachable(current))
        {
            Selected = FirstSelectable();
            return;
        }
        if (current.OnNavigate(direction)) return;
        var next = FindInDirection(current, direction);
        if (next == null) return;
        Selected = next;
        next.GetComponentInParent<ScrollRect>()?.ScrollIntoView(next.Transform as RectTransform);
    }

    /// <summary>A widget the player could reach with the pointer: shown, usable, and on top at its centre
    /// (a widget only scrolled out of its list counts).</summary>
    public bool IsReachable(Selectable s)
    {
        if (!s.IsAlive() || !s.IsActiveAndEnabled || s.Navigation == NavigationMode.None || !s.IsInteractable()) return false;
        if (s.Transform is not RectTransform rt) return false;
        var centre = Centre(rt);
        // Asked every frame for the selected widget while the frame around it shows: into a kept list.
        RaycastAll(centre, ignoreClip: true, _reachHits);
        var (widget, _) = Resolve(_reachHits);
        _reachHits.Clear();
        return widget == s.GameObject;
    }

    readonly List<UiHit> _reachHits = new();
    // The widgets to walk when looking for one to select (a copy, kept from one look to the next).
    readonly List<Selectable> _findWalk = new();

    static Vector2 Centre(RectTransform rt)
    {
        var b = ScreenBounds(rt);
        return new Vector2((b.XMin + b.XMax) / 2f, (b.YMin + b.YMax) / 2f);
    }

    Selectable? FirstSelectable()
    {
        Selectable? best = null;
        Vector2 bestPos = default;
        _findWalk.Clear();
        _findWalk.AddRange(_selectables);
        foreach (var s in _findWalk)
        {
            if (!IsReachable(s) || s.Transform is not RectTransform rt) continue;
            var c = Centre(rt);
            // Top row first (rows 8 px apart), then from the left.
            if (best == null || c.Y > bestPos.Y + 8f || (MathF.Abs(c.Y - bestPos.Y) <= 8f && c.X < bestPos.X))
            {
                best = s;
                bestPos = c;
            }
        }
        _findWalk.Clear();
        return best;
    }

    Selectable? FindInDirection(Selectable from, UiKey direction)
    {
        if (from.Transform is not RectTransform frt) return null;
        var dir = direction switch
        {
            UiKey.Up => new Vector2(0, 1),
            UiKey.Down => new Vector2(0, -1),
            UiKey.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var b = ScreenBounds(frt);
        var centre = new Vector2((b.XMin + b.XMax) / 2f, (b.YMin + b.YMax) / 2f);
        // Start from the edge facing the direction, so wide buttons find their neighbours fairly.
        var start = centre + dir * new Vector2((b.XMax - b.XMin) / 2f, (b.YMax - b.YMin) / 2f);
        Selectable? best = null;
        float bestScore = 0;
        _findWalk.Clear();
        _findWalk.AddRange(_selectables);
        foreach (var s in _findWalk)
        {
            if (s == from || !IsReachable(s) || s.Transform is not RectTransform rt) continue;
            var v = Centre(rt) - start;
            float along = Vector2.Dot(dir, v);
            if (along <= 0.5f) continue;
            float score = along / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        _findWalk.Clear();
        return best;
    }

    // A copy to walk (a state change may add or remove widgets), kept from frame to frame.
    readonly List<Selectable> _selectablesWalk = new();

    void UpdateSelectableStates()
    {
        var walk = _selectablesWalk;
        walk.Clear();
        walk.AddRange(_selectables);
        foreach (var s in walk)
        {
            if (!s.IsAlive()) { _selectables.Remove(s); continue; }
            SelectionState state;
            if (!s.IsInteractable()) state = SelectionState.Disabled;
            else if (IsPressedByPointer(s.GameObject)) state = SelectionState.Pressed;
            else if (NavigationHighlight && s == Selected) state = SelectionState.Selected;
            else if (IsHovered(s.GameObject)) state = SelectionState.Highlighted;
            else state = SelectionState.Normal;
            s.ApplyState(state);
        }
        walk.Clear();
    }

    /// <summary>The frame around the selected widget while keys or the pad are in use.</summary>
    void DrawNavigationFrame(UiDrawList list)
    {
        if (!NavigationHighlight || Selected is not { } s || !IsReachable(s) || s.Transform is not RectTransform rt) return;
        var m = rt.LocalToScreen();
        float ppu = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        if (ppu <= 0) return;
        float w = 4f / ppu, gap = 3f / ppu;
        var r = rt.Rect;
        var min = r.min - new Vector2(gap + w); var max = r.max + new Vector2(gap + w);
        var c = Rgba.From(HighlightColor);
        UiGeometry.SolidRect(list, m, min, new Vector2(max.X, min.Y + w), c);
        UiGeometry.SolidRect(list, m, new Vector2(min.X, max.Y - w), max, c);
        UiGeometry.SolidRect(list, m, new Vector2(min.X, min.Y + w), new Vector2(min.X + w, max.Y - w), c);
        UiGeometry.SolidRect(list, m, new Vector2(max.X - w, min.Y + w), new Vector2(max.X, max.Y - w), c);
    }
}
