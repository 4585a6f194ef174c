using System.Reflection;

namespace Backtrail.Bench;

/// <summary>One benchmark: found by reflection, run by name.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run();
}

/// <summary>
/// Benchmarks: `dotnet run -c Release --project bench/Backtrail.Bench -- [name...]` (no names: all). Frame
/// benchmarks measure what a player meets when the bench is published like the README's game (its code compiled
/// ahead): `dotnet publish bench/Backtrail.Bench -o out/bench && dotnet out/bench/Backtrail.Bench.dll [name...]`;
/// the first line says which way the code runs.
/// </summary>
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
        Console.WriteLine(CodeNote());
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

    /// <summary>
    /// How the game's code runs here: compiled ahead (ReadyToRun, the bench published like the README's game),
    /// so frame figures hold only what a player's frames hold; or compiled as it goes (a plain build), so the first
    /// frames of play also compile the game's code and the figures say more than a player meets.
    /// </summary>
    internal static string CodeNote()
    {
        var names = new[] { typeof(Platform.Engine).Assembly, typeof(Game.VehicleLoader).Assembly };
        bool ahead = names.All(ReadyToRun);
        return ahead
            ? "code: compiled ahead (ReadyToRun, a publish, as the README's game): play's JIT is what a player's is"
            : "code: compiled as it goes (a plain build, not ReadyToRun): the first frames of play also compile the game's code; "
              + "for a player's figures: dotnet publish bench/Backtrail.Bench -o out/bench && dotnet out/bench/Backtrail.Bench.dll NAME";
    }

    /// <summary>Whether the assembly's file holds code compiled ahead (a ReadyToRun header).</summary>
    internal static bool ReadyToRun(Assembly assembly)
    {
        try
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly.Location));
            return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
