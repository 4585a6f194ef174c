namespace Backtrail.Platform.RenderingInternal;

/// <summary>What the terrain drawer reads from a terrain: the height grid, the weight maps and the layer looks.</summary>
internal interface ITerrainSurface
{
    bool Visible { get; }
    Vector3 Origin { get; }
    int Resolution { get; }
    Vector3 Size { get; }
    /// <summary>0..1 of Size.y, index z * Resolution + x.</summary>
    float[] Heights { get; }
    int AlphamapResolution { get; }
    int Layers { get; }
    /// <summary>Index ((z * AlphamapResolution) + x) * Layers + layer.</summary>
    float[] Alphamaps { get; }
    (Texture2D? Diffuse, Vector2 TileSize, Vector2 TileOffset) Layer(int i);
    Material? MaterialTemplate { get; }
    float PixelError { get; }
    int MaximumLod { get; }
    /// <summary>Ground farther than this from the camera is drawn from the one blended base map.</summary>
    float BasemapDistance { get; }
    int Layer32 { get; }
    /// <summary>While true, new paint waits to be drawn (the weight and base maps are not rebuilt for it).</summary>
    bool PaintHeld => false;
}

/// <summary>
/// Draws one terrain as chunks of 32 x 32 cells (well within the 16-bit index limit), each at a level of
/// detail chosen by its distance from the camera, with skirts hiding the cracks between levels. Small chunks
/// let the frustum drop what is behind the camera and far ground use few vertices, which is what costs most
/// on a software renderer. Chunks and weight textures are rebuilt when told what changed.
/// </summary>
internal sealed class TerrainDrawer : IRenderSource
{
    public const int ChunkCells = 32;
    /// <summary>Off, every chunk near the camera samples all the layers (the pictures are compared against that).</summary>
    internal static bool FewLayers = true;
    internal const int MaxLod = 3;

    readonly ITerrainSurface _t;
    Chunk[,] _chunks = new Chunk[0, 0];
    int _builtResolution = -1;
    Vector3 _builtSize;
    readonly List<Texture2D> _control = [];
    bool _controlDirty = true;
    readonly MaterialPropertyBlock _extra = new(), _baseExtra = new();
    Material? _default, _baseMaterial;
    Texture2D? _baseMap;
    readonly List<Texture2D?> _baseLayers = [];
    bool _baseDirty = true;
    // Per chunk (cz * n + cx): a bit for each layer its ground shows, from the weight texels it samples.
    int[] _chunkLayers = [];
    bool _chunkLayersDirty = true;
    // The values of the chunks showing one set of layers (the set is the key), filled once a frame they are drawn.
    readonly Dictionary<int, (MaterialPropertyBlock Block, int Frame)> _few = new();
    readonly Material?[] _fewMaterials = new Material?[ShaderLibrary.TerrainFew.Length];
    int _frame;
    // Bits of the programs the terrain's chunks need (one per few-layer program, then the terrain's own), a set
    // of layers for each, and the programs this frame's chunks drew with.
    int _programsNeeded, _programsDrawn;
    readonly int[] _setFor = new int[ShaderLibrary.TerrainFew.Length];
    static readonly int OwnProgram = 1 << ShaderLibrary.TerrainFew.Length;
    Mesh? _warmMesh;

    sealed class Chunk
    {
        public int Cx, Cz;
        public readonly Mesh?[] Lods = new Mesh?[MaxLod + 1];
        /// <summary>A bit per detail level whose mesh shows the heights from before the last change: drawn as it is
        /// until its turn comes to be refilled in place.</summary>
        public int Stale;
        public Vector3 Min, Max;
        public bool Dirty = true;
    }

    /// <summary>
    /// Vertices of ground a frame may build or refill: sixteen chunks at full detail. Ground that changes every
    /// frame (mud taking ruts under four wheels) stays well within it; a larger change (the whole ground at
    /// once, or the camera coming to much ground at finer detail) is spread over the next frames, nearest to
    /// the camera first, while the rest shows its earlier shape or detail. Ground with nothing to show yet is
    /// built at once whatever the budget: the ground never has a hole.
    /// </summary>
    internal const int RefillBudget = 16 * (ChunkCells + 1) * (ChunkCells + 1);

    /// <summary>Tests and benchmarks: vertices built or refilled by the last collection.</summary>
    internal int LastRefilled { get; private set; }

    // Per chunk (cz * n + cx) for the pass being collected: its detail level, or -1 when it is not drawn, and its
    // nearest point's distance from the camera; and
    // the chunks whose mesh at that level is missing or stale, by their distance from the camera.
    int[] _lodOf = [];
    float[] _nearOf = [];
    float[] _workDistance = [];
    int[] _workChunk = [];

