/*
 * Checks how props find, join and release each other's snap points. Most tests use Piece, a 10 m
 * block with its front point at z = 5, its rear at z = -5 and a snap radius of 1.5, so the gap
 * between two pieces follows from their positions. DoSnapping is called on the piece that moves,
 * yet it updates the busy flags and attached lists of both. A single call moves the piece part of
 * the way, so tests that need a closed joint repeat it.
 */
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.Maps.Props;

public sealed class SnappingTests : PropsWorld
{
    [Fact]
    public void PiecesEndToEndJoinAndConvergeOnTheJoint()
    {
        var a = Piece(PropType.Road, Vector3.Zero);
        // Turned by 8 degrees, b has its rear point near (-0.1, 0, 5.95), about 0.95 from the
        // front of a and so inside the snap radius.
        var b = Piece(PropType.Road, new Vector3(0.6f, 0f, 10.9f), yaw: 8f);
        Assert.True(b.DoSnapping());
        var bRear = b.snapPoints[1];
        var aFront = a.snapPoints[0];
        Assert.True(bRear.busy);
        Assert.True(aFront.busy);
        Assert.Contains(aFront, b.attachedSnapPoints);
        Assert.Contains(bRear, a.attachedSnapPoints);
        Assert.Equal(1, b.snappedPointsCount);

        float gap = Vec3.Distance(bRear.transform!.Position, aFront.transform!.Position);
        float heading = Vec3.Angle(b.Transform.Forward, a.Transform.Forward);
        // Gap and heading were measured after the first call; the further calls must shrink both
        // to under a twentieth of that.
        for (int i = 0; i < 30; i++) b.DoSnapping();
        Assert.True(Vec3.Distance(bRear.transform.Position, aFront.transform.Position) < gap * 0.05f);
        Assert.True(Vec3.Angle(b.Transform.Forward, a.Transform.Forward) < heading * 0.05f);
        // The affectors of the joint meet.
        Assert.True(Vec3.Distance(bRear.leftAffector!.Position, aFront.rightAffector!.Position) < 1e-3f);
    }

    [Fact]
    public void PropsOfDifferentTypesNotSetUpOrWithoutPointsNeverJoin()
    {
        var road = Piece(PropType.Road, Vector3.Zero);
        // The ends are just 0.2 apart, well within the radius, so the differing type is what
        // prevents the joint.
        var bridge = Piece(PropType.Bridge, new Vector3(0f, 0f, 10.2f));
        var before = bridge.Transform.Position;
        Assert.False(bridge.DoSnapping());
        Assert.Equal(before, bridge.Transform.Position);
        Assert.Equal(0, road.snappedPointsCount + bridge.snappedPointsCount);

        // Same type and again 0.2 away, but not initialized. Neither snapping nor a reset on it
        // may touch the neighbour's count.
        var fresh = Piece(PropType.Road, new Vector3(0f, 0f, -10.2f), initialize: false);
        Assert.False(fresh.DoSnapping());
        fresh.ResetSnapping();
        Assert.Equal(0, road.snappedPointsCount);

        var bare = new GameObject("Bare").AddComponent<Prop>();
        Assert.False(bare.DoSnapping());
        Assert.Equal(-1, bare.GetSuitableSnapPointID(road.snapPoints[0]));
        Assert.Null(bare.ClosestFreeSnapPoint(Vector3.Zero));
    }

    [Fact]
    public void ABusyPointIsJoinedAgainOnlyByThePropAlreadyOnIt()
    {
        var a = Piece(PropType.Road, Vector3.Zero);
        var b = Piece(PropType.Road, new Vector3(0f, 0f, 10.3f));
        Assert.True(b.DoSnapping());
        // The rear of c is about 0.45 from the front of a, within reach, so it is refused because
        // that point is taken.
        var c = Piece(PropType.Road, new Vector3(0.2f, 0f, 10.4f));
        var cBefore = c.Transform.Position;
        Assert.False(c.DoSnapping()); // a's front is b's
        Assert.Equal(cBefore, c.Transform.Position);
        Assert.DoesNotContain(a.snapPoints[0], c.attachedSnapPoints);
        Assert.True(b.DoSnapping()); // b keeps its joint
        Assert.True(a.snapPoints[0].busy);
    }

