using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The name label over another player's drone: a small badge with the player's name. The display places,
/// fades and scales it each frame (its drone list); the label goes when its drone does.
/// </summary>
public sealed class DroneInfoUI : FloatingLabel
{
    public Text? PlayerName;
    public Image? badge;
    public DroneController? myDrone;
    public CanvasGroup? myCanvasGroup;
    public Color badgeColorNormal = new(0.1f, 0.11f, 0.14f, 0.8f);

    public void Populate(string name, DroneController drone)
    {
        if (PlayerName != null) PlayerName.Value = RichText.Escape(name ?? "");
        myDrone = drone;
        Target = drone.IsAlive() ? drone.Transform : null;
        alpha = 1f;
        if (badge != null) badge.Color = badgeColorNormal;
    }

    protected override void Awake() => myCanvasGroup = Group;

    protected override void Update()
    {
        if (!myDrone.IsAlive()) Destroy(GameObject);
    }

    /// <summary>A label object under the display's canvas: a rounded badge with the name centred in it.</summary>
    public static DroneInfoUI Build(Transform parent)
    {
        var rt = UiKit.Rect("Drone label", parent, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(360f, 64f));
        var label = rt.GameObject.AddComponent<DroneInfoUI>();
        label.badge = UiKit.Box(rt, label.badgeColorNormal, 18f);
        label.badge.RaycastTarget = false;
        var text = UiKit.Rect("Name", rt, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        label.PlayerName = UiKit.Label(text, "", 36, TextAnchor.MiddleCenter, FontStyle.Bold, new Color(0.55f, 0.85f, 1f, 1f));
        return label;
    }
}
