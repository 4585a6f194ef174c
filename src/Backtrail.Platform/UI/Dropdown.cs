/*
 * Keeps a chosen index into a list of options and builds the popup for choosing another. Changes
 * of value pass through Set, which clamps, updates the caption and decides on the event. Show
 * creates two temporary objects under the root canvas, a blocker covering the screen and a
 * scrolling list above it, and records itself in the UI system's OpenDropdown so that opening one
 * dropdown closes another. Picking an entry sets the value and then hides the list; hiding,
 * disabling and destroying end in Close, which removes both objects.
 */
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform;

/// <summary>
/// A choice among text options: the caption shows the chosen one; a click (or Enter) opens a list over
/// everything else, a click on an entry chooses it, a click beside the list or Escape closes it. Setting
/// <see cref="Value"/> from code raises <see cref="OnValueChanged"/> when it changes.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData
    {
        public string Text { get; set; }
        public OptionData(string text) { Text = text ?? ""; }
        public override string ToString() => Text;
    }

    /// <summary>
    /// Index into Options, and 0 when there are none. Options can be changed from outside, so it
    /// may be out of range until RefreshShownValue runs.
    /// </summary>
    int _value;
    /// <summary>
    /// Both objects exist only while the list is open. They live under the canvas, not under this
    /// object, so Close has to remove them explicitly.
    /// </summary>
    [NonSerialized] GameObject? _list;
    [NonSerialized] GameObject? _blocker;

    public List<OptionData> Options { get; } = new();

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label showing the chosen option.</summary>
    public Text? CaptionText { get; set; }

    // Look of the open list (canvas units).
    public float ItemHeight { get; set; } = 64f;
    public int MaxVisibleItems { get; set; } = 6;
    public int ItemFontSize { get; set; } = 30;
    public Color ListColor { get; set; } = new(0.11f, 0.12f, 0.14f, 0.98f);
    public Color ItemColor { get; set; } = new(0.17f, 0.18f, 0.21f, 1f);
    public Color ChosenItemColor { get; set; } = new(0.95f, 0.55f, 0.12f, 1f);
    public Color ItemTextColor { get; set; } = Color.white;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>
    /// The list can be destroyed from elsewhere, for example with its canvas, so a reference alone
    /// does not prove it is open.
    /// </summary>
    public bool IsExpanded => _list != null && _list.IsAlive();

    void Set(int value, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. An unchanged index raises no event but
        // still refreshes the caption, because the option's text may differ.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Removes every option; the first entry (none yet) becomes the chosen one without an event.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        // A null string becomes an entry with empty text, while the other overload leaves null
        // entries out.
        foreach (var o in options) Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options.Where(o => o != null));
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text in the caption (after code changed <see cref="Options"/>).</summary>
    public void RefreshShownValue()
    {
        // Pulls the index back without an event: index 4 with 3 options left becomes 2.
        if (_value >= Options.Count) _value = Math.Max(0, Options.Count - 1);
        if (CaptionText != null && CaptionText.IsAlive()) CaptionText.Value = Options.Count > 0 ? Options[_value].Text : "";
    }

    protected override void Awake() => RefreshShownValue();

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    internal override void OnSubmit()
    {
        // Submitting does not toggle as a click does; Show returns at once if the list is open.
        if (IsInteractable()) Show();
    }

    protected override void OnDisable()
    {
        // The selection is not handed back here, since this object is going out of use.
        Close(reselect: false);
        base.OnDisable();
    }

    protected override void OnDestroy() => Close(reselect: false);

    /// <summary>Opens the list of options over the screen.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || Options.Count == 0 || Transform is not RectTransform self) return;
        RectTransform? root = null;
        for (var t = Transform; t != null; t = t.Parent)
            if (t is RectTransform r && t.GetComponent<Canvas>() is { } c && c.IsRoot) root = r;
        // Checked before anything is created, so giving up leaves no stray objects.
        if (root == null) return;
        var ui = UiSystem.Of(this);
        if (ui.OpenDropdown != null && ui.OpenDropdown != this && ui.OpenDropdown.IsAlive()) ui.OpenDropdown.Hide();

        // Blocker: a click beside the list closes it.
        _blocker = new GameObject("Dropdown Blocker", typeof(RectTransform));
        var brt = (RectTransform)_blocker.Transform;
        // Parented before the list, so the list comes later among the canvas's children and lies
        // on top. In the other order the blocker would take the clicks meant for entries.
        brt.SetParent(root, false);
        brt.Stretch();
        // Practically invisible, but the image gives the blocker something for the pointer to hit.
        _blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0.001f);
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        // Where the dropdown is, in the canvas's units.
        var corners = new Vector3[4];
        self.GetWorldCorners(corners);
        root.TryScreenToLocal(new Vector2(corners[0].X, corners[0].Y), out var lowerLeft);
        root.TryScreenToLocal(new Vector2(corners[2].X, corners[2].Y), out var upperRight);
        float width = Math.Max(upperRight.X - lowerLeft.X, 120f);
        // With 10 options and 6 visible rows of 64, the height is 6 * 64 + 12 = 396. A row limit
        // below 1 counts as 1.
        int shown = Math.Clamp(Options.Count, 1, Math.Max(1, MaxVisibleItems));
        const float pad = 6f;
        float height = shown * ItemHeight + 2 * pad;
        // Opens upward when the room below is too small: with the canvas bottom at -540, a
        // dropdown edge at -200 and a height of 396, the list would end at -596.
        bool below = lowerLeft.Y - height >= root.Rect.yMin;

        _list = new GameObject("Dropdown List", typeof(RectTransform));
        var lrt = (RectTransform)_list.Transform;
        lrt.SetParent(root, false);
        // Anchoring at the canvas centre lets the local corner positions serve as
        // AnchoredPosition. The pivot is the list's top left when it hangs below and its bottom
        // left when it stands above.
        lrt.AnchorMin = lrt.AnchorMax = new Vector2(0.5f, 0.5f);
        lrt.Pivot = below ? new Vector2(0, 1) : new Vector2(0, 0);
        lrt.SizeDelta = new Vector2(width, height);
        lrt.AnchoredPosition = below ? lowerLeft : new Vector2(lowerLeft.X, upperRight.Y);
        var bg = _list.AddComponent<Image>();
        bg.Color = ListColor;
        bg.CornerRadius = 8f;
        _list.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        var content = new GameObject("Content", typeof(RectTransform));
        var crt = (RectTransform)content.Transform;
        crt.SetParent(lrt, false);
        // Pinned to the top edge and as wide as the list. The height set here is provisional: the
        // fitter replaces it with the height of the rows, and whatever exceeds the list scrolls.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, height);
        crt.AnchoredPosition = Vector2.Zero;
        var vlg = content.AddComponent<VerticalLayoutGroup>();
        vlg.Padding = new RectOffset(pad, pad, pad, pad);
        vlg.Spacing = 0;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = crt;

        Selectable? chosen = null;
        for (int i = 0; i < Options.Count; i++)
        {
            // The loop variable is shared by the listeners, so without this copy each entry would
            // pick the index after the last.
            int index = i;
            var item = new GameObject("Item " + i, typeof(RectTransform));
            var irt = (RectTransform)item.Transform;
            irt.SetParent(crt, false);
            item.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            var img = item.AddComponent<Image>();
            img.Color = i == _value ? ChosenItemColor : ItemColor;
            img.CornerRadius = 4f;
            var button = item.AddComponent<Button>();
            button.OnClick.AddListener(() => Pick(index));
            if (i == _value) chosen = button;

            var label = new GameObject("Label", typeof(RectTransform));
            var tr = (RectTransform)label.Transform;
            tr.SetParent(irt, false);
            tr.Stretch();
            tr.OffsetMin = new Vector2(18, 0);
            tr.OffsetMax = new Vector2(-12, 0);
            var text = label.AddComponent<Text>();
            text.Value = Options[i].Text;
            // Option text is shown literally, even if it contains something that looks like
            // markup.
            text.RichText = false;
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        }
        ui.OpenDropdown = this;
        // The rows have no final positions until layout has run, and ScrollIntoView below depends
        // on them.
        LayoutRebuilder.ForceRebuildLayoutImmediate(lrt);
        if (chosen != null)
        {
            scroll.ScrollIntoView((RectTransform)chosen.Transform);
            // Moves the selection into the list for keyboard use, or when the dropdown itself was
            // selected; otherwise opening it leaves the selection alone.
            if (ui.NavigationHighlight || ui.Selected == this) ui.Selected = chosen;
        }
    }

    /// <summary>Closes the list (no change of value).</summary>
    public void Hide() => Close(reselect: true);

    void Close(bool reselect)
    {
        var ui = UiSystem.Of(this);
        // Read before the fields are cleared, because IsExpanded depends on them. Calling Close
        // with nothing open is harmless.
        bool wasOpen = IsExpanded;
        foreach (var go in new[] { _list, _blocker })
        {
            if (go == null || !go.IsAlive()) continue;
            // Deactivating takes the object off the screen now, whenever the destruction itself
            // takes effect.
            go.SetActive(false);
            Destroy(go);
        }
        _list = _blocker = null;
        // Another dropdown may have registered itself by now, so only this one's own entry is
        // cleared.
        if (ui.OpenDropdown == this) ui.OpenDropdown = null;
        if (reselect && wasOpen && ui.NavigationHighlight) ui.Selected = this;
    }

    void Pick(int index)
    {
        // Listeners run while the list is still open. Picking the current entry just closes it.
        // The rows date from when the list opened, so if Options has shrunk since, Set clamps the
        // index.
        Value = index;
        Hide();
    }
}
