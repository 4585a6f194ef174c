using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// What the executable asks of the game: the scenes to register, the first scene, and command-line options
/// the game itself understands (later features add theirs with <see cref="AddOption"/>).
/// </summary>
public static class GameEntry
{
    /// <summary>An option of the game: its name ("--name"), whether a value follows, and what it does.</summary>
    public sealed record Option(string Name, bool TakesValue, string Help, Action<string?> Apply);

    static readonly List<Option> Options = [];

    public static string FirstScene => StartScene.Name;

    public static IReadOnlyList<Option> KnownOptions => Options;

    public static void AddOption(Option option)
    {
        ArgumentNullException.ThrowIfNull(option);
        lock (Options)
        {
            Options.RemoveAll(o => o.Name == option.Name);
            Options.Add(option);
        }
    }

    /// <summary>Registers every scene of the game (process-wide).</summary>
    public static void RegisterScenes() => StartScene.Register();

    /// <summary>
    /// Applies the options the host did not know. Returns null when all were understood, else the message
    /// naming the first one that was not (or that lacks its value).
    /// </summary>
    public static string? ApplyOptions(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            Option? opt;
            lock (Options) opt = Options.FirstOrDefault(o => o.Name == args[i]);
            if (opt == null) return "unknown option: " + args[i];
            string? value = null;
            if (opt.TakesValue)
            {
                if (i + 1 >= args.Count) return "option " + args[i] + " needs a value";
                value = args[++i];
            }
            opt.Apply(value);
        }
        return null;
    }
}
