using System.Collections.Concurrent;

namespace Backtrail.Platform;

/// <summary>
/// Content by resource path: factories registered once for the process (thread-safe), instances built on
/// first <see cref="Load{T}"/> and kept per world, one per path. Paths ignore case. A factory that builds
/// game objects makes templates: they live outside every scene, get no callbacks and are used through
/// Instantiate (a clone is active when the template's ActiveSelf is).
/// </summary>
public static class Content
{
    sealed record Factory(Type Type, Func<object?> Create);

    static readonly ConcurrentDictionary<string, Factory> Factories = new(StringComparer.OrdinalIgnoreCase);
    static readonly ConcurrentDictionary<string, byte> NetworkTemplates = new(StringComparer.OrdinalIgnoreCase);

    static string Normalize(string path) => path.Replace('\\', '/').Trim();

    /// <summary>Registers (or replaces) the factory of a path.</summary>
    public static void Register<T>(string path, Func<T> factory) where T : class
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(factory);
        Factories[Normalize(path)] = new Factory(typeof(T), () => factory());
    }

    /// <summary>Marks a registered object template as one the network may instantiate by path.</summary>
    public static void RegisterNetworkTemplate(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        NetworkTemplates[Normalize(path)] = 0;
    }

    /// <summary>The path was registered as a network template: the only content a peer may name.</summary>
    static readonly ConcurrentDictionary<string, Action<GameObject>> Preparers = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Registers a network template whose built object is first handed to <paramref name="prepare"/>
    /// (once per world, right after it is built; at once when it is already built): every client prepares
    /// the same template the same way, so their instantiations have the same views. The preparer must
    /// leave an already prepared template as it is.</summary>
    public static void RegisterNetworkTemplate(string path, Action<GameObject> prepare)
    {
        ArgumentNullException.ThrowIfNull(prepare);
        RegisterNetworkTemplate(path);
        string key = Normalize(path);
        Preparers[key] = prepare;
        if (Engine.CurrentOrNull is { } engine && engine.ContentCache.TryGetValue(key, out var built) && built is GameObject go && !go._destroyed)
            Prepare(key, go);
    }

    static void Prepare(string key, GameObject go)
    {
        if (!Preparers.TryGetValue(key, out var prepare)) return;
        try
        {
            prepare(go);
        }
        catch (Exception e)
        {
            Log.Error("Content: preparing the network template '" + key + "' failed");
            Log.Exception(e);
        }
    }

    /// <summary>The registered paths that start with <paramref name="prefix"/>, in no fixed order.</summary>
    public static IEnumerable<string> RegisteredPaths(string prefix)
        => Factories.Keys.Where(k => k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)).ToArray();

    public static bool IsNetworkTemplate(string path) => path != null && NetworkTemplates.ContainsKey(Normalize(path));

    public static bool Exists(string path) => path != null && Factories.ContainsKey(Normalize(path));

    /// <summary>The instance for <paramref name="path"/> in this world, built on first use; null for an
    /// unknown path, a factory that failed, or an instance that is not a T.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string key = Normalize(path);
        var engine = Engine.Current;
        var cache = engine.ContentCache;
        if (cache.TryGetValue(key, out var existing))
        {
            if (existing is Object o && o._destroyed) cache.Remove(key);
            else return existing as T;
        }
        if (!Factories.TryGetValue(key, out var factory)) return null;
        var scenes = engine.Scenes;
        var previous = scenes.BeginCreatingIn(scenes.Templates);
        object? made;
        try
        {
            made = factory.Create();
        }
        catch (Exception e)
        {
            Log.Error("Content: building '" + key + "' failed");
            Log.Exception(e);
            return null;
        }
        finally
        {
            scenes.EndCreatingIn(previous);
        }
        if (made == null) return null;
        cache[key] = made;
        if (made is GameObject built)
        {
            var previousScene = scenes.BeginCreatingIn(scenes.Templates);
            try { Prepare(key, built); }
            finally { scenes.EndCreatingIn(previousScene); }
        }
        return made as T;
    }

    /// <summary>Forgets this world's loaded instances other than object templates (the next Load builds
    /// them again); templates stay because clones and cached references rely on them.</summary>
    public static void UnloadUnused()
    {
        var cache = Engine.Current.ContentCache;
        var drop = new List<string>();
        foreach (var (key, value) in cache)
            if (value is not GameObject) drop.Add(key);
        foreach (var key in drop) cache.Remove(key);
    }
}
