using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Pictures of the map panel that a map may lack: the ground seen from above (its layers' colours, shaded by
/// slope, trees as dark dots), the route stamp and the marker arrow.
/// </summary>
public static class MinimapPainter
{
    /// <summary>A top view of the terrain, <paramref name="resolution"/> pixels square, row 0 at the terrain's south edge.</summary>
    public static Texture2D Background(Terrain terrain, int resolution)
    {
        var data = terrain.Data!;
        var layerColours = data.TerrainLayers.Select(AverageColour).ToArray();
        int ar = data.AlphamapResolution;
        float[,,] weights = layerColours.Length > 0 && ar > 0 ? data.GetAlphamaps(0, 0, ar, ar) : new float[0, 0, 0];
        var light = Vec3.Normalize(new Vector3(-0.5f, 1f, 0.4f));
        var pixels = new Color[resolution * resolution];
        for (int y = 0; y < resolution; y++)
        {
            float nz = (y + 0.5f) / resolution;
            for (int x = 0; x < resolution; x++)
            {
                float nx = (x + 0.5f) / resolution;
                var c = new Color(0.36f, 0.5f, 0.26f, 1f);
                if (weights.Length > 0)
                {
                    int ax = Math.Min(ar - 1, (int)(nx * ar)), az = Math.Min(ar - 1, (int)(nz * ar));
                    c = new Color(0f, 0f, 0f, 1f);
                    for (int l = 0; l < layerColours.Length; l++) c += layerColours[l] * weights[az, ax, l];
                    c.a = 1f;
                }
                float shade = 0.55f + 0.45f * MathF.Max(0f, Vector3.Dot(data.GetInterpolatedNormal(nx, nz), light));
                float h = data.GetInterpolatedHeight(nx, nz) / MathF.Max(1f, data.Size.Y);
                pixels[y * resolution + x] = new Color(c.r * shade * (0.85f + 0.3f * h), c.g * shade * (0.85f + 0.3f * h), c.b * shade * (0.85f + 0.3f * h), 1f);
            }
        }
        foreach (var tree in data.TreeInstances)
        {
            int tx = (int)(tree.Position.X * resolution), ty = (int)(tree.Position.Z * resolution);
            for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                {
                    int px = tx + i, py = ty + j;
                    if (px < 0 || py < 0 || px >= resolution || py >= resolution || (i != 0 && j != 0)) continue;
                    pixels[py * resolution + px] = new Color(0.1f, 0.24f, 0.1f, 1f);
                }
        }
        var tex = new Texture2D(resolution, resolution, TextureFormat.RGBA32, false) { Name = "MinimapBackground" };
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }

    static Color AverageColour(TerrainLayer layer)
    {
        var t = layer.Diffuse;
        if (t == null || !t.IsReadable || t.Width == 0) return new Color(0.4f, 0.45f, 0.3f, 1f);
        var px = t.GetPixels();
        float r = 0f, g = 0f, b = 0f;
        int step = Math.Max(1, px.Length / 4096), n = 0;
        for (int i = 0; i < px.Length; i += step, n++)
        {
            r += px[i].r;
            g += px[i].g;
            b += px[i].b;
        }
        return new Color(r / n, g / n, b / n, 1f);
    }

    /// <summary>A 15-pixel ring with a white heart, tinted per start and finish.</summary>
    public static Texture2D DefaultStamp()
    {
        const int size = 15;
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = "RouteStamp" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - 7) * (x - 7) + (y - 7) * (y - 7));
                var c = d <= 3f ? Color.white : d <= 6.5f ? new Color(1f, 1f, 1f, 1f) * 0.85f : new Color(0f, 0f, 0f, 0f);
                if (d > 3f && d <= 6.5f) c.a = 1f;
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>An arrow pointing along +x (the marker turns it to the vehicle's heading).</summary>
    public static Sprite MarkerArrow()
    {
        const int size = 32;
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = "MinimapArrow" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // A dart: tip at the right, notch at the left.
                float u = x / (size - 1f), v = MathF.Abs(y - (size - 1) / 2f) / ((size - 1) / 2f);
                bool inside = v <= 1f - u && u >= 0.25f * v;
                bool edge = inside && (v >= 0.8f - u || u < 0.25f * v + 0.12f);
                tex.SetPixel(x, y, inside ? (edge ? new Color(0.1f, 0.1f, 0.1f, 1f) : Color.white) : new Color(0f, 0f, 0f, 0f));
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    /// <summary>The display's map panel, shown with the map button: the two pictures and the player's marker.</summary>
    public static GameObject BuildPanel(CarUIControl hud, RectTransform root, int resolution = 400)
    {
        // On the right, under the notification line and left of the drivetrain buttons: clear of the winch
        // buttons on the left and of a route event's windows.
        var panel = HudBuilder.Rect("Map", root, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-250f, -350f), new Vector2(resolution, resolution));
        var frame = panel.GameObject.AddComponent<Image>();
        frame.Color = new Color(0.05f, 0.06f, 0.07f, 0.85f);
        frame.RaycastTarget = false;
        var map = panel.GameObject.AddComponent<NavigationMap>();
        map.imageResolution = resolution;
        map.MapBackgroundImage = Picture(panel, "Background");
        map.MapElementsImage = Picture(panel, "Routes");
        var marker = HudBuilder.Rect("Player marker", panel, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f));
        var arrow = marker.GameObject.AddComponent<Image>();
        arrow.Sprite = MarkerArrow();
        arrow.RaycastTarget = false;
        map.PlayerMarker = marker;
        panel.GameObject.SetActive(false);
        hud.Map = panel.GameObject;
        return panel.GameObject;
    }

    static Image Picture(RectTransform panel, string name)
    {
        var rt = HudBuilder.Rect(name, panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, panel.SizeDelta);
        var img = rt.GameObject.AddComponent<Image>();
        img.RaycastTarget = false;
        return img;
    }
}
