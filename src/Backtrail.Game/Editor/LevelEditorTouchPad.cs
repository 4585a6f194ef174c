using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The touch surface of the editor's 3D view, behind the panels. Finger movement becomes the virtual axes
/// "Drag X" and "Drag Y" (pixels moved in the last frame) and "Zoom" (change of the two-finger spread, times 3);
/// every lifted finger becomes one tap for <see cref="LevelEditor.OnTouchTap"/>, flagged as moved or not and as
/// a double tap or not. Two fingers are followed, looked up by their pointer ids 0 and 1; any other pointer is
/// ignored. On the desktop the left mouse button is a finger, a right drag turns the view like two fingers do,
/// and the wheel zooms.
/// </summary>
public class LevelEditorTouchPad : Component, IPointerDownHandler, IPointerUpHandler, IScrollHandler
{
    /// <summary>A lift farther than this from where the finger went down is a moved finger, pixels.</summary>
    public const float MoveThreshold = 20f;
    /// <summary>A second lift within this distance of the first, pixels...</summary>
    public const float DoubleTapDistance = 20f;
    /// <summary>...and this many seconds (real time) after it is a double tap.</summary>
    public const float DoubleTapSeconds = 0.5f;
    /// <summary>Metres of camera distance per wheel notch, before the editor's zoom sensitivity.</summary>
    public const float WheelZoomStep = 120f;

    public LevelEditor? levelEditor;
    public const string horizontalAxisName = "Drag X";
    public const string verticalAxisName = "Drag Y";
    public const string zoomAxisName = "Zoom";
    VirtualAxis? m_HorizontalVirtualAxis;
    VirtualAxis? m_VerticalVirtualAxis;
    VirtualAxis? m_ZoomVirtualAxis;
    public int lastTouchID = -1;
    public Vector2[] prevTouchPos = new Vector2[2];
    public Vector2[] pointerDeltas = new Vector2[2];
    public Vector2[] startTouchPos = new Vector2[2];
    public float lastTouchDistance;
    public Vector2 lastTapPos;
    public float lastTapTime;

    bool _subscribed;
    bool _rightDrag;

    /// <summary>Real time now; tests set it to tap at chosen moments.</summary>
    public Func<float> Clock { get; set; } = static () => Time.RealtimeSinceStartup;

    protected override void Start()
    {
        levelEditor = LevelEditor.Instance;
        m_HorizontalVirtualAxis = Register(horizontalAxisName);
        m_VerticalVirtualAxis = Register(verticalAxisName);
        m_ZoomVirtualAxis = Register(zoomAxisName);
        prevTouchPos = new Vector2[2];
        pointerDeltas = new Vector2[2];
        startTouchPos = new Vector2[2];
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        _subscribed = true;
    }

    static VirtualAxis Register(string name)
    {
        // An axis still there from an earlier pad (or written before this one started) gives way to this pad's
        // own, so that the earlier pad taking its axes away later cannot take this one's.
        if (VirtualInput.AxisExists(name)) VirtualInput.UnregisterAxis(name);
        return VirtualInput.RegisterAxis(new VirtualAxis(name));
    }

    void OnSceneUnloaded(Scene scene) => Unregister();

    protected override void OnDestroy() => Unregister();

    /// <summary>Takes all three axes out of the virtual input (each only while it is still this pad's) and stops listening; again does nothing.</summary>
    void Unregister()
    {
        if (_subscribed)
        {
            SceneManager.SceneUnloaded -= OnSceneUnloaded;
            _subscribed = false;
        }
        Drop(ref m_HorizontalVirtualAxis);
        Drop(ref m_VerticalVirtualAxis);
        Drop(ref m_ZoomVirtualAxis);
    }

    static void Drop(ref VirtualAxis? axis)
    {
        if (axis == null) return;
        if (ReferenceEquals(VirtualInput.FindAxis(axis.Name), axis)) axis.Remove();
        axis = null;
    }

    static bool HasSlot(int id) => id is 0 or 1;

