namespace Backtrail.Platform;

/// <summary>
/// Scenes defined in code: a name and a build action registered once for the process, loaded by name
/// into the current world. A load replaces every loaded scene; objects kept with DontDestroyOnLoad stay.
/// </summary>
public static class SceneManager
{
    static readonly object Gate = new();
    static readonly List<(string name, Action<Scene> build)> Registered = new();
    static readonly Dictionary<string, int> IndexByName = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the build of a scene. Thread-safe; the build index is the order
    /// in which names were first registered.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (Gate)
        {
            if (IndexByName.TryGetValue(name, out int i)) Registered[i] = (name, build);
            else
            {
                IndexByName[name] = Registered.Count;
                Registered.Add((name, build));
            }
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (Gate) return name != null && IndexByName.ContainsKey(name);
    }

    internal static bool TryGet(string name, out int index, out Action<Scene> build)
    {
        lock (Gate)
        {
            if (name != null && IndexByName.TryGetValue(name, out index))
            {
                build = Registered[index].build;
                return true;
            }
        }
        index = -1;
        build = null!;
        return false;
    }

    internal static bool TryGet(int buildIndex, out string name, out Action<Scene> build)
    {
        lock (Gate)
        {
            if ((uint)buildIndex < (uint)Registered.Count)
            {
                (name, build) = Registered[buildIndex];
                return true;
            }
        }
        name = "";
        build = null!;
        return false;
    }

    /// <summary>Switches to the scene at the end of this frame. An unknown name is logged and ignored.</summary>
    public static void LoadScene(string name) => Engine.Current.Scenes.Request(name, sync: true);

    public static void LoadScene(int buildIndex)
    {
        if (TryGet(buildIndex, out string name, out _)) LoadScene(name);
        else Log.Error("LoadScene: no scene with build index " + buildIndex);
    }

    /// <summary>Builds the scene inactive at the end of this frame and switches to it at the end of a later
    /// frame once <see cref="SceneLoad.AllowSceneActivation"/> is true. Null (and an error logged) for an
    /// unknown name.</summary>
    public static SceneLoad? LoadSceneAsync(string name) => Engine.Current.Scenes.Request(name, sync: false);

    public static Scene ActiveScene => Engine.Current.Scenes.Active;

    public static int SceneCount => Engine.Current.Scenes.Loaded.Count;

    public static Scene GetSceneAt(int index)
    {
        var loaded = Engine.Current.Scenes.Loaded;
        if ((uint)index >= (uint)loaded.Count) throw new ArgumentOutOfRangeException(nameof(index), index, "no loaded scene at that index");
        return loaded[index];
    }

    public static Scene? GetSceneByName(string name)
    {
        var loaded = Engine.Current.Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++)
            if (loaded[i].Name == name) return loaded[i];
        return null;
    }

    /// <summary>After a scene became active: its objects are awake, none has started.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => Engine.Current.Scenes.SceneLoaded += value;
        remove => Engine.Current.Scenes.SceneLoaded -= value;
    }

    /// <summary>After a scene's objects were destroyed by a load.</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => Engine.Current.Scenes.SceneUnloaded += value;
        remove => Engine.Current.Scenes.SceneUnloaded -= value;
    }
}
