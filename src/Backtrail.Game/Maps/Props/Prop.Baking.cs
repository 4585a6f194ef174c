using Backtrail.Platform;

namespace Backtrail.Game;

// Turning an editable prop into scenery: the reversible pre-bake of play-testing, and the final bake of a map
// built for driving (static meshes with mesh colliders, no snap points, supports, highlight or Prop left).
public partial class Prop
{
    public const string PreBakedPrefix = "PreBakedMesh:";

    /// <summary>
    /// Play-testing in the editor: a static copy with a mesh collider beside every skinned part (the highlight
    /// excepted), the skinned parts and the placement collider off, the debris dropped onto the ground.
    /// </summary>
    public void PreBakeProp()
    {
        var skinned = ActiveSkinned();
        preBakedMeshes = new MeshRenderer?[skinned.Count];
        var scale = Transform.LocalScale;
        for (int k = 0; k < skinned.Count; k++)
        {
            var r = skinned[k];
            if (highlightedObject.IsAlive() && r.GameObject == highlightedObject) continue;
            var mesh = BakeScaled(r);
            var copy = new GameObject(PreBakedPrefix + r.GameObject.Name);
            var renderer = copy.AddComponent<MeshRenderer>();
            preBakedMeshes[k] = renderer;
            copy.AddComponent<MeshFilter>().SharedMesh = mesh;
            var collider = copy.AddComponent<MeshCollider>();
            collider.SharedMesh = mesh;
            collider.SharedMaterial = physicMaterial;
            copy.Transform.Position = r.Transform.Position;
            copy.Transform.Rotation = r.Transform.Rotation;
            renderer.SharedMaterials = (Material?[])r.SharedMaterials.Clone();
            copy.Transform.SetParent(Transform, true);
            copy.Transform.LocalScale = Inverse(scale);
            r.Enabled = false;
        }
        if (placementCollider.IsAlive()) placementCollider!.Enabled = false;
        DropDebris(removeUnsupported: false);
    }

    /// <summary>Undoes the pre-bake: the copies go, the skinned parts and the placement collider come back; the debris stays dropped.</summary>
    public void CancelPreBake()
    {
        foreach (var r in preBakedMeshes ?? Array.Empty<MeshRenderer?>())
            if (r.IsAlive()) Destroy(r!.GameObject);
        foreach (var r in ActiveSkinned()) r.Enabled = true;
        if (placementCollider.IsAlive()) placementCollider!.Enabled = true;
    }

    /// <summary>
    /// The map is built for driving: every skinned part becomes a static mesh with a mesh collider (parts switched
    /// off are removed, bones go), the snap points, affectors, supports and highlight go, debris with no ground
    /// under it goes, and the Prop itself goes (with its placement collider).
    /// </summary>
    public void BakeProp()
    {
        var scale = Transform.LocalScale;
        foreach (var r in GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            foreach (var bone in r.Bones)
                if (bone.IsAlive() && bone!.GameObject != r.GameObject) Destroy(bone.GameObject);
            var go = r.GameObject;
            if (!go.ActiveInHierarchy)
            {
                Destroy(go);
                continue;
            }
            var mesh = BakeScaled(r);
            var materials = (Material?[])r.SharedMaterials.Clone();
            DestroyImmediate(r);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterials = materials;
            go.AddComponent<MeshCollider>().SharedMesh = mesh;
            go.Transform.LocalScale = Inverse(scale);
        }
        foreach (var sp in snapPoints ?? Array.Empty<SnapPoint>())
        {
            if (sp == null) continue;
            if (sp.leftAffector.IsAlive()) Destroy(sp.leftAffector!.GameObject);
            if (sp.rightAffector.IsAlive()) Destroy(sp.rightAffector!.GameObject);
            if (sp.transform.IsAlive()) Destroy(sp.transform!.GameObject);
        }
        if (frontSupport.IsAlive()) Destroy(frontSupport!.GameObject);
        if (rearSupport.IsAlive()) Destroy(rearSupport!.GameObject);
        if (highlightedObject.IsAlive()) Destroy(highlightedObject);
        // The editing collider must not catch the falling debris: it goes with the component anyway.
        if (placementCollider.IsAlive()) placementCollider!.Enabled = false;
        DropDebris(removeUnsupported: true);
        Destroy(this);
    }

    /// <summary>
    /// The part's mesh as it stands in the world's scale (the renderer's whole scale baked into the vertices), so
    /// the copy, scaled back by the prop's own scale, keeps the size it had.
    /// </summary>
    static Mesh BakeScaled(SkinnedMeshRenderer r)
    {
        var mesh = new Mesh(r.GameObject.Name + " (baked)");
        r.BakeMesh(mesh);
        var s = r.Transform.LossyScale;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X * s.X, v[i].Y * s.Y, v[i].Z * s.Z);
        mesh.Vertices = v;
        var n = mesh.Normals;
        if (n != null && n.Length == v.Length)
        {
            for (int i = 0; i < n.Length; i++) n[i] = Vec3.Normalize(new Vector3(n[i].X / s.X, n[i].Y / s.Y, n[i].Z / s.Z));
            mesh.Normals = n;
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    List<SkinnedMeshRenderer> ActiveSkinned() => new(GetComponentsInChildren<SkinnedMeshRenderer>(false));

    static Vector3 Inverse(Vector3 s) => new(1f / s.X, 1f / s.Y, 1f / s.Z);
}
