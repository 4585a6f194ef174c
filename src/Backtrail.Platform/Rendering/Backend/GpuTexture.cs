/*
 * Keeps GL copies of textures up to date and reads pixels back from the GPU. A lookup through
 * TextureId compares the slot's generation and version with the window's and the texture's, and
 * uploads pixels, rebuilds mipmaps or reapplies the sampler only where they differ. Read-back
 * takes the whole active target and cuts the requested block out of it. GL work here belongs on
 * the window's thread, so slots collected by the finalizer queue their deletion instead.
 */
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Backtrail.Platform.RenderingInternal;

/// <summary>The uploaded form of one <see cref="Texture2D"/>.</summary>
internal sealed class GpuTextureSlot
{
    public uint Id;
    /// <summary>
    /// Window generations count up from 0, so -1 matches none and the first lookup uploads.
    /// </summary>
    public int Generation = -1;
    public int Version = -1;
    /// <summary>
    /// Tracked apart from Version so that a filter or wrap change does not send the pixels again.
    /// </summary>
    public int SamplerVersion = -1;
    public int Width, Height;
    public bool HasMipmaps;
    /// <summary>
    /// While true, each pixel upload of a mipmapped texture rebuilds its levels; when false, they
    /// are built only if the slot has none.
    /// </summary>
    public bool NeedsMipmaps = true;

    ~GpuTextureSlot()
    {
        if (Id == 0) return;
        // Copied to a local so the queued action does not capture this slot and keep it alive past
        // its finalizer.
        uint id = Id;
        GpuContext.FreeLater(Generation, () => Rlgl.UnloadTexture(id));
    }
}

internal static unsafe class GpuUploads
{
    const int PixelFormatRgba8 = (int)Raylib_cs.PixelFormat.UncompressedR8G8B8A8;

    public static void UploadNowIfWindowed(Texture2D t)
    {
        if (GpuContext.Ready) TextureId(t);
    }

    /// <summary>The GL texture of any texture, uploading or re-uploading as needed; 0 headless.</summary>
    public static uint TextureId(Texture? texture)
    {
        if (!GpuContext.Ready || texture == null) return 0;
        switch (texture)
        {
            case Texture2D t2: return TextureId(t2);
            case RenderTexture rt: return rt.ColorTextureId();
            default: return 0;
        }
    }

    /// <summary>
    /// Unlike the overload above, this does not check for a window itself, so callers must already
    /// be on the window's thread.
    /// </summary>
    public static uint TextureId(Texture2D t)
    {
        var g = t.Gpu;
        bool mip = t.MipChain && t.MipmapCount > 1;
        if (g.Id != 0 && g.Generation == GpuContext.Generation && g.Version == t.Version)
        {
            if (g.SamplerVersion != t.SamplerVersion) ApplySampler(g, t);
            return g.Id;
        }
        long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        try { return Upload(t, g, mip); }
        finally
        {
            if (FrameTrace.On && FrameTrace.Took(traced, 1) is > 0 and var ms) FrameTrace.Note($"texture uploaded {t.Name} {t.Width}x{t.Height}{(mip ? " with mipmaps" : "")} {ms:F1} ms");
        }
    }

    static uint Upload(Texture2D t, GpuTextureSlot g, bool mip)
    {
        var px = t.RawPixels;
        // Same size in the same window: the pixels are overwritten in place and the id stays the
        // same. Otherwise a new texture is made.
        if (g.Id != 0 && g.Generation == GpuContext.Generation && g.Width == t.Width && g.Height == t.Height)
        {
            fixed (byte* p = px) Rlgl.UpdateTexture(g.Id, 0, 0, t.Width, t.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, p);
        }
        else
        {
            // An id from an earlier window died with its context, and the same number may now name
            // another texture, so only ids of this generation are unloaded.
            if (g.Id != 0 && g.Generation == GpuContext.Generation) Rlgl.UnloadTexture(g.Id);
            fixed (byte* p = px) g.Id = Rlgl.LoadTexture(p, t.Width, t.Height, (Raylib_cs.PixelFormat)PixelFormatRgba8, 1);
            g.Generation = GpuContext.Generation;
            g.Width = t.Width; g.Height = t.Height;
            g.HasMipmaps = false;
        }
        // Updating the pixels replaces only the base level, so the smaller levels would keep
        // showing the old image unless rebuilt.
        if (mip && (g.NeedsMipmaps || !g.HasMipmaps))
        {
            int levels = 1;
            Rlgl.GenTextureMipmaps(g.Id, t.Width, t.Height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, &levels);
            g.HasMipmaps = levels > 1;
        }
        g.Version = t.Version;
        // Comes after the mipmap step because the minifying filter depends on HasMipmaps.
        ApplySampler(g, t);
        return g.Id;
    }

