using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

// The winch between players: requests and answers, ropes announced to the room and other players' ropes.
// Everything sent goes through the player vehicle's networked view; the view calls the On… handlers when a
// message arrives. Outside a room there is nobody to ask, so requests are refused there.
public partial class WinchManager
{
    const string IdLetters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    // Rope ids only need to differ between the ropes alive in a room; their own generator keeps the shared
    // one (which map generation reseeds) untouched.
    readonly RandomGenerator _idRandom = new(Environment.TickCount);

    /// <summary>A new 5-letter rope id.</summary>
    public string GenerateRandomID()
    {
        var chars = new char[5];
        for (int i = 0; i < chars.Length; i++) chars[i] = IdLetters[_idRandom.Range(0, IdLetters.Length)];
        return new string(chars);
    }

    static bool InMultiplayerRoom => GameState.GameMode == GameMode.Multiplayer && MultiplayerManager.InRoom;

    // ---- commands ----------------------------------------------------------------------------------

    /// <summary>Asks the player of the selected vehicle to let us winch onto it.</summary>
    public void SendWinchRequest()
    {
        if (GameState.GameType == GameType.TrailRace) return;
        var view = MyView;
        var target = SelectedTarget?.tView;
        // Outside a room the request would never be answered and the winch would wait for good.
        if (!MultiplayerManager.InRoom || view == null || target == null) return;
        CarWeWantToAttachTo = Alive(target.Transform.Root.GetComponent<NetworkVehicleView>()) ?? target;
        view.SendWinchRequest(CarWeWantToAttachTo);
        WaitingForResponse = true;
        Hud?.ToggleAttachButton(false, false);
        Hud?.ShowNotification("Waiting for response...", true);
    }

    /// <summary>The player (owner id as text) whose request this player accepted: only that player's rope may be
    /// attached to us, and only once.</summary>
    public string? AcceptedWinchRequester;

    /// <summary>Ropes of other players one player may have shown here at once; a newer one replaces the oldest.</summary>
    public const int MaxRopesPerPlayer = 2;

    /// <summary>Accepts the pending request: our own winch mode ends and the requester is told.</summary>
    public void AcceptWinchRequest()
    {
        if (WinchMode) ToggleWinch();
        var requester = RequestingView();
        if (requester == null) return;
        AcceptedWinchRequester = CarThatSentWinchRequest;
        MyView?.SendWinchAcceptation(requester);
    }

    /// <summary>Declines the pending request and stops being pulled by anyone.</summary>
    public void DeclineWinchRequest()
    {
        AcceptedWinchRequester = null;
        var requester = RequestingView();
        if (requester != null) MyView?.SendWinchDeclination(requester);
        StopBeingWinchTarget();
    }

    /// <summary>Detaches the rope another player attached to us.</summary>
    public void DetachAttachedCar()
    {
        if (CarAttachedToUs.IsAlive()) MyView?.SendWinchDeclination(CarAttachedToUs!);
        StopBeingWinchTarget();
    }

    public void StopBeingWinchTarget()
    {
        BeingWinchTarget = false;
        AcceptedWinchRequester = null;
        Hud?.SwitchDetachButton(false);
    }

