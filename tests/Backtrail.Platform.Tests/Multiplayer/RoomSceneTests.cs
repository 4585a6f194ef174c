using Backtrail.Platform.Tests.Core;

namespace Backtrail.Platform.Tests.Multiplayer;

/// <summary>Loads the room's scene as soon as this client is in the room, the way a game's join flow does.</summary>
internal sealed class JoinFlow : INetCallbacks
{
    public string Scene = "";
    public void OnJoinedRoom() => Net.LoadLevel(Scene);
}

public class RoomSceneTests
{
    [Fact]
    public void OwnObjectsLeftBehindInAnUnloadedSceneAreRetiredForEveryone()
    {
        string first = Names.Unique("NetTest.First"), second = Names.Unique("NetTest.Second");
        SceneManager.Register(first, _ => new GameObject("ground"));
        SceneManager.Register(second, _ => new GameObject("elsewhere"));
        using var lab = new LoopLab();
        var a = lab.Add("a");
        var b = lab.Add("b");
        a.Do(() => a.Host.LoadScene(first));
        b.Do(() => b.Host.LoadScene(first));
        lab.Enter(a, "R");
        lab.Enter(b, "R", a);
        var car = b.Get(() => Net.Instantiate(LoopLab.Car, new Vector3(1, 2, 3), Quaternion.Identity))!;
        int id = b.Get(() => car.GetComponent<NetworkView>()!.ViewId);
        Assert.True(lab.Until(() => a.View(id) != null));

        // b moves on to another scene: its car goes with the old one, for a and for anyone who joins later.
        b.Do(() => b.Host.LoadScene(second));
        Assert.True(lab.Until(() => a.View(id) == null));
        var c = lab.Add("c");
        c.Do(() => c.Host.LoadScene(first));
        lab.Enter(c, "R", a, b);
        lab.Step(10);
        Assert.Null(c.View(id));
        Assert.False(a.Host.Log.ContainsFragment(LogLevel.Warning, "may not destroy"));
    }

    [Fact]
    public void APlayerWhoJoinsRightAfterTheRoomIsMadeLoadsTheRoomsSceneOnce()
    {
        string scene = Names.Unique("NetTest.Level");
        var builds = new Dictionary<int, int>();
        SceneManager.Register(scene, _ =>
        {
            int world = Engine.Current.GetHashCode();
            builds[world] = builds.GetValueOrDefault(world) + 1;
        });
        using var lab = new LoopLab();
        var a = lab.Add("a");
        var b = lab.Add("b");
        foreach (var w in new[] { a, b })
        {
            w.Do(() => Net.AddCallbackTarget(new JoinFlow { Scene = scene }));
            w.Do(() => Assert.True(Net.Connect("1.0")));
        }
        Assert.True(lab.Until(() => a.Get(() => Net.IsConnectedAndReady) && b.Get(() => Net.IsConnectedAndReady)));
        // Both ask in the same frame: b is in the room before the maker's own scene load reaches the service.
        a.Do(() => Assert.True(Net.JoinOrCreateRoom("R")));
        b.Do(() => Assert.True(Net.JoinOrCreateRoom("R")));
        Assert.True(lab.Until(() => a.Get(() => Net.InRoom) && b.Get(() => Net.InRoom)));
        lab.Step(30);
        Assert.Equal(1, builds[a.Get(() => Engine.Current.GetHashCode())]);
        Assert.Equal(1, builds[b.Get(() => Engine.Current.GetHashCode())]);

        // A later change of scene by the master still reaches everyone, the same scene again included.
        a.Do(() => Net.LoadLevel(scene));
        lab.Step(30);
        Assert.Equal(2, builds[a.Get(() => Engine.Current.GetHashCode())]);
        Assert.Equal(2, builds[b.Get(() => Engine.Current.GetHashCode())]);
    }
}
