namespace Backtrail.Bench;

/// <summary>Benchmarks: `dotnet run -c Release --project bench/Backtrail.Bench -- [name...]`.</summary>
public static class Program
{
    static readonly Dictionary<string, Action> Benchmarks = new(StringComparer.OrdinalIgnoreCase);

    public static void Register(string name, Action run) => Benchmarks[name] = run;

    public static int Main(string[] args)
    {
        BenchRegistry.RegisterAll();
        var names = args.Length > 0 ? args : Benchmarks.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        foreach (var n in names)
        {
            if (!Benchmarks.TryGetValue(n, out var run)) { Console.Error.WriteLine("unknown benchmark: " + n); return 1; }
            Console.WriteLine("== " + n);
            run();
        }
        return 0;
    }
}

/// <summary>Each benchmark file adds itself here with one line.</summary>
static partial class BenchRegistry
{
    static partial void RegisterMore();

    public static void RegisterAll() => RegisterMore();
}
