/*
 * Checks that Object.Instantiate copies [Serializable] classes and structs held in a component's
 * fields, arrays and lists, and redirects the references inside them. The test builds a root with
 * one child and an unrelated object, fills a Piece with records pointing at both, clones it and
 * compares the clone with the original. A HeadlessHost has to exist first, since the objects are
 * created under it.
 */
namespace Backtrail.Platform.Tests.Core;

public class CloneRecordTests
{
    [Serializable]
    sealed class End
    {
        public Transform? Point;
        public bool Busy;
    }

    [Serializable]
    struct Area
    {
        public Transform? Corner;
        public float Size;
    }

    /// <summary>
    /// Holds the class record through an array and a list, and the struct record through an array
    /// and a plain field.
    /// </summary>
    sealed class Piece : Component
    {
        public End[] Ends = Array.Empty<End>();
        public List<End> Joined = new();
        public Area[] Areas = Array.Empty<Area>();
        public Area Main;
    }

    [Fact]
    public void MarkedRecordsAreCopiedWithTheirReferencesRemapped()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Piece");
        var point = new GameObject("Point");
        point.Transform.SetParent(root.Transform, false);
        var outside = new GameObject("Outside").Transform;
        var piece = root.AddComponent<Piece>();
        var end = new End { Point = point.Transform, Busy = true };
        piece.Ends = [end];
        // The same instance sits in Ends and Joined, so a copier that handled each field alone
        // would give two records.
        piece.Joined = [end];
        piece.Areas = [new Area { Corner = point.Transform, Size = 2f }, new Area { Corner = outside, Size = 3f }];
        piece.Main = new Area { Corner = point.Transform, Size = 5f };

        var copy = Object.Instantiate(piece);
        var copyPoint = copy.Transform.Find("Point");
        Assert.NotSame(end, copy.Ends[0]);
        Assert.Same(copyPoint, copy.Ends[0].Point);
        Assert.True(copy.Ends[0].Busy);
        Assert.Same(copy.Ends[0], copy.Joined[0]); // one record reached twice stays one
        Assert.Same(copyPoint, copy.Areas[0].Corner);
        Assert.Same(outside, copy.Areas[1].Corner); // outside the tree: shared, as for a component field
        Assert.Equal(3f, copy.Areas[1].Size);
        Assert.Same(copyPoint, copy.Main.Corner);
        Assert.Same(point.Transform, piece.Areas[0].Corner); // the original is untouched
    }
}
