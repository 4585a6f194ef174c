using Backtrail.Platform;
using Backtrail.Platform.UiInternal;

namespace Backtrail.Render.Tests;

/// <summary>Draws a sample menu screen in a window and saves it to look at.</summary>
public class UiScreenshotTests
{
    sealed class WindowInput(Vector2 size) : IUiInput
    {
        public Vector2 ScreenSize { get; } = size;
        public void GetPointers(List<UiPointerSample> into) { }
        public Vector2 Wheel => Vector2.Zero;
        public bool KeyPressed(UiKey key) => Keys.Contains(key);
        public readonly HashSet<UiKey> Keys = new();
        public string TypedText => "";
        public void FrameDone() => Keys.Clear();
    }

    static string OutputDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Backtrail.slnx"))) dir = dir.Parent;
        string root = dir?.FullName ?? Path.GetTempPath();
        string outDir = Path.Combine(root, "artifacts", "screenshots");
        Directory.CreateDirectory(outDir);
        return outDir;
    }

    [DisplayFact]
    public void SampleMenuScreen()
    {
        using var host = new HeadlessHost();
        var input = new WindowInput(new Vector2(1280, 720));
        UiSystem.Current.Input = input;
        var menu = SampleMenu.Build();
        host.Step();
        // Keys select the second menu button, as a pad player would.
        input.Keys.Add(UiKey.Down);
        host.Step();
        input.Keys.Add(UiKey.Down);
        host.Step();

        string closed = Path.Combine(OutputDir(), "ui-menu.png");
        string open = Path.Combine(OutputDir(), "ui-menu-dropdown.png");
        UiDrawingWindow.Open(1280, 720, "ui");
        try
        {
            var top = new Color(0.10f, 0.12f, 0.16f, 1f);
            var bottom = new Color(0.03f, 0.03f, 0.05f, 1f);
            UiDrawingWindow.DrawFrame(UiSystem.Current, top, bottom);
            Assert.True(UiDrawingWindow.DrawFrame(UiSystem.Current, top, bottom, closed));
            menu.Quality.Show();
            host.Step();
            Assert.True(UiDrawingWindow.DrawFrame(UiSystem.Current, top, bottom, open));
        }
        finally
        {
            UiDrawingWindow.Close(UiSystem.Current);
        }
        Assert.True(new FileInfo(closed).Length > 10_000);
    }
}
