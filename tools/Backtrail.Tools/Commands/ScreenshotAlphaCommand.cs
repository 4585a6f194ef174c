/*
 * Renders one scene in a hidden window of its own, apart from the headless world the other
 * commands work in, and saves the picture through a ScreenshotWithAlpha component. Run checks the
 * arguments and the scene name before it touches the display, so a wrong option costs no window.
 * It then opens the window, steps the scene for the requested frames and takes the shot. Whatever
 * happens after opening, the window is closed and the context's own engine is made current again.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>
/// Saves what a scene's main camera sees as a PNG with a transparent background (no sky, no clear colour):
/// pictures of vehicles and props for the interface. Drawing needs a window, so this one command opens a hidden
/// one; without a display it says so and writes nothing.
/// </summary>
public sealed class ScreenshotAlphaCommand : IToolCommand
{
    public string Name => "screenshot-alpha";
    public string Summary => "save what a scene's main camera sees as a PNG with a transparent background";
    public string Usage =>
        "  screenshot-alpha SCENE [OPTIONS]   (needs a display: run it under xvfb-run on a server)\n" +
        "  --name NAME        the picture's file name without \".png\" (default: the scene's name)\n" +
        "  --out DIR          the folder it goes in (default: the working folder)\n" +
        "  --width N          picture width in pixels (default 1280)\n" +
        "  --height N         picture height in pixels (default 720)\n" +
        "  --frames N         frames the scene runs before the picture (default 30)";

    public int Run(ToolArgs args, ToolContext context)
    {
        if (args.Positional.Count != 1) throw new ToolUsageException("name one scene, e.g. screenshot-alpha " + ToolScenes.Sample);
        string scene = args.Positional[0];
        string name = args.Text("name") ?? scene;
        // The name becomes a file name inside the --out folder, so a separator, as in "a/b", is
        // refused. "." and ".." contain no invalid character and need their own test. A name
        // defaulted from the scene passes through the same check.
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or "..")
            throw new ToolUsageException("--name must be a plain file name, not \"" + name + "\"");
        string folder = Path.GetFullPath(args.Text("out") ?? Directory.GetCurrentDirectory());
        int width = args.Int("width", 1280, 16, 8192);
        int height = args.Int("height", 720, 16, 8192);
        int frames = args.Int("frames", 30, 1, 100_000);
        // Throws for an unknown scene, giving exit code 2 with the usage text, where a missing
        // display or window gives 1.
        ToolContext.RequireScene(scene);

        if (!WindowedHost.DisplayAvailable(out string reason))
        {
            context.Err.WriteLine("screenshot-alpha: drawing needs a display (" + reason + "); run it under xvfb-run");
            return 1;
        }
        // The fixed frame time ties scene time to the frame count, not to rendering speed: the
        // default 30 frames at 1/60 s make half a second.
        var window = WindowedHost.TryOpen(new HostOptions { Width = width, Height = height, Hidden = true, Audio = false, FixedFrameTime = 1f / 60f, Title = "screenshot-alpha" }, out string? error);
        if (window == null)
        {
            context.Err.WriteLine("screenshot-alpha: the window did not open: " + error);
            return 1;
        }
        try
        {
            // Called on SceneManager because context.LoadScene would load into the headless host.
            // The loop below is the only wait before the picture, so content that appears over
            // several frames needs a large enough --frames.
            SceneManager.LoadScene(scene);
            for (int i = 0; i < frames; i++) window.Step();
            // A component already in the scene is preferred, so its own settings apply apart from
            // the name and folder set below.
            var shot = Platform.Object.FindObjectsOfType<ScreenshotWithAlpha>(false).FirstOrDefault()
                ?? new GameObject("Screenshot with alpha").AddComponent<ScreenshotWithAlpha>();
            shot.screenshotName = name;
            Directory.CreateDirectory(folder);
            shot.Folder = folder;
            string? path = shot.SaveScreenshotToFile();
            if (path == null) return 1;
            context.Out.WriteLine("Wrote " + path);
            return 0;
        }
        finally
        {
            // Runs on success, on a null path and on exceptions. The headless engine is made
            // current last, so that code using the context afterwards, including a caller that
            // supplied the host, does not work against the closed window's engine.
            window.Dispose();
            context.Host.Engine.MakeCurrent();
        }
    }
}
