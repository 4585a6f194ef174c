namespace Backtrail.Platform;

/// <summary>
/// A terrain's shape and paint: a square height grid of <see cref="HeightmapResolution"/> samples per side
/// (2^n + 1) stretched over <see cref="Size"/> (x, maximum height, z), texture-layer weights, and trees.
/// Heights are stored as 0..1 of <see cref="Size"/>.y; arrays handed in and out are indexed [z, x].
/// <para>
/// Each cell is split along the diagonal from its (x, z) corner to its (x + 1, z + 1) corner, the same way for
/// drawing, collision, rays and height sampling (see <see cref="CellHeight"/>).
/// </para>
/// </summary>
public sealed partial class TerrainData
{
    /// <summary>Cells per side of one drawing and collision chunk (a chunk holds 129 × 129 samples).</summary>
    public const int ChunkCells = 128;

    const int MinResolution = 33, MaxResolution = 4097;
    const int MinAlphamapResolution = 16, MaxAlphamapResolution = 4096;

    int _resolution = MinResolution;
    float[] _heights = new float[MinResolution * MinResolution];
    Vector3 _size = new(1000f, 600f, 1000f);
    int _alphamapResolution = MinAlphamapResolution;
    float[] _alphamaps = Array.Empty<float>();
    TerrainLayer[] _layers = Array.Empty<TerrainLayer>();
    TreePrototype[] _treePrototypes = Array.Empty<TreePrototype>();
    TreeInstance[] _trees = Array.Empty<TreeInstance>();
    float _minHeight, _maxHeight;
    bool _boundsDirty;

    // Changed-but-not-yet-announced sample rectangle of SetHeightsDelayLOD (inclusive; empty when xMin > xMax).
    int _pendXMin = int.MaxValue, _pendZMin = int.MaxValue, _pendXMax = int.MinValue, _pendZMax = int.MinValue;

    public string Name { get; set; } = "";

    /// <summary>
    /// Samples per side, 2^n + 1 between 33 and 4097 (other values go to the nearest allowed one). Setting it
    /// clears the heights to 0.
    /// </summary>
    public int HeightmapResolution
    {
        get => _resolution;
        set
        {
            int r = NearestResolution(value);
            _resolution = r;
            _heights = new float[r * r];
            _minHeight = _maxHeight = 0f;
            _boundsDirty = false;
            ClearPending();
            RaiseHeightsChanged(0, 0, r - 1, r - 1, resized: true);
        }
    }

