/*
 * Runs whole clients against each other through a room service and checks what each one observes:
 * lobby lists, joins, master changes, calls, buffered items, streams, level loads and properties.
 * Every theory runs once per backend, so both must behave alike. NetLab owns the clients; Do and
 * Get run code in a client's own world, and Until drives the lab until a condition holds. Results
 * are read from the notices, the journal and the probe components of each client. Where something
 * must not happen, Settle lets further traffic pass before the assert.
 */
using Backtrail.Platform;

namespace Backtrail.Server.Tests;

/// <summary>The room service end to end: real clients (each its own world) against the UDP room server on a
/// loopback port, and the same scenarios against the in-process loopback service.</summary>
public class RoomServiceTests
{
    /// <summary>
    /// The names go to the NetLab constructor, which picks the service from them. A scenario added
    /// here as a theory is thereby held to the same result over UDP and in process.
    /// </summary>
    public static TheoryData<string> Backends => new() { "udp", "loopback" };

    static Dictionary<string, object> Props(params (string key, object value)[] items) => items.ToDictionary(i => i.key, i => i.value);

    [Theory]
    [MemberData(nameof(Backends))]
    public void OnlyClientsOfTheSameVersionMeet(string backend)
    {
        using var lab = new NetLab(backend);
        var a = lab.Add("a");
        var b = lab.Add("b");
        var c = lab.Add("c");
        lab.Connect(a, "3.0");
        lab.Connect(b, "3.0");
        lab.Connect(c, "3.1");
        // The whole list is compared, so an extra or reordered notice during connecting fails as
        // well.
        Assert.Equal(new[] { "ConnectedToMaster", "JoinedLobby" }, a.Notices.Lines);
        a.Do(() => Assert.False(Net.Connect("3.0"))); // already connected: nothing happens

        lab.Create(a, "R");
        // Once b sees the room the listing has gone out; Settle then gives a wrong listing time to
        // reach c before its list is checked for emptiness.
        Assert.True(lab.Until(() => b.Get(() => Net.RoomList.Any(r => r.Name == "R"))));
        lab.Settle();
        Assert.Empty(c.Get(() => Net.RoomList));

        c.Do(() => Net.JoinRoom("R"));
        Assert.True(lab.Until(() => c.Notices.Has("JoinRoomFailed:NotFound")));
        lab.Create(c, "R"); // another version's room of that name is no obstacle
        // Being actor 1 and alone shows that c got a new room instead of entering a's room of the
        // same name.
        Assert.Equal(1, c.Actor);
        Assert.Single(c.Get(() => Net.PlayerList));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void TheLobbyListsVisibleRoomsWithOnlyTheirListedProperties(string backend)
    {
        using var lab = new NetLab(backend);
        var a = lab.Add("a");
        var h = lab.Add("h");
        var b = lab.Add("b");
        lab.Connect(b);
        // Only b needs the lobby, as it is the one that reads the list; a and h merely create
        // rooms.
        lab.Connect(a, lobby: false);
        lab.Connect(h, lobby: false);
        // Password and Bet are set but not listed, and Missing is listed but not set. Only names
        // in both sets may reach the lobby, which leaves Scene and GameType.
        lab.Create(a, "Race", new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = Props(("Scene", "Canyon"), ("GameType", 3), ("Password", "secret"), ("Bet", 1.5f)),
            PropertiesListedInLobby = new[] { "Scene", "GameType", "Missing" },
        });
        lab.Create(h, "Hidden", new RoomOptions { IsVisible = false });

        // Race is created before Hidden, so a count of one could be reached too early; the Settle
        // that follows gives Hidden a chance to appear wrongly.
        Assert.True(lab.Until(() => b.Get(() => Net.RoomList.Count) == 1));
        lab.Settle();
        var listed = Assert.Single(b.Get(() => Net.RoomList));
        Assert.Equal("Race", listed.Name);
        Assert.Equal(1, listed.PlayerCount);
        Assert.Equal(2, listed.MaxPlayers);
        Assert.True(listed.IsOpen);
        Assert.Equal(Props(("Scene", "Canyon"), ("GameType", 3)), listed.CustomProperties);

        // Any member may change the room; the change shows in the lobby and in the room.
        a.Do(() => Net.CurrentRoom!.IsOpen = false);
        Assert.True(lab.Until(() => b.Get(() => Net.RoomList.Single().IsOpen) == false));
        Assert.False(a.Get(() => Net.CurrentRoom!.IsOpen));
        // Properties withheld from the lobby are still there for members of the room.
        Assert.Equal("secret", a.Get(() => Net.CurrentRoom!.CustomProperties["Password"]));
        Assert.Equal(1.5f, a.Get(() => Net.CurrentRoom!.CustomProperties["Bet"]));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void JoiningFailsForFullClosedAndMissingRoomsAndJoinOrCreateCreatesOnlyWhenMissing(string backend)
    {
        using var lab = new NetLab(backend);
        var a = lab.Add("a");
        var s = lab.Add("s");
        var b = lab.Add("b");
        var c = lab.Add("c");
        lab.Connect(a, lobby: false);
        lab.Connect(s, lobby: false);
        lab.Connect(b);
        lab.Connect(c, lobby: false);
        // The creator occupies the only place, so Small is full from the start, while Shut has
        // space but is closed. That keeps the two failure reasons apart.
        lab.Create(a, "Small", new RoomOptions { MaxPlayers = 1 });
        lab.Create(s, "Shut", new RoomOptions { IsOpen = false });

        foreach (var (room, expected) in new[] { ("Small", "Full"), ("Shut", "Closed"), ("Nowhere", "NotFound") })
        {
            // Old notices are cleared on each round, so that a wait cannot be satisfied by an
            // earlier answer. JoinRoom returning true means only that the request was made; the
            // refusal arrives later.
            b.Notices.Clear();
            b.Do(() => Assert.True(Net.JoinRoom(room)));
            Assert.False(b.Get(() => Net.IsConnectedAndReady)); // busy until the answer
            Assert.True(lab.Until(() => b.Notices.Has("JoinRoomFailed:" + expected)), room);
            Assert.True(b.Get(() => Net.InLobby)); // a failed join leaves the client where it was
        }
        b.Notices.Clear();
        // Creating never falls back to joining: a name in use is refused as taken, whatever the
        // state of that room.
        b.Do(() => Net.CreateRoom("Small"));
        Assert.True(lab.Until(() => b.Notices.Has("CreateRoomFailed:NameTaken")));

        b.Notices.Clear();
        b.Do(() => Net.JoinOrCreateRoom("Fresh", new RoomOptions { MaxPlayers = 4 }));
        Assert.True(lab.Until(() => b.Notices.Has("JoinedRoom")));
        Assert.Equal(new[] { "CreatedRoom", "JoinedRoom" }, b.Notices.Lines);
        // The room exists by now, so c joins it: no CreatedRoom notice, actor number 2, and the
        // limit of 4 that b set, although c passed no options.
        c.Do(() => Net.JoinOrCreateRoom("Fresh"));
        Assert.True(lab.Until(() => c.Notices.Has("JoinedRoom")));
        Assert.DoesNotContain("CreatedRoom", c.Notices.Lines);
        Assert.Equal(4, c.Get(() => Net.CurrentRoom!.MaxPlayers));
        Assert.Equal(2, c.Actor);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void ActorNumbersFollowJoinOrderNeverComeBackAndTheMasterIsHandedOn(string backend)
    {
        using var lab = new NetLab(backend);
        var a = lab.Add("a");
        var b = lab.Add("b");
        var c = lab.Add("c");
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        lab.Enter(c, "R", a, b);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { a.Actor, b.Actor, c.Actor });
        foreach (var x in new[] { a, b, c })
        {
            Assert.Equal(new[] { 1, 2, 3 }, x.Get(() => Net.PlayerList.Select(p => p.ActorNumber).ToArray()));
            // The expected value is itself a comparison: true for a, the first to join, and false
            // for the others.
            Assert.Equal(x == a, x.Get(() => Net.IsMasterClient));
            Assert.Equal("a", x.Get(() => Net.MasterClient!.NickName));
        }
        Assert.Equal(new[] { "a", "b", "c" }, c.Get(() => Net.PlayerList.Select(p => p.NickName).ToArray()));
        Assert.Contains("PlayerEntered:3", a.Notices.Lines);

        a.Do(() => Assert.True(Net.LeaveRoom()));
        // Waits for both remaining clients, since each learns of the departure in its own time.
        Assert.True(lab.Until(() => b.Get(() => Net.IsMasterClient) && c.Get(() => Net.PlayerList.Length) == 2));
        Assert.True(lab.Until(() => a.Notices.Has("LeftRoom")));
        foreach (var x in new[] { b, c })
        {
            // Takes the notice of the departure and the one right after it, so the master switch
            // must follow directly. If the departure never came, the tail is empty and the
            // comparison fails.
            var tail = x.Notices.Lines.SkipWhile(l => l != "PlayerLeft:1").Take(2);
            Assert.Equal(new[] { "PlayerLeft:1", "MasterSwitched:2" }, tail);
        }
        // Leaving a room brings the client back to the master server, not into the lobby, and
        // outside a room its actor number is -1.
        Assert.Equal(new[] { "LeftRoom", "ConnectedToMaster" }, a.Notices.Lines.TakeLast(2));
        Assert.Equal(-1, a.Actor);

        // Numbers 1 to 3 have been given out, so a returns as 4, although 1 is free again. Coming
        // back does not restore the master role either, which stays with actor 2.
        lab.Join(a, "R");
        Assert.Equal(4, a.Actor);
        Assert.False(a.Get(() => Net.IsMasterClient));
        c.Do(() => Net.LeaveRoom());
        Assert.True(lab.Until(() => b.Notices.Has("PlayerLeft:3")));
        Assert.Equal(2, b.Get(() => Net.MasterClient!.ActorNumber));
        // The departure of c, who was not the master, must not cause another switch; b has seen
        // just the one from 1 to 2.
        Assert.Single(b.Notices.Lines, l => l.StartsWith("MasterSwitched", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void CallsReachTheirTargetsAndCarryTheSenderTheServerSaw(string backend)
    {
        using var lab = new NetLab(backend);
        var a = lab.Add("a");
        var b = lab.Add("b");
        var c = lab.Add("c");
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        lab.Enter(c, "R", a, b);
        // The first object of actor 1 gets view id 1001, and the same id finds its copy in every
        // client's world.
        var car = a.Get(() => Net.Instantiate(Templates.Car, new Vector3(1, 0, 2), Quaternion.Identity))!;
        int id = a.Get(() => car.GetComponent<NetworkView>()!.ViewId);
        Assert.Equal(1001, id);
        Assert.True(lab.Until(() => b.View(id) != null && c.View(id) != null));
        Assert.Equal(new Vector3(1, 0, 2), b.Get(() => b.View(id)!.Transform.Position));
        Assert.Equal(1, b.Get(() => b.View(id)!.OwnerActorNumber));
        Assert.False(b.Get(() => b.View(id)!.IsMine));
        Assert.True(a.Get(() => car.GetComponent<NetworkView>()!.IsMine));

        // b calls through a's object: "All" runs on b too, but only on the server's echo.
        b.Do(() => b.View(id)!.Rpc("Note", RpcTarget.All, "all"));
        // Must be checked before Until drives the lab, because after that the echo may have
        // arrived and the list would no longer be empty.
        Assert.Empty(b.Probe<CallProbe>(id)!.Calls);
        b.Do(() => b.View(id)!.Rpc("Note", RpcTarget.Others, "others"));
        // Naming a player instead of a target group sends the call to that one client, here actor
        // 3.
        var cPlayer = b.Get(() => Net.CurrentRoom!.GetPlayer(3)!);
        b.Do(() => b.View(id)!.Rpc("Note", cPlayer, "direct"));
        b.Do(() => b.View(id)!.Rpc("Mixed", RpcTarget.All, 7, 0.5f, true, new Vector3(1, 2, 3)));
        // The expected counts follow from the targets: a gets all, others and Mixed, which is 3; b
        // gets all and Mixed, which is 2; c also gets the direct call, which makes 4.
        Assert.True(lab.Until(() => a.Probe<CallProbe>(id)!.Calls.Count == 3 && b.Probe<CallProbe>(id)!.Calls.Count == 2 && c.Probe<CallProbe>(id)!.Calls.Count == 4));
        lab.Settle();
        // The suffix is 2 although actor 1 owns the object: the sender is whoever made the call,
        // not the owner of the view. The lists also fix the order of arrival.
        Assert.Equal(new[] { "all@2", "others@2", "Mixed 7 0.5 True 1,2,3" }, a.Probe<CallProbe>(id)!.Calls);
        Assert.Equal(new[] { "all@2", "Mixed 7 0.5 True 1,2,3" }, b.Probe<CallProbe>(id)!.Calls);
        Assert.Equal(new[] { "all@2", "others@2", "direct@2", "Mixed 7 0.5 True 1,2,3" }, c.Probe<CallProbe>(id)!.Calls);

        // Arguments that match no [RemoteCall] method are logged and dropped on the receivers.
        a.Host.Log.Clear();
        // Note exists but takes no integer, so the name alone does not match. This call is sent
        // first, so once the error for NoSuchMethod is logged, the one for Note must be there too.
        b.Do(() => b.View(id)!.Rpc("Note", RpcTarget.Others, 5));
        b.Do(() => b.View(id)!.Rpc("NoSuchMethod", RpcTarget.Others));
        Assert.True(lab.Until(() => a.Host.Log.ContainsFragment(LogLevel.Error, "no [RemoteCall] method 'NoSuchMethod'")));
        Assert.True(a.Host.Log.ContainsFragment(LogLevel.Error, "call 'Note(Int32)'"));
        Assert.Equal(3, a.Probe<CallProbe>(id)!.Calls.Count);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void ALateJoinerGetsBufferedItemsInSendOrderBeforeLiveTraffic(string backend)
    {
        using var lab = new NetLab(backend);
        var a = lab.Add("a");
        var b = lab.Add("b");
        lab.Enter(a, "R");
        // Interleaves two objects and two kinds of call, so that replaying by object instead of by
        // send order would give a different journal.
        a.Do(() =>
        {
            var car1 = Net.Instantiate(Templates.Car, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
            car1.Rpc("Note", RpcTarget.OthersBuffered, "1");
            car1.Rpc("Note", RpcTarget.Others, "not kept");
            var car2 = Net.Instantiate(Templates.Car, Vector3.One, Quaternion.Identity)!.GetComponent<NetworkView>()!;
            car2.Rpc("Note", RpcTarget.AllBuffered, "2");
            car1.Rpc("Note", RpcTarget.OthersBuffered, "3");
        });
        // Of the four calls only the AllBuffered one also runs on the sender, so a's journal shows
        // both spawns and that single call.
        Assert.True(lab.Until(() => a.Probe<CallProbe>(1002)!.Calls.Count == 1));
        Assert.Equal(new[] { "spawn 1001", "spawn 1002", "1002:2" }, a.Journal);

        // a answers the newcomer at once; the answer still comes after everything buffered.
        a.Do(() => Net.AddCallbackTarget(new OnEntered(() => Net.GetView(1001)!.Rpc("Note", RpcTarget.Others, "live"))));
        lab.Enter(b, "R", a);
        Assert.True(lab.Until(() => b.Journal.Contains("1001:live")));
        // The call marked 3 belongs to the first car yet comes after everything of the second, as
        // it was sent last. The plain Others call is absent because it was made before b joined
        // and was not buffered.
        Assert.Equal(new[] { "spawn 1001", "1001:1", "spawn 1002", "1002:2", "1001:3", "1001:live" }, b.Journal);
    }

    /// <summary>
    /// Turns one callback into an action; the other members of INetCallbacks need no body here.
    /// </summary>
    sealed class OnEntered(Action action) : INetCallbacks
    {
        public void OnPlayerEnteredRoom(Player player) => action();
    }

    /// <summary>
    /// Lets a test act from inside the joined callback, before it could react to a notice from
    /// outside.
    /// </summary>
    sealed class OnJoined(Action action) : INetCallbacks
    {
        public void OnJoinedRoom() => action();
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void ALeaversObjectsGoEverywhereAndItsBufferedItemsAreDropped(string backend)
    {
        using var lab = new NetLab(backend);
        var a = lab.Add("a");
        var b = lab.Add("b");
        var c = lab.Add("c");
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        a.Do(() => Net.Instantiate(Templates.Car, Vector3.Zero, Quaternion.Identity));
        b.Do(() => Net.Instantiate(Templates.Car, Vector3.One, Quaternion.Identity));
        Assert.True(lab.Until(() => a.View(2001) != null && b.View(1001) != null));
        // Together with the next block this buffers all four pairings of sender and object owner,
        // which is what tells the rules for dropping apart.
        b.Do(() =>
        {
            b.View(2001)!.Rpc("Note", RpcTarget.OthersBuffered, "b's own");
            b.View(1001)!.Rpc("Note", RpcTarget.OthersBuffered, "b on a's car");
        });
        a.Do(() =>
        {
            a.View(2001)!.Rpc("Note", RpcTarget.OthersBuffered, "a on b's car");
            a.View(1001)!.Rpc("Note", RpcTarget.OthersBuffered, "a's own");
        });
        // In each block the call on view 1001 is sent last, so its arrival on the other side shows
        // that the earlier one has passed through the service as well. Only then may b leave.
        Assert.True(lab.Until(() => a.Probe<CallProbe>(1001)!.Calls.Count == 1 && b.Probe<CallProbe>(1001)!.Calls.Count == 1));
        // The object is fetched while its view still exists; afterwards the view lookup gives null
        // and could not show that the object itself was destroyed.
        var copyOnA = a.Get(() => a.View(2001)!.GameObject);

        b.Do(() => Net.Disconnect());
        Assert.True(lab.Until(() => a.Notices.Has("PlayerLeft:2")));
        a.Host.Step();
        Assert.False(copyOnA.IsAlive());
        Assert.Null(a.View(2001));
        Assert.True(lab.Until(() => b.Notices.Has("Disconnected:ClientDisconnect")));
        // A deliberate disconnect also goes through leaving the room first.
        Assert.Equal(new[] { "LeftRoom", "Disconnected:ClientDisconnect" }, b.Notices.Lines.TakeLast(2));
        Assert.Empty(b.Get(() => Net.Views)); // b's own objects went with its room

        lab.Enter(c, "R", a);
        Assert.True(lab.Until(() => c.Journal.Contains("1001:a's own")));
        lab.Settle();
        // Three of the four buffered calls are gone: two because b sent them, and a's call on b's
        // car because its object no longer exists. Only a's call on its own car is replayed.
        Assert.Equal(new[] { "spawn 1001", "1001:a's own" }, c.Journal);
        Assert.Null(c.View(2001));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void StreamsGoFromTheOwnerToTheCopiesAndTheLatestValueWins(string backend)
    {
        using var lab = new NetLab(backend);
        var a = lab.Add("a");
        var b = lab.Add("b");
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        var mine = a.Get(() => Net.Instantiate(Templates.Car, Vector3.Zero, Quaternion.Identity)!.GetComponent<StreamProbe>()!);
        mine.Value = new Vector3(1, 2, 3);
        Assert.True(lab.Until(() => b.Probe<StreamProbe>(1001)?.Value == new Vector3(1, 2, 3)));
        // Kept as a direct reference, because the steps below compare its read counter before and
        // after a single frame.
        var copy = b.Probe<StreamProbe>(1001)!;
        Assert.Equal(1, copy.LastSender);
        Assert.Equal(0, mine.Reads); // the owner only writes

        // Five frames of the owner while the copy's world stands still: the copy reads once, the last value.
        // (Over UDP a busy machine may deliver the datagrams late; give it three tries.)
        bool LatestWins(int first)
        {
            for (int i = first; i < first + 5; i++)
            {
                mine.Value = new Vector3(i, 0, 0);
                a.Host.Step();
            }
            // Datagrams need time to reach the other socket; the in-process service does not need
            // the pause.
            if (lab.Backend.Udp) Thread.Sleep(150);
            int reads = copy.Reads;
            b.Host.Step();
            return copy.Value == new Vector3(first + 4, 0, 0) && copy.Reads == reads + 1;
        }
        // A further try runs only if the one before failed. The ranges do not overlap, so a value
        // left over from an earlier try cannot pass for the expected one.
        Assert.True(LatestWins(10) || LatestWins(20) || LatestWins(30));

        // A copy's own value is never streamed back.
        copy.Value = new Vector3(-5, -5, -5);
        // The owner's value depends on which try succeeded, so it is read here instead of being
        // written as a constant.
        var owned = mine.Value;
        lab.Settle(15);
        Assert.Equal(owned, mine.Value);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void LoadLevelHoldsRoomTrafficUntilTheNewSceneHasStartedAndTheMastersLoadsAreShared(string backend)
    {
        // SceneManager is used through static calls, so the backend is part of the names and the
        // two runs of this theory do not register the same scene.
        string map = "ServerTests/Map." + backend, other = "ServerTests/Other." + backend;
        SceneManager.Register(map, _ => new GameObject("marker", typeof(LevelMarker)));
        SceneManager.Register(other, _ => new GameObject("marker", typeof(LevelMarker)));
        using var lab = new NetLab(backend);
        var a = lab.Add("a");
        var b = lab.Add("b");
        lab.Enter(a, "R");
        a.Do(() => Net.LoadLevel(map));
        Assert.True(lab.Until(() => a.Get(() => SceneManager.ActiveScene.Name) == map));
        a.Do(() =>
        {
            var car = Net.Instantiate(Templates.Car, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
            car.Rpc("Note", RpcTarget.OthersBuffered, "buffered");
        });

        // Starts the load from inside the joined callback, so that buffered items meet a client
        // whose scene is still changing.
        b.Do(() => Net.AddCallbackTarget(new OnJoined(() => Net.LoadLevel(map))));
        lab.Enter(b, "R", a);
        Assert.True(lab.Until(() => b.Journal.Contains("1001:buffered")));
        // The spawn entry names the new scene and says it has started. Had the object been created
        // earlier, the entry would differ, or the object would have been made in the old scene.
        Assert.Equal(new[] { "spawn 1001 in " + map + " started", "1001:buffered" }, b.Journal);

        // The master's level load is made by every client of the room.
        a.Do(() => Net.LoadLevel(other));
        Assert.True(lab.Until(() => b.Get(() => SceneManager.ActiveScene.Name) == other));
        // The call succeeds for b, but Settle and the two scene checks show that a was not taken
        // along.
        b.Do(() => Assert.True(Net.LoadLevel(map))); // a non-master's load stays local
        lab.Settle();
        Assert.Equal(other, a.Get(() => SceneManager.ActiveScene.Name));
        Assert.Equal(map, b.Get(() => SceneManager.ActiveScene.Name));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public void PropertiesAreSharedAndAPlayerSetsOnlyItsOwn(string backend)
    {
        using var lab = new NetLab(backend);
        var a = lab.Add("a");
        var b = lab.Add("b");
        // Set before a connects, so the values must be carried into the room with the join for b
        // to see them.
        a.Do(() => Net.LocalPlayer.SetCustomProperties(Props(("XP", "1200"), ("DisplayName", "Ann"))));
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        Assert.Equal("1200", b.Get(() => Net.CurrentRoom!.GetPlayer(1)!.CustomProperties["XP"]));

        b.Do(() => Assert.True(Net.CurrentRoom!.SetCustomProperties(Props(("Weather", true), ("Laps", 3)))));
        b.Do(() => Assert.True(Net.LocalPlayer.SetCustomProperties(Props(("XP", "5")))));
        // Another player's properties are refused on the spot, as is a value of type Vector3 in
        // the next line, even though the same type is accepted as a call argument. Both show as a
        // false return.
        b.Do(() => Assert.False(Net.CurrentRoom!.GetPlayer(1)!.SetCustomProperties(Props(("XP", "0")))));
        b.Do(() => Assert.False(Net.LocalPlayer.SetCustomProperties(Props(("Bad", new Vector3(1, 2, 3))))));
        // Waits for one key from each accepted change, the room's and b's own, since they are
        // separate requests.
        Assert.True(lab.Until(() => a.Get(() => Net.CurrentRoom!.CustomProperties.ContainsKey("Laps") && Net.CurrentRoom.GetPlayer(2)!.CustomProperties.ContainsKey("XP"))));
        lab.Settle();
        Assert.Equal(true, a.Get(() => Net.CurrentRoom!.CustomProperties["Weather"]));
        Assert.Equal("5", a.Get(() => Net.CurrentRoom!.GetPlayer(2)!.CustomProperties["XP"]));
        // Settle has given the refused changes time to arrive, so the unchanged 1200 and the
        // absent Bad key show that neither took effect.
        Assert.Equal("1200", a.Get(() => Net.LocalPlayer.CustomProperties["XP"]));
        Assert.False(a.Get(() => Net.CurrentRoom!.GetPlayer(2)!.CustomProperties.ContainsKey("Bad")));
    }
}
