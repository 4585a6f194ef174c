/*
 * Keeps an edited string with its caret, mirrors it into a Text label and draws the caret over
 * that label. UiSystem.Focused says which field is being edited: ActivateInputField takes it and
 * EndEdit gives it up. In between, HandleKeys turns input into edits, and typed text passes
 * through Insert and its filter. Text changes end in SetText, which keeps the caret in range,
 * refreshes the label and then raises the event. Populate places the caret from the label's
 * layout, so the label must be up to date first.
 */
using System.Text;
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>
/// Filters typed characters only; text set by code is not checked against it. Password also masks
/// the label, while Pin shows its digits.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }

public enum LineType { SingleLine, MultiLine }

/// <summary>
/// A text box the player types into. A click (or Enter while selected) starts editing; typed characters go in
/// (filtered by <see cref="ContentType"/>, at most <see cref="CharacterLimit"/>); Enter (single line), a click
/// elsewhere or deselecting ends the edit and raises <see cref="OnEndEdit"/>; Escape ends it restoring the
/// text it started with. Every change of <see cref="Text"/>, typed or set by code, raises
/// <see cref="OnValueChanged"/>.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUiDrawable
{
    string _text = "";
    /// <summary>
    /// The text as it was when editing began, put back by a cancelled EndEdit.
    /// </summary>
    string _original = "";
    /// <summary>
    /// Index into _text in UTF-16 units, from 0 to its length inclusive, so a character outside the
    /// basic plane counts as two.
    /// </summary>
    int _caret;

    /// <summary>The label that shows the text (its rich text is switched off: typed tags show as written).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; }
    public LineType LineType { get; set; }
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(1f, 1f, 1f, 0.9f);

    /// <summary>
    /// Focus is held by the UI system rather than by a flag here, so taking it for one field
    /// removes it from another.
    /// </summary>
    public bool IsFocused => UiSystem.Of(this).Focused == this;

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Setting equal text raises no event but still refreshes the label, which may have changed
        // width or font.
        if (value == _text) { UpdateDisplay(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        if (IsFocused) _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateDisplay();
        // Raised last, so handlers see the new text, caret and label.
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected override void Awake() => UpdateDisplay();

    protected override void OnDisable()
    {
        // Gives up the focus before the base class runs, keeping the text and raising OnEndEdit.
        if (IsFocused) EndEdit(cancelled: false);
        base.OnDisable();
    }

    /// <summary>Starts editing (the keyboard types into this field).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || ReadOnly) return;
        var ui = UiSystem.Of(this);
        if (ui.Focused == this) return;
        // The other field finishes first, so its OnEndEdit is raised before this one takes the
        // focus.
        if (ui.Focused != null && ui.Focused.IsAlive()) ui.Focused.EndEdit(cancelled: false);
        ui.Focused = this;
        ui.Selected = this;
        _original = _text;
        _caret = _text.Length;
        UpdateDisplay();
    }

    /// <summary>Ends editing, keeping the text.</summary>
    public void DeactivateInputField() => EndEdit(cancelled: false);

    /// <summary>
    /// Does nothing unless this field has the focus, so repeated calls raise OnEndEdit once per
    /// edit.
    /// </summary>
    internal void EndEdit(bool cancelled)
    {
        var ui = UiSystem.Of(this);
        if (ui.Focused != this) return;
        // Cleared before any event: a handler that ends the edit again stops at the check above.
        ui.Focused = null;
        // Raises OnValueChanged only when the text differs from the one the edit started with.
        if (cancelled) SetText(_original, notify: true);
        UpdateDisplay();
        OnEndEdit.Invoke(_text);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => ActivateInputField();

    internal override void OnSubmit() => ActivateInputField();

    /// <summary>
    /// Applies one round of input in a fixed order: cancel, typed text, deletions, caret moves,
    /// submit. Text typed together with Enter is therefore part of what OnEndEdit reports.
    /// </summary>
    internal void HandleKeys(IUiInput input)
    {
        if (input.KeyPressed(UiKey.Cancel)) { EndEdit(cancelled: true); return; }
        string typed = input.TypedText;
        if (typed.Length > 0) Insert(typed);
        if (input.KeyPressed(UiKey.Backspace) && _caret > 0)
        {
            // The caret moves before SetText, so handlers see it at the gap. StepForward then
            // measures the character to remove, one or two units long.
            int from = StepBack(_text, _caret);
            _caret = from;
            SetText(_text.Remove(from, StepForward(_text, from) - from), notify: true);
        }
        if (input.KeyPressed(UiKey.Delete) && _caret < _text.Length)
            SetText(_text.Remove(_caret, StepForward(_text, _caret) - _caret), notify: true);
        if (input.KeyPressed(UiKey.Left)) _caret = StepBack(_text, _caret);
        if (input.KeyPressed(UiKey.Right)) _caret = StepForward(_text, _caret);
        if (input.KeyPressed(UiKey.Home)) _caret = 0;
        if (input.KeyPressed(UiKey.End)) _caret = _text.Length;
        if (input.KeyPressed(UiKey.Submit))
        {
            if (LineType == LineType.MultiLine) Insert("\n");
            else EndEdit(cancelled: false);
        }
        UpdateDisplay();
    }

    /// <summary>
    /// Both steps treat a surrogate pair as one character, so the caret does not stop inside it:
    /// from 2 after a lone emoji it goes back to 0.
    /// </summary>
    static int StepBack(string s, int i) => i <= 0 ? 0 : (i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : i - 1);
    static int StepForward(string s, int i) => i >= s.Length ? s.Length : (i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1);

    /// <summary>Puts typed text in at the caret, dropping what the content type or the limit refuses.</summary>
    internal void Insert(string typed)
    {
        // Edits a copy and commits it once, so a run of typed characters raises a single
        // OnValueChanged.
        var sb = new StringBuilder(_text);
        int caret = _caret;
        foreach (var rune in typed.EnumerateRunes())
        {
            string chunk = rune.ToString();
            // A refused character is skipped and the rest still tried, whereas reaching the limit
            // stops the loop: "xyz" typed after "abc" with limit 5 adds "xy".
            if (!Accepts(rune.Value, sb.ToString(), caret)) continue;
            if (CharacterLimit > 0 && sb.Length + chunk.Length > CharacterLimit) break;
            sb.Insert(caret, chunk);
            caret += chunk.Length;
        }
        // An unmoved caret means nothing was accepted, so no event is due.
        if (caret == _caret) return;
        _caret = caret;
        SetText(sb.ToString(), notify: true);
    }

    bool Accepts(int c, string current, int at)
    {
        if (c == '\n') return LineType == LineType.MultiLine && ContentType is ContentType.Standard;
        // Refuses control characters: those below 32, delete, and the block from 0x80 to 0x9F.
        if (c < 32 || c == 127 || (c >= 0x80 && c < 0xA0)) return false;
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // A minus is taken only at the very start and only when none is there yet.
                return char.IsAsciiDigit((char)c) || (c == '-' && at == 0 && !current.StartsWith('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit((char)c) || (c == '-' && at == 0 && !current.StartsWith('-')) || (c == '.' && !current.Contains('.'));
            case ContentType.Pin:
                return char.IsAsciiDigit((char)c);
            case ContentType.Alphanumeric:
                return c < 128 && char.IsAsciiLetterOrDigit((char)c);
            case ContentType.Name:
                return c == ' ' || c == '-' || c == '\'' || (c <= 0xFFFF && char.IsLetter((char)c));
            case ContentType.EmailAddress:
                return c < 128 && (char.IsAsciiLetterOrDigit((char)c) || "@._-+".Contains((char)c));
            default:
                return true;
        }
    }

    string Shown()
    {
        // One star per code point, not per UTF-16 unit, so a surrogate pair shows as one star.
        if (ContentType == ContentType.Password)
            return new string('*', _text.EnumerateRunes().Count());
        return _text;
    }

    void UpdateDisplay()
    {
        if (TextComponent != null && TextComponent.IsAlive())
        {
            TextComponent.RichText = false;
            string shown = Shown();
            // A single line longer than the box shows its end, where the typing happens.
            if (LineType == LineType.SingleLine && TextComponent.HorizontalOverflow != HorizontalWrapMode.Ellipsis)
            {
                TextComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
                float width = TextComponent.RectTransform.Size.X;
                float size = TextComponent.EffectiveFontSize;
                var font = TextComponent.Font;
                // A width of zero or less skips the trimming; otherwise the loop would cut the
                // whole text away.
                if (width > 0 && font.MeasureWidth(shown, size) > width)
                {
                    int start = 0;
                    while (start < shown.Length && font.MeasureWidth(shown[start..], size) > width) start++;
                    shown = shown[start..];
                }
            }
            TextComponent.Value = shown;
        }
        // Follows the real text, not the trimmed or masked one.
        if (Placeholder != null && Placeholder.IsAlive()) Placeholder.Enabled = _text.Length == 0;
    }

    // The caret, drawn while editing.
    bool IUiDrawable.IsRaycastTarget => false;

    bool IUiDrawable.HitTest(Vector2 local, RectTransform rt) => false;

    void IUiDrawable.Populate(UiDrawContext ctx)
    {
        if (!IsFocused || TextComponent == null || !TextComponent.IsAlive()) return;
        // Blinks with 530 ms on and 530 ms off: at tick 600 the quotient is 1 and nothing is
        // drawn, at 1100 it is 2 and the caret shows.
        if (Environment.TickCount64 / 530 % 2 == 1) return;
        var text = TextComponent;
        var layout = text.CurrentLayout();
        var trt = text.RectTransform;
        var r = trt.Rect;
        float size = layout.Size;
        float x, top;
        string shown = text.Value;
        if (layout.Lines.Count == 0)
        {
            // Alignment is read as a three by three grid, column by remainder and row by quotient:
            // value 5 gives the right edge at middle height.
            int h = (int)text.Alignment % 3;
            x = h == 0 ? 0 : h == 1 ? r.width / 2 : r.width;
            int v = (int)text.Alignment / 3;
            top = v == 0 ? 0 : v == 1 ? (r.height - layout.LineHeight) / 2 : r.height - layout.LineHeight;
        }
        else
        {
            var line = layout.Lines[^1];
            // Caret after the shown text up to the caret position (the shown text may start later).
            int hidden = Shown().Length - shown.Length;
            // Shifts the caret by the characters cut from the front: with 20 characters of which
            // 12 are shown, hidden is 8 and caret 15 lands at 7.
            int upTo = Math.Clamp(_caret - hidden, 0, shown.Length);
            string before = shown[..upTo];
            int nl = before.LastIndexOf('\n');
            // Finds the line by counting line breaks before the caret, capped at the last line of
            // the layout.
            int lineIndex = Math.Min(before.Count(ch => ch == '\n'), layout.Lines.Count - 1);
            line = layout.Lines[lineIndex];
            x = line.Left + text.Font.MeasureWidth(before[(nl + 1)..], size);
            top = line.Top;
        }
        // Layout coordinates start at the top left with y downwards; this flips y and moves the
        // origin to that corner of the rectangle before going to the screen.
        var toScreen = new Matrix3x2(1, 0, 0, -1, r.xMin, r.yMax) * trt.LocalToScreen();
        // At least two pixels wide, growing with the text: size 40 asks for 2.4 units. The inner
        // Max keeps a zero scale from dividing by zero.
        float w = Math.Max(2f / Math.Max(ctx.PixelsPerUnit, 0.01f), size * 0.06f);
        UiGeometry.SolidRect(ctx.List, toScreen, new Vector2(x, top + size * 0.1f), new Vector2(x + w, top + layout.LineHeight - size * 0.1f), Rgba.From(CaretColor, ctx.Alpha));
    }
}