    [Fact]
    public void MovingAwayReleasesTheJointOnBothSidesInOneCall()
    {
        var a = Piece(PropType.Road, Vector3.Zero);
        var b = Piece(PropType.Road, new Vector3(0f, 0f, 10.3f));
        b.DoSnapping();
        b.Transform.Position = new Vector3(40f, 0f, 40f);
        // False means that no joint is held after the call. The same call clears the flags and
        // lists on a as well, without a having to run its own snapping.
        Assert.False(b.DoSnapping());
        Assert.False(a.snapPoints[0].busy);
        Assert.False(b.snapPoints[1].busy);
        Assert.Empty(a.attachedSnapPoints);
        Assert.Empty(b.attachedSnapPoints);
    }

    [Fact]
    public void ResetSnappingDetachesAndRestoresAffectors()
    {
        var a = Piece(PropType.Road, Vector3.Zero);
        var b = Piece(PropType.Road, new Vector3(0.5f, 0f, 10.4f), yaw: 10f);
        b.DoSnapping();
        // The right affector of a's front faces the left one of b's rear, because the rear point
        // is turned round. Joining moves it off its rest position (2, 0, 5), and the reset called
        // on b must put it back on a.
        var left = a.snapPoints[0].rightAffector!;
        Assert.NotEqual(new Vector3(2f, 0f, 5f), left.LocalPosition);
        b.ResetSnapping();
        Assert.Equal(new Vector3(2f, 0f, 5f), left.LocalPosition);
        Assert.False(a.snapPoints[0].busy);
        Assert.Empty(a.attachedSnapPoints);
        Assert.Empty(b.attachedSnapPoints);
    }

    [Fact]
    public void AnAffectorRestingAtZeroIsNeverReset()
    {
        var go = new GameObject("P");
        var zero = Child(go.Transform, "Z", Vector3.Zero);
        var one = Child(go.Transform, "O", new Vector3(1f, 0f, 0f));
        // The left default position is left at zero, which ResetAffectors takes to mean that none
        // was recorded. It therefore leaves that affector where it is and restores just the right
        // one.
        var sp = new SnapPoint { leftAffector = zero, rightAffector = one, rightAffectorDefPos = new Vector3(1f, 0f, 0f) };
        zero.LocalPosition = new Vector3(3f, 3f, 3f);
        one.LocalPosition = new Vector3(3f, 3f, 3f);
        sp.ResetAffectors();
        Assert.Equal(new Vector3(3f, 3f, 3f), zero.LocalPosition);
        Assert.Equal(new Vector3(1f, 0f, 0f), one.LocalPosition);
    }

    [Fact]
    public void FreeAndSuitableSnapPoints()
    {
        var a = Piece(PropType.Road, Vector3.Zero);
        // From z = 3 the front is 2 away and the rear 8. Once the front is busy the farther rear
        // is returned, and with both busy the result is null.
        Assert.Same(a.snapPoints[0], a.ClosestFreeSnapPoint(new Vector3(0f, 0f, 3f)));
        a.snapPoints[0].busy = true;
        Assert.Same(a.snapPoints[1], a.ClosestFreeSnapPoint(new Vector3(0f, 0f, 3f)));
        a.snapPoints[1].busy = true;
        Assert.Null(a.ClosestFreeSnapPoint(new Vector3(0f, 0f, 3f)));
        var b = Piece(PropType.Road, new Vector3(0f, 0f, 10f));
        // b's rear faces -z: of a's points, the front (+z) is the first facing away from it by more than 90 degrees.
        Assert.Equal(0, a.GetSuitableSnapPointID(b.snapPoints[1]));
        Assert.Equal(1, a.GetSuitableSnapPointID(b.snapPoints[0]));
        // The offsets hold the heading of each point relative to the piece. The sign is dropped
        // because a half turn may come out as 180 or -180.
        Assert.Equal(new[] { 0f, 180f }, a.offsets.Select(o => MathF.Round(MathF.Abs(o))).ToArray());
    }

    [Fact]
    public void ContentRoadPiecesJoinOnFlatGround()
    {
        MakeTerrain(resolution: 33, sizeX: 64f, position: new Vector3(-32f, -50f, -32f));
        var a = Place("DirtRoad", Vector3.Zero);
        var b = Place("AsphaltRoad", new Vector3(0.4f, 0.3f, 10.6f), yaw: 5f);
        for (int i = 0; i < 20; i++) b.DoSnapping();
        Assert.True(a.snapPoints[0].busy);
        // The road rule pulls along the ground only: the height stays.
        Assert.Equal(0.3f, b.Transform.Position.Y, 3);
        // Heights are flattened first: b stays 0.3 above a, so the full distance could not fall
        // below 0.05.
        Assert.True(Vec3.Distance(a.snapPoints[0].transform!.Position with { Y = 0f }, b.snapPoints[1].transform!.Position with { Y = 0f }) < 0.05f);
    }
}
