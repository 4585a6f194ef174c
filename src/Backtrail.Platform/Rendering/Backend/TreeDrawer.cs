namespace Backtrail.Platform.RenderingInternal;

/// <summary>
/// Draws a terrain's trees cheaply: the trees are sorted once into square cells; a cell near the camera draws
/// its trees whole, one draw per part, and a cell farther away draws one static mesh of impostors (a quad a tree
/// showing a baked picture of its kind, see <see cref="TreeImpostors"/>), so a forest on the horizon costs a
/// handful of draws and two triangles a tree. Cells outside the view are skipped whole. The layout is rebuilt
/// when the trees or their prototypes change.
/// </summary>
internal sealed class TreeDrawer
{
    const float CellSize = 48f;

    /// <summary>
    /// Up to this distance (from the nearest point of a cell) trees are drawn whole, per quality level. The
    /// impostors are lit from the tree's own surface directions and match it to the outline, so the switch can
    /// sit close: the cell under the camera and its nearest neighbours. The top levels reach a little farther,
    /// not to the whole view: a cell reaches 48 m past its nearest point, and whole trees out to 60 m cost the
    /// top level a quarter of its frame for trees that show few pixels more than their pictures.
    /// </summary>
    internal static readonly float[] NearDistance = [8f, 10f, 12f, 18f, 24f, 36f];

    readonly Terrain _terrain;
    bool _dirty = true;
    Cell[] _cells = [];
    int _cellsX, _cellsZ;
    Vector3 _builtOrigin, _builtSize;
    Proto?[] _protos = [];
    TreeImpostors? _impostors;

    sealed class Proto
    {
        public readonly List<(MeshRenderer R, Mesh Mesh, Matrix4x4 Local)> Parts = [];
    }

    /// <summary>The pictures the far trees show (null until laid out, or with no trees).</summary>
    internal TreeImpostors? Impostors => _impostors;

    sealed class Cell
    {
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public readonly List<TreeImpostors.Placed> Trees = [];
        public List<Mesh>? Far;
        /// <summary>The whole trees merged, while <see cref="HasNear"/>; the list is kept for the next time.</summary>
        public readonly List<(MeshRenderer R, Mesh Mesh)> Near = [];
        public bool HasNear;
    }

    /// <summary>A square of cells drawn as one when all of it is far: a forest on the horizon in a few draws.</summary>
    sealed class Block
    {
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
        public readonly List<Cell> Cells = [];
        public List<Mesh>? Far;
    }

    const int BlockCells = 4;
    Block[] _blocks = [];

    public TreeDrawer(Terrain terrain) => _terrain = terrain;

    public void Invalidate() => _dirty = true;

    public void Collect(RenderPass pass, TerrainData d)
    {
        var origin = _terrain.Transform.Position;
        if (_dirty || origin != _builtOrigin || d.Size != _builtSize)
        {
            long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            Layout(d, origin);
            if (FrameTrace.On) FrameTrace.NoteSince($"trees laid out ({d.TreeInstanceCount}{(_baking != null ? ", pictures baking aside" : "")})", traced);
        }
        if (_baking != null) TakeBake();
        // Under a loading cover the pictures' two textures are uploaded on frames of their own.
        if (_impostors != null && _uploading && (!LoadingCover.Shown || LoadingCover.TakeHeavyTurn()))
        {
            long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            bool done = _impostors.UploadNext();
            if (!LoadingCover.Shown) while (!done) done = _impostors.UploadNext();
            if (done)
            {
                _uploading = false;
                if (LoadingCover.Shown) RenderWarmUp.Add(_impostors.Material);
            }
            if (FrameTrace.On) FrameTrace.NoteSince("trees: a picture uploaded", traced);
        }
        if (_cells.Length == 0) return;
        // Under a loading cover the far trees wait for their pictures, and for their program to be built on a frame of its own.
        bool far = _impostors != null && !_uploading && !(LoadingCover.Shown && RenderWarmUp.Waiting(_impostors.Material));
        // Nothing past the end of the view is drawn, fog or no fog: a far clip of 180 m needs no trees at 400 m.
        float max = MathF.Min(_terrain.TreeDistance, pass.Camera.FarClipPlane);
        float near = NearDistance[Math.Clamp(Quality.Level, 0, NearDistance.Length - 1)];
        var eye = pass.CameraPosition;
        _mergesLeft = MergesPerFrame;
        foreach (var b in _blocks)
        {
            if (b.Cells.Count == 0) continue;
            float bd = Vector3.Distance(Vector3.Clamp(eye, b.Min, b.Max), eye);
            if (bd > max || !pass.Visible(b.Min, b.Max)) continue;
            // A block wholly beyond the near distance, and wholly within the view distance, draws its impostors
            // in one mesh; one that reaches past the view draws only its cells within it.
            if (bd > near && Farthest(eye, b.Min, b.Max) <= max)
            {
                if (!far) continue;
                b.Far ??= BuildFar(b.Cells.SelectMany(c => c.Trees));
                DrawFar(pass, b.Far);
                foreach (var c in b.Cells) DropNear(c);
                continue;
            }
            foreach (var c in b.Cells)
            {
                float dist = Vector3.Distance(Vector3.Clamp(eye, c.Min, c.Max), eye);
                if (dist > near + CellSize) DropNear(c);
                if (dist > max || !pass.Visible(c.Min, c.Max)) continue;
                if (dist <= near) DrawNear(pass, c, max * max);
                else if (far)
                {
                    c.Far ??= BuildFar(c.Trees);
                    DrawFar(pass, c.Far);
                }
            }
        }
    }

