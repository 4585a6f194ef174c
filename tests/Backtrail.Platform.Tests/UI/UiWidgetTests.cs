/*
 * Drives the UI widgets as a player would and checks the state and events that result. Each test
 * makes its own UiFixture, builds widgets on its canvas, and feeds it clicks, keys and typed text.
 * Listeners append to local lists, so the assertions cover the number and order of events as well
 * as the final value. Typed text is queued and reaches a field when a frame runs, so a Step or a
 * key press has to follow it. The fill tests skip input and measure the triangles of a draw list
 * instead.
 */
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform.Tests.UI;

public class UiWidgetTests
{
    /// <summary>
    /// The range is set here, before a test adds its listener, so a value pulled into the range
    /// during setup is not recorded as a change. The fill starts with zero size and is stretched by
    /// the slider through its anchors.
    /// </summary>
    static Slider MakeSlider(UiFixture ui, float min, float max, bool whole = false)
    {
        var rt = ui.Rect("slider", new Vector2(1000, 40));
        rt.GameObject.AddComponent<Image>();
        var s = rt.GameObject.AddComponent<Slider>();
        var fill = UiFixture.Rect("fill", rt, Vector2.Zero);
        fill.GameObject.AddComponent<Image>();
        s.FillRect = fill;
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        return s;
    }

    [Fact]
    public void SliderReportsChangesFromCodeButNotWithoutNotifyOrWhenUnchanged()
    {
        using var ui = new UiFixture();
        var s = MakeSlider(ui, 0.1f, 0.7f);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // Five sets give two events. The repeated 0.5 changes nothing, the 0.3 is silent, 5 is cut
        // to 0.7 and reported as 0.7, and NaN leaves that value alone.
        s.Value = 0.5f;
        s.Value = 0.5f;
        s.SetValueWithoutNotify(0.3f);
        s.Value = 5f;      // held to the range
        s.Value = float.NaN; // ignored
        Assert.Equal(new[] { 0.5f, 0.7f }, seen);
        Assert.Equal(0.7f, s.Value);
        s.MaxValue = 0.6f; // a narrower range pulls the value in, and says so
        Assert.Equal(0.6f, seen[^1]);
        // The value now sits at the upper limit: (0.6 - 0.1) / (0.6 - 0.1) is 1, and the fill's
        // upper anchor follows to the full track.
        Assert.Equal(1f, s.NormalizedValue, 4);
        Assert.Equal(new Vector2(1, 1), s.FillRect!.AnchorMax);
    }

