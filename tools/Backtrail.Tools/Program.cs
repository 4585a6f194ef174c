namespace Backtrail.Tools;

/// <summary>The designer tools: one executable, one command per job ("help" lists them).</summary>
public static class Program
{
    public static int Main(string[] args) => ToolRunner.Run(args, Console.Out, Console.Error);
}
