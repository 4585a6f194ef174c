/*
 * Drives the level editor with simulated touches, axes, buttons and keys, and checks what the
 * editor and its touch pad make of them. The pad tests call PointerDown and PointerUp on _pad,
 * which tells still taps from moved fingers and turns finger movement into the axes Drag X, Drag Y
 * and Zoom. The camera tests write those axes directly, and the later tap tests call OnTouchTap on
 * the editor, past the pad. Host.Step runs frames, so input has to be set before the step that
 * should see it.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>The editor's touch pad, orbit camera, gizmo buttons, taps and desktop keys.</summary>
public sealed class EditorCoreInputTests : EditorToolsWorld
{
    /// <summary>
    /// The pad's clock reads this field, so the time between taps is what a test says it is,
    /// however many frames are stepped in between.
    /// </summary>
    float _now = 100f;
    readonly LevelEditorTouchPad _pad;

    public EditorCoreInputTests()
    {
        _pad = new GameObject("Touch pad").AddComponent<LevelEditorTouchPad>();
        _pad.Clock = () => _now;
        Host.Step();
        // Assigned after the pad's first frame, so this reference holds over whatever that frame
        // may have set.
        _pad.levelEditor = Editor;
        Editor.cameraTarget = new GameObject("Camera target").Transform;
        // The target and its goal start at the same point, on the ground in the middle of the map,
        // so no leftover movement mixes with what a test measures.
        Editor.cameraTarget.Position = Editor.cameraTarget_TargetPos = new Vector3(Size / 2f, Terrain.SampleHeight(new Vector3(Size / 2f, 0f, Size / 2f)), Size / 2f);
    }

    /// <summary>
    /// Touches made here have the phase Moved; finger downs and lifts reach the pad through
    /// PointerDown and PointerUp instead.
    /// </summary>
    static Touch Finger(int id, Vector2 at) => new() { FingerId = id, Position = at, Phase = TouchPhase.Moved };

    /// <summary>A finger down and up on the pad at the given places, <paramref name="after"/> seconds after the last lift.</summary>
    void Tap(Vector2 down, Vector2 up, float after = 1f)
    {
        // The clock moves before the finger goes down and not between down and up, so the gap
        // between two lifts is exactly the value passed in.
        _now += after;
        Fingers.SetTouches(Finger(0, down));
        Host.Step();
        _pad.PointerDown(0, down);
        _pad.PointerUp(0, up, tap: true);
        Fingers.SetTouches(null);
    }

    void Tap(Vector2 at, float after = 1f) => Tap(at, at, after);

    /// <summary>Every lift the editor receives, through a path tool that starts drawing on a tap that did not move.</summary>
    void ToolThatCountsStillTaps()
    {
        Editor.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        Editor.ChangeModType(TerrainModifyingType.Path);
    }

    /// <summary>
    /// Columns are pixels, seconds and whether the two lifts pair. Both limits are exclusive: 19.9
    /// pixels with 0.49 seconds is still a double tap, while reaching 20 pixels or 0.5 seconds
    /// alone is enough to part them.
    /// </summary>
    public static TheoryData<float, float, bool> DoubleTaps => new()
    {
        { 0f, 0.1f, true },
        { 19.9f, 0.49f, true },
        { 20f, 0.1f, false },
        { 5f, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(DoubleTaps))]
    public void ASecondLiftCloseInPlaceAndTimeIsADoubleTapAndAThirdIsSingleAgain(float pixels, float seconds, bool isDouble)
    {
        // With a route selected only a double tap does something: it adds a waypoint.
        Editor.ChangeLevelCreationStep(LevelCreationStep.PlacingRoutes);
        Editor.CreateNewRoute();
        var p = ScreenOf(100f, 100f);
        var step = new Vector2(pixels, 0f);
        Tap(p);
        Tap(p + step, seconds);
        Assert.Equal(isDouble ? 1 : 0, Editor.routes[0].checkpoints.Count);
        // As close again to the second: after a double tap this one is single; after a single, as the second was.
        Tap(p + step + step, seconds);
        Assert.Equal(isDouble ? 1 : 0, Editor.routes[0].checkpoints.Count);
        // The time of the latest lift is kept in all rows, whether the one before it ended a
        // double tap or not.
        Assert.Equal(_now, _pad.lastTapTime);
    }

    /// <summary>
    /// Twenty pixels still counts as a still tap and 21 does not, so this limit is inclusive,
    /// unlike the twenty pixels between the lifts of a double tap.
    /// </summary>
    [Theory]
    [InlineData(20f, false)]
    [InlineData(21f, true)]
    public void ALiftMoreThanTwentyPixelsFromWhereTheFingerWentDownIsAMovedFinger(float pixels, bool moved)
    {
        ToolThatCountsStillTaps();
        var p = ScreenOf(100f, 100f);
        Tap(p, p + new Vector2(0f, pixels));
        // The path tool makes the verdict visible: a still tap takes it to Drawing, a moved finger
        // leaves it at NotDrawn.
        Assert.Equal(moved ? PathState.NotDrawn : PathState.Drawing, Editor.pathState);
    }

    [Fact]
    public void PointersBeyondTheTwoFollowedAreIgnoredAndFingersAreFoundByTheirIds()
    {
        ToolThatCountsStillTaps();
        var a = new Vector2(200f, 220f);
        var b = new Vector2(400f, 300f);
        // The list holds finger 1 before finger 0: each is found by its id, not its place in the list.
        Fingers.SetTouches(Finger(1, b), Finger(0, a));
        Host.Step();
        _pad.PointerDown(2, new Vector2(10f, 10f));
        // The pad follows the pointers 0 and 1. With pointer 2 alone down, the last touch stays at
        // -1 and no drag begins.
        Assert.Equal(-1, _pad.lastTouchID);
        Assert.False(Editor.draggingScreen);
        _pad.PointerDown(0, a);
        Assert.Equal(a, _pad.prevTouchPos[0]);
        _pad.PointerDown(1, b);
        Assert.Equal(b, _pad.startTouchPos[1]);
        // The spread when the second finger goes down is the base for zooming: from (200, 220) to
        // (400, 300) it is about 215.4 pixels.
        Assert.Equal(Vector2.Distance(a, b), _pad.lastTouchDistance, 3);

        // Both fingers move apart: the axes get the mean movement and three times the change of spread.
        Fingers.SetTouches(Finger(1, b + new Vector2(10f, 0f)), Finger(0, a + new Vector2(-10f, 4f)));
        Host.Step();
        // The movements (-10, 4) and (10, 0) have the mean (0, 2). The spread grows from about
        // 215.4 to 232.8 pixels, so Zoom comes to about 52.
        Assert.Equal(0f, VirtualInput.GetAxis("Drag X"), 3);
        Assert.Equal(2f, VirtualInput.GetAxis("Drag Y"), 3);
        float spread = Vector2.Distance(a + new Vector2(-10f, 4f), b + new Vector2(10f, 0f));
        Assert.Equal((spread - Vector2.Distance(a, b)) * 3f, VirtualInput.GetAxis("Zoom"), 2);

        // A third finger's lift is no tap and leaves the two followed alone.
        _pad.PointerUp(2, new Vector2(10f, 10f), tap: true);
        Assert.Equal(1, _pad.lastTouchID);
        Assert.Equal(PathState.NotDrawn, Editor.pathState);
        _pad.PointerUp(1, b, tap: true);
        // With one of the two fingers gone there is no spread left to measure, so Zoom has to be
        // zero at once, without another step.
        Assert.Equal(0f, VirtualInput.GetAxis("Zoom"));
        Assert.False(Editor.draggingScreen);
    }

    [Fact]
    public void ThePadsAxesGoWithTheSceneAndTheNextScenesPadKeepsItsOwn()
    {
        foreach (var name in new[] { "Drag X", "Drag Y", "Zoom" }) Assert.True(VirtualInput.AxisExists(name));
        // The next scene's pad uses the same axis names as the one that is leaving, so the old pad
        // must not unregister axes that now belong to the new one.
        SceneManager.Register("Editor input test next scene", _ => new GameObject("Next pad").AddComponent<LevelEditorTouchPad>());
        Host.LoadScene("Editor input test next scene");
        Host.Step(2);
        Assert.False(_pad.IsAlive());
        // The next pad's axes are registered and written; the old pad leaving took nothing of them.
        var next = Backtrail.Platform.Object.FindObjectsOfType<LevelEditorTouchPad>(false).Single();
        next.PointerDown(0, new Vector2(5f, 5f));
        Fingers.SetTouches(Finger(0, new Vector2(5f, 5f)));
        Host.Step();
        next.PointerDown(0, new Vector2(5f, 5f));
        Fingers.SetTouches(Finger(0, new Vector2(12f, 5f)));
        Host.Step();
        // One finger went from 5 to 12, and with a single finger the movement of 7 is passed on
        // undivided.
        Assert.Equal(7f, VirtualInput.GetAxis("Drag X"));
        foreach (var name in new[] { "Drag Y", "Zoom" }) Assert.True(VirtualInput.AxisExists(name));
        Assert.Equal(0, Logged.Count(e => e.Level == LogLevel.Error));

        // Destroying the pad takes its three axes, once; nothing is left to take a second time.
        Backtrail.Platform.Object.DestroyImmediate(next.GameObject);
        foreach (var name in new[] { "Drag X", "Drag Y", "Zoom" }) Assert.False(VirtualInput.AxisExists(name));
        Host.LoadScene("Editor input test next scene");
        Host.Step(2);
        Assert.Equal(0, Logged.Count(e => e.Level == LogLevel.Error));
    }

    // ------------------------------------------------------------------ the orbit camera

    void Drag(float x, float y, float zoom, int fingers, int frames = 1)
    {
        // The fingers stay in place, 100 pixels apart, so the movement comes from the axis values
        // alone and the number of touches picks the gesture. The axes are written again before
        // each frame, and the touches are cleared at the end so that later steps see no gesture.
        var touches = Enumerable.Range(0, fingers).Select(i => Finger(i, new Vector2(300f + 100f * i, 300f))).ToArray();
        Fingers.SetTouches(fingers == 0 ? null : touches);
        for (int i = 0; i < frames; i++)
        {
            VirtualInput.SetAxis("Drag X", x);
            VirtualInput.SetAxis("Drag Y", y);
            VirtualInput.SetAxis("Zoom", zoom);
            Host.Step();
        }
        Fingers.SetTouches(null);
    }

    [Fact]
    public void OneFingerPansTwoTurnAndZoomAndAMovingStampHoldsTheView()
    {
        // The checks read goal values, which change in the frame of the input. The view follows
        // more slowly, which is why the next test steps 200 frames before it looks at the actual
        // distance.
        var goal = Editor.cameraTarget_TargetPos;
        float yaw = Editor.camXTarget, distance = Editor.distanceTarget;
        Drag(10f, 0f, 0f, fingers: 1);
        Assert.NotEqual(goal.X, Editor.cameraTarget_TargetPos.X);
        Assert.Equal(yaw, Editor.camXTarget);

        goal = Editor.cameraTarget_TargetPos;
        Drag(10f, 0f, 40f, fingers: 2);
        Assert.Equal(goal.X, Editor.cameraTarget_TargetPos.X);
        Assert.Equal(yaw + 10f * Editor.rotateSensevitity, Editor.camXTarget, 3);
        // A positive zoom brings the camera nearer, so it is subtracted, and the result is held
        // between the two distance limits.
        Assert.Equal(Math.Clamp(distance - 40f * Editor.zoomSensevitity, Editor.minDistance, Editor.maxDistance), Editor.distanceTarget, 3);

        // While a stamp is being moved, a drag must not shift the view as well. One and two
        // fingers are both tried because panning and turning are separate gestures.
        Editor.movingStamp = true;
        goal = Editor.cameraTarget_TargetPos;
        yaw = Editor.camXTarget;
        Drag(10f, 10f, 0f, fingers: 1);
        Drag(10f, 10f, 0f, fingers: 2);
        Assert.Equal(goal.X, Editor.cameraTarget_TargetPos.X);
        Assert.Equal(yaw, Editor.camXTarget);
    }

    [Fact]
    public void PitchAndDistanceStayInTheirRangesAndTheCameraLooksAtTheTarget()
    {
        // The amounts are far beyond a real gesture, so both goals hit their limits. A negative
        // Drag Y leads to the greatest pitch and a positive Zoom to the smallest distance; the
        // opposite signs lead to the other ends.
        Drag(0f, -10000f, 100000f, fingers: 2, frames: 3);
        Assert.Equal(LevelEditor.MaxPitch, Editor.camYTarget);
        Assert.Equal(Editor.minDistance, Editor.distanceTarget);
        Drag(0f, 10000f, -100000f, fingers: 2, frames: 3);
        Assert.Equal(LevelEditor.MinPitch, Editor.camYTarget);
        Assert.Equal(Editor.maxDistance, Editor.distanceTarget);
        Host.Step(200);
        // The distance eases towards its goal, so a remainder of up to one unit is accepted, but
        // it must not overshoot.
        Assert.InRange(Editor.distance, Editor.maxDistance - 1f, Editor.maxDistance);
        var toTarget = Vec3.Normalize(Editor.cameraTarget!.Position - Camera.Transform.Position);
        // A dot product above 0.999 puts the target within about 2.6 degrees of the camera's
        // forward direction.
        Assert.True(Vector3.Dot(toTarget, Camera.Transform.Forward) > 0.999f);
        Assert.InRange(Vector3.Distance(Editor.cameraTarget.Position, Camera.Transform.Position), Editor.distance - 0.5f, Editor.distance + 0.5f);
        // The wheel zooms within the same range.
        Editor.Zoom(1e9f);
        Assert.Equal(Editor.minDistance, Editor.distanceTarget);
        // NaN has to leave the goal as it was. Math.Clamp returns NaN for NaN, so holding the
        // value to its range would not be enough.
        Editor.Zoom(float.NaN);
        Assert.Equal(Editor.minDistance, Editor.distanceTarget);
    }

    // ------------------------------------------------------------------ buttons, taps and keys

    [Fact]
    public void GestureButtonsRunWhileHeldAndNeedTheirSubject()
    {
        Editor.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        Editor.PlaceStamp(new Vector3(100f, Terrain.SampleHeight(new Vector3(100f, 0f, 100f)), 100f));
        // Moving lasts as long as the button is held: the press starts it and the release below
        // ends it.
        VirtualInput.SetButtonDown("MoveStamp");
        Host.Step(2);
        Assert.True(Editor.movingStamp);
        VirtualInput.SetButtonUp("MoveStamp");
        Host.Step(2);
        Assert.False(Editor.movingStamp);
        // Just a release is sent, with no press before it, because removal happens when the button
        // comes up.
        VirtualInput.SetButtonUp("RemoveStamp");
        Host.Step(2);
        Assert.Equal(StampState.NotPlaced, Editor.stampState);

        // No prop in hand, no selected checkpoint, no selected mud stamp: their gestures do not start.
        foreach (var b in new[] { "MoveProp", "SizeProp", "LiftProp", "MoveCheckpoint", "MoveMudStamp", "SizeMudStamp" }) VirtualInput.SetButtonDown(b);
        Host.Step(2);
        Assert.False(Editor.movingProp || Editor.sizingProp || Editor.liftingProp || Editor.movingCheckpoint || Editor.movingMudStamp || Editor.sizingMudStamp);
    }

    [Fact]
    public void WithARouteSelectedASingleTapOnTheGroundDoesNothingAndADoubleTapAddsAWaypoint()
    {
        // The mud marker lies right under the tap. The next test shows such a tap selecting the
        // marker when no route is selected, so the unchanged step and the id of -1 show that a
        // selected route comes first.
        var mud = new MudStamp { stampSize = 10f, stampPosition = new Vector3(60f, Terrain.SampleHeight(new Vector3(60f, 0f, 60f)), 60f) };
        mud.stampIndicator = LevelEditorTools.CreateMudIndicator(mud, Terrain);
        Editor.mudStamps.Add(mud);
        Editor.ChangeLevelCreationStep(LevelCreationStep.PlacingRoutes);
        Editor.CreateNewRoute();
        Assert.Equal(RouteCreationStep.Selected, Editor.routeCreationStep);
        var at = ScreenOf(60f, 60f);
        Editor.OnTouchTap(new Vector3(at.X, at.Y, 0f), false, false);
        Assert.Equal(LevelCreationStep.PlacingRoutes, Editor.levelCreationStep);
        Assert.Equal(-1, Editor.selectedMudStampID);
        Assert.Empty(Editor.routes[0].checkpoints);
        // The same place again with just the last flag changed, which marks a double tap; now the
        // route gets its checkpoint.
        Editor.OnTouchTap(new Vector3(at.X, at.Y, 0f), false, true);
        Assert.Single(Editor.routes[0].checkpoints);
    }

    [Fact]
    public void TappingAMudMarkerOutsideTheMudStepSelectsItAndAStillTapOnTheGroundAddsNothing()
    {
        var mud = new MudStamp { stampSize = 10f, stampPosition = new Vector3(60f, Terrain.SampleHeight(new Vector3(60f, 0f, 60f)), 60f) };
        // The tap finds the stamp by this marker, while the id selected afterwards is the stamp's
        // index in mudStamps, here 0.
        mud.stampIndicator = LevelEditorTools.CreateMudIndicator(mud, Terrain);
        Editor.mudStamps.Add(mud);
        var at = ScreenOf(60f, 60f);
        Editor.OnTouchTap(new Vector3(at.X, at.Y, 0f), false, false);
        Assert.Equal(LevelCreationStep.AddingMud, Editor.levelCreationStep);
        Assert.Equal(0, Editor.selectedMudStampID);

        // In the mud step a double tap on bare ground adds a stamp; the Delete key removes the selected one.
        var ground = ScreenOf(150f, 150f);
        Editor.OnTouchTap(new Vector3(ground.X, ground.Y, 0f), false, true);
        Assert.Equal(2, Editor.mudStamps.Count);
        // The new stamp goes to the end of the list and is selected, so index 1 is the one that
        // Delete takes away.
        Assert.Equal(1, Editor.selectedMudStampID);
        // A key has to be down during a frame to be seen, hence the step between press and
        // release.
        Fingers.Press(KeyCode.Delete);
        Host.Step();
        Fingers.Release(KeyCode.Delete);
        Host.Step();
        Assert.Single(Editor.mudStamps);
        Fingers.Press(KeyCode.Escape);
        Host.Step();
        Fingers.Release(KeyCode.Escape);
        Assert.Equal(LevelCreationStep.None, Editor.levelCreationStep);
    }

    [Fact]
    public void TappingAGeneratedScatterObjectMakesItAPropThatIsNoLongerGenerated()
    {
        // Asks for one kind of scatter object, so that the generation has something to place. The
        // routine must run to its end before the objects can be searched.
        Editor.usedExtraObjects[0] = new ExtraObjectReference { arrayID = 0, density = 1f };
        RunRoutine(() => Editor.GenerateTerrain(true));
        // The tap is aimed at a collider, so the first scatter object that has one is taken.
        var scatter = LevelEditorTools.ExtraObjectsParent.GetComponentsInChildren<ExtraObject>()
            .First(e => e.GetComponentInChildren<Collider>() != null);
        // The id and the object are read before the tap, since the tap removes the ExtraObject
        // component through which they are reached.
        int id = scatter.ID;
        var objectTapped = scatter.GameObject;
        var centre = scatter.GetComponentInChildren<Collider>()!.Bounds.center;
        var p = Camera.WorldToScreenPoint(centre);
        Editor.OnTouchTap(new Vector3(p.X, p.Y, 0f), false, false);
        Assert.Equal(LevelCreationStep.PlacingObjects, Editor.levelCreationStep);
        // The id is noted as ignored and the object itself changes hands: the same instance gets a
        // new parent and has a Prop in place of its ExtraObject.
        Assert.Equal(new[] { id }, Editor.ignoredExtraObjectIDs);
        Assert.Same(LevelEditorTools.PropsParent, objectTapped.Transform.Parent);
        Assert.Null(objectTapped.GetComponent<ExtraObject>());
        Assert.Same(objectTapped.GetComponent<Prop>(), Editor.PlacedProp);
    }
}
