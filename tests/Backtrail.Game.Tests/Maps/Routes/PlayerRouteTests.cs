/*
 * Checks player routes: building their markers, seating checkpoints on the ground, switching
 * between play and edit views, and reading and writing route lines. NewRoute prepares a route with
 * checkpoints but no markers; UpdateCheckpointPrefabs, or its stepped form, has to run before a
 * test looks at markers or the route indicator. BakeRoute switches to the play view and
 * UnBakeRoute back. The constructor gives each test a flat terrain with its surface at y = 0,
 * which the expected heights rely on.
 */
using Backtrail.Game.Tests.Maps.Props;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps.Routes;

public sealed class PlayerRouteTests : PropsWorld
{
    public PlayerRouteTests() => MakeTerrain(resolution: 65, sizeX: 200f, position: new Vector3(-100f, -50f, -100f));

    PlayerRoute NewRoute(params (float X, float Z)[] points)
    {
        var go = new GameObject("Route");
        go.Transform.SetParent(LevelEditorTools.RoutesParent, false);
        var route = go.AddComponent<PlayerRoute>();
        // The resources and the line renderer are set before any checkpoint is added. The points
        // start at y = 20 so that they have ground below them to be seated on.
        route.editorResources = Resources;
        route.InitializeLineRenderer(Resources.routeMaterial);
        foreach (var (x, z) in points) route.AddCheckpoint(new Vector3(x, 20f, z));
        return route;
    }

    /// <summary>
    /// Reads the marker as the first child of its checkpoint. The first checkpoint also holds the
    /// route indicator, so the order of children matters there.
    /// </summary>
    static string MarkerOf(PlayerRoute r, int i) => r.checkpoints[i].GetChild(0).GameObject.Name;

    [Fact]
    public void MarkersFollowTheCourse()
    {
        // A lone checkpoint gets the start marker, not the finish, and the route has no length.
        var one = NewRoute((0f, 0f));
        one.UpdateCheckpointPrefabs();
        Assert.Equal("RouteStart(Clone)", MarkerOf(one, 0));
        Assert.Same(one.checkpoints[0], one.routeIndicator!.Transform.Parent);
        Assert.False(one.routeIndicator.ActiveSelf);
        Assert.Equal(0f, one.RouteLength());

        var three = NewRoute((0f, 0f), (0f, 30f), (40f, 30f));
        three.UpdateCheckpointPrefabs();
        Assert.Equal(new[] { "RouteStart(Clone)", "RouteCheckpoint(Clone)", "RouteFinish(Clone)" }, Enumerable.Range(0, 3).Select(i => MarkerOf(three, i)));
        Assert.Equal(new[] { 0, 1, 2 }, three.checkpoints.Select(c => c.GetComponentInChildren<PlayerRouteCheckpoint>()!.checkpointID));
        // The legs measure 30 and 40 metres, which add up to 70.
        Assert.Equal(70f, three.RouteLength(), 3);
        Assert.Equal(3, three.lineRenderer!.PositionCount);
        Assert.Equal(three.checkpoints[2].Position, three.lineRenderer.GetPosition(2));
    }

    [Fact]
    public void InStepsTheMarkersAreThoseBuiltAtOnce()
    {
        var points = new[] { (0f, 0f), (0f, 30f), (40f, 30f), (40f, -20f), (-30f, -40f) };
        var direct = NewRoute(points);
        direct.UpdateCheckpointPrefabs();
        // The snapshot is plain text, so it outlives the route it came from. That route is
        // destroyed at once, before the stepped one is built on the same points, so the two don't
        // coexist.
        var snapshot = Markers(direct);
        Backtrail.Platform.Object.DestroyImmediate(direct.GameObject);

        var stepped = NewRoute(points);
        // Counting walks the sequence to its end, which carries the build through all its steps.
        // Five points make 4 * 4 + 1 = 17 waits.
        int waits = stepped.UpdateCheckpointPrefabsInSteps(() => true).Count();
        Assert.Equal(snapshot, Markers(stepped));
        Assert.Equal(stepped.checkpoints[0], stepped.routeIndicator!.Transform.Parent);
        // A wait after each checkpoint shown but the first, after each marker but the first, one before the
        // seating, and in the seating one after each checkpoint but the first set on the ground and again after
        // each but the first turned.
        Assert.Equal(4 * (points.Length - 1) + 1, waits);
    }

