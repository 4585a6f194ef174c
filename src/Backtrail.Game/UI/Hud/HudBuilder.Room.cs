using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The chat panel's own controls in a room: the open/close button, the two tabs and the player rows.</summary>
public sealed class ChatControls : Component
{
    public CarUIControl? Hud;
    public GameObject? Toggle, ChatTab, PlayersTab;
    public Text? ToggleLabel;
    public RectTransform? Body, Rows;
    public Text? Conversation;
    public float RowWidth;
}

// A room's windows and controls: the chat panel's tabs and player list with its mute buttons, and the offer to
// block collisions with a player who keeps ramming.
public static partial class HudBuilder
{
    const float ChatHeaderHeight = 48f, ChatRowHeight = 40f;

    /// <summary>
    /// Gives the display's chat panel a header (open/close, the chat and the player list) over a body that holds
    /// the conversation or the player rows; the panel grows to fit a full room's rows.
    /// </summary>
    public static ChatControls BuildChatControls(CarUIControl hud, ChatBox box, RectTransform panel, Text conversation)
    {
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, ChatHeaderHeight + 24f + 5 * (ChatRowHeight + 4f));
        var c = panel.GameObject.AddComponent<ChatControls>();
        c.Hud = hud;
        var a = new Vector2(0f, 1f);
        var header = Rect("Chat header", panel, a, a, new Vector2(12f, -8f), new Vector2(panel.SizeDelta.X - 24f, ChatHeaderHeight));
        c.Toggle = ClickButton(hud, "Chat toggle", header, a, a, Vector2.Zero, new Vector2(120f, ChatHeaderHeight), "Chat", null, box.ToggleChat);
        c.ToggleLabel = c.Toggle.GetComponentInChildren<Text>(true);
        c.ChatTab = ClickButton(hud, "Chat tab", header, a, a, new Vector2(130f, 0f), new Vector2(136f, ChatHeaderHeight), "Chat", null, () => box.ChangeTab(true));
        c.PlayersTab = ClickButton(hud, "Players tab", header, a, a, new Vector2(276f, 0f), new Vector2(140f, ChatHeaderHeight), "Players", null, () => box.ChangeTab(false));
        var body = Stretch("Chat body", panel);
        body.OffsetMax = new Vector2(0f, -(ChatHeaderHeight + 12f));
        c.Body = body;
        conversation.Transform.SetParent(body, false);
        var text = (RectTransform)conversation.Transform;
        text.AnchorMin = Vector2.Zero;
        text.AnchorMax = Vector2.One;
        text.OffsetMin = new Vector2(16f, 12f);
        text.OffsetMax = new Vector2(-16f, -4f);
        c.Conversation = conversation;
        var rows = Stretch("Player rows", body, 12f);
        Stack<VerticalLayoutGroup>(rows, 4f, TextAnchor.UpperLeft);
        c.Rows = rows;
        c.RowWidth = panel.SizeDelta.X - 48f;
        return c;
    }

    /// <summary>One row per player of the room: the name, and for another player a mute or unmute button.</summary>
    public static void FillChatRows(ChatControls c, ChatBox box)
    {
        var rows = c.Rows;
        if (rows == null || !rows.IsAlive() || c.Hud == null) return;
        foreach (var child in rows.Cast<Transform>().ToList()) Object.DestroyImmediate(child.GameObject);
        var a = new Vector2(0f, 1f);
        float width = c.RowWidth;
        foreach (var tab in box.playerTabs)
        {
            var row = Rect("Player " + tab.playerNameText, rows, a, a, Vector2.Zero, new Vector2(width, ChatRowHeight));
            Panel(row, tab.playerRef?.IsLocal == true ? new Color(0.2f, 0.3f, 0.42f, 0.9f) : new Color(0.14f, 0.15f, 0.18f, 0.9f), 8f, catchesPointer: false);
            var name = Rect("Name", row, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(width - 150f, ChatRowHeight));
            Label(name, RichText.Escape(tab.playerNameText), 24f, TextAnchor.MiddleLeft, TextColor).HorizontalOverflow = HorizontalWrapMode.Ellipsis;
            if (!tab.muteButton && !tab.unMuteButton) continue;
            var right = new Vector2(1f, 0.5f);
            var t = tab;
            ClickButton(c.Hud, t.muteButton ? "Mute" : "Unmute", row, right, right, new Vector2(-4f, 0f), new Vector2(128f, ChatRowHeight - 4f),
                t.muteButton ? "Mute" : "Unmute", null, () =>
                {
                    if (t.muteButton) t.MutePlayer();
                    else t.UnMutePlayer();
                    FillChatRows(c, box);
                });
        }
    }

    /// <summary>The offer to block collisions with a player who keeps ramming: its text and the two answers.</summary>
    public static GameObject BuildRammingWindow(CarUIControl hud)
    {
        var root = hud.HudCanvas != null ? hud.HudCanvas.Transform : hud.Transform;
        var (window, w) = Window("Ramming window", root, new Vector2(860f, 360f));
        hud.RammingText = WindowText(w, "Text", 30f, 180f, "");
        RequestAnswer(hud, w, "Block", new Vector2(-150f, 30f), RammingChecker.BlockButton, window);
        RequestAnswer(hud, w, "Allow", new Vector2(150f, 30f), RammingChecker.AllowButton, window);
        return window;
    }
}
