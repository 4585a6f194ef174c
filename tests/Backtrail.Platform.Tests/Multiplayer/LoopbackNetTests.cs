/*
 * Tests the networking layer from the client's side, with two or three worlds joined through an
 * in-process server. Most tests enter a room in a fixed order, which makes the first world player
 * 1 and the second player 2, and a player's objects get view ids from its own thousand, such as
 * 1001 or 2001. Good traffic goes through Net and arrives after some frames, while bad or forged
 * messages are built byte by byte and handed straight to a session. The later class covers stream
 * and property encoding, the lobby and the pacing of object creation.
 */
using Backtrail.Platform.NetInternal;
using Backtrail.Platform.Tests.Core;

namespace Backtrail.Platform.Tests.Multiplayer;

public class LoopbackNetTests
{
    /// <summary>Hears the notices without registering, as long as it is enabled.</summary>
    sealed class Listener : Component, INetCallbacks
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// The interface gives its other notices default bodies, so this listener records just the
        /// one.
        /// </summary>
        public void OnConnectedToMaster() => Heard.Add("ConnectedToMaster");
    }

    [Fact]
    public void NoticesComeInPhaseOneOfALaterFrameNeverInsideTheCallThatCausedThem()
    {
        using var lab = new LoopLab();
        var a = lab.Add("a");
        // Set before connecting, so that JoinLobby is called from inside the ConnectedToMaster
        // notice.
        a.Notices.AfterConnected = () => Assert.True(Net.JoinLobby());
        int frame = a.Get(() => Time.FrameCount);
        a.Do(() => Assert.True(Net.Connect("1.0")));
        // Connect has returned true, yet nothing may be reported until a frame has run.
        Assert.Empty(a.Notices.Lines);
        Assert.True(lab.Until(() => a.Notices.Lines.Count == 2));
        Assert.Equal(new[] { "ConnectedToMaster", "JoinedLobby" }, a.Notices.Lines);
        Assert.All(a.Notices.When, w => Assert.Equal(FramePhase.Begin, w.phase));
        Assert.True(a.Notices.When[0].frame > frame);
        Assert.True(a.Notices.When[1].frame > a.Notices.When[0].frame); // JoinLobby was called inside the first notice

        a.Do(() => Net.Disconnect());
        // Disconnect changes the state at once, but its notice waits for the next frame, so the
        // count is still 2 here.
        Assert.Equal(2, a.Notices.Lines.Count);
        Assert.Equal(NetClientState.Disconnected, a.Get(() => Net.State));
        lab.Step();
        Assert.Equal("Disconnected:ClientDisconnect", a.Notices.Lines[^1]);
        Assert.Equal(FramePhase.Begin, a.Notices.When[^1].phase);
    }

    [Fact]
    public void EnabledComponentsHearNoticesWithoutRegisteringDisabledOnesDoNot()
    {
        using var lab = new LoopLab();
        var a = lab.Add("a");
        var (on, off, removed) = a.Get(() =>
        {
            var go = new GameObject("listeners");
            var l1 = go.AddComponent<Listener>();
            var l2 = go.AddComponent<Listener>();
            // Disabled before any notice goes out; a listener is heard or skipped by its Enabled
            // flag even though both sit on the same object.
            l2.Enabled = false;
            var plain = new Notices();
            Net.AddCallbackTarget(plain);
            Net.AddCallbackTarget(l1); // registered and found: still one notice
            // Taken off again before Connect, so its list has to stay empty.
            Net.RemoveCallbackTarget(plain);
            return (l1, l2, plain);
        });
        a.Do(() => Net.Connect("1.0"));
        // The registered Notices serve as the signal that the notice has gone round, after which
        // the other lists can be judged.
        Assert.True(lab.Until(() => a.Notices.Lines.Count > 0));
        Assert.Equal(new[] { "ConnectedToMaster" }, on.Heard);
        Assert.Empty(off.Heard);
        Assert.Empty(removed.Lines);
        // A target that takes no notices is a mistake in the calling code and throws, unlike
        // network calls that are refused, which return false.
        a.Do(() => Assert.Throws<ArgumentException>(() => Net.AddCallbackTarget(new object())));
    }

    [Fact]
    public void SceneViewsAreNumberedInHierarchyOrderAndBelongToTheMasterClient()
    {
        // A name of its own keeps this scene from clashing with those other tests register.
        string scene = Names.Unique("NetTest.Scene");
        // The builder runs once in each world that loads the scene, so all worlds start with the
        // same hierarchy.
        SceneManager.Register(scene, _ =>
        {
            var first = new GameObject("first", typeof(NetworkView), typeof(Pinged), typeof(Pose));
            first.GetComponent<NetworkView>()!.ObservedComponents.Add(first.GetComponent<Pose>()!);
            new GameObject("second", typeof(NetworkView));
            var child = new GameObject("child", typeof(NetworkView));
            child.Transform.SetParent(first.Transform); // made after "second", but comes before it in the hierarchy
        });
        using var lab = new LoopLab();
        var a = lab.Add("a");
        var b = lab.Add("b");
        // HeadlessHost.LoadScene builds in the thread's current world: make each one current first.
        a.Do(() => a.Host.LoadScene(scene));
        b.Do(() => b.Host.LoadScene(scene));
        // Checked before anyone has connected: the ids come from the hierarchy alone, so clients
        // that load the same scene agree on them without exchanging a message.
        foreach (var w in new[] { a, b })
            Assert.Equal(new[] { "1:first", "2:child", "3:second" }, w.Get(() => Net.Views.Select(v => v.ViewId + ":" + v.Name).ToArray()));
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        Assert.True(a.Get(() => a.View(1)!.IsMine));
        Assert.False(b.Get(() => b.View(1)!.IsMine));
        // Owner 0 means that no player owns the view. IsMine then follows the master client role,
        // which is why it is true for a and false for b.
        Assert.Equal(0, b.Get(() => b.View(1)!.OwnerActorNumber));
        Assert.True(b.Get(() => b.View(1)!.IsSceneView));

        // The master streams the scene view; the other client calls it.
        a.Get(() => a.View(1)!.GetComponent<Pose>()!).Value = new Vector3(4, 5, 6);
        b.Do(() => b.View(1)!.Rpc("Ping", RpcTarget.All, "hello"));
        // Waits for both directions at once: the pose going from a to b, and the call going from b
        // to a.
        Assert.True(lab.Until(() => b.Get(() => b.View(1)!.GetComponent<Pose>()!.Value) == new Vector3(4, 5, 6)
            && a.Get(() => a.View(1)!.GetComponent<Pinged>()!.Calls.Count) == 1));
        Assert.Equal(1, b.Get(() => b.View(1)!.GetComponent<Pose>()!.Sender));
        // The suffix is the caller's actor number: b joined second, so it is player 2.
        Assert.Equal(new[] { "hello@2" }, a.Get(() => a.View(1)!.GetComponent<Pinged>()!.Calls));

        // Only the master removes scene objects, everywhere; late joiners too, even once that master has gone.
        b.Do(() => Net.Destroy(b.View(3)!.GameObject));
        // The refusal is logged in the world that asked, and view 3 stays until the master
        // destroys it just below.
        Assert.True(b.Host.Log.ContainsFragment(LogLevel.Error, "can only be destroyed by the master client"));
        a.Do(() => Net.Destroy(a.View(3)!.GameObject));
        Assert.True(lab.Until(() => b.View(3) == null));

        // The master leaves: the scene views are the new master's.
        a.Do(() => Net.LeaveRoom());
        // With a gone, b is the only member left and takes over as master client.
        Assert.True(lab.Until(() => b.Get(() => Net.IsMasterClient)));
        Assert.True(b.Get(() => b.View(1)!.IsMine));
        var c = lab.Add("c");
        c.Do(() => c.Host.LoadScene(scene));
        lab.Enter(c, "R", b);
        // c built all three views when it loaded the scene. The room itself must remember the
        // removal, as the client that made it is no longer there to tell.
        Assert.True(lab.Until(() => c.View(3) == null));
        Assert.Equal(new[] { 1, 2 }, c.Get(() => Net.Views.Select(v => v.ViewId).ToArray()));

        // A plain copy of a networked object is not networked (its id belongs to the original).
        var copy = b.Get(() => Object.Instantiate(b.View(2)!.GameObject));
        // Id 2 is taken in this world, so the copy ends up with 0 and a warning, and the child
        // keeps its id.
        Assert.Equal(0, b.Get(() => copy.GetComponent<NetworkView>()!.ViewId));
        Assert.True(b.Host.Log.ContainsFragment(LogLevel.Warning, "view id 2 already belongs to 'child'"));
    }

    /// <summary>
    /// Each row gives a name, the raw bytes, the channel, and the log level and text expected. The
    /// bytes assume the room set up by the test below: player 1 receives and owns view 1001, and
    /// player 2 is the other member.
    /// </summary>
    public static TheoryData<string, byte[], bool, LogLevel, string> Malformed()
    {
        // Writes the message kind first and then the body, so a row shows only what is wrong with
        // it.
        static byte[] M(ServerOp op, Action<WireWriter> body)
        {
            var w = new WireWriter();
            w.U8((byte)op);
            body(w);
            return w.ToArray();
        }
        // The text is written by hand as a length of 2 and two bytes, because 0xFF and 0xFE never
        // occur in valid UTF-8.
        var badUtf8 = M(ServerOp.Rpc, w => { w.I32(2); w.I32(1001); w.U16(2); w.U8(0xFF); w.U8(0xFE); w.U8(0); });
        // ViewStream refuses a non-finite float when writing, so the NaN goes in as raw bits
        // behind a Float tag.
        var nan = M(ServerOp.Rpc, w => { w.I32(2); w.I32(1001); w.Str("Ping", 64); w.U8(1); w.U8((byte)ValueTag.Float); w.I32(BitConverter.SingleToInt32Bits(float.NaN)); });
        // Most rows are sound up to the one rule they break, so the expected text shows which
        // check caught them. The truncated call, for example, has a sender and a view, but only
        // one byte where the two-byte text length belongs. The row with view id 1005 has player 2
        // naming an id from player 1's range.
        return new()
        {
            { "empty", Array.Empty<byte>(), true, LogLevel.Error, "dropped an empty message" },
            { "unknown kind", new byte[] { 200, 1 }, true, LogLevel.Error, "unknown message kind 200" },
            { "truncated call", M(ServerOp.Rpc, w => { w.I32(2); w.I32(1001); w.U8(9); }), true, LogLevel.Error, "ends early" },
            { "bad text", badUtf8, true, LogLevel.Error, "not valid UTF-8" },
            { "too many arguments", M(ServerOp.Rpc, w => { w.I32(2); w.I32(1001); w.Str("Ping", 64); w.U8(200); }), true, LogLevel.Error, "200 call arguments" },
            { "not finite", nan, true, LogLevel.Error, "not finite" },
            { "trailing bytes", M(ServerOp.JoinedLobby, w => w.U8(7)), true, LogLevel.Error, "unexpected bytes" },
            { "out of turn", M(ServerOp.Welcome, _ => { }), true, LogLevel.Error, "welcome while InRoom" },
            { "stream sent reliably", M(ServerOp.Stream, w => w.I32(2)), true, LogLevel.Error, "stream message arrived on the reliable channel" },
            { "garbage stream", new byte[] { (byte)ServerOp.Stream, 1 }, false, LogLevel.Warning, "dropped a malformed stream message" },
            { "unknown leaver", M(ServerOp.PlayerLeft, w => { w.I32(77); w.I32(1); }), true, LogLevel.Error, "player 77 left but is not a remote member" },
            { "unregistered template", M(ServerOp.Instantiate, w => { w.I32(2); w.Str("Secret/Thing", 128); w.Vec3(Vector3.Zero); w.Quat(Quaternion.Identity); w.U8(1); w.I32(2001); }), true, LogLevel.Error, "not a registered network template" },
            { "someone else's ids", M(ServerOp.Instantiate, w => { w.I32(2); w.Str(LoopLab.Car, 128); w.Vec3(Vector3.Zero); w.Quat(Quaternion.Identity); w.U8(1); w.I32(1005); }), true, LogLevel.Error, "names view id 1005, which it may not use" },
            { "destroy by a stranger", M(ServerOp.Destroy, w => { w.I32(2); w.I32(1001); }), true, LogLevel.Warning, "player 2 may not destroy view 1001 of player 1" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MessagesFromTheServerThatDoNotFitAreLoggedAndDropped(string name, byte[] data, bool reliable, LogLevel level, string fragment)
    {
        using var lab = new LoopLab();
        var a = lab.Add("a");
        var b = lab.Add("b");
        lab.Enter(a, "R");
        // Entering a first and b second gives them the actor numbers 1 and 2 that the rows are
        // written for.
        lab.Enter(b, "R", a);
        a.Do(() => Net.Instantiate(LoopLab.Car, Vector3.Zero, Quaternion.Identity));
        // Clears what the setup logged, so the expected text can only come from the message under
        // test.
        a.Host.Log.Clear();
        // Goes straight into a's session, past the loopback server, which lets the test deliver
        // bytes of any shape.
        a.Do(() => a.Session.ReceiveForTest(data, reliable));
        Assert.True(a.Host.Log.ContainsFragment(level, fragment), name + ": " + string.Join(" | ", a.Host.Log.Messages));
        // Two frames give time for any delayed effect to appear before the room, the view and the
        // player list are checked.
        lab.Step(2);
        Assert.True(a.Get(() => Net.InRoom));
        Assert.NotNull(a.View(1001));
        Assert.Equal(2, a.Get(() => Net.PlayerList.Length));
        Assert.Empty(a.Get(() => a.View(1001)!.GetComponent<Pinged>()!.Calls));

        // The connection goes on working.
        b.Do(() => b.View(1001)?.Rpc("Ping", RpcTarget.Others, "still here"));
        // A count of exactly one also shows that the dropped message left no call behind.
        Assert.True(lab.Until(() => a.Get(() => a.View(1001)!.GetComponent<Pinged>()!.Calls.Count) == 1));
    }

    /// <summary>
    /// Builds a stream message for a single view holding one vector. The fields must be written in
    /// the order the session reads them.
    /// </summary>
    static byte[] StreamFrom(int sender, int view, uint seq, Vector3 value)
    {
        // The payload gets its own writer because its length has to go in ahead of its bytes.
        var payload = new WireWriter();
        payload.Value(value, 64);
        var w = new WireWriter();
        w.U8((byte)ServerOp.Stream);
        w.I32(sender);
        w.U8(1);
        w.I32(view);
        w.U32(seq);
        w.U16((ushort)payload.Length);
        w.Bytes(payload.Span);
        return w.ToArray();
    }

    [Fact]
    public void ACopyReadsOnlyItsOwnersStreamAndNeverAnOlderMessage()
    {
        using var lab = new LoopLab();
        var a = lab.Add("a");
        var b = lab.Add("b");
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        b.Do(() => Net.Instantiate(LoopLab.Car, Vector3.Zero, Quaternion.Identity));
        // The first object player 2 creates gets view id 2001, and a sees it as a copy it does not
        // own.
        Assert.True(lab.Until(() => a.View(2001) != null));
        var pose = a.Get(() => a.View(2001)!.GetComponent<Pose>()!);
        // No frame is stepped from here on, so b's real stream cannot get in between and the count
        // at the end can be exact.
        int reads = pose.Reads;

        // Player 1 is not the owner, so this is dropped. It must not use up sequence number 1000
        // either: the owner sends that same number next and is accepted.
        a.Do(() => a.Session.ReceiveForTest(StreamFrom(1, 2001, 1000, new Vector3(9, 9, 9)), reliable: false));
        Assert.NotEqual(new Vector3(9, 9, 9), pose.Value);
        Assert.True(a.Host.Log.ContainsFragment(LogLevel.Warning, "stream for view 2001 from player 1, who does not own it, dropped"));

        a.Do(() => a.Session.ReceiveForTest(StreamFrom(2, 2001, 1000, new Vector3(5, 5, 5)), reliable: false));
        // 999 comes after 1000 and is therefore stale. The unreliable channel may deliver out of
        // order, and reading this would move the copy back to an old position.
        a.Do(() => a.Session.ReceiveForTest(StreamFrom(2, 2001, 999, new Vector3(6, 6, 6)), reliable: false));
        Assert.Equal(new Vector3(5, 5, 5), pose.Value);
        a.Do(() => a.Session.ReceiveForTest(StreamFrom(2, 2001, 1001, new Vector3(7, 7, 7)), reliable: false));
        Assert.Equal(new Vector3(7, 7, 7), pose.Value);
        // Two reads for 1000 and 1001; the stranger's message and the stale one never reached the
        // component.
        Assert.Equal(reads + 2, pose.Reads);
    }

    [Fact]
    public void CallsThatCannotTravelAreRefusedWhereTheyAreMade()
    {
        using var lab = new LoopLab();
        var a = lab.Add("a");
        a.Do(() =>
        {
            // An empty version, one of 40 characters and one with a line break are all turned down
            // by the return value, with no exception.
            Assert.False(Net.Connect(""));
            Assert.False(Net.Connect(new string('v', 40)));
            Assert.False(Net.Connect("3\n0"));
            // From here to Instantiate the calls need a connection or a room, and there is
            // neither; they answer false or null.
            Assert.False(Net.JoinLobby());
            Assert.False(Net.CreateRoom("R"));
            Assert.False(Net.LeaveRoom());
            Assert.False(Net.InRoom);
            Assert.Null(Net.Instantiate(LoopLab.Car, Vector3.Zero, Quaternion.Identity));
            // The control character is removed, then the name is cut to fit 32 bytes. Each é takes
            // 2 bytes, so 3 + 28 = 31 fits and one more would make 33; the cut never splits a
            // character.
            Net.NickName = "Bob\u0001" + new string('é', 40);
            Assert.Equal("Bob" + new string('é', 14), Net.NickName); // 3 + 14 × 2 bytes: at most 32
        });
        Assert.Equal(NetClientState.Disconnected, a.Get(() => Net.State));

        var b = lab.Add("b");
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        var car = a.Get(() => Net.Instantiate(LoopLab.Car, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!);
        Assert.True(lab.Until(() => b.View(1001) != null));
        // Starts the log afresh so that the error count below covers only the refused calls.
        a.Host.Log.Clear();
        a.Do(() =>
        {
            Assert.False(Net.CreateRoom("Other")); // already in a room
            Assert.Null(Net.Instantiate("PlatformTests/Net/NotATemplate", Vector3.Zero, Quaternion.Identity));
            Assert.Null(Net.Instantiate(LoopLab.Car, new Vector3(float.NaN, 0, 0), Quaternion.Identity));
            // A list is not a kind of value that can be sent. The next two calls fail for the size
            // of the text and for the empty method name.
            car.Rpc("Ping", RpcTarget.Others, new List<int>());
            car.Rpc("Ping", RpcTarget.Others, new string('x', 70000));
            car.Rpc("", RpcTarget.Others);
            var tooMany = new Dictionary<string, object>();
            for (int i = 0; i < 40; i++) tooMany["k" + i] = i;
            Assert.False(Net.CurrentRoom!.SetCustomProperties(tooMany));
            Assert.False(Net.CurrentRoom.SetCustomProperties(new Dictionary<string, object> { [new string('k', 40)] = 1 }));
        });
        // The count is exact, so a refusal that starts or stops logging at Error level fails the
        // test.
        Assert.Equal(7, a.Host.Log.Count(LogLevel.Error));
        // Gives anything sent by mistake time to reach b before its lists are checked.
        lab.Step(5);
        Assert.Empty(b.Get(() => b.View(1001)!.GetComponent<Pinged>()!.Calls));
        // An oversized table is refused whole: not even its first key gets through.
        Assert.False(b.Get(() => Net.CurrentRoom!.CustomProperties.ContainsKey("k0")));
    }

    [Fact]
    public void LosingTheServerLeavesTheRoomAndDisconnects()
    {
        using var lab = new LoopLab();
        var a = lab.Add("a");
        lab.Enter(a, "R");
        var car = a.Get(() => Net.Instantiate(LoopLab.Car, Vector3.Zero, Quaternion.Identity)!);
        // Cuts the link from the server's side, so the client has to find out by itself while
        // frames run.
        lab.Network.DisconnectAll();
        Assert.True(lab.Until(() => a.Notices.Lines.Contains("Disconnected:ServerClosed")));
        // LeftRoom comes first, so code that cleans up after a room gets its notice before the one
        // about the lost connection.
        Assert.Equal(new[] { "LeftRoom", "Disconnected:ServerClosed" }, a.Notices.Lines.TakeLast(2));
        lab.Step();
        // Leaving the room also destroys the networked objects in it, the client's own included.
        Assert.False(car.IsAlive());
        Assert.Equal(0, lab.Network.ClientCount);
        Assert.Equal(0, lab.Network.RoomCount);
        a.Do(() => Assert.True(Net.Connect("1.0"))); // and may connect again
        Assert.True(lab.Until(() => a.Get(() => Net.IsConnectedAndReady)));
    }

    [Fact]
    public void OwnedViewsWriteAtTheStreamRate()
    {
        using var lab = new LoopLab();
        var a = lab.Add("a");
        var b = lab.Add("b");
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        // Set in a's world alone, as it is the writer's rate that decides how often the view is
        // sent.
        a.Do(() => Net.StreamRate = 20);
        a.Do(() => Net.Instantiate(LoopLab.Car, Vector3.Zero, Quaternion.Identity));
        Assert.True(lab.Until(() => b.View(1001) != null));
        lab.Step(3);
        var copy = b.Get(() => b.View(1001)!.GetComponent<Pose>()!);
        int before = copy.Reads;
        lab.Step(60); // one second at 60 frames a second
        // A rate of 20 over one second gives 20 reads. One more or less is allowed because the
        // window may open just before or just after a write.
        Assert.InRange(copy.Reads - before, 19, 21);
    }

    [Fact]
    public void RoomPropertiesFromAnyMemberReachEveryoneInTheServersOrder()
    {
        using var lab = new LoopLab();
        var a = lab.Add("a");
        var b = lab.Add("b");
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        a.Do(() => Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object> { ["Flag"] = "a" }));
        // Both changes are made before any frame runs, so they are on their way together and only
        // the server can order them.
        b.Do(() => Net.CurrentRoom!.SetCustomProperties(new Dictionary<string, object> { ["Flag"] = "b" }));
        lab.Step(4);
        // a's change reached the server first (a is stepped first), so b's wins on both.
        Assert.Equal("b", a.Get(() => Net.CurrentRoom!.CustomProperties["Flag"]));
        Assert.Equal("b", b.Get(() => Net.CurrentRoom!.CustomProperties["Flag"]));
        // a hears its own change as well as b's, which makes two notices.
        Assert.Equal(2, a.Notices.Lines.Count(l => l == "RoomProps:Flag"));
    }
}

/// <summary>
/// The first three tests feed ViewStream and WireReader directly from bytes; the last two need a
/// full lab.
/// </summary>
public class ViewStreamTests
{
    [Fact]
    public void ValuesComeBackInOrderAndReadingStopsAtTheFirstMismatch()
    {
        var w = new WireWriter();
        // Writes into w, whose bytes are then handed to the reader below.
        var writer = new ViewStream(w);
        writer.Send(true);
        writer.Send(-7);
        writer.Send(1.25f);
        writer.Send("text");
        writer.Send(new Vector3(1, 2, 3));
        writer.Send(new Quaternion(0, 0, 0, 1));
        Assert.Equal(6, writer.Count);
        Assert.Null(writer.Failure);

        var r = new ViewStream(w.ToArray());
        Assert.True(r.IsReading && r.HasNext);
        Assert.True(r.TryReceive(out bool b) && b);
        Assert.True(r.TryReceive(out int i) && i == -7);
        Assert.True(r.TryReceive(out float f) && f == 1.25f);
        Assert.True(r.TryReceive(out string? s) && s == "text");
        Assert.False(r.TryReceive(out Quaternion _)); // a vector comes next: reading stops here
        // The vector is still unread, but after a mismatch the stream reports nothing more, and
        // even asking for the right type fails. A reader out of step with its writer thus cannot
        // pick up stray values.
        Assert.False(r.HasNext);
        Assert.False(r.TryReceive(out Vector3 _));

        var end = new ViewStream(Array.Empty<byte>());
        Assert.False(end.HasNext);
        Assert.False(end.TryReceive(out int _));
    }

    [Fact]
    public void AValueThatCannotTravelSpoilsTheMessage()
    {
        var w = new ViewStream(new WireWriter());
        w.Send(new string('x', 300));
        // Send does not throw. It records a reason in Failure, so whoever sends the message has to
        // check that first.
        Assert.Contains("over the limit", w.Failure);
        var nan = new ViewStream(new WireWriter());
        nan.Send(float.PositiveInfinity);
        Assert.Contains("not finite", nan.Failure);
        var reading = new ViewStream(Array.Empty<byte>());
        // Writing to a stream opened for reading is also recorded as a failure and does not throw.
        reading.Send(1);
        Assert.NotNull(reading.Failure);
    }

    /// <summary>
    /// A table is a count byte, then for each entry a two-byte key length with the low byte first,
    /// the key, a kind byte and the value. The first row is complete, yet a vector is not allowed
    /// as a property. The row starting 1, 5, 0 promises five key bytes and has one. The last row is
    /// refused for its count of 40 alone, before any entry is read.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 1, 0, (byte)'k', (byte)ValueTag.Vector3, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "vector")]
    [InlineData(new byte[] { 2, 1, 0, (byte)'k', (byte)ValueTag.Int, 0, 0, 0, 0, 1, 0, (byte)'k', (byte)ValueTag.Int, 0, 0, 0, 0 }, "twice")]
    [InlineData(new byte[] { 1, 1, 0, (byte)'k', (byte)ValueTag.Bool, 2 }, "not 0 or 1")]
    [InlineData(new byte[] { 1, 1, 0, (byte)'k', 99 }, "unknown value kind")]
    [InlineData(new byte[] { 1, 0, 0, (byte)ValueTag.Int, 0, 0, 0, 0 }, "empty")]
    [InlineData(new byte[] { 1, 5, 0, (byte)'k' }, "the message ends early")]
    [InlineData(new byte[] { 40 }, "over the limit")]
    public void PropertyTablesThatBreakTheRulesAreRejected(byte[] data, string reason)
    {
        var e = Assert.Throws<ProtocolException>(() => new WireReader(data).Props());
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void LeavingTheLobbyStopsTheRoomListUntilItIsJoinedAgain()
    {
        using var lab = new LoopLab();
        var a = lab.Add("a");
        var b = lab.Add("b");
        foreach (var p in new[] { a, b }) p.Do(() => Net.Connect("1.0"));
        Assert.True(lab.Until(() => a.Get(() => Net.State) == NetClientState.ConnectedToMaster && b.Get(() => Net.State) == NetClientState.ConnectedToMaster));
        a.Do(() => Assert.False(Net.LeaveLobby()));   // not in it

        // Joined and left at once: the late answer to the join does not put the client back in.
        a.Do(() => Assert.True(Net.JoinLobby() && Net.LeaveLobby()));
        // Gives the server a room to announce, so that a list sent to a by mistake would have
        // something in it.
        b.Do(() => Net.CreateRoom("R1", new RoomOptions()));
        // Long enough for the late answer to the join, and any room list, to come back.
        lab.Step(20);
        Assert.False(a.Get(() => Net.InLobby));
        Assert.Empty(a.Get(() => Net.RoomList));
        Assert.DoesNotContain("JoinedLobby", a.Notices.Lines);

        a.Do(() => Assert.True(Net.JoinLobby()));
        Assert.True(lab.Until(() => a.Get(() => Net.InLobby && Net.RoomList.Count == 1)));
        a.Do(() => Assert.True(Net.LeaveLobby()));
        // No frame has run since LeaveLobby, so the list must be emptied by the call itself.
        Assert.Empty(a.Get(() => Net.RoomList));
        a.Do(() => Net.JoinRoom("R1"));
        Assert.True(lab.Until(() => a.Get(() => Net.InRoom)), "a client out of the lobby still joins by name");
    }

    /// <summary>
    /// Builds a request by the given player to create one car with one view id. The template is
    /// registered, so it cannot be refused on that ground.
    /// </summary>
    static byte[] InstantiateFrom(int sender, int viewId)
    {
        var w = new WireWriter();
        w.U8((byte)ServerOp.Instantiate);
        w.I32(sender);
        w.Str(LoopLab.Car, 128);
        w.Vec3(Vector3.Zero);
        w.Quat(Quaternion.Identity);
        w.U8(1);
        w.I32(viewId);
        return w.ToArray();
    }

    [Fact]
    public void OtherPlayersObjectsAreBuiltOneAFrameInOrderAndAFloodBuildsOnlyAPlayersAllowance()
    {
        using var lab = new LoopLab();
        var a = lab.Add("a");
        var b = lab.Add("b");
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        lab.Step(2);
        // A car has exactly one Pose, so counting those components in a's world counts cars.
        int Cars() => a.Get(() => Object.FindObjectsOfType<Pose>().Length);
        int before = Cars();
        // Player 2 names two hundred vehicles at once, then calls the first.
        a.Do(() =>
        {
            // The ids 2001 to 2200 all lie in player 2's own range, so only the pacing and the
            // allowance can hold these back.
            for (int i = 1; i <= 200; i++) a.Session.ReceiveForTest(InstantiateFrom(2, 2000 + i), reliable: true);
            var call = new WireWriter();
            call.U8((byte)ServerOp.Rpc);
            call.I32(2);
            call.I32(2001);
            call.Str("Ping", 64);
            call.U8(1);
            call.Value("after", 64);
            // The call arrives behind all two hundred creations and has to be handled after them,
            // in the order received.
            a.Session.ReceiveForTest(call.ToArray(), reliable: true);
        });
        // One car is built while the messages are being received, with no frame stepped; the
        // others wait.
        Assert.Equal(before + 1, Cars());
        lab.Step(1);
        Assert.Equal(before + 2, Cars());
        lab.Step(5);
        // At one a frame, at most 1 + 1 + 5 = 7 cars could exist by now. The number of steps here
        // must grow if ObjectsPerActor is ever raised above 7.
        Assert.Equal(before + NetLimits.ObjectsPerActor, Cars());
        Assert.True(a.Host.Log.ContainsFragment(LogLevel.Warning, "already has " + NetLimits.ObjectsPerActor + " objects"));
        // The call that came after the objects still reached the first of them.
        Assert.Equal(new[] { "after@2" }, a.Get(() => a.View(2001)!.GetComponent<Pinged>()!.Calls.ToArray()));
    }
}
