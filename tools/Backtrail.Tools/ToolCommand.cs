using System.Globalization;

namespace Backtrail.Tools;

/// <summary>
/// One command of the tools executable. A new command is one new file: a class implementing this with a
/// parameterless constructor is found and listed by <c>help</c> on its own.
/// </summary>
public interface IToolCommand
{
    /// <summary>The word that starts it: "scatter", "create-plane".</summary>
    string Name { get; }
    /// <summary>One line for the command list.</summary>
    string Summary { get; }
    /// <summary>The options, one per line, shown by "help NAME".</summary>
    string Usage { get; }
    /// <summary>Runs the command; 0 on success, else an exit code with the reason written to the error stream.</summary>
    int Run(ToolArgs args, ToolContext context);
}

/// <summary>A wrong or missing option: its message is shown with the command's usage, exit code 2.</summary>
public sealed class ToolUsageException(string message) : Exception(message);

/// <summary>The command could not do its work (a scene that would not build): its message is shown, exit code 1.</summary>
public sealed class ToolFailedException(string message) : Exception(message);

/// <summary>The options after the command word: "--name value" pairs and bare "--flag"s.</summary>
public sealed class ToolArgs
{
    readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    readonly HashSet<string> _used = new(StringComparer.Ordinal);

    /// <summary>Words that are not options (after the command word).</summary>
    public IReadOnlyList<string> Positional { get; }

    public ToolArgs(IEnumerable<string> args)
    {
        var positional = new List<string>();
        var list = args.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            string a = list[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) { positional.Add(a); continue; }
            string name = a[2..];
            if (name.Length == 0) throw new ToolUsageException("an option needs a name after \"--\"");
            string? value = i + 1 < list.Count && !list[i + 1].StartsWith("--", StringComparison.Ordinal) ? list[++i] : null;
            if (!_options.TryAdd(name, value)) throw new ToolUsageException("--" + name + " is given twice");
        }
        Positional = positional;
    }

    public bool Has(string name) { _used.Add(name); return _options.ContainsKey(name); }

    public bool Flag(string name)
    {
        if (!Has(name)) return false;
        if (_options[name] != null) throw new ToolUsageException("--" + name + " takes no value");
        return true;
    }

    public string? Text(string name)
    {
        if (!Has(name)) return null;
        return _options[name] ?? throw new ToolUsageException("--" + name + " needs a value");
    }

    public string Required(string name) => Text(name) ?? throw new ToolUsageException("--" + name + " is required");

    public float Float(string name, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        string? t = Text(name);
        if (t == null) return fallback;
        if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < min || v > max)
            throw new ToolUsageException($"--{name} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{t}\"");
        return v;
    }

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        string? t = Text(name);
        if (t == null) return fallback;
        if (!int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new ToolUsageException($"--{name} needs a whole number from {min} to {max}, not \"{t}\"");
        return v;
    }

    /// <summary>A comma-separated list (empty when the option is absent).</summary>
    public IReadOnlyList<string> List(string name)
    {
        string? t = Text(name);
        if (t == null) return Array.Empty<string>();
        return t.Split(',', StringSplitOptions.TrimEntries);
    }

    /// <summary>Options given that the command never asked for.</summary>
    public IEnumerable<string> Unused => _options.Keys.Where(k => !_used.Contains(k));
}