    public TerrainDrawer(ITerrainSurface terrain) => _t = terrain;

    /// <summary>Heights in the inclusive sample rectangle changed (or everything, when resized).</summary>
    public void HeightsChanged(int x0, int z0, int x1, int z1, bool resized)
    {
        if (resized || _chunks.Length == 0) { _builtResolution = -1; return; }
        int n = _chunks.GetLength(0);
        for (int cz = 0; cz < n; cz++)
            for (int cx = 0; cx < n; cx++)
            {
                int sx0 = cx * ChunkCells, sz0 = cz * ChunkCells;
                // A chunk uses samples sx0..sx0+ChunkCells plus one more on each side for its normals.
                if (x1 < sx0 - 1 || x0 > sx0 + ChunkCells + 1 || z1 < sz0 - 1 || z0 > sz0 + ChunkCells + 1) continue;
                _chunks[cx, cz].Dirty = true;
            }
    }

    public void AlphamapsChanged() => _controlDirty = true;

    /// <summary>For the tests: the set of layers (a bit each) the chunk's ground shows.</summary>
    internal int ChunkLayers(int cx, int cz) => _chunkLayers[cz * _chunks.GetLength(0) + cx];

    /// <summary>For the tests: the detail level the chunk was drawn at by the last collection (-1: not drawn).</summary>
    internal int DrawnLod(int cx, int cz) => _lodOf[cz * _chunks.GetLength(0) + cx];

    /// <summary>For the tests: the chunk's mesh at a detail level, when it has been made.</summary>
    internal Mesh? ChunkMesh(int cx, int cz, int lod) => _chunks[cx, cz].Lods[lod];

    void EnsureChunks()
    {
        int res = _t.Resolution;
        if (res == _builtResolution && _t.Size == _builtSize) return;
        _builtResolution = res;
        _builtSize = _t.Size;
        int n = Math.Max(1, (res - 1 + ChunkCells - 1) / ChunkCells);
        _chunks = new Chunk[n, n];
        _chunkLayersDirty = true;
        for (int cz = 0; cz < n; cz++)
            for (int cx = 0; cx < n; cx++)
                _chunks[cx, cz] = new Chunk { Cx = cx, Cz = cz };
    }

    public void Collect(RenderPass pass)
    {
        if (!_t.Visible) return;
        if ((pass.Camera.CullingMask & (1 << _t.Layer32)) == 0) return;
        long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        int controlBefore = ControlRebuilds;
        CollectChunks(pass);
        if (FrameTrace.On && FrameTrace.Took(traced, 3) is > 0 and var ms)
            FrameTrace.Note($"terrain collected{(ControlRebuilds != controlBefore ? " (control rebuilt)" : "")} {ms:F1} ms");
    }

    void CollectChunks(RenderPass pass)
    {
        EnsureChunks();
        // A build paints many times: the ground takes its weights once the last paint is done.
        // Made again under a loading cover on a frame of its own (the old weights are drawn meanwhile).
        if (_controlDirty && (_control.Count == 0 || (!_t.PaintHeld && LoadingCover.TakeHeavyTurn()))) RebuildControl();
        if (_chunkLayersDirty) FindChunkLayers();
        _frame++;
        _programsDrawn = 0;
        var origin = _t.Origin;
        var model = Matrix4x4.CreateTranslation(origin);
        var mat = MaterialFor();
        FillExtra();
        float basemap = _t.BasemapDistance;
        bool useBase = basemap < pass.Camera.FarClipPlane && FillBase(mat);
        var baseMat = _baseMaterial ??= new Material(ShaderLibrary.TerrainBase) { Name = "Terrain base map" };
        bool few = FewLayers && IsBuiltInTerrain(mat);
        int n = _chunks.GetLength(0);
        var size = _t.Size;
        float chunkWorld = size.X / Math.Max(1, _t.Resolution - 1) * ChunkCells;
        if (_lodOf.Length != n * n)
        {
            _lodOf = new int[n * n];
            _nearOf = new float[n * n];
            _workDistance = new float[n * n];
            _workChunk = new int[n * n];
        }
        int work = 0;
        for (int cz = 0; cz < n; cz++)
            for (int cx = 0; cx < n; cx++)
            {
                var c = _chunks[cx, cz];
                if (c.Dirty) Refresh(c);
                int at = cz * n + cx;
                _lodOf[at] = -1;
                if (!pass.Visible(c.Min + origin, c.Max + origin)) continue;
                // Detail follows the nearest point of the chunk, so the ground under the camera is never coarse.
                var nearest = Vector3.Clamp(pass.CameraPosition, c.Min + origin, c.Max + origin);
                float nearDist = Vector3.Distance(nearest, pass.CameraPosition);
                int lod = ChooseLod(nearDist, chunkWorld);
                _lodOf[at] = lod;
                _nearOf[at] = nearDist;
                if (c.Lods[lod] != null && (c.Stale & (1 << lod)) == 0) continue;
                _workDistance[work] = nearDist;
                _workChunk[work++] = at;
            }
        BuildAndRefill(work, n);
        for (int cz = 0; cz < n; cz++)
            for (int cx = 0; cx < n; cx++)
            {
                int lod = _lodOf[cz * n + cx];
                if (lod < 0) continue;
                var c = _chunks[cx, cz];
                var mesh = c.Lods[lod] ?? Nearest(c, lod)!;
                float nearDist = _nearOf[cz * n + cx];
                float dist = pass.DistanceTo((c.Min + c.Max) * 0.5f + origin);
                // The same mesh either way, so the edge where the base map takes over has no crack.
                bool far = useBase && nearDist > basemap;
                Material drawMat = far ? baseMat : mat;
                var extra = far ? _baseExtra : _extra;
                if (!far && few)
                {
                    if (Few(_chunkLayers[cz * n + cx], mat) is { } f) (drawMat, extra) = f;
                    else _programsDrawn |= OwnProgram;
                }
                pass.Items.Add(new DrawItem
                {
                    Mesh = mesh, SubMesh = 0, Material = drawMat, Model = model, Extra = extra,
                    Distance = dist, Queue = mat.RenderQueue, CastShadows = false, Ground = true,
                });
            }
        if (few) WarmPrograms(pass, mat, model);
    }

