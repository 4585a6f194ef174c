/*
 * Registers the templates that mark a player route and hands the loaded results to the level
 * editor. EnsureRegistered runs RegisterRouteMarkers once, under its lock, tying each path to a
 * factory; FillRouteResources then loads those same paths into the editor's record. Gate builds
 * start, checkpoint and finish from one layout, varying the name, colour and banner. The drawn
 * parts are made without colliders, so the trigger box on a gate's tap target is the only collider
 * added here.
 */
using Backtrail.Platform;
using static Backtrail.Game.PropShapes;

namespace Backtrail.Game;

// The markers of player routes: start, checkpoint and finish gates, the indicator at a route's start and the
// material of the route's line, under "Routes/".
public static partial class PropContent
{
    /// <summary>
    /// Registration and FillRouteResources share these constants, so a changed path stays matched
    /// on both sides.
    /// </summary>
    public const string RouteStartPath = "Routes/Start";
    public const string RouteCheckpointPath = "Routes/Checkpoint";
    public const string RouteFinishPath = "Routes/Finish";
    public const string RouteIndicatorPath = "Routes/Indicator";
    public const string RouteLinePath = "Routes/Line";

    /// <summary>Half the width of a gate: a vehicle passes between its posts.</summary>
    public const float GateHalfWidth = 6f;

    static void RegisterRouteMarkers()
    {
        Content.Register(RouteStartPath, static () => Gate("RouteStart", new Color(0.15f, 0.7f, 0.25f), checkered: false));
        Content.Register(RouteCheckpointPath, static () => Gate("RouteCheckpoint", new Color(0.95f, 0.55f, 0.1f), checkered: false));
        Content.Register(RouteFinishPath, static () => Gate("RouteFinish", new Color(0.95f, 0.95f, 0.95f), checkered: true));
        Content.Register(RouteIndicatorPath, static () => Indicator());
        Content.Register(RouteLinePath, static () => new Material(Shader.Find("unlit")!) { Name = "Route line", Color = new Color(1f, 0.8f, 0.15f, 1f) });
    }

    /// <summary>Puts the route markers and the line material into an editor resources record.</summary>
    public static void FillRouteResources(LevelEditorResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // Loading needs the paths registered first; on later calls the flag makes this return at
        // once.
        EnsureRegistered();
        resources.routeStartPrefab = Content.Load<GameObject>(RouteStartPath);
        resources.routeCheckpointPrefab = Content.Load<GameObject>(RouteCheckpointPath);
        resources.routeFinishPrefab = Content.Load<GameObject>(RouteFinishPath);
        resources.routeIndicatorPrefab = Content.Load<GameObject>(RouteIndicatorPath);
        resources.routeMaterial = Content.Load<Material>(RouteLinePath);
    }

    /// <summary>Two posts and a banner across the course; a ground ring between them is what the editor's tap selects.</summary>
    static GameObject Gate(string name, Color banner, bool checkered)
    {
        var go = new GameObject(name);
        var t = go.Transform;
        var cp = go.AddComponent<PlayerRouteCheckpoint>();
        var pole = Lit(name + " posts", new Color(0.85f, 0.85f, 0.85f), 0.5f);
        foreach (float x in new[] { -GateHalfWidth, GateHalfWidth })
        {
            // The middle at 1.8 is half the 3.6 height, which stands the post on y = 0.
            Cylinder(t, x < 0 ? "PostLeft" : "PostRight", 0.12f, 3.6f, pole, new Vector3(x, 1.8f, 0f), default, Solid.None, 8);
            Cylinder(t, x < 0 ? "FootLeft" : "FootRight", 0.45f, 0.15f, pole, new Vector3(x, 0.08f, 0f), default, Solid.None, 12);
        }
        if (checkered)
        {
            // The checks use these two materials, so for a checkered gate the banner colour tints
            // just the ring below.
            var black = Lit("Finish black", new Color(0.05f, 0.05f, 0.05f));
            var white = Lit("Finish white", new Color(0.95f, 0.95f, 0.95f));
            const int columns = 12;
            // 2 * 6 / 12 gives cells 1 wide, centred from x = -5.5 to 5.5. The two rows, 0.4 high
            // and centred at 3.2 and 3.6, cover heights 3.0 to 3.8, the same strip as the plain
            // banner.
            float cell = 2f * GateHalfWidth / columns;
            for (int row = 0; row < 2; row++)
                for (int c = 0; c < columns; c++)
                    Box(t, "Check" + row + "_" + c, new Vector3(cell, 0.4f, 0.06f), (row + c) % 2 == 0 ? black : white,
                        new Vector3(-GateHalfWidth + cell * (c + 0.5f), 3.2f + 0.4f * row, 0f), solid: Solid.None);
        }
        else
        {
            Box(t, "Banner", new Vector3(2f * GateHalfWidth, 0.8f, 0.06f), Lit(name + " banner", banner, 0.3f), new Vector3(0f, 3.4f, 0f), solid: Solid.None);
        }
        var tap = new GameObject("TapTarget");
        tap.Transform.SetParent(t, false);
        Cylinder(tap.Transform, "Ring", 1.5f, 0.06f, Lit(name + " ring", banner, 0.3f), new Vector3(0f, 0.04f, 0f), default, Solid.None, 20);
        // Covers 3 by 3 on the ground, the ring's diameter, and heights 0 to 1. Being a trigger,
        // it does not block a vehicle driving through the gate.
        var trigger = tap.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(3f, 1f, 3f);
        trigger.Center = new Vector3(0f, 0.5f, 0f);
        trigger.IsTrigger = true;
        cp.checkpointTapTarget = tap;
        return go;
    }

    /// <summary>A tall flag at a route's start, seen from afar while the route is not being raced.</summary>
    static GameObject Indicator()
    {
        var go = new GameObject("RouteIndicator");
        var t = go.Transform;
        var yellow = Lit("Route indicator", new Color(1f, 0.8f, 0.15f), 0.5f);
        Cylinder(t, "Pole", 0.1f, 6f, Lit("Indicator pole", new Color(0.85f, 0.85f, 0.85f), 0.5f), new Vector3(0f, 3f, 0f), default, Solid.None, 8);
        // z = 0.9 is half the 1.8 length, so the flag starts at the pole's axis and flies to one
        // side; its top, 5.3 + 0.6 = 5.9, stays just under the pole's 6.
        Box(t, "Flag", new Vector3(0.05f, 1.2f, 1.8f), yellow, new Vector3(0f, 5.3f, 0.9f), solid: Solid.None);
        Cylinder(t, "Ring", 3f, 0.05f, yellow, new Vector3(0f, 0.03f, 0f), default, Solid.None, 24);
        return go;
    }
}
