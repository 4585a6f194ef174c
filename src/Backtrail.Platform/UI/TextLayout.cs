namespace Backtrail.Platform.UiInternal;

/// <summary>One placed character. X is the pen position from the left of the text box, Top the top of its line
/// from the top of the box (y grows downwards inside a text box).</summary>
internal readonly record struct LaidGlyph(int CodePoint, float X, float Top, bool Bold, bool Italic, Color? Color, string? Link);

internal readonly record struct LaidLine(float Left, float Top, float Width, float Height);

internal readonly record struct Underline(float X0, float X1, float Y, float Thickness, Color? Color);

internal readonly record struct LinkBox(string Id, float X0, float Top, float X1, float Bottom);

internal readonly record struct TextSettings(
    Font Font, float Size, float Width, float Height, TextAnchor Alignment,
    HorizontalWrapMode Horizontal, VerticalWrapMode Vertical, float LineSpacing, bool Rich, bool Bold, bool Italic);

/// <summary>Lays out text in a box: wrapping at spaces (breaking words longer than a line), ellipsis,
/// truncating lines that do not fit, alignment, underlines and link areas. Pure arithmetic on the font's
/// metrics, so the same layout serves measuring, hit tests and drawing.</summary>
internal sealed class TextLayout
{
    public List<LaidGlyph> Glyphs { get; } = new();
    public List<LaidLine> Lines { get; } = new();
    public List<Underline> Underlines { get; } = new();
    public List<LinkBox> Links { get; } = new();
    /// <summary>Size the text needs (widest line, all lines) whatever the box allows.</summary>
    public float ContentWidth { get; private set; }
    public float ContentHeight { get; private set; }
    public float LineHeight { get; private set; }
    public float Size { get; private set; }
    /// <summary>Some lines or characters were left out to fit the box.</summary>
    public bool Truncated { get; private set; }

    struct Atom
    {
        public int Cp;
        public float Advance;
        public bool Bold, Italic, Underline;
        public Color? Color;
        public string? Link;
        public bool IsSpace => Cp == ' ' || Cp == '\t';
    }

    public static TextLayout Build(string text, in TextSettings s)
    {
        var layout = new TextLayout();
        layout.Run(text ?? "", s);
        return layout;
    }

    /// <summary>Lays out other text (or the same in another box) in this object, keeping its buffers: a label
    /// whose value changes makes no garbage. Whoever held the old layout sees the new one.</summary>
    public void Rebuild(string text, in TextSettings s)
    {
        Glyphs.Clear();
        Lines.Clear();
        Underlines.Clear();
        Links.Clear();
        ContentWidth = ContentHeight = 0f;
        Truncated = false;
        Run(text ?? "", s);
    }

    // Working lists for one layout at a time (the UI runs on one thread and a layout calls nothing that lays
    // out again): taken from the free stack, every one handed back at the end.
    [ThreadStatic] static Stack<List<Atom>>? t_freeAtoms;
    [ThreadStatic] static List<List<Atom>>? t_taken, t_paragraphs, t_lines;

    static List<Atom> TakeAtoms()
    {
        var free = t_freeAtoms ??= new Stack<List<Atom>>();
        var list = free.Count > 0 ? free.Pop() : new List<Atom>();
        (t_taken ??= new List<List<Atom>>()).Add(list);
        return list;
    }

    static void GiveBackAtoms()
    {
        var taken = t_taken;
        if (taken == null) return;
        var free = t_freeAtoms ??= new Stack<List<Atom>>();
        foreach (var l in taken)
        {
            l.Clear();
            free.Push(l);
        }
        taken.Clear();
    }

    void Run(string text, in TextSettings s)
    {
        try { Lay(text, s); }
        finally
        {
            t_paragraphs?.Clear();
            t_lines?.Clear();
            GiveBackAtoms();
        }
    }

