/*
 * Prints the summary and options of the command named by the first positional argument, or,
 * without one, a list of the commands in ToolRunner.Commands. A name that ToolRunner.Find does not
 * know goes to the error stream with exit code 2.
 */
namespace Backtrail.Tools;

/// <summary>Lists the commands, or shows one command's options.</summary>
public sealed class HelpCommand : IToolCommand
{
    public string Name => "help";
    public string Summary => "list the commands, or show one command's options (help NAME)";
    public string Usage => "  help [NAME]";

    public int Run(ToolArgs args, ToolContext context)
    {
        if (args.Positional.Count > 0)
        {
            var command = ToolRunner.Find(args.Positional[0]);
            if (command == null)
            {
                context.Err.WriteLine("Unknown command \"" + args.Positional[0] + "\".");
                return 2;
            }
            context.Out.WriteLine(command.Name + ": " + command.Summary);
            context.Out.WriteLine(command.Usage);
            return 0;
        }
        context.Out.WriteLine("Backtrail tools. Commands:");
        // Names are padded to the longest one so the summaries start in the same column.
        int width = ToolRunner.Commands.Max(c => c.Name.Length);
        foreach (var c in ToolRunner.Commands) context.Out.WriteLine("  " + c.Name.PadRight(width) + "  " + c.Summary);
        context.Out.WriteLine("Scenes: every scene of the game, and the sample \"" + ToolScenes.Sample + "\".");
        return 0;
    }
}