    void DrawFar(RenderPass pass, List<Mesh> meshes)
    {
        var mat = _impostors!.Material;
        foreach (var mesh in meshes) pass.AddGenerated(null, mesh, Matrix4x4.Identity, mat);
    }

    /// <summary>The distance from <paramref name="eye"/> to the farthest corner of a box.</summary>
    static float Farthest(Vector3 eye, Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(Vector3.Abs(eye - min), Vector3.Abs(eye - max));
        return d.Length();
    }

    // Merging a near cell's whole trees costs about a millisecond; a few a frame keep the frame smooth while
    // the camera moves, and a cell not merged yet draws its trees one by one meanwhile.
    const int MergesPerFrame = 2;
    int _mergesLeft;

    void DrawNear(RenderPass pass, Cell c, float maxSq)
    {
        if (!c.HasNear && _mergesLeft > 0)
        {
            _mergesLeft--;
            MergeNear(c);
        }
        if (c.HasNear)
        {
            foreach (var (r, mesh) in c.Near) pass.AddMesh(r, mesh, Matrix4x4.Identity);
            return;
        }
        DrawWhole(pass, c, maxSq);
    }

    // The merged meshes of cells gone far, by part and vertex count: the next cell that comes near with as many
    // trees of a kind rewrites one in place instead of making a new mesh, so driving through a forest makes no
    // garbage once the usual sizes have been seen.
    readonly Dictionary<MeshRenderer, Dictionary<int, Stack<Mesh>>> _free = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<MeshRenderer, List<CombineInstance>> _byPart = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<MeshRenderer, List<Vector4>> _tintsByPart = new(ReferenceEqualityComparer.Instance);

    void DropNear(Cell c)
    {
        if (!c.HasNear) return;
        foreach (var (r, m) in c.Near)
        {
            if (!_free.TryGetValue(r, out var bySize)) _free[r] = bySize = [];
            if (!bySize.TryGetValue(m.VertexCount, out var stack)) bySize[m.VertexCount] = stack = new Stack<Mesh>();
            stack.Push(m);
        }
        c.Near.Clear();
        c.HasNear = false;
    }

    Mesh Rent(MeshRenderer r, int vertices)
    {
        if (_free.TryGetValue(r, out var bySize) && bySize.TryGetValue(vertices, out var stack) && stack.TryPop(out var m)) return m;
        return new Mesh("Near trees");
    }

    void ClearFree()
    {
        foreach (var bySize in _free.Values)
            foreach (var stack in bySize.Values)
                while (stack.TryPop(out var m)) m.Clear();
        _free.Clear();
        _byPart.Clear();
        _tintsByPart.Clear();
    }

