using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Backtrail.Platform.RenderingInternal;

/// <summary>
/// The drawing library's window and GL context: one per process, used from the one thread that opened it.
/// Everything uploaded remembers the generation it was made in, so a reopened window re-uploads cleanly.
/// </summary>
internal static unsafe class GpuContext
{
    static int _ownerThread = -1;
    static int _generation;
    static readonly ConcurrentQueue<(int Generation, Action Free)> PendingFrees = new();

    public static int Generation => _generation;

    /// <summary>True on the thread that has the window open; false headless and on every other thread.</summary>
    public static bool Ready => _ownerThread == Environment.CurrentManagedThreadId;

    /// <summary>A window is open, on another thread.</summary>
    public static bool OwnedElsewhere => _ownerThread != -1 && !Ready;

    public static int Width { get; private set; }
    public static int Height { get; private set; }

    public static bool OpenWindow(int width, int height, string title, bool hidden, bool vsync, bool msaa)
    {
        if (_ownerThread != -1) throw new InvalidOperationException("a window is already open");
        InstallLogCallback();
        var flags = (Raylib_cs.ConfigFlags)0;
        if (msaa) flags |= Raylib_cs.ConfigFlags.Msaa4xHint;
        if (hidden) flags |= Raylib_cs.ConfigFlags.HiddenWindow;
        if (vsync) flags |= Raylib_cs.ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) return false;
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        _ownerThread = Environment.CurrentManagedThreadId;
        _generation++;
        Width = RL.GetScreenWidth();
        Height = RL.GetScreenHeight();
        return true;
    }

    public static void CloseWindow()
    {
        if (!Ready) return;
        FlushFrees();
        GpuShared.Release();
        RL.CloseWindow();
        _ownerThread = -1;
        _generation++;
    }

    public static void RefreshSize()
    {
        if (!Ready) return;
        Width = RL.GetScreenWidth();
        Height = RL.GetScreenHeight();
    }

    /// <summary>Queues a GL object for deletion on the render thread (finalizers run elsewhere).</summary>
    public static void FreeLater(int generation, Action free) => PendingFrees.Enqueue((generation, free));

    public static void FlushFrees()
    {
        if (!Ready) return;
        while (PendingFrees.TryDequeue(out var f))
            if (f.Generation == _generation) f.Free();
    }

    static bool _logInstalled;

    static void InstallLogCallback()
    {
        if (_logInstalled) return;
        _logInstalled = true;
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTraceLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)Raylib_cs.TraceLogLevel.Error) Log.Error("drawing library: " + message);
            else if (level >= (int)Raylib_cs.TraceLogLevel.Warning) Log.Warning("drawing library: " + message);
        }
        catch
        {
            // A log line must never take the process down from inside native code.
        }
    }

    /// <summary>Sets the GL state every 3D pass starts from.</summary>
    public static void Begin3DState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Our front faces wind clockwise on screen, so GL's "front" (counter-clockwise) is what gets culled.
        Rlgl.SetCullFace(0);
        GpuMesh.SetLocalDefault();
    }

    /// <summary>Puts back what the 2D batch expects.</summary>
    public static void End3DState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }
}

/// <summary>Small GL objects every pass uses: the fallback textures and the full-screen triangle.</summary>
internal static class GpuShared
{
    static GpuMesh? _fullscreen;

    public static GpuMesh Fullscreen
    {
        get
        {
            if (_fullscreen != null && _fullscreen.Generation == GpuContext.Generation) return _fullscreen;
            // One oversized triangle covers the viewport; positions are already in clip space.
            _fullscreen = new GpuMesh();
            _fullscreen.Upload([new(-1, -1, 0), new(3, -1, 0), new(-1, 3, 0)], default, default, default, default, default,
                [0, 1, 2], dynamic: false);
            return _fullscreen;
        }
    }

    static GpuMesh? _skyGrid;

    /// <summary>
    /// A grid over the whole viewport in clip space, fine enough for a sky worked out per vertex: rows close
    /// enough that the brightening toward the horizon stays smooth.
    /// </summary>
    public static GpuMesh SkyGrid
    {
        get
        {
            if (_skyGrid != null && _skyGrid.Generation == GpuContext.Generation) return _skyGrid;
            const int Columns = 8, Rows = 40;
            var pos = new Vector3[(Columns + 1) * (Rows + 1)];
            for (int y = 0; y <= Rows; y++)
                for (int x = 0; x <= Columns; x++)
                    pos[y * (Columns + 1) + x] = new Vector3(-1f + 2f * x / Columns, -1f + 2f * y / Rows, 0f);
            var idx = new int[Columns * Rows * 6];
            int n = 0;
            for (int y = 0; y < Rows; y++)
                for (int x = 0; x < Columns; x++)
                {
                    int i = y * (Columns + 1) + x;
                    idx[n++] = i; idx[n++] = i + 1; idx[n++] = i + Columns + 2;
                    idx[n++] = i; idx[n++] = i + Columns + 2; idx[n++] = i + Columns + 1;
                }
            _skyGrid = new GpuMesh();
            _skyGrid.Upload(pos, default, default, default, default, default, idx, dynamic: false);
            return _skyGrid;
        }
    }

    public static void Release()
    {
        _fullscreen?.Free();
        _fullscreen = null;
        _skyGrid?.Free();
        _skyGrid = null;
    }
}

/// <summary>JPEG decoding through the drawing library's image loader (CPU only: no window needed).</summary>
internal static unsafe class ImageDecoding
{
    public static byte[] DecodeJpeg(byte[] data, out int width, out int height)
    {
        var img = RL.LoadImageFromMemory(".jpg", data);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) throw new InvalidDataException("unreadable JPEG data");
        try
        {
            RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            width = img.Width; height = img.Height;
            var result = new byte[width * height * 4];
            Marshal.Copy((IntPtr)img.Data, result, 0, result.Length);
            return result;
        }
        finally { RL.UnloadImage(img); }
    }
}
