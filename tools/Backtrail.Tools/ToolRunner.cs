using System.Reflection;

namespace Backtrail.Tools;

/// <summary>Finds the commands, picks the one named by the first word and runs it.</summary>
public static class ToolRunner
{
    /// <summary>Every command of this assembly, by name.</summary>
    public static IReadOnlyList<IToolCommand> Commands { get; } = typeof(ToolRunner).Assembly.GetTypes()
        .Where(t => typeof(IToolCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
        .Select(t => (IToolCommand)Activator.CreateInstance(t)!)
        .OrderBy(c => c.Name, StringComparer.Ordinal)
        .ToArray();

    public static IToolCommand? Find(string name) => Commands.FirstOrDefault(c => c.Name == name);

    /// <summary>Runs the command named by the first word; in <paramref name="host"/>'s world when given, else in a world of its own.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Backtrail.Platform.HeadlessHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length == 0)
        {
            error.WriteLine("Name a command; \"help\" lists them.");
            return 2;
        }
        var command = Find(args[0]);
        if (command == null)
        {
            error.WriteLine("Unknown command \"" + args[0] + "\"; \"help\" lists the commands.");
            return 2;
        }
        try
        {
            var options = new ToolArgs(args.Skip(1));
            using var context = new ToolContext(output, error, host);
            int code = command.Run(options, context);
            foreach (var unused in options.Unused) error.WriteLine("Note: --" + unused + " was not used by " + command.Name);
            return code;
        }
        catch (ToolUsageException e)
        {
            error.WriteLine(command.Name + ": " + e.Message);
            error.WriteLine("Usage: " + command.Name);
            error.WriteLine(command.Usage);
            return 2;
        }
        catch (ToolFailedException e)
        {
            error.WriteLine(command.Name + ": " + e.Message);
            return 1;
        }
    }
}