    /// <summary>The current touch of a pointer id, when that finger is down.</summary>
    static bool FindTouch(int id, out Touch touch)
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == id && t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                touch = t;
                return true;
            }
        }
        touch = default;
        return false;
    }

    static int FingersDown()
    {
        int n = 0;
        for (int i = 0; i < Input.TouchCount; i++)
            if (Input.GetTouch(i).Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) n++;
        return n;
    }

    public void OnPointerDown(PointerEventData e) => PointerDown(e.PointerId, e.Position);

    public void OnPointerUp(PointerEventData e) => PointerUp(e.PointerId, e.Position, tap: true);

    /// <summary>The wheel zooms the view (a notch toward the screen brings the camera nearer).</summary>
    public void OnScroll(PointerEventData e)
    {
        if (levelEditor.IsAlive()) levelEditor!.Zoom(e.ScrollDelta.Y * WheelZoomStep);
    }

    /// <summary>A finger down on the pad; a pointer other than the two followed is ignored.</summary>
    public void PointerDown(int id, Vector2 position)
    {
        if (!HasSlot(id)) return;
        if (levelEditor.IsAlive()) levelEditor!.draggingScreen = true;
        lastTouchID = id;
        var at = FindTouch(id, out var touch) ? touch.Position : position;
        prevTouchPos[id] = at;
        startTouchPos[id] = at;
        if (FingersDown() == 2 && FindTouch(0, out var a) && FindTouch(1, out var b)) lastTouchDistance = Vector2.Distance(a.Position, b.Position);
    }

    /// <summary>A finger lifted from the pad: the axes stop and, unless told otherwise, the lift is a tap.</summary>
    public void PointerUp(int id, Vector2 position, bool tap)
    {
        if (!HasSlot(id)) return;
        if (levelEditor.IsAlive()) levelEditor!.draggingScreen = false;
        lastTouchID = -1;
        m_HorizontalVirtualAxis?.Update(0f);
        m_VerticalVirtualAxis?.Update(0f);
        m_ZoomVirtualAxis?.Update(0f);
        if (!tap) return;

        float now = Clock();
        bool doubleTap = Vector2.Distance(position, lastTapPos) < DoubleTapDistance && now - lastTapTime < DoubleTapSeconds;
        if (doubleTap) lastTapTime = 0f;
        else
        {
            lastTapTime = now;
            lastTapPos = position;
        }
        bool moved = Vector2.Distance(position, startTouchPos[id]) > MoveThreshold;
        if (levelEditor.IsAlive()) levelEditor!.OnTouchTap(new Vector3(position.X, position.Y, 0f), moved, doubleTap);
    }

    protected override void Update()
    {
        DesktopRightDrag();
        if (!HasSlot(lastTouchID)) return;
        int fingers = FingersDown();
        if (fingers == 1)
        {
            if (!Follow(lastTouchID, out var move)) return;
            m_HorizontalVirtualAxis?.Update(move.X);
            m_VerticalVirtualAxis?.Update(move.Y);
        }
        else if (fingers == 2)
        {
            if (!Follow(0, out var m0) | !Follow(1, out var m1)) return;
            var mean = (m0 + m1) * 0.5f;
            m_HorizontalVirtualAxis?.Update(mean.X);
            m_VerticalVirtualAxis?.Update(mean.Y);
            FindTouch(0, out var a);
            FindTouch(1, out var b);
            float d = Vector2.Distance(a.Position, b.Position);
            m_ZoomVirtualAxis?.Update((d - lastTouchDistance) * 3f);
            lastTouchDistance = d;
        }
    }

    /// <summary>The movement of a followed finger since the last frame, stored in its slots.</summary>
    bool Follow(int id, out Vector2 move)
    {
        move = default;
        if (!FindTouch(id, out var touch)) return false;
        move = touch.Position - prevTouchPos[id];
        pointerDeltas[id] = move;
        prevTouchPos[id] = touch.Position;
        return true;
    }

    /// <summary>
    /// The desktop's right drag (the input layer makes it two fingers about the screen centre) starts and ends
    /// like fingers on the pad, without a tap, and only when it starts over the view rather than over a panel.
    /// </summary>
    void DesktopRightDrag()
    {
        var mouse = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        if (Input.GetMouseButtonDown(1) && !_rightDrag && lastTouchID < 0 && OverThePad(mouse))
        {
            _rightDrag = true;
            PointerDown(0, mouse);
            if (FindTouch(1, out var second))
            {
                prevTouchPos[1] = startTouchPos[1] = second.Position;
                if (FindTouch(0, out var first)) lastTouchDistance = Vector2.Distance(first.Position, second.Position);
            }
        }
        else if (_rightDrag && !Input.GetMouseButton(1))
        {
            _rightDrag = false;
            PointerUp(0, mouse, tap: false);
        }
    }

    /// <summary>Whether the pad, not a panel over it, is what lies under a screen point.</summary>
    bool OverThePad(Vector2 point)
    {
        var top = UiPointer.TopmostAt(point);
        return top == null || top == GameObject;
    }
}
