using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>
/// A headless editor scene for the panels: a map terrain, a camera looking over it, and the editor object with
/// <see cref="LevelEditor"/> and <see cref="LevelEditorUI"/>, started. The log lines of this thread are kept.
/// </summary>
public sealed class EditorUIWorld : IDisposable
{
    public readonly HeadlessHost Host = new(1f / 50f);
    readonly PrefStore _store = PrefStore.InMemory();
    readonly int _thread = Environment.CurrentManagedThreadId;
    readonly List<LogEntry> _lines = new();
    public readonly LevelEditor Editor;
    public readonly LevelEditorUI UI;
    public readonly Terrain Terrain;
    public readonly Camera Camera;

    public EditorUIWorld()
    {
        Prefs.Store = _store;
        Log.Written += OnLog;
        Input.Source = new ScriptedInput();
        EditorResourcesContent.EnsureRegistered();
        Terrain = MapTerrainContent.CreateTerrain("Map terrain");
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = cam.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Camera.FarClipPlane = 2000f;
        Look(new Vector3(250f, 0f, 250f), 200f, 45f);
        var go = new GameObject("LevelEditor");
        Editor = go.AddComponent<LevelEditor>();
        UI = go.AddComponent<LevelEditorUI>();
        Host.Step();
    }

    /// <summary>Puts the camera <paramref name="distance"/> away from <paramref name="target"/>, looking down at <paramref name="pitch"/> degrees along +z.</summary>
    public void Look(Vector3 target, float distance, float pitch)
    {
        var rot = Quat.Euler(pitch, 0f, 0f);
        Camera.Transform.Rotation = rot;
        Camera.Transform.Position = target - Vec3.Normalize(Vector3.Transform(Vec3.Forward, rot)) * distance;
    }

    void OnLog(LogEntry e)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_lines) _lines.Add(e);
    }

    public IReadOnlyList<LogEntry> Logged { get { lock (_lines) return _lines.ToArray(); } }

    public static bool Shown(GameObject? o) => o != null && o.IsAlive() && o.ActiveSelf;
    public static bool Shown(Component? c) => c != null && c.IsAlive() && c.GameObject.ActiveSelf;

    public void Dispose()
    {
        Log.Written -= OnLog;
        Host.Dispose();
        _store.Dispose();
    }
}
