using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Joining a room straight from the command line ("--join ROOM"), until the menu does it: a small waiting
/// scene connects, joins (or makes) the named room and the manager loads the drive there, where the spawner
/// creates the player's vehicle through the room and the chat shows the room's talk.
/// </summary>
public static class MultiplayerLaunch
{
    public const string SceneName = "MultiplayerJoin";

    public static void Register()
    {
        SceneManager.Register(SceneName, Build);
        GameEntry.AddOption(new GameEntry.Option("--join", true, "join (or make) the multiplayer room ROOM and drive there", v =>
        {
            if (string.IsNullOrWhiteSpace(v) || v.Length > 32 || v.Any(char.IsControl)) throw new GameEntry.OptionException("--join needs a room name of up to 32 characters");
            Room = v;
            GameEntry.UseFirstScene(SceneName);
        }, "ROOM"));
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

    /// <summary>Connects, joins the named room and says how it goes.</summary>
    sealed class JoinWaiter : Component
    {
        public Text? status;
        bool _asked;

        protected override void Start()
        {
            GameState.Populate(null, DriveScene.Name, GameMode.Multiplayer, GameType.FreeRoam, Room);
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
