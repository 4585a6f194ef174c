using System.Collections.Concurrent;
using System.Reflection;

namespace Backtrail.Platform;

/// <summary>What the core needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentType
{
    static readonly ConcurrentDictionary<Type, ComponentType> Cache = new();

    public readonly Type Type;
    public readonly int Order;
    public readonly bool HasFixedUpdate, HasUpdate, HasLateUpdate;
    FieldInfo[]? _cloneFields;

    ComponentType(Type t)
    {
        Type = t;
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
    }

    public static ComponentType Of(Type t) => Cache.GetOrAdd(t, static x => new ComponentType(x));

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Component);
    }

    internal static bool IsEngineLibraryType(Type t)
    {
        while (t.IsArray) t = t.GetElementType()!;
        string? name = t.Assembly.GetName().Name;
        return name != null && (name.StartsWith("Jitter2", StringComparison.Ordinal) || name.StartsWith("Raylib", StringComparison.Ordinal)
            || name.StartsWith("LiteNetLib", StringComparison.Ordinal) || name.StartsWith("Microsoft.Data.Sqlite", StringComparison.Ordinal));
    }

    /// <summary>Instance fields Instantiate copies: the type's own and its bases' down to (not including)
    /// the core's bookkeeping classes. Not copied: delegates (event subscriptions), [NonSerialized]
    /// fields and fields holding types of the engine libraries (native handles).</summary>
    public FieldInfo[] CloneFields => _cloneFields ??= CopiedFields(Type);

    /// <summary>The fields a copy of an instance of <paramref name="type"/> takes over, walking its bases up to
    /// the core's own classes (components) or to object (plain data).</summary>
    internal static FieldInfo[] CopiedFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(Transform) && t != typeof(Object) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue; // [NonSerialized]: run-time state a clone builds itself
                if (IsEngineLibraryType(f.FieldType)) continue; // native handles of physics, drawing, network
                list.Add(f);
            }
        }
        return list.ToArray();
    }
}