    /// <summary>
    /// The programs ground elsewhere on the terrain needs but no chunk drew with this frame get one draw of
    /// nothing each (a single triangle of no area), so that they are built now rather than in the frame the
    /// camera first turns to that ground: a software renderer takes a tenth of a second or more to build one,
    /// and builds it again for each new combination of the frame's features (shadows, lights, fog). The
    /// pipeline builds at most one of them a frame; the others wait for the frames after.
    /// </summary>
    void WarmPrograms(RenderPass pass, Material mat, Matrix4x4 model)
    {
        int missing = _programsNeeded & ~_programsDrawn;
        if (missing == 0) return;
        if (_warmMesh == null)
        {
            _warmMesh = new Mesh("Terrain program warm-up");
            _warmMesh.SetRaw([Vector3.Zero, Vector3.Zero, Vector3.Zero], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [Vector2.Zero, Vector2.Zero, Vector2.Zero], [0, 1, 2]);
        }
        for (int i = 0; i <= ShaderLibrary.TerrainFew.Length; i++)
        {
            if ((missing & (1 << i)) == 0) continue;
            Material drawMat = mat;
            var extra = _extra;
            if (i < ShaderLibrary.TerrainFew.Length)
            {
                if (Few(_setFor[i], mat) is not { } f) continue;
                (drawMat, extra) = f;
            }
            pass.Items.Add(new DrawItem
            {
                Mesh = _warmMesh, SubMesh = 0, Material = drawMat, Model = model, Extra = extra,
                Distance = 0f, Queue = mat.RenderQueue, CastShadows = false, WarmOnly = true,
            });
        }
    }

    int ChooseLod(float distance, float chunkWorld)
    {
        // Full detail within two chunks of the camera; each doubling of distance beyond that halves the vertex
        // density, scaled by the allowed pixel error (the engine's default of 5 keeps this table).
        float k = Math.Clamp(_t.PixelError / 5f, 0.25f, 8f);
        float d = distance / Math.Max(1f, chunkWorld * 2f / k);
        int lod = d < 1f ? 0 : Math.Min(MaxLod, (int)MathF.Log2(d) + 1);
        return Math.Clamp(Math.Max(lod, _t.MaximumLod), 0, MaxLod);
    }

    /// <summary>
    /// Builds or refills the chunks listed for this pass, nearest first, within <see cref="RefillBudget"/>; a chunk
    /// with nothing to show at any detail is built whatever the budget.
    /// </summary>
    void BuildAndRefill(int work, int n)
    {
        LastRefilled = 0;
        if (work == 0) return;
        Array.Sort(_workDistance, _workChunk, 0, work);
        int budget = RefillBudget;
        for (int k = 0; k < work; k++)
        {
            int at = _workChunk[k];
            var c = _chunks[at % n, at / n];
            int lod = _lodOf[at];
            if (budget <= 0 && Nearest(c, lod) != null) continue;
            // Ground that keeps changing (mud taking ruts) is refilled in the arrays it had.
            var mesh = (c.Lods[lod] != null ? Refill(c, lod) : null) ?? BuildChunk(c.Cx, c.Cz, 1 << lod);
            c.Lods[lod] = mesh;
            c.Stale &= ~(1 << lod);
            budget -= mesh.VertexCount;
            LastRefilled += mesh.VertexCount;
        }
    }

