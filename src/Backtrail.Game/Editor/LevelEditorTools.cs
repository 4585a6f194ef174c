using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The stateless toolbox shared by the level editor and the map builder: the scene containers everything they
/// make goes into, the editor resources, and the terrain kernels (seeded generation, stamps, paths).
/// </summary>
public static partial class LevelEditorTools
{
    public static Transform PropsParent => Container("PropsParent");
    public static Transform ExtraObjectsParent => Container("ExtraObjects");
    public static Transform RoutesParent => Container("Routes");
    public static Transform CliffsParent => Container("CliffsParent");
    public static Transform MudStampsParent => Container("MudStamps");

    /// <summary>
    /// The active object of that exact name, or a new empty one at the scene root. Nothing is cached, so a
    /// container destroyed with its children comes back empty on the next access.
    /// </summary>
    static Transform Container(string name)
    {
        var found = GameObject.Find(name);
        if (found != null && found.IsAlive()) return found.Transform;
        return new GameObject(name).Transform;
    }

    /// <summary>The direct children of an object in child order, as they are now.</summary>
    public static Transform[] GetAllChildren(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var result = new Transform[parent.ChildCount];
        for (int i = 0; i < result.Length; i++) result[i] = parent.GetChild(i);
        return result;
    }

    /// <summary>The editor's content record, or null when the content does not provide it.</summary>
    public static LevelEditorResources? editorResources => Content.Load<LevelEditorResources>(LevelEditorResources.ResourcePath);

    const string NameLetters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    static readonly object NameLock = new();
    static RandomGenerator? _names;

    /// <summary>
    /// A new ten-letter name (map and route ids), from a generator of its own: seeded once from the clock, it
    /// never touches the shared generator (whose draws build maps) and two names in the same millisecond differ.
    /// </summary>
    public static string RandomName()
    {
        Span<char> name = stackalloc char[10];
        lock (NameLock)
        {
            _names ??= new RandomGenerator(unchecked((int)System.Diagnostics.Stopwatch.GetTimestamp() ^ Environment.TickCount ^ Environment.ProcessId * 7919));
            for (int i = 0; i < name.Length; i++) name[i] = NameLetters[_names.Range(0, NameLetters.Length)];
        }
        return new string(name);
    }
}