    static void AddAtoms(List<List<Atom>> paragraphs, in TextSpan span, in TextSettings s, float size)
    {
        var font = s.Font;
        bool bold = s.Bold || span.Bold, italic = s.Italic || span.Italic;
        foreach (var rune in span.Text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { paragraphs.Add(TakeAtoms()); continue; }
            if (cp == '\r') continue;
            if (cp == '\t') cp = ' ';
            paragraphs[^1].Add(new Atom
            {
                Cp = cp, Advance = font.Advance(cp, size, bold), Bold = bold, Italic = italic,
                Underline = span.Underline, Color = span.Color, Link = span.Link,
            });
        }
    }

    void Lay(string text, in TextSettings s)
    {
        var font = s.Font;
        float size = Math.Max(1f, s.Size);
        Size = size;
        LineHeight = font.LineHeight(size) * (s.LineSpacing > 0 ? s.LineSpacing : 1f);

        // Split into paragraphs of atoms (plain text straight from the string, rich text through its spans).
        var paragraphs = t_paragraphs ??= new List<List<Atom>>();
        paragraphs.Clear();
        paragraphs.Add(TakeAtoms());
        if (!s.Rich || text.IndexOf('<') < 0)
        {
            if (text.Length > 0) AddAtoms(paragraphs, new TextSpan(text, false, false, false, null, null), s, size);
        }
        else
            foreach (var span in RichTextParser.Parse(text, s.Rich)) AddAtoms(paragraphs, span, s, size);

        bool wrap = s.Horizontal == HorizontalWrapMode.Wrap && s.Width > 0;
        var lines = t_lines ??= new List<List<Atom>>();
        lines.Clear();
        foreach (var para in paragraphs)
        {
            if (!wrap) { lines.Add(para); continue; }
            WrapParagraph(para, s.Width, lines);
        }

        float widest = 0;
        foreach (var l in lines) widest = Math.Max(widest, VisibleWidth(l));
        ContentWidth = widest;
        ContentHeight = lines.Count * LineHeight;

        // Lines that fit the box (at least one, so a tight box still shows something).
        int shown = lines.Count;
        if (s.Vertical == VerticalWrapMode.Truncate && s.Height > 0)
        {
            int fit = (int)Math.Floor((s.Height + 0.01f) / LineHeight);
            shown = Math.Clamp(fit, Math.Min(1, lines.Count), lines.Count);
            if (shown < lines.Count) Truncated = true;
        }

        if (s.Horizontal == HorizontalWrapMode.Ellipsis && s.Width > 0)
            for (int i = 0; i < shown; i++) lines[i] = Ellipsize(lines[i], s.Width, font, size);

        float blockHeight = shown * LineHeight;
        int vAlign = (int)s.Alignment / 3; // 0 upper, 1 middle, 2 lower
        int hAlign = (int)s.Alignment % 3; // 0 left, 1 centre, 2 right
        float top = vAlign switch { 0 => 0, 1 => (s.Height - blockHeight) / 2f, _ => s.Height - blockHeight };
        float glyphOffset = (LineHeight - font.LineHeight(size)) / 2f;
        float ascent = font.Ascent(size);

        for (int li = 0; li < shown; li++)
        {
            var line = lines[li];
            float w = VisibleWidth(line);
            float x = hAlign switch { 0 => 0, 1 => (s.Width - w) / 2f, _ => s.Width - w };
            float lineTop = top + li * LineHeight;
            Lines.Add(new LaidLine(x, lineTop, w, LineHeight));
            float glyphTop = lineTop + glyphOffset;
            float baseline = glyphTop + ascent;

            int visibleCount = line.Count;
            while (visibleCount > 0 && line[visibleCount - 1].IsSpace) visibleCount--;

            float pen = x;
            int runStart = -1;
            for (int ai = 0; ai < visibleCount; ai++)
            {
                var a = line[ai];
                if (!a.IsSpace && !Font.IsInvisible(a.Cp))
                    Glyphs.Add(new LaidGlyph(font.Drawn(a.Cp), pen, glyphTop, a.Bold, a.Italic, a.Color, a.Link));
                if (a.Underline)
                    AddUnderline(pen, pen + a.Advance, baseline + size * 0.08f, Math.Max(1f, size * 0.06f), a.Color);
                if (a.Link != null)
                {
                    if (runStart >= 0 && Links[^1].Id == a.Link && Links[^1].Top == lineTop && Math.Abs(Links[^1].X1 - pen) < 0.001f)
                        Links[^1] = Links[^1] with { X1 = pen + a.Advance };
                    else { Links.Add(new LinkBox(a.Link, pen, lineTop, pen + a.Advance, lineTop + LineHeight)); runStart = ai; }
                }
                else runStart = -1;
                pen += a.Advance;
            }
        }
    }

