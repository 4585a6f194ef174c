using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// Another player's camera drone: the copy is made from the owner's buffered call, shown while the owner flies
// it, moved from the owner's stream and labelled with the owner's name on the display.
public partial class NetworkVehicleView
{
    public const int MaxDroneId = 99;

    /// <summary>The name label over that player's drone copy, or none.</summary>
    public DroneInfoUI? myDroneInfoBox;

    /// <summary>The drone copy's controller, or none.</summary>
    public DroneController? DroneCopy => drone.IsAlive() ? drone!.GetComponent<DroneController>() : null;

    public void SpawnDrone(int droneID) => Send("SpawnDroneRPC", RpcTarget.OthersBufferedLatest, droneID);

    [RemoteCall]
    void SpawnDroneRPC(int droneID, MessageInfo info)
    {
        if (!FromOwner(info, "SpawnDroneRPC")) return;
        if (droneID is < 0 or > MaxDroneId)
        {
            Log.Warning("Multiplayer: drone " + droneID + " from player " + OwnerActorNumber + " is not a known drone; ignored");
            return;
        }
        var go = SpawnKnown(DroneContent.PathPrefix + droneID.ToString(CultureInfo.InvariantCulture), Transform.Position, Transform.Rotation);
        if (go == null) return;
        if (drone.IsAlive()) Destroy(drone);
        if (myDroneInfoBox.IsAlive()) Destroy(myDroneInfoBox!.GameObject);
        drone = go;
        // The copy follows the owner's stream: nothing of this world may push it about.
        if (go.GetComponent<Rigidbody>() is { } body)
        {
            body.UseGravity = false;
            body.IsKinematic = true;
        }
        var controller = go.GetComponent<DroneController>();
        controller?.MakeMultiplayer(this);
        lastDronePos = go.Transform.Position;
        myDroneInfoBox = controller != null ? MakeDroneLabel(controller) : null;
        ShowDrone(droneMode);
    }

    /// <summary>The owner's name over the drone copy, on the map's display; none without a display.</summary>
    DroneInfoUI? MakeDroneLabel(DroneController controller)
    {
        var hud = CarUIControl.Instance;
        if (hud == null || !hud.HudCanvas.IsAlive()) return null;
        var label = DroneInfoUI.Build(hud.HudCanvas!.Transform);
        label.Populate(Owner is { } p ? ChatBox.NameOf(p) : "", controller);
        hud.droneInfoBoxes.Add(label);
        return label;
    }

    public void SendDroneModeChanged(bool mode) => Send("SendDroneModeChangedRPC", RpcTarget.OthersBufferedLatest, mode);

    [RemoteCall]
    void SendDroneModeChangedRPC(bool mode, MessageInfo info)
    {
        if (!FromOwner(info, "SendDroneModeChangedRPC")) return;
        droneMode = mode;
        ShowDrone(mode);
    }

    // A hidden drone copy runs no frames of its own, so it cannot notice that its owner left: go with the view.
    protected override void OnDestroy()
    {
        if (IsMine) return;
        if (drone.IsAlive()) Destroy(drone);
        if (myDroneInfoBox.IsAlive()) Destroy(myDroneInfoBox!.GameObject);
    }

    void ShowDrone(bool shown)
    {
        if (drone.IsAlive()) drone!.SetActive(shown);
        if (myDroneInfoBox.IsAlive()) myDroneInfoBox!.GameObject.SetActive(shown);
    }

    /// <summary>Group 5 of the owner's stream: the drone's position, then (yaw, side tilt, forward tilt).</summary>
    void WriteDrone(ViewStream s)
    {
        var loader = VehicleLoader.Instance;
        var own = loader?.playerDrone;
        if (loader == null || !loader.droneMode || !own.IsAlive()) return;
        var t = own!.Transform;
        s.Send(t.Position);
        s.Send(new Vector3(YawDegrees(t.Rotation), own.sideTilt, own.forwardTilt));
    }

    void ReadDrone(ViewStream s)
    {
        if (!droneMode) return;
        if (!s.TryReceive(out Vector3 dp) || !s.TryReceive(out Vector3 v)) return;
        if (!Finite(dp) || !Finite(v)) return;
        lastDronePos = dp;
        lastDroneRot = new Vector3(0f, v.X, 0f);
        DroneCopy?.UpdateMpTilt(Math.Clamp(v.Y, -1f, 1f), Math.Clamp(v.Z, -1f, 1f));
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Each frame the drone copy closes a share of the gap to the owner's drone, level at its yaw.</summary>
    void FollowDrone()
    {
        if (!drone.IsAlive()) return;
        float d = Math.Clamp(10f * Time.DeltaTime, 0f, 1f);
        var body = drone!.GetComponent<Rigidbody>();
        var t = drone.Transform;
        var pos = t.Position + (lastDronePos - t.Position) * d;
        var rot = Quat.Euler(lastDroneRot);
        if (body.IsAlive())
        {
            body!.Position = pos;
            body.Rotation = rot;
            body.Velocity -= body.Velocity * d;
            body.AngularVelocity -= body.AngularVelocity * d;
        }
        t.Position = pos;
        t.Rotation = rot;
    }
}
