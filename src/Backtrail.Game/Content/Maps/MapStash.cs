using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The hidden crates of a built-in map: a fixed layout (the same on every load) of crates of every size beside
/// the map's route waypoints, where a player driving the map passes, five field-find crates and the stash manager.
/// </summary>
public static class MapStash
{
    static readonly (CrateSize Size, int Count)[] Layout = [(CrateSize.Small, 10), (CrateSize.Medium, 7), (CrateSize.Large, 6)];

    /// <summary>Places the crates and the manager, a crate per step, for a build that spreads its work over frames.</summary>
    public static IEnumerable<object?> PlaceInSteps(MapSketch sketch, Terrain terrain)
    {
        // The manager is there first for the crates to report to as they start, and wakes once all are placed.
        var manager = new GameObject("StashManager").AddComponent<StashManager>();
        manager.Enabled = false;
        var holder = new GameObject("Stash crates").Transform;
        var spots = sketch.Routes.SelectMany(r => r.Waypoints).ToList();
        float size = sketch.Map.terrainSize;
        if (spots.Count == 0) spots.Add(new Vector2(size * 0.5f, size * 0.5f));
        var random = new RandomGenerator(sketch.Map.mapName.Aggregate(17, (h, c) => h * 31 + c));
        int next = 0;
        void Put(GameObject crate)
        {
            var spot = spots[next++ % spots.Count];
            float angle = random.Range(0f, MathF.PI * 2f);
            float distance = random.Range(7f, 14f);
            var p = new Vector2(Math.Clamp(spot.X + MathF.Cos(angle) * distance, 5f, size - 5f), Math.Clamp(spot.Y + MathF.Sin(angle) * distance, 5f, size - 5f));
            crate.Transform.SetParent(holder, false);
            crate.Transform.Position = new Vector3(p.X, terrain.SampleHeight(new Vector3(p.X, 0f, p.Y)), p.Y);
            crate.Transform.Rotation = Quat.Euler(0f, random.Range(0f, 360f), 0f);
        }
        foreach (var (crateSize, count) in Layout)
            for (int i = 0; i < count; i++)
            {
                Put(StashCrateContent.Create(crateSize));
                yield return null;
            }
        for (int id = 1; id <= FieldFind.FieldFindNames.Length; id++)
        {
            Put(StashCrateContent.Create(CrateSize.Vehicle, id));
            yield return null;
        }
        manager.Enabled = true;
    }
}
