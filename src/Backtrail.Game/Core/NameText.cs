using System.Globalization;
using System.Text;

namespace Backtrail.Game;

/// <summary>
/// Names players give (their own, routes, maps) and names that arrive from other players: characters that show
/// nothing or change the layout (format and tag characters, line and paragraph separators, controls, blank fillers
/// that look like letters) are dropped and runs of spaces become one, so a name cannot be invisible, impersonate
/// another by hidden marks or break a line of the display.
/// </summary>
public static class NameText
{
    /// <summary>Letters that draw as nothing though they are not classed as spaces or format characters.</summary>
    static bool IsBlankFiller(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0xFFFC or 0x180E or 0x17B4 or 0x17B5;

    static bool Drops(Rune r)
    {
        var cat = Rune.GetUnicodeCategory(r);
        return cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                   or UnicodeCategory.Control or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
               || IsBlankFiller(r.Value);
    }

    /// <summary>The name as it may be shown; empty when nothing visible is left (callers refuse such a name).</summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(name.Length);
        bool space = false;
        int i = 0;
        while (i < name.Length)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var r, out int used) != System.Buffers.OperationStatus.Done)
            {
                i += Math.Max(1, used);
                continue; // a lone surrogate
            }
            i += used;
            if (Drops(r)) continue;
            if (Rune.IsWhiteSpace(r))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space) sb.Append(' ');
            space = false;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }
}
