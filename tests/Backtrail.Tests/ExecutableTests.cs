/*
 * Tests the game's command line from outside and inside. Start runs the built game as a child
 * process and returns its exit code and output, which the screenshot, missing-display and help
 * tests check. The option tests call Program.TryParse in the test process instead, so no game is
 * started. Tests that launch the game give it a temporary data folder and delete it in a finally
 * block, whether or not the assertions pass.
 */
using System.Diagnostics;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tests;

/// <summary>A fact that is skipped, with the reason, when no X display can be reached.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed; left null, the test runs as a normal fact.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!WindowedHost.DisplayAvailable(out var reason)) Skip = "No display available (" + reason + "): run under xvfb-run.";
    }
}

public class ExecutableTests
{
    /// <summary>
    /// Output is all of standard output followed by all of standard error, so the order between the
    /// two streams is lost.
    /// </summary>
    sealed record Run(int ExitCode, string Output);

    /// <summary>Starts the game as its own process (the drawing library wants a process of its own).</summary>
    static Run Start(Dictionary<string, string?> env, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Backtrail.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            // The child inherits this process's environment, so a null value takes a variable
            // away: DISPLAY set to null hides a display that the test run itself has.
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before waiting for the exit. Otherwise a child
        // that fills a pipe's buffer would block on writing and never finish.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The whole process tree is killed, so that children of the game do not outlive the
            // test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish");
        }
        return new Run(p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The GUID keeps simultaneous runs apart; the caller deletes the folder.
    /// </summary>
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "backtrail-exe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [DisplayFact]
    public void Screenshot_run_draws_the_start_scene_and_exits()
    {
        var dir = TempDir();
        try
        {
            // A home whose sound configuration is a null device, so the audio path runs too.
            var home = Path.Combine(dir, "home");
            Directory.CreateDirectory(home);
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var shot = Path.Combine(dir, "start.png");
            var run = Start(new() { ["HOME"] = home, ["BACKTRAIL_DATA_DIR"] = Path.Combine(dir, "data") }, "--screenshot", shot, "--frames", "20");
            Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + ":\n" + run.Output);
            Assert.True(File.Exists(shot), "no screenshot:\n" + run.Output);
            Assert.DoesNotContain("No sound device", run.Output);

            using var host = new HeadlessHost();
            var t = Texture2D.FromImage(File.ReadAllBytes(shot))!;
            Assert.Equal((1280, 720), (t.Width, t.Height));
            // Dropping the low three bits of each channel merges nearly equal shades: 200 and 207
            // both become 25, while 208 becomes 26. Slight noise on a flat picture therefore does
            // not count as many colours.
            var colours = t.GetPixels32().Select(c => (c.r >> 3, c.g >> 3, c.b >> 3)).Distinct().Count();
            Assert.True(colours > 50, $"the picture should not be one colour ({colours} colours)");
            // Sky above, ground below.
            var top = t.GetPixel(640, 700); var bottom = t.GetPixel(640, 20);
            Assert.True(top.b > top.g && bottom.g > bottom.b, $"sky {top} over ground {bottom}");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_code_2()
    {
        var dir = TempDir();
        try
        {
            var run = Start(new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["BACKTRAIL_DATA_DIR"] = dir }, "--screenshot", Path.Combine(dir, "x.png"), "--frames", "1");
            Assert.Equal(2, run.ExitCode);
            Assert.Contains(WindowedHost.NoDisplayMessage, run.Output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_once_with_every_option_and_the_scenes_and_exits_cleanly(string flag)
    {
        var dir = TempDir();
        try
        {
            var run = Start(new() { ["BACKTRAIL_DATA_DIR"] = dir }, flag);
            Assert.Equal(0, run.ExitCode);
            // Requires exactly one line that starts with "usage:", so usage printed twice fails.
            Assert.Single(run.Output.Split('\n'), l => l.StartsWith("usage:", StringComparison.Ordinal));
            foreach (var option in new[] { "--screenshot FILE", "--frames N", "--web-host URL", "--room-port N", "--scene NAME", "--weather rain|clear|random", "--throttle SECONDS", "--join ROOM", "--touch" })
                Assert.Contains("  " + option, run.Output);
            foreach (var scene in new[] { "Menu", "Ramp", "Map1NG", "StuntPark" }) Assert.Contains(scene, run.Output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--frames", "zero" }, "--frames needs a positive whole number")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a file name")]
    [InlineData(new[] { "--fly" }, "unknown option: --fly")]
    public void Bad_options_are_refused_with_a_message(string[] args, string message)
    {
        // Parsing must fail before anything runs, and the message must match in full, not just in
        // part.
        Assert.False(Program.TryParse(args, out _, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void Host_options_come_from_the_command_line_and_the_rest_goes_to_the_game()
    {
        string? seen = null;
        // Registers an extra option with the game; true means it takes a value, and the callback
        // stores that value when the parser meets the option.
        GameEntry.AddOption(new GameEntry.Option("--test-throttle", true, "fixed throttle for tests", v => seen = v));
        // The parser's error text is passed as the assertion message, so a refusal explains
        // itself.
        Assert.True(Program.TryParse(["--screenshot", "a.png", "--test-throttle", "0.5", "--frames", "7"], out var o, out var error), error);
        Assert.Equal(("a.png", 7, StartupScene.Name), (o.Screenshot, o.Frames, o.FirstScene));
        Assert.Equal("0.5", seen);
        // Without --frames the count falls back to 60, and the 7 from the earlier parse does not
        // carry over.
        Assert.True(Program.TryParse(["--screenshot", "b.png"], out o, out _));
        Assert.Equal(60, o.Frames);
    }
}
