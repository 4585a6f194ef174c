using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// What the executable asks of the game: the scenes to register, the first scene, and command-line options
/// the game itself understands (later features add theirs with <see cref="AddOption"/>).
/// </summary>
public static class GameEntry
{
    /// <summary>
    /// An option of the game: its name ("--name"), whether a value follows, what it does, and how the help
    /// names its value (the name in capitals unless given).
    /// </summary>
    public sealed record Option(string Name, bool TakesValue, string Help, Action<string?> Apply, string? ValueName = null)
    {
        /// <summary>The option as the help shows it: "--name VALUE".</summary>
        public string Shown => TakesValue ? Name + " " + (ValueName ?? Name.TrimStart('-').ToUpperInvariant()) : Name;
    }

    static readonly List<Option> Options = [];

    /// <summary>The scene the game opens with: the start-up scene with its loading screen, unless "--scene" names another.</summary>
    public static string FirstScene { get; private set; } = StartupScene.Name;

    public static IReadOnlyList<Option> KnownOptions => Options;

    /// <summary>Opens the game with another registered scene (an option's choice).</summary>
    public static void UseFirstScene(string name)
    {
        if (!SceneManager.IsRegistered(name)) throw new OptionException("unknown scene: " + name);
        FirstScene = name;
    }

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
    public static void RegisterScenes()
    {
        PropShowcaseScene.Register();
        VehicleTemplates.Register();
        StartScene.Register();
        DriveScene.Register();
        RigPreviewScene.Register();
        TruckShowScene.Register();
        MultiplayerLaunch.Register();
        StartupScene.Register();
        MenuScene.Register();
        RampScene.Register();
        MapScenes.Register();
        MapPictures.Register();
        LightVehicleBuilder.Register();
        LightPreviewScene.Register();
        RouteEventScene.Register();
        StashLockboxScene.Register();
        RoomModeScenes.Register();
        AddOption(new Option("--scene", true, "the scene to open (" + StartupScene.Name + ", " + MenuScene.Name + ", " + RampScene.Name + ", "
            + DriveScene.Name + ", " + StartScene.Name + ", " + TruckShowScene.Name + ", " + LightPreviewScene.Name + ", " + string.Join(", ", BuiltInMaps.Names)
            + ", " + MapScenes.CustomMap + ", " + MapScenes.LevelEditor + ")", v =>
        {
            if (!SceneManager.IsRegistered(v!)) throw new OptionException("unknown scene: " + v);
            FirstScene = v!;
        }, "NAME"));
        AddOption(new Option("--overview", false, "in a map scene, look over the whole map instead of following the vehicle", _ => MapScenes.Overview = true));
        AddOption(new Option("--throttle", true, "drive at full throttle for SECONDS from the start",
            v => DriveScene.ScriptedThrottleSeconds = ParseNumber(v, "--throttle", 0f, 3600f), "SECONDS"));
        AddOption(new Option("--steer", true, "steering held with the scripted throttle, -1 (left) to 1 (right)",
            v => DriveScene.ScriptedSteer = ParseNumber(v, "--steer", -1f, 1f), "-1..1"));
        AddOption(new Option("--rigs", true, "the rig bench's rigs, FRONT,REAR (front: " + string.Join(" ", RigPreviewScene.FrontRigs)
            + "; rear: " + string.Join(" ", RigPreviewScene.RearRigs) + ")", v =>
        {
            var parts = (v ?? "").Split(',');
            if (parts.Length != 2 || !RigPreviewScene.FrontRigs.Contains(parts[0]) || !RigPreviewScene.RearRigs.Contains(parts[1]))
                throw new OptionException("--rigs needs FRONT,REAR from the rig bench's lists");
            RigPreviewScene.Front = parts[0];
            RigPreviewScene.Rear = parts[1];
        }, "FRONT,REAR"));
        AddOption(new Option("--truck", true, "the rig bench's vehicle from the catalogue with its rig list indices, NAME:FRONT,REAR", v =>
        {
            var parts = (v ?? "").Split(':', ',');
            if (parts.Length != 3 || !TruckCatalog.All.Any(t => t.Name == parts[0])
                || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int f)
                || !int.TryParse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int r))
                throw new OptionException("--truck needs NAME:FRONT,REAR with a catalogue vehicle and rig indices");
            RigPreviewScene.Truck = (parts[0], f, r);
        }, "NAME:FRONT,REAR"));
        AddOption(new Option("--pose", true, "the rig bench's pose and view: droop, compress, droop-rear or compress-rear", v =>
        {
            if (v is not ("droop" or "compress" or "droop-rear" or "compress-rear"))
                throw new OptionException("--pose needs droop, compress, droop-rear or compress-rear");
            RigPreviewScene.Compressed = v.StartsWith("compress", StringComparison.Ordinal);
            RigPreviewScene.ViewRear = v.EndsWith("-rear", StringComparison.Ordinal);
        }));
        AddOption(new Option("--touch", false, "show the on-screen touch controls (the pause menu switches them too)",
            _ => CarUIControl.DefaultTouchLayout = true));
        AddOption(new Option("--vehicle", true, "the small-vehicle bench's vehicle (" + string.Join(" ", LightCatalog.All.Select(v => v.Name)) + ")", v =>
        {
            if (!LightCatalog.All.Any(s => s.Name == v)) throw new OptionException("--vehicle needs a name from the small-vehicle list");
            LightPreviewScene.Vehicle = v!;
        }, "NAME"));
        AddOption(new Option("--weather", true, "the first weather of the drive and the maps: rain, clear or random", v => WeatherContent.ChosenStart = new WeatherContent.WeatherChoice(v switch
        {
            "rain" => true,
            "clear" => false,
            "random" => null,
            _ => throw new OptionException("--weather needs rain, clear or random"),
        }), "rain|clear|random"));
    }

    static float ParseNumber(string? text, string option, float min, float max)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value) || value < min || value > max)
            throw new OptionException(option + " needs a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
        return value;
    }

    /// <summary>An option's value that cannot be used; its message is shown to the user.</summary>
    public sealed class OptionException(string message) : Exception(message);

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
            try
            {
                opt.Apply(value);
            }
            catch (OptionException e)
            {
                return e.Message;
            }
        }
        return null;
    }
}
