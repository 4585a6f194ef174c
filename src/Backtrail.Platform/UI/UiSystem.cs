namespace Backtrail.Platform.UiInternal;

/// <summary>One UI element met while walking the canvases in drawing order, with what its groups say.</summary>
internal readonly record struct UiNode(RectTransform Rect, float Alpha, bool Interactable, bool BlocksRaycasts, UiScreenRect Clip, Canvas Canvas);

/// <summary>A graphic under a screen point.</summary>
internal readonly record struct UiHit(GameObject GameObject, IUiDrawable Graphic, UiNode Node);

/// <summary>
/// The UI of one world: its canvases, the pointers and what they press and drag, the selected widget for
/// keyboard and pad navigation, the focused input field, the open on-screen keyboard and the drawing of every
/// frame. Runs in the frame loop's input phase (layout, pointer events, keys) and overlay phase (drawing).
/// </summary>
internal sealed partial class UiSystem : IEngineModule
{
    Engine? _engine;
    readonly List<Canvas> _canvases = new();
    int _canvasSequence;
    IUiInput? _input;
    UiDrawer? _drawer;
    readonly UiDrawList _frame = new();
    readonly List<IUiDrawable> _drawables = new();
    readonly List<Shadow> _effects = new();
    readonly List<IUiDrawable> _drawDrawables = new();
    readonly List<ScrollRect> _scrollRects = new();

    public void RegisterScrollRect(ScrollRect s) { if (!_scrollRects.Contains(s)) _scrollRects.Add(s); }
    public void UnregisterScrollRect(ScrollRect s) => _scrollRects.Remove(s);

    /// <summary>The devices the UI reads (tests put a scripted source here).</summary>
    public IUiInput Input
    {
        get => _input ??= DefaultInput();
        set => _input = value;
    }

    public static UiSystem Current => Engine.Current.Module<UiSystem>();

    /// <summary>The UI of the world a component lives in.</summary>
    public static UiSystem Of(Component c) => c._engine.Module<UiSystem>();

    public Vector2 ScreenSize
    {
        get
        {
            var s = Input.ScreenSize;
            return s.X >= 1 && s.Y >= 1 ? s : new Vector2(1280f, 720f);
        }
    }

    void IEngineModule.Attach(Engine engine)
    {
        _engine = engine;
        // Pointer events run once the devices are read and before taps reach the scene's colliders, which
        // they do only where no widget catches the pointer.
        var input = engine.Module<InputWorld>();
        input.Polled += Process;
        input.PointerOverUi = (finger, position) => IsOverUi(position) || IsPointerBusy(finger);
        input.TypingInUi = () => Focused != null && Focused.IsAlive() && Focused.IsActiveAndEnabled;
        engine.DrawOverlay += DrawOverlay;
        engine.ShuttingDown += ReleaseDrawing;
    }

