using System.Globalization;
using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

// Mud terrains: every connected patch of painted mud becomes a small collider-less terrain copying the ground,
// the base terrain is lowered beneath it so the wheels sink to firm ground, and the wheels press ruts into it.
public partial class SurfaceManager
{
    /// <summary>Samples of the base terrain lowered by the last build, with their heights before it, so that
    /// removing the mud terrains gives back exactly the ground the editor had.</summary>
    sealed class Lowering
    {
        public TerrainData Data = null!;
        public int Resolution;
        public readonly List<(int X, int Z, float Height)> Samples = new();
    }

    Lowering? _lowering;
    Texture2D? _defaultStamp;
    float[,]? _press;

    /// <summary>
    /// Removes any mud terrains, then builds one mud terrain per connected patch of mud on the base terrain,
    /// lowers the base terrain under the mud (by the surface's depth, or a covering stamp's, plus a random part
    /// from the shared generator reseeded with 0) and adds mud water where a patch holds it.
    /// </summary>
    public void CreateMudTerrains(List<MudStamp>? mudStamps)
    {
        foreach (var _ in CreateMudTerrainsInSteps(mudStamps, static () => false)) { }
    }

    /// <summary>
    /// <see cref="CreateMudTerrains"/> spread over frames: after every row of a mud terrain's samples, every mud
    /// terrain and every column of the lowering it asks <paramref name="pause"/> whether the frame's share of work
    /// is used up and, if so, waits a frame. The shared generator's state is kept across each wait, so the result
    /// is exactly that of the call at once.
    /// </summary>
    public IEnumerable<object?> CreateMudTerrainsInSteps(List<MudStamp>? mudStamps, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(pause);
        var data = BaseTerrain.IsAlive() ? BaseTerrain!.Data : null;
        if (data == null)
        {
            Log.Error("Base terrain is not assigned. Surface manager is off.");
            Enabled = false;
            yield break;
        }
        if (data.AlphamapResolution + 1 != data.HeightmapResolution)
        {
            Log.Error("Please make -Heightmap resolution- and -Control texture resolution- of Base Terrain equal.");
            Enabled = false;
            yield break;
        }
        RemoveMudTerrains(null);
        ReadBaseTerrain();
        var stamps = mudStamps?.Where(s => s != null).ToList() ?? new List<MudStamp>();

        int a = aRes, h = hRes, C = Math.Max(1, ChunkSize), n = a / C;
        var weights = data.GetAlphamaps(0, 0, a, a);
        var layerSurfaces = LayerSurfaces();

        // Mud chunks, in scan order (x index outer).
        Log.Info("Checking for mud");
        var isMud = new bool[n, n];
        var mudChunks = new List<(int x, int z)>();
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                if (!ChunkHasMud(weights, layerSurfaces, i, j, C)) continue;
                isMud[i, j] = true;
                mudChunks.Add((i, j));
            }
            if (pause()) yield return null;
        }
        if (mudChunks.Count == 0) yield break;
        Log.Info("Got mud!");

        var areas = GroupPatches(mudChunks, isMud, n);
        if (pause()) yield return null;
        foreach (var area in areas)
        {
            SquarePatch(area, C, a, weights, layerSurfaces);
            if (pause()) yield return null;
        }

        var baseLayers = data.TerrainLayers;
        var basePos = BaseTerrain!.Transform.Position;
        var size = data.Size;
        var built = new StrongBox<MudTerrain>();
        for (int k = 0; k < areas.Count; k++)
        {
            foreach (var wait in BuildMudTerrain(k, areas[k], data, baseLayers, weights, stamps, pause, built)) yield return wait;
            MudTerrains.Add(built.Value!);
            if (pause()) yield return null;
        }

        foreach (var wait in LowerBaseTerrain(data, weights, layerSurfaces, stamps, basePos, size, a, h, pause)) yield return wait;

        Log.Info(MudTerrains.Count.ToString(CultureInfo.InvariantCulture) + " mud terrains were successfully created");

        for (int k = 0; k < areas.Count; k++)
        {
            if (!areas[k].HasMudWater || MudTerrains[k].terrain == null) continue;
            if (pause()) yield return null;
            CreateMudWaterMesh(MudTerrains[k].terrain!);
        }
    }

    /// <summary>For each base layer, the first configured surface whose terrain texture is the layer's.</summary>
    SurfaceMaterial?[] LayerSurfaces()
    {
        var result = new SurfaceMaterial?[terrainTextures.Length];
        for (int l = 0; l < result.Length; l++)
            foreach (var s in surfaceMaterials)
                if (s != null && ReferenceEquals(s.TerrainTexture, terrainTextures[l])) { result[l] = s; break; }
        return result;
    }

    /// <summary>The surface of base cell (x, z) from the whole weight map (none outside it): the first layer
    /// weighing more than one half that has a surface.</summary>
    static SurfaceMaterial? CellSurface(float[,,] weights, SurfaceMaterial?[] layerSurfaces, int x, int z)
    {
        if (x < 0 || z < 0 || z >= weights.GetLength(0) || x >= weights.GetLength(1)) return null;
        int layers = Math.Min(weights.GetLength(2), layerSurfaces.Length);
        for (int l = 0; l < layers; l++)
            if (weights[z, x, l] > 0.5f && layerSurfaces[l] != null) return layerSurfaces[l];
        return null;
    }

    static bool ChunkHasMud(float[,,] weights, SurfaceMaterial?[] layerSurfaces, int i, int j, int C)
    {
        for (int l = 0; l < C; l++)
            for (int m = 0; m < C; m++)
                if (CellSurface(weights, layerSurfaces, i * C + l, j * C + m)?.surfaceType == SurfaceType.Mud) return true;
        return false;
    }

    /// <summary>Groups mud chunks into patches of chunks touching by an edge or a corner, breadth first.</summary>
    static List<MudArea> GroupPatches(List<(int x, int z)> mudChunks, bool[,] isMud, int n)
    {
        var taken = new bool[n, n];
        var areas = new List<MudArea>();
        var queue = new Queue<(int x, int z)>();
        foreach (var start in mudChunks)
        {
            if (taken[start.x, start.z]) continue;
            var area = new MudArea();
            taken[start.x, start.z] = true;
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                var (x, z) = queue.Dequeue();
                area.Chunks.Add((x, z));
                for (int dx = -1; dx <= 1; dx++)
                    for (int dz = -1; dz <= 1; dz++)
                    {
                        int nx = x + dx, nz = z + dz;
                        if (nx < 0 || nz < 0 || nx >= n || nz >= n || !isMud[nx, nz] || taken[nx, nz]) continue;
                        taken[nx, nz] = true;
                        queue.Enqueue((nx, nz));
                    }
            }
            areas.Add(area);
        }
        return areas;
    }

    /// <summary>A patch's bounds in control cells, grown into a square (toward +z when wider, else +x), and its
    /// mud surface and mud water from the cells of that square.</summary>
    static void SquarePatch(MudArea area, int C, int a, float[,,] weights, SurfaceMaterial?[] layerSurfaces)
    {
        area.xMin = C * area.Chunks.Min(c => c.x);
        area.yMin = C * area.Chunks.Min(c => c.z);
        area.xMax = C * (area.Chunks.Max(c => c.x) + 1);
        area.yMax = C * (area.Chunks.Max(c => c.z) + 1);
        area.Width = area.xMax - area.xMin;
        area.Height = area.yMax - area.yMin;
        while (area.Width != area.Height)
        {
            if (area.Width > area.Height) area.yMax += C;
            else area.xMax += C;
            area.Width = area.xMax - area.xMin;
            area.Height = area.yMax - area.yMin;
        }
        for (int x = area.xMin; x < area.xMax; x++)
            for (int z = area.yMin; z < area.yMax; z++)
            {
                var s = CellSurface(weights, layerSurfaces, x, z);
                if (s == null) continue;
                if (s.surfaceType == SurfaceType.Mud) area.deformableMaterial = s;
                if (s.MudWater) area.HasMudWater = true;
            }
    }

    /// <summary>Heightmap samples per side of a patch's mud terrain: by its size at the wanted density, capped
    /// by the service and then by its mud surface.</summary>
    internal int MudResolution(MudArea area, SurfaceMaterial? material, float baseSizeX, int a)
    {
        int d;
        if (maxSmallTerrainResolution == MaxSmallTerrainResolution.x65) d = 65;
        else
        {
            float v = area.Width / (float)a * baseSizeX * TargetVertexPerMeterNumber;
            d = v > 65f ? 129 : 65;
            if (maxSmallTerrainResolution == MaxSmallTerrainResolution.x257 && v > 129f) d = 257;
        }
        if (material != null && material.MaxResolution < maxSmallTerrainResolution) d = material.MaxResolution.Samples();
        return d;
    }

    IEnumerable<object?> BuildMudTerrain(int k, MudArea area, TerrainData baseData, TerrainLayer[] baseLayers, float[,,] weights, List<MudStamp> stamps,
        Func<bool> pause, StrongBox<MudTerrain> built)
    {
        var baseTerrain = BaseTerrain!;
        var basePos = baseTerrain.Transform.Position;
        var baseSize = baseData.Size;
        int a = baseData.AlphamapResolution;
        var material = area.deformableMaterial;
        int d = MudResolution(area, material, baseSize.X, a);

        var size = new Vector3(area.Width / (float)a * baseSize.X, baseSize.Y, area.Height / (float)a * baseSize.Z);
        float x0 = basePos.X + area.xMin / (float)a * baseSize.X;
        float z0 = basePos.Z + area.yMin / (float)a * baseSize.Z;

        // The heights copy the ground under each sample (a fraction of the same vertical size), so the mud
        // surface lies exactly over the ground it replaces.
        var heights = new float[d, d];
        for (int r = 0; r < d; r++)
        {
            for (int c = 0; c < d; c++)
            {
                var world = new Vector3(x0 + c / (float)(d - 1) * size.X, 0f, z0 + r / (float)(d - 1) * size.Z);
                heights[r, c] = baseTerrain.SampleHeight(world) / baseSize.Y;
            }
            if (pause()) yield return null;
        }

        // Layer weights sampled from the patch's base cells; cells past the base terrain's edge weigh nothing.
        int cells = d - 1, layers = baseLayers.Length;
        var sampled = new float[cells, cells, layers];
        for (int r = 0; r < cells; r++)
            for (int c = 0; c < cells; c++)
            {
                int bx = area.xMin + (int)(c / (float)cells * area.Width);
                int bz = area.yMin + (int)(r / (float)cells * area.Height);
                if (bx >= a || bz >= a) continue;
                for (int l = 0; l < layers; l++) sampled[r, c, l] = weights[bz, bx, l];
            }
        var used = new List<int>();
        int readW = Math.Min(area.Width, a - area.xMin), readH = Math.Min(area.Height, a - area.yMin);
        for (int z = 0; z < readH; z++)
            for (int x = 0; x < readW; x++)
                for (int l = 0; l < layers; l++)
                    if (weights[area.yMin + z, area.xMin + x, l] > 0f && !used.Contains(l)) used.Add(l);

        var usedLayers = used.Select(b => baseLayers[b]).ToArray();
        var map = new float[cells, cells, used.Count];
        for (int b = 0; b < layers; b++)
            for (int u = 0; u < used.Count; u++)
            {
                if (!ReferenceEquals(baseLayers[b].Diffuse, usedLayers[u].Diffuse)) continue;
                for (int r = 0; r < cells; r++)
                    for (int c = 0; c < cells; c++) map[r, c, u] = sampled[r, c, b];
            }

        var data = new TerrainData { Name = "MudTerrain" + k.ToString(CultureInfo.InvariantCulture), HeightmapResolution = d, Size = size };
        data.SetHeights(0, 0, heights);
        data.TerrainLayers = usedLayers;
        data.AlphamapResolution = cells;
        if (used.Count > 0) data.SetAlphamaps(0, 0, map);

        var go = Terrain.CreateTerrainGameObject(data);
        go.Name = "MudTerrain" + k.ToString(CultureInfo.InvariantCulture);
        go.Layer = baseTerrain.GameObject.Layer;
        // The wheels go through the mud surface down to the lowered base terrain.
        var collider = go.GetComponent<TerrainCollider>();
        if (collider != null) collider.Enabled = false;
        go.Transform.SetParent(baseTerrain.Transform, true);
        go.Transform.Position = new Vector3(x0, basePos.Y - 0.03f, z0);
        var terrain = go.GetComponent<Terrain>()!;
        terrain.BasemapDistance = SmallTerrainBasemapDistance;
        terrain.HeightmapPixelError = 20f;
        terrain.MaterialTemplate = baseTerrain.MaterialTemplate;

        var mud = go.AddComponent<MudTerrain>();
        mud.terrain = terrain;
        mud.terrainData = data;
        mud.textures = usedLayers.Select(l => l.Diffuse).ToArray();
        mud.hRes = d;
        mud.aRes = cells;
        mud.terRect = new Rect(x0, z0, size.X, size.Z);
        mud.DeformableMaterialMaxDepth = material?.MaxDepth ?? 0f;
        foreach (var stamp in stamps)
        {
            var p = stamp.stampPosition;
            if (p.X >= x0 && p.X < x0 + size.X && p.Z >= z0 && p.Z < z0 + size.Z) mud.drag = stamp.mudViscosity;
        }
        built.Value = mud;
    }

    /// <summary>
    /// Sinks every mud cell's heightmap sample by its depth: the surface's MaxDepth, or the last covering
    /// stamp's depth, plus 0.1..0.7 m from the shared generator reseeded with 0 (so a rebuild sinks the same
    /// cells by the same amounts). The last row and column are never lowered.
    /// </summary>
    IEnumerable<object?> LowerBaseTerrain(TerrainData data, float[,,] weights, SurfaceMaterial?[] layerSurfaces, List<MudStamp> stamps, Vector3 basePos, Vector3 size,
        int a, int h, Func<bool> pause)
    {
        var heights = data.GetHeights(0, 0, h, h);
        var lowering = new Lowering { Data = data, Resolution = h };
        var random = Rand.Shared;
        random.Reseed(0);
        for (int c = 0; c < a; c++)
        {
            if (c > 0 && pause())
            {
                // Draws made by others while waiting must not change which depths this lowering draws.
                var state = random.State;
                yield return null;
                random.State = state;
            }
            for (int r = 0; r < a; r++)
            {
                var surface = CellSurface(weights, layerSurfaces, c, r);
                float u = surface?.MaxDepth ?? 0f;
                var world = basePos + new Vector3(c / (float)h * size.X, 0f, r / (float)h * size.Z);
                foreach (var stamp in stamps)
                    if (DoesPointBelongToMudStamp(stamp, world)) u = stamp.mudDepth;
                // A negative depth would raise firm ground above the mud.
                if (surface == null || surface.surfaceType != SurfaceType.Mud || !(u > 0f)) u = 0f;
                else u += random.Range(0.1f, 0.7f);
                if (u == 0f) continue;
                lowering.Samples.Add((c, r, heights[r, c]));
                heights[r, c] -= u / size.Y;
            }
        }
        data.SetHeights(0, 0, heights);
        _lowering = lowering;
    }

    /// <summary>
    /// Raises the base terrain back to what it was before the mud terrains were built and destroys every mud
    /// terrain at once. Nothing happens when there are none.
    /// </summary>
    public void RemoveMudTerrains(List<MudStamp>? mudStamps)
    {
        MudTerrains.RemoveAll(m => !m.IsAlive());
        if (MudTerrains.Count == 0 && _lowering == null) return;

        var data = BaseTerrain.IsAlive() ? BaseTerrain!.Data : null;
        if (_lowering != null)
        {
            if (data != null && ReferenceEquals(data, _lowering.Data) && data.HeightmapResolution == _lowering.Resolution)
            {
                int h = data.HeightmapResolution;
                var heights = data.GetHeights(0, 0, h, h);
                foreach (var (x, z, height) in _lowering.Samples) heights[z, x] = height;
                data.SetHeights(0, 0, heights);
            }
            else Log.Warning("The base terrain changed since the mud terrains were built; its mud cells are left lowered.");
            _lowering = null;
        }
        else if (data != null && MudTerrains.Count > 0)
        {
            // Mud terrains that came with the scene: their lowering was never recorded, so it is redone in reverse.
            RaiseUnderMudTerrains(data, mudStamps?.Where(s => s != null).ToList() ?? new List<MudStamp>());
        }

        int count = MudTerrains.Count;
        foreach (var mud in MudTerrains) Platform.Object.DestroyImmediate(mud.GameObject);
        MudTerrains.Clear();
        CurrentMudTerrain = null;
        if (count > 0) Log.Info(count.ToString(CultureInfo.InvariantCulture) + " mud terrains were successfully removed");
    }

    /// <summary>Raises the base terrain under every mud terrain's rectangle by the depth the build would have
    /// lowered it by (for mud terrains this service did not build).</summary>
    void RaiseUnderMudTerrains(TerrainData data, List<MudStamp> stamps)
    {
        ReadBaseTerrain();
        int h = data.HeightmapResolution, a = data.AlphamapResolution;
        if (a + 1 != h) return;
        var heights = data.GetHeights(0, 0, h, h);
        var weights = data.GetAlphamaps(0, 0, a, a);
        var layerSurfaces = LayerSurfaces();
        var basePos = BaseTerrain!.Transform.Position;
        var size = data.Size;
        var random = Rand.Shared;
        random.Reseed(0);
        for (int c = 0; c < a; c++)
            for (int r = 0; r < a; r++)
            {
                var world = basePos + new Vector3(c / (float)h * size.X, 0f, r / (float)h * size.Z);
                foreach (var mud in MudTerrains)
                {
                    if (!mud.Holds(world)) continue;
                    var surface = CellSurface(weights, layerSurfaces, c, r);
                    float u = mud.DeformableMaterialMaxDepth;
                    foreach (var stamp in stamps)
                        if (DoesPointBelongToMudStamp(stamp, world)) u = stamp.mudDepth;
                    if (surface == null || surface.surfaceType != SurfaceType.Mud || !(u > 0f)) continue;
                    u += random.Range(0.1f, 0.7f);
                    heights[r, c] += u / size.Y;
                }
            }
        data.SetHeights(0, 0, heights);
    }

    /// <summary>The point lies (horizontally) inside the stamp's bounding circle.</summary>
    public static bool DoesPointBelongToMudStamp(MudStamp? mudStamp, Vector3 point)
    {
        if (mudStamp == null) return false;
        float dx = point.X - mudStamp.stampPosition.X, dz = point.Z - mudStamp.stampPosition.Z;
        return MathF.Sqrt(dx * dx + dz * dz) < mudStamp.boundsRadius;
    }

    /// <summary>
    /// Builds a mud terrain's mud-water surface: a grid of <see cref="MudWaterResoultion"/> vertices per side
    /// following the mud below it at the water depth of the ground there.
    /// </summary>
    internal GameObject? CreateMudWaterMesh(Terrain ter)
    {
        var td = ter.IsAlive() ? ter.Data : null;
        if (td == null) return null;
        // At least a single quad; at most what one mesh can index.
        int N = Math.Clamp(MudWaterResoultion, 2, 255);
        var scale = td.HeightmapScale;
        float stepX = scale.X * td.HeightmapResolution / (N - 1), stepZ = scale.Z * td.HeightmapResolution / (N - 1);
        var origin = ter.Transform.Position;

        var vertices = new Vector3[N * N];
        var uv = new Vector2[N * N];
        for (int i = 0; i < N; i++)
            for (int k = 0; k < N; k++)
            {
                var world = origin + new Vector3(k * stepX, 0f, i * stepZ);
                var surface = GetSurfaceMaterialByTerrainCoords(GetTerrainCoords(world, BaseTerrain));
                float depth = surface == null ? 0.1f
                    : surface.surfaceType == SurfaceType.Hard ? 5f
                    : Math.Max(surface.MudWaterDepth, 0.1f);
                vertices[i * N + k] = new Vector3(k * stepX, ter.SampleHeight(world) - depth, i * stepZ);
                uv[i * N + k] = new Vector2(k / (float)(N - 1), i / (float)(N - 1));
            }
        var triangles = new int[(N - 1) * (N - 1) * 6];
        int t = 0;
        for (int i = 1; i < N; i++)
            for (int k = 1; k < N; k++)
            {
                triangles[t++] = i * N + k - 1;
                triangles[t++] = (i - 1) * N + k;
                triangles[t++] = (i - 1) * N + k - 1;
                triangles[t++] = i * N + k;
                triangles[t++] = (i - 1) * N + k;
                triangles[t++] = i * N + k - 1;
            }

        var mesh = new Mesh("MudWaterMesh") { Vertices = vertices, Uv = uv, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        var go = new GameObject("MudWaterMesh");
        go.Layer = ter.GameObject.Layer;
        go.Transform.SetParent(ter.Transform, false);
        go.Transform.Position = origin;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = MudWaterMaterial;
        go.AddComponent<MudWaterSurface>();
        return go;
    }

    /// <summary>
    /// Presses the current mud terrain under wheel <paramref name="wheelID"/>: a square of
    /// <see cref="PushDiameter"/> samples a little ahead of the contact in the direction of rotation is pushed
    /// down by the stamp's red and, ahead of the wheel only, up by its green, within the surface's limits
    /// around the heights the mud terrain was built with.
    /// </summary>
    internal void PushTerrain(int wheelID)
    {
        var car = playerCarController;
        if (car == null) return;
        bool grounded;
        Vector3 forward, contact;
        float rpm;
        if (IsTracked(car))
        {
            var border = car.tankController!.borderWheelColliders;
            if (wheelID < 0 || wheelID >= border.Length || !border[wheelID].IsAlive()) return;
            var t = border[wheelID];
            grounded = t.grounded;
            forward = t.Transform.Forward;
            rpm = t.rpm;
            contact = t.worldHitPos;
        }
        else
        {
            var wc = wheelID >= 0 && wheelID < car.wheels.Count ? car.wheels[wheelID].wc : null;
            if (!wc.IsAlive() || !wc!.wheelCollider.IsAlive()) return;
            grounded = wc.IsGrounded;
            forward = wc.Transform.Forward;
            rpm = wc.rpm;
            contact = wc.wheelCollider!.worldHitPos;
        }
        var mud = CurrentMudTerrain;
        if (!grounded || !mud.IsAlive() || mud!.DefaultHeights == null) return;
        var td = mud.terrainData;
        if (td == null || td.HeightmapResolution != mud.hRes) return;
        var surface = m_fxData != null && wheelID >= 0 && wheelID < m_fxData.Length ? m_fxData[wheelID]?.surfaceMaterial : null;
        if (surface == null) return;

        float s = rpm >= 0f ? 1f : -1f;
        var P = contact + forward * (DeformationPointOffset * s);

        int h = mud.hRes;
        int D = Math.Clamp(PushDiameter, 1, h);
        // A wheel far outside the current mud terrain (it stays current over plain ground) presses nothing.
        var spacing = td.HeightmapScale;
        var rect = mud.terRect;
        if (P.X < rect.x - D * spacing.X || P.X > rect.x + rect.width + D * spacing.X ||
            P.Z < rect.y - D * spacing.Z || P.Z > rect.y + rect.height + D * spacing.Z) return;

        var uv = GetTerrainCoords(P, mud.terrain);
        int half = D / 2;
        int maxBase = Math.Max(0, Math.Min(mud.aRes - half - 2, h - D));
        int x0 = Math.Clamp((int)uv.X - half, 0, maxBase);
        int z0 = Math.Clamp((int)uv.Y - half, 0, maxBase);

        // Read into the press's own block (kept while the diameter stays): pressing makes no garbage.
        if (_press == null || _press.GetLength(0) != D) _press = new float[D, D];
        var heights = _press;
        td.GetHeights(x0, z0, heights);
        var defaults = mud.DefaultHeights;
        bool isMud = surface.surfaceType == SurfaceType.Mud;
        var size = td.Size;
        var origin = mud.Transform.Position;
        var stamp = PushStampTexture ?? DefaultStamp();
        float press = 2f * PushStrength * (1f - surface.Hardness) / size.Y;
        float below = surface.MaxDepth / size.Y, above = surface.MaxExtrudeHeight / size.Y;

        for (int i = 0; i < D; i++)
            for (int j = 0; j < D; j++)
            {
                float height = heights[j, i];
                if (isMud)
                {
                    var pixel = stamp.GetPixel((int)(i / (float)D * stamp.Width), (int)(j / (float)D * stamp.Height));
                    float f = pixel.g > pixel.r ? -pixel.g : pixel.r;
                    if (f < 0f)
                    {
                        float sx = origin.X + (x0 + i) / (float)h * size.X;
                        float sz = origin.Z + (z0 + j) / (float)h * size.Z;
                        // Mud is pushed up only ahead of the wheel.
                        if (s * (forward.X * (sx - P.X) + forward.Z * (sz - P.Z)) < 0f) f = 0f;
                    }
                    height -= press * f;
                }
                float d0 = defaults[z0 + j, x0 + i];
                heights[j, i] = Mathf.Clamp(height, d0 - below, d0 + above);
            }

        if (!isMud) return;
        if (!mud.DiggingReported)
        {
            mud.DiggingReported = true;
            Log.Info("digging");
        }
        // Only the drawing chunks holding these few samples are rebuilt; the mud terrain has no collider.
        td.SetHeights(x0, z0, heights);
        mud.LODS_Baked = false;
    }

    /// <summary>The press pattern used when the scene gives none: the middle pressed down, the rim pushed up.</summary>
    Texture2D DefaultStamp()
    {
        if (_defaultStamp.IsAlive()) return _defaultStamp!;
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { Name = "MudPushStamp" };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                bool rim = x == 0 || y == 0 || x == 3 || y == 3;
                t.SetPixel(x, y, rim ? new Color(0f, 0.5f, 0f, 1f) : new Color(1f, 0f, 0f, 1f));
            }
        t.Apply();
        return _defaultStamp = t;
    }
}