    [Fact]
    public void ReEnteringListenersSettleOnTheClampedValue()
    {
        // A listener that holds the value inside a band sets it again from inside the event.
        using var ui = new UiFixture();
        var s = MakeSlider(ui, 0.1f, 0.7f);
        var labels = new List<string>();
        s.OnValueChanged.AddListener(v =>
        {
            // Setting the value here raises a second event inside the first. That one carries
            // exactly 0.38, which is not above the limit, so the nesting stops after one level.
            // The return keeps the outer call from adding a label for the outdated 0.5.
            if (v > 0.38f) { s.Value = 0.38f; return; }
            labels.Add(v.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        });
        s.Value = 0.5f;
        Assert.Equal(0.38f, s.Value);
        Assert.Equal(new[] { "0.38" }, labels);
    }

    /// <summary>
    /// Halves go to the even neighbour, so 2.5 falls to 2 while 3.5 rises to 4. Results are also
    /// kept in the range: -0.4 ends at 0 and 12 at 10.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-0.4f, 0f)]
    [InlineData(9.6f, 10f)]
    [InlineData(12f, 10f)]
    public void WholeNumberSlidersRoundHalfToEven(float set, float expected)
    {
        using var ui = new UiFixture();
        var s = MakeSlider(ui, 0, 10, whole: true);
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void DraggingTheSliderFollowsThePointerFromThePress()
    {
        using var ui = new UiFixture();
        var s = MakeSlider(ui, 0, 100, whole: true);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // Run a frame before pointer input. The press at x 560 is 100 pixels into the 1000-pixel
        // track and sets 10 at once, without waiting for movement; the end at 1210 is 750 pixels
        // in and gives 75. The release adds no event.
        ui.Step();
        // The track spans x 460..1460 on a 1920-wide screen.
        ui.Drag(new Vector2(560, 540), new Vector2(1210, 540), steps: 2);
        // 10 at the press; halfway at x 885 is 42.5, which rounds to the even 42.
        Assert.Equal(new[] { 10f, 42f, 75f }, seen);
    }

    [Fact]
    public void ToggleGroupKeepsOneOn()
    {
        using var ui = new UiFixture();
        var group = ui.Rect("group", new Vector2(10, 10)).GameObject.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var events = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Offsets of -200, 0 and 200 keep the 100-wide toggles apart, so a click hits one of
            // them.
            var rt = ui.Rect("t" + i, new Vector2(100, 100), new Vector2(i * 200 - 200, 0));
            rt.GameObject.AddComponent<Image>();
            var t = rt.GameObject.AddComponent<Toggle>();
            // The listener needs its own copy: the loop variable is shared by the lambdas and
            // would read 3 by the time they run.
            int k = i;
            t.OnValueChanged.AddListener(on => events.Add($"{k}:{on}"));
            t.Group = group;
            toggles.Add(t);
        }
        toggles[0].IsOn = true;
        ui.Step();
        // Switching one on switches the other off first, so "0:False" comes before "2:True".
        ui.Click(toggles[2]);
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, events);
        ui.Click(toggles[2]); // the last one on stays on
        Assert.True(toggles[2].IsOn);
        // With this set, a click may turn off the last toggle that is on, and the group can be
        // left with none.
        group.AllowSwitchOff = true;
        ui.Click(toggles[2]);
        Assert.False(group.AnyTogglesOn());

        // A clone of a toggle joins its template's group.
        group.AllowSwitchOff = false;
        var clone = Object.Instantiate(toggles[0], ui.Root);
        clone.IsOn = true;
        // The clone was given no group by hand. It goes off here because the reference copied from
        // its template made it a member.
        toggles[1].IsOn = true;
        Assert.False(clone.IsOn);
    }

    /// <summary>
    /// The caption is a child label that the dropdown writes to, so tests can read the shown choice
    /// from it.
    /// </summary>
    static Dropdown MakeDropdown(UiFixture ui, out Text caption)
    {
        var rt = ui.Rect("dropdown", new Vector2(400, 70), new Vector2(0, 200));
        rt.GameObject.AddComponent<Image>();
        var d = rt.GameObject.AddComponent<Dropdown>();
        caption = UiFixture.Label("caption", rt, new Vector2(380, 60), "");
        d.CaptionText = caption;
        return d;
    }

    [Fact]
    public void DropdownOpensAListAndAClickChoosesAnEntry()
    {
        using var ui = new UiFixture();
        var d = MakeDropdown(ui, out var caption);
        var chosen = new List<int>();
        d.OnValueChanged.AddListener(chosen.Add);
        // Adding options shows entry 0 in the caption but raises no event, which is why the list
        // of choices later holds just the 2.
        d.AddOptions(new[] { "NONE", "Rocks", "Bushes", "Logs" });
        Assert.Equal("NONE", caption.Value);
        ui.Step();

        ui.Click(d);
        Assert.True(d.IsExpanded);
        // List entries are named by their index from zero, so "Item 2" is the third option,
        // "Bushes". Find works by name, so the list has to be open.
        var item = GameObject.Find("Item 2")!;
        Assert.Equal("Bushes", item.GetComponentInChildren<Text>()!.Value);
        ui.Click(item.GetComponent<Button>()!);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("Bushes", caption.Value);
        Assert.Equal(new[] { 2 }, chosen);

        // A click beside the list closes it without a choice; clearing selects the first entry silently.
        ui.Click(d);
        ui.Click(new Vector2(50, 50));
        Assert.False(d.IsExpanded);
        ui.Step(); // destroyed lists are gone at the end of the frame
        Assert.Null(GameObject.Find("Item 2"));
        // The value was 2, so being 0 afterwards shows that clearing reset it.
        d.ClearOptions();
        d.AddOptions(new[] { "Trees", "Rocks" });
        Assert.Equal(0, d.Value);
        Assert.Equal("Trees", caption.Value);
        // An index past the end is cut to the last entry. With two options 9 becomes 1, and the
        // event reports 1 rather than 9.
        d.Value = 9;
        Assert.Equal(1, d.Value);
        Assert.Equal(new[] { 2, 1 }, chosen);
    }

