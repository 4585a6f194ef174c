/*
 * Checks the editor's on-screen geometry at three levels: the plain margin arithmetic of
 * ScreenBorders, the CircleDrawer ring alone under a HeadlessHost, and the full LevelEditorUI
 * inside an EditorUIWorld. The tests that place an object set the editor's state fields by hand,
 * call the UI's matching change method, aim the camera with Look and step the host. They then
 * compare the ring's radius, or the buttons' positions, with world anchors projected through the
 * same camera. The steps matter, because ring and buttons catch up with a moved camera or object
 * only while frames run.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>The screen margin geometry, the placement ring and the gizmo buttons that follow the edited object.</summary>
public class LevelEditorUIGizmoTests
{
    /// <summary>
    /// With the margin of 20 these dimensions leave x from 20 to 1260 and y from 20 to 700, the
    /// limits that the expected values below are built on.
    /// </summary>
    const float W = 1280f, H = 720f;

    /// <summary>
    /// Both limits belong to the inside, so 20 passes and 19.9 fails, 700 passes and 700.1 fails.
    /// The z of -5 given to each point must not influence the answer.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, true)]
    [InlineData(1260f, 700f, true)]
    [InlineData(19.9f, 300f, false)]
    [InlineData(640f, 700.1f, false)]
    [InlineData(640f, 360f, true)]
    public void TheMarginIsTwentyPixelsEdgesIncluded(float x, float y, bool inside) =>
        Assert.Equal(inside, ScreenBorders.PosWithinScreen(new Vector3(x, y, -5f), W, H));

    /// <summary>
    /// In the diagonal case x and y grow equally from (400, 300). The top limit is 400 away and the
    /// right one 860, so the top is reached first, at x = 400 + 400 = 800.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1260f, 300f)]   // straight right: only the right border
    [InlineData(-1f, 0f, 20f, 300f)]
    [InlineData(0f, -1f, 400f, 20f)]
    [InlineData(0f, 1f, 400f, 700f)]
    [InlineData(1f, 1f, 800f, 700f)]    // up and right: the top border is met first
    public void ADirectionMeetsTheMarginOnItsOwnSide(float dx, float dy, float x, float y)
    {
        // Start and direction both carry a depth here. Normalizing with z = 0.3 shortens dx and dy
        // by the same factor, so the slope on the screen is unchanged, and the hit must come back
        // with z = 0.
        var hit = ScreenBorders.ProjectVectorOnScreenBorders(new Vector3(400f, 300f, 12f), Vec3.Normalize(new Vector3(dx, dy, 0.3f)), W, H);
        Assert.Equal(x, hit.X, 2);
        Assert.Equal(y, hit.Y, 2);
        Assert.Equal(0f, hit.Z);
    }

    [Fact]
    public void NoDirectionMeetsNoMargin()
    {
        // Vector3.Zero doubles as the "no hit" answer, so a caller cannot tell it from a real
        // point by a separate flag.
        Assert.Equal(Vector3.Zero, ScreenBorders.ProjectVectorOnScreenBorders(new Vector3(400f, 300f, 0f), Vector3.Zero, W, H));
        // Beyond the margin a side's line is met outside the screen: the next side is tried, then none is left.
        Assert.Equal(Vector3.Zero, ScreenBorders.ProjectVectorOnScreenBorders(new Vector3(400f, 300f, 0f), new Vector3(0f, -1f, 0f), 0f, 0f));
    }

    [Fact]
    public void LinesMeetOnlyInOnePlaneAndWhenNotParallel()
    {
        // The arguments are a point and a direction for each line. The first line is y = x, the
        // second is x = 4, so they cross at (4, 4, 0).
        Assert.True(ScreenBorders.LineLineIntersection(out var p, new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(4, 0, 0), new Vector3(0, 1, 0)));
        Assert.Equal(new Vector3(4, 4, 0), p);
        // Parallel lines fail, and p, which still holds (4, 4, 0) from the call before, must be
        // overwritten with zero.
        Assert.False(ScreenBorders.LineLineIntersection(out p, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(2, 0, 0)));
        Assert.Equal(Vector3.Zero, p);
        // These two lines are not parallel but skew: one runs along x at y = 0, the other along z
        // at y = 1, so they pass each other at a distance of 1.
        Assert.False(ScreenBorders.LineLineIntersection(out p, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 1), new Vector3(0, 0, 1)));
        Assert.Equal(Vector3.Zero, p);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-4)]
    public void TheRingClosesOnItsFirstPointWithoutNaN(int points)
    {
        using var host = new HeadlessHost();
        var ring = new GameObject("Ring").AddComponent<CircleDrawer>();
        ring.Transform.Position = new Vector3(10f, 2f, -3f);
        ring.pointsCount = points;
        ring.radius = 5f;
        ring.UpdateCircle();
        int n = ring.lineRenderer!.PositionCount;
        // Counts below two are raised to two. The angle step divides by n - 1, so a single point
        // would divide by zero and put NaN or infinity into the positions.
        Assert.Equal(Math.Max(2, points), n);
        float step = 2f * MathF.PI / (n - 1);
        // Point 0 lies one step past angle zero, not at it. With 30 points the step is 2π/29, and
        // the last point, 29 steps further on, has made a full turn back to the first. With 2
        // points the step is a whole turn and both coincide.
        var first = ring.GetPoint(0);
        Assert.Equal(10f + MathF.Cos(step) * 5f, first.X, 4);
        Assert.Equal(-3f + MathF.Sin(step) * 5f, first.Z, 4);
        Assert.Equal(2f, first.Y);
        Assert.Equal(first.X, ring.GetPoint(n - 1).X, 3);
        Assert.Equal(first.Z, ring.GetPoint(n - 1).Z, 3);
        for (int i = 0; i < n; i++) Assert.True(float.IsFinite(ring.GetPoint(i).X) && float.IsFinite(ring.GetPoint(i).Z));
        Assert.True(ring.lineRenderer.Loop);
        // The object was created as "Ring", so this name shows that the component has renamed its
        // own object.
        Assert.Equal("CircleDrawer", ring.GameObject.Name);
    }

    /// <summary>A placed prop in the middle of the terrain, with the ring on.</summary>
    static Prop PlaceProp(EditorUIWorld w, float scale, float multiplier)
    {
        var prop = new GameObject("Barrel").AddComponent<Prop>();
        // The height is sampled from the terrain so that the prop stands on the ground that the
        // ring later measures against.
        prop.Transform.Position = new Vector3(250f, w.Terrain.SampleHeight(new Vector3(250f, 0f, 250f)), 250f);
        prop.Transform.LocalScale = new Vector3(scale, scale, scale);
        prop.circleDrawerSizeMultiplier = multiplier;
        // Step, prop and state are written straight into the editor, without its own placing
        // method. The notification comes last because the UI reads these fields when it is told of
        // the change.
        w.Editor.levelCreationStep = LevelCreationStep.PlacingObjects;
        w.Editor.PlacedProp = prop;
        w.Editor.propState = PropPlacementState.Placed;
        w.UI.OnPropStateChanged();
        return prop;
    }

    [Fact]
    public void APropsRingIsScaledByItsSizeAndShrinksToStayOnTheScreen()
    {
        using var w = new EditorUIWorld();
        var prop = PlaceProp(w, 2f, 1.5f);
        w.Look(prop.Transform.Position, 120f, 50f);
        w.Host.Step(2);
        var ring = w.UI.circleDrawer!;
        Assert.True(ring.Enabled);
        // Scale 2 times multiplier 1.5 is 3, and the ring comes out at 15, thus 5 for each unit of
        // that product. From this distance it fits on the screen unshrunk.
        Assert.Equal(15f, ring.radius, 3);
        Assert.Equal(prop.Transform.Position, ring.Transform.Position);

        // Close in: the ring's side points leave the screen, so it shrinks to the ground seen at the margin.
        w.Look(prop.Transform.Position, 14f, 50f);
        w.Host.Step(2);
        Assert.InRange(ring.radius, 2f, 14.9f);
        float near = ring.radius;
        var right = w.Camera.WorldToScreenPoint(prop.Transform.Position + prop.Transform.Right * near);
        // The right-hand limit is 1280 - 20 = 1260; the extra half pixel allows for rounding in
        // the projection back from the ground.
        Assert.InRange(right.X, 20f, 1260.5f);

        // Closer still: never below the minimum.
        w.Look(prop.Transform.Position, 1.2f, 80f);
        w.Host.Step(2);
        Assert.True(ring.radius >= 2f);

        // With the centre off the screen the radius stays.
        w.Look(prop.Transform.Position, 30f, 50f);
        w.Host.Step(2);
        float seen = ring.radius;
        // Moving the camera 200 units sideways takes the prop's centre out of view. The comparison
        // after it is exact, since the radius must not be recomputed at all.
        w.Camera.Transform.Position += new Vector3(200f, 0f, 0f);
        w.Host.Step(2);
        Assert.Equal(seen, ring.radius);
    }

    [Fact]
    public void ACheckpointsRingIsTwentyWhateverItsScale()
    {
        using var w = new EditorUIWorld();
        var route = new GameObject("Route").AddComponent<PlayerRoute>();
        var checkpoint = new GameObject("Checkpoint").Transform;
        checkpoint.Position = new Vector3(250f, w.Terrain.SampleHeight(new Vector3(250f, 0f, 250f)), 250f);
        // A scale of 3 would triple a prop's ring, so a radius of 20 proves that the checkpoint's
        // scale is left out.
        checkpoint.LocalScale = new Vector3(3f, 3f, 3f);
        route.checkpoints.Add(checkpoint);
        w.Editor.routes.Add(route);
        // The selected route and checkpoint are set before the notification below, as the UI finds
        // the ring's centre through these two indices.
        w.Editor.selectedRouteID = 0;
        w.Editor.selectedCheckpointID = 0;
        w.Editor.levelCreationStep = LevelCreationStep.PlacingRoutes;
        w.Editor.routeCreationStep = RouteCreationStep.ModifyingCheckpoint;
        w.UI.OnRouteCreationStepChanged();
        w.Look(checkpoint.Position, 200f, 50f);
        w.Host.Step(2);
        Assert.Equal(20f, w.UI.circleDrawer!.radius, 3);
        // The move button sits 20 units to the checkpoint's right on the ground, the apply button 20 ahead.
        var move = w.Camera.WorldToScreenPoint(checkpoint.Position + checkpoint.Right * 20f);
        Assert.Equal(move.X, w.UI.moveCheckpointButton!.Transform.Position.X, 2);
        Assert.Equal(move.Y, w.UI.moveCheckpointButton.Transform.Position.Y, 2);
        var apply = w.Camera.WorldToScreenPoint(checkpoint.Position + checkpoint.Forward * 20f);
        Assert.Equal(apply.Y, w.UI.applyCheckpointButton!.Transform.Position.Y, 2);
    }

    [Fact]
    public void GizmoButtonsFollowTheirAnchorsExceptUnderADragOrBehindTheCamera()
    {
        using var w = new EditorUIWorld();
        var prop = PlaceProp(w, 1f, 1f);
        // The turn of 30 degrees separates the prop's own right and forward from the world axes,
        // so anchors computed along world axes would not match.
        prop.Transform.Rotation = Quat.Euler(0f, 30f, 0f);
        w.Look(prop.Transform.Position, 120f, 50f);
        w.Host.Step(3);
        var ui = w.UI;
        float r = ui.circleDrawer!.radius;
        // Projects like the UI but drops the depth, because the buttons lie flat on the screen.
        Vector3 Screen(Vector3 world) { var p = w.Camera.WorldToScreenPoint(world); return new Vector3(p.X, p.Y, 0f); }
        var flatRight = ScreenBorders.Flat(prop.Transform.Right);
        var flatForward = ScreenBorders.Flat(prop.Transform.Forward);
        var at = prop.Transform.Position;
        foreach (var (button, anchor) in new[] { (ui.movePropButton!, at + flatRight * r), (ui.sizePropButton!, at + flatForward * r),
                     (ui.removePropButton!, at - flatForward * r), (ui.liftPropButton!, at - flatRight * r), (ui.scaleValueText!.GameObject, at) })
        {
            Assert.True(button.ActiveSelf);
            Assert.Equal(Screen(anchor).X, button.Transform.Position.X, 1);
            Assert.Equal(Screen(anchor).Y, button.Transform.Position.Y, 1);
        }

        // A running move keeps its button under the finger; the others go on following.
        var held = ui.movePropButton!.Transform.Position;
        w.Editor.movingProp = true;
        w.Camera.Transform.Position += new Vector3(5f, 0f, 0f);
        w.Host.Step(2);
        Assert.Equal(held, ui.movePropButton.Transform.Position);
        Assert.NotEqual(held.X, ui.sizePropButton!.Transform.Position.X);
        w.Editor.movingProp = false;

        // Behind the camera a button stays where it was.
        w.Host.Step(1);
        // The step before this lets the move button catch up again after the drag, so the position
        // remembered here is a settled one.
        var before = ui.sizePropButton.Transform.Position;
        // Points behind a camera still project to screen coordinates, only mirrored, so a button
        // that followed blindly would jump to a false place.
        w.Camera.Transform.Rotation = Quat.Euler(-50f, 180f, 0f);
        w.Host.Step(2);
        Assert.Equal(before, ui.sizePropButton.Transform.Position);
    }

    [Fact]
    public void EachGizmoButtonPressesTheEditorsVirtualButtonOfItsName()
    {
        using var w = new EditorUIWorld();
        var ui = w.UI;
        var expected = new (GameObject? Button, string Name)[]
        {
            (ui.moveStampButton, "MoveStamp"), (ui.sizeStampButton, "SizeStamp"), (ui.removeStampButton, "RemoveStamp"), (ui.removePathButton, "RemovePath"),
            (ui.movePropButton, "MoveProp"), (ui.sizePropButton, "SizeProp"), (ui.liftPropButton, "LiftProp"),
            (ui.moveCheckpointButton, "MoveCheckpoint"), (ui.removeCheckpointButton, "RemoveCheckpoint"), (ui.applyCheckpointButton, "ApplyCheckpoint"),
            (ui.moveMudStampButton, "MoveMudStamp"), (ui.sizeMudStampButton, "SizeMudStamp"), (ui.removeMudStampButton, "RemoveMudStamp"), (ui.applyMudStampButton, "ApplyMudStamp"),
        };
        foreach (var (button, name) in expected)
        {
            var touch = button!.GetComponent<TouchButton>()!;
            Assert.Equal(name, touch.ButtonName);
            // The gizmo windows are not open in this test, so the button is switched on by hand
            // before it is pressed.
            button.SetActive(true);
            touch.Press();
            // The press is read after one step, and GetButtonDown reports only the frame in which
            // a button went down. More steps here would let that moment pass.
            w.Host.Step();
            Assert.True(VirtualInput.GetButtonDown(name), name);
            // Released while still active, so that no virtual button stays held into the next
            // round of the loop.
            touch.Release();
            button.SetActive(false);
        }
        // The prop's remove button removes through the panels instead.
        Assert.Null(ui.removePropButton!.GetComponent<TouchButton>());
        Assert.NotNull(ui.removePropButton.GetComponent<Button>());
    }
}
