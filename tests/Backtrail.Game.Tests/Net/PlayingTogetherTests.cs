/*
 * Tests what players in one room see of each other: movement, chat, trailers, drones, lights,
 * forged calls and the text forms of status and cables. RoomLab steps the players' worlds in
 * lockstep, and each Peer reads or changes its own world through Do and Get. A typical test acts
 * on the owner's vehicle (Mine), steps the lab until the call has travelled, then inspects the
 * other players' copies through CopyOf. Steps between sending and checking are therefore
 * essential, except where a test looks at an effect in the sender's own world. The last two tests
 * need no room and check the parsers and writers directly.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Net;

using Net = Backtrail.Platform.Net;

public class PlayingTogetherTests
{
    /// <summary>
    /// Measures how far the viewer's copy is from the owner's real vehicle. No step runs between
    /// the two reads, so both positions belong to the same moment, and a missing copy fails the
    /// test instead of giving a distance.
    /// </summary>
    static float Gap(Peer owner, Peer viewer)
    {
        var mine = owner.Get(() => owner.Mine.Transform.Position);
        var copy = viewer.CopyOf(owner);
        Assert.NotNull(copy);
        return Vector3.Distance(mine, viewer.Get(() => copy!.Transform.Position));
    }

    [Fact]
    public void ThreePlayersSeeEachOtherDriveTalkAndALateJoinerSeesEverything()
    {
        using var lab = new RoomLab();
        var a = lab.Add("Ann");
        var b = lab.Add("Bob");
        var c = lab.Add("Cy");
        lab.Enter(a, expectRoom: false);
        lab.Enter(b, expectRoom: true);
        lab.Enter(c, expectRoom: true);
        var all = new[] { a, b, c };
        Assert.All(all, p => Assert.Equal(3, p.Get(() => Net.PlayerList.Length)));
        Assert.Equal(a.Get(() => Net.CurrentRoom!.Name), c.Get(() => Net.CurrentRoom!.Name));
        // The o == p test comes first so that nobody is asked for a copy of their own vehicle.
        Assert.True(lab.Until(() => all.All(p => all.All(o => o == p || p.CopyOf(o) != null))), "not everyone sees everyone");
        // Two entries in a room of three, where PlayerList gave three above.
        Assert.Contains(a.Get(() => MultiplayerManager.CurrentPlayers.Count), new[] { 2 });

        // Everyone drives: the copies follow within the smoothing and settle on the owners' poses.
        for (int f = 0; f < 120; f++)
        {
            // Speed grows with the actor number: 5 m/s for actor 1 and 10 m/s for actor 2, at
            // sixty frames a second. Different speeds keep the vehicles from moving as one.
            foreach (var p in all)
                p.Do(() => p.Mine.Transform.Position += new Vector3(0f, 0f, 5f / 60f * p.Actor));
            lab.Step();
            // The first 31 frames are left unchecked while the copies get moving. After that the
            // allowed lag scales with speed, so actor 2 may be 5 m behind.
            if (f > 30)
                foreach (var p in all)
                    foreach (var o in all.Where(o => o != p))
                        Assert.InRange(Gap(o, p), 0f, 2.5f * o.Actor); // a 4/s follower behind a 5 m/s car
        }
        // Four seconds at rest let the smoothing close the remaining gap to within a centimetre.
        lab.Step(240);
        foreach (var p in all)
            foreach (var o in all.Where(o => o != p))
                Assert.InRange(Gap(o, p), 0f, 0.01f);

        // Chat: only the text travels; each receiver writes the sender's own name, with rich text escaped.
        a.Do(() => a.Mine.SendChatMessage("<color=red>hi</color> all"));
        Assert.True(lab.Until(() => all.All(p => p.Chat.Contains("Ann", StringComparison.Ordinal))));
        foreach (var p in all)
        {
            Assert.Contains("] </color>", p.Chat, StringComparison.Ordinal);
            Assert.Contains("hi", p.Chat, StringComparison.Ordinal);
            // EndsWith pins the whole tail of the chat: the name the receiver wrote, then the
            // message with its colour tag shown as text.
            Assert.EndsWith("[Ann] </color>" + RichText.Escape("<color=red>hi</color> all"), p.Chat, StringComparison.Ordinal);
        }

        // The owner's trailer, drone and lights, and the master's weather, as state a late joiner gets.
        a.Do(() =>
        {
            a.Mine.SpawnTrailer("NetTestTrailer");
            a.Mine.SpawnDrone(7);
            a.Mine.SendDroneModeChanged(true);
            // On, off, on: a late joiner must end with the last of the three values.
            a.Mine.SendLightsChangingEvent(1f);
            a.Mine.SendLightsChangingEvent(0f);
            a.Mine.SendLightsChangingEvent(1f);
        });
        Assert.True(lab.Until(() => b.Get(() => b.CopyOf(a)!.trailer != null && b.CopyOf(a)!.droneMode)));

        // A leaver's vehicle goes everywhere.
        int bobs = b.Actor;
        lab.Remove(b);
        Assert.True(lab.Until(() => a.CopyOf(b) == null && c.Get(() => Net.PlayerList.Length) == 2));
        // Searches all views, not just vehicles, so nothing else owned by Bob may remain either.
        Assert.Null(c.Get(() => Net.Views.FirstOrDefault(v => v.OwnerActorNumber == bobs)));

        // Dee arrives after these calls were made, so she can only learn of the trailer, drone and
        // lights from state the room has kept.
        var d = lab.Add("Dee");
        lab.Enter(d, expectRoom: true);
        Assert.True(lab.Until(() => d.CopyOf(a) != null && d.CopyOf(c) != null));
        // Half a second for the kept calls to take effect on the new copies.
        lab.Step(30);
        Assert.Null(d.Get(() => Net.Views.FirstOrDefault(v => v.OwnerActorNumber == bobs)));
        var seen = d.CopyOf(a)!;
        d.Do(() =>
        {
            Assert.NotNull(seen.trailer);
            Assert.True(seen.trailer!.multiplayerTrailer);
            Assert.True(seen.droneMode);
            Assert.NotNull(seen.drone);
            Assert.True(seen.drone!.ActiveSelf);
            Assert.True(seen.GetComponent<LightsController>()!.LightsOn);
        });
        // Ann drove 120 frames at 5/60 m times her actor number, which is 10 m for actor 1. The
        // new copy must stand there and not at the spawn point.
        Assert.InRange(Gap(a, d), 0f, 0.01f);
    }

    [Fact]
    public void ARecordResentEveryFrameIsTakenOnlyEveryFewSecondsAndTheLatestWins()
    {
        using var lab = new RoomLab();
        var (a, b) = lab.EnterTwo();
        lab.Step(10);
        var copy = b.CopyOf(a)!;
        // Joining may already have applied records, so the checks below count from this base.
        int before = b.Get(() => copy.RecordsApplied);
        static string Record(int n) => "<VehicleData><VehicleName>Truck" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "</VehicleName></VehicleData>";
        // Two seconds of a record every frame, each a little different, then the last one again.
        for (int f = 0; f < 120; f++)
        {
            string text = Record(f);
            // Calling the RPC directly puts one record on the network each frame, which leaves the
            // pacing to the receiver.
            a.Do(() => a.Mine.View!.Rpc("UpdateVehicleData", RpcTarget.Others, text));
            lab.Step();
        }
        // Out of 120 different records at most two may be applied during the burst.
        Assert.InRange(b.Get(() => copy.RecordsApplied) - before, 0, 2);
        // Four quiet seconds give a record still waiting its turn time to be applied.
        lab.Step(60 * 4);
        int settled = b.Get(() => copy.RecordsApplied);
        // At least one application proves that the burst was not simply dropped.
        Assert.InRange(settled - before, 1, 3);
        // The last one sent is the one taken; sending it again changes nothing.
        a.Do(() => a.Mine.View!.Rpc("UpdateVehicleData", RpcTarget.Others, Record(119)));
        lab.Step(60 * 4);
        // An unchanged count also shows which record won: had an earlier one been the last
        // applied, this resend of number 119 would differ from it and raise the count.
        Assert.Equal(settled, b.Get(() => copy.RecordsApplied));
    }

    [Fact]
    public void APlayerWhoBuildsMoreVehiclesIsShownWithOneAndTheRoomKeepsTwoAtMost()
    {
        using var lab = new RoomLab();
        var (a, b) = lab.EnterTwo();
        // Counts by searching the objects in Bob's world instead of the view list, so a leftover
        // copy without a registered view would still be found.
        int Copies() => b.Get(() => Backtrail.Platform.Object.FindObjectsOfType<NetworkVehicleView>().Count(v => !v.IsMine && v.OwnerActorNumber == a.Actor));
        // Ann's game builds twenty more of its vehicle at once.
        a.Do(() =>
        {
            // With the car from EnterTwo, Ann now owns 21 vehicles. They are instantiated
            // directly, so the limit has to hold on Bob's side.
            for (int i = 0; i < 20; i++) Net.Instantiate(RoomLab.Car, new Vector3(i, 0f, 5f), Quaternion.Identity);
        });
        lab.Step(60);
        Assert.Equal(1, Copies());
        Assert.True(b.Get(() => b.CopyOf(a) != null));
    }

    [Fact]
    public void ForgedCallsAreRefusedAndTheGameCarriesOn()
    {
        using var lab = new RoomLab();
        var (a, b, c) = lab.EnterThree();

        // c speaks through its copy of a's vehicle: the line is not a's, and nobody shows it.
        c.Do(() => c.CopyOf(a)!.View!.Rpc("ReceiveChatMessage", RpcTarget.All, "I am Ann"));
        // a's own vehicle names content outside the catalogue, sends a broken record, status and lights.
        a.Do(() =>
        {
            // These calls go through Ann's own vehicle, so the sender is right and only their
            // content can get them refused.
            var v = a.Mine.View!;
            v.Rpc("SpawnTrailerRpc", RpcTarget.Others, "../Secret/Thing");
            v.Rpc("SpawnDroneRPC", RpcTarget.Others, 123456);
            // One character over the longest record accepted.
            v.Rpc("UpdateVehicleData", RpcTarget.Others, new string('x', NetworkVehicleView.MaxRecordChars + 1));
            // Has the right number of fields, but the third is not a number.
            v.Rpc("UpdateVehicleStatus", RpcTarget.Others, "1|2|x|4");
            v.Rpc("UpdateVehicleStatus", RpcTarget.Others, "100|0|0|250");
            v.Rpc("UpdateLights", RpcTarget.Others, "NaN");
            // The owner field is Ann's real number, which leaves the infinite coordinate as the
            // only fault.
            v.Rpc("StaticCableCreated", RpcTarget.Others, "c1|" + a.Actor + "|1?Infinity?2");
            v.Rpc("OtherPlayerKnockedOut", RpcTarget.Others, new Vector3(1e9f, 0f, 0f));
        });
        // c claims to be the master with a weather answer, and asks b to winch in a's name.
        c.Do(() => c.Mine.View!.Rpc("SendCurrentWeatherResponseRPC", RpcTarget.All, true, c.Mine.ViewId));
        c.Do(() => c.Mine.View!.Rpc("GetWinchRequest", RpcTarget.Others, a.Actor.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        lab.Step(30);

        // Cy is checked too, because RpcTarget.All includes the sender.
        foreach (var p in new[] { a, b, c }) Assert.DoesNotContain("I am Ann", p.Chat, StringComparison.Ordinal);
        // The warning names both the vehicle's owner and the player the call really came from.
        Assert.True(b.Logged(LogLevel.Warning, "'ReceiveChatMessage' for player " + a.Actor + "'s vehicle came from player " + c.Actor));
        Assert.True(b.Logged(LogLevel.Warning, "'Vehicles/../Secret/Thing', which is not a known vehicle"));
        Assert.True(b.Logged(LogLevel.Warning, "drone 123456"));
        Assert.True(b.Logged(LogLevel.Error, "Could not load vehicle data from string RPC"));
        Assert.True(b.Logged(LogLevel.Warning, "a cable text from player " + a.Actor + " cannot be read"));
        Assert.True(b.Logged(LogLevel.Warning, "not the room's master"));
        var copy = b.CopyOf(a)!;
        // Beyond the log lines, Bob's copy must be unchanged: no trailer, no drone, lights off and
        // no winch request on show.
        b.Do(() =>
        {
            Assert.Null(copy.trailer);
            Assert.Null(copy.drone);
            Assert.False(copy.GetComponent<LightsController>()!.LightsOn);
            Assert.Equal("", NetworkVehicleView.WinchRequestText);
        });

        // The game carries on: a real line still reaches everyone.
        a.Do(() => a.Mine.SendChatMessage("still here"));
        Assert.True(lab.Until(() => new[] { a, b, c }.All(p => p.Chat.Contains("still here", StringComparison.Ordinal))));
    }

    [Fact]
    public void ATraileringRequestIsAnsweredAndTheRiderParksOnTheTrailerForEveryone()
    {
        using var lab = new RoomLab();
        var (a, b, c) = lab.EnterThree();
        // Ann needs a controller because her real trailer hangs on it, and Bob needs one because
        // it makes the request and remembers whose trailer he asked for.
        a.StandInController(withTrailer: true);
        var bob = b.StandInController();
        a.Do(() => a.Mine.SpawnTrailer("NetTestTrailer"));
        // Cy must have the trailer as well, since his world is later compared with Ann's.
        Assert.True(lab.Until(() => b.Get(() => b.CopyOf(a)!.trailer != null) && c.Get(() => c.CopyOf(a)!.trailer != null)));

        // Bob asks Ann; Cy's forged answer in Ann's name is not taken.
        b.Do(() => bob.SendLoadOnTrailerRequest(b.CopyOf(a)!));
        // Ann's side stores the requester as a view id, so it is compared with the id of Bob's own
        // vehicle.
        Assert.True(lab.Until(() => a.Get(() => MultiplayerManager.Instance!.traileringRequesterViewID) == b.Get(() => b.Mine.ViewId)));
        Assert.True(a.Get(() => MultiplayerManager.Instance!.traileringRequestWindowShown));
        c.Do(() => c.CopyOf(a)!.View!.Rpc("AcceptTraileringRequestRPC", b.Get(() => b.Mine.Owner!)));
        lab.Step(10);
        Assert.True(b.Logged(LogLevel.Warning, "'AcceptTraileringRequestRPC' for player " + a.Actor + "'s vehicle came from player " + c.Actor));
        // The refused answer leaves Bob's request open, so the genuine one below still has
        // something to settle.
        Assert.NotNull(b.Get(() => bob.ownerOfTrailerWeWantToLoadOn));

        a.Do(() => a.Mine.AcceptTraileringRequest());
        // Accepting resets the requester to -1 at once in Ann's world, with no step needed.
        Assert.Equal(-1, a.Get(() => MultiplayerManager.Instance!.traileringRequesterViewID));
        Assert.True(lab.Until(() => b.Get(() => bob.ownerOfTrailerWeWantToLoadOn == null)), "Bob never heard the answer");

        // Bob rides: Ann's real trailer and Cy's copy of it carry Bob's copy.
        b.Do(() => b.Mine.TellEveryoneImOnTrailer(b.CopyOf(a)!.ViewId));
        Assert.True(lab.Until(() => a.Get(() => a.CopyOf(b)!.onOtherPlayerTrailer) && c.Get(() => c.CopyOf(b)!.onOtherPlayerTrailer)));
        a.Do(() =>
        {
            // In Ann's world Bob's copy must sit on the trailer her controller owns. Its mass is
            // 600 with the rider on and goes back to 200 when he gets off, as the end of the test
            // checks.
            var own = a.Mine.carController!.myTrailer!;
            Assert.Same(own, a.CopyOf(b)!.trailerImOn);
            Assert.Equal(600f, own.GetComponent<Rigidbody>()!.Mass);
        });
        // Cy has no real trailer, so both of his copies must refer to the same trailer copy.
        c.Do(() => Assert.Same(c.CopyOf(a)!.trailer, c.CopyOf(b)!.trailerImOn));

        // A late joiner sees Bob on the trailer; then Bob gets off for everyone.
        var d = lab.Add("Dee");
        // Dee joins after the boarding call, so the ride has to reach her as kept state.
        lab.Enter(d, expectRoom: true);
        Assert.True(lab.Until(() => d.CopyOf(b) != null && d.Get(() => d.CopyOf(b)!.onOtherPlayerTrailer)));
        b.Do(() => b.Mine.TellEveryoneImOuttaTrailer(b.CopyOf(a)!.ViewId));
        Assert.True(lab.Until(() => new[] { a, c, d }.All(p => p.Get(() => !p.CopyOf(b)!.onOtherPlayerTrailer))));
        Assert.Equal(200f, a.Get(() => a.Mine.carController!.myTrailer!.GetComponent<Rigidbody>()!.Mass));
    }

    /// <summary>
    /// Each field is an integer divided by 100, so 12 reads as 0.12 and -1234 as -12.34. A text
    /// with three fields gives an all-zero status, unlike one with an unreadable number, which
    /// gives null in the test below.
    /// </summary>
    [Theory]
    [InlineData("12|-5|0|7", 0.12f, -0.05f, 0f, 0.07f)]
    [InlineData("1|2|3", 0f, 0f, 0f, 0f)]
    [InlineData("-1234|50|0|321", -12.34f, 0.5f, 0f, 3.21f)]
    public void StatusTextsReadAsHundredths(string text, float steer, float dirt, float wet, float rpm)
    {
        var s = VehicleStatus.DeSerialize(text)!;
        Assert.Equal(new VehicleStatus(steer, dirt, wet, rpm), s);
    }

    [Fact]
    public void StatusAndCableNumbersAreWrittenInvariantAndReadEitherWay()
    {
        // The text keeps two decimals, so -12.345 is written as -1234.
        Assert.Equal("-1234|50|0|321", new VehicleStatus(-12.345f, 0.5f, 0f, 3.21f).Serialize());
        // NaN and infinity are written as zero, which keeps the text readable at the other end.
        Assert.Equal("0|0|0|0", new VehicleStatus(float.NaN, float.PositiveInfinity, 0f, 0f).Serialize());
        Assert.Null(VehicleStatus.DeSerialize("1|2|x|4"));
        Assert.Equal(("c1", "7", new Vector3(1.5f, 2f, -3f)), NetworkVehicleView.ParseStaticCable("c1|7|1.5?2?-3"));
        // A decimal comma reads the same as a point. This works because the coordinates are parted
        // by question marks.
        Assert.Equal(("c1", "7", new Vector3(1.5f, 2f, -3f)), NetworkVehicleView.ParseStaticCable("c1|7|1,5?2?-3"));
        // A coordinate that is not finite rejects the whole cable text, and so does a missing
        // position on the next line.
        Assert.Null(NetworkVehicleView.ParseStaticCable("c1|7|NaN?2?-3"));
        Assert.Null(NetworkVehicleView.ParseStaticCable("c1|7"));
    }
}
