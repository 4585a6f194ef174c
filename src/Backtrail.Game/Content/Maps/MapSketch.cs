using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A built-in map as its author lays it out: the generation values and the edits of a map description, props and
/// player routes by ground position (their heights come from the map's own terrain when the description is
/// composed), the built-in route events by waypoints, and the scene values a description does not carry (trees,
/// snow line, sky, fog).
/// </summary>
public sealed class MapSketch
{
    public readonly MapDescription Map = new();
    public string[] Trees = { MapTerrainContent.Fir, MapTerrainContent.Broadleaf };
    /// <summary>World height of the snow line (the terrain's base is at 0, unedited ground at 250 m).</summary>
    public float SnowLine = 10000f;
    /// <summary>The first weather: rain, clear, or drawn by the weather itself.</summary>
    public bool? Rain;
    public Color FogColor = new(0.7f, 0.76f, 0.82f);
    public Color Ambient = new(0.5f, 0.55f, 0.62f);
    public float FogEnd = 420f;

    readonly List<(int Id, float X, float Z, float Yaw, float Lift, Vector3 Scale)> _props = new();
    readonly List<(string Name, string Id, Vector2[] Points)> _playerRoutes = new();
    public readonly List<RouteSketch> Routes = new();

    public sealed record RouteSketch(string Name, Vector2[] Waypoints, string TrailName = "", bool Circuit = false);

    /// <summary>Moving decoration set on the ground once the map is built; not part of the description.</summary>
    public readonly List<DecorSketch> Decor = new();

    public sealed record DecorSketch(MapDecor.Kind Kind, float X, float Z, float Yaw = 0f);

    /// <summary>A moving decoration at (x, z): a wind pump with its trough, or a buoy on the water.</summary>
    public MapSketch Decoration(MapDecor.Kind kind, float x, float z, float yaw = 0f)
    {
        Decor.Add(new DecorSketch(kind, x, z, yaw));
        return this;
    }

    public MapSketch(string name, int seed, float size)
    {
        Map.mapName = name;
        Map.mapDescription = "Built-in map";
        Map.mapVisible = true;
        Map.author = "Backtrail";
        Map.seed = seed;
        Map.terrainSize = size;
        Map.bumpsStrength = 1f;
        Map.waterHeight = 0.45f;
    }

    public MapSketch Stamp(ModAction action, int shape, float x, float z, float size, float strength, int extra = 0, float rotation = 0f)
    {
        Map.stamps.Add(new TerrainStamp
        {
            stampAction = action, stampTextureID = shape, stampPosition = new Vector2(x, z), stampRotation = rotation,
            stampSize = size, stampStrength = strength, extraInt = extra,
        });
        return this;
    }

    public MapSketch Path(ModAction action, float width, float strength, int pattern, int extra, params (float X, float Z)[] points)
    {
        Map.paths.Add(new TerrainPath
        {
            pathAction = action, pathWidth = width, pathStrength = strength, pathPattern = pattern, extraInt = extra,
            pathPositions = points.Select(p => new Vector3(p.X, 0f, p.Z)).ToList(),
        });
        return this;
    }

    public MapSketch Mud(int shape, float x, float z, float size, float depth = 0.3f, float viscosity = 3f, float rotation = 0f)
    {
        Map.mudStamps.Add(new MudStamp { stampTextureID = shape, stampPosition = new Vector3(x, 0f, z), stampSize = size, stampRotation = rotation, mudDepth = depth, mudViscosity = viscosity });
        // Nothing stands in a mud hole or on its way in.
        return Stamp(ModAction.RemovingExtraObjects, EditorResourcesContent.StampSquare, x, z, size + 10f, 1f);
    }

    public MapSketch Prop(int id, float x, float z, float yaw = 0f, float lift = 0f, Vector3? scale = null)
    {
        _props.Add((id, x, z, yaw, lift, scale ?? Vector3.One));
        return this;
    }

    public MapSketch PlayerRoute(string name, string id, params (float X, float Z)[] points)
    {
        _playerRoutes.Add((name, id, points.Select(p => new Vector2(p.X, p.Z)).ToArray()));
        return this;
    }

    public MapSketch Route(string name, string trailName, params (float X, float Z)[] waypoints)
    {
        Routes.Add(new RouteSketch(name, waypoints.Select(p => new Vector2(p.X, p.Z)).ToArray(), trailName));
        return this;
    }

    /// <summary>A route that ends where it starts (no finish gate).</summary>
    public MapSketch Circuit(string name, string trailName, params (float X, float Z)[] waypoints)
    {
        Routes.Add(new RouteSketch(name, waypoints.Select(p => new Vector2(p.X, p.Z)).ToArray(), trailName, true));
        return this;
    }

    /// <summary>
    /// The map's description. Props and route checkpoints are set on the ground of the map's own relief, worked
    /// out on a scratch terrain of the current world (the same kernels the builder runs, so the same heights).
    /// </summary>
    public string Compose(LevelEditorResources res)
    {
        var scratchData = new TerrainData { Name = "Scratch", HeightmapResolution = MapTerrainContent.Resolution, Size = new Vector3(500f, 500f, 500f) };
        var go = Terrain.CreateTerrainGameObject(scratchData);
        try
        {
            var terrain = go.GetComponent<Terrain>()!;
            Relief(terrain, res);
            float Ground(float x, float z) => terrain.SampleHeight(new Vector3(x, 0f, z));
            Map.propsStrings = _props.Select(p => new PropLine
            {
                propID = p.Id,
                position = new Vector3(p.X, Ground(p.X, p.Z) + p.Lift, p.Z),
                eulerAngles = new Vector3(0f, p.Yaw, 0f),
                localScale = p.Scale,
                currentLift = p.Lift,
            }.Serialize()).ToList();
            Map.routeStrings = _playerRoutes.Select(r =>
            {
                var line = new RouteLine { routeName = r.Name, routeID = r.Id };
                foreach (var p in r.Points) line.checkpoints.Add(new Vector3(p.X, Ground(p.X, p.Y), p.Y));
                return line.Serialize();
            }).ToList();
            return Map.Write();
        }
        finally
        {
            Object.DestroyImmediate(go);
        }
    }

    /// <summary>The heights the builder makes of this map (generation, height and smoothing edits).</summary>
    void Relief(Terrain terrain, LevelEditorResources res)
    {
        var data = terrain.Data!;
        LevelEditorTools.ResetTerrain(terrain);
        LevelEditorTools.GenerateStampBasedTerrain(terrain, res.terrainGenerationStamps, Map.seed, Map.terrainSize, Map.flatCenter, Map.bumpsStrength);
        int n = data.HeightmapResolution;
        var def = data.GetHeights(0, 0, n, n);
        LevelEditorTools.ApplyAllHeightStamps(terrain, Map.stamps.Where(s => s.stampAction is ModAction.LandscapeRaising or ModAction.LandscapeLowering).ToList(), def, res.stampTextures);
        foreach (var s in Map.stamps.Where(s => s.stampAction == ModAction.Smoothing)) LevelEditorTools.ApplySmoothStamp(terrain, s, res.stampTextures);
        LevelEditorTools.ApplyAllHeightPaths(terrain, Map.paths.Where(p => p.pathAction is ModAction.LandscapeRaising or ModAction.LandscapeLowering).ToList(), def, res.pathPatterns);
        foreach (var p in Map.paths.Where(p => p.pathAction == ModAction.Smoothing)) LevelEditorTools.ApplySmoothPath(terrain, p, res.pathPatterns);
    }
}
