/*
 * Feeds a render pass with the ground and trees of the registered terrains, keeping one entry per
 * terrain between passes. Collect first drops entries whose terrain is dead or unregistered, then
 * syncs each remaining terrain's entry with its current data before collecting from its drawers.
 * The entry is also the surface handed to its ground drawer, with properties that read the terrain
 * or its data on each access. Between passes, data events reach the drawers through the entry's
 * hooks.
 */
namespace Backtrail.Platform.RenderingInternal;

/// <summary>Draws every enabled terrain of the world: chunked surfaces and their trees.</summary>
internal sealed class TerrainDrawing : IRenderSource
{
    readonly Dictionary<Terrain, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Terrain> _gone = [];

    sealed class Entry : ITerrainSurface
    {
        public readonly Terrain Terrain;
        public TerrainData? Data;
        public TerrainDrawer? Drawer;
        public readonly TreeDrawer Trees;
        /// <summary>
        /// Kept in fields because Unhook must pass the same delegate instances that Sync
        /// subscribed. They look up Drawer when called, so they stay valid when Sync replaces it.
        /// </summary>
        readonly Action<TerrainData, TerrainChange> _heights;
        readonly Action<TerrainData> _trees;
        readonly Action<TerrainData, int, int, int, int> _alpha;

        public Entry(Terrain t)
        {
            Terrain = t;
            _heights = (_, c) => Drawer?.HeightsChanged(c.XMin, c.ZMin, c.XMax, c.ZMax, c.Resized);
            _alpha = (_, _, _, _, _) => Drawer?.AlphamapsChanged();
            Trees = new TreeDrawer(t);
            _trees = _ => Trees.Invalidate();
        }

        /// <summary>Follows the terrain's data: a new data set gets a new drawer and new hooks.</summary>
        public void Sync()
        {
            var d = Terrain.Data;
            // Compares identity only: edits inside the same data set arrive through the events
            // instead.
            if (ReferenceEquals(d, Data)) return;
            // Must run before Data is reassigned, since it unsubscribes from whatever Data still
            // refers to.
            Unhook();
            Data = d;
            Drawer = d == null ? null : new TerrainDrawer(this);
            // The tree drawer outlives a data swap and by itself notices only a changed origin or
            // size, so new data of equal size would otherwise keep the old layout.
            Trees.Invalidate();
            if (d != null)
            {
                d.HeightsChanged += _heights;
                d.AlphamapsChanged += _alpha;
                d.TreesChanged += _trees;
            }
        }

        public void Unhook()
        {
            if (Data == null) return;
            Data.HeightsChanged -= _heights;
            Data.AlphamapsChanged -= _alpha;
            Data.TreesChanged -= _trees;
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
            var l = Data!.LayerAt(i);
            // A missing layer yields no texture, a 15 by 15 tile and no offset.
            return l != null ? (l.Diffuse, l.TileSize, l.TileOffset) : (null, new Vector2(15, 15), Vector2.Zero);
        }
        public Material? MaterialTemplate => Terrain.MaterialTemplate;
        public float PixelError => Terrain.HeightmapPixelError;
        public int MaximumLod => Terrain.HeightmapMaximumLOD;
        public float BasemapDistance => Terrain.BasemapDistance;
        public int Layer32 => Terrain.GameObject.Layer;
        public bool PaintHeld => Terrain.HoldPaintForDrawing;
    }

    /// <summary>The ground drawer of a terrain seen so far (for the tests).</summary>
    internal TerrainDrawer? DrawerFor(Terrain t) => _entries.TryGetValue(t, out var e) ? e.Drawer : null;

    /// <summary>The tree drawers of the terrains seen so far.</summary>
    internal IEnumerable<TreeDrawer> TreeDrawers() => _entries.Values.Select(e => e.Trees);

    public void Collect(RenderPass pass)
    {
        var terrains = TerrainRegistry.Current.Terrains;
        // Forget terrains that went away, keep the rest in step with their data.
        if (_entries.Count > 0)
        {
            _gone.Clear();
            foreach (var t in _entries.Keys)
                if (!t.IsAlive() || !terrains.Contains(t)) _gone.Add(t);
            // Unhooking first keeps the data's events from holding on to the dropped entry.
            foreach (var t in _gone) { _entries[t].Unhook(); _entries.Remove(t); }
        }
        foreach (var t in terrains)
        {
            if (!t.IsAlive()) continue;
            if (!_entries.TryGetValue(t, out var e)) _entries[t] = e = new Entry(t);
            e.Sync();
            e.Drawer?.Collect(pass);
            // Tree changes made while this is skipped only mark the layout dirty; it is rebuilt at
            // the next tree Collect.
            if (e.Data != null && t.DrawTreesAndFoliage && e.Data.TreeInstanceCount > 0) e.Trees.Collect(pass, e.Data);
        }
    }
}
