using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A designer's picture tool: draws what the main camera sees once into an off-screen target whose background
/// stays transparent (no sky, no clear colour), and saves it as a PNG named <see cref="screenshotName"/> + ".png"
/// in the working folder (or <see cref="Folder"/>). Needs a window: drawing does nothing headless.
/// </summary>
public sealed class ScreenshotWithAlpha : Component
{
    public string screenshotName = "Screenshot";

    /// <summary>Where the picture goes; the working folder when empty.</summary>
    public string Folder = "";

    /// <summary>The "Take screenshot" action: the saved file's path, or null (the reason is logged).</summary>
    public string? SaveScreenshotToFile()
    {
        var cam = Camera.Main;
        if (cam == null)
        {
            Log.Error("Take screenshot: the scene has no main camera");
            return null;
        }
        if (string.IsNullOrWhiteSpace(screenshotName) || screenshotName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            Log.Error("Take screenshot: \"" + screenshotName + "\" is not a file name");
            return null;
        }
        int w = cam.PixelWidth, h = cam.PixelHeight;
        var clear = cam.ClearFlags;
        var background = cam.BackgroundColor;
        // A fresh target's contents are not defined, so the background is cleared to transparent rather than
        // left alone: the same picture a depth-only clear gives on a blank target, on every driver.
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        var target = new RenderTexture(w, h, 32);
        var previous = RenderTexture.Active;
        byte[]? png = null;
        try
        {
            if (!target.Create())
            {
                Log.Error("Take screenshot: drawing needs a window");
                return null;
            }
            cam.TargetTexture = target;
            cam.Render();
            RenderTexture.Active = target;
            var picture = new Texture2D(w, h, TextureFormat.ARGB32, false);
            picture.ReadPixels(new Rect(0, 0, w, h), 0, 0);
            picture.Apply();
            png = picture.EncodeToPNG();
        }
        finally
        {
            cam.TargetTexture = null;
            RenderTexture.Active = previous;
            target.Release();
            cam.ClearFlags = clear;
            cam.BackgroundColor = background;
        }
        string path = Path.Combine(Folder.Length > 0 ? Folder : Directory.GetCurrentDirectory(), screenshotName + ".png");
        // Written beside and moved over, so an earlier picture is replaced only by a complete one.
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, png);
        File.Move(temp, path, true);
        Log.Info("Saved " + path);
        return path;
    }
}
