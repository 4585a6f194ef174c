using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// One run of a map's terrain edits over its generated ground, and what the caller hooks into it: the builder
/// shows its progress, spreads the work over frames and places the scatter edits; the editor runs it whole after
/// each edit, so the ground and texture layers it shows are the very floats a rebuild of the map gives.
/// </summary>
public sealed class MapEditRun
{
    public required Terrain terrain;
    public required LevelEditorResources res;
    public Transform? waterPlane;
    public bool waterEnabled, frozenWater;
    public int mainTextureID;
    public List<TerrainStamp> stamps = new();
    public List<TerrainPath> paths = new();
    /// <summary>Asked after each bounded piece of work: true when the frame's share of it is used up.</summary>
    public Func<bool> pause = static () => false;
    /// <summary>Hears a status text (null when only the progress moves), the build step it belongs to and how far within it.</summary>
    public Action<string?, int, float>? status;
    /// <summary>Applies a scatter stamp (adding or removing objects); without it scatter stamps are passed over.</summary>
    public Action<TerrainStamp>? objectStamp;
    /// <summary>Applies a scatter path; without it scatter paths are passed over.</summary>
    public Action<TerrainPath>? objectPath;
    /// <summary>Like <see cref="objectStamp"/>, for a caller that spreads each scatter edit over frames too (used instead of it when set).</summary>
    public Func<TerrainStamp, IEnumerable<object?>>? objectStampInSteps;
    /// <summary>Like <see cref="objectPath"/>, spread over frames (used instead of it when set).</summary>
    public Func<TerrainPath, IEnumerable<object?>>? objectPathInSteps;
    /// <summary>Called whenever the ground has moved, for what stands on it.</summary>
    public Action? groundMoved;
    /// <summary>Like <see cref="groundMoved"/>, for a caller that spreads that work over frames too (used instead of it when set).</summary>
    public Func<IEnumerable<object?>>? groundMovedInSteps;
    /// <summary>The heights right after generation: taken from the terrain when the run starts, else written to it first.</summary>
    public float[,]? defHeights;
    /// <summary>The layer weights right after generation, likewise.</summary>
    public float[,,]? defWeights;
    /// <summary>
    /// The ground kept from earlier runs over the same generated ground: a run starts from the latest one its
    /// edits still lead through, instead of from the beginning. Only for runs that place no scatter.
    /// </summary>
    public MapEditCheckpoints? checkpoints;
    /// <summary>Run the layer passes whole, spread over the cores (the same floats; for a caller that does not spread the run over frames).</summary>
    public bool parallel;
}

/// <summary>
/// The heights and layer weights at three points of a run (after the stamps and their layers, after the height
/// paths and theirs, and at the end), each with the edits that made it. The sequence runs every cell the same
/// way whatever was edited, so going on from a kept point gives the same floats as running from the start.
/// </summary>
public sealed class MapEditCheckpoints
{
    internal sealed record Ground(string StampsKey, string HeightPathsKey, string[] OtherPaths, float[,] Heights, float[,,] Weights);

    internal float[,]? baseHeights;
    internal float[,,]? baseWeights;
    internal Ground? afterStamps, afterHeightPaths, atEnd;

    /// <summary>How many runs started at each point: from the start, after the stamps, after the height paths, at the end of the last.</summary>
    public readonly int[] Starts = new int[4];

    public void Clear() => afterStamps = afterHeightPaths = atEnd = null;

    internal static Ground Take(TerrainData data, string stampsKey, string heightPathsKey, string[] otherPaths)
    {
        int n = data.HeightmapResolution, a = data.AlphamapResolution;
        return new Ground(stampsKey, heightPathsKey, otherPaths, data.GetHeights(0, 0, n, n), data.GetAlphamaps(0, 0, a, a));
    }

    internal static void Restore(TerrainData data, Ground g)
    {
        data.SetHeights(0, 0, g.Heights);
        data.SetAlphamaps(0, 0, g.Weights);
    }
}

