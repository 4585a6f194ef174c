using System.Text.RegularExpressions;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The pointing hand that guides a new player's finger: it travels to its target, swells once, travels home,
/// waits a second and starts again, for as long as its object is active.
/// </summary>
public sealed class HandAnimation : Component
{
    public RectTransform? rectTransform;
    public Vector2 initialPosition;
    public RectTransform? targetTransform;
    public float moveSpeed = 100f;
    public float waitTime = 1f;

    protected override void Start()
    {
        rectTransform = (RectTransform)Transform;
        initialPosition = new Vector2(rectTransform.Position.X, rectTransform.Position.Y);
        StartRoutine(Animate());
    }

    // Deactivating the object ends the routine; a fresh start goes again from where the hand is.
    protected override void OnEnable()
    {
        if (rectTransform != null) StartRoutine(Animate());
    }

    IEnumerator<object?> Animate()
    {
        var rt = rectTransform!;
        var target = targetTransform != null ? new Vector2(targetTransform.Position.X, targetTransform.Position.Y) : initialPosition;
        while (true)
        {
            foreach (var step in MoveTo(rt, target)) yield return step;
            var s0 = rt.LocalScale;
            float timer = 0f;
            while (true)
            {
                timer += Time.DeltaTime;
                if (timer >= waitTime) break;
                rt.LocalScale = s0 * (1f + 0.1f * MathF.Sin(timer * MathF.PI / waitTime));
                yield return null;
            }
            rt.LocalScale = s0;
            foreach (var step in MoveTo(rt, initialPosition)) yield return step;
            yield return new WaitForSeconds(1f);
        }
    }

    IEnumerable<object?> MoveTo(RectTransform rt, Vector2 target)
    {
        while (Vector2.Distance(new Vector2(rt.Position.X, rt.Position.Y), target) > 0.1f)
        {
            var p = new Vector2(rt.Position.X, rt.Position.Y);
            float step = moveSpeed * Time.DeltaTime;
            var d = target - p;
            var next = d.Length() <= step ? target : p + d / d.Length() * step;
            rt.Position = new Vector3(next, 0f);
            yield return null;
        }
    }
}

/// <summary>
/// The trigger before the first mud: the player's vehicle entering it is told to engage all-wheel drive and a
/// hand points at the drive button until both axles are driven; then the hint is gone for the scene.
/// </summary>
public sealed class Show4WD : Component
{
    public const string Message = "Enabling 4WD will make it easy to go through Mud Areas!";
    /// <summary>The layer of vehicle colliders.</summary>
    public const int VehicleLayer = 26;

    public GameObject? handPointer;
    public bool isShown;
    public CarController? _carController;

    protected override void OnTriggerEnter(Collider other)
    {
        if (isShown || other.GameObject.Layer != VehicleLayer) return;
        isShown = true;
        _carController = VehicleLoader.Instance?.playerCarController;
        CarUIControl.Instance?.ShowMessage(Message);
        if (handPointer.IsAlive()) handPointer!.SetActive(true);
    }

    protected override void Update()
    {
        if (!isShown) return;
        bool allWheels = _carController.IsAlive() && _carController!.FWD && _carController.RWD;
        if (!allWheels)
        {
            if (handPointer.IsAlive()) handPointer!.SetActive(true);
            return;
        }
        if (handPointer.IsAlive()) Destroy(handPointer!);
        Destroy(GameObject);
    }
}

/// <summary>
/// Aims the pointing hand on its object at whichever of a set of buttons is shown when the hand appears (the
/// drive button shows the current drive, one of three): the hand's target goes just inside the button's left
/// edge, and the hand starts a little left of it, so that it travels to the button and back.
/// </summary>
public sealed class PointsAtShownButton : Component
{
    /// <summary>The buttons, one of which is shown.</summary>
    public Func<IReadOnlyList<GameObject?>> Buttons = () => [];
    /// <summary>How far left of the target the hand starts, canvas units.</summary>
    public float Reach = 150f;

    RectTransform? _target;

    protected override void OnEnable()
    {
        var button = Buttons().FirstOrDefault(b => b.IsAlive() && b!.ActiveInHierarchy);
        var hand = GetComponent<HandAnimation>();
        if (button == null || hand == null || Transform is not RectTransform rt) return;
        var corners = new Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        float scale = rt.LossyScale.X;
        var point = new Vector3(corners[0].X + 12f * scale, (corners[0].Y + corners[2].Y) / 2f, 0f);
        if (_target == null)
        {
            _target = (RectTransform)new GameObject("Hand target", typeof(RectTransform)).Transform;
            _target.SetParent(rt.Parent, false);
        }
        _target.Position = point;
        hand.targetTransform = _target;
        if (hand.rectTransform == null) rt.Position = point - new Vector3(Reach * scale, 0f, 0f);
    }
}

