using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>One other vehicle under watch: its counted hits and when the last one was.</summary>
public sealed class RammingVehicle
{
    public NetworkView pView;
    public int RammingCount = 1;
    public float TimeSinceLastRamming;
    public string playerName;
    public bool AllowCollisions;

    public RammingVehicle(NetworkView view, string name)
    {
        pView = view;
        playerName = name;
    }
}

/// <summary>
/// Watches the local player's own vehicle in a room: counts the hits each other vehicle lands from the side
/// or from behind, and after the tenth offers to block collisions with that player on both clients.
/// </summary>
public class RammingChecker : Component
{
    public const int VehicleBodyLayer = 26;
    public const int HitsBeforeOffer = 10;
    public const float CountInterval = 1f;
    public const float ForgetAfter = 60f;
    public const float MinAngle = 60f;
    /// <summary>The virtual buttons of the ramming window's two answers.</summary>
    public const string BlockButton = "BlockCollisions", AllowButton = "AllowCollisions";

    public static string OfferText(string playerName) => "Looks like player " + playerName + " is ramming you. Block collisions with him?";

    public readonly List<RammingVehicle> rammingVehicles = new();
    public RammingVehicle? currentRammingVehicle;
    public bool ShowingRammingMessage;
    public NetworkVehicleView? tView;

    /// <summary>The ramming window's text while the offer is open; the display shows it.</summary>
    public string RammingWindowText { get; private set; } = "";

    protected override void Start()
    {
        tView = GetComponent<NetworkVehicleView>();
        var view = GetComponent<NetworkView>();
        if (!Net.InRoom || view == null || !view.IsMine) Enabled = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!Enabled || ShowingRammingMessage) return;
        var other = collision.GameObject;
        if (other == null || other.Layer != VehicleBodyLayer) return;
        Hit(collision.Transform?.Root.GameObject.GetComponent<NetworkView>() ?? other.GetComponentInParent<NetworkView>(), other.Transform.Position);
    }

    /// <summary>A hit by the vehicle of <paramref name="view"/> whose body is at <paramref name="otherPosition"/>.</summary>
    public void Hit(NetworkView? view, Vector3 otherPosition)
    {
        if (!Enabled || ShowingRammingMessage) return;
        var toOther = otherPosition - Transform.Position;
        var forward = Transform.Forward;
        float lengths = toOther.Length() * forward.Length();
        if (lengths < 1e-15f) return;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(toOther, forward) / lengths, -1f, 1f)) * 180f / MathF.PI;
        if (angle < MinAngle) return; // the other vehicle is ahead: this player did the hitting
        if (view == null || view == GetComponent<NetworkView>()) return;
        var record = rammingVehicles.Find(r => r.pView == view);
        if (record == null)
        {
            string name = view.Owner?.CustomProperties.TryGetValue("DisplayName", out var n) == true ? n as string ?? "" : "";
            rammingVehicles.Add(new RammingVehicle(view, name));
            return;
        }
        if (record.AllowCollisions) return;
        if (record.RammingCount >= HitsBeforeOffer)
        {
            currentRammingVehicle = record;
            ShowOffer(record);
            return;
        }
        if (record.TimeSinceLastRamming > CountInterval)
        {
            record.RammingCount++;
            record.TimeSinceLastRamming = 0f;
        }
    }

    void ShowOffer(RammingVehicle record)
    {
        if (VehicleLoader.Instance?.droneMode == true) return;
        ShowingRammingMessage = true;
        RammingWindowText = OfferText(record.playerName);
        CarUIControl.Instance?.ShowRammingWindow(record.playerName);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = rammingVehicles.Count - 1; i >= 0; i--)
        {
            var r = rammingVehicles[i];
            r.TimeSinceLastRamming += dt;
            if (r.TimeSinceLastRamming > ForgetAfter || !r.pView.IsAlive())
            {
                rammingVehicles.RemoveAt(i);
                if (currentRammingVehicle == r) CloseOffer();
            }
        }
        if (VehicleControls.Pressed(BlockButton)) BlockCollisions();
        if (VehicleControls.Pressed(AllowButton)) AllowCollisions();
    }

    void CloseOffer()
    {
        // The answer (or the rammer leaving) closes the window: later hits may offer again.
        currentRammingVehicle = null;
        ShowingRammingMessage = false;
        RammingWindowText = "";
        CarUIControl.Instance?.HideRammingWindow();
    }

    public void BlockCollisions()
    {
        var r = currentRammingVehicle;
        if (r == null) return;
        Log.Info("Blocking collisions");
        Log.Info(r.playerName);
        if (r.pView.IsAlive())
        {
            foreach (var c in r.pView.GameObject.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
            var owner = r.pView.Owner;
            if (owner != null) tView?.SendDisableMyCollidersEvent(owner);
        }
        rammingVehicles.Remove(r);
        CloseOffer();
    }

    public void AllowCollisions()
    {
        var r = currentRammingVehicle;
        if (r == null) return;
        Log.Info("Allowing collisions");
        r.AllowCollisions = true;
        CloseOffer();
    }
}