    /// <summary>A near cell's whole trees merged into one mesh per part renderer, each within the 16-bit index limit.</summary>
    void MergeNear(Cell c)
    {
        foreach (var list in _byPart.Values) list.Clear();
        foreach (var list in _tintsByPart.Values) list.Clear();
        foreach (var (proto, model, tint) in c.Trees)
            foreach (var (r, mesh, local) in _protos[proto]!.Parts)
            {
                if (!_byPart.TryGetValue(r, out var list)) _byPart[r] = list = [];
                list.Add(new CombineInstance(mesh, local * model, 0));
                if (!_tintsByPart.TryGetValue(r, out var tints)) _tintsByPart[r] = tints = [];
                tints.Add(tint);
            }
        foreach (var (r, parts) in _byPart)
        {
            var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(parts);
            var tints = _tintsByPart[r];
            int start = 0;
            while (start < all.Length)
            {
                int verts = 0, end = start;
                while (end < all.Length && verts + all[end].Mesh!.VertexCount <= Mesh.MaxVertices) { verts += all[end].Mesh!.VertexCount; end++; }
                if (end == start) { start++; continue; }
                var mesh = Rent(r, verts);
                mesh.CombineMeshes(all[start..end], true, true);
                // Each tree's own tint, on its run of the merged vertices (the parts go in whole, in order).
                for (int i = start, first = 0; i < end; i++)
                {
                    int n = all[i].Mesh!.VertexCount;
                    if (tints[i] != Vector4.One) mesh.TintColors(first, n, tints[i]);
                    first += n;
                }
                c.Near.Add((r, mesh));
                start = end;
            }
        }
        c.HasNear = true;
    }

    void DrawWhole(RenderPass pass, Cell c, float maxSq)
    {
        foreach (var (proto, model, _) in c.Trees)
        {
            if (Vector3.DistanceSquared(model.Translation, pass.CameraPosition) > maxSq) continue;
            var p = _protos[proto]!;
            foreach (var (r, mesh, local) in p.Parts)
            {
                var m = local * model;
                var (min, max) = BoundsConv.Transform(mesh.LocalBox.Min, mesh.LocalBox.Max, m);
                if (!pass.Visible(min, max)) continue;
                pass.AddMesh(r, mesh, m);
            }
        }
    }

    /// <summary>The trees' impostors in one static mesh (more only past the 16-bit index limit).</summary>
    List<Mesh> BuildFar(IEnumerable<TreeImpostors.Placed> trees) => _impostors!.Build(trees);

    void Layout(TerrainData d, Vector3 origin)
    {
        _dirty = false;
        _builtOrigin = origin;
        _builtSize = d.Size;
        foreach (var c in _cells)
        {
            if (c.Far != null) foreach (var m in c.Far) m.Clear();
            DropNear(c);
        }
        foreach (var b in _blocks) if (b.Far != null) foreach (var m in b.Far) m.Clear();
        ClearFree();
        var protos = d.TreePrototypes;
        _protos = new Proto?[protos.Length];
        var size = d.Size;
        _cellsX = Math.Max(1, (int)MathF.Ceiling(size.X / CellSize));
        _cellsZ = Math.Max(1, (int)MathF.Ceiling(size.Z / CellSize));
        _cells = new Cell[_cellsX * _cellsZ];
        for (int i = 0; i < _cells.Length; i++) _cells[i] = new Cell();
        int n = d.TreeInstanceCount;
        for (int i = 0; i < n; i++)
        {
            var tree = d.GetTreeInstance(i);
            if (tree.PrototypeIndex < 0 || tree.PrototypeIndex >= protos.Length) continue;
            var prefab = protos[tree.PrototypeIndex].Prefab;
            if (prefab == null || !prefab.IsAlive()) continue;
            var proto = _protos[tree.PrototypeIndex] ??= MakeProto(prefab);
            var local = new Vector3(tree.Position.X * size.X, tree.Position.Y * size.Y, tree.Position.Z * size.Z);
            var (model, tint) = Variation(tree, origin + local);
            int cx = Math.Clamp((int)(local.X / CellSize), 0, _cellsX - 1), cz = Math.Clamp((int)(local.Z / CellSize), 0, _cellsZ - 1);
            var cell = _cells[cz * _cellsX + cx];
            cell.Trees.Add(new TreeImpostors.Placed(tree.PrototypeIndex, model, tint));
            foreach (var (_, mesh, partLocal) in proto.Parts)
            {
                var (min, max) = BoundsConv.Transform(mesh.LocalBox.Min, mesh.LocalBox.Max, partLocal * model);
                cell.Min = Vector3.Min(cell.Min, min);
                cell.Max = Vector3.Max(cell.Max, max);
            }
        }
        int bx = (_cellsX + BlockCells - 1) / BlockCells, bz = (_cellsZ + BlockCells - 1) / BlockCells;
        _blocks = new Block[bx * bz];
        for (int i = 0; i < _blocks.Length; i++) _blocks[i] = new Block();
        for (int cz = 0; cz < _cellsZ; cz++)
            for (int cx = 0; cx < _cellsX; cx++)
            {
                var c = _cells[cz * _cellsX + cx];
                if (c.Trees.Count == 0) continue;
                var b = _blocks[cz / BlockCells * bx + cx / BlockCells];
                b.Cells.Add(c);
                b.Min = Vector3.Min(b.Min, c.Min);
                b.Max = Vector3.Max(b.Max, c.Max);
            }
        Bake(protos.Length);
        if (_baking == null) BuildAllFar();
    }

