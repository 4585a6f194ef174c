namespace Backtrail.Platform;

/// <summary>A loaded (or loading) scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> _roots = new();
    internal bool _loaded;
    /// <summary>Objects of a scene that is not activated are inactive in the hierarchy (loading, templates).</summary>
    internal bool _activated;
    internal readonly SceneKind _kind;

    internal Scene(string name, int buildIndex, SceneKind kind)
    {
        Name = name;
        BuildIndex = buildIndex;
        _kind = kind;
    }

    public string Name { get; }

    /// <summary>Registration order of the scene's name; -1 for the start-up scene and internal ones.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded => _loaded;

    public int RootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    public void GetRootGameObjects(List<GameObject> results) => results.AddRange(_roots);

    public override string ToString() => Name;
}

internal enum SceneKind : byte { Normal, KeptAcrossLoads, Templates, Limbo }

/// <summary>An asynchronous scene load; a routine can yield it. The scene is built inactive
/// (<see cref="Progress"/> reaches 0.9) and switched to once <see cref="AllowSceneActivation"/> is true.</summary>
public sealed class SceneLoad : IYieldable
{
    internal readonly Action<Scene> _build;
    internal Scene? _scene;
    internal readonly bool _sync;

    internal SceneLoad(string name, int index, Action<Scene> build, bool sync)
    {
        SceneName = name;
        BuildIndex = index;
        _build = build;
        _sync = sync;
    }

    public string SceneName { get; }
    internal int BuildIndex { get; }

    /// <summary>0 queued, 0.9 built and waiting for activation, 1 done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once, when the new scene has become the active one.</summary>
    public event Action<SceneLoad>? Completed;

    internal void RaiseCompleted()
    {
        try { Completed?.Invoke(this); } catch (Exception e) { Log.Exception(e); }
    }
}
