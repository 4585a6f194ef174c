using Backtrail.Game;

namespace Backtrail.Game.Tests.Core;

public class NameTextTests
{
    [Theory]
    [InlineData("QuickHawk248", "QuickHawk248")]
    [InlineData("  Ann   Lee ", "Ann Lee")]
    [InlineData("Ann\u00ADLee", "AnnLee")]              // soft hyphen
    [InlineData("Ann\u200B\u200D\u2060", "Ann")]        // zero-width space, joiner, word joiner
    [InlineData("A\u202Enn", "Ann")]                    // right-to-left override
    [InlineData("Ann\u2028Lee\u2029", "AnnLee")]        // line and paragraph separators
    [InlineData("Ann\uDB40\uDC41\uDB40\uDC7F", "Ann")]  // tag characters
    [InlineData("\u3164", "")]                          // a filler that draws as nothing
    [InlineData("\u2800\u2800", "")]                    // blank braille
    [InlineData("\uFFFC", "")]
    [InlineData("\u115F\u1160\uFFA0", "")]
    [InlineData("Zoë 😀", "Zoë 😀")]
    [InlineData("Борис", "Борис")]
    [InlineData("", "")]
    public void NamesLoseWhatShowsNothingOrBreaksTheLayout(string name, string shown) => Assert.Equal(shown, NameText.Clean(name));
}
