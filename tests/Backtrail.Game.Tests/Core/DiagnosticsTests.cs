/*
 * Checks two diagnostic components that report on the hierarchy below the object they are added
 * to. Each test builds the children first, adds the component last, and reads the result from the
 * captured log. The LOD listing leaves out inactive objects, while the mesh count includes them.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Core;

public class DiagnosticsTests : TestWorld
{
    [Fact]
    public void LodGroupListNamesActiveGroupsThenCounts()
    {
        var root = new GameObject("Map");
        var a = new GameObject("RockA", typeof(LodGroup));
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("RockB", typeof(LodGroup));
        b.Transform.SetParent(root.Transform);
        var hidden = new GameObject("Hidden", typeof(LodGroup));
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        root.AddComponent<ListLODGroups>();
        Host.Step();

        var lines = Logged.Select(e => e.Message).ToList();
        // Other lines may precede the listing, so the check starts at the first group's name and
        // takes four consecutive lines.
        int start = lines.IndexOf("RockA");
        Assert.True(start >= 0);
        Assert.Equal(new[] { "RockA", "RockB", new string('-', 47), "2 LodGroups found" }, lines.Skip(start).Take(4));
        Assert.DoesNotContain("Hidden", lines);
    }

    [Fact]
    public void MeshCountSumsVerticesAndIndicesIncludingInactive()
    {
        var root = new GameObject("Truck");
        var box = new GameObject("Box", typeof(MeshFilter));
        box.Transform.SetParent(root.Transform);
        box.GetComponent<MeshFilter>()!.SharedMesh = new Mesh { Vertices = new Vector3[4], Triangles = new[] { 0, 1, 2, 0, 2, 3 } };
        var off = new GameObject("Off", typeof(MeshFilter));
        off.Transform.SetParent(root.Transform);
        off.GetComponent<MeshFilter>()!.SharedMesh = new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 2 } };
        off.SetActive(false);
        new GameObject("Empty", typeof(MeshFilter)).Transform.SetParent(root.Transform);

        root.AddComponent<ListMeshVertCount>();

        // The totals are 4 + 3 vertices and 6 + 3 indices; the filter without a mesh adds nothing.
        // They are logged as the component is added, without a step.
        Assert.Contains(Logged, e => e.Message == "Truck Vertices 7  Triangles 9");
    }
}
