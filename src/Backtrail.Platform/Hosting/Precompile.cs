using System.Reflection;
using System.Runtime.CompilerServices;

namespace Backtrail.Platform;

/// <summary>
/// Compiles the code of whole assemblies on a background thread while the game starts, so that the first time
/// a piece of code runs on the main thread (the first vehicle spawned, the first map built) it does not stop a
/// frame for the compiler. Only a head start: what is not compiled yet when it is first called is compiled
/// then, as usual.
/// </summary>
public static class Precompile
{
    /// <summary>
    /// Starts compiling every non-generic method of the assemblies in the given order, then of the engine itself
    /// and the physics library under it; returns the task.
    /// </summary>
    public static Task InBackground(params Assembly[] assemblies)
    {
        var list = assemblies.Append(typeof(Precompile).Assembly).Append(typeof(Jitter2.World).Assembly).Where(a => a != null).Distinct().ToArray();
        return Task.Factory.StartNew(() => Run(list), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Methods compiled so far by <see cref="InBackground"/> (for the benchmarks).</summary>
    public static int Compiled => _compiled;
    static int _compiled;

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static void Run(Assembly[] assemblies)
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                MethodBase[] methods;
                try { methods = [.. type.GetMethods(All), .. type.GetConstructors(All)]; }
                catch (Exception) { continue; }
                foreach (var m in methods)
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
                    if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(m.MethodHandle);
                        Interlocked.Increment(ref _compiled);
                    }
                    catch (Exception)
                    {
                        // Some methods cannot be compiled ahead (unusual signatures): they compile when first called.
                    }
                }
            }
        }
    }
}