    static List<string> Markers(PlayerRoute r)
    {
        // Lists the poses, names and active states of everything under each checkpoint, hidden
        // objects included, followed by the points of the drawn line. Two routes match only if all
        // of these agree in order.
        var list = new List<string>();
        foreach (var c in r.checkpoints)
        {
            list.Add(c.Position + " " + c.Rotation);
            foreach (var t in c.GameObject.GetComponentsInChildren<Transform>(true))
                list.Add(t.GameObject.Name + " " + t.Position + " " + t.Rotation + " " + t.GameObject.ActiveSelf);
        }
        for (int i = 0; i < r.lineRenderer!.PositionCount; i++) list.Add(r.lineRenderer.GetPosition(i).ToString());
        return list;
    }

    [Fact]
    public void CheckpointsStandOnTheGroundAndFaceAlongTheCourse()
    {
        // The course runs along +z and then along +x, so the middle checkpoint should face halfway
        // between 0 and 90 degrees.
        var r = NewRoute((0f, 0f), (0f, 30f), (30f, 30f));
        Assert.All(r.checkpoints, c => Assert.Equal(0f, c.Position.Y, 3));
        Assert.Equal(0f, Vec3.Angle(r.checkpoints[0].Forward, Vec3.Forward), 2);
        // The turn at the middle point is bisected; the last point keeps the rotation it had.
        Assert.Equal(45f, Vec3.Angle(r.checkpoints[1].Forward, Vec3.Forward), 2);
        Assert.Equal(Quaternion.Identity, r.checkpoints[2].Rotation);
    }

    [Fact]
    public void ACheckpointLandsBelowOtherRoutesMarkersAndMudMarkers()
    {
        var other = NewRoute((10f, 10f), (10f, 40f));
        // The markers are built here because they carry the tap targets that the new route's first
        // point, about 0.36 m away, must not land on.
        other.UpdateCheckpointPrefabs();
        // This box and the crate below both reach up to y = 2. A checkpoint passes through the mud
        // marker down to 0 but comes to rest on top of the crate.
        var mud = new GameObject("MudIndicator 3");
        mud.Transform.Position = new Vector3(50f, 1f, 50f);
        mud.AddComponent<BoxCollider>().Size = new Vector3(6f, 2f, 6f);
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(-40f, 1f, -40f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 4f);

        var r = NewRoute((10.3f, 10.2f), (50f, 50f), (-40f, -40f));
        Assert.Equal(0f, r.checkpoints[0].Position.Y, 3); // not on the other route's tap target
        Assert.Equal(0f, r.checkpoints[1].Position.Y, 3); // not on the mud marker
        Assert.Equal(2f, r.checkpoints[2].Position.Y, 3); // an ordinary object is ground
    }

    [Fact]
    public void PlayAndEditViews()
    {
        var r = NewRoute((0f, 0f), (0f, 30f), (30f, 30f));
        r.UpdateCheckpointPrefabs();
        r.BakeRoute();
        Assert.False(r.lineRenderer!.Enabled);
        Assert.True(r.routeIndicator!.ActiveSelf);
        Assert.False(r.startCheckpoint!.ActiveSelf);
        // The first checkpoint stays active because the route indicator hangs under it and would
        // be hidden along with it.
        Assert.True(r.checkpoints[0].GameObject.ActiveSelf);
        Assert.False(r.checkpoints[1].GameObject.ActiveSelf);
        // Inactive objects are searched here, since the later checkpoints are switched off in play
        // view. The edit view check below searches without that option, which also shows that they
        // are active again.
        Assert.All(r.checkpoints, c => Assert.False(c.GetComponentInChildren<PlayerRouteCheckpoint>(true)!.checkpointTapTarget!.ActiveSelf));
        r.UnBakeRoute();
        Assert.True(r.lineRenderer.Enabled);
        Assert.False(r.routeIndicator.ActiveSelf);
        Assert.True(r.startCheckpoint.ActiveSelf);
        Assert.All(r.checkpoints, c => Assert.True(c.GetComponentInChildren<PlayerRouteCheckpoint>()!.checkpointTapTarget!.ActiveSelf));
    }

