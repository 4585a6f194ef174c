/*
 * Reads a JSON list of object groups, hands it to an ObjectsPlacer in a loaded scene and turns the
 * errors logged during placement into the exit code. Run loads the scene first, then ReadGroups
 * builds the ObjectGroup list, with Str, Num and Bool reading single properties. The order matters
 * because a template may name an object of that scene. Unreadable or malformed input ends the run
 * with code 1 before a placer exists. With --out, the tree the placer leaves under its root name
 * is saved as OBJ.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>Scatters groups of objects over a scene's terrain and lists where each landed.</summary>
public sealed class ScatterCommand : IToolCommand
{
    public string Name => "scatter";
    public string Summary => "scatter groups of objects over a scene's terrain by texture, steepness, height and spacing";
    public string Usage =>
        SceneOptions.SceneUsage + "\n" +
        "  --groups FILE     the groups, a JSON array of objects with: template (a content path such as\n" +
        "                    \"Props/RockPile\", or a scene object's name), count, terrainTextures (layer names;\n" +
        "                    any one may match), minSteepness, minDistanceInterval, heightOffset, minHeight,\n" +
        "                    maxHeight, randomXRotation, randomYRotation, randomZRotation, alignByNormal\n" +
        "  --seed N          seed of the random draws (default 0), so a run can be repeated\n" +
        "  --out FILE        write the placed objects as OBJ, each shown mesh named by its path under\n" +
        "                    \"" + ObjectsPlacer.RootName + "\" (root/group#i/copy#k/part#n), for the content code to take over";

    public int Run(ToolArgs args, ToolContext context)
    {
        string groupsFile = args.Required("groups");
        int seed = args.Int("seed", 0);
        string? outFile = args.Text("out");
        // Must come before ReadGroups: its GameObject.Find fallback searches the loaded scene, so
        // earlier parsing would miss templates that are scene objects.
        SceneOptions.Load(args, context);
        PropContent.EnsureRegistered();
        string json;
        try { json = File.ReadAllText(groupsFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Err.WriteLine("scatter: cannot read " + groupsFile + ": " + e.Message);
            return 1;
        }
        List<ObjectGroup> groups;
        // JsonException covers text that is not JSON, FormatException the shape and type checks in
        // ReadGroups and its helpers; both end in exit code 1.
        try { groups = ReadGroups(json); }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            context.Err.WriteLine("scatter: " + groupsFile + " is not a list of groups: " + e.Message);
            return 1;
        }
        var placer = new GameObject("ObjectsPlacer").AddComponent<ObjectsPlacer>();
        placer.objectGroups = groups;
        placer.OnValidate();
        // Seeding directly before PlaceObjects keeps random draws made during loading or
        // validation from shifting the placement, so the same seed repeats it.
        Rand.Seed(seed);
        // Taken after loading and validation, so errors logged by those steps do not affect the
        // exit code; one more logged from here on makes it 1.
        int errors = context.LoggedErrors;
        placer.PlaceObjects();
        // When no object with the root name is found, no file is written, and that alone does not
        // change the exit code.
        if (outFile != null && GameObject.Find(ObjectsPlacer.RootName) is { } root) ObjWriter.SaveTree(outFile, root);
        return SceneOptions.Result(context, errors);
    }

    /// <summary>The groups of a JSON array; templates are looked up as content first, then as scene objects.</summary>
    public static List<ObjectGroup> ReadGroups(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new FormatException("the top level must be an array");
        var groups = new List<ObjectGroup>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            // One bad element rejects the whole list, since the exception leaves before anything
            // is returned. Property names not read below are ignored.
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException("every group must be an object");
            var g = new ObjectGroup();
            string? template = Str(e, "template");
            // A name found neither as content nor in the scene leaves the template null without an
            // error here.
            if (template != null) g.template = Content.Load<GameObject>(template) ?? GameObject.Find(template);
            g.count = Num(e, "count", 0f);
            if (e.TryGetProperty("terrainTextures", out var tex))
            {
                if (tex.ValueKind != JsonValueKind.Array) throw new FormatException("terrainTextures must be an array of names");
                foreach (var t in tex.EnumerateArray()) g.terrainTextures.Add(t.GetString() ?? "");
            }
            // Values outside the range are moved to the nearest bound instead of being rejected: a
            // steepness of 120 becomes 90, and a minHeight of 1.5 becomes 1.
            g.minSteepness = Math.Clamp(Num(e, "minSteepness", 0f), 0f, 90f);
            g.minDistanceInterval = Num(e, "minDistanceInterval", 0f);
            g.heightOffset = Num(e, "heightOffset", 0f);
            g.minHeight = Math.Clamp(Num(e, "minHeight", 0f), 0f, 1f);
            g.maxHeight = Math.Clamp(Num(e, "maxHeight", 0f), 0f, 1f);
            g.randomXRotation = Bool(e, "randomXRotation");
            g.randomYRotation = Bool(e, "randomYRotation");
            g.randomZRotation = Bool(e, "randomZRotation");
            g.alignByNormal = Bool(e, "alignByNormal");
            groups.Add(g);
        }
        return groups;
    }

    /// <summary>
    /// A value of another type counts as absent, so "template": 5 gives null, whereas Num and Bool
    /// throw on a wrong type.
    /// </summary>
    static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static float Num(JsonElement e, string name, float fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        // The kind is tested first because GetSingle throws InvalidOperationException on a
        // non-number, which Run does not catch. A number too large for a float, such as 1e40,
        // reads as infinity and is refused as well.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw new FormatException(name + " must be a number");
        return v.GetSingle();
    }

    static bool Bool(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException(name + " must be true or false"),
        };
    }
}