/// <summary>Hides its object a set time after it starts.</summary>
public sealed class AutoHide : Component
{
    public float time = 4f;

    protected override void Start() => Invoke(nameof(Hide), time);

    public void Hide() => GameObject.SetActive(false);
}

/// <summary>Reveals a list of objects one by one, one per interval, after hiding them all when enabled.</summary>
public sealed class EnableInTime : Component
{
    public GameObject?[] ItemsToEnable = [];
    public float EnableInterval = 3f;
    public float lastEnabledTime;
    public int itemID;

    protected override void OnEnable()
    {
        foreach (var item in ItemsToEnable)
            if (item.IsAlive()) item!.SetActive(false);
        lastEnabledTime = Time.GameTime;
    }

    protected override void Update()
    {
        if (Time.GameTime - lastEnabledTime <= EnableInterval || itemID >= ItemsToEnable.Length) return;
        var item = ItemsToEnable[itemID];
        if (item.IsAlive()) item!.SetActive(true);
        lastEnabledTime = Time.GameTime;
        itemID++;
    }
}

/// <summary>A billboard: its front always faces along the line from the main camera to it.</summary>
public sealed class LookAtCamera : Component
{
    public Camera? cam;

    protected override void Start() => cam = Camera.Main;

    protected override void Update()
    {
        if (!cam.IsAlive()) return;
        var d = Transform.Position - cam!.Transform.Position;
        if (Vec3.SqrMagnitude(d) < 1e-10f) return;
        Transform.Rotation = Quat.LookRotation(d, Vec3.Up);
    }
}

/// <summary>
/// A rich-text label whose web addresses are underlined links and whose "privacy" and "tos" links open the
/// legal pages when tapped. Only those two open anything: addresses found in the text are shown, not followed.
/// </summary>
public sealed class OpenTextLink : Component, IPointerClickHandler
{
    public const string PrivacyPath = "/privacy-policy";
    public const string TermsPath = "/terms-of-use";
    public const string LegalHostVariable = "BACKTRAIL_LEGAL_HOST";
    const int MaxShown = 28;

    static readonly Regex Links = new(@"((http://|https://|www\.)([A-Z0-9.-:]{1,})\.[0-9A-Z?;~&#=\-_\./]{2,})",
        RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    /// <summary>The host of the legal pages, a setting of the build (secure addresses only).</summary>
    public static string LegalPagesHost { get; set; } = Environment.GetEnvironmentVariable(LegalHostVariable) is { Length: > 0 } h ? h : "https://www.backtrail.game";

    public Text? textMessage;

    protected override void Start()
    {
        textMessage = GetComponent<Text>();
        if (textMessage != null) textMessage.Value = MarkLinks(textMessage.Value);
    }

    /// <summary>Every web address of the text turned into an underlined link (long ones shortened on screen).</summary>
    public static string MarkLinks(string text)
    {
        MatchCollection found;
        try { found = Links.Matches(text); }
        catch (RegexMatchTimeoutException) { return text; }
        foreach (var link in found.Select(m => m.Value).Distinct())
            text = text.Replace(link, LinkMarkup(link), StringComparison.Ordinal);
        return text;
    }

    public static string LinkMarkup(string link)
    {
        string shown = link.Length <= MaxShown ? link : link[..9] + "..." + link[^16..];
        return "<#7f7fe5><u><link=\"" + link + "\">" + shown + "</link></u></color>";
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (textMessage == null) return;
        string? id = textMessage.LinkAt(e.Position);
        if (id != null) Open(id);
    }

    /// <summary>Acts on a tapped link id: the two legal pages open, any other link does nothing.</summary>
    public static void Open(string id)
    {
        string? path = id switch { "privacy" => PrivacyPath, "tos" => TermsPath, _ => null };
        if (path == null) return;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Open link {0}", id));
        if (!Uri.TryCreate(LegalPagesHost.TrimEnd('/') + path, UriKind.Absolute, out var url) || url.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error("The legal pages host is not a secure address; nothing opened");
            return;
        }
        Application.OpenUrl(url.ToString());
    }
}
