namespace Backtrail.Platform.RenderingInternal;

/// <summary>Draws every enabled terrain of the world: chunked surfaces and their trees.</summary>
internal sealed class TerrainDrawing : IRenderSource
{
    readonly Dictionary<Terrain, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    sealed class Entry : ITerrainSurface
    {
        public readonly Terrain Terrain;
        public TerrainData? Data;
        public TerrainDrawer? Drawer;
        readonly Action<TerrainData, TerrainChange> _heights;
        readonly Action<TerrainData, int, int, int, int> _alpha;

        public Entry(Terrain t)
        {
            Terrain = t;
            _heights = (_, c) => Drawer?.HeightsChanged(c.XMin, c.ZMin, c.XMax, c.ZMax, c.Resized);
            _alpha = (_, _, _, _, _) => Drawer?.AlphamapsChanged();
        }

        /// <summary>Follows the terrain's data: a new data set gets a new drawer and new hooks.</summary>
        public void Sync()
        {
            var d = Terrain.Data;
            if (ReferenceEquals(d, Data)) return;
            Unhook();
            Data = d;
            Drawer = d == null ? null : new TerrainDrawer(this);
            if (d != null)
            {
                d.HeightsChanged += _heights;
                d.AlphamapsChanged += _alpha;
            }
        }

        public void Unhook()
        {
            if (Data == null) return;
            Data.HeightsChanged -= _heights;
            Data.AlphamapsChanged -= _alpha;
        }

        public bool Visible => Terrain.IsAlive() && Terrain.IsActiveAndEnabled && Data != null;
        public Vector3 Origin => Terrain.Transform.Position;
        public int Resolution => Data!.HeightmapResolution;
        public Vector3 Size => Data!.Size;
        public float[] Heights => Data!.RawHeights;
        public int AlphamapResolution => Data!.AlphamapResolution;
        public int Layers => Data!.AlphamapLayers;
        public float[] Alphamaps => Data!.RawAlphamaps;
        public (Texture2D?, Vector2, Vector2) Layer(int i)
        {
            var l = Data!.TerrainLayers;
            return i < l.Length ? (l[i].Diffuse, l[i].TileSize, l[i].TileOffset) : (null, new Vector2(15, 15), Vector2.Zero);
        }
        public Material? MaterialTemplate => Terrain.MaterialTemplate;
        public float PixelError => Terrain.HeightmapPixelError;
        public int MaximumLod => Terrain.HeightmapMaximumLOD;
        public int Layer32 => Terrain.GameObject.Layer;
    }

    public void Collect(RenderPass pass)
    {
        var terrains = TerrainRegistry.Current.Terrains;
        // Forget terrains that went away, keep the rest in step with their data.
        if (_entries.Count > 0)
            foreach (var t in _entries.Keys.ToList())
                if (!t.IsAlive() || !terrains.Contains(t)) { _entries[t].Unhook(); _entries.Remove(t); }
        foreach (var t in terrains)
        {
            if (!t.IsAlive()) continue;
            if (!_entries.TryGetValue(t, out var e)) _entries[t] = e = new Entry(t);
            e.Sync();
            e.Drawer?.Collect(pass);
            if (e.Data != null && t.DrawTreesAndFoliage) Trees(pass, t, e.Data);
        }
    }

    static void Trees(RenderPass pass, Terrain t, TerrainData d)
    {
        int n = d.TreeInstanceCount;
        if (n == 0) return;
        var protos = d.TreePrototypes;
        var origin = t.Transform.Position;
        var size = d.Size;
        float maxSq = t.TreeDistance * t.TreeDistance;
        var parts = new List<(MeshRenderer R, Mesh M, Matrix4x4 Local)>[protos.Length];
        for (int i = 0; i < n; i++)
        {
            var tree = d.GetTreeInstance(i);
            if (tree.PrototypeIndex < 0 || tree.PrototypeIndex >= protos.Length) continue;
            var prefab = protos[tree.PrototypeIndex].Prefab;
            if (prefab == null || !prefab.IsAlive()) continue;
            var p = origin + new Vector3(tree.Position.X * size.X, tree.Position.Y * size.Y, tree.Position.Z * size.Z);
            if (Vector3.DistanceSquared(p, pass.CameraPosition) > maxSq) continue;
            var list = parts[tree.PrototypeIndex] ??= PrefabParts(prefab);
            float w = tree.WidthScale > 0 ? tree.WidthScale : 1f, h = tree.HeightScale > 0 ? tree.HeightScale : 1f;
            var m = Matrix4x4.CreateScale(w, h, w) * Matrix4x4.CreateRotationY(tree.Rotation) * Matrix4x4.CreateTranslation(p);
            foreach (var (r, mesh, local) in list)
            {
                var model = local * m;
                var (min, max) = BoundsConv.Transform(mesh.LocalBox.Min, mesh.LocalBox.Max, model);
                if (!pass.Visible(min, max)) continue;
                pass.AddMesh(r, mesh, model);
            }
        }
    }

    static List<(MeshRenderer, Mesh, Matrix4x4)> PrefabParts(GameObject prefab)
    {
        var root = prefab.Transform.WorldToLocalMatrix;
        var list = new List<(MeshRenderer, Mesh, Matrix4x4)>();
        foreach (var r in prefab.GetComponentsInChildren<MeshRenderer>(true))
        {
            var mesh = r.CurrentMesh();
            if (mesh != null) list.Add((r, mesh, r.Transform.LocalToWorldMatrix * root));
        }
        return list;
    }
}
