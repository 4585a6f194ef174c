using System.Collections;
using System.Reflection;

namespace Backtrail.Platform;

/// <summary>
/// Instantiate: deep copy of an object tree. Component fields are copied by reflection; references to
/// objects inside the original tree point to their clones, arrays and lists are copied (elements remapped),
/// curves and the game's own [Serializable] records are copied, anything else is shared.
/// </summary>
internal static class Cloner
{
    const string CloneSuffix = "(Clone)";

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
    {
        var fields = src._type.CloneFields;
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
            case Object o:
                return map.TryGetValue(o, out var m) ? m : o;
            case Array arr:
                return CopyArray(arr, map);
            case KeyedCurve curve:
                return curve.Clone();
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CopyList((IList)value, type, map);
        if (IsRecord(type)) return CopyRecord(value, type, map);
        shared = true;
        return value;
    }

    /// <summary>
    /// A [Serializable] class of the game's own (not of the runtime's libraries) is a value carried by its
    /// component, like a wheel entry of a vehicle: each clone gets its own copy, with references remapped.
    /// </summary>
    static bool IsRecord(Type type)
        => type.IsClass && !type.IsAbstract && type.IsDefined(typeof(SerializableAttribute), false)
           && !typeof(Delegate).IsAssignableFrom(type) && type.Assembly != typeof(object).Assembly
           && !(type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false);

    static object CopyRecord(object value, Type type, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var done)) return done;
        var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
        map[value] = copy; // a record reached twice (or from itself) is copied once
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                f.SetValue(copy, Remap(f.GetValue(value), map, out _));
            }
        return copy;
    }

    static Array CopyArray(Array arr, Dictionary<object, object> map)
    {
        var elem = arr.GetType().GetElementType()!;
        if (arr.Rank != 1 || elem.IsValueType || elem == typeof(string)) return (Array)arr.Clone();
        var copy = Array.CreateInstance(elem, arr.Length);
        for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map, out _), i);
        return copy;
    }

    static IList CopyList(IList list, Type type, Dictionary<object, object> map)
    {
        var elem = type.GetGenericArguments()[0];
        var copy = (IList)Activator.CreateInstance(type, list.Count)!;
        bool plain = elem.IsValueType || elem == typeof(string);
        for (int i = 0; i < list.Count; i++) copy.Add(plain ? list[i] : Remap(list[i], map, out _));
        return copy;
    }
}
