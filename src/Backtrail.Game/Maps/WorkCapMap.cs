using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A description asking for everything the reader allows: every count at its cap, densities at their maximum.
/// The heaviest map a player's device can be asked to build; used to check that no frame of a build blocks.
/// </summary>
public static class WorkCapMap
{
    public static MapDescription Description()
    {
        var rng = new RandomGenerator(11);
        var map = new MapDescription
        {
            mapName = "Caps", seed = 1, terrainSize = 1000f, bumpsStrength = 1f, treesDensity = MapDescription.MaxDensity,
            waterEnabled = true, waterHeight = 0.49f,
        };
        for (int i = 0; i < 3; i++) map.usedExtraObjects[i] = new ExtraObjectReference { arrayID = i, density = MapDescription.MaxDensity };
        Vector2 P() => new(rng.Range(20f, 980f), rng.Range(20f, 980f));
        for (int i = 0; i < MapDescription.MaxMudStamps; i++)
        {
            var p = P();
            map.mudStamps.Add(new MudStamp { stampTextureID = i % 3, stampPosition = new Vector3(p.X, 0f, p.Y), stampSize = rng.Range(5f, 20f), mudDepth = 0.3f, mudViscosity = 3f });
        }
        for (int i = 0; i < MapDescription.MaxStamps; i++)
            map.stamps.Add(new TerrainStamp
            {
                stampAction = (ModAction)(i % 6), stampTextureID = i % 6, stampPosition = P(), stampRotation = rng.Range(0, 360),
                stampSize = rng.Range(10f, 60f), stampStrength = rng.Range(0.2f, 1f), extraInt = i % 6 == 3 ? i % 8 : i % 6 == 4 ? i % 4 - 1 : 0,
            });
        int perPath = MapDescription.MaxPathPoints / MapDescription.MaxPaths;
        for (int i = 0; i < MapDescription.MaxPaths; i++)
        {
            var start = P();
            var points = new List<Vector3>();
            for (int k = 0; k < perPath; k++) points.Add(new Vector3((int)(start.X + k * 20f) % 1000, 0f, (int)(start.Y + k * 7f) % 1000));
            map.paths.Add(new TerrainPath { pathAction = (ModAction)(i % 6), pathPositions = points, pathWidth = 10f, pathStrength = 0.5f, pathPattern = i % 4, extraInt = i % 6 == 3 ? 1 : 0 });
        }
        for (int i = 0; i < MapDescription.MaxProps; i++)
        {
            var p = P();
            map.propsStrings.Add(new PropLine { propID = i % 11, position = new Vector3(p.X, 260f, p.Y), localScale = Vector3.One }.Serialize());
        }
        for (int r = 0; r < MapDescription.MaxRoutes; r++)
        {
            var line = new RouteLine { routeName = "Route " + r, routeID = "abcdefghij" };
            for (int k = 0; k < MapDescription.MaxCheckpoints; k++) { var p = P(); line.checkpoints.Add(new Vector3(p.X, 260f, p.Y)); }
            map.routeStrings.Add(line.Serialize());
        }
        return map;
    }

    /// <summary>
    /// A small description that asks for the most work a scatter edit can: every stamp a scatter stamp the size of
    /// the terrain at the largest strength, so each places up to a thousand objects and re-seats every one standing.
    /// At the reader's stamp cap it is far past the build's work cap (<see cref="MapBuildWork"/>).
    /// </summary>
    public static MapDescription HugeScatter(int stamps = MapDescription.MaxStamps)
    {
        var map = new MapDescription { mapName = "Huge scatter", seed = 9, terrainSize = 1000f, bumpsStrength = 0.5f, waterHeight = 0.3f };
        for (int i = 0; i < stamps; i++)
            map.stamps.Add(new TerrainStamp
            {
                stampAction = ModAction.AddingExtraObjects, stampPosition = new Vector2(500f, 500f), stampSize = 1000f,
                stampStrength = MapDescription.MaxDensity, extraInt = i % 4,
            });
        map.propsStrings.Add(new PropLine { propID = 0, position = new Vector3(500f, 250f, 500f), localScale = Vector3.One }.Serialize());
        return map;
    }
}
