using System.Text;

namespace Backtrail.Platform;

/// <summary>
/// Whole-file writes that never leave a half-written file: the content goes to a temporary file in the same
/// folder, is flushed to disk and then renamed over the target, so a reader sees either the old content or
/// the new one.
/// </summary>
public static class SafeFile
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, bytes, beforeReplace: null);

    /// <summary>
    /// As <see cref="WriteAllText"/> for a secret (an id, a token): where the file system has modes the file is
    /// readable and writable by its owner only, from the moment it is created, never briefly by everyone.
    /// </summary>
    public static void WriteAllTextPrivate(string path, string text) => Write(path, Utf8NoBom.GetBytes(text), beforeReplace: null, ownerOnly: true);

    /// <summary>Test hook: <paramref name="beforeReplace"/> runs once the temporary file is complete.</summary>
    internal static void Write(string path, byte[] bytes, Action<string>? beforeReplace, bool ownerOnly = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
