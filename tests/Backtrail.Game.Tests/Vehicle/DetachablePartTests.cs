/*
 * Damages, breaks off and repairs a bumper jointed to a deformable body, and also covers a part
 * without a joint and the mesh bounds helpers. Build sets up the body with one part, and HitPart
 * sends equal hits through the deformation, which passes the damage on to the parts in its list. A
 * part starts at strength 100 with its joint locked and loses 5 a hit; it comes loose at 35 and
 * breaks off at 0, which pays money once. OnRepair undoes this in two calls, first refitting the
 * part and then locking it.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class DetachablePartTests
{
    static readonly Vector3 PartPosition = new(0f, 0.5f, 2f);

    static (Dentra_Deformation d, Krelm_DetachablePart part, ConfigurableJoint joint) Build(BodyDamageWorld w, bool breakable = true)
    {
        var bumper = new GameObject("Bumper");
        var d = w.AddDeformation(null);
        bumper.Transform.SetParent(d.body!.Transform, false);
        bumper.Transform.LocalPosition = PartPosition;
        var rb = bumper.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var joint = bumper.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = w.Body;
        // The freedom must be set before the steps below: the part records the joint's settings
        // when it starts and then locks it, and the recorded setting is what a loosened or rebuilt
        // joint returns to.
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-20f);
        joint.HighAngularXLimit = new SoftJointLimit(30f);
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        var part = bumper.AddComponent<Krelm_DetachablePart>();
        part.isBreakable = breakable;
        w.Host.Step(2);   // start, then the lock after one physics step
        d.detachableParts = [part];
        return (d, part, joint);
    }

    /// <summary>
    /// The point is worked out from the body and not from the part, so hits keep landing at the
    /// mounting place even after the part has come off. The offset is added in world axes.
    /// </summary>
    static void HitPart(BodyDamageWorld w, Dentra_Deformation d, Vector3 offset = default) =>
        w.Hit(d, 10000f, d.body!.Transform.TransformPoint(PartPosition) + offset);   // scaled impulse 1

    [Fact]
    public void HitsLoosenThePartAtTheThirteenthAndDetachItAtTheTwentieth()
    {
        using var w = new BodyDamageWorld();
        var (d, part, joint) = Build(w);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.AngularXMotion);
        Assert.Same(part.dentra_Deformation, d);

        // Twelve hits take 100 down to 40, which is still locked; the thirteenth gives 35 and
        // loosens the joint. After nineteen 5 is left, and the twentieth reaches 0 and breaks the
        // part.
        for (int k = 1; k <= 12; k++) HitPart(w, d);
        Assert.Equal(40f, part.strength);
        Assert.Equal(ConfigurableJointMotion.Locked, joint.AngularXMotion);
        HitPart(w, d);
        Assert.Equal(35f, part.strength);
        Assert.Equal(ConfigurableJointMotion.Limited, joint.AngularXMotion);

        for (int k = 14; k <= 19; k++) HitPart(w, d);
        Assert.False(part.broken);
        HitPart(w, d);
        Assert.True(part.broken);
        Assert.Null(part.Transform.Parent);
        Assert.Equal(100, BodyDamageWorld.Money);

        // A broken part takes no more damage and pays no more.
        for (int k = 0; k < 5; k++) HitPart(w, d);
        Assert.Equal(0f, part.strength);
        Assert.Equal(100, BodyDamageWorld.Money);

        w.Host.Step(2);
        Assert.False(joint.IsAlive());
        // After these 240 frames the fallen part is still switched on, and 70 more see it off, so
        // the delay ends somewhere between.
        w.Host.Step(60 * 4);
        Assert.True(part.GameObject.ActiveSelf);
        w.Host.Step(70);
        Assert.False(part.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnUnbreakablePartGoesLooseButStaysOn()
    {
        using var w = new BodyDamageWorld();
        var (d, part, joint) = Build(w, breakable: false);
        // Ten hits more than a breakable part survives, so strength alone cannot be what keeps
        // this one on.
        for (int k = 0; k < 30; k++) HitPart(w, d);
        Assert.False(part.broken);
        Assert.True(joint.IsAlive());
        Assert.Equal(ConfigurableJointMotion.Limited, joint.AngularXMotion);
        Assert.Equal(0, BodyDamageWorld.Money);
    }

    [Fact]
    public void ContactsBeyondTheStrengthRadiusDoNotDamage()
    {
        using var w = new BodyDamageWorld();
        var (d, part, _) = Build(w);
        // The offsets put the strength radius between 0.9 and 1.2 from the part. A hit at 0.9
        // still costs the full 5.
        HitPart(w, d, new Vector3(1.2f, 0f, 0f));
        Assert.Equal(100f, part.strength);
        HitPart(w, d, new Vector3(0.9f, 0f, 0f));
        Assert.Equal(95f, part.strength);
    }

    [Fact]
    public void JointStateIsSavedLockedAndRestoredIntoANewJoint()
    {
        using var w = new BodyDamageWorld();
        var (d, part, joint) = Build(w);
        var saved = part.jointProperties!;
        // The live joint is locked by now, yet the saved state says Limited, so it was taken
        // before the lock.
        Assert.Equal(ConfigurableJointMotion.Limited, saved.jointMotionAngularX);
        Assert.Equal(30f, saved.highAngularXLimit.Limit);
        Assert.Same(d.body!.Transform, saved.orgParent);

        for (int k = 0; k < 20; k++) HitPart(w, d);
        Assert.True(part.broken);
        w.Host.Step(2);
        // Moves the broken part away, so the position check after the repair proves that it was
        // brought back.
        part.Transform.Position += new Vector3(3f, -1f, 0f);

        // The first repair puts the part back on a rebuilt joint with its configured freedom; the second locks it.
        part.OnRepair();
        var rebuilt = part.joint!;
        // The old joint was destroyed after the break, so the reference from Build is dead and the
        // new one must be read from the part.
        Assert.NotSame(joint, rebuilt);
        Assert.Same(d.body.Transform, part.Transform.Parent);
        Assert.Equal(PartPosition, part.Transform.LocalPosition);
        Assert.Same(w.Body, rebuilt.ConnectedBody);
        Assert.Equal(ConfigurableJointMotion.Limited, rebuilt.AngularXMotion);
        Assert.Equal(-20f, rebuilt.LowAngularXLimit.Limit);
        part.OnRepair();
        Assert.False(part.broken);
        Assert.Equal(100f, part.strength);
        Assert.Equal(ConfigurableJointMotion.Locked, rebuilt.AngularXMotion);

        // A repair within the switch-off delay keeps the part switched on.
        w.Host.Step(60 * 6);
        // 360 frames is longer than an unrepaired part stayed on in the test of the twentieth hit,
        // so the repair must have cancelled the switch-off.
        Assert.True(part.GameObject.ActiveSelf);
    }

    [Fact]
    public void APartWithoutAJointWarnsAndStaysInert()
    {
        using var w = new BodyDamageWorld();
        var loose = new GameObject("Mirror");
        var part = loose.AddComponent<Krelm_DetachablePart>();
        w.Host.Step();
        Assert.True(w.Host.Log.Contains(LogLevel.Warning, "Configurable Joint not found for Mirror!"));
        // Without a joint there is nothing to loosen or break, so the component warns with the
        // object's name and disables itself.
        Assert.False(part.Enabled);
    }

    [Fact]
    public void BoundsHelpersFindTheCentreAndTheBiggestMesh()
    {
        using var w = new BodyDamageWorld();
        var root = new GameObject("Piece");
        // Standing at x = 5 shows that the centre is returned in world space; in local space it
        // would be 0.
        root.Transform.Position = new Vector3(5f, 0f, 0f);
        var small = new GameObject("Small");
        small.Transform.SetParent(root.Transform, false);
        var smallMesh = BodyDamageWorld.Grid(3);
        small.AddComponent<MeshFilter>().SharedMesh = smallMesh;
        small.AddComponent<MeshRenderer>();
        var big = new GameObject("Big");
        big.Transform.SetParent(root.Transform, false);
        var bigMesh = BodyDamageWorld.Grid(9);
        big.AddComponent<MeshFilter>().SharedMesh = bigMesh;
        big.AddComponent<MeshRenderer>();
        Assert.Same(bigMesh, Krelm_GetBounds.GetBiggestMesh(root.Transform));
        var centre = Krelm_GetBounds.GetBoundsCenter(root.Transform);
        Assert.Equal(5f, centre.X, 4);
        // An object with no meshes gives zero instead of failing.
        Assert.Equal(Vector3.Zero, Krelm_GetBounds.GetBoundsCenter(new GameObject("Empty").Transform));
    }
}
