using System.Text.RegularExpressions;

namespace Backtrail.Game;

/// <summary>
/// A small bad-word filter for names, chat lines and map texts: each listed word, with the usual English
/// endings, is matched without regard to case on word boundaries and replaced by as many asterisks.
/// </summary>
public sealed class ProfanityFilter
{
    static readonly string[] DefaultWords =
    {
        "fuck", "shit", "bitch", "bastard", "asshole", "dickhead", "wanker", "bollocks", "crap", "piss", "damn",
        "son of a bitch", "mother fucker", "motherfucker", "bullshit", "dumbass",
    };

    static readonly Regex DefaultPattern = Build(DefaultWords);

    readonly Regex _pattern;

    public ProfanityFilter() => _pattern = DefaultPattern;

    public ProfanityFilter(IEnumerable<string> words) => _pattern = Build(words);

    static Regex Build(IEnumerable<string> words)
    {
        // Longest first, so a phrase wins over a word inside it; spaces in a phrase match any run of spaces.
        var alternatives = words
            .Where(w => !string.IsNullOrWhiteSpace(w))
            .OrderByDescending(w => w.Length)
            .Select(w => string.Join(@"\s+", w.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Regex.Escape)));
        string pattern = @"\b(?:" + string.Join("|", alternatives) + @")(?:s|es|ed|er|ers|ing|y|ty)?\b";
        return new Regex(pattern, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));
    }

    /// <summary>The text with every bad word replaced by asterisks.</summary>
    public string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        try
        {
            return _pattern.Replace(text, m => new string('*', m.Length));
        }
        catch (RegexMatchTimeoutException)
        {
            // Text built to stall the filter is not shown at all.
            return new string('*', text.Length);
        }
    }
}