    static void ApplySampler(GpuTextureSlot g, Texture t)
    {
        SetSampler(g.Id, t, g.HasMipmaps);
        g.SamplerVersion = t.SamplerVersion;
    }

    public static void SetSampler(uint id, Texture t, bool hasMipmaps)
    {
        int wrap = t.WrapMode switch
        {
            TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            TextureWrapMode.MirrorOnce => Rlgl.TEXTURE_WRAP_MIRROR_CLAMP,
            _ => Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        int mag = t.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        // A mipmap filter on a texture without its levels is incomplete in GL and would not sample
        // properly, so both smooth modes fall back to plain linear.
        int min = t.FilterMode switch
        {
            FilterMode.Point => Rlgl.TEXTURE_FILTER_NEAREST,
            FilterMode.Trilinear when hasMipmaps => Rlgl.TEXTURE_FILTER_MIP_LINEAR,
            FilterMode.Bilinear when hasMipmaps => Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST,
            _ => Rlgl.TEXTURE_FILTER_LINEAR,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, min);
    }

    /// <summary>
    /// RGBA bytes (bottom row first) of a block of the active target: <see cref="RenderTexture.Active"/> or the
    /// window's back buffer. Null headless.
    /// </summary>
    public static byte[]? ReadActiveTarget(int x, int y, int w, int h)
    {
        if (!GpuContext.Ready)
        {
            Log.Warning("ReadPixels needs a window; the texture was left as it was.");
            return null;
        }
        // An empty block gives an empty array, which callers can tell from the null returned
        // without a window.
        if (w <= 0 || h <= 0) return [];
        // Sends draws still waiting in the batch, or they would be missing from the pixels read.
        Rlgl.DrawRenderBatchActive();
        byte[] full; int fw, fh;
        var active = RenderTexture.Active;
        if (active != null && active.IsCreated)
        {
            fw = active.Width; fh = active.Height;
            full = ReadTexture(active.ColorTextureId(), fw, fh);
        }
        else
        {
            fw = GpuContext.Width; fh = GpuContext.Height;
            full = ReadScreenBottomUp(fw, fh);
        }
        // Starts zeroed, so pixels outside the target stay transparent black. With x = -2 and w =
        // 4, columns 0 and 1 stay zero and column 2 takes the target's column 0.
        var block = new byte[w * h * 4];
        for (int j = 0; j < h; j++)
        {
            int sy = y + j;
            if (sy < 0 || sy >= fh) continue;
            for (int i = 0; i < w; i++)
            {
                int sx = x + i;
                if (sx < 0 || sx >= fw) continue;
                Buffer.BlockCopy(full, (sy * fw + sx) * 4, block, (j * w + i) * 4, 4);
            }
        }
        return block;
    }

    public static byte[] ReadTexture(uint id, int w, int h)
    {
        var ptr = (byte*)Rlgl.ReadTexturePixels(id, w, h, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var result = new byte[w * h * 4];
        // A failed read gives a zeroed image of the full size rather than null.
        if (ptr == null) return result;
        Marshal.Copy((IntPtr)ptr, result, 0, result.Length);
        // The library allocated this buffer, so it must be released with the library's own free
        // once copied.
        RL.MemFree(ptr);
        return result;
    }

    /// <summary>The whole back buffer, bottom row first, alpha forced opaque (the window has no alpha).</summary>
    public static byte[] ReadScreenBottomUp(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var ptr = Rlgl.ReadScreenPixels(w, h);
        var topDown = new byte[w * h * 4];
        if (ptr != null)
        {
            Marshal.Copy((IntPtr)ptr, topDown, 0, topDown.Length);
            RL.MemFree(ptr);
        }
        for (int i = 3; i < topDown.Length; i += 4) topDown[i] = 255;
        // The library hands screen rows over top first, so they are flipped to match the
        // bottom-first order of ReadTexture.
        return Texture2D.FlipRows(topDown, w, h);
    }
}
