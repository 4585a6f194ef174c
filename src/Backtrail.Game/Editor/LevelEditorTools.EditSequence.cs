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
    /// <summary>Called whenever the ground has moved, for what stands on it.</summary>
    public Action? groundMoved;
    /// <summary>The heights right after generation: taken from the terrain when the run starts, else written to it first.</summary>
    public float[,]? defHeights;
    /// <summary>The layer weights right after generation, likewise.</summary>
    public float[,,]? defWeights;
}

// The one sequence of a map's terrain edits after generation, in the order the map is built: height stamps,
// smooth stamps, paint stamps, the rock and water layers, scatter stamps, height paths, the layers again, then
// every other path in its order with the layers after each that changed ground or paint.
public static partial class LevelEditorTools
{
    public static IEnumerable<object?> ApplyMapEditsInSteps(MapEditRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var terrain = run.terrain;
        var res = run.res;
        var data = DataOf(terrain);
        int n = data.HeightmapResolution, a = data.AlphamapResolution;
        var heightStamps = run.stamps.Where(s => s.stampAction is ModAction.LandscapeRaising or ModAction.LandscapeLowering).ToList();
        var smoothStamps = run.stamps.Where(s => s.stampAction == ModAction.Smoothing).ToList();
        var paintStamps = run.stamps.Where(s => s.stampAction == ModAction.Painting).ToList();
        var objectStamps = run.objectStamp == null ? new List<TerrainStamp>()
            : run.stamps.Where(s => s.stampAction is ModAction.AddingExtraObjects or ModAction.RemovingExtraObjects).ToList();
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
        foreach (var pause in Stepwise(run, smoothStamps, "Applying smooth stamps", 9, s =>
                     ApplySmoothStampFast(terrain, work, s, res.stampTextures[s.stampTextureID].Width, Colours(s.stampTextureID))))
            yield return pause;
        data.SetHeights(0, 0, work);
        run.groundMoved?.Invoke();
        run.status?.Invoke("Applying texture stamps", 10, 0f);
        yield return null;

        // Painting on a working weight map.
        var position = terrain.GetPosition();
        var weights = data.GetAlphamaps(0, 0, a, a);
        foreach (var pause in Stepwise(run, paintStamps, "Applying texture stamps", 10, s =>
                     ApplyPaintStampFast(data, position, weights, Colours(s.stampTextureID), res.stampTextures[s.stampTextureID].Width,
                         s.stampRotation, new Vector3(s.stampPosition.X, s.stampPosition.Y, 0f), s.stampSize, s.extraInt)))
            yield return pause;
        data.SetAlphamaps(0, 0, weights);
        foreach (var pause in RockAndWater(run)) yield return pause;
        run.status?.Invoke("Applying trees/props stamps", 11, 0f);
        yield return null;

        foreach (var pause in Stepwise(run, objectStamps, "Applying trees/props stamps", 11, s => run.objectStamp!(s)))
            yield return pause;
        var heightPaths = run.paths.Where(p => p.pathAction is ModAction.LandscapeRaising or ModAction.LandscapeLowering).ToList();
        var otherPaths = run.paths.Where(p => p.pathAction is not (ModAction.LandscapeRaising or ModAction.LandscapeLowering)).ToList();
        run.status?.Invoke("Applying height paths", 12, 0f);
        yield return null;

        // Height paths in one pass, then every other path with a frame of its own.
        foreach (float f in ApplyAllHeightPathsInBands(terrain, heightPaths, run.defHeights, res.pathPatterns, run.pause))
        {
            run.status?.Invoke("Applying height paths", 12, f * 0.5f);
            yield return null;
        }
        foreach (var pause in RockAndWater(run)) yield return pause;
        run.groundMoved?.Invoke();
        for (int k = 0; k < otherPaths.Count; k++)
        {
            run.status?.Invoke("Applying other paths (" + k.ToString(CultureInfo.InvariantCulture) + "/" + otherPaths.Count.ToString(CultureInfo.InvariantCulture) + ")",
                12, 0.5f + 0.5f * k / otherPaths.Count);
            yield return null;
            foreach (var pause in ApplyOtherPath(run, otherPaths[k])) yield return pause;
        }
    }

    /// <summary>
    /// Applies a list of stamps in order, waiting a frame before every twentieth of the list (with its
    /// percentage) and whenever the frame's share of work is used up.
    /// </summary>
    static IEnumerable<object?> Stepwise(MapEditRun run, List<TerrainStamp> list, string text, int step, Action<TerrainStamp> apply)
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
            apply(list[k]);
        }
    }

    /// <summary>The rock and water layers repainted, spread over frames when the frame's share of work runs out.</summary>
    static IEnumerable<object?> RockAndWater(MapEditRun run)
    {
        var res = run.res;
        foreach (float _ in PaintRockAndWaterTexturesInBands(run.terrain, run.waterPlane, run.waterEnabled, run.frozenWater, res.underwaterTextureID,
                     res.rockTextureID, res.minRockAngle, res.maxRockAngle, run.mainTextureID, run.pause))
            yield return null;
    }

    static IEnumerable<object?> ApplyOtherPath(MapEditRun run, TerrainPath path)
    {
        var terrain = run.terrain;
        var patterns = run.res.pathPatterns;
        switch (path.pathAction)
        {
            case ModAction.Smoothing:
                ApplySmoothPath(terrain, path, patterns);
                foreach (var pause in RockAndWater(run)) yield return pause;
                run.groundMoved?.Invoke();
                break;
            case ModAction.Painting:
                ApplyPaintPath(terrain, path, patterns);
                foreach (var pause in RockAndWater(run)) yield return pause;
                break;
            // A scatter path needs two points to draw a point along it; shorter ones add nothing.
            case ModAction.AddingExtraObjects when path.pathPositions.Count >= 2:
            case ModAction.RemovingExtraObjects:
                run.objectPath?.Invoke(path);
                break;
        }
    }
}
