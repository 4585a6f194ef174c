namespace Backtrail.Platform.UiInternal;

/// <summary>A widget that follows the pointer from the moment it is pressed (no drag threshold).</summary>
internal interface IDragsAtOnce { }

internal sealed partial class UiSystem
{
    /// <summary>Pixels a pressed pointer must move before a drag starts.</summary>
    public const float DragThreshold = 10f;

    sealed class PointerState
    {
        public int Id;
        public bool Pressed;
        public Vector2 Position;
        public GameObject? DownTarget;   // got OnPointerDown; gets OnPointerUp
        public GameObject? ClickTarget;  // gets OnPointerClick when released over it
        public GameObject? DragTarget;   // gets the drag events
        public bool Dragging;
        public bool OverUi;
        public GameObject? Hover;        // widget under a free pointer (enter/exit, highlight)
        public readonly PointerEventData Data = new();
    }

    readonly Dictionary<int, PointerState> _pointers = new();
    readonly List<UiPointerSample> _samples = new();

    /// <summary>Whether the pointer is over a graphic that catches it (so a tap there is not for the scene).</summary>
    public bool IsPointerOverUi(int pointerId)
    {
        if (Keyboard is { Status: TouchScreenKeyboard.KeyboardStatus.Visible }) return true;
        if (_pointers.TryGetValue(pointerId, out var p) && p.Pressed && p.DownTarget != null) return true;
        _samples.Clear();
        Input.GetPointers(_samples);
        foreach (var s in _samples)
            if (s.Id == pointerId) return IsOverUi(s.Position);
        return p != null && IsOverUi(p.Position);
    }

    /// <summary>Whether this pointer is pressing or dragging a widget.</summary>
    internal bool IsPointerBusy(int pointerId) => _pointers.TryGetValue(pointerId, out var p) && p.Pressed && (p.DownTarget != null || p.DragTarget != null || p.ClickTarget != null);

    // Kept from frame to frame: routing the pointers makes no garbage.
    readonly HashSet<int> _seenPointers = [];
    readonly List<int> _gonePointers = [];

    void ProcessPointers()
    {
        _samples.Clear();
        Input.GetPointers(_samples);
        var seen = _seenPointers;
        seen.Clear();
        foreach (var s in _samples)
        {
            seen.Add(s.Id);
            if (!_pointers.TryGetValue(s.Id, out var p))
            {
                p = new PointerState { Id = s.Id, Position = s.Position };
                _pointers[s.Id] = p;
            }
            Step(p, s.Position, s.Pressed);
        }
        // A finger lifted between frames: release where it was last seen.
        _gonePointers.Clear();
        foreach (var id in _pointers.Keys)
            if (!seen.Contains(id)) _gonePointers.Add(id);
        foreach (var id in _gonePointers)
        {
            var p = _pointers[id];
            if (p.Pressed) Step(p, p.Position, false);
            SetHover(p, null);
            _pointers.Remove(id);
        }

        var wheel = Input.Wheel;
        if (wheel != Vector2.Zero && _pointers.TryGetValue(0, out var mouse)) Scroll(mouse, wheel);
    }

    void CancelPointersForModal()
    {
        foreach (var p in _pointers.Values)
        {
            if (p.Pressed) Release(p, p.Position, allowClick: false);
            SetHover(p, null);
        }
        _samples.Clear();
        Input.GetPointers(_samples);
        foreach (var s in _samples)
        {
            if (!_pointers.TryGetValue(s.Id, out var p)) _pointers[s.Id] = p = new PointerState { Id = s.Id };
            p.Position = s.Position;
            p.Pressed = s.Pressed;
        }
    }

    void Step(PointerState p, Vector2 pos, bool pressed)
    {
        var delta = pos - p.Position;
        bool wasPressed = p.Pressed;
        p.Position = pos;
        if (pressed && !wasPressed) { Press(p, pos); return; }
        if (!pressed && wasPressed) { Move(p, pos, delta); Release(p, pos, allowClick: true); UpdateHover(p); return; }
        if (pressed) Move(p, pos, delta);
        else UpdateHover(p);
    }

