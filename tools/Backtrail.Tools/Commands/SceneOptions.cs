using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>The options the scene commands share: which scene, which objects, where the result goes.</summary>
internal static class SceneOptions
{
    public const string SceneUsage = "  --scene NAME      the scene to work in (default " + ToolScenes.Sample + ")";
    public const string Usage = SceneUsage + "\n  --objects A,B     the objects to process, by name";

    public static void Load(ToolArgs args, ToolContext context) => context.LoadScene(args.Text("scene") ?? ToolScenes.Sample);

    /// <summary>The named objects; a name the scene lacks is kept as a missing slot, which the tools report.</summary>
    public static List<GameObject?> Objects(ToolArgs args, ToolContext context)
        => args.List("objects").Select(n => n.Length == 0 ? null : GameObject.Find(n)).ToList();

    /// <summary>0 when the run logged no error, else 1.</summary>
    public static int Result(ToolContext context, int errorsBefore) => context.LoggedErrors > errorsBefore ? 1 : 0;
}
