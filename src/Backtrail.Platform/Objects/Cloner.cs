using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Backtrail.Platform;

/// <summary>
/// Instantiate: deep copy of an object tree. Component fields are copied by reflection; references to
/// objects inside the original tree point to their clones; arrays, lists, curves and plain data objects
/// (the game's own [Serializable] classes) are copied with their contents remapped the same way; anything
/// else (engine assets, system objects) is shared. Within one copy a thing referenced twice is copied once,
/// so shared entries and cycles come out the same shape.
/// </summary>
internal static class Cloner
{
    const string CloneSuffix = "(Clone)";

    /// <summary>How to copy a plain data type; null for a type that is shared, not copied.</summary>
    sealed class PlainType(FieldInfo[] fields, ConstructorInfo? constructor)
    {
        public readonly FieldInfo[] Fields = fields;
        public readonly ConstructorInfo? Constructor = constructor;
    }

    static readonly ConcurrentDictionary<Type, PlainType?> PlainTypes = new();

    internal static T Instantiate<T>(T original, Transform? parent, bool worldStays, Vector3? position, Quaternion? rotation) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        original.Check();
        if (parent != null) parent.Check();
        GameObject? srcRoot = original as GameObject ?? (original as Component)?._gameObject;
        if (srcRoot == null)
        {
            var copy = original.CloneAsset();
            copy.SetName(original.GetName() + CloneSuffix);
            return (T)copy;
        }

        var engine = Engine.Current;
        var scenes = engine.Scenes;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CloneTree(srcRoot, scenes.Limbo, map, pairs);
        root.SetName(srcRoot.RawName + CloneSuffix);

        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);

        // Place the root: world values for a free clone or when asked, else the original's local ones.
        var rt = root._transform;
        var st = srcRoot._transform;
        bool world = position.HasValue || parent == null || worldStays;
        Vector3 wp = position ?? st.Position;
        Quaternion wr = position.HasValue ? (rotation ?? Quaternion.Identity) : st.Rotation;
        Scene target = parent != null ? parent._gameObject._scene : scenes.CreationScene;
        root.SetSceneRecursive(target);
        if (parent != null)
        {
            parent.AttachCloneChild(rt);
            if (world) rt.SetDetachedLocalPose(parent.InverseTransformPoint(wp), Quaternion.Inverse(parent.Rotation) * wr);
        }
        else
        {
            target._roots.Add(root);
            rt.SetDetachedLocalPose(wp, wr);
        }

        // Tell the world about the new components, then wake what is active.
        var objects = engine.Objects;
        foreach (var (_, dst) in pairs) objects.RaiseComponentAdded(dst);
        objects.RefreshActive(root);

        if (original is GameObject) return (T)(Object)root;
        return (T)map[original];
    }

    static GameObject CloneTree(GameObject src, Scene limbo, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var st = src._transform;
        var go = new GameObject(src.RawName, st.GetType(), limbo);
        go.Layer = src.Layer;
        go.Tag = src.Tag;
        go._activeSelf = src._activeSelf;
        map[src] = go;
        var t = go._transform;
        t.CopyLocalPose(st);
        t._enabled = st._enabled;
        map[st] = t;
        pairs.Add((st, t));
        var list = src._components;
        for (int i = 1; i < list.Count; i++)
        {
            var sc = list[i];
            if (sc._destroyed) continue;
            var dc = Component.Construct(sc.GetType(), go);
            dc._enabled = sc._enabled;
            go.AddClonedComponent(dc);
            map[sc] = dc;
            pairs.Add((sc, dc));
        }
        var kids = st._children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = CloneTree(kids[i]._gameObject, limbo, map, pairs);
            t.AttachCloneChild(child._transform);
        }
        return go;
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
        => CopyFields(src._type.CloneFields, src, dst, map);

    static void CopyFields(FieldInfo[] fields, object src, object dst, Dictionary<object, object> map)
    {
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            object? value = f.GetValue(src);
            object? copy = Remap(value, map, out bool shared);
            if (shared && f.IsInitOnly && value != null && f.GetValue(dst) != null)
                continue; // a readonly field the constructor filled: the clone keeps its own instance
            f.SetValue(dst, copy);
        }
    }

    static object? Remap(object? value, Dictionary<object, object> map, out bool shared)
    {
        shared = false;
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
        }
        if (map.TryGetValue(value, out var done)) return done;
        switch (value)
        {
            case Object o:
                return o;
            case Array arr:
                return CopyArray(arr, map);
            case KeyedCurve curve:
                return map[curve] = curve.Clone();
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CopyList((IList)value, type, map);
        var plain = PlainTypes.GetOrAdd(type, DescribePlain);
        if (plain != null) return CopyPlain(value, plain, map);
        shared = true;
        return value;
    }

    /// <summary>The game's own serializable classes are plain data held by value; the runtime's types, the
    /// engine libraries' and the core's objects are not.</summary>
    static PlainType? DescribePlain(Type type)
    {
        if (!type.IsDefined(typeof(SerializableAttribute), false) || type.IsArray || type.IsAbstract) return null;
        if (typeof(Object).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type)) return null;
        if (type.Assembly == typeof(object).Assembly || ComponentType.IsEngineLibraryType(type)) return null;
        string? ns = type.Namespace;
        if (ns != null && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal))) return null;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return new PlainType(ComponentType.CopiedFields(type), ctor);
    }

    static object CopyPlain(object value, PlainType plain, Dictionary<object, object> map)
    {
        // A fresh instance (its constructor fills what is not copied: [NonSerialized] and readonly state), entered
        // in the map before its fields so that cycles back to it land on the copy.
        object copy = plain.Constructor?.Invoke(null) ?? RuntimeHelpers.GetUninitializedObject(value.GetType());
        map[value] = copy;
        CopyFields(plain.Fields, value, copy, map);
        return copy;
    }

    static Array CopyArray(Array arr, Dictionary<object, object> map)
    {
        var elem = arr.GetType().GetElementType()!;
        if (arr.Rank != 1 || elem.IsValueType || elem == typeof(string)) return (Array)(map[arr] = arr.Clone());
        var copy = Array.CreateInstance(elem, arr.Length);
        map[arr] = copy;
        for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map, out _), i);
        return copy;
    }

    static IList CopyList(IList list, Type type, Dictionary<object, object> map)
    {
        var elem = type.GetGenericArguments()[0];
        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
        map[list] = copy;
        bool plain = elem.IsValueType || elem == typeof(string);
        for (int i = 0; i < list.Count; i++) copy.Add(plain ? list[i] : Remap(list[i], map, out _));
        return copy;
    }
}
