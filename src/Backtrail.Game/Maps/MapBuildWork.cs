using System.Globalization;

namespace Backtrail.Game;

/// <summary>
/// How much work a map's build asks for, reckoned from its description alone before anything is built: the
/// scatter objects its edits place, the re-seating of every scatter object that follows each edit that places
/// objects or moves the ground (so a map of many large scatter edits costs with the square of their number), the
/// trees it plants and the terrain cells its stamps and paths go over. The counts in a description are capped by
/// the reader, but not what each edit places; this is what bounds that, so a map from another player cannot keep
/// a device building for hours.
/// </summary>
public sealed class MapBuildWork
{
    /// <summary>Work units of one scatter object made and placed (an object with its parts, against a move of one).</summary>
    public const long UnitsPerObjectPlaced = 16;
    /// <summary>Terrain cells gone over per work unit.</summary>
    public const long CellsPerUnit = 256;
    /// <summary>
    /// The most work a map may ask for: over four times what the map of every count at the reader's caps needs
    /// (a sixth of each kind of edit) and a hundred times a built-in map, but a few dozen scatter stamps the size
    /// of the terrain at the largest strength go beyond it.
    /// </summary>
    public const long MaxUnits = 1_500_000;
    /// <summary>Shown on screen when a map asks for more than <see cref="MaxUnits"/>.</summary>
    public const string TooMuchWorkMessage = "This map asks for too much work to build";

    /// <summary>Height grid side assumed when there is no terrain to ask.</summary>
    public const int DefaultGridSide = MapTerrainContent.Resolution;

    public long objectsPlaced, reseats, treesPlanted, cells;

    /// <summary>The whole in work units.</summary>
    public long Units => objectsPlaced * UnitsPerObjectPlaced + reseats + treesPlanted + cells / CellsPerUnit;

    public bool TooMuch => Units > MaxUnits;

    /// <summary>The reckoning, for the log.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Units} work units, at most {MaxUnits} ({objectsPlaced} scatter objects placed, {reseats} re-seated, {treesPlanted} trees, {cells} terrain cells)");

    /// <summary>
    /// The work of building <paramref name="map"/> with the scatter families of <paramref name="families"/> on a
    /// height grid <paramref name="gridSide"/> cells a side. Every figure is an upper bound of what the build does,
    /// in the order it does it: the generated scatter, the stamps (scatter stamps after the ground stamps), the
    /// height paths, every other path in order, the last re-seat.
    /// </summary>
    public static MapBuildWork Of(MapDescription map, ExtraObjectArray[] families, int gridSide)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(families);
        var w = new MapBuildWork();
        float size = map.terrainSize > 0f ? map.terrainSize : 1f;
        long gridCells = (long)gridSide * gridSide;
        // Scatter objects standing at each point: the generation places at most its attempts per used slot.
        long standing = 0;
        foreach (var slot in map.usedExtraObjects)
            if (slot != null && slot.arrayID != -1) standing += LevelEditorTools.ScatterAttemptsPerSlot;
        w.reseats += standing;

        long Cells(float extentX, float extentZ)
        {
            double fx = Math.Min(1.0, Math.Max(0.0, extentX / size)), fz = Math.Min(1.0, Math.Max(0.0, extentZ / size));
            return (long)Math.Ceiling(fx * fz * gridCells);
        }
        void Add(int family, float treeCount, float strength, float area)
        {
            if (family == -1)
            {
                w.treesPlanted += Math.Clamp(MapText.Truncate(treeCount), 0, LevelEditorTools.EditAttempts);
                return;
            }
            var set = families.Length == 0 ? null : families[Math.Clamp(family, 0, families.Length - 1)];
            double wanted = strength * ((set?.baseObjectsCount ?? 0) / (double)(size / area));
            long placed = wanted >= 1 ? (long)Math.Min(LevelEditorTools.EditAttempts, Math.Floor(wanted)) : 0;
            w.objectsPlaced += placed;
            standing += placed;
            // Every object added or not, the edit re-seats what stands.
            w.reseats += standing;
        }

        // The ground stamps, each over its square; the ground moved once after the smoothing.
        foreach (var s in map.stamps)
            if (s.stampAction is ModAction.LandscapeRaising or ModAction.LandscapeLowering or ModAction.Smoothing or ModAction.Painting)
                w.cells += Cells(2f * s.stampSize, 2f * s.stampSize);
        w.reseats += standing;
        foreach (var s in map.stamps)
        {
            if (s.stampAction == ModAction.AddingExtraObjects) Add(s.extraInt, s.stampSize * 0.5f * s.stampStrength, s.stampStrength, s.stampSize);
            else if (s.stampAction == ModAction.RemovingExtraObjects) w.cells += Cells(2f * s.stampSize, 2f * s.stampSize);
        }
        // The height paths in one pass over the grid, then the ground moved.
        if (map.paths.Any(p => p.pathAction is ModAction.LandscapeRaising or ModAction.LandscapeLowering)) w.cells += gridCells;
        w.reseats += standing;
        foreach (var p in map.paths)
        {
            var pts = p.pathPositions;
            if (pts.Count > 0)
            {
                float minX = pts.Min(q => q.X), maxX = pts.Max(q => q.X), minZ = pts.Min(q => q.Z), maxZ = pts.Max(q => q.Z);
                w.cells += Cells(maxX - minX + 2f * p.pathWidth, maxZ - minZ + 2f * p.pathWidth);
            }
            switch (p.pathAction)
            {
                case ModAction.Smoothing:
                    w.reseats += standing;
                    break;
                case ModAction.AddingExtraObjects when pts.Count >= 2:
                    float area = LevelEditorTools.GetPathAreaSize(p);
                    Add(p.extraInt, area * 0.5f * p.pathStrength, p.pathStrength, area);
                    break;
            }
        }
        w.reseats += standing;
        return w;
    }
}
