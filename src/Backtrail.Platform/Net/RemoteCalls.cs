/*
 * Runs a remote call, given as a method name and argument values, by reflection on the components
 * of a view's object. Invoke walks the components, gets each type's table of callable methods from
 * MethodsOf, and runs the first entry that Matches accepts. The tables stay in a static cache
 * shared by all views, so a type is normally scanned only on its first call. Exceptions thrown by
 * a called method are logged and do not reach Invoke's caller.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Backtrail.Platform.NetInternal;

/// <summary>Finds and runs [RemoteCall] methods. Parameters are matched by kind, exactly; an optional last
/// <see cref="MessageInfo"/> parameter gets the sender and the view.</summary>
internal static class RemoteCalls
{
    /// <summary>
    /// Kinds leaves out a trailing MessageInfo, so its length compares directly with the number of
    /// arguments sent.
    /// </summary>
    sealed record Target(MethodInfo Method, Type[] Kinds, bool WantsInfo);

    static readonly ConcurrentDictionary<Type, Dictionary<string, Target[]>> Cache = new();

    internal static bool IsArgumentKind(Type t)
        => t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(string) || t == typeof(Vector3) || t == typeof(Quaternion);

    /// <summary>
    /// Walks from the concrete type up to Component, so overloads declared lower down come first in
    /// each list and win in Invoke. Scanning each level by itself also finds private methods of
    /// base classes, which reflection on the derived type would not return.
    /// </summary>
    static Dictionary<string, Target[]> MethodsOf(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var found = new Dictionary<string, List<Target>>(StringComparer.Ordinal);
        var seen = new HashSet<MethodInfo>();
        for (Type? k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var m in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<RemoteCallAttribute>(inherit: true) == null) continue;
                // An override and the method it overrides share one base definition; a method
                // hidden with "new" has its own, so both are listed.
                var baseDef = m.GetBaseDefinition();
                if (!seen.Add(baseDef)) continue; // an override seen lower down already stands for it
                var ps = m.GetParameters();
                bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(MessageInfo);
                // For (int, string, MessageInfo) n is 2 and kinds is {int, string}; a MessageInfo
                // anywhere but last fails the kind check.
                int n = wantsInfo ? ps.Length - 1 : ps.Length;
                var kinds = new Type[n];
                bool ok = !m.IsGenericMethodDefinition;
                for (int i = 0; i < n && ok; i++)
                {
                    kinds[i] = ps[i].ParameterType;
                    ok = IsArgumentKind(kinds[i]);
                }
                if (!ok)
                {
                    Log.Error("[RemoteCall] " + t.Name + "." + m.Name + ": parameters must be bool, int, float, string, Vector3 or Quaternion, optionally followed by MessageInfo; it cannot be called remotely");
                    continue;
                }
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = new List<Target>();
                list.Add(new Target(m, kinds, wantsInfo));
            }
        }
        return found.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
    });

    static string KindList(object[] args) => string.Join(", ", args.Select(a => a.GetType().Name));

    /// <summary>Runs the call on every component of the view's object that has a matching method; logs
    /// when none has.</summary>
    internal static void Invoke(NetworkView view, string method, object[] args, MessageInfo info)
    {
        var go = view._gameObject;
        // Iterates over a copy because a called method may add or remove components.
        var components = go._components.ToArray();
        bool nameSeen = false, ran = false;
        foreach (var c in components)
        {
            if (c._destroyed) continue;
            if (!MethodsOf(c.GetType()).TryGetValue(method, out var targets)) continue;
            nameSeen = true;
            foreach (var t in targets)
            {
                if (!Matches(t, args)) continue;
                ran = true;
                object?[] call = args;
                if (t.WantsInfo)
                {
                    // A new array keeps args at its sent length for the components still to come.
                    call = new object?[args.Length + 1];
                    Array.Copy(args, call, args.Length);
                    call[^1] = info;
                }
                try
                {
                    t.Method.Invoke(c, call);
                }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    // Reflection wraps what the method threw; the inner exception is the useful
                    // one.
                    Log.Exception(e.InnerException);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                // At most one overload runs per component, even if it threw; other components
                // still get the call.
                break;
            }
        }
        if (!ran)
        {
            Log.Error(nameSeen
                ? "Net: call '" + method + "(" + KindList(args) + ")' on view " + view._viewId + " ('" + go.RawName + "') does not match the parameters of its [RemoteCall] method; dropped"
                : "Net: no [RemoteCall] method '" + method + "' on view " + view._viewId + " ('" + go.RawName + "'); call dropped");
        }
    }

    static bool Matches(Target t, object[] args)
    {
        if (t.Kinds.Length != args.Length) return false;
        // Types must be identical, with no widening: an int 3 does not match a float parameter.
        for (int i = 0; i < args.Length; i++)
            if (args[i].GetType() != t.Kinds[i]) return false;
        return true;
    }
}
