using System.Globalization;

namespace Backtrail.Platform;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The game's log: every line goes to the console, to "log.txt" in the data folder (once a data folder is
/// known) and to any capture a test has open. A line is cut to <see cref="MaxLineChars"/> on the console and in the
/// file (text from other players can be any length), and the file starts afresh once it passes
/// <see cref="MaxFileBytes"/>, the full one kept as "log.old.txt".
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<LogCapture> Captures = new();
    static StreamWriter? _file;
    static string? _folder;

    /// <summary>The longest line written to the console and the file; exceptions get four times as much.</summary>
    public static int MaxLineChars { get; set; } = 2000;

    /// <summary>The size at which "log.txt" is set aside as "log.old.txt" and a new one begun.</summary>
    public static long MaxFileBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>False keeps the console quiet (tests that log thousands of lines).</summary>
    public static bool ToConsole { get; set; } = true;

    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Write(LogLevel.Exception, e.ToString());

    /// <summary>Starts writing the log to a file in <paramref name="folder"/>; earlier lines stay console-only.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _folder = folder;
            try
            {
                Directory.CreateDirectory(folder);
                _file = new StreamWriter(new FileStream(Path.Combine(folder, "log.txt"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("log file unavailable: " + e.Message);
            }
        }
    }

    /// <summary>Sets a full log aside and begins a new one; a failure keeps writing to the old file.</summary>
    static void RotateIfFull()
    {
        if (_file == null || _folder == null || _file.BaseStream.Length < MaxFileBytes) return;
        try
        {
            _file.Dispose();
            _file = null;
            string path = Path.Combine(_folder, "log.txt");
            File.Move(path, Path.Combine(_folder, "log.old.txt"), overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("log file could not be started afresh: " + e.Message);
            try
            {
                _file ??= new StreamWriter(new FileStream(Path.Combine(_folder, "log.txt"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { _file = null; }
        }
    }

    static string Cut(LogLevel level, string message)
    {
        int max = level == LogLevel.Exception ? MaxLineChars * 4 : MaxLineChars;
        return message.Length <= max ? message
            : string.Concat(message.AsSpan(0, max), "… (", message.Length.ToString(CultureInfo.InvariantCulture), " characters)");
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    /// <summary>Collects every line written until disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c)
    {
        lock (Gate) Captures.Remove(c);
    }

    static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        Action<LogEntry>? handlers;
        lock (Gate)
        {
            foreach (var c in Captures) c.Add(entry);
            if (ToConsole || _file != null)
            {
                string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} [{level}] {Cut(level, message)}");
                if (ToConsole) (level >= LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
                if (_file != null)
                {
                    _file.WriteLine(line);
                    RotateIfFull();
                }
            }
            handlers = Written;
        }
        handlers?.Invoke(entry);
    }
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> _entries = new();

    internal void Add(LogEntry e) { lock (_entries) _entries.Add(e); }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Contains(string message) => Entries.Any(e => e.Message == message);

    public bool Contains(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);

    public void Clear() { lock (_entries) _entries.Clear(); }

    public void Dispose() => Log.Release(this);
}
