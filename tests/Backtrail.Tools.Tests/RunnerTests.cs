/*
 * Runs the tool's commands in process and checks the exit code and text for help requests and
 * faulty command lines. Each test goes through Run, which collects the output in Out and Err: help
 * answers 0 on Out, while a command line that cannot be used answers 2.
 */
namespace Backtrail.Tools.Tests;

public sealed class RunnerTests : ToolsWorld
{
    [Fact]
    public void HelpListsEveryCommandAndEachCommandsOptions()
    {
        Assert.Equal(0, Run("help"));
        foreach (var name in new[] { "scatter", "cut-overlaps", "cut-under-terrain", "merge-meshes", "create-plane", "mud-test", "vertex-colors", "help" })
            Assert.Contains("  " + name, Out.ToString());
        Assert.Equal(0, Run("help", "scatter"));
        Assert.Contains("--groups FILE", Out.ToString());
        Assert.Equal(2, Run("help", "nothing"));
    }

    /// <summary>
    /// Every row expects the same exit code, so the message is what tells the causes apart. Each
    /// row gets a new instance with empty writers.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Name a command")]
    [InlineData(new[] { "frobnicate" }, "Unknown command \"frobnicate\"")]
    [InlineData(new[] { "scatter" }, "--groups is required")]
    [InlineData(new[] { "create-plane", "--tile", "0" }, "--tile needs a whole number from 1")]
    [InlineData(new[] { "create-plane", "--width", "wide" }, "--width needs a number")]
    [InlineData(new[] { "create-plane", "--tile", "5", "--tile", "6" }, "--tile is given twice")]
    [InlineData(new[] { "mud-test", "dig" }, "unknown step \"dig\"")]
    public void WrongCommandLinesSayWhatIsWrong(string[] args, string message)
    {
        Assert.Equal(2, Run(args));
        Assert.Contains(message, Err.ToString());
    }
}
