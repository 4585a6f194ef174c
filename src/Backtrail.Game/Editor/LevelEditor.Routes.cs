using Backtrail.Platform;

namespace Backtrail.Game;

// Player routes in the PlacingRoutes step: creating, naming, selecting, applying and removing routes; appending,
// selecting, dragging, applying and removing checkpoints. Every change of a route's checkpoints gives it a new id,
// so best times kept under the old id no longer count for the changed course.
public partial class LevelEditor
{
    public const string NewRouteName = "New route";

    PlayerRoute? SelectedRoute => (uint)selectedRouteID < (uint)routes.Count && routes[selectedRouteID].IsAlive() ? routes[selectedRouteID] : null;

    public static readonly string RoutesFullMessage = "A map holds at most " + MapText.Int(MapDescription.MaxRoutes) + " routes";
    public static readonly string CheckpointsFullMessage = "A route takes at most " + MapText.Int(MapDescription.MaxCheckpoints) + " checkpoints";

    /// <summary>A new route "New route", selected; none once the map holds as many routes as it can.</summary>
    public void CreateNewRoute()
    {
        if (routes.Count >= MapDescription.MaxRoutes)
        {
            RefuseEdit(RoutesFullMessage);
            return;
        }
        var go = new GameObject("Route");
        go.Transform.SetParent(LevelEditorTools.RoutesParent, false);
        go.Transform.Position = Vector3.Zero;
        var route = go.AddComponent<PlayerRoute>();
        route.routeName = NewRouteName;
        route.editorResources = editorResources;
        route.InitializeLineRenderer(editorResources?.routeMaterial);
        route.routeID = LevelEditorTools.RandomName();
        routes.Add(route);
        SelectRoute(routes.Count - 1);
        OnRouteCreated?.Invoke();
    }

    /// <summary>Renames the selected route; the id stays. A name is one line without "|" (the map's field separator).</summary>
    public void ChangeCurrentRouteName(string name)
    {
        var route = SelectedRoute;
        if (route == null) return;
        route.routeName = RouteLine.CleanName(name);
    }

    public void RemoveCurrentRoute()
    {
        var route = SelectedRoute;
        if (route == null) return;
        DestroyImmediate(route.GameObject);
        routes.RemoveAt(selectedRouteID);
        SelectRoute(-1);
    }

    public void ApplyRoute() => SelectRoute(-1);

    /// <summary>
    /// Selects route <paramref name="routeID"/> (an index; -1, or an index not in the list, for none): it shows in
    /// edit view, every other route in play view, and no checkpoint is selected.
    /// </summary>
    public void SelectRoute(int routeID)
    {
        if ((uint)routeID >= (uint)routes.Count) routeID = -1;
        selectedRouteID = routeID;
        selectedCheckpointID = -1;
        for (int i = 0; i < routes.Count; i++)
        {
            var route = routes[i];
            if (!route.IsAlive()) continue;
            route.UpdateCheckpointPrefabs();
            if (i == routeID) route.UnBakeRoute();
            else route.BakeRoute();
        }
        routeCreationStep = routeID != -1 ? RouteCreationStep.Selected : RouteCreationStep.None;
        OnRouteCreationStepChanged?.Invoke();
    }

    public void ChangeRouteCreationStep(RouteCreationStep newStep)
    {
        routeCreationStep = newStep;
        OnRouteCreationStepChanged?.Invoke();
    }

    /// <summary>A new last checkpoint (the new finish) of the selected route at a ground point.</summary>
    public void AddRouteWaypoint(Vector3 pos)
    {
        var route = SelectedRoute;
        if (route == null) return;
        // A longer course would make a map the map reader refuses.
        if (route.checkpoints.Count >= MapDescription.MaxCheckpoints)
        {
            RefuseEdit(CheckpointsFullMessage);
            return;
        }
        route.AddCheckpoint(pos);
        QuantiseCheckpoint(route.checkpoints[^1]);
        route.UpdateCheckpointPrefabs();
        route.routeID = LevelEditorTools.RandomName();
    }

    public void SelectCheckpoint(int id)
    {
        var route = SelectedRoute;
        if (route == null || (uint)id >= (uint)route.checkpoints.Count) return;
        selectedCheckpointID = id;
        routeCreationStep = RouteCreationStep.ModifyingCheckpoint;
        OnRouteCreationStepChanged?.Invoke();
    }

    public void ApplyCheckpoint()
    {
        routeCreationStep = RouteCreationStep.Selected;
        OnRouteCreationStepChanged?.Invoke();
    }