    /// <summary>Merged up front, while the map loads, rather than in the frame a cell first comes into view.</summary>
    void BuildAllFar()
    {
        foreach (var c in _cells) if (c.Trees.Count > 0) c.Far = BuildFar(c.Trees);
        foreach (var b in _blocks) if (b.Cells.Count > 0) b.Far = BuildFar(b.Cells.SelectMany(c => c.Trees));
    }

    /// <summary>
    /// The pictures being baked aside, under a loading cover: the bake of a forest's kinds takes a few tenths of
    /// a second of drawing on the processor, which would stop one frame of the build that long. Taken once
    /// done, or waited for as soon as no cover is shown (the player never sees the forest without them).
    /// </summary>
    Task<TreeImpostors.Pictures>? _baking;

    /// <summary>The pictures taken under a cover and not yet uploaded (see <see cref="TreeImpostors.UploadNext"/>).</summary>
    bool _uploading;

    void TakeBake()
    {
        var baking = _baking!;
        if (!baking.IsCompleted && LoadingCover.Shown) return;
        // The upload of the pictures takes a frame of its own under the cover.
        if (!LoadingCover.TakeHeavyTurn()) return;
        _baking = null;
        long traced = FrameTrace.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        TreeImpostors.Pictures pictures;
        try
        {
            pictures = baking.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Baked here instead, where a failure shows as it always did.
            Log.Warning("Baking the far trees' pictures aside failed (" + e.Message + "): baked now");
            pictures = TreeImpostors.Baker(PartsOfAll())();
        }
        _uploading = LoadingCover.Shown;
        _impostors = new TreeImpostors(pictures, upload: !_uploading);
        BuildAllFar();
        if (FrameTrace.On) FrameTrace.NoteSince("trees: baked pictures taken", traced);
    }

    /// <summary>Greatest lean of a tree from upright, in radians (about 4 degrees).</summary>
    internal const float MaxLean = 0.07f;

    /// <summary>
    /// A tree's model matrix and colour tint: the map's scale and turn, then a little of its own, drawn from a
    /// hash of where it stands (so the same tree looks the same every time and on every machine, and moving
    /// one tree changes no other): height and girth each a few percent either way, a lean of up to
    /// <see cref="MaxLean"/> in any direction, and a tint lighter or darker, yellower or bluer, on top of the
    /// instance's own colour.
    /// </summary>
    internal static (Matrix4x4 Model, Vector4 Tint) Variation(TreeInstance tree, Vector3 foot)
    {
        uint k = Hash(BitConverter.SingleToUInt32Bits(tree.Position.X), BitConverter.SingleToUInt32Bits(tree.Position.Z));
        float Next() { k = Hash(k, 0x9e3779b9u); return (k >> 8) * (1f / 16777216f); }
        float w = tree.WidthScale > 0 ? tree.WidthScale : 1f, h = tree.HeightScale > 0 ? tree.HeightScale : 1f;
        w *= 0.93f + 0.14f * Next();
        h *= 0.9f + 0.2f * Next();
        float lean = MaxLean * Next(), toward = MathF.Tau * Next();
        var leanAxis = new Vector3(MathF.Cos(toward), 0f, MathF.Sin(toward));
        var model = Matrix4x4.CreateScale(w, h, w) * Matrix4x4.CreateRotationY(tree.Rotation)
                    * Matrix4x4.CreateFromAxisAngle(leanAxis, lean) * Matrix4x4.CreateTranslation(foot);
        float light = 0.88f + 0.22f * Next(), warm = 0.14f * (Next() - 0.5f);
        var own = tree.Color;
        // An instance left without a colour (all zero) is drawn as its kind is, not black.
        var c = own.r + own.g + own.b <= 0f ? Vector3.One : new Vector3(own.r, own.g, own.b);
        var tint = new Vector4(c.X * light * (1f + warm), c.Y * light, c.Z * light * (1f - warm), 1f);
        return (model, tint);
    }

