using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

/// <summary>Pictures of the whole window: the 3D world and the 2D overlay on top of it.</summary>
public static class ScreenCapture
{
    /// <summary>Saves the window as a PNG at the end of this frame (after the overlay is drawn). Headless: a warning.</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var w = Engine.Current.Module<RenderWorld>();
        if (!w.CanDraw)
        {
            Log.Warning($"Screenshot '{path}' not taken: there is no window.");
            return;
        }
        w.QueueScreenshot(path);
    }

    /// <summary>
    /// The window as it is drawn so far, as a texture (read it after drawing, e.g. from a routine waiting for
    /// the end of the frame). Null headless.
    /// </summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        if (!GpuContext.Ready) return null;
        int w = GpuContext.Width, h = GpuContext.Height;
        var px = GpuUploads.ReadScreenBottomUp(w, h);
        return Texture2D.FromRaw(px, w, h, "Screenshot");
    }

    /// <summary>Reads the back buffer and writes it as a PNG; false (and a log line) when that fails.</summary>
    internal static bool SaveNow(string path)
    {
        if (!GpuContext.Ready) return false;
        try
        {
            int w = GpuContext.Width, h = GpuContext.Height;
            var png = Texture2D.FromRaw(GpuUploads.ReadScreenBottomUp(w, h), w, h).EncodeToPNG();
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Write beside and move over, so a reader never sees half a picture.
            var tmp = full + ".tmp";
            File.WriteAllBytes(tmp, png);
            File.Move(tmp, full, overwrite: true);
            Log.Info($"Screenshot saved: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot '{path}' could not be saved: {e.Message}");
            return false;
        }
    }
}