    public void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.Sequence = ++_canvasSequence;
        _canvases.Add(c);
    }

    public void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>The canvases at the top of their trees, in drawing order.</summary>
    public List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        RootCanvases(list);
        return list;
    }

    // The frame's own walks fill lists kept from frame to frame rather than new ones: a steady frame makes no garbage.
    readonly List<Canvas> _layoutRoots = [], _flattenRoots = [], _drawRoots = [];
    readonly List<UiNode> _nodes = [];
    readonly UiDrawList _drawScratch = new();
    readonly UiDrawContext _drawContext = new();

    void RootCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in _canvases)
            if (c.IsAlive() && c.IsActiveAndEnabled && c.IsRoot) into.Add(c);
        into.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>One frame of UI input: layout, pointers, keys. Phase 1 of the frame loop.</summary>
    public void Process()
    {
        try
        {
            UpdateLayout();
            if (Keyboard is { Status: TouchScreenKeyboard.KeyboardStatus.Visible } kb)
            {
                ProcessKeyboardModal(kb);
                CancelPointersForModal();
            }
            else
            {
                ProcessPointers();
                ProcessKeys();
            }
            UpdateSelectableStates();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            Input.FrameDone();
        }
    }

    /// <summary>Lays out every canvas: root sizes for the window, then layout groups and size fitters.</summary>
    public void UpdateLayout()
    {
        RootCanvases(_layoutRoots);
        foreach (var c in _layoutRoots)
        {
            c.UpdateRoot();
            if (c.Transform is RectTransform rt) LayoutRebuilder.Rebuild(rt);
        }
        // Lists whose content changed size stay inside their views.
        for (int i = _scrollRects.Count - 1; i >= 0; i--)
        {
            var s = _scrollRects[i];
            if (!s.IsAlive()) { _scrollRects.RemoveAt(i); continue; }
            if (s.IsActiveAndEnabled) s.Clamp();
        }
    }

    // ---- walking the trees ----

    /// <summary>Every shown element of every canvas in drawing order (parents before children, later siblings
    /// after earlier ones).</summary>
    public List<UiNode> Flatten()
    {
        var list = new List<UiNode>();
        Flatten(list);
        return list;
    }

    void Flatten(List<UiNode> into)
    {
        into.Clear();
        RootCanvases(_flattenRoots);
        foreach (var c in _flattenRoots)
        {
            if (c.Transform is not RectTransform rt) continue;
            c.UpdateRoot();
            Collect(rt, 1f, true, true, UiScreenRect.Everything, c, into);
        }
    }

    static void Collect(RectTransform rt, float alpha, bool interactable, bool blocks, UiScreenRect clip, Canvas canvas, List<UiNode> into)
    {
        if (!rt.GameObject.ActiveSelf) return;
        rt.Sync();
        var group = rt.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            if (group.IgnoreParentGroups) { alpha = group.Alpha; interactable = group.Interactable; blocks = group.BlocksRaycasts; }
            else { alpha *= group.Alpha; interactable &= group.Interactable; blocks &= group.BlocksRaycasts; }
        }
        into.Add(new UiNode(rt, alpha, interactable, blocks, clip, canvas));
        var mask = rt.GetComponent<RectMask2D>();
        if (mask != null && mask.Enabled) clip = clip.Intersect(ScreenBounds(rt));
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform child) Collect(child, alpha, interactable, blocks, clip, canvas, into);
    }

    internal static UiScreenRect ScreenBounds(RectTransform rt)
    {
        var m = rt.LocalToScreen();
        var r = rt.Rect;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        return new UiScreenRect(
            Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)),
            Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X)), Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y)));
    }

    /// <summary>The graphics under a screen point that catch the pointer, top-most first.</summary>
    public List<UiHit> RaycastAll(Vector2 point, bool ignoreClip = false)
    {
        var hits = new List<UiHit>();
        RaycastAll(point, ignoreClip, hits);
        return hits;
    }

    /// <summary><see cref="RaycastAll(Vector2, bool)"/> into a list the caller keeps (cleared first).</summary>
    internal void RaycastAll(Vector2 point, bool ignoreClip, List<UiHit> hits)
    {
        hits.Clear();
        Flatten(_nodes);
        foreach (var node in _nodes)
        {
            if (!node.BlocksRaycasts) continue;
            if (!ignoreClip && !node.Clip.Contains(point)) continue;
            Vector2 local = default;
            bool mapped = false;
            _drawables.Clear();
            node.Rect.GetComponents(_drawables);
            foreach (var d in _drawables)
            {
                if (d is not Component comp || !comp.Enabled || !d.IsRaycastTarget) continue;
                if (!mapped)
                {
                    if (!node.Rect.TryScreenToLocal(point, out local)) break;
                    mapped = true;
                }
                if (d.HitTest(local, node.Rect)) { hits.Add(new UiHit(node.Rect.GameObject, d, node)); break; }
            }
        }
        hits.Reverse();
    }

    /// <summary>Whether any graphic catches the pointer at a point.</summary>
    public bool IsOverUi(Vector2 point) => Keyboard is { Status: TouchScreenKeyboard.KeyboardStatus.Visible } || RaycastAll(point).Count > 0;

    // ---- drawing ----

    void DrawOverlay()
    {
        if (_engine == null || _engine.Headless || !RenderingInternal.GpuContext.Ready) return;
        try
        {
            BuildDrawList(_frame);
            _drawer ??= new UiDrawer();
            _drawer.Draw(_frame, (int)ScreenSize.Y);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Frees the glyph atlases (the world shuts down before its window closes).</summary>
    internal void ReleaseDrawing()
    {
        _drawer?.Dispose();
        _drawer = null;
    }

    /// <summary>Everything the UI draws this frame, in order.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        UpdateLayout();
        var scratch = _drawScratch;
        var ctx = _drawContext;
        RootCanvases(_drawRoots);
        foreach (var c in _drawRoots)
        {
            if (c.Transform is not RectTransform rt) continue;
            ctx.Canvas = c;
            ctx.MinFontSize = c.MinimumFontSize;
            DrawTree(rt, 1f, UiScreenRect.Everything, list, scratch, ctx);
        }
        DrawNavigationFrame(list);
        if (Keyboard is { Status: TouchScreenKeyboard.KeyboardStatus.Visible } kb) DrawKeyboardModal(kb, list);
    }

    void DrawTree(RectTransform rt, float alpha, UiScreenRect clip, UiDrawList list, UiDrawList scratch, UiDrawContext ctx)
    {
        if (!rt.GameObject.ActiveSelf) return;
        rt.Sync();
        var group = rt.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0f) return;

        bool any = false;
        _drawDrawables.Clear();
        rt.GetComponents(_drawDrawables);
        for (int di = 0; di < _drawDrawables.Count; di++)
        {
            var d = _drawDrawables[di];
            if (d is not Component comp || !comp.Enabled) continue;
            if (!any)
            {
                any = true;
                ctx.Rect = rt;
                ctx.ToScreen = rt.LocalToScreen();
                ctx.PixelsPerUnit = MathF.Sqrt(MathF.Abs(ctx.ToScreen.GetDeterminant()));
                ctx.Alpha = alpha;
            }
            scratch.Clear();
            ctx.List = scratch;
            d.Populate(ctx);
            if (scratch.Commands.Count == 0) continue;
            _effects.Clear();
            rt.GetComponents(_effects);
            foreach (var effect in _effects)
                if (effect.Enabled) effect.Apply(scratch, list, ctx.ToScreen);
            Append(scratch, list);
        }

        var mask = rt.GetComponent<RectMask2D>();
        bool clipped = mask != null && mask.Enabled;
        if (clipped)
        {
            clip = clip.Intersect(ScreenBounds(rt));
            if (clip.IsEmpty) return;
            list.PushClip(clip);
        }
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform child) DrawTree(child, alpha, clip, list, scratch, ctx);
        if (clipped) list.PopClip();
    }

    static void Append(UiDrawList from, UiDrawList to)
    {
        foreach (var cmd in from.Commands)
        {
            if (cmd.Kind == UiDrawKind.Triangles)
            {
                var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(from.Vertices).Slice(cmd.First, cmd.Count);
                to.AddTriangles(cmd.Texture, span);
            }
            else if (cmd.Kind == UiDrawKind.Glyph) to.AddGlyph(cmd.Glyph);
        }
    }

    /// <summary>Draws a line of text straight onto the screen (the on-screen keyboard's box).</summary>
    internal static void ScreenText(UiDrawList list, string text, Vector2 topLeft, float width, float height, float pixels, TextAnchor align, Rgba color, bool rich = false)
    {
        var font = Font.Default;
        var layout = TextLayout.Build(text, new TextSettings(font, pixels, width, height, align, HorizontalWrapMode.Ellipsis, VerticalWrapMode.Overflow, 1f, rich, false, false));
        var toScreen = new Matrix3x2(1, 0, 0, -1, topLeft.X, topLeft.Y);
        foreach (var g in layout.Glyphs)
            list.AddGlyph(new GlyphDraw(font, g.Bold, g.Italic, g.CodePoint, new Vector2(g.X, g.Top), pixels, toScreen, color));
    }

    IUiInput DefaultInput() => _engine != null ? new PlatformUiInput(_engine.Module<InputWorld>()) : NoUiInput.Instance;
}
