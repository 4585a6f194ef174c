/*
 * Checks how one player's drone appears to others: its pose, tilt, name label, hiding on landing
 * and removal when the player leaves, and also how a double tap offers to follow another vehicle.
 * DroneOwner gives a peer a vehicle loader with a bought drone, and the loader's SpawnDrone and
 * EnterDroneMode then drive what the other peers receive. The tests step the lab between the
 * owner's action and the check on the viewer's copy. Tests that look at labels or the follow
 * window need a lab built with a display. The last test needs no room and only checks that the
 * drone templates are registered.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Net;

using Net = Backtrail.Platform.Net;

public class RemoteDroneTests
{
    /// <summary>The player's vehicle loader over its networked car, with the garage's drone bought.</summary>
    static VehicleLoader DroneOwner(Peer p, int droneNumber) => p.Get(() =>
    {
        // The purchase and the selection are stored before the loader exists, so they are in place
        // whenever it reads them.
        DataStore.SetBool(VehicleLoader.DronePurchasedKey, true);
        DataStore.SetInt(VehicleLoader.SelectedDroneKey, droneNumber);
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        loader.SetPlayerVehicle(p.Mine.GameObject);
        return loader;
    });

    /// <summary>
    /// Works only once the peer has entered the map of a lab built with display: true, because that
    /// map creates the CarUIControl.
    /// </summary>
    static CarUIControl Display(Peer p) => p.Get(() => CarUIControl.Instance!);

    [Fact]
    public void OthersSeeAPlayersDroneFlyWithItsTiltAndNameUntilThePlayerLands()
    {
        using var lab = new RoomLab(display: true);
        var (a, b) = lab.EnterTwo();
        var hud = Display(b);
        var loader = DroneOwner(a, 1);

        a.Do(() => loader.SpawnDrone());
        var copy = b.CopyOf(a)!;
        // The copy is created as soon as the drone is spawned, before its owner flies it.
        Assert.True(lab.Until(() => b.Get(() => copy.drone != null)), "the drone copy is made");
        b.Do(() =>
        {
            Assert.True(copy.DroneCopy!.multiplayerDrone);
            Assert.Same(copy, copy.DroneCopy.myTview);
            Assert.False(copy.drone!.ActiveSelf);   // parked with the vehicle until the owner flies
        });

        // The owner takes off; its drone is moved and tilted by hand so the copy has something to follow.
        a.Do(() =>
        {
            loader.EnterDroneMode();
            // Switching the controller off stops its own update from overwriting the pose and tilt
            // set below.
            loader.playerDrone!.Enabled = false;
        });
        var start = a.Get(() => loader.playerDrone!.Transform.Position);
        // The last pass has f = 89, which leaves the drone 4.45 up and 8.9 forward of its start.
        for (int f = 0; f < 90; f++)
        {
            a.Do(() =>
            {
                var d = loader.playerDrone!;
                d.rb!.Position = start + new Vector3(0f, 0.05f * f, 0.1f * f);
                d.rb.Rotation = Quat.Euler(0f, 40f, 0f);
                d.sideTilt = 0.6f;
                d.forwardTilt = -0.3f;
            });
            lab.Step();
        }
        // A second without movement lets the copy catch up to within a centimetre.
        lab.Step(60);
        var flown = a.Get(() => loader.playerDrone!.Transform.Position);
        // Confirms the heading in the owner's world first, so a mismatch further down points to
        // the copy.
        Assert.Equal(40f, a.Get(() => loader.playerDrone!.Transform.EulerAngles.Y), 2);
        b.Do(() =>
        {
            var d = copy.DroneCopy!;
            Assert.True(d.GameObject.ActiveSelf);
            Assert.InRange(Vector3.Distance(flown, d.Transform.Position), 0f, 0.01f);
            Assert.Equal(40f, copy.lastDroneRot.Y, 2);
            Assert.Equal(40f, d.Transform.EulerAngles.Y, 2);
            Assert.Equal(0f, Quat.Angle(d.Transform.Rotation, Quat.Euler(0f, 40f, 0f)), 2);   // level: no pitch or roll
            // The received tilts are compared exactly, while the eased visual tilt below is
            // compared to two decimals.
            Assert.Equal((0.6f, -0.3f), (d.lastMpSideTilt, d.lastMpForwardTilt));
            Assert.Equal(0.6f, d.sideTilt, 2);   // the copy's own visual tilt has eased onto the owner's
            var label = Assert.Single(hud.droneInfoBoxes.OfType<DroneInfoUI>());
            Assert.Same(copy.myDroneInfoBox, label);
            Assert.Equal("Ann", label.PlayerName!.Value);
            Assert.True(label.GameObject.ActiveSelf);
        });

        // Landing hides the copy and its label; leaving the room takes both away.
        a.Do(() => loader.ExitDroneMode());
        // The objects are only deactivated here, and they are destroyed when Ann leaves.
        Assert.True(lab.Until(() => b.Get(() => !copy.drone!.ActiveSelf && !copy.myDroneInfoBox!.GameObject.ActiveSelf)));
        // Both references are taken while Ann is still in the room, since her vehicle copy,
        // through which they are reached, goes with her.
        var droneCopy = b.Get(() => copy.drone!);
        var labelCopy = b.Get(() => copy.myDroneInfoBox!);
        lab.Remove(a);
        Assert.True(lab.Until(() => b.Get(() => !droneCopy.IsAlive() && !labelCopy.IsAlive())), "the leaver's drone goes");
    }

    [Fact]
    public void ALateJoinerGetsTheFlyingDroneWithItsLabel()
    {
        using var lab = new RoomLab(display: true);
        var a = lab.Add("Ann");
        lab.Enter(a, expectRoom: false);
        var loader = DroneOwner(a, 0);
        a.Do(() =>
        {
            loader.SpawnDrone();
            loader.SpawnDrone();   // a respawn replaces the drone: the buffer keeps the latest only
            loader.EnterDroneMode();
        });
        lab.Step(5);

        // Cy joins after the spawns and the take-off, so he learns of the drone and its flying
        // state only from what the room kept.
        var c = lab.Add("Cy");
        lab.Enter(c, expectRoom: true);
        var hud = Display(c);
        Assert.True(lab.Until(() => c.CopyOf(a) is { drone: not null }));
        lab.Step(20);
        var copy = c.CopyOf(a)!;
        c.Do(() =>
        {
            Assert.True(copy.droneMode);
            Assert.True(copy.drone!.ActiveSelf);
            // A single controller shows that the two spawns did not leave two drones in the
            // newcomer's world.
            Assert.Single(Backtrail.Platform.Object.FindObjectsOfType<DroneController>(false));
            Assert.Single(hud.droneInfoBoxes);
        });
    }

    /// <summary>A tap on the vehicle's collider, as the frame loop hands it to the vehicle's components.</summary>
    static void Tap(Component c) =>
        typeof(Component).GetMethod("OnMouseDown", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(c, null);

    [Fact]
    public void ADoubleTapOnAnotherPlayersVehicleInDroneModeAsksWhetherToFollowThatPlayer()
    {
        using var lab = new RoomLab(display: true);
        var (a, b) = lab.EnterTwo();
        var hud = Display(b);
        var loader = DroneOwner(b, 1);
        b.Do(() =>
        {
            loader.SpawnDrone();
            loader.EnterDroneMode();
        });
        lab.Step(2);
        var copy = b.CopyOf(a)!;
        // The lab's stand-in car lacks the record keeper every game vehicle carries, which takes the taps.
        var data = b.Get(() => copy.GetComponent<VehicleDataManager>() ?? copy.GameObject.AddComponent<VehicleDataManager>());
        // The two taps are one frame apart, close enough to count as a double tap.
        b.Do(() => Tap(data));
        lab.Step();
        b.Do(() =>
        {
            Assert.False(hud.followVehicleOnDroneWindow!.ActiveSelf);   // one tap asks nothing
            Tap(data);
            // The second tap only picks the candidate and opens the question. FollowedVehicle is
            // checked after StartFollowingVehicle, which stands for the player's yes and also
            // closes the window.
            Assert.Same(copy.GameObject, loader.carToFollow);
            Assert.True(hud.followVehicleOnDroneWindow.ActiveSelf);
            Assert.Equal("Do you want to follow Ann?", hud.followVehicleOnDroneText!.Value);
            hud.StartFollowingVehicle();
            Assert.Same(copy.GameObject, hud.FollowedVehicle);
            Assert.False(hud.followVehicleOnDroneWindow.ActiveSelf);
        });
    }

    [Fact]
    public void EveryBuiltInDroneIsKnownToTheRoomBeforeThePlayerOwnsOne()
    {
        // A bare host with no player or loader shows that RegisterAll alone is enough.
        using var host = new HeadlessHost();
        NetworkTemplates.RegisterAll();
        // Template names are the prefix followed by an index from 0 to Count - 1.
        for (int i = 0; i < DroneContent.Count; i++) Assert.True(Content.IsNetworkTemplate(DroneContent.PathPrefix + i), "drone " + i);
    }
}