    /// <summary>
    /// The label is handed to the field as its text component. The field then writes what is typed
    /// into it and turns off its rich text.
    /// </summary>
    static InputField MakeField(UiFixture ui, out Text text)
    {
        var rt = ui.Rect("field", new Vector2(500, 70));
        rt.GameObject.AddComponent<Image>();
        var f = rt.GameObject.AddComponent<InputField>();
        text = UiFixture.Label("text", rt, new Vector2(480, 60), "");
        f.TextComponent = text;
        return f;
    }

    [Fact]
    public void TypingGoesIntoTheClickedFieldAndEnterEndsTheEdit()
    {
        using var ui = new UiFixture();
        var f = MakeField(ui, out var shown);
        var changes = new List<string>();
        var ends = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.OnEndEdit.AddListener(ends.Add);
        f.CharacterLimit = 10;
        ui.Step();

        // No field has focus yet. These letters are dropped rather than kept, since they do not
        // show up after the click below.
        ui.Input.Type("ignored");
        ui.Step();
        Assert.Equal("", f.Text);

        ui.Click(f);
        Assert.True(f.IsFocused);
        ui.Input.Type("My <b>map");
        ui.Step();
        Assert.Equal("My <b>map", f.Text);
        Assert.Equal("My <b>map", shown.Value);
        Assert.False(shown.RichText); // typed tags show as written
        ui.Key(UiKey.Backspace);
        // Backspace left eight characters, so two of these seven fit under the limit of ten and
        // the rest are dropped.
        ui.Input.Type("pped!!!");
        ui.Step();
        Assert.Equal("My <b>mapp", f.Text); // ten characters at most
        ui.Key(UiKey.Submit);
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "My <b>mapp" }, ends);
        // The nine characters typed within one frame make a single change event, not one for each
        // letter.
        Assert.Equal("My <b>map", changes[0]);
        Assert.Equal("My <b>ma", changes[1]);

        // Escape puts back the text the edit started with.
        ui.Click(f);
        // The field is already full, so the "x" is refused. The two backspaces then remove both
        // letters p, leaving "My <b>ma".
        ui.Input.Type("x");
        ui.Key(UiKey.Backspace);
        ui.Key(UiKey.Backspace);
        Assert.Equal("My <b>ma", f.Text);
        ui.Key(UiKey.Cancel);
        Assert.Equal("My <b>mapp", f.Text);
        Assert.Equal("My <b>mapp", ends[^1]);

        // Code sets raise the change event too.
        f.Text = "Route 1";
        Assert.Equal("Route 1", changes[^1]);
    }

    /// <summary>
    /// Filtering depends on position as well as on the character. A minus counts at the start of a
    /// number and is dropped later, and a second decimal point is dropped while the digits after it
    /// stay. Standard text loses control characters such as the tab.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1.5.2x", "1.52")]
    [InlineData(ContentType.Alphanumeric, "ab c_9!", "abc9")]
    [InlineData(ContentType.Standard, "tab\there\u0001", "tabhere")]
    public void ContentTypesFilterTypedCharacters(ContentType type, string typed, string expected)
    {
        using var ui = new UiFixture();
        var f = MakeField(ui, out _);
        // Set before typing, because the characters are filtered as they arrive.
        f.ContentType = type;
        ui.Step();
        ui.Click(f);
        ui.Input.Type(typed);
        ui.Step();
        Assert.Equal(expected, f.Text);
    }

    [Fact]
    public void OnScreenKeyboardIsAModalTextBox()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var behind = UiFixture.Button("behind", ui.Root, new Vector2(1900, 1000), Vector2.Zero, clicks);
        ui.Step();
        var kb = TouchScreenKeyboard.Open("Dri");
        Assert.True(TouchScreenKeyboard.IsVisible);
        // The button spans x 10 to 1910 and y 40 to 1040, so this point lies outside it. It counts
        // as UI because the open keyboard takes the whole screen.
        Assert.True(UiPointer.IsOverUi(new Vector2(10, 10)));
        ui.Input.Type("ver");
        ui.Step();
        ui.Key(UiKey.Backspace);
        // This point is well inside the button, which would have been clicked without the keyboard
        // in front. After Submit the same button gets its click again.
        ui.Click(new Vector2(200, 200)); // the UI behind gets nothing
        Assert.Empty(clicks);
        Assert.Equal("Drive", kb.Text);
        Assert.Equal(TouchScreenKeyboard.KeyboardStatus.Visible, kb.Status);
        ui.Key(UiKey.Submit);
        Assert.True(kb.Done);
        Assert.False(TouchScreenKeyboard.IsVisible);
        ui.Click(behind);
        Assert.Single(clicks);

        var second = TouchScreenKeyboard.Open("");
        // One keyboard can be open at a time, so opening another cancels the one before it.
        var third = TouchScreenKeyboard.Open("x");
        Assert.Equal(TouchScreenKeyboard.KeyboardStatus.Canceled, second.Status);
        ui.Key(UiKey.Cancel);
        Assert.Equal(TouchScreenKeyboard.KeyboardStatus.Canceled, third.Status);
    }

    [Fact]
    public void LinkAtFindsTheClickedLinkOnTheScreen()
    {
        using var ui = new UiFixture(1280, 720);
        var t = UiFixture.Label("t", ui.Root, new Vector2(800, 200), "Read the <link=\"rules\"><u>rules</u></link> or <link=help>ask</link>");
        t.FontSize = 36;
        ui.Step();
        var font = t.Font;
        // Text is measured in canvas units while LinkAt takes screen points. Multiplying by the
        // scale factor turns the first into the second.
        float size = t.EffectiveFontSize, s = ui.Canvas.ScaleFactor;
        var c = new Vector3[4];
        t.RectTransform.GetWorldCorners(c);
        // Corner 1 is the upper left one. Screen y grows upwards, so going down into the text
        // means subtracting from the top.
        float left = c[1].X, top = c[1].Y;
        float rulesMid = font.MeasureWidth("Read the ", size) + font.MeasureWidth("rules", size) / 2;
        // The measured strings leave out the tags, since tags take no room in the drawn line.
        float askMid = font.MeasureWidth("Read the rules or ", size) + font.MeasureWidth("ask", size) / 2;
        float y = top - size * s / 2;
        Assert.Equal("rules", t.LinkAt(new Vector2(left + rulesMid * s, y)));
        Assert.Equal("help", t.LinkAt(new Vector2(left + askMid * s, y)));
        Assert.Null(t.LinkAt(new Vector2(left + 5 * s, y)));
        Assert.Null(t.LinkAt(new Vector2(left + rulesMid * s, top - 3 * size * s)));
        // With rich text off the tags are ordinary letters, so the same point no longer lies on a
        // link.
        t.RichText = false;
        Assert.Null(t.LinkAt(new Vector2(left + rulesMid * s, y)));
    }

    /// <summary>
    /// A quarter turn from the top runs clockwise through the upper right quarter of the square,
    /// and counter-clockwise through the upper left. From the bottom, clockwise leads into the
    /// lower left.
    /// </summary>
    [Theory]
    [InlineData(Image.Origin360.Top, true, 0.75f, 0.75f, true)]
    [InlineData(Image.Origin360.Top, true, 0.25f, 0.75f, false)]
    [InlineData(Image.Origin360.Top, false, 0.25f, 0.75f, true)]
    [InlineData(Image.Origin360.Bottom, true, 0.25f, 0.25f, true)]
    [InlineData(Image.Origin360.Bottom, true, 0.75f, 0.25f, false)]
    public void RadialFillCoversTheQuarterItStartsFrom(Image.Origin360 origin, bool clockwise, float u, float v, bool covered)
    {
        using var ui = new UiFixture();
        var img = UiFixture.Panel("dial", ui.Root, new Vector2(200, 200));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = (int)origin;
        img.FillClockwise = clockwise;
        img.FillAmount = 0.25f;
        var list = new UiDrawList();
        ui.Ui.BuildDrawList(list);
        Assert.Equal(200 * 200 * 0.25f, list.TriangleArea(), 0);
        // The 200-pixel square is centred on (960, 540), so its lower left corner is (860, 440). A
        // u and v of 0.75 give (1010, 590), the middle of the upper right quarter.
        var p = new Vector2(860 + 200 * u, 440 + 200 * v);
        Assert.Equal(covered, list.Covers(p));
    }

    [Theory]
    // Radial fills of a square grow with the angle, matching the share at each eighth of a turn.
    [InlineData(FillMethod.Radial360, 0.625f)]
    [InlineData(FillMethod.Radial180, 0.5f)]
    [InlineData(FillMethod.Radial90, 0.5f)]
    [InlineData(FillMethod.Horizontal, 0.4f)]
    [InlineData(FillMethod.Vertical, 1f)]
    public void FilledShareMatchesTheFillAmount(FillMethod method, float amount)
    {
        using var ui = new UiFixture();
        var img = UiFixture.Panel("bar", ui.Root, new Vector2(300, 300));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        var list = new UiDrawList();
        ui.Ui.BuildDrawList(list);
        // Lines drawn at 45-degree steps from the centre cut a square into eight equal parts, so
        // 0.625 covers five of them: 56250 of 90000. Between those angles a radial share of the
        // angle is not the same share of the area, so pick test amounts with care.
        Assert.Equal(300 * 300 * amount, list.TriangleArea(), 0);
        img.FillAmount = 0;
        // The same list is filled again. An area of zero also shows that building starts the list
        // afresh instead of adding to it.
        ui.Ui.BuildDrawList(list);
        Assert.Equal(0, list.TriangleArea());
    }

    [Fact]
    public void ClonesOfATemplateKeepScaleAndOrderAndGetTheirOwnEvents()
    {
        using var ui = new UiFixture();
        var list = ui.Rect("list", new Vector2(600, 800));
        var template = UiFixture.Button("template", list, new Vector2(500, 80), new Vector2(0, 300));
        template.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        var templateClicks = 0;
        // Added to the template before it is cloned. The count stays 0 at the end, so the clones
        // do not carry this listener.
        template.OnClick.AddListener(() => templateClicks++);
        var clicks = new List<int>();
        var clones = new List<Button>();
        for (int i = 0; i < 3; i++)
        {
            var b = Object.Instantiate(template, list);
            int k = i;
            b.OnClick.AddListener(() => clicks.Add(k));
            ((RectTransform)b.Transform).AnchoredPosition = new Vector2(0, 200 - 100 * i);
            clones.Add(b);
        }
        // Hiding the template takes it off the screen but not out of its parent, so it still holds
        // child index 0 and the clones follow from 1.
        template.GameObject.SetActive(false);
        ui.Step();
        Assert.Equal(new[] { "template", "template(Clone)", "template(Clone)", "template(Clone)" },
            Enumerable.Range(0, list.ChildCount).Select(i => list.GetChild(i).GameObject.Name));
        Assert.Equal(clones.Select(c => c.Transform), Enumerable.Range(1, 3).Select(i => list.GetChild(i)));
        foreach (var c in clones)
        {
            Assert.Equal(new Vector3(0.8f, 0.8f, 1), c.Transform.LocalScale);
            Assert.Equal(new Vector2(500, 80), ((RectTransform)c.Transform).SizeDelta);
        }
        // At a scale of 0.8 the 80-high buttons are 64 high and sit 100 apart, so each click
        // reaches one clone.
        ui.Click(clones[1]);
        ui.Click(clones[2]);
        Assert.Equal(new[] { 1, 2 }, clicks);
        Assert.Equal(0, templateClicks);
    }
}
