/*
 * Turns marked-up UI text into a list of styled spans. Parse scans left to right and asks TryTag
 * at each '<' whether a known tag starts there. A tag that takes effect first flushes the text
 * gathered under the old style, then changes the style. Text that forms no tag, or a closing tag
 * with nothing open, stays in the output as written. The style lives in locals of Parse, so calls
 * share no state.
 */
using System.Text;

namespace Backtrail.Platform.UiInternal;

/// <summary>One stretch of text with one style.</summary>
internal readonly record struct TextSpan(string Text, bool Bold, bool Italic, bool Underline, Color? Color, string? Link);

internal static class RichTextParser
{
    enum Kind { Bold, Italic, Underline, Color, Link }

    /// <summary>Splits text into styled spans. Without <paramref name="rich"/> the whole text is one plain span.</summary>
    public static List<TextSpan> Parse(string text, bool rich)
    {
        var spans = new List<TextSpan>();
        // Without markup there is nothing to scan; empty text gives an empty list, not one empty
        // span.
        if (!rich || text.IndexOf('<') < 0)
        {
            if (text.Length > 0) spans.Add(new TextSpan(text, false, false, false, null, null));
            return spans;
        }
        // Counts and stacks rather than flags, so nesting works: in "<b>a<b>b</b>c</b>" the c is
        // still bold. Kinds are tracked apart, so they may close in any order.
        int bold = 0, italic = 0, underline = 0;
        var colors = new List<Color>();
        var links = new List<string>();
        var sb = new StringBuilder();

        // Must run before the style changes, as it reads the current counts and the innermost
        // colour and link. Adjacent tags add no empty span.
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), bold > 0, italic > 0, underline > 0,
                colors.Count > 0 ? colors[^1] : null, links.Count > 0 ? links[^1] : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '<' && TryTag(text, i, out int end, out Kind kind, out bool closing, out Color color, out string link))
            {
                // Cleared when a closing tag has nothing to close; the '<' is then appended as
                // plain text and the scan moves on by one character, so "a</b>" gives one span
                // "a</b>".
                bool applied = true;
                if (closing)
                {
                    switch (kind)
                    {
                        case Kind.Bold: if (bold > 0) { Flush(); bold--; } else applied = false; break;
                        case Kind.Italic: if (italic > 0) { Flush(); italic--; } else applied = false; break;
                        case Kind.Underline: if (underline > 0) { Flush(); underline--; } else applied = false; break;
                        case Kind.Color: if (colors.Count > 0) { Flush(); colors.RemoveAt(colors.Count - 1); } else applied = false; break;
                        case Kind.Link: if (links.Count > 0) { Flush(); links.RemoveAt(links.Count - 1); } else applied = false; break;
                    }
                }
                else
                {
                    Flush();
                    switch (kind)
                    {
                        case Kind.Bold: bold++; break;
                        case Kind.Italic: italic++; break;
                        case Kind.Underline: underline++; break;
                        case Kind.Color: colors.Add(color); break;
                        case Kind.Link: links.Add(link); break;
                    }
                }
                if (applied) { i = end + 1; continue; }
            }
            sb.Append(c);
            i++;
        }
        // The last stretch has no tag after it to flush it; a tag left open styles the text up to
        // the end.
        Flush();
        return spans;
    }

    /// <summary>Reads a known tag starting at '&lt;'. A '&lt;' followed by the escape mark never opens one.</summary>
    static bool TryTag(string s, int start, out int end, out Kind kind, out bool closing, out Color color, out string link)
    {
        end = -1; kind = Kind.Bold; closing = false; color = default; link = "";
        if (start + 1 >= s.Length || s[start + 1] == RichText.EscapeMark) return false;
        int close = s.IndexOf('>', start + 1);
        if (close < 0) return false;
        // Another '<' before the '>' means this one is plain text: in "1 < 2 <i>" the first is
        // rejected, so that the second can still open italics.
        int nextOpen = s.IndexOf('<', start + 1);
        if (nextOpen >= 0 && nextOpen < close) return false;
        string body = s.Substring(start + 1, close - start - 1);
        // Set before the tag is known to be valid, so it only means something when the result is
        // true.
        end = close;
        if (body.StartsWith('/'))
        {
            closing = true;
            string name = body[1..].Trim();
            return NameToKind(name, out kind);
        }
        // "<#rrggbb>" is the short form of a colour tag (closed by "</color>").
        if (body.StartsWith('#'))
        {
            kind = Kind.Color;
            return TryParseColor(body.Trim(), out color);
        }
        int eq = body.IndexOf('=');
        string tag = (eq < 0 ? body : body[..eq]).Trim();
        if (!NameToKind(tag, out kind)) return false;
        switch (kind)
        {
            // These take no value, so "<b=1>" shows as written.
            case Kind.Bold or Kind.Italic or Kind.Underline:
                return eq < 0;
            case Kind.Color:
                return eq >= 0 && TryParseColor(Unquote(body[(eq + 1)..].Trim()), out color);
            default:
                if (eq < 0) return false;
                link = Unquote(body[(eq + 1)..].Trim());
                return true;
        }
    }

    static bool NameToKind(string name, out Kind kind)
    {
        // Invariant casing keeps "<I>" and "<LINK>" working under cultures that lower 'I' to
        // another letter.
        switch (name.ToLowerInvariant())
        {
            case "b": kind = Kind.Bold; return true;
            case "i": kind = Kind.Italic; return true;
            case "u": kind = Kind.Underline; return true;
            case "color": kind = Kind.Color; return true;
            case "link": kind = Kind.Link; return true;
            default: kind = Kind.Bold; return false;
        }
    }

    static string Unquote(string v)
    {
        // The length check keeps a lone quote from being sliced as a pair; unmatched quotes stay
        // in the value.
        if (v.Length >= 2 && ((v[0] == '"' && v[^1] == '"') || (v[0] == '\'' && v[^1] == '\''))) return v[1..^1];
        return v;
    }

    /// <summary>"#rgb", "#rgba", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    internal static bool TryParseColor(string v, out Color color) => Color.TryParseHtml(v, out color);
}
