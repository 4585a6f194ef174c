/*
 * Checks font measuring, rich-text parsing and text layout as plain calculations, with no window
 * or running UI. Most layout tests go through Box for their settings, build a TextLayout from them
 * and compare its lines, glyphs and links with widths measured from the default font. Because
 * expected widths are measured at size 24, they hold only while Box keeps 24 as its default size.
 * The parsing tests call RichTextParser and RichText directly, so a markup failure there points at
 * the parser rather than at layout.
 */
using Backtrail.Platform;
using Backtrail.Platform.UiInternal;

namespace Backtrail.Platform.Tests.UI;

public class UiTextTests
{
    static TextSettings Box(float w, float h, TextAnchor a = TextAnchor.UpperLeft, HorizontalWrapMode hw = HorizontalWrapMode.Wrap, VerticalWrapMode vw = VerticalWrapMode.Truncate, float size = 24, bool rich = true) =>
        new(Font.Default, size, w, h, a, hw, vw, 1f, rich, false, false);

    [Fact]
    public void ALayoutLaidOutAgainInPlaceMatchesAFreshOne()
    {
        // One object taken through wrapped, rich, linked, ellipsized, truncated and empty texts in turn: each
        // time it holds exactly what a new layout of the same text holds.
        var cases = new (string Text, TextSettings Box)[]
        {
            ("A long line that wraps across the narrow box at its spaces", Box(160, 400)),
            ("<b>Bold</b> <color=#ff0000>red</color> <u>under <link=\"x\">link</link></u>\nsecond\n\nfourth", Box(300, 400)),
            ("Unbreakablewordthatiswiderthanthebox", Box(90, 400)),
            ("Ellipsized far too long for its box", Box(120, 40, hw: HorizontalWrapMode.Ellipsis)),
            ("one\ntwo\nthree\nfour", Box(300, 60)),
            ("", Box(100, 100)),
            ("127", Box(130, 48, TextAnchor.MiddleCenter, HorizontalWrapMode.Overflow)),
        };
        // Starts with text in it, so even the first case has to clear glyphs and lines left by an
        // earlier layout.
        var reused = TextLayout.Build("start", Box(100, 100));
        foreach (var (text, box) in cases)
        {
            // The order of cases matters: each rebuild inherits the leftovers of the one before.
            // The link and underline of the second case must be gone in the third, and the four
            // lines before "" must leave nothing behind.
            reused.Rebuild(text, box);
            var fresh = TextLayout.Build(text, box);
            Assert.Equal(fresh.Glyphs, reused.Glyphs);
            Assert.Equal(fresh.Lines, reused.Lines);
            Assert.Equal(fresh.Underlines, reused.Underlines);
            Assert.Equal(fresh.Links, reused.Links);
            Assert.Equal((fresh.ContentWidth, fresh.ContentHeight, fresh.Truncated, fresh.Size), (reused.ContentWidth, reused.ContentHeight, reused.Truncated, reused.Size));
        }
    }

    [Fact]
    public void FontMetricsComeFromTheFileWithoutAWindow()
    {
        var f = Font.Default;
        // Size 24 is spread over the 2384 units from descender to ascender, not over the 2048 of
        // the em. 'A' is therefore 1401 * 24 / 2384, about 14.10 wide, where scaling by the em
        // would give about 16.42.
        Assert.Equal(2048, f.Face.UnitsPerEm);
        Assert.True(f.HasBold);
        // DejaVu Sans: 'A' advances 1401 of the 2384 units between descender and ascender.
        Assert.Equal(1401f * 24f / 2384f, f.Advance('A', 24), 3);
        Assert.True(f.Advance('W', 24, bold: true) > f.Advance('W', 24));
        Assert.Equal(f.Advance('?', 24), f.Advance(0x4E2D, 24), 3); // outside the atlas: drawn and measured as '?'
        // A zero-width space takes no room, and unlike the character above it is not measured as
        // '?'.
        Assert.Equal(0f, f.Advance(0x200B, 24));
    }

    /// <summary>
    /// A tag that is not understood stays in the text, and so does its closing tag: "&lt;/b&gt;"
    /// with nothing open and the "&lt;/color&gt;" after a bad colour are both shown. An opening tag
    /// with no end still takes effect and is hidden.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>bold</b> and <i>it</i>", "bold and it")]
    [InlineData("<color=#ff0000>red</color><color=blue>b</color>", "redb")]
    [InlineData("<link=\"a1\">x</link>", "x")]
    [InlineData("<foo>kept</foo>", "<foo>kept</foo>")]
    [InlineData("a </b> b", "a </b> b")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>")]
    [InlineData("<#7f7fe5>short</color>", "short")]
    [InlineData("<#nocolour>x", "<#nocolour>x")]
    [InlineData("<b>unclosed", "unclosed")]
    public void TagsTakeEffectAndUnknownOnesShowAsWritten(string markup, string shown)
    {
        Assert.Equal(shown, RichText.Strip(markup));
    }

    [Fact]
    public void SpansCarryStyleColourAndLink()
    {
        // Styles nest, so "d" is bold from the outermost tag as well as underlined and linked. The
        // last two hex digits are alpha: 0x80 is 128, hence 128 / 255.
        var spans = RichTextParser.Parse("a<b>b<color=#00ff0080>c<u><link='L'>d</link></u></color></b>", true);
        Assert.Equal(new[] { "a", "b", "c", "d" }, spans.Select(s => s.Text));
        Assert.False(spans[0].Bold);
        Assert.True(spans[1].Bold);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), spans[2].Color);
        Assert.True(spans[3].Underline && spans[3].Bold);
        Assert.Equal("L", spans[3].Link);
        Assert.Null(spans[2].Link);

