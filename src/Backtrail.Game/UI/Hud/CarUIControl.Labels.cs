using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A name label over another player's vehicle or drone: placed on the screen over <see cref="Target"/> each
/// frame by the display, faded and shrunk with the distance. Whoever knows the player creates it and adds it
/// to the display's lists.
/// </summary>
public class FloatingLabel : Component
{
    public Transform? Target;
    CanvasGroup? _group;

    public float alpha
    {
        get => Group.Alpha;
        set => Group.Alpha = value;
    }

    protected CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
}

// The other players' name labels.
public partial class CarUIControl
{
    /// <summary>Labels fade out toward this distance (metres) from the game camera.</summary>
    public const float LabelFadeDistance = 50f;

    public List<FloatingLabel> playerInfoBoxes = new();
    public List<FloatingLabel> droneInfoBoxes = new();
    public bool ShowMultiplayerLabels = true;
    public GameObject? MultiplayerLabelsButton;

    public void ToggleMultiplayerLabels() => ShowMultiplayerLabels = !ShowMultiplayerLabels;

    void UpdateLabels()
    {
        Show(MultiplayerLabelsButton, InMultiplayer);
        if (!InMultiplayer) return;
        PlaceLabels(playerInfoBoxes, 1.3f, drone: false);
        PlaceLabels(droneInfoBoxes, 0.5f, drone: true);
    }

    void PlaceLabels(List<FloatingLabel> labels, float raise, bool drone)
    {
        var cam = Camera.Main;
        var game = CameraController.Instance;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.IsAlive())
            {
                labels.RemoveAt(i);
                return;
            }
            if (label.Target == null || !label.Target.IsAlive()) continue;
            if (PlayerCar == null || cam == null) return;
            var p = label.Target.Position;
            var eye = game != null ? game.Transform.Position : cam.Transform.Position;
            float d = Vec3.Distance(p, eye);
            var s = cam.WorldToScreenPoint(p + Vec3.Up * raise);
            float a = s.Z < 0f || !ShowMultiplayerLabels ? 0f : 1f - Math.Min(d / LabelFadeDistance, 1f);
            label.alpha = MathF.Sqrt(a);
            label.Transform.Position = new Vector3(s.X, s.Y, 0f);
            float f = drone ? Math.Min(a * a, 1f) : Mathf.Clamp01(a);
            label.Transform.LocalScale = Vector3.One * (0.1f + 0.4f * f);
        }
    }
}