// The one sequence of a map's terrain edits after generation, in the order the map is built: height stamps,
// smooth stamps, paint stamps, the rock and water layers, scatter stamps, height paths, the layers again, then
// every other path in its order with the layers after each that changed ground or paint.
public static partial class LevelEditorTools
{
    public static IEnumerable<object?> ApplyMapEditsInSteps(MapEditRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var data = DataOf(run.terrain);
        var heightStamps = run.stamps.Where(s => s.stampAction is ModAction.LandscapeRaising or ModAction.LandscapeLowering).ToList();
        var smoothStamps = run.stamps.Where(s => s.stampAction == ModAction.Smoothing).ToList();
        var paintStamps = run.stamps.Where(s => s.stampAction == ModAction.Painting).ToList();
        var objectStamps = run.objectStamp == null && run.objectStampInSteps == null ? new List<TerrainStamp>()
            : run.stamps.Where(s => s.stampAction is ModAction.AddingExtraObjects or ModAction.RemovingExtraObjects).ToList();
        var heightPaths = run.paths.Where(p => p.pathAction is ModAction.LandscapeRaising or ModAction.LandscapeLowering).ToList();
        var otherPaths = run.paths.Where(p => p.pathAction is not (ModAction.LandscapeRaising or ModAction.LandscapeLowering)).ToList();

        // Where to start: at the end of the last run when only other paths were added since, after the height
        // paths or after the stamps when the edits up to there are still the same, else from the beginning.
        var marks = run.checkpoints;
        if (marks != null && (run.objectStamp != null || run.objectPath != null || run.objectStampInSteps != null || run.objectPathInSteps != null))
            throw new ArgumentException("a run that places scatter starts from the generated ground", nameof(run));
        string stampsKey = "", heightPathsKey = "";
        string[] otherKeys = [];
        int start = 0, firstOther = 0;
        if (marks != null)
        {
            if (!ReferenceEquals(marks.baseHeights, run.defHeights) || !ReferenceEquals(marks.baseWeights, run.defWeights) || run.defHeights == null || run.defWeights == null)
            {
                marks.Clear();
                marks.baseHeights = run.defHeights;
                marks.baseWeights = run.defWeights;
            }
            // The layers' own settings count with the stamps: a change of them repaints from the start.
            string settings = string.Join(" ", run.waterEnabled, run.frozenWater, run.mainTextureID,
                WaterLevel(run.waterPlane).ToString("R", CultureInfo.InvariantCulture));
            stampsKey = settings + "\n" + string.Join("\n", heightStamps.Concat(smoothStamps).Concat(paintStamps).Select(x => x.Serialize()));
            heightPathsKey = string.Join("\n", heightPaths.Select(x => x.Serialize()));
            otherKeys = otherPaths.Select(x => x.Serialize()).ToArray();
            bool stampsSame = marks.afterStamps?.StampsKey == stampsKey;
            bool heightPathsSame = stampsSame && marks.afterHeightPaths is { } h && h.StampsKey == stampsKey && h.HeightPathsKey == heightPathsKey;
            if (heightPathsSame && marks.atEnd is { } end && end.StampsKey == stampsKey && end.HeightPathsKey == heightPathsKey
                && end.OtherPaths.Length <= otherKeys.Length && end.OtherPaths.SequenceEqual(otherKeys.Take(end.OtherPaths.Length)))
            {
                MapEditCheckpoints.Restore(data, end);
                start = 3;
                firstOther = end.OtherPaths.Length;
            }
            else if (heightPathsSame)
            {
                MapEditCheckpoints.Restore(data, marks.afterHeightPaths!);
                start = 2;
            }
            else if (stampsSame)
            {
                MapEditCheckpoints.Restore(data, marks.afterStamps!);
                start = 1;
            }
            marks.Starts[start]++;
            // What this run goes past is kept again as it gets there: a run that stops half way leaves nothing stale.
            marks.atEnd = null;
            if (start < 2) marks.afterHeightPaths = null;
            if (start < 1) marks.afterStamps = null;
        }

        if (start < 1)
        {
            foreach (var pause in StampsStage(run, heightStamps, smoothStamps, paintStamps, objectStamps)) yield return pause;
            if (marks != null) marks.afterStamps = MapEditCheckpoints.Take(data, stampsKey, "", []);
        }
        if (start < 2)
        {
            foreach (var pause in HeightPathsStage(run, heightPaths)) yield return pause;
            if (marks != null) marks.afterHeightPaths = MapEditCheckpoints.Take(data, stampsKey, heightPathsKey, []);
        }
        for (int k = firstOther; k < otherPaths.Count; k++)
        {
            run.status?.Invoke("Applying other paths (" + k.ToString(CultureInfo.InvariantCulture) + "/" + otherPaths.Count.ToString(CultureInfo.InvariantCulture) + ")",
                12, 0.5f + 0.5f * k / otherPaths.Count);
            yield return null;
            foreach (var pause in ApplyOtherPath(run, otherPaths[k])) yield return pause;
        }
        if (marks != null) marks.atEnd = MapEditCheckpoints.Take(data, stampsKey, heightPathsKey, otherKeys);
    }

