// Where the map builder hands over a description's props and routes, and where the built map's props are baked.
//
//   string? problem = MapObjects.CheckWork(propsStrings, routeStrings, resources);  // before anything is built
//   MapObjects.TryPlaceProps(propsStrings, resources, out var props, out error);     // step "Placing props"
//   MapObjects.TryPlaceRoutes(routeStrings, resources, out var routes, out error);   // step "Placing routes"
//   List<Transform> spawns = MapObjects.GetSpawnPoints();                            // for the vehicle loader
//   MapObjects.BakePropsInSteps(roots, pause);                                       // playing scene, "Adding roads"
//
// Each placing step first empties its container ("PropsParent", "Routes") and, when a line fails, empties it
// again: nothing half-placed stays. The templates come from the editor resources (PropContent fills the props
// dictionary and the route markers). Scatter objects and cliffs are placed by their PlacementSettings.
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The props and player routes of a map, placed from the description's lines and finished for driving.</summary>
public static class MapObjects
{
    /// <summary>
    /// Most props and routes a map may ask for, and most checkpoints over all its routes: the description reader's
    /// caps, so that every map the reader accepts can also be placed.
    /// </summary>
    public const int MaxProps = MapDescription.MaxProps;
    public const int MaxRoutes = MapDescription.MaxRoutes;
    public const int MaxCheckpoints = MapDescription.MaxRoutes * MapDescription.MaxCheckpoints;

    /// <summary>
    /// What is wrong with a description's prop and route lines, or null: every line parses, every prop names a
    /// template of the resources, and the counts stay within the caps above.
    /// </summary>
    public static string? CheckWork(IReadOnlyList<string> propsStrings, IReadOnlyList<string> routeStrings, LevelEditorResources resources)
    {
        ArgumentNullException.ThrowIfNull(propsStrings);
        ArgumentNullException.ThrowIfNull(routeStrings);
        ArgumentNullException.ThrowIfNull(resources);
        if (propsStrings.Count > MaxProps) return $"the map has {propsStrings.Count} props, at most {MaxProps}";
        if (routeStrings.Count > MaxRoutes) return $"the map has {routeStrings.Count} routes, at most {MaxRoutes}";
        int templates = resources.propsDictionary?.Length ?? 0;
        for (int i = 0; i < propsStrings.Count; i++)
        {
            if (!PropLine.TryParse(propsStrings[i], out var line, out string error)) return $"prop {i}: {error}";
            if ((uint)line!.propID >= (uint)templates || resources.propsDictionary![line.propID] == null)
                return $"prop {i} names template {line.propID}, the content has {templates}";
        }
        int checkpoints = 0;
        for (int i = 0; i < routeStrings.Count; i++)
        {
            if (!RouteLine.TryParse(routeStrings[i], out var route, out string error)) return $"route {i}: {error}";
            if (route!.checkpoints.Count > PlayerRoute.MaxCheckpoints)
                return $"route {i} has {route.checkpoints.Count} checkpoints, at most {PlayerRoute.MaxCheckpoints}";
            checkpoints += route.checkpoints.Count;
        }
        if (checkpoints > MaxCheckpoints) return $"the map's routes have {checkpoints} checkpoints, at most {MaxCheckpoints}";
        return null;
    }

    /// <summary>
    /// Replaces the props container's contents by the props of the lines, in order: an instance of template
    /// <c>propID</c>, set up, read from its line, its highlight off, under "PropsParent" keeping its world pose.
    /// False with the reason when a line cannot be placed; the container is then left empty.
    /// </summary>
    public static bool TryPlaceProps(IReadOnlyList<string> propsStrings, LevelEditorResources resources, out List<Prop> placed, out string error)
    {
        var outcome = new Placing<Prop>();
        foreach (var _ in PlacePropsInSteps(propsStrings, resources, static () => false, outcome)) { }
        placed = outcome.Placed;
        error = outcome.Error ?? "";
        return outcome.Error == null;
    }

    /// <summary>
    /// <see cref="TryPlaceProps"/> spread over frames: a pause is yielded after a prop whenever <paramref name="pause"/>
    /// says the frame's share of work is used up. The outcome (props or the reason) is in <paramref name="outcome"/>.
    /// </summary>
    public static IEnumerable<object?> PlacePropsInSteps(IReadOnlyList<string> propsStrings, LevelEditorResources resources, Func<bool> pause, Placing<Prop> outcome)
    {
        ArgumentNullException.ThrowIfNull(pause);
        ArgumentNullException.ThrowIfNull(outcome);
        outcome.Placed.Clear();
        outcome.Error = CheckWork(propsStrings, Array.Empty<string>(), resources);
        Object.DestroyImmediate(LevelEditorTools.PropsParent.GameObject);
        if (outcome.Error != null) yield break;
        var parent = LevelEditorTools.PropsParent;
        foreach (var line in propsStrings)
        {
            try
            {
                PropLine.TryParse(line, out var fields, out _);
                var template = resources.propsDictionary[fields!.propID];
                var prop = Object.Instantiate(template);
                prop.Initialize();
                prop.Deserialize(line);
                prop.Highlight(false);
                prop.Transform.SetParent(parent, true);
                outcome.Placed.Add(prop);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException)
            {
                Object.DestroyImmediate(LevelEditorTools.PropsParent.GameObject);
                outcome.Placed.Clear();
                outcome.Error = "a prop could not be placed: " + e.Message;
                yield break;
            }
            if (pause()) yield return null;
        }
    }

