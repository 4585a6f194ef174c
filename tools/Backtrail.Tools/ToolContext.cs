using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>
/// What a command works in: a headless world (the caller's, or one of its own), the scenes it can load by name
/// (the game's and the tools' samples), and the output and error streams, to which the world's log lines on
/// this thread are copied.
/// </summary>
public sealed class ToolContext : IDisposable
{
    readonly HeadlessHost? _ownHost;
    readonly int _thread = Environment.CurrentManagedThreadId;

    public TextWriter Out { get; }
    public TextWriter Err { get; }
    public HeadlessHost Host { get; }

    /// <summary>Errors logged while the command ran (its failures are reported through the log, as in the editor).</summary>
    public int LoggedErrors { get; private set; }

    public ToolContext(TextWriter output, TextWriter error, HeadlessHost? host = null)
    {
        Out = output;
        Err = error;
        if (host == null)
        {
            Platform.Log.ToConsole = false; // the lines are copied to the streams below
            host = _ownHost = new HeadlessHost();
        }
        Host = host;
        Platform.Log.Written += Copy;
    }

    void Copy(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        if (e.Level == LogLevel.Info) Out.WriteLine(e.Message);
        else
        {
            if (e.Level is LogLevel.Error or LogLevel.Exception) LoggedErrors++;
            Err.WriteLine(e.Level + ": " + e.Message);
        }
    }

    static readonly object s_registering = new();
    static bool s_registered;

    /// <summary>Frames a map's build may take before the command gives up on it.</summary>
    public const int MaxBuildFrames = 6000;

    /// <summary>
    /// Loads a scene by name: one of the game's or a tools sample ("help" lists the samples). A map scene builds
    /// its ground, trees and objects over many frames; the tools work on the map as built, so this waits for its
    /// builder to finish, and fails when the build fails.
    /// </summary>
    public void LoadScene(string name)
    {
        RequireScene(name);
        Host.LoadScene(name);
        Host.Step();
        var builder = Platform.Object.FindObjectsOfType<LevelBuilder>(false).FirstOrDefault();
        if (builder == null) return;
        if (!Host.StepUntil(() => builder.IsBuilt || builder.Failed, MaxBuildFrames))
            throw new ToolFailedException("the map of \"" + name + "\" did not finish building in " + MaxBuildFrames + " frames");
        if (builder.Failed) throw new ToolFailedException("the map of \"" + name + "\" failed to build: " + builder.Status);
    }

    /// <summary>Fails with a usage error unless a scene of that name (the game's or a sample) exists.</summary>
    public static void RequireScene(string name)
    {
        // Runs on parallel test threads too: nobody looks a scene up before every scene is registered.
        lock (s_registering)
        {
            if (!s_registered)
            {
                GameEntry.RegisterScenes();
                ToolScenes.Register();
                s_registered = true;
            }
        }
        if (!SceneManager.IsRegistered(name)) throw new ToolUsageException("no scene is called \"" + name + "\"");
    }

    /// <summary>The active object of that exact name.</summary>
    public GameObject Object(string name)
        => GameObject.Find(name) ?? throw new ToolUsageException("the scene has no active object called \"" + name + "\"");

    public void Dispose()
    {
        Platform.Log.Written -= Copy;
        _ownHost?.Dispose();
    }
}