        // "</color>" also closes the short form, after which the colour is null again, meaning
        // none was set by markup.
        var shortForm = RichTextParser.Parse("<#ff0000>r</color>g", true);
        Assert.Equal(new Color(1, 0, 0, 1), shortForm[0].Color);
        Assert.Null(shortForm[1].Color);
    }

    [Fact]
    public void EscapedTextShowsLiterallyInsideMarkup()
    {
        string name = "<color=red>Admin</color> <b>";
        string line = "<b>" + RichText.Escape(name) + "</b>: hi";
        var spans = RichTextParser.Parse(line, true);
        // Checks the first span alone, because the text after "</b>" is not bold.
        Assert.All(spans.Take(1), s => Assert.True(s.Bold));
        Assert.Equal(name + ": hi", RichText.Strip(line));
        Assert.All(spans, s => Assert.Null(s.Color));
        Assert.Equal("", RichText.Escape(null));
    }

    [Fact]
    public void WrapsAtSpacesAndBreaksLongWords()
    {
        var f = Font.Default;
        float space = f.Advance(' ', 24);
        float word = f.MeasureWidth("aaaa", 24);
        // Room for two words and the space between them plus one unit, so the third word wraps.
        // The space at the break is left out of the first line's width.
        var layout = TextLayout.Build("aaaa aaaa aaaa", Box(word * 2 + space + 1, 1000));
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(word * 2 + space, layout.Lines[0].Width, 3);
        // With no space to break at, the word is cut wherever the box is full: twelve letters at
        // four a line give three lines.
        var longWord = TextLayout.Build("aaaaaaaaaaaa", Box(word + 0.5f, 1000));
        Assert.Equal(3, longWord.Lines.Count);
        var overflow = TextLayout.Build("aaaa aaaa aaaa", Box(word, 1000, hw: HorizontalWrapMode.Overflow));
        Assert.Single(overflow.Lines);
        Assert.Equal(2, TextLayout.Build("one\ntwo", Box(1000, 1000)).Lines.Count);
    }

    [Fact]
    public void TruncatesLinesThatDoNotFitButKeepsTheFirst()
    {
        float lh = Font.Default.LineHeight(24);
        // Two and a half lines of height hold two whole lines. ContentHeight still counts the four
        // that the text asks for, so a caller can learn the height needed from a truncated layout.
        var t = TextLayout.Build("1\n2\n3\n4", Box(500, lh * 2.5f));
        Assert.Equal(2, t.Lines.Count);
        Assert.True(t.Truncated);
        Assert.Equal(lh * 4, t.ContentHeight, 3);
        // Half a line of height would fit nothing, yet the first line is kept.
        Assert.Single(TextLayout.Build("1\n2", Box(500, lh * 0.5f)).Lines);
        Assert.Equal(4, TextLayout.Build("1\n2\n3\n4", Box(500, lh, vw: VerticalWrapMode.Overflow)).Lines.Count);
    }

    [Fact]
    public void EllipsisCutsTheLineToTheBox()
    {
        float w = Font.Default.MeasureWidth("Hello wor", 24);
        var t = TextLayout.Build("Hello world, how are you", Box(w, 100, hw: HorizontalWrapMode.Ellipsis));
        Assert.Single(t.Lines);
        // U+2026 is the ellipsis character. It has to fit inside the box too, so the text is cut
        // early enough to leave room for it.
        Assert.Equal(0x2026, t.Glyphs[^1].CodePoint);
        Assert.True(t.Lines[0].Width <= w + 0.01f);
    }

    /// <summary>
    /// The factors fx and fy are the share of free space left of and above the text. Top is
    /// measured downwards, so LowerRight puts the line at 200 minus its height.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AlignmentPlacesTheBlock(TextAnchor a, float fx, float fy)
    {
        var t = TextLayout.Build("Hi", Box(300, 200, a));
        var line = t.Lines[0];
        Assert.Equal((300 - line.Width) * fx, line.Left, 3);
        Assert.Equal((200 - t.LineHeight) * fy, line.Top, 3);
    }

    [Fact]
    public void LinkAreasCoverTheirCharactersOnEveryLine()
    {
        var f = Font.Default;
        string markup = "Go <link=\"shop\">to the shop</link> now";
        var t = TextLayout.Build(markup, Box(1000, 200));
        float start = f.MeasureWidth("Go ", 24), end = f.MeasureWidth("Go to the shop", 24);
        // Points are in layout units from the upper left corner. Each probe stays a unit or two
        // away from the measured edge, so rounding cannot decide the result.
        Assert.Equal("shop", t.LinkAt(start + 1, 5));
        Assert.Equal("shop", t.LinkAt(end - 1, 5));
        Assert.Null(t.LinkAt(start - 1, 5));
        Assert.Null(t.LinkAt(end + 2, 5));
        Assert.Null(t.LinkAt(start + 1, t.LineHeight + 2));
        // Wrapped across two lines: both parts answer.
        var wrapped = TextLayout.Build("<link=a>aaaa aaaa</link>", Box(f.MeasureWidth("aaaa", 24) + 2, 200));
        Assert.Equal(2, wrapped.Lines.Count);
        Assert.Equal("a", wrapped.LinkAt(1, 1));
        // One unit below the first line's height lands on the second line, which belongs to the
        // same link.
        Assert.Equal("a", wrapped.LinkAt(1, wrapped.LineHeight + 1));
    }
}
