/*
 * Checks the transform hierarchy: poses and scale through parents, reparenting, rotation helpers,
 * change versions, sibling order and matrices. Make builds a named object under an optional
 * parent, and Near compares vectors by distance, because the results pass through rotations and
 * carry rounding error. The expected numbers rest on x right, y up and z forward, with angles in
 * degrees.
 */
namespace Backtrail.Platform.Tests.Core;

public class TransformTests
{
    const float Eps = 1e-4f;

    /// <summary>
    /// Bounds the length of the difference, not each component. A NaN in the result fails too,
    /// since its comparison with eps is false.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    static Transform Make(string name, Transform? parent = null)
    {
        var t = new GameObject(name).Transform;
        // Parents without keeping the world pose, so a new child starts at its parent's own
        // position and rotation.
        if (parent != null) t.SetParent(parent, false);
        return t;
    }

    [Fact]
    public void ChildPoseFollowsParentPositionRotationAndScale()
    {
        using var host = new HeadlessHost();
        var p = Make("p");
        p.Position = new Vector3(1, 2, 3);
        p.EulerAngles = new Vector3(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = Make("c", p);
        // Scale comes first, then rotation, then position: (1,0,0) doubles to (2,0,0), turns to
        // (0,0,-2), and adding (1,2,3) gives (1,2,1).
        c.LocalPosition = new Vector3(1, 0, 0);

        // +90 about y turns forward (z) to right (x) and right to back (-z).
        Near(new Vector3(1, 2, 1), c.Position);
        Near(new Vector3(1, 0, 0), p.Forward);
        Near(new Vector3(0, 0, -1), p.Right);
        Near(new Vector3(2, 2, 2), c.LossyScale);
        Near(new Vector3(1, 0, 0), c.LocalPosition);
        Near(c.LocalPosition, p.InverseTransformPoint(c.Position));
        // Vector conversions apply the scale and direction conversions do not: the same input
        // gives 0.5 here, halved by the parent's scale of 2, and 1 on the next line.
        Near(new Vector3(0.5f, 0, 0), p.InverseTransformVector(new Vector3(0, 0, -1)));
        Near(new Vector3(1, 0, 0), p.InverseTransformDirection(new Vector3(0, 0, -1)));
        Near(new Vector3(0, 0, -2), p.TransformVector(new Vector3(1, 0, 0)));
        Near(new Vector3(0, 0, -1), p.TransformDirection(new Vector3(1, 0, 0)));

        // Setting the world position must work back through the parent to a new local position,
        // not just store the value.
        c.Position = new Vector3(5, 5, 5);
        Near(new Vector3(5, 5, 5), c.Position);
        Near(p.InverseTransformPoint(new Vector3(5, 5, 5)), c.LocalPosition);
    }

    [Fact]
    public void LossyScaleMultipliesDownTheHierarchy()
    {
        using var host = new HeadlessHost();
        var p = Make("p");
        p.LocalScale = new Vector3(2, 3, 4);
        var c = Make("c", p);
        c.LocalScale = new Vector3(0.5f, 1, 2);
        Near(new Vector3(1, 3, 8), c.LossyScale);
        var g = Make("g", c);
        c.LocalEulerAngles = new Vector3(10, 20, 30);
        // The parent's scale becomes uniform while c is turned, so the plain product still holds
        // along g's axes: 3 times (0.5, 1, 2) is (1.5, 3, 6). It also shows that g picks up
        // changes made to both ancestors after it was created.
        p.LocalScale = new Vector3(3, 3, 3);
        Near(new Vector3(1.5f, 3, 6), g.LossyScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalPose(bool keepWorld)
    {
        using var host = new HeadlessHost();
        var p = Make("p");
        p.Position = new Vector3(1, 0, 0);
        p.EulerAngles = new Vector3(0, 90, 0);
        var c = Make("c");
        c.Position = new Vector3(5, 0, 0);
        c.EulerAngles = new Vector3(0, 45, 0);

        c.SetParent(p, keepWorld);
        Assert.Same(p, c.Parent);
        Assert.Same(p, c.Root);
        if (keepWorld)
        {
            Near(new Vector3(5, 0, 0), c.Position);
            Near(new Vector3(0, 45, 0), c.EulerAngles, 1e-3f);
            // The world offset from p is (4,0,0), and p's forward points along world x, so the
            // offset reads as 4 along local z.
            Near(new Vector3(0, 0, 4), c.LocalPosition);
        }
        else
        {
            Near(new Vector3(5, 0, 0), c.LocalPosition);
            // Local x points along world -z under p, so 5 units of it land at (1,0,-5); the yaws
            // add up, 90 + 45 = 135.
            Near(new Vector3(1, 0, -5), c.Position);
            Near(new Vector3(0, 135, 0), c.EulerAngles, 1e-3f);
        }
        c.SetParent(null);
        Assert.Null(c.Parent);
    }

    [Fact]
    public void SetParentRefusesACycle()
    {
        using var host = new HeadlessHost();
        var a = Make("a");
        var b = Make("b", a);
        b.SetParent(a); // same parent: nothing
        // b is already below a, so this would close a loop. It is refused with one logged error,
        // and a keeps its place at the root.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Equal(1, host.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void LookAtWithAndWithoutUp()
    {
        using var host = new HeadlessHost();
        var t = Make("t");
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(11, 1, 1));
        Near(new Vector3(1, 0, 0), t.Forward);
        Near(new Vector3(0, 1, 0), t.Up);
        Near(new Vector3(0, 90, 0), t.EulerAngles, 1e-3f);

        var target = Make("target");
        target.Position = new Vector3(1, 1, 10);
        // The given up vector is already at right angles to the new forward, so it becomes the
        // object's up once normalized.
        t.LookAt(target, new Vector3(1, 1, 0));
        Near(new Vector3(0, 0, 1), t.Forward);
        Near(Vec3.Normalize(new Vector3(1, 1, 0)), t.Up);

        var before = t.Rotation;
        // Looking at its own position gives no direction to turn to, so the rotation must stay
        // exactly as it was.
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);
    }

    [Theory]
    [InlineData(-30f, 200f, 45f, 330f, 200f, 45f)]
    [InlineData(10f, -90f, -10f, 10f, 270f, 350f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(100f, 0f, 0f, 80f, 180f, 180f)]
    public void EulerAnglesReadBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        using var host = new HeadlessHost();
        var t = Make("e");
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ex, ey, ez), t.LocalEulerAngles, 2e-3f);
    }