    /// <summary>Removes the selected checkpoint from its route; no checkpoint is selected afterwards.</summary>
    public void RemoveCheckpoint()
    {
        var route = SelectedRoute;
        if (route == null || (uint)selectedCheckpointID >= (uint)route.checkpoints.Count) return;
        var checkpoint = route.checkpoints[selectedCheckpointID];
        if (checkpoint.IsAlive()) DestroyImmediate(checkpoint.GameObject);
        route.checkpoints.RemoveAt(selectedCheckpointID);
        route.UpdateCheckpointPrefabs();
        route.UpdateLineRenderer();
        selectedCheckpointID = -1;
        routeCreationStep = RouteCreationStep.Selected;
        OnRouteCreationStepChanged?.Invoke();
        route.routeID = LevelEditorTools.RandomName();
    }

    // The drag keeps the finger's exact ground point apart from the stored (tenth-of-a-metre) one, so that slow
    // finger travel, smaller than a tenth per frame, still adds up.
    Transform? _draggedCheckpoint;
    Vector3 _dragExact;

    /// <summary>The selected checkpoint follows the ground (or a prop) under the finger, through every route's markers (button "MoveCheckpoint").</summary>
    internal void MoveCheckpoint()
    {
        var route = SelectedRoute;
        if (route == null || (uint)selectedCheckpointID >= (uint)route.checkpoints.Count) return;
        var checkpoint = route.checkpoints[selectedCheckpointID];
        if (!checkpoint.IsAlive()) return;
        if (!FollowFinger(movingCheckpointButton, out var finger)) return;
        var cam = ViewCamera();
        if (cam != null && GroundUnderFinger(cam.ScreenPointToRay(finger), out var hit))
        {
            // A new drag, or the checkpoint moved by something else since: start from where it stands.
            if (_draggedCheckpoint != checkpoint || Stored1(_dragExact.X) != checkpoint.Position.X || Stored1(_dragExact.Z) != checkpoint.Position.Z)
            {
                _draggedCheckpoint = checkpoint;
                _dragExact = checkpoint.Position;
            }
            _dragExact += hit - lastRaycastPos;
            checkpoint.Position = _dragExact;
            QuantiseCheckpoint(checkpoint);
            route.UpdateLineRenderer();
            route.AlignCheckpoints();
            _dragExact.Y = checkpoint.Position.Y;
            lastRaycastPos = hit;
        }
        route.routeID = LevelEditorTools.RandomName();
    }

    static float Stored1(float v) => MapText.TryFloat(MapText.Float(MapText.Round1(v)), out float r) ? r : v;

    /// <summary>A checkpoint at the point its line in the map description gives back (a tenth of a metre); its height comes from the ground.</summary>
    static void QuantiseCheckpoint(Transform checkpoint)
    {
        var p = checkpoint.Position;
        checkpoint.Position = new Vector3(Stored1(p.X), Stored1(p.Y), Stored1(p.Z));
    }

    /// <summary>Every route's checkpoints and markers dropped onto the ground as it is now.</summary>
    void SeatRoutes()
    {
        foreach (var route in routes)
            if (route.IsAlive()) route.AlignCheckpoints();
    }

    /// <summary>The nearest hit of the ray that belongs to no route.</summary>
    static bool GroundUnderFinger(Ray ray, out Vector3 point)
    {
        var hits = new List<RaycastHit>();
        Physics.RaycastAll(ray.origin, ray.direction, hits, float.PositiveInfinity, Physics.AllLayers);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var h in hits)
        {
            if (h.Collider == null || !h.Collider.IsAlive()) continue;
            if (h.Collider.GetComponentInParent<PlayerRoute>(true) != null) continue;
            point = h.Point;
            return true;
        }
        point = default;
        return false;
    }

    /// <summary>
    /// Drops every route of fewer than two checkpoints (they cannot be raced); returns how many went. The
    /// selection follows the routes that stay.
    /// </summary>
    public int CheckRoutesLenghts()
    {
        var selected = SelectedRoute;
        int dropped = 0;
        for (int i = routes.Count - 1; i >= 0; i--)
        {
            var route = routes[i];
            if (route.IsAlive() && route.checkpoints.Count >= 2) continue;
            if (route.IsAlive()) DestroyImmediate(route.GameObject);
            routes.RemoveAt(i);
            dropped++;
        }
        if (dropped > 0)
        {
            int now = selected != null ? routes.IndexOf(selected) : -1;
            if (now != selectedRouteID)
            {
                selectedRouteID = now;
                if (now == -1)
                {
                    selectedCheckpointID = -1;
                    routeCreationStep = RouteCreationStep.None;
                    OnRouteCreationStepChanged?.Invoke();
                }
            }
        }
        return dropped;
    }
}
