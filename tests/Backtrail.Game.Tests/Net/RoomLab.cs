using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Net;

using Net = Backtrail.Platform.Net;

/// <summary>One player's game: its own world with the multiplayer manager, in the map once joined.</summary>
sealed class Peer
{
    public readonly HeadlessHost Host;
    public readonly string Nick;

    public Peer(LoopbackNetwork network, string nick, string map)
    {
        Nick = nick;
        Host = new HeadlessHost();
        Do(() =>
        {
            Prefs.Store = PrefStore.InMemory();
            Net.Transport = NetTransport.Loopback;
            Net.Loopback = network;
            DataStore.SetString("GeneratedName", nick);
            GameState.Populate("", map, GameMode.Multiplayer, GameType.FreeRoam, "");
            new GameObject("Multiplayer", typeof(MultiplayerManager));
            MultiplayerManager.Connect();
        });
    }

    public void Do(Action a)
    {
        Host.Engine.MakeCurrent();
        a();
    }

    public T Get<T>(Func<T> f)
    {
        Host.Engine.MakeCurrent();
        return f();
    }

    public int Actor => Get(() => Net.LocalPlayer.ActorNumber);

    /// <summary>This player's copy of <paramref name="owner"/>'s vehicle, or none.</summary>
    public NetworkVehicleView? CopyOf(Peer owner)
    {
        int actor = owner.Actor;
        return Get(() => Net.Views.Select(v => v.GetComponent<NetworkVehicleView>()).FirstOrDefault(v => v != null && v.OwnerActorNumber == actor));
    }

    public NetworkVehicleView Mine => Get(() => Net.Views.Select(v => v.GetComponent<NetworkVehicleView>()).First(v => v != null && v.IsMine && !v.View!.IsSceneView))!;

    public string Chat => Get(() => ChatBox.Instance?.ChatText ?? "");

    public bool Logged(LogLevel level, string fragment) => Host.Log.ContainsFragment(level, fragment);

    /// <summary>Gives the player's networked car a vehicle controller that does not run (the test drives it),
    /// standing where the car is, and, when asked, a trailer of its own; the spawner knows the car.</summary>
    public CarController StandInController(bool withTrailer = false) => Get(() =>
    {
        var holder = new GameObject("Controller holder");
        holder.SetActive(false);
        var mine = Mine;
        holder.Transform.Position = mine.Transform.Position;
        var car = holder.AddComponent<CarController>();
        mine.carController = car;
        car.myTransformView = mine;
        if (withTrailer)
        {
            var trailer = new GameObject("Own trailer", typeof(Rigidbody), typeof(TrailerController));
            trailer.GetComponent<Rigidbody>()!.UseGravity = false;
            car.myTrailer = trailer.GetComponent<TrailerController>();
        }
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        loader.playerCarController = car;
        loader.playerTView = mine;
        loader.playerPartsSwitcher = mine.GetComponent<BodyPartsSwitcher>();
        return car;
    });
}

/// <summary>An in-process room service and the players' worlds, all stepped in lockstep on the test's thread.</summary>
sealed class RoomLab : IDisposable
{
    public const string Car = "Vehicles/NetTestCar";
    public const string Trailer = "Vehicles/NetTestTrailer";
    public const string Drone = "Drones/Drone7";
    static readonly object Gate = new();
    static bool _registered;

    public readonly LoopbackNetwork Network = new();
    public readonly string Map;
    readonly List<Peer> _peers = new();

    /// <param name="chatPanel">The map's chat box has its own panel on a canvas (with the typing field).</param>
    /// <param name="display">The map has a heads-up display with a canvas for the other players' labels.</param>
    public RoomLab(bool chatPanel = false, bool display = false)
    {
        lock (Gate)
        {
            if (!_registered)
            {
                _registered = true;
                Content.Register(Car, () =>
                {
                    var go = new GameObject("NetTestCar", typeof(Rigidbody), typeof(BoxCollider), typeof(NetworkView), typeof(NetworkVehicleView), typeof(NetworkRigidbodyView), typeof(LightsController));
                    go.GetComponent<Rigidbody>()!.UseGravity = false;
                    var view = go.GetComponent<NetworkView>()!;
                    view.ObservedComponents.Add(go.GetComponent<NetworkVehicleView>()!);
                    view.ObservedComponents.Add(go.GetComponent<NetworkRigidbodyView>()!);
                    return go;
                });
                Content.Register(Trailer, () =>
                {
                    var go = new GameObject("NetTestTrailer", typeof(Rigidbody), typeof(TrailerController));
                    go.GetComponent<Rigidbody>()!.UseGravity = false;
                    return go;
                });
                Content.Register(Drone, () => new GameObject("Drone7", typeof(Rigidbody)));
                Content.RegisterNetworkTemplate(Car);
                Content.RegisterNetworkTemplate(Trailer);
                Content.RegisterNetworkTemplate(Drone);
            }
        }
        Map = "NetTest.Map." + Guid.NewGuid().ToString("N");
        SceneManager.Register(Map, _ =>
        {
            new GameObject("Ground");
            if (chatPanel) ChatBox.Build(new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).Transform);
            else new GameObject("Chat", typeof(ChatBox));
            if (display)
            {
                var hud = new GameObject("HUD").AddComponent<CarUIControl>();
                hud.HudCanvas = new GameObject("HUD Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>();
            }
        });
    }

    public Peer Add(string nick)
    {
        var p = new Peer(Network, nick, Map);
        _peers.Add(p);
        return p;
    }

    public void Remove(Peer p)
    {
        _peers.Remove(p);
        p.Host.Dispose();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            foreach (var p in _peers.ToArray()) p.Host.Step();
    }

    public bool Until(Func<bool> condition, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>The player finds the room through the lobby (or makes it), loads the map and spawns its car.</summary>
    public void Enter(Peer p, bool expectRoom)
    {
        Assert.True(Until(() => p.Get(() => Net.InLobby)), p.Nick + " did not reach the lobby");
        if (expectRoom) Assert.True(Until(() => p.Get(() => Net.RoomList.Count > 0)), p.Nick + " sees no room");
        p.Do(MultiplayerManager.JoinRoom);
        Assert.True(Until(() => p.Get(() => Net.InRoom && SceneManager.ActiveScene.Name == Map && ChatBox.Instance != null)), p.Nick + " did not get into the map");
        Step(3);
        p.Do(() => Assert.NotNull(Net.Instantiate(Car, new Vector3(p.Actor * 10f, 0f, 0f), Quaternion.Identity)));
        Step(2);
    }

    /// <summary>Ann makes the room, Bob joins and sees Ann's vehicle.</summary>
    public (Peer a, Peer b) EnterTwo()
    {
        var a = Add("Ann");
        var b = Add("Bob");
        Enter(a, expectRoom: false);
        Enter(b, expectRoom: true);
        Assert.True(Until(() => b.CopyOf(a) != null), "Bob does not see Ann");
        return (a, b);
    }

    /// <summary>Ann makes the room, Bob and Cy join, and each sees the other two's vehicles.</summary>
    public (Peer a, Peer b, Peer c) EnterThree()
    {
        var a = Add("Ann");
        var b = Add("Bob");
        var c = Add("Cy");
        Enter(a, expectRoom: false);
        Enter(b, expectRoom: true);
        Enter(c, expectRoom: true);
        var all = new[] { a, b, c };
        Assert.True(Until(() => all.All(p => all.All(o => o == p || p.CopyOf(o) != null))), "not everyone sees everyone");
        return (a, b, c);
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.Host.Dispose();
    }
}