    /// <summary>World size: x and z the extent, y the height that a sample of 1 stands for. Components are kept positive.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            var s = new Vector3(Positive(value.X), Positive(value.Y), Positive(value.Z));
            if (s == _size) return;
            _size = s;
            RaiseHeightsChanged(0, 0, _resolution - 1, _resolution - 1, resized: true);
        }
    }

    /// <summary>Distance between neighbouring samples along x, height scale, and along z.</summary>
    public Vector3 HeightmapScale => new(_size.X / (_resolution - 1), _size.Y, _size.Z / (_resolution - 1));

    /// <summary>Lowest and highest sample, as 0..1.</summary>
    internal (float Min, float Max) HeightRange
    {
        get
        {
            if (_boundsDirty) RecomputeRange();
            return (_minHeight, _maxHeight);
        }
    }

    /// <summary>Raw samples, row-major by z then x (index z * resolution + x), 0..1. Do not write.</summary>
    internal float[] RawHeights => _heights;

    static float Positive(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;

    static int NearestResolution(int value)
    {
        if (value <= MinResolution) return MinResolution;
        if (value >= MaxResolution) return MaxResolution;
        int best = MinResolution;
        for (int r = MinResolution; r <= MaxResolution; r = (r - 1) * 2 + 1)
            if (Math.Abs(r - value) < Math.Abs(best - value)) best = r;
        return best;
    }

    // ---------------------------------------------------------------- heights

    /// <summary>The heights of a block of samples, [z, x], 0..1.</summary>
    public float[,] GetHeights(int xBase, int yBase, int width, int height)
    {
        CheckBlock(xBase, yBase, width, height, _resolution, nameof(GetHeights));
        var result = new float[height, width];
        for (int z = 0; z < height; z++)
        {
            int row = (yBase + z) * _resolution + xBase;
            for (int x = 0; x < width; x++) result[z, x] = _heights[row + x];
        }
        return result;
    }

    /// <summary>
    /// <see cref="GetHeights(int, int, int, int)"/> into the caller's array, a block of its size: for reads made
    /// every frame (the ruts), which then make no garbage.
    /// </summary>
    public void GetHeights(int xBase, int yBase, float[,] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int height = into.GetLength(0), width = into.GetLength(1);
        CheckBlock(xBase, yBase, width, height, _resolution, nameof(GetHeights));
        for (int z = 0; z < height; z++)
        {
            int row = (yBase + z) * _resolution + xBase;
            for (int x = 0; x < width; x++) into[z, x] = _heights[row + x];
        }
    }

    /// <summary>
    /// Writes a block of samples ([z, x], clamped to 0..1; not-a-number counts as 0) and rebuilds the chunks it
    /// touches before the next physics step and the next drawing.
    /// </summary>
    public void SetHeights(int xBase, int yBase, float[,] heights)
    {
        if (!WriteHeights(xBase, yBase, heights, nameof(SetHeights), out int xMax, out int zMax)) return;
        // Anything still pending from a delayed write goes out together with this one.
        int x0 = Math.Min(xBase, _pendXMin), z0 = Math.Min(yBase, _pendZMin);
        int x1 = Math.Max(xMax, _pendXMax), z1 = Math.Max(zMax, _pendZMax);
        ClearPending();
        RaiseHeightsChanged(x0, z0, x1, z1, resized: false);
    }

    /// <summary>
    /// Like <see cref="SetHeights"/>, but the drawing and the collider keep the old shape until
    /// <see cref="SyncHeightmap"/>. Height reads, sampling and ray casts see the new heights at once.
    /// </summary>
    public void SetHeightsDelayLOD(int xBase, int yBase, float[,] heights)
    {
        if (!WriteHeights(xBase, yBase, heights, nameof(SetHeightsDelayLOD), out int xMax, out int zMax)) return;
        _pendXMin = Math.Min(_pendXMin, xBase);
        _pendZMin = Math.Min(_pendZMin, yBase);
        _pendXMax = Math.Max(_pendXMax, xMax);
        _pendZMax = Math.Max(_pendZMax, zMax);
    }

    /// <summary>Hands the writes of <see cref="SetHeightsDelayLOD"/> to the drawing and the collider.</summary>
    public void SyncHeightmap()
    {
        if (_pendXMin > _pendXMax) return;
        int x0 = _pendXMin, z0 = _pendZMin, x1 = _pendXMax, z1 = _pendZMax;
        ClearPending();
        RaiseHeightsChanged(x0, z0, x1, z1, resized: false);
    }

    bool WriteHeights(int xBase, int yBase, float[,] heights, string what, out int xMax, out int zMax)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int h = heights.GetLength(0), w = heights.GetLength(1);
        xMax = xBase + w - 1;
        zMax = yBase + h - 1;
        CheckBlock(xBase, yBase, w, h, _resolution, what);
        if (w == 0 || h == 0) return false;
        for (int z = 0; z < h; z++)
        {
            int row = (yBase + z) * _resolution + xBase;
            for (int x = 0; x < w; x++)
            {
                float v = heights[z, x];
                v = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
                _heights[row + x] = v;
            }
        }
        _boundsDirty = true;
        return true;
    }

    void ClearPending()
    {
        _pendXMin = _pendZMin = int.MaxValue;
        _pendXMax = _pendZMax = int.MinValue;
    }

    static void CheckBlock(int xBase, int yBase, int width, int height, int resolution, string what)
    {
        if (width < 0 || height < 0 || xBase < 0 || yBase < 0 || xBase + width > resolution || yBase + height > resolution)
            throw new ArgumentOutOfRangeException(nameof(xBase),
                $"{what}: block ({xBase}, {yBase}) of {width} x {height} does not fit a grid of {resolution} x {resolution}");
    }

    void RecomputeRange()
    {
        float mn = float.MaxValue, mx = float.MinValue;
        foreach (float v in _heights)
        {
            if (v < mn) mn = v;
            if (v > mx) mx = v;
        }
        _minHeight = mn;
        _maxHeight = mx;
        _boundsDirty = false;
    }

    /// <summary>One sample, 0..1, clamped to the grid.</summary>
    internal float Sample(int x, int z)
    {
        x = Math.Clamp(x, 0, _resolution - 1);
        z = Math.Clamp(z, 0, _resolution - 1);
        return _heights[z * _resolution + x];
    }

    /// <summary>
    /// Height (0..1) inside cell (cx, cz) at fractions (fx, fz) in 0..1 of the cell. The cell is split along the
    /// diagonal from corner (0, 0) to corner (1, 1): below it (fx ≥ fz) the triangle (0,0)-(1,1)-(1,0), above it
    /// (fx &lt; fz) the triangle (0,0)-(0,1)-(1,1).
    /// </summary>
    internal float CellHeight(int cx, int cz, float fx, float fz)
    {
        int r = _resolution;
        int i = cz * r + cx;
        float h00 = _heights[i], h10 = _heights[i + 1], h01 = _heights[i + r], h11 = _heights[i + r + 1];
        return fx >= fz
            ? h00 + (h10 - h00) * fx + (h11 - h10) * fz
            : h00 + (h11 - h01) * fx + (h01 - h00) * fz;
    }

    /// <summary>
    /// Height in world units (0..Size.y) at normalised coordinates (0..1 across the terrain, clamped), on the
    /// same triangles as the collider.
    /// </summary>
    public float GetInterpolatedHeight(float nx, float nz)
    {
        LocateCell(nx, nz, out int cx, out int cz, out float fx, out float fz);
        return CellHeight(cx, cz, fx, fz) * _size.Y;
    }

    /// <summary>
    /// Smoothed surface normal (unit, pointing up) at normalised coordinates: the vertex normals of the cell's
    /// corners blended bilinearly.
    /// </summary>
    public Vector3 GetInterpolatedNormal(float nx, float nz)
    {
        LocateCell(nx, nz, out int cx, out int cz, out float fx, out float fz);
        var n00 = VertexNormal(cx, cz);
        var n10 = VertexNormal(cx + 1, cz);
        var n01 = VertexNormal(cx, cz + 1);
        var n11 = VertexNormal(cx + 1, cz + 1);
        var a = n00 + (n10 - n00) * fx;
        var b = n01 + (n11 - n01) * fx;
        var n = a + (b - a) * fz;
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.UnitY;
    }

    /// <summary>Slope in degrees (0 = level, 90 = vertical) at normalised coordinates.</summary>
    public float GetSteepness(float nx, float nz)
    {
        var n = GetInterpolatedNormal(nx, nz);
        return MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) * (180f / MathF.PI);
    }

    /// <summary>Unit normal of sample (x, z) from central differences of its neighbours (edges one-sided).</summary>
    internal Vector3 VertexNormal(int x, int z)
    {
        var scale = HeightmapScale;
        int x0 = Math.Max(x - 1, 0), x1 = Math.Min(x + 1, _resolution - 1);
        int z0 = Math.Max(z - 1, 0), z1 = Math.Min(z + 1, _resolution - 1);
        float dhdx = (Sample(x1, z) - Sample(x0, z)) * scale.Y / ((x1 - x0) * scale.X);
        float dhdz = (Sample(x, z1) - Sample(x, z0)) * scale.Y / ((z1 - z0) * scale.Z);
        var n = new Vector3(-dhdx, 1f, -dhdz);
        return n / n.Length();
    }

    /// <summary>Cell and in-cell fractions of normalised coordinates, clamped to the grid.</summary>
    internal void LocateCell(float nx, float nz, out int cx, out int cz, out float fx, out float fz)
    {
        int cells = _resolution - 1;
        float gx = (float.IsNaN(nx) ? 0f : Math.Clamp(nx, 0f, 1f)) * cells;
        float gz = (float.IsNaN(nz) ? 0f : Math.Clamp(nz, 0f, 1f)) * cells;
        cx = Math.Min((int)gx, cells - 1);
        cz = Math.Min((int)gz, cells - 1);
        fx = gx - cx;
        fz = gz - cz;
    }

    // ---------------------------------------------------------------- texture layers

    /// <summary>The painted texture layers; the weight maps keep one weight per layer.</summary>
    public TerrainLayer[] TerrainLayers
    {
        get => (TerrainLayer[])_layers.Clone();
        set
        {
            var layers = value == null ? Array.Empty<TerrainLayer>() : (TerrainLayer[])value.Clone();
            ResizeAlphamaps(_alphamapResolution, layers.Length);
            _layers = layers;
            RaiseAlphamapsChanged(0, 0, _alphamapResolution, _alphamapResolution);
        }
    }

    /// <summary>Layer <paramref name="i"/> without copying the array (the renderer reads it every frame).</summary>
    internal TerrainLayer? LayerAt(int i) => (uint)i < (uint)_layers.Length ? _layers[i] : null;

    /// <summary>Number of texture layers (the third index of the weight maps).</summary>
    public int AlphamapLayers => _layers.Length;

    /// <summary>Weight-map samples per side, 16..4096; setting it resets the weights (layer 0 full).</summary>
    public int AlphamapResolution
    {
        get => _alphamapResolution;
        set
        {
            int r = Math.Clamp(value, MinAlphamapResolution, MaxAlphamapResolution);
            _alphamapResolution = r;
            _alphamaps = new float[r * r * _layers.Length];
            FillFirstLayer(0);
            RaiseAlphamapsChanged(0, 0, r, r);
        }
    }

    public int AlphamapWidth => _alphamapResolution;
    public int AlphamapHeight => _alphamapResolution;

    void ResizeAlphamaps(int res, int layers)
    {
        int oldLayers = _layers.Length;
        if (oldLayers == layers && _alphamaps.Length == res * res * layers) return;
        var next = new float[res * res * layers];
        int keep = Math.Min(oldLayers, layers);
        for (int i = 0; i < res * res; i++)
            for (int l = 0; l < keep; l++)
                next[i * layers + l] = _alphamaps[i * oldLayers + l];
        _alphamaps = next;
        if (oldLayers == 0) FillFirstLayer(layers);
    }

    void FillFirstLayer(int layersOverride)
    {
        int layers = layersOverride > 0 ? layersOverride : _layers.Length;
        if (layers == 0) return;
        for (int i = 0; i < _alphamapResolution * _alphamapResolution; i++) _alphamaps[i * layers] = 1f;
    }

    /// <summary>Layer weights of a block of weight-map samples, [z, x, layer].</summary>
    public float[,,] GetAlphamaps(int x, int y, int width, int height)
    {
        CheckBlock(x, y, width, height, _alphamapResolution, nameof(GetAlphamaps));
        int layers = _layers.Length;
        var result = new float[height, width, layers];
        for (int z = 0; z < height; z++)
            for (int i = 0; i < width; i++)
            {
                int src = ((y + z) * _alphamapResolution + x + i) * layers;
                for (int l = 0; l < layers; l++) result[z, i, l] = _alphamaps[src + l];
            }
        return result;
    }

    /// <summary>
    /// The layer weights of one weight-map sample, read in place rather than copied (a query made every frame
    /// makes no garbage). Good until the weights are next resized; do not keep it.
    /// </summary>
    public ReadOnlySpan<float> GetAlphamapSample(int x, int y)
    {
        CheckBlock(x, y, 1, 1, _alphamapResolution, nameof(GetAlphamapSample));
        int layers = _layers.Length;
        return new ReadOnlySpan<float>(_alphamaps, (y * _alphamapResolution + x) * layers, layers);
    }

    /// <summary>
    /// Writes layer weights, [z, x, layer] (the layer count must match <see cref="AlphamapLayers"/>; weights are
    /// clamped to 0..1, not-a-number counts as 0).
    /// </summary>
    public void SetAlphamaps(int x, int y, float[,,] map)
    {
        ArgumentNullException.ThrowIfNull(map);
        int height = map.GetLength(0), width = map.GetLength(1), layers = map.GetLength(2);
        if (layers != _layers.Length)
            throw new ArgumentException($"SetAlphamaps: {layers} layers given, the terrain has {_layers.Length}", nameof(map));
        CheckBlock(x, y, width, height, _alphamapResolution, nameof(SetAlphamaps));
        for (int z = 0; z < height; z++)
            for (int i = 0; i < width; i++)
            {
                int dst = ((y + z) * _alphamapResolution + x + i) * layers;
                for (int l = 0; l < layers; l++)
                {
                    float v = map[z, i, l];
                    _alphamaps[dst + l] = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
                }
            }
        if (width > 0 && height > 0) RaiseAlphamapsChanged(x, y, width, height);
    }

    /// <summary>Raw weights, index ((z * AlphamapResolution) + x) * AlphamapLayers + layer. Do not write.</summary>
    internal float[] RawAlphamaps => _alphamaps;

    // ---------------------------------------------------------------- trees

    /// <summary>The kinds of tree that instances refer to by index.</summary>
    public TreePrototype[] TreePrototypes
    {
        get => (TreePrototype[])_treePrototypes.Clone();
        set
        {
            _treePrototypes = value == null ? Array.Empty<TreePrototype>() : (TreePrototype[])value.Clone();
            TreesChanged?.Invoke(this);
        }
    }

    /// <summary>A copy of the tree instances; assigning replaces them all.</summary>
    public TreeInstance[] TreeInstances
    {
        get => (TreeInstance[])_trees.Clone();
        set
        {
            _trees = value == null ? Array.Empty<TreeInstance>() : (TreeInstance[])value.Clone();
            TreesChanged?.Invoke(this);
        }
    }

    public int TreeInstanceCount => _trees.Length;

    public TreeInstance GetTreeInstance(int index) => _trees[index];

    public void SetTreeInstance(int index, TreeInstance tree)
    {
        _trees[index] = tree;
        TreesChanged?.Invoke(this);
    }

    public void AddTreeInstance(TreeInstance tree)
    {
        Array.Resize(ref _trees, _trees.Length + 1);
        _trees[^1] = tree;
        TreesChanged?.Invoke(this);
    }

    // ---------------------------------------------------------------- change notices

    /// <summary>
    /// Heights changed (or the grid was resized). Raised by <see cref="SetHeights"/>, <see cref="SyncHeightmap"/>,
    /// resolution and size changes; the collider and the renderer rebuild the chunks it names.
    /// </summary>
    internal event Action<TerrainData, TerrainChange>? HeightsChanged;

    /// <summary>Weights of a block of weight-map samples changed (x, y, width, height in weight-map samples).</summary>
    internal event Action<TerrainData, int, int, int, int>? AlphamapsChanged;

    /// <summary>Tree prototypes or instances changed.</summary>
    internal event Action<TerrainData>? TreesChanged;

    void RaiseHeightsChanged(int x0, int z0, int x1, int z1, bool resized)
        => HeightsChanged?.Invoke(this, new TerrainChange(x0, z0, x1, z1, resized));

    void RaiseAlphamapsChanged(int x, int y, int w, int h) => AlphamapsChanged?.Invoke(this, x, y, w, h);
}