    /// <summary>The widget a hit belongs to and whether it may take the event: the nearest object with a
    /// pointer handler from the hit graphic upward; a widget that is not interactable lets the pointer through.</summary>
    (GameObject? Widget, bool Blocked) Resolve(List<UiHit> hits)
    {
        foreach (var h in hits)
        {
            var widget = Nearest(h.GameObject, IsPointerHandler);
            if (widget == null) return (null, true); // a plain graphic: it catches the pointer and nothing happens
            var sel = widget.GetComponent<Selectable>();
            if (sel != null && sel.Enabled && !sel.IsInteractable()) continue;
            return (widget, true);
        }
        return (null, false);
    }

    static bool IsPointerHandler(Component c) =>
        c is IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IBeginDragHandler or IDragHandler or IEndDragHandler;

    /// <summary>Nearest object from <paramref name="from"/> upward with an enabled component matching.</summary>
    [ThreadStatic] static List<Component>? t_components;

    internal static GameObject? Nearest(GameObject? from, Func<Component, bool> match)
    {
        var list = t_components ??= new List<Component>();
        for (var t = from?.Transform; t != null; t = t.Parent)
        {
            if (!t.GameObject.ActiveInHierarchy) continue;
            list.Clear();
            t.GameObject.GetComponents(list);
            foreach (var c in list)
                if (c.Enabled && match(c)) return t.GameObject;
        }
        return null;
    }

    static GameObject? NearestHandler<T>(GameObject? from) where T : class => Nearest(from, c => c is T);

    void Press(PointerState p, Vector2 pos)
    {
        var hits = RaycastAll(pos);
        p.OverUi = hits.Count > 0;
        var (widget, _) = Resolve(hits);
        var d = p.Data;
        d.PointerId = p.Id;
        d.Position = pos;
        d.PressPosition = pos;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.ScrollDelta = Vector2.Zero;
        p.Dragging = false;
        p.DownTarget = NearestHandler<IPointerDownHandler>(widget);
        p.ClickTarget = NearestHandler<IPointerClickHandler>(widget);
        p.DragTarget = Nearest(widget, c => c is IBeginDragHandler or IDragHandler or IEndDragHandler);
        d.PointerPress = p.DownTarget ?? p.ClickTarget;
        p.Pressed = true;

        // Focus moves to what was pressed: editing ends elsewhere, the selection follows.
        var sel = widget?.GetComponent<Selectable>();
        if (Focused != null && Focused.IsAlive() && (widget == null || Focused.GameObject != widget)) Focused.EndEdit(cancelled: false);
        NavigationHighlight = false;
        if (sel != null && sel.Enabled) Selected = sel;
        else if (widget == null) Selected = null;

        if (p.DownTarget != null) Send<IPointerDownHandler>(p.DownTarget, d, static (h, e) => h.OnPointerDown(e));
        if (p.DragTarget != null && p.DragTarget.GetComponent<IDragsAtOnce>() != null) BeginDrag(p);
    }

    void Move(PointerState p, Vector2 pos, Vector2 delta)
    {
        var d = p.Data;
        d.Position = pos;
        d.Delta = delta;
        if (p.DragTarget == null || !p.DragTarget.IsAlive()) return;
        if (!p.Dragging)
        {
            if (Vector2.Distance(pos, d.PressPosition) < DragThreshold) return;
            BeginDrag(p);
        }
        if (delta != Vector2.Zero) Send<IDragHandler>(p.DragTarget, d, static (h, e) => h.OnDrag(e));
    }

