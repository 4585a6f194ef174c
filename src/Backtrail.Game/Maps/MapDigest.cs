using System.Security.Cryptography;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A digest of everything a map's build decides: heights, layer weights, trees, and the place of every scatter
/// object, cliff and prop (every part of it) and of every route checkpoint. Two scenes with the same digest hold the same map, whoever built it.
/// </summary>
public static class MapDigest
{
    /// <param name="terrain">The map's terrain.</param>
    /// <param name="weights">Whether the layer weights count (bit for bit).</param>
    public static string Of(Terrain terrain, bool weights = true)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var data = terrain.Data!;
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void F(float f) => sha.AppendData(BitConverter.GetBytes(BitConverter.SingleToInt32Bits(f)));
        void V(Vector3 v) { F(v.X); F(v.Y); F(v.Z); }
        int n = data.HeightmapResolution;
        foreach (float h in data.GetHeights(0, 0, n, n)) F(h);
        int a = data.AlphamapResolution;
        if (weights)
            foreach (float w in data.GetAlphamaps(0, 0, a, a)) F(w);
        foreach (var t in data.TreeInstances)
        {
            V(t.Position); F(t.WidthScale); F(t.HeightScale); F(t.Rotation);
            sha.AppendData(BitConverter.GetBytes(t.PrototypeIndex));
        }
        var placed = new List<Transform>();
        foreach (var parent in new[] { LevelEditorTools.ExtraObjectsParent, LevelEditorTools.CliffsParent, LevelEditorTools.PropsParent })
            placed.AddRange(parent.GetComponentsInChildren<Transform>(true));
        // A route is its checkpoints; the markers on them are drawn from them.
        foreach (var route in LevelEditorTools.RoutesParent.GetComponentsInChildren<PlayerRoute>(true))
        {
            placed.Add(route.Transform);
            placed.AddRange(route.checkpoints.Where(c => c.IsAlive()));
        }
        foreach (var child in placed)
            {
                // The meshes merged for drawing are not part of what the map holds.
                if (child.GameObject.Name.StartsWith("Combined Mesh", StringComparison.Ordinal)) continue;
                V(child.Position);
                // A system prop's label turns toward the camera every frame: where it faces is the view's, not the map's.
                var q = FacesTheCamera(child) ? Quaternion.Identity : child.Rotation;
                F(q.X); F(q.Y); F(q.Z); F(q.W);
                sha.AppendData(BitConverter.GetBytes(child.GetComponent<ExtraObject>()?.ID ?? -1));
            }
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    static bool FacesTheCamera(Transform t) =>
        t.GetComponentInParent<SystemProp>(true) is { } system && system.text.IsAlive() && (t == system.text || t.IsChildOf(system.text!));
}
