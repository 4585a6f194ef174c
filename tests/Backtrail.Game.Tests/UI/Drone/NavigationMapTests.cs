/*
 * Tests the navigation map: turning world positions into picture pixels, moving the vehicle
 * markers, and baking routes into a texture. MapWorld supplies a 200 m terrain starting at (-100,
 * -100) and a map panel built on the HUD; the baked picture is 400 pixels wide. One metre is
 * therefore two pixels, and a world coordinate c lands on (c + 100) * 2, which is where the
 * expected numbers below come from. Marker tests step the host so the map updates itself, while
 * baking tests call BakeMap directly.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class NavigationMapTests
{
    /// <summary>
    /// The host is a field initialiser, so it exists before the constructor body creates any
    /// object. The preference store is set first in that body, ahead of every component that might
    /// read it.
    /// </summary>
    sealed class MapWorld : IDisposable
    {
        public readonly HeadlessHost Host = new();
        readonly PrefStore _store = PrefStore.InMemory();
        public readonly NavigationMap Map;
        public readonly Terrain Ground;
        public readonly CarUIControl Hud;

        public MapWorld()
        {
            Prefs.Store = _store;
            var data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(200f, 10f, 200f) };
            var t = Terrain.CreateTerrainGameObject(data);
            t.Transform.Position = new Vector3(-100f, 0f, -100f);
            Ground = t.GetComponent<Terrain>()!;
            // A smaller terrain beside it is not the one the map shows.
            Terrain.CreateTerrainGameObject(new TerrainData { HeightmapResolution = 17, Size = new Vector3(50f, 10f, 50f) });
            var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
            Hud = new GameObject("Hud").AddComponent<CarUIControl>();
            // BuildPanel has to run before the next line, which reads the Hud.Map it fills in.
            MinimapPainter.BuildPanel(Hud, (RectTransform)canvas.Transform);
            Map = Hud.Map!.GetComponent<NavigationMap>()!;
        }

        public void Dispose()
        {
            // The host goes first, so the store is still open while the host shuts down.
            Host.Dispose();
            _store.Dispose();
        }
    }

    /// <summary>
    /// Height plays no part. Each axis is the offset from the terrain corner, divided by the size
    /// and multiplied by the picture width: 99.9 gives 199.9 / 200 * 400 = 399.8, cut to 399. For
    /// -100.7 the result is -1.4, which truncates to -1 where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 200, 200)]
    [InlineData(-100f, -100f, 0, 0)]
    [InlineData(-99.9f, 99.9f, 0, 399)]
    // Outside the terrain: outside the picture, not clamped; truncated toward zero.
    [InlineData(-100.7f, 150f, -1, 500)]
    [InlineData(-100.3f, -110f, 0, -20)]
    public void World_points_map_to_picture_coordinates(float x, float z, int mx, int my)
    {
        Assert.Equal((mx, my), NavigationMap.MapPoint(new Vector3(x, 5f, z), new Vector3(-100f, 0f, -100f), 200f, 400));
    }

    [Fact]
    public void Markers_follow_the_vehicles_turned_to_their_headings_and_are_rebuilt_when_players_change()
    {
        using var w = new MapWorld();
        var loader = new GameObject("Spawner").AddComponent<VehicleLoader>();
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(50f, 3f, -50f);
        loader.SetPlayerVehicle(car);
        w.Host.Step();
        w.Hud.ToggleMap(); // the display starts with the map closed
        w.Host.Step(2);
        Assert.Same(w.Ground, w.Map.terrain);
        var marker = w.Map.PlayerMarker!;
        Assert.True(marker.GameObject.ActiveSelf);
        // x is (50 + 100) * 2 = 300 and z is (-50 + 100) * 2 = 100.
        Assert.Equal(new Vector2(300f, 100f), marker.AnchoredPosition);
        // The marker's angle is 90 minus the vehicle's yaw: yaw 0 gives 90 here, and yaw 90 gives
        // 0 below.
        Assert.Equal(90f, marker.LocalEulerAngles.Z, 2); // heading along z

        car.Transform.Rotation = Quat.Euler(0f, 90f, 0f); // heading along x
        w.Host.Step();
        Assert.Equal(0f, marker.LocalEulerAngles.Z, 2);

        var a = new GameObject("A");
        var b = new GameObject("B");
        a.Transform.Position = new Vector3(-100f, 0f, 0f);
        b.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        w.Map.OtherCars = [a.Transform, b.Transform];
        w.Host.Step(2);
        // Copied with ToList, so the old markers can still be examined after the map has replaced
        // its own list.
        var first = w.Map.OtherCarsMarkers!.ToList();
        Assert.Equal(2, first.Count);
        Assert.Equal(new Vector2(0f, 200f), first[0]!.AnchoredPosition);
        Assert.Equal(270f, first[1]!.LocalEulerAngles.Z, 2); // 90 − 180, read back in 0..360
        Assert.Equal(w.Map.OtherCarsMarkerColor, first[0]!.GetComponent<Image>()!.Color);

        // A player leaves: every other marker is made again from the player's.
        w.Map.OtherCars = [b.Transform];
        w.Host.Step();
        Assert.All(first, m => Assert.False(m.IsAlive()));
        Assert.Single(w.Map.OtherCarsMarkers!);
        Assert.Same(marker.Parent, w.Map.OtherCarsMarkers![0]!.Parent);
    }

    [Fact]
    public void Baking_draws_routes_with_stamps_and_closes_a_circuit()
    {
        using var w = new MapWorld();
        // A solid white stamp takes on the tint unchanged, so baked pixels can be compared with
        // the stamp colours directly.
        w.Map.EventStamp = Solid(3, 3);
        Route("Open", new Color(1f, 0f, 0f, 1f), false, new(-50f, 0f, -50f), new(-50f, 0f, 50f));
        // The corners land on (200,200), (300,200) and (300,300). No waypoint pair describes the
        // way back, so a blue pixel at (250,250) can come only from the circuit being closed.
        Route("Loop", new Color(0f, 0f, 1f, 1f), true, new(0f, 0f, 0f), new(50f, 0f, 0f), new(50f, 0f, 50f));
        var t = w.Map.BakeMap()!;
        Assert.Equal(400, t.Width);
        Assert.Equal(0f, t.GetPixel(10, 390).a); // untouched: transparent black
        // Open route: red line from (100,100) to (100,300), start and finish stamps at its ends.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), t.GetPixel(100, 200));
        // (99,99) lies beside the red line, which stays on x = 100, so only the stamp can have
        // coloured it.
        Near(w.Map.StartStampColor, t.GetPixel(99, 99)); // a 3-pixel stamp covers 2×2: halves truncate
        Near(w.Map.FinishStampColor, t.GetPixel(99, 299));
        // Circuit: the closing diagonal from (300,300) back to (200,200), and its finish stamp on its start.
        Assert.Equal(new Color(0f, 0f, 1f, 1f), t.GetPixel(250, 250));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), t.GetPixel(300, 250));
        Near(w.Map.FinishStampColor, t.GetPixel(199, 199));
    }

    [Theory]
    [InlineData(0, 0, 4, 2, new[] { 0, 0, 1, 1, 2, 1, 3, 2, 4, 2 })]
    [InlineData(0, 0, 2, 2, new[] { 0, 0, 1, 1, 2, 2 })]
    [InlineData(3, -8, 3, -12, new[] { 3, -8, 3, -9, 3, -10 })] // below the picture: not drawn
    public void Lines_draw_both_ends_with_integer_steps(int x, int y, int x2, int y2, int[] drawn)
    {
        using var w = new MapWorld();
        // Baking creates the texture the line is drawn into. This world has no routes, so the
        // picture starts empty and the count below sees nothing but the line.
        w.Map.BakeMap();
        var colour = new Color(0f, 1f, 0f, 1f);
        // Shifting by 10 keeps most points inside the picture. The third line runs from y = 2 down
        // to y = -2, so rows 2, 1 and 0 are drawn and the two below zero are dropped.
        w.Map.DrawBresenhamsAlghorytmLine(x + 10, y + 10, x2 + 10, y2 + 10, colour);
        for (int i = 0; i < drawn.Length; i += 2) Assert.Equal(colour, w.Map.texture!.GetPixel(drawn[i] + 10, drawn[i + 1] + 10));
        // The listed pixels alone would not reveal extra ones, so the whole corner around the line
        // is counted. The array holds x, y pairs: 10 numbers mean 5 pixels.
        int count = 0;
        for (int py = 0; py < 30; py++)
            for (int px = 0; px < 30; px++)
                if (w.Map.texture!.GetPixel(px, py) == colour) count++;
        Assert.Equal(drawn.Length / 2, count);
    }

    [Fact]
    public void Without_a_terrain_the_map_stays_idle_and_says_so()
    {
        // A bare host instead of MapWorld, which would bring terrains along. The log capture
        // starts before the map exists, so a message from its first frame is caught.
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var map = new GameObject("Map").AddComponent<NavigationMap>();
        host.Step(2);
        Assert.Null(map.terrain);
        Assert.Null(map.BakeMap());
        Assert.Contains(log.Entries, e => e.Message.Contains(NavigationMap.NoTerrainError));
    }

    /// <summary>
    /// The differences of the four channels are summed. Rounding to eight-bit channels would add at
    /// most about 0.008, well inside the limit.
    /// </summary>
    static void Near(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b) + MathF.Abs(expected.a - actual.a) < 0.02f,
            "expected " + expected + ", got " + actual);

    static Texture2D Solid(int w, int h)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, Color.white);
        return t;
    }

    /// <summary>
    /// Nothing hands the route to the map: BakeMap has to find it by itself, so routes must be
    /// created before baking. The order of the points is the order in which they are joined.
    /// </summary>
    static void Route(string name, Color colour, bool circuit, params Vector3[] points)
    {
        var r = new GameObject(name).AddComponent<Route>();
        r.RouteColor = colour;
        r.Circuit = circuit;
        foreach (var p in points)
        {
            var wp = new GameObject("Waypoint");
            wp.Transform.Position = p;
            r.Waypoints.Add(wp.Transform);
        }
    }
}