    [Fact]
    public void EdgeCasesOfMarkersNeverBuiltOrNoCheckpoints()
    {
        var bare = NewRoute((0f, 0f), (0f, 20f), (20f, 20f));
        // Toggling has to work before any marker or indicator exists, and even then it leaves the
        // first checkpoint on.
        bare.ToggleCheckpoints(false);
        Assert.True(bare.checkpoints[0].GameObject.ActiveSelf);
        Assert.False(bare.checkpoints[1].GameObject.ActiveSelf);
        Assert.False(bare.checkpoints[2].GameObject.ActiveSelf);

        var r = NewRoute((0f, 0f));
        r.UpdateCheckpointPrefabs();
        var indicator = r.routeIndicator;
        // A line with a name and a ten-character id but no points is valid and empties the route.
        // The indicator is kept for reuse although the checkpoint it hung under is gone.
        r.Deserialize("Empty|abcdefghij|");
        r.UpdateCheckpointPrefabs();
        Assert.Empty(r.checkpoints);
        Assert.Same(indicator, r.routeIndicator);
        Assert.Equal(0, r.lineRenderer!.PositionCount);
    }

    [Fact]
    public void TheRouteLineRoundTripsRoundedToOneDecimal()
    {
        var r = NewRoute();
        r.routeName = "Hill | climb";
        r.routeID = "AbCdEfGhIj";
        // Added by hand rather than through AddCheckpoint, so it isn't seated and its height of
        // 22.3 reaches the line.
        var cp = new GameObject("Checkpoint").Transform;
        cp.SetParent(r.Transform, false);
        cp.Position = new Vector3(2.25f, 22.3f, -8f);
        r.checkpoints.Add(cp);
        // The separator inside the name is written as "/" so that the line still splits correctly.
        // 2.25 lies exactly between two tenths and goes to the even one, 2.2.
        Assert.Equal("Hill / climb|AbCdEfGhIj|2.2;22.3;-8|", r.Serialize());

        var back = NewRoute();
        // The heights of 99 in the line don't last: each checkpoint is seated as it is read, so
        // writing the route again gives 0.
        back.Deserialize("Loop|QwErTyUiOp|10;99;20|30;99;-40.5|");
        Assert.Equal("Loop", back.routeName);
        Assert.Equal("QwErTyUiOp", back.routeID);
        Assert.Equal(2, back.checkpoints.Count);
        Assert.Equal(new Vector3(30f, 0f, -40.5f), back.checkpoints[1].Position); // seated on the ground
        Assert.Equal("Loop|QwErTyUiOp|10;0;20|30;0;-40.5|", back.Serialize());

        // Three lines that must be refused: an id that isn't ten characters long, a point with two
        // coordinates, and one checkpoint more than the maximum.
        Assert.Throws<FormatException>(() => back.Deserialize("Loop|short|1;2;3|"));
        Assert.Throws<FormatException>(() => back.Deserialize("Loop|QwErTyUiOp|1;2|"));
        var many = "Many|QwErTyUiOp|" + string.Concat(Enumerable.Repeat("1;2;3|", PlayerRoute.MaxCheckpoints + 1));
        Assert.Throws<FormatException>(() => back.Deserialize(many));
        Assert.Equal(2, back.checkpoints.Count); // a refused line changes nothing
    }

    [Fact]
    public void PlacedRoutesAreBuiltInPlayViewAndABrokenLineLeavesNone()
    {
        var res = Resources;
        var lines = new List<string> { "A|AAAAAAAAAA|0;0;0|0;0;30|", "B|BBBBBBBBBB|20;0;0|20;0;30|40;0;30|" };
        Assert.True(MapObjects.TryPlaceRoutes(lines, res, out var routes, out string error), error);
        Assert.Equal(2, routes.Count);
        Assert.All(routes, r => Assert.Equal("Route", r.GameObject.Name));
        Assert.All(routes, r => Assert.Same(LevelEditorTools.RoutesParent, r.Transform.Parent));
        Assert.True(routes[1].routeIndicator!.ActiveSelf);
        Assert.False(routes[1].lineRenderer!.Enabled);
        Assert.Equal("RouteFinish(Clone)", MarkerOf(routes[1], 2));

        // The id is too short, so this line fails. The error counts from zero, which makes the
        // third line "route 2", and the routes from the earlier call are removed along with the
        // two good ones.
        lines.Add("C|nope|");
        Assert.False(MapObjects.TryPlaceRoutes(lines, res, out routes, out error));
        Assert.Contains("route 2", error);
        Assert.Empty(routes);
        Assert.Equal(0, LevelEditorTools.RoutesParent.ChildCount);
    }
}
