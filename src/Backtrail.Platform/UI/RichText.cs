using System.Text;

namespace Backtrail.Platform;

/// <summary>
/// The markup of UI text: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;color=#rrggbb[aa]&gt; or &lt;color=name&gt; and
/// &lt;link="id"&gt;, each closed by its "&lt;/tag&gt;". Anything else in angle brackets shows as written.
/// </summary>
public static class RichText
{
    /// <summary>Zero-width mark placed after a '&lt;' so that it can never open a tag; it draws nothing.</summary>
    internal const char EscapeMark = '\u200B';

    /// <summary>Makes text show literally inside rich text (player names, chat lines): no tag in it takes effect.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!text.Contains('<')) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            sb.Append(c);
            if (c == '<') sb.Append(EscapeMark);
        }
        return sb.ToString();
    }

    /// <summary>The text without its tags, as the player reads it.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var span in UiInternal.RichTextParser.Parse(text ?? "", true)) sb.Append(span.Text);
        return sb.ToString().Replace(EscapeMark.ToString(), "", StringComparison.Ordinal);
    }
}