    /// <summary>The chunk's mesh at this detail, else at the nearest detail it has (stale or not); none when it has none.</summary>
    static Mesh? Nearest(Chunk c, int lod)
    {
        for (int d = 0; d <= MaxLod; d++)
        {
            if (lod - d >= 0 && c.Lods[lod - d] is { } finer) return finer;
            if (lod + d <= MaxLod && c.Lods[lod + d] is { } coarser) return coarser;
        }
        return null;
    }

    void Refresh(Chunk c)
    {
        // Every mesh made so far shows the old heights; each is refilled when it is next drawn.
        for (int i = 0; i <= MaxLod; i++)
            if (c.Lods[i] != null) c.Stale |= 1 << i;
        var (min, max) = ChunkBounds(c.Cx, c.Cz);
        c.Min = min; c.Max = max;
        c.Dirty = false;
    }

    (Vector3, Vector3) ChunkBounds(int cx, int cz)
    {
        int res = _t.Resolution;
        var h = _t.Heights;
        var size = _t.Size;
        int x0 = cx * ChunkCells, z0 = cz * ChunkCells;
        int x1 = Math.Min(res - 1, x0 + ChunkCells), z1 = Math.Min(res - 1, z0 + ChunkCells);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float v = h[z * res + x];
                if (v < lo) lo = v;
                if (v > hi) hi = v;
            }
        float sx = size.X / (res - 1), sz = size.Z / (res - 1);
        // Skirts reach below the lowest point.
        return (new Vector3(x0 * sx, lo * size.Y - Skirt(sx), z0 * sz), new Vector3(x1 * sx, hi * size.Y, z1 * sz));
    }

    static float Skirt(float cell) => Math.Max(1f, cell * 4f);

    /// <summary>How steeply a skirt runs out toward the terrain's border: hidden from any view over the edge steeper than about 11°.</summary>
    const float BorderTaper = 0.2f;

    /// <summary>
    /// The chunk's mesh at this detail with its heights and normals worked out again in its own arrays (the same
    /// chunk at the same step has the same vertices in the same order and the same triangles); null when there
    /// is none or its arrays do not fit.
    /// </summary>
    Mesh? Refill(Chunk c, int lod)
    {
        var mesh = c.Lods[lod];
        if (mesh == null) return null;
        int res = _t.Resolution;
        var h = _t.Heights;
        var size = _t.Size;
        int x0 = c.Cx * ChunkCells, z0 = c.Cz * ChunkCells;
        int x1 = Math.Min(res - 1, x0 + ChunkCells), z1 = Math.Min(res - 1, z0 + ChunkCells);
        int step = Math.Max(1, Math.Min(1 << lod, Math.Min(x1 - x0, z1 - z0)));
        int nx = (x1 - x0 + step - 1) / step + 1, nz = (z1 - z0 + step - 1) / step + 1;
        bool south = z0 > 0, north = z1 < res - 1, west = x0 > 0, east = x1 < res - 1;
        int skirtCount = (south ? nx : 0) + (north ? nx : 0) + (west ? nz : 0) + (east ? nz : 0);
        var (pos, nrm, uv) = mesh.RawArrays;
        if (pos.Length != nx * nz + skirtCount || nrm.Length != pos.Length || uv.Length != pos.Length || mesh.RawSubMeshes.Count != 1) return null;
        float sx = size.X / (res - 1), sz = size.Z / (res - 1);
        int Xs(int i) => i < nx - 1 ? x0 + i * step : x1;
        int Zs(int j) => j < nz - 1 ? z0 + j * step : z1;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int x = Xs(i), z = Zs(j);
                int k = j * nx + i;
                pos[k] = new Vector3(x * sx, h[z * res + x] * size.Y, z * sz);
                nrm[k] = Normal(h, res, x, z, sx, sz, size.Y);
            }
        // The skirts in the order they were made: south, north, west and east edges.
        int s = nx * nz;
        float drop = Skirt(Math.Max(sx, sz) * step);
        void Edge(int first, int stride, int count)
        {
            for (int q = 0; q < count; q++)
            {
                int e = first + q * stride;
                // As the chunk was made: toward the terrain's border a skirt runs out (see Wall).
                int ex = Xs(e % nx), ez = Zs(e / nx);
                float fromBorder = MathF.Min(MathF.Min(ex, res - 1 - ex) * sx, MathF.Min(ez, res - 1 - ez) * sz);
                pos[s] = pos[e] - new Vector3(0, MathF.Min(drop, fromBorder * BorderTaper), 0);
                nrm[s] = nrm[e];
                s++;
            }
        }
        if (south) Edge(0, 1, nx);
        if (north) Edge((nz - 1) * nx, 1, nx);
        if (west) Edge(0, nx, nz);
        if (east) Edge(nx - 1, nx, nz);
        mesh.MarkDynamic();
        mesh.SetRaw(pos, nrm, uv, mesh.RawSubMeshes[0]);
        return mesh;
    }

    /// <summary>One chunk at a vertex step (1, 2, 4, ...), each cell split along its (x, z)-(x+1, z+1) diagonal, plus skirts.</summary>
    internal Mesh BuildChunk(int cx, int cz, int step)
    {
        int res = _t.Resolution;
        var h = _t.Heights;
        var size = _t.Size;
        int x0 = cx * ChunkCells, z0 = cz * ChunkCells;
        int x1 = Math.Min(res - 1, x0 + ChunkCells), z1 = Math.Min(res - 1, z0 + ChunkCells);
        step = Math.Max(1, Math.Min(step, Math.Min(x1 - x0, z1 - z0)));
        // Samples x0, x0 + step, ... before x1, then x1 itself (the same for z); written straight into the
        // mesh's own arrays, so a chunk seen for the first time makes nothing but them.
        int nx = (x1 - x0 + step - 1) / step + 1, nz = (z1 - z0 + step - 1) / step + 1;
        int Xs(int i) => i < nx - 1 ? x0 + i * step : x1;
        int Zs(int j) => j < nz - 1 ? z0 + j * step : z1;
        float sx = size.X / (res - 1), sz = size.Z / (res - 1);
        // Skirts hide the cracks between chunks at different detail; the terrain's own border has no neighbour, and
        // a skirt there would stand as a wall below its edge, seen from outside or from high above at coarse detail.
        bool south = z0 > 0, north = z1 < res - 1, west = x0 > 0, east = x1 < res - 1;
        int skirtCount = (south ? nx : 0) + (north ? nx : 0) + (west ? nz : 0) + (east ? nz : 0);
        int wallQuads = (south ? nx - 1 : 0) + (north ? nx - 1 : 0) + (west ? nz - 1 : 0) + (east ? nz - 1 : 0);
        var pos = new Vector3[nx * nz + skirtCount];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        var tri = new int[((nx - 1) * (nz - 1) + wallQuads) * 6];
        float inv = 1f / (res - 1);
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int x = Xs(i), z = Zs(j);
                int k = j * nx + i;
                pos[k] = new Vector3(x * sx, h[z * res + x] * size.Y, z * sz);
                nrm[k] = Normal(h, res, x, z, sx, sz, size.Y);
                uv[k] = new Vector2(x * inv, z * inv);
            }
        int t = 0;
        for (int j = 0; j < nz - 1; j++)
            for (int i = 0; i < nx - 1; i++)
            {
                int a = j * nx + i, b = a + nx, c = b + 1, d = a + 1;
                tri[t++] = a; tri[t++] = b; tri[t++] = c;
                tri[t++] = a; tri[t++] = c; tri[t++] = d;
            }
        // Skirts: each border vertex again, dropped straight down; walls facing outward. An edge is its first
        // vertex, the step between its vertices and their count.
        int s = nx * nz;
        float drop = Skirt(Math.Max(sx, sz) * step);
        void Wall(int first, int stride, int count, bool outwardFlip)
        {
            int start = s;
            for (int q = 0; q < count; q++)
            {
                int e = first + q * stride;
                // Near the terrain's border a wall runs out toward it, no deeper than a fifth of its distance from
                // the border: seen from outside over the edge, nothing of it hangs below the border (the cracks it
                // hides close toward the border, where neighbouring chunks share their last vertex).
                int ex = Xs(e % nx), ez = Zs(e / nx);
                float fromBorder = MathF.Min(MathF.Min(ex, res - 1 - ex) * sx, MathF.Min(ez, res - 1 - ez) * sz);
                pos[s] = pos[e] - new Vector3(0, MathF.Min(drop, fromBorder * BorderTaper), 0);
                nrm[s] = nrm[e];
                uv[s] = uv[e];
                s++;
            }
            for (int q = 0; q < count - 1; q++)
            {
                int top0 = first + q * stride, top1 = first + (q + 1) * stride, bot0 = start + q, bot1 = start + q + 1;
                if (outwardFlip)
                {
                    tri[t++] = top0; tri[t++] = bot1; tri[t++] = bot0;
                    tri[t++] = top0; tri[t++] = top1; tri[t++] = bot1;
                }
                else
                {
                    tri[t++] = top0; tri[t++] = bot0; tri[t++] = bot1;
                    tri[t++] = top0; tri[t++] = bot1; tri[t++] = top1;
                }
            }
        }
        if (south) Wall(0, 1, nx, true);
        if (north) Wall((nz - 1) * nx, 1, nx, false);
        if (west) Wall(0, nx, nz, false);
        if (east) Wall(nx - 1, nx, nz, true);
        var mesh = new Mesh($"Terrain chunk {cx},{cz} step {step}");
        mesh.SetRaw(pos, nrm, uv, tri);
        return mesh;
    }

    static Vector3 Normal(float[] h, int res, int x, int z, float sx, float sz, float sy)
    {
        int xl = Math.Max(0, x - 1), xr = Math.Min(res - 1, x + 1), zd = Math.Max(0, z - 1), zu = Math.Min(res - 1, z + 1);
        float dx = (h[z * res + xr] - h[z * res + xl]) * sy / ((xr - xl) * sx);
        float dz = (h[zu * res + x] - h[zd * res + x]) * sy / ((zu - zd) * sz);
        var n = new Vector3(-dx, 1f, -dz);
        return n / n.Length();
    }

    /// <summary>
    /// Fills the base map's values; false when the terrain's own material is not the built-in terrain shader
    /// (a custom look is never swapped for the blended picture).
    /// </summary>
    bool FillBase(Material mat)
    {
        if (!IsBuiltInTerrain(mat)) return false;
        int layers = Math.Min(8, _t.Layers);
        bool changed = _baseDirty || _baseMap == null || _baseLayers.Count != layers;
        for (int i = 0; i < layers && !changed; i++) changed = !ReferenceEquals(_baseLayers[i], _t.Layer(i).Diffuse);
        // Made again under a loading cover on a frame of its own, as the weights are (the old picture meanwhile).
        if (changed && (_baseMap == null || LoadingCover.TakeHeavyTurn())) RebuildBase();
        _baseExtra.Clear();
        _baseExtra.SetTexture("_BaseMap", _baseMap!);
        _baseExtra.SetVector("_Color", mat.HasProperty("_Color") ? mat.GetVector("_Color") : Vector4.One);
        return true;
    }

    /// <summary>The layers' mean colours blended by the weight maps, as the terrain shader blends the layers.</summary>
    void RebuildBase()
    {
        int a = Math.Max(1, _t.AlphamapResolution), layers = Math.Min(8, _t.Layers), all = _t.Layers;
        _baseDirty = false;
        _baseLayers.Clear();
        var means = new Vector3[Math.Max(1, layers)];
        for (int l = 0; l < layers; l++)
        {
            var tex = _t.Layer(l).Diffuse;
            _baseLayers.Add(tex);
            means[l] = MeanColor(tex);
        }
        if (layers == 0) means[0] = MeanColor(null);
        _baseMap ??= new Texture2D(a, a, TextureFormat.RGBA32, true) { Name = "Terrain base map", WrapMode = TextureWrapMode.Clamp };
        if (_baseMap.Width != a || _baseMap.Height != a) _baseMap.Reinitialize(a, a);
        var px = _baseMap.RawPixels;
        var w = _t.Alphamaps;
        bool weights = w.Length >= a * a * all && all > 0;
        for (int i = 0; i < a * a; i++)
        {
            var c = Vector3.Zero;
            float total = 0;
            if (weights)
                for (int l = 0; l < layers; l++)
                {
                    // As the shader sees them: the weights pass through the 8-bit weight texture.
                    float v = MathF.Round(Math.Clamp(w[i * all + l], 0f, 1f) * 255f) / 255f;
                    c += means[l] * v;
                    total += v;
                }
            c = total < 0.01f ? means[0] : c / total;
            px[i * 4] = (byte)Math.Clamp((int)MathF.Round(c.X * 255f), 0, 255);
            px[i * 4 + 1] = (byte)Math.Clamp((int)MathF.Round(c.Y * 255f), 0, 255);
            px[i * 4 + 2] = (byte)Math.Clamp((int)MathF.Round(c.Z * 255f), 0, 255);
            px[i * 4 + 3] = 255;
        }
        _baseMap.Apply(true);
    }

    /// <summary>A texture's mean colour; a missing one is the shader's grey.</summary>
    static Vector3 MeanColor(Texture2D? tex)
    {
        if (tex == null || !tex.IsAlive() || tex.Width * tex.Height == 0) return new Vector3(0.5f);
        var px = tex.GetPixels32();
        if (px.Length == 0) return new Vector3(0.5f);
        double r = 0, g = 0, b = 0;
        foreach (var p in px) { r += p.r; g += p.g; b += p.b; }
        double n = px.Length * 255.0;
        return new Vector3((float)(r / n), (float)(g / n), (float)(b / n));
    }

    /// <summary>Tests: how often the weight maps were rebuilt.</summary>
    internal int ControlRebuilds;

    void RebuildControl()
    {
        ControlRebuilds++;
        _controlDirty = false;
        _baseDirty = true; // the weights changed: blend again on the next use
        _chunkLayersDirty = true;
        int a = _t.AlphamapResolution, layers = _t.Layers;
        var w = _t.Alphamaps;
        int maps = Math.Max(1, (layers + 3) / 4);
        while (_control.Count < maps)
            _control.Add(new Texture2D(a, a, TextureFormat.RGBA32, false) { Name = "Terrain weights", WrapMode = TextureWrapMode.Clamp });
        for (int m = 0; m < maps; m++)
        {
            var tex = _control[m];
            if (tex.Width != a || tex.Height != a) tex.Reinitialize(a, a);
            var px = tex.RawPixels;
            for (int i = 0; i < a * a; i++)
                for (int c = 0; c < 4; c++)
                {
                    int l = m * 4 + c;
                    float v = l < layers && w.Length >= a * a * layers ? w[i * layers + l] : (l == 0 && layers == 0 ? 1f : 0f);
                    px[i * 4 + c] = (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
                }
            tex.Apply(false);
        }
    }

    static bool IsBuiltInTerrain(Material mat) => mat.Shader.Name == "terrain";

    /// <summary>
    /// Which layers each chunk shows: a layer whose weight is zero in every weight texel the chunk's ground can
    /// sample (with a texel to spare each side for the filtering) adds nothing to its blend. Ground where the
    /// weights add up to (next to) nothing shows the first layer, so that layer is counted there too.
    /// </summary>
    void FindChunkLayers()
    {
        _chunkLayersDirty = false;
        int n = _chunks.GetLength(0);
        if (_chunkLayers.Length != n * n) _chunkLayers = new int[n * n];
        int a = _control.Count > 0 ? _control[0].Width : 0;
        int used = Math.Min(8, Math.Max(1, _t.Layers)), maps = Math.Min(2, (used + 3) / 4);
        if (a == 0 || _control.Count < maps) Array.Fill(_chunkLayers, (1 << used) - 1);
        else FindChunkLayers(n, a, used, _control[0].RawPixels, maps > 1 ? _control[1].RawPixels : null);
        _programsNeeded = 0;
        foreach (int set in _chunkLayers)
        {
            int program = FewProgram(set);
            if (program < 0) { _programsNeeded |= OwnProgram; continue; }
            if ((_programsNeeded & (1 << program)) == 0) _setFor[program] = set;
            _programsNeeded |= 1 << program;
        }
    }

    /// <summary>Each chunk's set from the weight maps' texels (<paramref name="a"/> a side, the first <paramref name="used"/> channels).</summary>
    void FindChunkLayers(int n, int a, int used, byte[] px0, byte[]? px1)
    {
        int res = _t.Resolution;
        float toTexel = a / (float)Math.Max(1, res - 1);
        for (int cz = 0; cz < n; cz++)
            for (int cx = 0; cx < n; cx++)
            {
                int x0 = cx * ChunkCells, z0 = cz * ChunkCells;
                int x1 = Math.Min(res - 1, x0 + ChunkCells), z1 = Math.Min(res - 1, z0 + ChunkCells);
                int tx0 = Math.Max(0, (int)MathF.Floor(x0 * toTexel - 0.5f) - 1), tx1 = Math.Min(a - 1, (int)MathF.Floor(x1 * toTexel - 0.5f) + 2);
                int tz0 = Math.Max(0, (int)MathF.Floor(z0 * toTexel - 0.5f) - 1), tz1 = Math.Min(a - 1, (int)MathF.Floor(z1 * toTexel - 0.5f) + 2);
                int set = 0;
                for (int tz = tz0; tz <= tz1; tz++)
                    for (int tx = tx0; tx <= tx1; tx++)
                    {
                        int i = (tz * a + tx) * 4, sum = 0;
                        for (int l = 0; l < used; l++)
                        {
                            int v = l < 4 ? px0[i + l] : px1![i + l - 4];
                            if (v != 0) set |= 1 << l;
                            sum += v;
                        }
                        // The shader's "next to nothing" is a total under 0.01, about 2.5 in the texture's steps.
                        if (sum <= 3) set |= 1;
                    }
                _chunkLayers[cz * n + cx] = set == 0 ? 1 : set;
            }
    }

    static readonly string[] MaskNames = ["_Mask0", "_Mask1", "_Mask2", "_Mask3"];
    static readonly string[] MaskBNames = ["_MaskB0", "_MaskB1", "_MaskB2", "_MaskB3"];
    static readonly Vector4[] Channel = [new(1, 0, 0, 0), new(0, 1, 0, 0), new(0, 0, 1, 0), new(0, 0, 0, 1)];

    /// <summary>
    /// The few-layer program (an index of <see cref="ShaderLibrary.TerrainFew"/>) for ground showing the layers in
    /// <paramref name="set"/>, or -1 when the terrain's own program does as well.
    /// </summary>
    int FewProgram(int set)
    {
        int count = System.Numerics.BitOperations.PopCount((uint)set);
        if (count == 0 || count > 4) return -1;
        bool low = (set & 0x0F) != 0, high = (set & 0xF0) != 0;
        bool both = low && high && count > 1;
        // Only worth it with fewer lookups than the terrain's own program makes (a weight map, then every layer
        // of a terrain of up to four; both weight maps and all eight layers above that).
        int lookups = count == 1 ? 1 : (both ? 2 : 1) + count;
        if (lookups >= (_t.Layers > 4 ? 10 : 5)) return -1;
        return both ? 2 + count : count - 1;
    }

    /// <summary>The program and values for ground showing only the layers in <paramref name="set"/>; null when the terrain's own does as well.</summary>
    (Material, MaterialPropertyBlock)? Few(int set, Material mat)
    {
        int index = FewProgram(set);
        if (index < 0) return null;
        _programsDrawn |= 1 << index;
        bool low = (set & 0x0F) != 0, both = index >= 4;
        var fewMat = _fewMaterials[index] ??= new Material(ShaderLibrary.TerrainFew[index]) { Name = "Terrain (" + ShaderLibrary.TerrainFew[index].Name + ")" };
        if (!_few.TryGetValue(set, out var entry)) entry = (new MaterialPropertyBlock(), -1);
        var block = entry.Block;
        if (entry.Frame != _frame)
        {
            block.Clear();
            // One weight map serves when every layer is in it: the one holding them goes in the first slot.
            var first = _control.Count > 0 ? _control[!both && !low && _control.Count > 1 ? 1 : 0] : Texture2D.BlackTexture;
            block.SetTexture("_Control", first);
            block.SetTexture("_Control1", _control.Count > 1 ? _control[1] : Texture2D.BlackTexture);
            block.SetVector("_Color", mat.HasProperty("_Color") ? mat.GetVector("_Color") : Vector4.One);
            int slot = 0;
            for (int l = 0; l < 8 && slot < 4; l++)
            {
                if ((set & (1 << l)) == 0) continue;
                var (diffuse, tile, offset) = _t.Layer(l);
                if (diffuse != null && diffuse.IsAlive()) block.SetTexture(SplatNames[slot], diffuse);
                block.SetVector(SplatST[slot], LayerST(tile, offset));
                if (both && l >= 4) block.SetVector(MaskBNames[slot], Channel[l - 4]);
                else block.SetVector(MaskNames[slot], Channel[l & 3]);
                slot++;
            }
            entry.Frame = _frame;
            _few[set] = entry;
        }
        return (fewMat, block);
    }

    Material MaterialFor()
    {
        var t = _t.MaterialTemplate;
        if (t != null && t.IsAlive()) return t;
        return _default ??= new Material(Shader.Find("terrain")!) { Name = "Default-Terrain" };
    }

    static readonly string[] SplatNames = Enumerable.Range(0, 8).Select(i => "_Splat" + i).ToArray();
    static readonly string[] SplatST = Enumerable.Range(0, 8).Select(i => "_Splat" + i + "_ST").ToArray();

    /// <summary>A layer's texture scale and offset over the ground: one repeat a tile (15 m when the tile has no size).</summary>
    static Vector4 LayerST(Vector2 tile, Vector2 offset)
    {
        float tx = tile.X > 1e-4f ? tile.X : 15f, tz = tile.Y > 1e-4f ? tile.Y : 15f;
        return new Vector4(1f / tx, 1f / tz, offset.X / tx, offset.Y / tz);
    }

    void FillExtra()
    {
        _extra.Clear();
        _extra.SetTexture("_Control", _control.Count > 0 ? _control[0] : Texture2D.BlackTexture);
        _extra.SetTexture("_Control1", _control.Count > 1 ? _control[1] : Texture2D.BlackTexture);
        int layers = Math.Min(8, _t.Layers);
        _extra.SetFloat("_LayerCount", Math.Max(1, layers));
        for (int i = 0; i < layers; i++)
        {
            var (diffuse, tile, offset) = _t.Layer(i);
            if (diffuse != null && diffuse.IsAlive()) _extra.SetTexture(SplatNames[i], diffuse);
            _extra.SetVector(SplatST[i], LayerST(tile, offset));
        }
    }
}