    void BeginDrag(PointerState p)
    {
        var d = p.Data;
        p.Dragging = true;
        d.Dragging = true;
        // A drag taken by another object (a list scrolled from one of its buttons) cancels the press.
        if (p.DragTarget != p.DownTarget && p.DragTarget != p.ClickTarget)
        {
            if (p.DownTarget != null && p.DownTarget.IsAlive()) Send<IPointerUpHandler>(p.DownTarget, d, static (h, e) => h.OnPointerUp(e));
            p.DownTarget = null;
            p.ClickTarget = null;
        }
        Send<IBeginDragHandler>(p.DragTarget!, d, static (h, e) => h.OnBeginDrag(e));
    }

    void Release(PointerState p, Vector2 pos, bool allowClick)
    {
        var d = p.Data;
        d.Position = pos;
        p.Pressed = false;
        if (p.DownTarget != null && p.DownTarget.IsAlive()) Send<IPointerUpHandler>(p.DownTarget, d, static (h, e) => h.OnPointerUp(e));
        if (allowClick && p.ClickTarget != null && p.ClickTarget.IsAlive())
        {
            var (widget, _) = Resolve(RaycastAll(pos));
            if (widget != null && NearestHandler<IPointerClickHandler>(widget) == p.ClickTarget)
                Send<IPointerClickHandler>(p.ClickTarget, d, static (h, e) => h.OnPointerClick(e));
        }
        if (p.Dragging && p.DragTarget != null && p.DragTarget.IsAlive()) Send<IEndDragHandler>(p.DragTarget, d, static (h, e) => h.OnEndDrag(e));
        p.Dragging = false;
        d.Dragging = false;
        p.DownTarget = p.ClickTarget = p.DragTarget = null;
        d.PointerPress = null;
    }

    readonly List<UiHit> _hoverHits = [];

    void UpdateHover(PointerState p)
    {
        RaycastAll(p.Position, false, _hoverHits);
        var (widget, _) = Resolve(_hoverHits);
        SetHover(p, widget);
    }

    void SetHover(PointerState p, GameObject? widget)
    {
        if (p.Hover == widget) return;
        var old = p.Hover;
        p.Hover = widget;
        p.Data.Position = p.Position;
        if (old != null && old.IsAlive()) Send<IPointerExitHandler>(old, p.Data, static (h, e) => h.OnPointerExit(e));
        if (widget != null) Send<IPointerEnterHandler>(widget, p.Data, static (h, e) => h.OnPointerEnter(e));
    }

    void Scroll(PointerState p, Vector2 wheel)
    {
        var hits = RaycastAll(p.Position);
        foreach (var h in hits)
        {
            var target = NearestHandler<IScrollHandler>(h.GameObject);
            if (target == null) continue;
            var d = p.Data;
            d.Position = p.Position;
            d.ScrollDelta = wheel;
            Send<IScrollHandler>(target, d, static (h, e) => h.OnScroll(e));
            return;
        }
    }

    /// <summary>Calls every enabled handler of a kind on one object; a throwing handler is logged.</summary>
    /// <summary>The same with the event passed along, so the call needs no closure (hover runs every frame).</summary>
    internal static void Send<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var list = t_sendComponents ??= new List<Component>();
        int start = list.Count; // a handler may send another event: each call works on its own stretch
        go.GetComponents(list);
        try
        {
            for (int i = start; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.Enabled || c is not T handler) continue;
                try { call(handler, data); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            list.RemoveRange(start, list.Count - start);
        }
    }

    [ThreadStatic] static List<Component>? t_sendComponents;

    internal static void Send<T>(GameObject go, Action<T> call) where T : class
    {
        foreach (var c in go.GetComponents<Component>())
        {
            if (!c.Enabled || c is not T handler) continue;
            try { call(handler); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Whether a pointer is holding a selectable down (its pressed tint).</summary>
    bool IsPressedByPointer(GameObject go)
    {
        foreach (var p in _pointers.Values)
            if (p.Pressed && (p.DownTarget == go || p.ClickTarget == go)) return true;
        return false;
    }

    bool IsHovered(GameObject go)
    {
        foreach (var p in _pointers.Values) if (!p.Pressed && p.Hover == go) return true;
        return false;
    }
}
