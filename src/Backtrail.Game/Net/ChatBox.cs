using System.Text;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>One row of the chat box's player list.</summary>
public sealed class PlayerTab
{
    public string playerNameText = "";
    public bool muteButton, unMuteButton;
    public Player? playerRef;
    public bool filled;
    public ChatBox? cBox;

    public void Fill(Player player, bool muted)
    {
        playerNameText = player.NickName;
        muteButton = !muted && !player.IsLocal;
        unMuteButton = muted && !player.IsLocal;
        playerRef = player;
        filled = true;
    }

    public void MutePlayer()
    {
        if (playerRef == null || cBox == null) return;
        cBox.MutePlayer(playerRef);
        muteButton = false;
        unMuteButton = true;
    }

    public void UnMutePlayer()
    {
        if (playerRef == null || cBox == null) return;
        cBox.UnMutePlayer(playerRef);
        muteButton = true;
        unMuteButton = false;
    }
}

/// <summary>
/// The room's chat and player list. Only the typed text travels; each receiver builds the line from the
/// sender's own name and colour, with rich text escaped and the bad-word filter applied, so no player can
/// speak in another's name or restyle the conversation. The panel is plain: a dark box at the left edge with
/// the conversation, or the player list, in it.
/// </summary>
public class ChatBox : Component, INetCallbacks
{
    public const int MaxLines = 100;
    public const int MaxMessageChars = 200;

    public static readonly string[] colors = { "#00ffffff", "#ff00ffff", "#a52a2aff", "#00ff00ff", "#add8e6ff", "#ffa500ff", "#ffff00ff" };

    static readonly PerWorld<ChatBox> s_instance = new();

    public static ChatBox? Instance => s_instance.Value;

    readonly List<string> _lines = new();
    public readonly List<Player> mutedPlayers = new();
    public readonly List<PlayerTab> playerTabs = new();
    public bool ChatExpanded;
    public float expandRatio;
    public bool joiningMessageSent;
    public bool CustomScrollPos;
    public bool DraggedScroll;
    public bool ShowingChat = true;
    /// <summary>A line arrived while the panel was closed: the tab arrow blinks.</summary>
    public float blinkCounter = 4f;

    Text? _text;
    RectTransform? _panel;

    /// <summary>The display panel's open/close button, tabs and player rows, once the chat box writes into it.</summary>
    public ChatControls? controls;

    /// <summary>Where a desktop player types a line: Enter or T opens it, Enter sends, Escape cancels.</summary>
    public InputField? chatInput;

    /// <summary>The whole conversation, as shown (rich text).</summary>
    public string ChatText => string.Concat(_lines);

    /// <summary>The colour a player's name is shown in: the same on every client.</summary>
    public static string ColorOf(Player p) => colors[(int)((uint)p.ActorNumber % (uint)colors.Length)];

    /// <summary>The player's name as shown: the "DisplayName" property, else the service name.</summary>
    public static string NameOf(Player p)
        => p.CustomProperties.TryGetValue("DisplayName", out var n) && n is string s && NameText.Clean(s) is { Length: > 0 } shown ? shown : NameText.Clean(p.NickName);

    protected override void Awake()
    {
        s_instance.Value = this;
        ChatExpanded = false;
    }

    protected override void OnDestroy() => s_instance.Unregister(this);

    protected override void Start()
    {
        if (GameState.GameMode != GameMode.Multiplayer)
        {
            GameObject.SetActive(false);
            return;
        }
        ChangeTab(true);
    }

