using System.Reflection;

namespace Backtrail.Bench;

/// <summary>One benchmark: found by reflection, run by name.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run();
}

/// <summary>Benchmarks: `dotnet run -c Release --project bench/Backtrail.Bench -- [name...]` (no names: all).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine("no benchmark of that name; known: " + string.Join(", ", all.Select(b => b.Name)));
            return 1;
        }
        using var allocations = Environment.GetEnvironmentVariable("BACKTRAIL_BENCH_ALLOCATIONS") != null ? new AllocationTypes() : null;
        // A benchmark that marks what it measures counts only that; the others count everything.
        AllocationTypes.Counting = !chosen.Any(b => b is WheelStepBenchmark or MapFrameBench or DriveFrameBench or PhysicsStepBench or UiFrameBench or DisplayCameraBench);
        foreach (var b in chosen)
        {
            Console.WriteLine("== " + b.Name);
            b.Run();
        }
        allocations?.Print();
        return 0;
    }
}