    static uint Hash(uint a, uint b)
    {
        uint h = a * 0x85ebca6bu ^ (b + 0x7f4a7c15u) * 0xc2b2ae35u;
        h ^= h >> 15; h *= 0x2c1b3c6du;
        h ^= h >> 12; h *= 0x297a2d39u;
        return h ^ (h >> 15);
    }

    // The pictures are baked again only when the kinds themselves change, not for every tree added or moved.
    readonly List<Proto?> _bakedFor = [];

    /// <summary>
    /// Makes the pictures of the current kinds unless they are made or being made already: aside while a loading
    /// cover is shown in a window (see <see cref="_baking"/>), here otherwise.
    /// </summary>
    void Bake(int kinds)
    {
        if ((_impostors != null || _baking != null) && _bakedFor.Count == kinds && Same()) return;
        _bakedFor.Clear();
        _bakedFor.AddRange(_protos);
        var bake = TreeImpostors.Baker(PartsOfAll());
        if (LoadingCover.Shown && GpuContext.Ready)
        {
            _impostors = null;
            _baking = Task.Run(bake);
            return;
        }
        _baking = null;
        _impostors = new TreeImpostors(bake());

        bool Same()
        {
            for (int i = 0; i < kinds; i++)
                if (!SameProto(_bakedFor[i], _protos[i])) return false;
            return true;
        }
    }

    List<IReadOnlyList<TreeImpostors.Part>?> PartsOfAll()
    {
        var parts = new List<IReadOnlyList<TreeImpostors.Part>?>();
        foreach (var p in _protos) parts.Add(p == null ? null : PartsOf(p));
        return parts;
    }

    static bool SameProto(Proto? a, Proto? b)
    {
        if (a == null || b == null) return a == b;
        if (a.Parts.Count != b.Parts.Count) return false;
        for (int i = 0; i < a.Parts.Count; i++)
        {
            var (ra, ma, la) = a.Parts[i];
            var (rb, mb, lb) = b.Parts[i];
            if (!ReferenceEquals(ra, rb) || !ReferenceEquals(ma, mb) || la != lb) return false;
        }
        return true;
    }

    static List<TreeImpostors.Part> PartsOf(Proto p)
    {
        var list = new List<TreeImpostors.Part>();
        foreach (var (r, mesh, local) in p.Parts)
        {
            int count = Math.Max(1, Math.Max(mesh.RawSubMeshes.Count, r.RawMaterials.Length));
            var colours = new Vector4[count];
            var speculars = new float[count];
            for (int i = 0; i < count; i++)
            {
                var mat = i < r.RawMaterials.Length ? r.RawMaterials[i] : null;
                colours[i] = mat != null && mat.HasProperty("_Color") ? mat.GetVector("_Color") : Vector4.One;
                // The whole tree multiplies its colours by its texture as well: the picture takes the texture's
                // mean, so a far tree is as light as the same tree near.
                if (mat != null && mat.HasProperty("_MainTex") && mat.GetTexture("_MainTex") is Texture2D tex)
                    colours[i] *= MeanOf(tex);
                speculars[i] = mat != null && mat.HasProperty("_Specular") ? mat.GetFloat("_Specular") : 0f;
            }
            list.Add(new TreeImpostors.Part(mesh, local, colours, speculars));
        }
        return list;
    }

    /// <summary>A texture's mean colour (alpha left at 1); white for one that cannot be read.</summary>
    internal static Vector4 MeanOf(Texture2D tex)
    {
        if (!tex.IsReadable) return Vector4.One;
        var px = tex.RawPixels;
        int n = Math.Min(px.Length / 4, tex.Width * tex.Height);
        if (n == 0) return Vector4.One;
        long r = 0, g = 0, b = 0;
        for (int i = 0; i < n; i++) { r += px[i * 4]; g += px[i * 4 + 1]; b += px[i * 4 + 2]; }
        float k = 1f / (255f * n);
        return new Vector4(r * k, g * k, b * k, 1f);
    }

    static Proto MakeProto(GameObject prefab)
    {
        var root = prefab.Transform.WorldToLocalMatrix;
        var p = new Proto();
        foreach (var r in prefab.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mesh = r.CurrentMesh();
            if (mesh == null) continue;
            p.Parts.Add((r, mesh, r.Transform.LocalToWorldMatrix * root));
        }
        return p;
    }
}