    void AddUnderline(float x0, float x1, float y, float thickness, Color? color)
    {
        if (Underlines.Count > 0)
        {
            var last = Underlines[^1];
            if (Math.Abs(last.X1 - x0) < 0.001f && last.Y == y && Nullable.Equals(last.Color, color))
            {
                Underlines[^1] = last with { X1 = x1 };
                return;
            }
        }
        Underlines.Add(new Underline(x0, x1, y, thickness, color));
    }

    static float VisibleWidth(List<Atom> line)
    {
        int n = line.Count;
        while (n > 0 && line[n - 1].IsSpace) n--;
        float w = 0;
        for (int i = 0; i < n; i++) w += line[i].Advance;
        return w;
    }

    /// <summary>Greedy wrap: break after the last space that fits; a word wider than the line breaks between characters.</summary>
    static void WrapParagraph(List<Atom> para, float width, List<List<Atom>> output)
    {
        if (para.Count == 0) { output.Add(para); return; }
        var line = TakeAtoms();
        float lineWidth = 0;
        int lastBreak = -1; // index in line just after a space
        foreach (var a in para)
        {
            if (a.IsSpace)
            {
                line.Add(a);
                lineWidth += a.Advance;
                lastBreak = line.Count;
                continue;
            }
            if (lineWidth + a.Advance > width + 0.001f && line.Count > 0)
            {
                if (lastBreak > 0)
                {
                    var rest = TakeAtoms();
                    for (int i = lastBreak; i < line.Count; i++) rest.Add(line[i]);
                    line.RemoveRange(lastBreak, line.Count - lastBreak);
                    output.Add(line);
                    line = rest;
                }
                else
                {
                    output.Add(line);
                    line = TakeAtoms();
                }
                lineWidth = 0;
                foreach (var r in line) lineWidth += r.Advance;
                lastBreak = -1;
                // The moved rest may itself still be too wide only when it is one long word: break it.
                while (line.Count > 0 && lineWidth + a.Advance > width + 0.001f)
                {
                    output.Add(line);
                    line = TakeAtoms();
                    lineWidth = 0;
                }
            }
            line.Add(a);
            lineWidth += a.Advance;
        }
        output.Add(line);
    }

    List<Atom> Ellipsize(List<Atom> line, float width, Font font, float size)
    {
        if (VisibleWidth(line) <= width + 0.001f) return line;
        Truncated = true;
        var style = line.Count > 0 ? line[0] : default;
        int dots = 0x2026;
        float dotsWidth = font.Advance(dots, size, style.Bold);
        var cut = TakeAtoms();
        float w = 0;
        foreach (var a in line)
        {
            if (w + a.Advance + dotsWidth > width + 0.001f) break;
            cut.Add(a);
            w += a.Advance;
        }
        while (cut.Count > 0 && cut[^1].IsSpace) cut.RemoveAt(cut.Count - 1);
        var last = cut.Count > 0 ? cut[^1] : style;
        cut.Add(new Atom { Cp = dots, Advance = dotsWidth, Bold = last.Bold, Italic = last.Italic, Underline = last.Underline, Color = last.Color, Link = last.Link });
        return cut;
    }

    /// <summary>The link under a point given in text-box coordinates (x right, y down from the top-left).</summary>
    public string? LinkAt(float x, float yDown)
    {
        for (int i = Links.Count - 1; i >= 0; i--)
        {
            var l = Links[i];
            if (x >= l.X0 && x <= l.X1 && yDown >= l.Top && yDown <= l.Bottom) return l.Id;
        }
        return null;
    }
}