    NetworkVehicleView? RequestingView()
    {
        var id = CarThatSentWinchRequest;
        if (string.IsNullOrEmpty(id)) return null;
        // The id came over the wire: only a plain decimal number names a player.
        if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int owner)) return null;
        return Alive(NetworkVehicleView.FindViewByOwnerID(owner.ToString(CultureInfo.InvariantCulture)));
    }

    // ---- announcing our rope -----------------------------------------------------------------------

    void AnnounceRope()
    {
        if (!InMultiplayerRoom) return;
        var view = MyView;
        if (view == null) return;
        MyCableID = GenerateRandomID();
        if (myCableType == CableType.CarToCar && CarWeWantToAttachTo.IsAlive())
        {
            view.SendWinchAttachEvent(CarWeWantToAttachTo!);
            view.SendDynamicCableCreationEvent(MyCableID, CarWeWantToAttachTo!.OwnerActorNumber.ToString(CultureInfo.InvariantCulture));
        }
        else if (CurrentWinchTarget.IsAlive())
        {
            view.SendStaticCableCreationEvent(MyCableID, CurrentWinchTarget!.Position);
        }
    }

    void AnnounceRopeGone()
    {
        if (!InMultiplayerRoom) return;
        var view = MyView;
        if (view == null) return;
        if (!string.IsNullOrEmpty(MyCableID)) view.SendCableDestroyingEvent(MyCableID!);
        if (CarWeWantToAttachTo.IsAlive()) view.SendWinchDetachEvent(CarWeWantToAttachTo!);
        MyCableID = null;
        CarWeWantToAttachTo = null;
    }

    // ---- received ----------------------------------------------------------------------------------

    /// <summary>A request arrived: remember who asked (owner id as text).</summary>
    public void GetWinchRequest(string RequestingCarID) => CarThatSentWinchRequest = RequestingCarID;

    /// <summary>The asked player accepted: attach to their vehicle, if that is still the pending request.</summary>
    public void OnWinchRequestAccepted(NetworkVehicleView? AcceptingCar)
    {
        if (!WaitingForResponse || AcceptingCar == null || !ReferenceEquals(AcceptingCar, CarWeWantToAttachTo)) return;
        AttachWinch(null);
    }

    public void OnWinchRequestDeclined()
    {
        Hud?.ShowNotification("Other player declined winch request", false);
        if (WinchMode) ToggleWinch();
    }

    /// <summary>Another player's rope now pulls us toward their winch point.</summary>
    public void OnOtherCarAttachedToUs(NetworkVehicleView? AttachingCar)
    {
        var body = Body;
        var car = Car;
        var other = AttachingCar.IsAlive() ? AttachingCar!.GetComponent<BodyPartsSwitcher>() : null;
        if (body == null || car == null || other == null) return;
        var theirs = GetClosestTransform(other.FrontWinchPoint, other.RearWinchPoint, car.Transform);
        var ours = GetClosestTransform(body.FrontWinchPoint, body.RearWinchPoint, AttachingCar!.Transform);
        if (theirs == null || ours == null) return;
        // The consent is used up: a second attach needs a new request and a new answer.
        AcceptedWinchRequester = null;
        CarAttachedToUs = AttachingCar;
        WinchOfCarAttachedToUs = theirs;
        MinCableLength = body.FrontWinchPoint.IsAlive() ? Vector3.Distance(body.FrontWinchPoint!.Position, theirs.Position) : Vector3.Distance(ours.Position, theirs.Position);
        BeingWinchTarget = true;
        Hud?.SwitchDetachButton(true);
        myCableType = CableType.CarToCar;
        MyCurrentWinchPoint = ours;
    }

    public void OnOtherCarDetachedFromUs() => StopBeingWinchTarget();

    /// <summary>Another player's rope between two vehicles; none when a vehicle is no longer there.</summary>
    public void OnDynamicCableCreated(string CableID, NetworkVehicleView? car1, NetworkVehicleView? car2)
    {
        var b1 = car1.IsAlive() ? car1!.GetComponent<BodyPartsSwitcher>() : null;
        var b2 = car2.IsAlive() ? car2!.GetComponent<BodyPartsSwitcher>() : null;
        if (b1 == null || b2 == null || !b1.FrontWinchPoint.IsAlive()) return;
        var t2 = GetClosestTransform(b2.FrontWinchPoint, b2.RearWinchPoint, car1!.Transform);
        if (t2 == null) return;
        AddOthersCable(new WinchCable
        {
            cableType = CableType.CarToCar,
            CableID = CableID ?? "",
            Owner = car1!.OwnerActorNumber,
            t1 = b1.FrontWinchPoint,
            t2 = t2,
        });
    }

    /// <summary>Keeps another player's rope under its owner: the same id again replaces it, and past
    /// <see cref="MaxRopesPerPlayer"/> the owner's oldest goes.</summary>
    void AddOthersCable(WinchCable cable)
    {
        for (int i = OtherPlayersCables.Count - 1; i >= 0; i--)
            if (OtherPlayersCables[i].Owner == cable.Owner && OtherPlayersCables[i].CableID == cable.CableID) RemoveCableAt(i);
        int owned = OtherPlayersCables.Count(c => c.Owner == cable.Owner);
        for (int i = 0; owned >= MaxRopesPerPlayer && i < OtherPlayersCables.Count;)
        {
            if (OtherPlayersCables[i].Owner == cable.Owner)
            {
                RemoveCableAt(i);
                owned--;
            }
            else i++;
        }
        cable.lineRenderer = CreateLineRenderer("Cable:" + cable.CableID);
        OtherPlayersCables.Add(cable);
    }

    /// <summary>Another player's rope to a fixed point; none when the vehicle is no longer there.</summary>
    public void OnStaticCableCreated(string CableID, NetworkVehicleView? car, Vector3 Target)
    {
        var body = car.IsAlive() ? car!.GetComponent<BodyPartsSwitcher>() : null;
        if (body == null || !body.Winch.IsAlive()) return;
        AddOthersCable(new WinchCable
        {
            cableType = CableType.CarToStatic,
            CableID = CableID ?? "",
            Owner = car!.OwnerActorNumber,
            Car = body.Winch!.Transform,
            CarTargetPos = Target,
        });
    }

    /// <summary>Removes <paramref name="owner"/>'s rope with that id; another player's rope, or an unknown id, stays.</summary>
    public void OnCableDestroyed(string CableID, int owner)
    {
        int i = OtherPlayersCables.FindIndex(c => c.CableID == CableID && c.Owner == owner);
        if (i < 0) return;
        RemoveCableAt(i);
    }

    void RemoveCableAt(int i)
    {
        var cable = OtherPlayersCables[i];
        if (cable.lineRenderer.IsAlive()) Destroy(cable.lineRenderer!.GameObject);
        OtherPlayersCables.RemoveAt(i);
    }

    void UpdateOtherPlayersCables()
    {
        for (int i = 0; i < OtherPlayersCables.Count;)
        {
            var cable = OtherPlayersCables[i];
            if (cable.IsCarMissing())
            {
                RemoveCableAt(i);
                continue;
            }
            cable.UpdateCable();
            i++;
        }
    }
}