    [Fact]
    public void RotateAboutSelfAndWorld()
    {
        using var host = new HeadlessHost();
        var t = Make("r");
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0)); // pitch about its own right axis (world -z): forward goes down
        Near(new Vector3(0, -1, 0), t.Forward);

        var w = Make("w");
        w.EulerAngles = new Vector3(0, 90, 0);
        w.Rotate(new Vector3(1, 0, 0), 90, Space.World); // about world x: forward (x) stays
        Near(new Vector3(1, 0, 0), w.Forward);
        Near(new Vector3(0, 0, 1), w.Up);

        var o = Make("o");
        o.Position = new Vector3(2, 0, 0);
        // Moves the object around the pivot and turns it by the same angle: x goes to -z, and its
        // forward goes from z to x.
        o.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -2), o.Position);
        Near(new Vector3(1, 0, 0), o.Forward);
    }

    [Fact]
    public void ForwardAndUpSetters()
    {
        using var host = new HeadlessHost();
        var t = Make("f");
        // Neither of unit length nor easy to reach: it points exactly opposite the starting
        // forward, where many half turns would fit. The setter has to normalize it and keep up
        // pointing up.
        t.Forward = new Vector3(0, 0, -3);
        Near(new Vector3(0, 0, -1), t.Forward);
        Near(new Vector3(0, 1, 0), t.Up);
        t.Up = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, 0), t.Up);
    }

    [Fact]
    public void VersionChangesWhenAnAncestorMoves()
    {
        using var host = new HeadlessHost();
        var a = Make("a");
        var b = Make("b", a);
        var c = Make("c", b);
        // Version lets a reader notice a change of world pose by comparing numbers. It holds still
        // between reads when nothing moves and differs after an ancestor two levels up has moved.
        int v = c.Version;
        Assert.Equal(v, c.Version);
        a.LocalPosition = new Vector3(0, 1, 0);
        int v2 = c.Version;
        Assert.NotEqual(v, v2);
        // Two moves with no read of c between them must still show as a change, and the pose must
        // be that of the last one.
        a.LocalPosition = new Vector3(0, 2, 0);
        a.LocalPosition = new Vector3(0, 3, 0);
        Assert.NotEqual(v2, c.Version);
        Near(new Vector3(0, 3, 0), c.Position);
        var other = Make("other");
        other.Position = new Vector3(5, 0, 0);
        int v3 = c.Version;
        // A change of parent moves c in the world without touching its local pose, so it has to
        // count as a change too. The height from a is gone, leaving only other's (5,0,0).
        b.SetParent(other, false);
        Assert.NotEqual(v3, c.Version);
        Near(new Vector3(5, 0, 0), c.Position);
    }

    [Fact]
    public void FindSiblingsAndEnumeration()
    {
        using var host = new HeadlessHost();
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", root);
        var deep = Make("deep", b);
        Assert.Same(b, root.Find("b"));
        Assert.Same(deep, root.Find("b/deep"));
        // Find looks at direct children only, and a deeper object needs its path with slashes. A
        // name that is not found gives null.
        Assert.Null(root.Find("deep"));
        Assert.Null(root.Find("b/x"));
        Assert.Equal(new[] { a, b }, root.ToList());
        b.SetAsFirstSibling();
        Assert.Equal(0, b.GetSiblingIndex());
        Assert.Same(b, root.GetChild(0));
        // b was moved to the front, so putting a at index 0 pushes b back to 1 and restores the
        // first order.
        a.SetSiblingIndex(0);
        Assert.Equal(new[] { a, b }, root.ToList());
        Assert.True(deep.IsChildOf(root));
        root.DetachChildren();
        Assert.Equal(0, root.ChildCount);
        Assert.Null(a.Parent);
        // With no children left, even index 0 is out of range, and GetChild throws where Find
        // would return null.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(0));
    }

    [Fact]
    public void MatricesAreInverse()
    {
        using var host = new HeadlessHost();
        var p = Make("p");
        p.Position = new Vector3(3, -1, 2);
        p.EulerAngles = new Vector3(20, 40, 60);
        // Unequal scale together with three angles makes the inverse depend on undoing scale,
        // rotation and position in the right order.
        p.LocalScale = new Vector3(1, 2, 3);
        var m = p.LocalToWorldMatrix * p.WorldToLocalMatrix;
        // System.Numerics keeps translation in the fourth row, so M41 is the x offset, which must
        // cancel to 0 while the diagonal returns to 1.
        Assert.True(Math.Abs(m.M11 - 1) < Eps && Math.Abs(m.M22 - 1) < Eps && Math.Abs(m.M33 - 1) < Eps && Math.Abs(m.M41) < Eps);
        var pt = new Vector3(0.5f, 7, -2);
        Near(p.TransformPoint(pt), Vector3.Transform(pt, p.LocalToWorldMatrix));
    }
}
