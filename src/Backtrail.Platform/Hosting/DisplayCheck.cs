using System.Runtime.InteropServices;

namespace Backtrail.Platform.RenderingInternal;

/// <summary>
/// Asks the X server whether it answers before the drawing library tries, because a failed window set-up
/// there ends the whole process instead of reporting an error.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    static readonly object Gate = new();
    static string? _checkedFor;
    static bool _lastResult;
    static string _lastReason = "";

    /// <summary>
    /// Whether the X server named by DISPLAY answers. Asked once per DISPLAY value and process, under a lock:
    /// Xlib is not safe to open from several threads at once (test discovery does that), and the answer does
    /// not change while the process runs.
    /// </summary>
    public static bool Available(out string reason)
    {
        lock (Gate)
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            if (_checkedFor != display)
            {
                _lastResult = Probe(out _lastReason);
                _checkedFor = display;
            }
            reason = _lastReason;
            return _lastResult;
        }
    }

    static bool Probe(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            reason = "";
            return true;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = "the X display " + Environment.GetEnvironmentVariable("DISPLAY") + " does not answer";
                return false;
            }
            XCloseDisplay(d);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "libX11 is not installed";
            return false;
        }
    }
}
