using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Backtrail.Platform;

/// <summary>
/// Play analytics: named design events with an optional value, and remote configuration read by key.
/// <see cref="RemoteConfigReady"/> turns true on a later frame after <see cref="Initialize"/>; until then
/// <see cref="GetRemoteConfig"/> gives the fallback.
/// </summary>
public interface IAnalytics
{
    void Initialize();

    void DesignEvent(string eventId, float? value = null);

    bool RemoteConfigReady { get; }

    string GetRemoteConfig(string key, string fallback);
}

/// <summary>
/// Analytics kept on this machine: one JSON line per event appended to a log file
/// ({"time":"…","event":"…"[,"value":…]}), and remote configuration from local defaults, ready the frame after
/// <see cref="Initialize"/>. A file that cannot be written is reported once; events are then only counted.
/// </summary>
public sealed class LocalAnalytics : IAnalytics
{
    public const string DefaultFileName = "analytics.log";

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, Indented = false };

    readonly string? _path;
    readonly Dictionary<string, string> _config;
    bool _initializeAsked, _fileFailed;

    /// <param name="logPath">The file events go to; null keeps no file.</param>
    /// <param name="defaults">The configuration values the game ships with.</param>
    public LocalAnalytics(string? logPath, IReadOnlyDictionary<string, string>? defaults = null)
    {
        _path = logPath;
        _config = defaults == null ? new(StringComparer.Ordinal) : new(defaults, StringComparer.Ordinal);
    }

    public string? LogPath => _path;

    public bool IsInitialized { get; private set; }

    public bool RemoteConfigReady { get; private set; }

    /// <summary>Events written (or, when the file failed, dropped) since start.</summary>
    public int EventCount { get; private set; }

    public void Initialize()
    {
        if (_initializeAsked) return;
        _initializeAsked = true;
        Engine.Current.Post(() =>
        {
            IsInitialized = true;
            RemoteConfigReady = true;
        });
    }

    public void DesignEvent(string eventId, float? value = null)
    {
        if (string.IsNullOrWhiteSpace(eventId))
        {
            Log.Warning("Analytics: an event without a name is dropped");
            return;
        }
        EventCount++;
        if (_path == null || _fileFailed) return;
        string line = FormatLine(DateTime.UtcNow, eventId, value);
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (dir != null) Directory.CreateDirectory(dir);
            File.AppendAllText(_path, line + "\n", new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _fileFailed = true;
            Log.Warning("Analytics: the event log cannot be written (" + e.Message + "); events are no longer recorded");
        }
    }

    /// <summary>One event as its JSON line (without the line break).</summary>
    public static string FormatLine(DateTime utc, string eventId, float? value)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", eventId);
            if (value is float v)
            {
                if (float.IsFinite(v)) w.WriteNumber("value", v);
                else w.WriteNull("value");
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public string GetRemoteConfig(string key, string fallback)
    {
        if (!RemoteConfigReady || key == null) return fallback;
        return _config.TryGetValue(key, out var v) ? v : fallback;
    }
}

/// <summary>Analytics for tests: events and initialisations recorded in memory, configuration set by the test.</summary>
public sealed class FakeAnalytics : IAnalytics
{
    readonly List<(string Id, float? Value)> _events = new();

    public Dictionary<string, string> Config { get; } = new(StringComparer.Ordinal);

    public int InitializeCalls { get; private set; }

    public IReadOnlyList<(string Id, float? Value)> Events => _events;

    public bool RemoteConfigReady { get; private set; }

    public void Initialize()
    {
        InitializeCalls++;
        Engine.Current.Post(() => RemoteConfigReady = true);
    }

    public void DesignEvent(string eventId, float? value = null) => _events.Add((eventId, value));

    public string GetRemoteConfig(string key, string fallback) =>
        RemoteConfigReady && Config.TryGetValue(key, out var v) ? v : fallback;
}