    /// <summary>From the generated ground: height, smooth and paint stamps, the layers, then the scatter stamps.</summary>
    static IEnumerable<object?> StampsStage(MapEditRun run, List<TerrainStamp> heightStamps, List<TerrainStamp> smoothStamps, List<TerrainStamp> paintStamps,
        List<TerrainStamp> objectStamps)
    {
        var terrain = run.terrain;
        var res = run.res;
        var data = DataOf(terrain);
        int n = data.HeightmapResolution, a = data.AlphamapResolution;
        run.status?.Invoke("Applying height stamps", 8, 0f);
        yield return null;

        // The heights right after generation are the base of every height edit.
        if (run.defHeights == null) run.defHeights = data.GetHeights(0, 0, n, n);
        else data.SetHeights(0, 0, run.defHeights);
        if (run.defWeights == null) run.defWeights = data.GetAlphamaps(0, 0, a, a);
        else data.SetAlphamaps(0, 0, run.defWeights);
        foreach (float f in ApplyAllHeightStampsInBands(terrain, heightStamps, run.defHeights, res.stampTextures, run.pause))
        {
            run.status?.Invoke("Applying height stamps", 8, f);
            yield return null;
        }
        run.status?.Invoke("Applying smooth stamps", 9, 0f);
        yield return null;

        // Smoothing on a working grid, each shape's pixels read once.
        var colours = new Color[]?[res.stampTextures.Length];
        Color[] Colours(int k) => colours[k] ??= res.stampTextures[k].GetPixels();
        var work = data.GetHeights(0, 0, n, n);
        foreach (var pause in Stepwise(run, smoothStamps, "Applying smooth stamps", 9, s => Once(() =>
                     ApplySmoothStampFast(terrain, work, s, res.stampTextures[s.stampTextureID].Width, Colours(s.stampTextureID)))))
            yield return pause;
        data.SetHeights(0, 0, work);
        foreach (var pause in GroundMoved(run)) yield return pause;
        run.status?.Invoke("Applying texture stamps", 10, 0f);
        yield return null;

        // Painting on a working weight map.
        var position = terrain.GetPosition();
        var weights = data.GetAlphamaps(0, 0, a, a);
        foreach (var pause in Stepwise(run, paintStamps, "Applying texture stamps", 10, s => Once(() =>
                     ApplyPaintStampFast(data, position, weights, Colours(s.stampTextureID), res.stampTextures[s.stampTextureID].Width,
                         s.stampRotation, new Vector3(s.stampPosition.X, s.stampPosition.Y, 0f), s.stampSize, s.extraInt))))
            yield return pause;
        data.SetAlphamaps(0, 0, weights);
        foreach (var pause in RockAndWater(run)) yield return pause;
        run.status?.Invoke("Applying trees/props stamps", 11, 0f);
        yield return null;

        // A scatter stamp places up to a thousand objects and re-seats every one standing: the caller that can
        // spreads each over frames, so a map of many large ones never holds a frame for long.
        foreach (var pause in Stepwise(run, objectStamps, "Applying trees/props stamps", 11,
                     s => run.objectStampInSteps != null ? run.objectStampInSteps(s) : Once(() => run.objectStamp!(s))))
            yield return pause;
    }

