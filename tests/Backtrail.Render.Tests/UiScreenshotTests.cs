using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>Draws a sample menu screen in the game's window and saves it to look at.</summary>
public class UiScreenshotTests
{
    internal static string OutputDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Backtrail.slnx"))) dir = dir.Parent;
        string outDir = Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts", "screenshots");
        Directory.CreateDirectory(outDir);
        return outDir;
    }

    [DisplayFact]
    public void SampleMenuScreen()
    {
        string closed = Path.Combine(OutputDir(), "ui-menu.png");
        string open = Path.Combine(OutputDir(), "ui-menu-dropdown.png");
        File.Delete(closed);
        File.Delete(open);
        using var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, Msaa = true, FixedFrameTime = 1f / 60f, Title = "ui" }, out var error);
        Assert.True(host != null, error);
        var input = new ScriptedInput();
        Input.Source = input;
        var menu = SampleMenu.Build();
        host.Step(2);
        // Keys select the second menu button, as a pad player would.
        for (int i = 0; i < 2; i++)
        {
            input.Press(KeyCode.DownArrow);
            host.Step(1);
            input.Release(KeyCode.DownArrow);
            host.Step(1);
        }
        Assert.True(host.Step(capture: closed));
        menu.Quality.Show();
        Assert.True(host.Step(capture: open));

        // Text is drawn: the title's row holds bright pixels where the letters are.
        var shot = host.StepAndCapture();
        int bright = 0;
        for (int x = 40; x < 200; x++)
            if (shot.GetPixel(x, 720 - 36).r > 0.9f) bright++;
        Assert.InRange(bright, 10, 150);
        Assert.True(new FileInfo(closed).Length > 10_000);
    }
}
