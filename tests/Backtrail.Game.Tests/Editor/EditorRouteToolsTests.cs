/*
 * Exercises the route tools: a route is created and selected, checkpoints are added to the
 * selected route, and a checkpoint can then be selected, dragged or removed. NewRoute runs the
 * first part and hands back the route the editor has selected, so calls made after it act on that
 * route until another is selected. Two rules run through the tests. The route id changes when its
 * checkpoints do but not when it is renamed, and checkpoint positions are kept in tenths of a
 * metre so that the written line rebuilds them exactly.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>Creating, naming, selecting and removing routes; adding, selecting, dragging and removing checkpoints.</summary>
public sealed class EditorRouteToolsTests : EditorToolsWorld
{
    /// <summary>
    /// Each test case gets its own instance, so this puts the editor in the route step before the
    /// test body runs.
    /// </summary>
    public EditorRouteToolsTests() => Editor.ChangeLevelCreationStep(LevelCreationStep.PlacingRoutes);

    Vector3 Ground(float x, float z) => new(x, Terrain.SampleHeight(new Vector3(x, 0f, z)), z);

    /// <summary>
    /// Relies on CreateNewRoute selecting what it creates: AddRouteWaypoint takes no route and adds
    /// to the selected one. With no points given, the route stays empty.
    /// </summary>
    PlayerRoute NewRoute(params (float X, float Z)[] checkpoints)
    {
        Editor.CreateNewRoute();
        foreach (var (x, z) in checkpoints) Editor.AddRouteWaypoint(Ground(x, z));
        return Editor.routes[Editor.selectedRouteID];
    }

    [Fact]
    public void ANewRouteIsSelectedUnderItsNameAndRenamingKeepsItsId()
    {
        int created = 0, steps = 0;
        Editor.OnRouteCreated += () => created++;
        Editor.OnRouteCreationStepChanged += () => steps++;
        Editor.CreateNewRoute();
        var route = Assert.Single(Editor.routes);
        // The first route gets index 0, and each of the two events must have fired exactly once.
        Assert.Equal((LevelEditor.NewRouteName, RouteCreationStep.Selected, 0, 1, 1),
            (route.routeName, Editor.routeCreationStep, Editor.selectedRouteID, created, steps));
        Assert.Same(LevelEditorTools.RoutesParent, route.Transform.Parent);
        Assert.True(RouteLine.IsRouteId(route.routeID));

        string id = route.routeID;
        // The pipe becomes a slash and the line break a space, so the name stays on one line; the
        // id must not follow the name.
        Editor.ChangeCurrentRouteName("Hill | climb\nnorth");
        Assert.Equal(("Hill / climb north", id), (route.routeName, route.routeID));
    }

    [Fact]
    public void EachNewCheckpointGivesANewIdAndStandsWhereItsLineRebuildsIt()
    {
        var route = NewRoute();
        // Seeded with the empty route's id, so the first checkpoint has to change it too. Add
        // returns false for an id seen before, which would fail the test.
        var ids = new HashSet<string> { route.routeID };
        foreach (var (x, z) in new[] { (60.37f, 70.44f), (90.81f, 95.06f), (120.55f, 101.99f) })
        {
            Editor.AddRouteWaypoint(Ground(x, z));
            Assert.True(ids.Add(route.routeID), "a new id after each checkpoint");
        }
        Assert.Equal(3, route.checkpoints.Count);
        // 60.37 is kept as 60.4, the nearest tenth.
        Assert.Equal(60.4f, route.checkpoints[0].Position.X, 4);
        var seen = route.checkpoints.Select(c => c.Position).ToList();

        var line = route.Serialize();
        Assert.True(MapObjects.TryPlaceRoutes(new[] { line }, Res, out var rebuilt, out string error), error);
        // An exact comparison of positions, heights included; it holds only if the editor shows
        // the rounded checkpoints and not the raw points that were passed in.
        Assert.Equal(seen, Assert.Single(rebuilt).checkpoints.Select(c => c.Position));
    }

    [Fact]
    public void RemovingACheckpointClearsTheSelectionAndTheNextOneBecomesTheStart()
    {
        var route = NewRoute((60f, 60f), (100f, 100f), (140f, 100f));
        // Held by reference before the removal, because the indexes shift down and this checkpoint
        // becomes number 0.
        var second = route.checkpoints[1];
        Editor.SelectCheckpoint(0);
        Assert.Equal(RouteCreationStep.ModifyingCheckpoint, Editor.routeCreationStep);
        Assert.Same(route.checkpoints[0], Editor.SelectedCheckpoint);
        string id = route.routeID;

        Editor.RemoveCheckpoint();
        Assert.Equal(2, route.checkpoints.Count);
        Assert.Same(second, route.checkpoints[0]);
        // The start marker hangs under the first checkpoint, so it has to move to the new first
        // one when the old one goes.
        Assert.True(route.startCheckpoint!.Transform.IsChildOf(second));
        Assert.Equal((-1, RouteCreationStep.Selected), (Editor.selectedCheckpointID, Editor.routeCreationStep));
        Assert.Null(Editor.SelectedCheckpoint);
        Assert.NotEqual(id, route.routeID);

        // Nothing selected: nothing removed; a checkpoint index out of the route is not selected.
        Editor.RemoveCheckpoint();
        Editor.SelectCheckpoint(5);
        Assert.Equal(2, route.checkpoints.Count);
        Assert.Equal((-1, RouteCreationStep.Selected), (Editor.selectedCheckpointID, Editor.routeCreationStep));
    }

    [Fact]
    public void RoutesTooShortToRaceAreDroppedWhereverTheyStandAndTheSelectionFollows()
    {
        // The four routes get 0, 2, 1 and 3 checkpoints, so the ones to drop stand at indexes 0
        // and 2, on both sides of one that stays.
        NewRoute();
        var two = NewRoute((50f, 50f), (80f, 50f));
        NewRoute((60f, 120f));
        var three = NewRoute((100f, 100f), (120f, 100f), (140f, 100f));
        Editor.ChangeLevelCreationStep(LevelCreationStep.None); // half-made routes stay while the map is edited
        Assert.Equal(4, Editor.routes.Count);
        Editor.ChangeLevelCreationStep(LevelCreationStep.PlacingRoutes);
        // The selected route stands behind both dropped ones, so its index must fall from 3 to 1
        // while the route itself stays selected.
        Editor.SelectRoute(3);

        // Returns how many routes were dropped; a second call finds nothing left to drop and
        // returns 0.
        Assert.Equal(2, Editor.CheckRoutesLenghts());
        Assert.Equal(new[] { two, three }, Editor.routes);
        Assert.Equal(2, LevelEditorTools.RoutesParent.ChildCount);
        Assert.Equal(1, Editor.selectedRouteID);
        Assert.Same(three, Editor.routes[Editor.selectedRouteID]);
        Assert.Equal(0, Editor.CheckRoutesLenghts());
    }

    [Fact]
    public void OnlyTheSelectedRouteIsInEditViewAndRemovingItSelectsNone()
    {
        var a = NewRoute((50f, 50f), (80f, 50f));
        var b = NewRoute((50f, 150f), (80f, 150f));
        Editor.SelectRoute(0);
        Assert.True(a.lineRenderer!.Enabled);
        Assert.False(b.lineRenderer!.Enabled);

        // With two routes, 2 is the first index past the end and -5 lies below the range; both
        // clear the selection instead of throwing or keeping the old one.
        foreach (int bad in new[] { 2, -5 })
        {
            Editor.SelectRoute(bad);
            Assert.Equal((-1, RouteCreationStep.None), (Editor.selectedRouteID, Editor.routeCreationStep));
        }
        Editor.SelectRoute(1);
        Editor.SelectCheckpoint(1);
        Editor.RemoveCurrentRoute();
        Assert.Equal(new[] { a }, Editor.routes);
        Assert.False(b.IsAlive());
        Assert.Equal((-1, -1, RouteCreationStep.None), (Editor.selectedRouteID, Editor.selectedCheckpointID, Editor.routeCreationStep));
        Assert.Null(Editor.SelectedCheckpoint);
        Editor.RemoveCurrentRoute(); // nothing selected
        Editor.ChangeCurrentRouteName("x");
        Editor.AddRouteWaypoint(Ground(10f, 10f));
        // The surviving route still has its two checkpoints, so the waypoint added with nothing
        // selected did not land on it.
        Assert.Equal(2, a.checkpoints.Count);
    }

    [Fact]
    public void CheckpointsFollowTheGroundAStampRaisesAndItsCancelledPreviewLowers()
    {
        var route = NewRoute((90f, 100f), (110f, 100f));
        float flat = route.checkpoints[0].Position.Y;
        Editor.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        Editor.ChangeModAction(ModAction.LandscapeRaising);
        Editor.modStrength = 1f;
        // Centred between the two checkpoints, each 10 m away, so the raise reaches both.
        Editor.PlaceStamp(Ground(100f, 100f));
        RunRoutine(Editor.PreviewStamp);
        Assert.All(route.checkpoints, c => Assert.Equal(Terrain.SampleHeight(c.Position), c.Position.Y, 3));
        // Shows that the ground really rose; on unchanged ground the check above would pass as
        // well.
        Assert.True(route.checkpoints[0].Position.Y > flat + 1f);
        Editor.CancelModPreviewChanges();
        Assert.Equal(flat, route.checkpoints[0].Position.Y, 3);
    }

    [Fact]
    public void DraggingMovesTheCheckpointOverTheGroundAndSlowTravelStillAddsUp()
    {
        var route = NewRoute((60f, 100f), (100f, 100f), (140f, 100f));
        Editor.SelectCheckpoint(1);
        var checkpoint = route.checkpoints[1];
        string id = route.routeID;
        // Baseline without a finger: neither the position nor the id may change, so the id is not
        // renewed by merely calling MoveCheckpoint.
        NoFinger();
        Editor.MoveCheckpoint();
        Assert.Equal((new Vector3(100f, checkpoint.Position.Y, 100f), id), (checkpoint.Position, route.routeID));

        StartGestureAt(100f, 100f);
        FingerAt(100f, 110f);
        Editor.MoveCheckpoint();
        Assert.Equal(110f, checkpoint.Position.Z, 1);
        Assert.Equal(Terrain.SampleHeight(checkpoint.Position), checkpoint.Position.Y, 2);
        Assert.NotEqual(id, route.routeID);

        // Twenty frames of 3 cm each: 60 cm, though each frame alone is below the stored tenth of a metre.
        float z = 110f;
        for (int i = 0; i < 20; i++)
        {
            z += 0.03f;
            FingerAt(100f, z);
            // If each frame started from the stored position, 110.03 would round back to 110.0 and
            // the checkpoint would stand still for good. The travel has to be summed unrounded: 20
            // * 0.03 = 0.6 m.
            Editor.MoveCheckpoint();
        }
        Assert.Equal(110.6f, checkpoint.Position.Z, 1);
    }
}
