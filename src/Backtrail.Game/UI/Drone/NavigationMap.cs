using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The display's map panel: a top view of the map's widest terrain from two pictures (the ground and the routes
/// drawn over it), with an arrow for the player's vehicle and one per other player, each turned to its heading.
/// The panel measures <see cref="imageResolution"/> units across and its markers are anchored at its lower-left
/// corner, so a marker's anchored position is its vehicle's map coordinates.
/// </summary>
public class NavigationMap : Component, INavigationMap
{
    public const string PicturePrefix = "Map/";
    public const string BackgroundSuffix = "_MapBackground";
    public const string ElementsSuffix = "_MapElements";
    public const string NoTerrainError = "Terrain is not found";

    public Transform?[] OtherCars { get; set; } = Array.Empty<Transform?>();
    public Texture2D? EventStamp;
    public RectTransform? PlayerMarker;
    public Image? MapBackgroundImage, MapElementsImage;
    public Color StartStampColor = new(0.2f, 1f, 0.3f, 1f), FinishStampColor = new(1f, 0.25f, 0.2f, 1f);
    public Color PlayerMarkerColor = new(1f, 0.85f, 0.1f, 1f), OtherCarsMarkerColor = new(0.3f, 0.75f, 1f, 1f);
    public Terrain? terrain;
    public int imageResolution = 400;
    public Texture2D? texture;
    public Transform? PlayerCar;
    public List<RectTransform?>? OtherCarsMarkers;
    public float terrainSide;

    /// <summary>Map coordinates of a world point: truncated toward zero, both axes by the terrain's width.</summary>
    public static (int x, int y) MapPoint(Vector3 world, Vector3 terrainOrigin, float side, int resolution) =>
        ((int)((world.X - terrainOrigin.X) / side * resolution), (int)((world.Z - terrainOrigin.Z) / side * resolution));

    /// <summary>A marker's turn about the screen's normal for a vehicle of the given heading.</summary>
    public static float MarkerAngle(float yaw) => 90f - yaw;

    /// <summary>The widest active terrain of the scene; the first found among equally wide ones.</summary>
    public static Terrain? WidestTerrain()
    {
        Terrain? best = null;
        foreach (var t in Terrain.ActiveTerrains)
        {
            if (!t.IsAlive() || t.Data == null || !t.IsActiveAndEnabled) continue;
            if (best == null || t.Data.Size.X > best.Data!.Size.X) best = t;
        }
        return best;
    }

    protected override void Start()
    {
        terrain = WidestTerrain();
        if (terrain == null)
        {
            Log.Error(NoTerrainError);
            return;
        }
        terrainSide = terrain.Data!.Size.X;
        if (PlayerMarker.IsAlive() && PlayerMarker!.GetComponent<Graphic>() is { } g) g.Color = PlayerMarkerColor;
        string scene = SceneManager.ActiveScene?.Name ?? "";
        // A map without pictures of its own gets them drawn from its terrain and routes now.
        var background = LoadPicture(scene, BackgroundSuffix) ?? MinimapPainter.Background(terrain, imageResolution);
        var elements = LoadPicture(scene, ElementsSuffix) ?? BakeMap();
        Show(MapBackgroundImage, background);
        Show(MapElementsImage, elements);
    }

    static Texture2D? LoadPicture(string scene, string suffix)
    {
        string path = PicturePrefix + scene + suffix;
        return Content.Exists(path) ? Content.Load<Texture2D>(path) : null;
    }

    static void Show(Image? image, Texture2D? picture)
    {
        if (image == null || !image.IsAlive() || picture == null) return;
        image.Sprite = Sprite.Create(picture, new Rect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f));
    }

    protected override void Update()
    {
        if (terrain == null || !terrain.IsAlive()) return;
        if (!PlayerCar.IsAlive())
        {
            if (PlayerMarker.IsAlive()) PlayerMarker!.GameObject.SetActive(false);
            var v = VehicleLoader.Instance?.playerVehicle;
            PlayerCar = v.IsAlive() ? v!.Transform : null;
        }
        else if (PlayerMarker.IsAlive())
        {
            PlayerMarker!.GameObject.SetActive(true);
            Place(PlayerMarker, PlayerCar!);
        }

        if (OtherCarsMarkers != null && OtherCarsMarkers.Count == OtherCars.Length)
        {
            for (int i = 0; i < OtherCars.Length; i++)
                if (OtherCars[i].IsAlive() && OtherCarsMarkers[i].IsAlive()) Place(OtherCarsMarkers[i]!, OtherCars[i]!);
            return;
        }
        RebuildMarkers();
    }

    void Place(RectTransform marker, Transform vehicle)
    {
        var (x, y) = MapPoint(vehicle.Position, terrain!.Transform.Position, terrainSide, imageResolution);
        marker.AnchoredPosition = new Vector2(x, y);
        marker.LocalRotation = Quat.Euler(0f, 0f, MarkerAngle(vehicle.EulerAngles.Y));
    }

    void RebuildMarkers()
    {
        if (OtherCarsMarkers != null)
            foreach (var m in OtherCarsMarkers)
                if (m.IsAlive()) DestroyImmediate(m!.GameObject);
        OtherCarsMarkers = new List<RectTransform?>();
        if (OtherCars.Length == 0 || !PlayerMarker.IsAlive()) return;
        foreach (var _ in OtherCars)
        {
            var copy = Instantiate(PlayerMarker!.GameObject, PlayerMarker.Parent);
            copy.Name = "Other car marker";
            if (copy.GetComponent<Graphic>() is { } g) g.Color = OtherCarsMarkerColor;
            copy.SetActive(true);
            OtherCarsMarkers.Add((RectTransform)copy.Transform);
        }
    }

    /// <summary>
    /// Draws every route of the scene into a fresh transparent picture: start and finish stamps and the lines
    /// between the waypoints (closed for a circuit). Shown in the overlay image; the authoring tool saves it.
    /// </summary>
    public Texture2D? BakeMap()
    {
        terrain ??= WidestTerrain();
        if (terrain == null)
        {
            Log.Error(NoTerrainError);
            return null;
        }
        terrainSide = terrain.Data!.Size.X;
        texture = new Texture2D(imageResolution, imageResolution, TextureFormat.RGBA32, false);
        texture.SetPixels(new Color[imageResolution * imageResolution]);
        var stamp = EventStamp ?? MinimapPainter.DefaultStamp();
        var origin = terrain.Transform.Position;
        foreach (var route in FindObjectsOfType<Route>(false))
        {
            var points = route.Waypoints.Where(w => w.IsAlive())
                .Select(w => MapPoint(w.Position, origin, terrainSide, imageResolution)).ToList();
            if (points.Count == 0) continue;
            Stamp(stamp, points[0], StartStampColor);
            Stamp(stamp, route.Circuit ? points[0] : points[^1], FinishStampColor);
            for (int i = 0; i + 1 < points.Count; i++)
                DrawBresenhamsAlghorytmLine(points[i].x, points[i].y, points[i + 1].x, points[i + 1].y, route.RouteColor);
            if (route.Circuit && points.Count > 1)
                DrawBresenhamsAlghorytmLine(points[^1].x, points[^1].y, points[0].x, points[0].y, route.RouteColor);
        }
        texture.Apply();
        Show(MapElementsImage, texture);
        return texture;
    }

    void Stamp(Texture2D icon, (int x, int y) at, Color tint)
    {
        int w = icon.Width, h = icon.Height;
        for (int i = at.x - w / 2; i < at.x + w / 2; i++)
            for (int j = -h / 2; j < h / 2; j++)
                Put(i, at.y + j, icon.GetPixel(i + w / 2 - at.x, j + h / 2) * tint);
    }

    void Put(int x, int y, Color c)
    {
        if (texture == null || x < 0 || y < 0 || x >= texture.Width || y >= texture.Height) return;
        texture.SetPixel(x, y, c);
    }

    /// <summary>Integer line with both ends drawn; where |dx| = |dy| the y axis counts as the longer.</summary>
    public void DrawBresenhamsAlghorytmLine(int x, int y, int x2, int y2, Color color)
    {
        int w = x2 - x, h = y2 - y;
        int dx1 = Math.Sign(w), dy1 = Math.Sign(h), dx2 = Math.Sign(w), dy2 = 0;
        int longest = Math.Abs(w), shortest = Math.Abs(h);
        if (longest <= shortest)
        {
            (longest, shortest) = (shortest, longest);
            dy2 = Math.Sign(h);
            dx2 = 0;
        }
        int numerator = longest / 2;
        for (int i = 0; i <= longest; i++)
        {
            Put(x, y, color);
            numerator += shortest;
            if (numerator >= longest)
            {
                numerator -= longest;
                x += dx1;
                y += dy1;
            }
            else
            {
                x += dx2;
                y += dy2;
            }
        }
    }
}
