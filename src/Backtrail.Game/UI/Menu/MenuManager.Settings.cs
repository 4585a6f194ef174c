/*
 * Turns taps in the settings tab into stored preferences and then brings the game and the labels
 * back in line with them. DataStore holds the state: a toggle reads its key, writes the next value
 * and calls ApplySettings, which reads the keys again and redoes the whole tab. For that to work,
 * a key's default has to be the same in its toggle and in ApplySettings. The typed name takes a
 * longer path: EditTrailName opens the keyboard, and PollNameKeyboard has to be called repeatedly
 * until it closes. Accepting the framerate warning lowers the same GraphicsLevel key that the
 * tab's toggle steps through.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

// The settings tab: graphics quality, sound, music, controls, accelerator, air control, post effects and the
// player's name, each stored at once and applied; and the framerate warning.
public sealed partial class MenuManager
{
    public const string RememberQualityMessage = "Ok, remember: You can change the graphics quality in settings any time you want!";
    public const string GraphicsLoweredMessage = "Graphics level lowered!";

    public Text? GraphicsLevel, SoundStatus, MusicStatus, ControlsType, AcceleratorType, airControlPowerText;
    /// <summary>The post effects' label (optional).</summary>
    public Text? PostFXStatus;
    /// <summary>The open name keyboard, or none.</summary>
    public TouchScreenKeyboard? keyboard;
    /// <summary>The label with the player's name in the settings tab (optional).</summary>
    public Text? PlayerNameText;

    public static string GraphicsLabel(int level) => level is >= 0 and <= 5 ? Quality.Names[level] : "";

    public static string ControlsLabel(int type) => type switch { 0 => "Arrows", 1 => "Tilt", 2 => "Wheel", _ => "" };

    /// <summary>
    /// A value other than 0 and -1 reads as "Off"; ToggleAirControl stores -2 for that state.
    /// </summary>
    public static string AirControlLabel(int value) => value switch { 0 => "High", -1 => "Low", _ => "Off" };

    /// <summary>Applies the stored settings and writes the tab's labels.</summary>
    public void ApplySettings()
    {
        Quality.Level = DataStore.GetInt("GraphicsLevel", 2);
        // The level is read back from Quality, so the label names the level it reports and not the
        // stored number. Outside 0 to 5 the label keeps its old text.
        int level = Quality.Level;
        if (level is >= 0 and <= 5) SetLabel(GraphicsLevel, GraphicsLabel(level));
        SetLabel(SoundStatus, DataStore.GetInt("GameSound", 1) == 0 ? "Off" : "On");
        SetLabel(MusicStatus, DataStore.GetInt("BackgroundMusic", 1) == 0 ? "Off" : "On");
        int controls = DataStore.GetInt("ControlsType", 0);
        if (controls is >= 0 and <= 2) SetLabel(ControlsType, ControlsLabel(controls));
        SetLabel(AcceleratorType, DataStore.GetBool("SlideAccelerator", false) ? "Slide" : "Touch");
        AudioListener.Volume = DataStore.GetInt("BackgroundMusic", 1) != 0 ? 1f : 0f;
        // The choice to use the social name lasts only while an access token is held; without one
        // the stored flag is cleared here.
        if (!HasSocialToken() && DataStore.GetBool("UseFBName", false)) DataStore.SetBool("UseFBName", false);
        SetLabel(airControlPowerText, AirControlLabel(DataStore.GetInt("AirControl", 0)));
        foreach (var lookup in FindObjectsOfType<ColorLookup>(true)) lookup.Enabled = DataStore.GetBool("PostFX", true);
        SetLabel(PostFXStatus, DataStore.GetBool("PostFX", true) ? "On" : "Off");
        SetLabel(PlayerNameText, RichText.Escape(GameState.playerName ?? ""));
    }

    static bool HasSocialToken() => Services.Social.AccessToken is { TokenString.Length: > 0 };

    static void SetLabel(Text? label, string value)
    {
        if (label.IsAlive()) label!.Value = value;
    }

    /// <summary>
    /// Steps the level up and wraps after 4: a stored 2 becomes 3, and 4 becomes 0. A stored 5,
    /// which GraphicsLabel can still name, becomes 6 here and so also ends at 0.
    /// </summary>
    public void ToggleGraphicsLevel()
    {
        int level = DataStore.GetInt("GraphicsLevel", 2) + 1;
        if (level > 4) level = 0;
        DataStore.SetInt("GraphicsLevel", level);
        ApplySettings();
    }

    public void ToggleSound()
    {
        DataStore.SetInt("GameSound", DataStore.GetInt("GameSound", 1) == 1 ? 0 : 1);
        ApplySettings();
    }

    public void ToggleMusic()
    {
        DataStore.SetInt("BackgroundMusic", DataStore.GetInt("BackgroundMusic", 1) == 1 ? 0 : 1);
        ApplySettings();
    }

    public void ToggleControlsType()
    {
        int type = DataStore.GetInt("ControlsType", 0) + 1;
        DataStore.SetInt("ControlsType", type > 2 ? 0 : type);
        ApplySettings();
    }

    public void ToggleAccelerator()
    {
        DataStore.SetBool("SlideAccelerator", !DataStore.GetBool("SlideAccelerator", false));
        ApplySettings();
    }

    /// <summary>
    /// The stored value runs through -2, -1 and 0. From the default 0 the sum is 1, which is above
    /// zero, so -2 is stored; the next taps give -1 and 0, and the label reads High, Off, Low,
    /// High.
    /// </summary>
    public void ToggleAirControl()
    {
        int v = DataStore.GetInt("AirControl", 0) + 1;
        DataStore.SetInt("AirControl", v <= 0 ? v : -2);
        ApplySettings();
    }

    public void TogglePostFX()
    {
        DataStore.SetBool("PostFX", !DataStore.GetBool("PostFX", true));
        ApplySettings();
    }

    public void ToggleTrailName()
    {
        // Without a token the result is false whatever was stored, so the social name can only be
        // switched on while a token is held.
        bool use = HasSocialToken() && !DataStore.GetBool("UseFBName", false);
        DataStore.SetBool("UseFBName", use);
        ApplySettings();
        RenameInCloud();
    }

    /// <summary>A logged-in account takes the name the player now goes by.</summary>
    static void RenameInCloud()
    {
        if (Services.Cloud.IsLoggedIn) CloudLogin.SendDisplayName();
    }

    /// <summary>Opens the on-screen keyboard with the player's stored name.</summary>
    public void EditTrailName() => keyboard = TouchScreenKeyboard.Open(DataStore.GetString("GeneratedName", ""));

    /// <summary>
    /// Waits while the keyboard is visible and handles its closing once, because the reference is
    /// dropped at the end. Only Done takes the text over; with another closing status the stored
    /// name stays.
    /// </summary>
    void PollNameKeyboard()
    {
        if (keyboard == null) return;
        var status = keyboard.Status;
        if (status == TouchScreenKeyboard.KeyboardStatus.Visible) return;
        if (status == TouchScreenKeyboard.KeyboardStatus.Done)
        {
            // A name with nothing visible left is refused: the stored one stays.
            string text = NameText.Clean(keyboard.Text);
            if (text.Length > 0)
            {
                DataStore.SetString("GeneratedName", Utility.CleanBadWords(text));
                ApplySettings();
                RenameInCloud();
            }
        }
        keyboard = null;
    }

    public void ShowFramerateWarning()
    {
        if (FramerateWarning.IsAlive()) FramerateWarning!.SetActive(true);
    }

    public void HideFramerateWarning()
    {
        if (FramerateWarning.IsAlive()) FramerateWarning!.SetActive(false);
    }

    public void IgnoreFramerateWarning(bool never)
    {
        // Both answers are stored, so false also clears a true from an earlier warning.
        DataStore.SetBool("IgnoreFramerateWarnings", never);
        HideFramerateWarning();
        if (never) ShowMessage(RememberQualityMessage, true);
    }

    public void AcceptFramerateWarning()
    {
        // One level down, but not below 0: 2 becomes 1, and 0 stays 0.
        DataStore.SetInt("GraphicsLevel", Math.Max(0, DataStore.GetInt("GraphicsLevel", 2) - 1));
        ApplySettings();
        HideFramerateWarning();
        ShowMessage(GraphicsLoweredMessage, true);
    }
}