    /// <summary>Builds the plain panel under <paramref name="canvas"/> and the chat box on it.</summary>
    public static ChatBox Build(Transform canvas)
    {
        var go = new GameObject("ChatBox", typeof(RectTransform));
        var panel = (RectTransform)go.Transform;
        panel.SetParent(canvas, false);
        panel.AnchorMin = new Vector2(0f, 0.25f);
        panel.AnchorMax = new Vector2(0f, 0.75f);
        panel.Pivot = new Vector2(0f, 0.5f);
        panel.SizeDelta = new Vector2(460f, 0f);
        var back = go.AddComponent<Image>();
        back.Color = new Color(0.05f, 0.06f, 0.08f, 0.75f);
        back.CornerRadius = 8f;
        var textGo = new GameObject("ChatText", typeof(RectTransform));
        var rt = (RectTransform)textGo.Transform;
        rt.SetParent(panel, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(16f, 12f);
        rt.OffsetMax = new Vector2(-16f, -12f);
        var text = textGo.AddComponent<Text>();
        text.FontSize = 24;
        text.Color = Color.white;
        text.Alignment = TextAnchor.LowerLeft;
        text.RaycastTarget = false;
        var box = go.AddComponent<ChatBox>();
        box._text = text;
        box._panel = panel;
        box.chatInput = BuildInputField(panel);
        return box;
    }

    /// <summary>Writes into the display's chat panel when the scene has one (the display lays it out).</summary>
    void AdoptDisplayPanel()
    {
        var panel = CarUIControl.Instance?.ChatBox;
        if (!panel.IsAlive()) return;
        _text = panel!.GetComponentInChildren<Text>(true);
        if (_text == null) return;
        _text.FontSize = 22;
        _text.Alignment = TextAnchor.LowerLeft;
        _text.Color = Color.white;
        if (panel.Transform is not RectTransform rt) return;
        if (controls == null && CarUIControl.Instance is { } hud)
        {
            controls = HudBuilder.BuildChatControls(hud, this, rt, _text);
            HudBuilder.FillChatRows(controls, this);
        }
        if (chatInput == null) chatInput = BuildInputField(rt);
    }

    /// <summary>A one-line field under the conversation, hidden until the player opens it.</summary>
    static InputField BuildInputField(RectTransform panel)
    {
        var go = new GameObject("ChatInput", typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(panel, false);
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0f, 44f);
        rt.AnchoredPosition = new Vector2(0f, -6f);
        var back = go.AddComponent<Image>();
        back.Color = new Color(0.12f, 0.13f, 0.16f, 0.9f);
        back.CornerRadius = 6f;
        Text Line(string name, string value, Color color)
        {
            var t = new GameObject(name, typeof(RectTransform));
            var trt = (RectTransform)t.Transform;
            trt.SetParent(rt, false);
            trt.AnchorMin = Vector2.Zero;
            trt.AnchorMax = Vector2.One;
            trt.OffsetMin = new Vector2(12f, 4f);
            trt.OffsetMax = new Vector2(-12f, -4f);
            var text = t.AddComponent<Text>();
            text.FontSize = 22;
            text.Color = color;
            text.Alignment = TextAnchor.MiddleLeft;
            text.Value = value;
            return text;
        }
        var field = go.AddComponent<InputField>();
        field.TextComponent = Line("Typed", "", Color.white);
        field.Placeholder = Line("Hint", "Say something (Enter to send, Esc to cancel)", new Color(1f, 1f, 1f, 0.45f));
        field.CharacterLimit = MaxMessageChars;
        field.LineType = LineType.SingleLine;
        go.SetActive(false);
        return field;
    }

    /// <summary>The keys that open the typing field while a room's chat box with one is up.</summary>
    public static readonly KeyCode[] OpenKeys = { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.T };

    /// <summary>A button of the game is bound to a key the chat box opens on, and the chat box is up.</summary>
    public static bool OwnsKeysOf(string button)
    {
        var box = Instance;
        if (box == null || !box.IsActiveAndEnabled || !box.chatInput.IsAlive() || !Net.InRoom) return false;
        var binding = Input.Bindings.Button(button);
        return binding != null && binding.Keys.Any(k => OpenKeys.Contains(k) && Input.GetKeyDown(k));
    }

    /// <summary>The player is typing a line.</summary>
    public bool Typing => chatInput.IsAlive() && chatInput!.IsFocused;

    /// <summary>Opens the field with the keyboard in it.</summary>
    public void OpenInput()
    {
        if (!chatInput.IsAlive() || Typing) return;
        chatInput!.GameObject.SetActive(true);
        chatInput.SetTextWithoutNotify("");
        chatInput.OnEndEdit.RemoveListener(InputEnded);
        chatInput.OnEndEdit.AddListener(InputEnded);
        chatInput.ActivateInputField();
        ChatExpanded = true;
        ShowingChat = true;
    }

    /// <summary>Enter sends what was typed; Escape has put the field back to empty, so nothing goes.</summary>
    void InputEnded(string typed)
    {
        if (!chatInput.IsAlive()) return;
        chatInput!.OnEndEdit.RemoveListener(InputEnded);
        chatInput.SetTextWithoutNotify("");
        chatInput.GameObject.SetActive(false);
        SendChatMessage(typed);
    }

    // ------------------------------------------------------------------ controls

    public void ToggleChat() => ChatExpanded = !ChatExpanded;

    public void ChangeTab(bool chat)
    {
        ShowingChat = chat;
        UpdatePlayersList();
    }

    public void DragBegan()
    {
        DraggedScroll = true;
        CustomScrollPos = true;
    }

    public void DragEnded() => DraggedScroll = false;

    public void MutePlayer(Player player)
    {
        if (!mutedPlayers.Any(p => p.ActorNumber == player.ActorNumber)) mutedPlayers.Add(player);
    }

    public void UnMutePlayer(Player player) => mutedPlayers.RemoveAll(p => p.ActorNumber == player.ActorNumber);

    bool IsMuted(Player player) => mutedPlayers.Any(p => p.ActorNumber == player.ActorNumber);

    public void UpdatePlayersList()
    {
        playerTabs.Clear();
        foreach (var p in Net.PlayerList)
        {
            var tab = new PlayerTab { cBox = this };
            tab.Fill(p, IsMuted(p));
            playerTabs.Add(tab);
        }
        if (controls != null) HudBuilder.FillChatRows(controls, this);
    }

    public void OnPlayerEnteredRoom(Player player) => UpdatePlayersList();

    public void OnPlayerLeftRoom(Player player) => UpdatePlayersList();

    // ------------------------------------------------------------------ sending

    /// <summary>Sends what the player typed; blank text is not sent.</summary>
    public void SendChatMessage(string msg)
    {
        if (string.IsNullOrWhiteSpace(msg)) return;
        if (msg.Length > MaxMessageChars) msg = msg[..MaxMessageChars];
        OwnView()?.SendChatMessage(msg);
    }

    /// <summary>The line goes out through the player's own vehicle: the spawner's, else the one this client owns.</summary>
    static NetworkVehicleView? OwnView() => VehicleLoader.Instance?.playerTView
        ?? Net.Views.Where(v => v.IsMine && !v.IsSceneView).Select(v => v.GetComponent<NetworkVehicleView>()).FirstOrDefault(v => v != null);

    public void SendJoiningMessage()
    {
        joiningMessageSent = true;
        VehicleLoader.Instance?.playerTView?.SendJoiningMessage();
    }

    // ------------------------------------------------------------------ receiving

    /// <summary>A line from <paramref name="fromPlayer"/>: built here from that player's name and colour.</summary>
    public void ReceiveChatMessage(string msg, Player fromPlayer)
    {
        if (IsMuted(fromPlayer)) return;
        string text = msg ?? "";
        if (text.Length > MaxMessageChars) text = text[..MaxMessageChars];
        text = RichText.Escape(Utility.CleanBadWords(Flatten(text)));
        Append("\n<color=" + ColorOf(fromPlayer) + ">[" + RichText.Escape(Flatten(NameOf(fromPlayer))) + "] </color>" + text);
        if (!ChatExpanded) blinkCounter = 0f;
    }

    public void ReceiveJoiningMessage(Player fromPlayer)
    {
        if (IsMuted(fromPlayer)) return;
        Append("\n<i>" + RichText.Escape(Flatten(NameOf(fromPlayer))) + " has joined </i>");
    }

    /// <summary>One line: breaks and other control characters from a peer become spaces.</summary>
    static string Flatten(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString();
    }

    void Append(string line)
    {
        _lines.Add(line);
        if (_lines.Count > MaxLines) _lines.RemoveRange(0, _lines.Count - MaxLines);
        CustomScrollPos = false;
    }

    // ------------------------------------------------------------------ frames

    protected override void Update()
    {
        if (!joiningMessageSent && VehicleLoader.Instance?.playerTView != null && Net.InRoom) SendJoiningMessage();
        if (!Typing && !Input.KeyboardTaken && OpenKeys.Any(Input.GetKeyDown)) OpenInput();
        expandRatio += ((ChatExpanded ? 1f : 0f) - expandRatio) * Math.Clamp(10f * Time.DeltaTime, 0f, 1f);
        if (blinkCounter < 4f) blinkCounter += 0.1f;
        // Closed, the panel slides 168 px off the left edge; open, it stands 16 px in (the position is its centre).
        if (_panel != null) _panel.AnchoredPosition = new Vector2(_panel.SizeDelta.X * 0.5f + 16f - 168f * (1f - Math.Clamp(expandRatio, 0f, 1f)), 0f);
        if (_text == null) AdoptDisplayPanel();
        if (controls != null) ShowControls(controls);
        if (_text != null)
        {
            _text.Value = ShowingChat || controls != null
                ? string.Concat(_lines.Skip(Math.Max(0, _lines.Count - 14))).TrimStart('\n')
                : string.Join("\n", playerTabs.Select(t => RichText.Escape(t.playerNameText) + (t.unMuteButton ? "  (muted)" : "")));
        }
    }

    static readonly Color SelectedTab = new(0.96f, 0.56f, 0.16f, 1f), OtherTab = new(0.17f, 0.19f, 0.23f, 0.92f);

    /// <summary>Open, the panel shows the chosen tab's page; closed, only its button, which blinks when a line arrives.</summary>
    void ShowControls(ChatControls c)
    {
        if (c.Body.IsAlive()) c.Body!.GameObject.SetActive(ChatExpanded);
        // Closed, the panel's backing goes too: an empty box the size of the open panel would cover the room's windows.
        if (c.GetComponent<Image>() is { } back) back.Enabled = ChatExpanded;
        if (c.Conversation != null) c.Conversation.GameObject.SetActive(ShowingChat);
        if (c.Rows.IsAlive()) c.Rows!.GameObject.SetActive(!ShowingChat);
        foreach (var (tab, on) in new[] { (c.ChatTab, ShowingChat), (c.PlayersTab, !ShowingChat) })
        {
            if (!tab.IsAlive()) continue;
            tab!.SetActive(ChatExpanded);
            if (tab.GetComponent<Image>() is { } face) face.Color = on ? SelectedTab : OtherTab;
        }
        if (c.ToggleLabel != null)
        {
            c.ToggleLabel.Value = ChatExpanded ? "Hide" : "Chat";
            var colour = c.ToggleLabel.Color;
            colour.a = blinkCounter < 4f ? MathF.Abs(blinkCounter % 2f - 1f) : 1f;
            c.ToggleLabel.Color = colour;
        }
    }
}
