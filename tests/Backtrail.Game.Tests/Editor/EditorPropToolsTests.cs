/*
 * Drives the level editor's prop tools through one edited prop at a time and checks the prop, the
 * editor's state and the line the prop is written as. Most tests go through Place, which selects a
 * template and puts it on the terrain, so PlacedProp holds the piece the next gesture acts on.
 * ApplyProp, CatchProp and SelectProp let that piece go, and a test that still needs it keeps its
 * own reference. Finger gestures are given as a start point and a later point, in ground metres or
 * in screen pixels for lifting. The editor, terrain, host and fingers come from EditorToolsWorld.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>Choosing, placing, catching, moving, sizing, lifting, duplicating, counting and removing props.</summary>
public sealed class EditorPropToolsTests : EditorToolsWorld
{
    /// <summary>
    /// Looked up by name, so the tests hold no fixed prop numbers; the ids are read once and shared
    /// by the tests of this class.
    /// </summary>
    static readonly int Crate = PropContent.PropIdOf("Crate"), Road = PropContent.PropIdOf("DirtRoad"), Spawn = PropContent.PropIdOf("SpawnPoint");

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts in the prop step,
    /// whatever another test did to its editor.
    /// </summary>
    public EditorPropToolsTests() => Editor.ChangeLevelCreationStep(LevelCreationStep.PlacingObjects);

    /// <summary>
    /// Selecting comes first, because PlaceProp puts down the selected template. The height of 999
    /// is there to be ignored: the prop must end on the ground, as the placing test checks.
    /// </summary>
    Prop Place(int id, float x, float z)
    {
        Editor.SelectProp(id);
        Editor.PlaceProp(new Vector3(x, 999f, z));
        return Editor.PlacedProp!;
    }

    float Ground(float x, float z) => Terrain.SampleHeight(new Vector3(x, 0f, z));

    /// <summary>
    /// The factor is distance / (ring * multiplier), rounded to tenths, held to the limits and
    /// given in multiples of the default scale. 30 / (5 * 2) gives 3; 30 / (10 * 1) is also 3,
    /// which is 1.5 times a default scale of 2.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float?> Scales => new()
    {
        // distance, ring radius, ring multiplier, default scale, max scale -> factor
        { 12.5f, 10f, 1f, 1f, 5f, 1.2f },   // 12.5 tenths: a half goes to the even tenth
        { 13.5f, 10f, 1f, 1f, 5f, 1.4f },
        { 100f, 10f, 1f, 1f, 5f, 5f },      // held to the largest scale
        { 2f, 10f, 1f, 1f, 5f, 1f },        // held to the smallest
        { 30f, 10f, 1f, 2f, 5f, 1.5f },     // in multiples of the default scale
        { 30f, 5f, 2f, 1f, 5f, 3f },        // the ring multiplier divides too
        { 30f, 0f, 1f, 1f, 5f, null },      // no ring (radius 0): no scale, never NaN
        { 30f, 10f, 0f, 1f, 5f, null },
        { 30f, 10f, 1f, 0f, 5f, null },
        { float.NaN, 10f, 1f, 1f, 5f, null },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void TheSizeGestureScalesInTenthsWithinTheLimitsAndNeverDividesByNothing(float distance, float ring, float multiplier, float defaultScale,
        float maxScale, float? expected)
    {
        var prop = new GameObject("Sized").AddComponent<Prop>();
        prop.circleDrawerSizeMultiplier = multiplier;
        prop.defaultScale = defaultScale;
        // Fixed at 1 for all the rows; it is what lifts the row with distance 2 from 0.2 to 1.
        prop.minScale = 1f;
        prop.maxScale = maxScale;
        // Compared without a tolerance, so rounding must end on the very float 1.2f and not on a
        // neighbour of it; null stands for "no scale to apply".
        Assert.Equal(expected, LevelEditor.ScaleFactor(prop, distance, ring));
    }

    [Fact]
    public void TheSizeHandleTurnsThePropAndWithoutAPlacementRingLeavesItsScale()
    {
        var prop = Place(Crate, 100f, 100f);
        // The handle is set 10 m ahead along +z, where the gesture starts. The finger then goes to
        // 10 m along +x from the prop, a quarter turn, hence the 90 degrees below.
        Editor.placedPropLookPos = prop.Transform.Position + new Vector3(0f, 0f, 10f);
        float scaled = 0f;
        Editor.OnPlacedObjectScaleChanged += r => scaled = r;
        StartGestureAt(100f, 110f);
        FingerAt(110f, 100f);
        Editor.SizeProp();
        Assert.Equal(90f, MapAngles.ToEuler(prop.Transform.Rotation).Y, 1);
        Assert.Equal(Vector3.One, prop.Transform.LocalScale);
        // Still at its starting 0: the scale event brought no factor, in keeping with the
        // untouched LocalScale.
        Assert.Equal(0f, scaled);
        Assert.False(float.IsNaN(prop.Transform.Position.X));
    }

    [Fact]
    public void APlacedPropStandsOnTheGroundLevelledAndAsItsLineRebuildsIt()
    {
        Editor.SelectProp(Crate);
        Assert.Equal(PropPlacementState.Selected, Editor.propState);
        var tilted = Place(Crate, 90.37f, 110.91f);
        Assert.Equal(PropPlacementState.Placed, Editor.propState);
        Assert.Equal(Ground(90.37f, 110.91f), tilted.Transform.Position.Y, 3);
        Assert.True(tilted.highlightedObject!.ActiveSelf);

        // A tilt, a fractional yaw and a lift are forced on the prop so that the second PlaceProp
        // has something to clean up. It moves the same prop, drops the tilt, cuts the yaw from
        // 47.8 to 47 (rounding would give 48) and keeps the 1.5 m lift above the new ground.
        tilted.Transform.Rotation = MapAngles.Euler(20.6f, 47.8f, 11.3f);
        tilted.currentLift = 1.5f;
        Editor.PlaceProp(new Vector3(95.123f, 0f, 101.456f));
        var e = MapAngles.ToEuler(tilted.Transform.Rotation);
        // An angle just below zero can read back as 360, so X and Z are taken modulo 360 after
        // rounding.
        Assert.Equal((0f, 47f, 0f), (MathF.Round(e.X, 3) % 360f, MathF.Round(e.Y, 3), MathF.Round(e.Z, 3) % 360f));
        Assert.Equal(Ground(95.123f, 101.456f) + 1.5f, tilted.Transform.Position.Y, 3);

        Editor.ApplyProp();
        Assert.False(tilted.highlightedObject!.ActiveSelf);
        Assert.Equal(-1, Editor.selectedPropID);
        Assert.Null(Editor.PlacedProp);
        var seen = (tilted.Transform.Position, tilted.Transform.Rotation, tilted.Transform.LocalScale, tilted.currentLift);
        // Writes the prop as its line and builds a second one from it. The comparison below is
        // exact, so the values shown in the editor must already be ones the line can hold.
        Assert.True(MapObjects.TryPlaceProps(new[] { tilted.Serialize() }, Res, out var rebuilt, out string error), error);
        var copy = Assert.Single(rebuilt);
        Assert.Equal(seen, (copy.Transform.Position, copy.Transform.Rotation, copy.Transform.LocalScale, copy.currentLift));
    }

    [Fact]
    public void LiftingFollowsTheFingersTravelUpwardsEvenSidewaysAndStopsAtTheLimit()
    {
        Editor.liftSensevitity = 0.01f;
        var prop = Place(Crate, 100f, 100f);
        float ground = prop.Transform.Position.Y;
        Fingers.SetTouches(new Touch { Position = new Vector2(300f, 300f) });
        Host.Step();
        // The previous finger position is set by hand, so the first lift measures exactly 100
        // pixels: 100 * 0.01 = 1 m.
        Editor.lastTouchPos = new Vector3(300f, 300f, 0f);
        Fingers.SetTouches(new Touch { Position = new Vector2(400f, 300f) }); // sideways: counts upwards
        Host.Step();
        Editor.LiftProp();
        Assert.Equal(1f, prop.currentLift, 4);
        Assert.Equal(ground + 1f, prop.Transform.Position.Y, 3);
        // Measured from the position the last LiftProp left behind: 50 pixels down takes 0.5 m off
        // the 1 m already there.
        Fingers.SetTouches(new Touch { Position = new Vector2(400f, 250f) });
        Host.Step();
        Editor.LiftProp();
        Assert.Equal(0.5f, prop.currentLift, 4);
        // 1750 pixels up would add 17.5 m; the lift stops at the prop's own maxLift instead.
        Fingers.SetTouches(new Touch { Position = new Vector2(400f, 2000f) });
        Host.Step();
        Editor.LiftProp();
        Assert.Equal(prop.maxLift, prop.currentLift);
        // Two fingers: nothing.
        Fingers.SetTouches(new Touch { Position = new Vector2(400f, 100f) }, new Touch { FingerId = 1, Position = new Vector2(500f, 100f) });
        // The first finger has dropped 1900 pixels, enough to bring the prop down if a two-finger
        // touch were counted.
        Host.Step();
        Editor.LiftProp();
        Assert.Equal(prop.maxLift, prop.currentLift);
    }

    [Fact]
    public void MovingCarriesThePropOverTheGround()
    {
        var prop = Place(Crate, 100f, 100f);
        StartGestureAt(100f, 100f);
        FingerAt(112f, 93f);
        Editor.MoveProp();
        Assert.Equal(112f, prop.Transform.Position.X, 1);
        Assert.Equal(93f, prop.Transform.Position.Z, 1);
        // Sampled under the prop's real position and not under (112, 93), because the finger's
        // target is only met to about a tenth of a metre and the ground may slope.
        Assert.Equal(Ground(prop.Transform.Position.X, prop.Transform.Position.Z), prop.Transform.Position.Y, 3);
    }

    [Fact]
    public void ADuplicateLandsAheadFacingTheSameWayAndARoadsCopyJoinsItsFreeEnd()
    {
        var crate = Place(Crate, 100f, 60f);
        // With a yaw of 90 degrees ahead is +x, so the copy is expected 20 m further on, at x =
        // 120, with z unchanged.
        crate.Transform.Rotation = MapAngles.Yaw(90f);
        Editor.DuplicateProp();
        var copy = Editor.PlacedProp!;
        Assert.NotSame(crate, copy);
        Assert.Equal(PropPlacementState.Placed, Editor.propState);
        Assert.Equal(120f, copy.Transform.Position.X, 2);
        Assert.Equal(60f, copy.Transform.Position.Z, 2);
        Assert.Equal(90f, MapAngles.ToEuler(copy.Transform.Rotation).Y, 1);
        Assert.False(crate.highlightedObject!.ActiveSelf);
        Editor.ApplyProp();

        var road = Place(Road, 100f, 100f);
        Editor.DuplicateProp();
        var next = Editor.PlacedProp!;
        var front = road.snapPoints[0].transform!.Position;
        // Takes the closest of the copy's snap points, so it does not matter which of its ends
        // joined the source.
        var nearest = next.snapPoints.Min(sp => Vec3.Distance(sp.transform!.Position, front));
        Assert.True(nearest < 0.5f, "the copy's end lies on the source's front end: " + nearest);
        // Two crates and two roads.
        Assert.Equal(4, Editor.CountProps());
    }

    [Fact]
    public void WithSnappingOffPiecesStayWhereTheyArePutAndTurningItOnJoinsThem()
    {
        Assert.True(Editor.snapping);
        var road = Place(Road, 100f, 100f);
        var front = road.snapPoints[0].transform!.Position;
        Editor.ApplyProp();

        // Off: a piece put just past the free end stays there, joined to nothing, and a copy lands plainly ahead.
        Editor.SetSnapping(false);
        // The offset of 1.5 m on both axes puts the piece about 2.1 m from the free end: near
        // enough to be drawn in once snapping is on, which is what makes staying put a real check.
        var near = Place(Road, front.X + 1.5f, front.Z + 1.5f);
        Assert.Equal(front.X + 1.5f, near.Transform.Position.X, 1);
        Assert.Equal(front.Z + 1.5f, near.Transform.Position.Z, 1);
        Assert.Empty(near.attachedSnapPoints);
        Assert.DoesNotContain(road.snapPoints, sp => sp.busy);

        // On again, while it is the edited piece: it is drawn onto the end it lies by.
        Editor.SetSnapping(true);
        // A joint is recorded on both sides, in the piece's attachedSnapPoints and in the
        // neighbour's busy flags, so both are checked on joining and on letting go.
        Assert.NotEmpty(near.attachedSnapPoints);
        Assert.Contains(road.snapPoints, sp => sp.busy);

        // Off again: it is let go where it stands, and its neighbour's end is free once more.
        Editor.SetSnapping(false);
        Assert.Empty(near.attachedSnapPoints);
        Assert.DoesNotContain(road.snapPoints, sp => sp.busy);
        Editor.RemoveProp();
        var lone = Place(Road, 200f, 100f);
        // With snapping off the copy's place is plain arithmetic: the source's position plus
        // DuplicateDistance along its forward direction, with no pull towards the free end.
        var ahead = lone.Transform.Position + lone.Transform.Forward * LevelEditor.DuplicateDistance;
        Editor.DuplicateProp();
        var copy = Editor.PlacedProp!;
        Assert.Equal(ahead.X, copy.Transform.Position.X, 2);
        Assert.Equal(ahead.Z, copy.Transform.Position.Z, 2);
        Assert.Empty(copy.attachedSnapPoints);
    }

    [Fact]
    public void SpawnPointsAreNotCountedAndARemovedPropLeavesAtOnceReleasingItsNeighbour()
    {
        Place(Spawn, 50f, 50f);
        Editor.ApplyProp();
        var road = Place(Road, 100f, 100f);
        Editor.DuplicateProp();
        // Three props stand on the map, but the spawn point is left out, so the road and its copy
        // make 2.
        Assert.Equal(2, Editor.CountProps());
        Assert.Contains(road.snapPoints, sp => sp.busy);

        Editor.RemoveProp();
        // Read straight after the call with no Host.Step between, so the removed prop must leave
        // the count in the same frame.
        Assert.Equal(1, Editor.CountProps());
        Assert.Single(Editor.GetSpawnPoints());
        Assert.DoesNotContain(road.snapPoints, sp => sp.busy);
        Assert.Equal((PropPlacementState.NotSelected, -1), (Editor.propState, Editor.selectedPropID));
        Assert.Null(Editor.PlacedProp);
    }

    [Fact]
    public void CatchingAnotherPropLetsTheEditedOneGo()
    {
        var first = Place(Crate, 80f, 100f);
        Editor.ApplyProp();
        var second = Place(Road, 120f, 100f);
        int selected = 0;
        // Subscribed after both props are placed, so the counter sees only the change made by
        // CatchProp.
        Editor.OnSelectedPropChanged += () => selected++;
        Editor.CatchProp(first);
        Assert.Same(first, Editor.PlacedProp);
        Assert.Equal(Crate, Editor.selectedPropID);
        Assert.True(first.highlightedObject!.ActiveSelf);
        Assert.False(second.highlightedObject!.ActiveSelf);
        Assert.Equal(1, selected);

        // Choosing a template lets it go as well; the gestures then have nothing to act on.
        Editor.SelectProp(Crate);
        Assert.False(first.highlightedObject.ActiveSelf);
        Assert.Null(Editor.PlacedProp);
        StartGestureAt(100f, 100f);
        Editor.MoveProp();
        Editor.DuplicateProp();
        Editor.ResetPropScale();
        // Still the two props placed above: DuplicateProp with no edited prop added nothing, and
        // the other gestures passed without throwing.
        Assert.Equal(2, Editor.CountProps());
    }
}