    /// <summary>The height paths in one pass, then the layers.</summary>
    static IEnumerable<object?> HeightPathsStage(MapEditRun run, List<TerrainPath> heightPaths)
    {
        run.status?.Invoke("Applying height paths", 12, 0f);
        yield return null;

        // Height paths in one pass, then every other path with a frame of its own.
        foreach (float f in ApplyAllHeightPathsInBands(run.terrain, heightPaths, run.defHeights!, run.res.pathPatterns, run.pause))
        {
            run.status?.Invoke("Applying height paths", 12, f * 0.5f);
            yield return null;
        }
        foreach (var pause in RockAndWater(run)) yield return pause;
        foreach (var pause in GroundMoved(run)) yield return pause;
    }

    /// <summary>
    /// Applies a list of stamps in order, waiting a frame before every twentieth of the list (with its
    /// percentage) and whenever the frame's share of work is used up.
    /// </summary>
    static IEnumerable<object?> Stepwise(MapEditRun run, List<TerrainStamp> list, string text, int step, Func<TerrainStamp, IEnumerable<object?>> apply)
    {
        int threshold = list.Count / 20;
        for (int k = 0; k < list.Count; k++)
        {
            if (threshold >= 1 && k % threshold == 0)
            {
                run.status?.Invoke(text + " (" + (k * 100 / list.Count).ToString(CultureInfo.InvariantCulture) + "%)", step, (float)k / list.Count);
                yield return null;
            }
            else if (run.pause())
            {
                run.status?.Invoke(null, step, (float)k / list.Count);
                yield return null;
            }
            foreach (var pause in apply(list[k])) yield return pause;
        }
    }

    /// <summary>A piece of work that is done in one go, as a step sequence of no pauses.</summary>
    static IEnumerable<object?> Once(Action work)
    {
        work();
        return [];
    }

    static IEnumerable<object?> GroundMoved(MapEditRun run)
    {
        if (run.groundMovedInSteps != null) return run.groundMovedInSteps();
        run.groundMoved?.Invoke();
        return [];
    }

    /// <summary>The rock and water layers repainted, spread over frames when the frame's share of work runs out.</summary>
    static IEnumerable<object?> RockAndWater(MapEditRun run)
    {
        var res = run.res;
        foreach (float _ in PaintRockAndWaterTexturesInBands(run.terrain, run.waterPlane, run.waterEnabled, run.frozenWater, res.underwaterTextureID,
                     res.rockTextureID, res.minRockAngle, res.maxRockAngle, run.mainTextureID, run.pause, run.parallel))
            yield return null;
    }

    static IEnumerable<object?> ApplyOtherPath(MapEditRun run, TerrainPath path)
    {
        var terrain = run.terrain;
        var patterns = run.res.pathPatterns;
        switch (path.pathAction)
        {
            case ModAction.Smoothing:
                foreach (var pause in ApplySmoothPathInSteps(terrain, path, patterns, run.pause)) yield return pause;
                foreach (var pause in RockAndWater(run)) yield return pause;
                foreach (var pause in GroundMoved(run)) yield return pause;
                break;
            case ModAction.Painting:
                foreach (var pause in ApplyPaintPathInSteps(terrain, path, patterns, run.pause)) yield return pause;
                foreach (var pause in RockAndWater(run)) yield return pause;
                break;
            // A scatter path needs two points to draw a point along it; shorter ones add nothing.
            case ModAction.AddingExtraObjects when path.pathPositions.Count >= 2:
            case ModAction.RemovingExtraObjects:
                if (run.objectPathInSteps != null)
                    foreach (var pause in run.objectPathInSteps(path)) yield return pause;
                else run.objectPath?.Invoke(path);
                break;
        }
    }
}
