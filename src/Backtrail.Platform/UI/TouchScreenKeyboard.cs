using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>
/// The on-screen keyboard. On a desktop it is a modal text box over the screen: the player types with the
/// keyboard, Enter or OK finishes (<see cref="KeyboardStatus.Done"/>), Escape or Cancel gives up
/// (<see cref="KeyboardStatus.Canceled"/>). Callers poll <see cref="Status"/> once per frame. While it is
/// open nothing else in the UI or the scene gets the pointer or the keys.
/// </summary>
public sealed class TouchScreenKeyboard
{
    public enum KeyboardStatus { Visible, Done, Canceled, LostFocus }

    string _text;

    TouchScreenKeyboard(string text, string placeholder, bool secure, int limit)
    {
        _text = Clip(text ?? "", limit);
        Placeholder = placeholder ?? "";
        Secure = secure;
        CharacterLimit = limit;
    }

    /// <summary>Opens the keyboard with a starting text; an open one is cancelled first.</summary>
    public static TouchScreenKeyboard Open(string text = "", string placeholder = "", bool secure = false, int characterLimit = 0)
    {
        var ui = UiSystem.Current;
        if (ui.Keyboard is { Status: KeyboardStatus.Visible } old) old.Status = KeyboardStatus.Canceled;
        ui.Focused?.EndEdit(cancelled: false);
        var kb = new TouchScreenKeyboard(text ?? "", placeholder ?? "", secure, Math.Max(0, characterLimit));
        ui.Keyboard = kb;
        return kb;
    }

    /// <summary>A keyboard is open in this world.</summary>
    public static bool IsVisible => UiSystem.Current.Keyboard is { Status: KeyboardStatus.Visible };

    public string Text
    {
        get => _text;
        set => _text = Clip(value ?? "", CharacterLimit);
    }

    public string Placeholder { get; }
    public bool Secure { get; }
    public int CharacterLimit { get; }
    public KeyboardStatus Status { get; internal set; } = KeyboardStatus.Visible;

    /// <summary>The player finished with Enter or OK.</summary>
    public bool Done => Status == KeyboardStatus.Done;

    /// <summary>Open; setting false closes it as cancelled.</summary>
    public bool Active
    {
        get => Status == KeyboardStatus.Visible;
        set { if (!value && Status == KeyboardStatus.Visible) Status = KeyboardStatus.Canceled; }
    }

    static string Clip(string s, int limit) => limit > 0 && s.Length > limit ? s[..limit] : s;

    internal void Type(string typed)
    {
        foreach (var r in typed.EnumerateRunes())
        {
            if (r.Value < 32 || r.Value == 127) continue;
            string chunk = r.ToString();
            if (CharacterLimit > 0 && _text.Length + chunk.Length > CharacterLimit) break;
            _text += chunk;
        }
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        _text = _text[..^cut];
    }
}