/// <summary>
/// Which part of a terrain's heights changed: an inclusive rectangle of samples, and the 128-cell chunks whose
/// 129 × 129 vertices include any of them (a sample on a chunk border belongs to both chunks).
/// </summary>
internal readonly struct TerrainChange
{
    public readonly int XMin, ZMin, XMax, ZMax;
    /// <summary>The grid's resolution or size changed: everything must be rebuilt.</summary>
    public readonly bool Resized;

    public TerrainChange(int xMin, int zMin, int xMax, int zMax, bool resized)
    {
        XMin = xMin; ZMin = zMin; XMax = xMax; ZMax = zMax; Resized = resized;
    }

    /// <summary>First and last chunk column and row touched, for a grid of the given resolution.</summary>
    public void ChunkRange(int resolution, out int cx0, out int cz0, out int cx1, out int cz1)
    {
        int last = Math.Max(0, (resolution - 2) / TerrainData.ChunkCells);
        cx0 = Math.Clamp((XMin - 1) / TerrainData.ChunkCells, 0, last);
        cz0 = Math.Clamp((ZMin - 1) / TerrainData.ChunkCells, 0, last);
        cx1 = Math.Clamp(XMax / TerrainData.ChunkCells, 0, last);
        cz1 = Math.Clamp(ZMax / TerrainData.ChunkCells, 0, last);
        if (XMin <= 0) cx0 = 0;
        if (ZMin <= 0) cz0 = 0;
    }
}

/// <summary>One paintable texture layer of a terrain. The drawing side adds its textures.</summary>
public sealed partial class TerrainLayer
{
    public string Name { get; set; } = "";
    /// <summary>World size of one repeat of the texture (x, z).</summary>
    public Vector2 TileSize { get; set; } = new(15f, 15f);
    public Vector2 TileOffset { get; set; }
}

/// <summary>One kind of tree of a terrain.</summary>
public sealed partial class TreePrototype
{
    public float BendFactor { get; set; }
}

/// <summary>One tree standing on a terrain.</summary>
public partial struct TreeInstance
{
    /// <summary>Position as fractions of the terrain's size, 0..1 on each axis.</summary>
    public Vector3 Position;
    public float WidthScale;
    public float HeightScale;
    /// <summary>Turn about the vertical axis, radians.</summary>
    public float Rotation;
    public Color Color;
    public Color LightmapColor;
    public int PrototypeIndex;
}
