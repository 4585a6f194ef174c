using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Joining a room straight from the command line ("--join ROOM"), until the menu does it: a small waiting
/// scene connects, joins (or makes) the named room and the manager loads the drive there, where the player's
/// truck is created through the room and a chat box shows the room's talk and players.
/// </summary>
public static class MultiplayerLaunch
{
    public const string SceneName = "MultiplayerJoin";
    public const string DriveTruck = VehicleLoader.VehiclesPath + "DriveTruck";

    public static void Register()
    {
        SceneManager.Register(SceneName, Build);
        Content.Register(DriveTruck, () =>
        {
            var truck = DrivableTestVehicle.Build(Vector3.Zero, Quaternion.Identity, new TestVehicleOptions(), "Truck");
            TruckLook.Dress(truck);
            VehicleEffectContent.FitEffects(truck);
            return truck.Root;
        });
        GameEntry.AddOption(new GameEntry.Option("--join", true, "join (or make) the multiplayer room ROOM and drive there", v =>
        {
            if (string.IsNullOrWhiteSpace(v) || v.Length > 32 || v.Any(char.IsControl)) throw new GameEntry.OptionException("--join needs a room name of up to 32 characters");
            Room = v;
            GameEntry.UseFirstScene(SceneName);
        }));
    }

    /// <summary>The room named on the command line, or none.</summary>
    public static string? Room { get; private set; }

    static void Build(Scene scene)
    {
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>();
        var canvasGo = new GameObject("Join Canvas", typeof(RectTransform), typeof(Canvas));
        var textGo = new GameObject("Status", typeof(RectTransform));
        var rt = (RectTransform)textGo.Transform;
        rt.SetParent(canvasGo.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        var text = textGo.AddComponent<Text>();
        text.FontSize = 36;
        text.Color = Color.white;
        text.Alignment = TextAnchor.MiddleCenter;
        new GameObject("Multiplayer", typeof(MultiplayerManager));
        canvasGo.AddComponent<JoinWaiter>().status = text;
    }

    /// <summary>In a room's drive: the player's truck comes through the room; outside one, none (the scene builds its own).</summary>
    public static GameObject? SpawnDriveTruck(Vector3 position, Quaternion rotation)
    {
        if (GameState.GameMode != GameMode.Multiplayer || !Net.InRoom) return null;
        NetworkTemplates.RegisterAll();
        var go = Net.Instantiate(DriveTruck, position + new Vector3(Net.LocalPlayer.ActorNumber * 6f, 0f, 0f), rotation);
        if (go == null) return null;
        // The chat writes into the display's chat panel.
        new GameObject("Chat", typeof(ChatBox)).GetComponent<ChatBox>()!.ChatExpanded = true;
        return go;
    }

    /// <summary>Connects, joins the named room and says how it goes.</summary>
    sealed class JoinWaiter : Component
    {
        public Text? status;
        bool _asked;

        protected override void Start()
        {
            GameState.Populate(VehicleLoader.VehiclesPath + "DriveTruck", DriveScene.Name, GameMode.Multiplayer, GameType.FreeRoam, Room);
            GameState.RoomName = Room;
            if (string.IsNullOrEmpty(DataStore.GetString("GeneratedName", ""))) DataStore.SetString("GeneratedName", "Driver" + Utility.RandomDigits(4));
            MultiplayerManager.Connect();
        }

        protected override void Update()
        {
            string line = "Joining room " + Room + "…";
            if (Net.InLobby && !_asked)
            {
                _asked = true;
                MultiplayerManager.JoinRoom();
            }
            if (GameState.FailedToJoin) line = MultiplayerManager.CantConnectMessage;
            else if (Net.State == NetClientState.Disconnected && Time.TimeSinceLevelLoad > 1f) line = "Can't reach the room server";
            if (status != null) status.Value = RichText.Escape(line);
        }
    }
}