    /// <summary>
    /// Replaces the routes container's contents by the routes of the lines, in order: an object "Route" at the
    /// origin with its line drawn in the resources' route material, its checkpoints and markers, in play view.
    /// False with the reason when a line cannot be placed; the container is then left empty.
    /// </summary>
    public static bool TryPlaceRoutes(IReadOnlyList<string> routeStrings, LevelEditorResources resources, out List<PlayerRoute> placed, out string error)
    {
        var outcome = new Placing<PlayerRoute>();
        foreach (var _ in PlaceRoutesInSteps(routeStrings, resources, static () => false, outcome)) { }
        placed = outcome.Placed;
        error = outcome.Error ?? "";
        return outcome.Error == null;
    }

    /// <summary><see cref="TryPlaceRoutes"/> spread over frames, like <see cref="PlacePropsInSteps"/>.</summary>
    public static IEnumerable<object?> PlaceRoutesInSteps(IReadOnlyList<string> routeStrings, LevelEditorResources resources, Func<bool> pause, Placing<PlayerRoute> outcome)
    {
        ArgumentNullException.ThrowIfNull(pause);
        ArgumentNullException.ThrowIfNull(outcome);
        outcome.Placed.Clear();
        outcome.Error = CheckWork(Array.Empty<string>(), routeStrings, resources);
        Object.DestroyImmediate(LevelEditorTools.RoutesParent.GameObject);
        if (outcome.Error != null) yield break;
        var parent = LevelEditorTools.RoutesParent;
        foreach (var line in routeStrings)
        {
            PlayerRoute route;
            IEnumerable<object?> seating;
            try
            {
                var go = new GameObject("Route");
                go.Transform.SetParent(parent, false);
                go.Transform.Position = Vector3.Zero;
                route = go.AddComponent<PlayerRoute>();
                route.editorResources = resources;
                route.InitializeLineRenderer(resources.routeMaterial);
                seating = route.DeserializeInSteps(line, pause);
            }
            catch (FormatException e)
            {
                Object.DestroyImmediate(LevelEditorTools.RoutesParent.GameObject);
                outcome.Placed.Clear();
                outcome.Error = "a route could not be placed: " + e.Message;
                yield break;
            }
            // The markers of one long route are many instantiations: they too wait when the frame is used up.
            foreach (var wait in seating) yield return wait;
            foreach (var wait in route.UpdateCheckpointPrefabsInSteps(pause)) yield return wait;
            route.UpdateLineRenderer();
            foreach (var wait in route.BakeRouteInSteps(pause)) yield return wait;
            outcome.Placed.Add(route);
            if (pause()) yield return null;
        }
    }

    /// <summary>Every direct child of the props container whose name marks it a spawn point, in child order.</summary>
    public static List<Transform> GetSpawnPoints()
    {
        var result = new List<Transform>();
        foreach (var child in LevelEditorTools.GetAllChildren(LevelEditorTools.PropsParent))
            if (child.GameObject.Name.Contains(Prop.SpawnPointMark, StringComparison.Ordinal)) result.Add(child);
        return result;
    }

    /// <summary>Bakes every prop on an active object under the props container; the baked roots are returned.</summary>
    public static List<GameObject> BakeProps()
    {
        var roots = new List<GameObject>();
        foreach (var _ in BakePropsInSteps(roots, static () => false)) { }
        return roots;
    }

    /// <summary><see cref="BakeProps"/> spread over frames: a pause is yielded after a prop whenever <paramref name="pause"/> says so; the baked roots go to <paramref name="roots"/>.</summary>
    public static IEnumerable<object?> BakePropsInSteps(List<GameObject> roots, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentNullException.ThrowIfNull(pause);
        foreach (var prop in LevelEditorTools.PropsParent.GameObject.GetComponentsInChildren<Prop>())
        {
            if (!prop.IsAlive() || !prop.GameObject.ActiveInHierarchy) continue;
            roots.Add(prop.GameObject);
            prop.BakeProp();
            if (pause()) yield return null;
        }
    }
}

/// <summary>The outcome of a stepped placement: what was placed, or why nothing was (null while all is well).</summary>
public sealed class Placing<T>
{
    public List<T> Placed { get; } = new();
    public string? Error { get; set; }
}
