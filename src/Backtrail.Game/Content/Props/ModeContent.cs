using Backtrail.Platform;
using static Backtrail.Game.PropShapes;

namespace Backtrail.Game;

/// <summary>
/// The objects of the room modes and the community map's crates: the start light tree of a trail (a post with a
/// lamp head, one column of lamps per lane: two pre-stage and two stage bulbs, three amber countdown lamps and a
/// green start lamp), a capture-the-flag point (a base ring with a flag pole and a tall beam in the owner's
/// colour over a trigger), and a community map's money crate.
/// </summary>
public static class ModeContent
{
    /// <summary>Metres between the lanes' start positions.</summary>
    public const float LaneSpacing = 7f;

    static readonly Color StageWhite = new(1f, 0.95f, 0.75f), Amber = new(1f, 0.62f, 0.08f), GoGreen = new(0.2f, 1f, 0.25f);

    public static LightTree CreateLightTree(Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("Light tree");
        var t = go.Transform;
        t.Position = position;
        t.Rotation = rotation;
        var steel = Lit("Tree steel", new Color(0.55f, 0.57f, 0.6f), 0.5f);
        var black = Lit("Tree housing", new Color(0.06f, 0.06f, 0.07f), 0.3f);
        var yellow = Lit("Tree stripes", new Color(0.95f, 0.78f, 0.1f), 0.3f);
        Box(t, "Foot", new Vector3(1.2f, 0.15f, 1.2f), steel, new Vector3(0f, 0.075f, 0f), solid: Solid.None);
        Cylinder(t, "Post", 0.09f, 2.2f, steel, new Vector3(0f, 1.25f, 0f), solid: Solid.None);
        Box(t, "Stripe", new Vector3(0.22f, 0.3f, 0.22f), yellow, new Vector3(0f, 0.6f, 0f), solid: Solid.None);
        Box(t, "Head", new Vector3(0.9f, 2.3f, 0.28f), black, new Vector3(0f, 3.45f, 0f), solid: Solid.None);
        Box(t, "Cap", new Vector3(1f, 0.08f, 0.36f), steel, new Vector3(0f, 4.64f, 0f), solid: Solid.None);
        var tree = go.AddComponent<LightTree>();
        // Full glow seen from eight metres, the racers' distance behind the start line.
        tree.Brightness = 8f;
        tree.Player1Lights = Lane(t, "Host lane", -0.22f);
        tree.Player2Lights = Lane(t, "Second lane", 0.22f);
        tree.Player1Lights.ShutAllLights();
        tree.Player2Lights.ShutAllLights();
        return tree;
    }

    /// <summary>One lane's lamps down the head, facing the racers (the tree's back, -z) and the tree's front alike.</summary>
    static LightSet Lane(Transform tree, string name, float x)
    {
        var lane = Empty(tree, name, new Vector3(x, 0f, 0f));
        var set = new LightSet
        {
            PreStageLights = [Lamp(lane, "PreStage A", 4.45f, StageWhite, 0.07f, -0.07f), Lamp(lane, "PreStage B", 4.45f, StageWhite, 0.07f, 0.07f)],
            StageLights = [Lamp(lane, "Stage A", 4.25f, StageWhite, 0.07f, -0.07f), Lamp(lane, "Stage B", 4.25f, StageWhite, 0.07f, 0.07f)],
            Countdown3Light = Lamp(lane, "Countdown 3", 3.85f, Amber, 0.13f),
            Countdown2Light = Lamp(lane, "Countdown 2", 3.5f, Amber, 0.13f),
            Countdown1Light = Lamp(lane, "Countdown 1", 3.15f, Amber, 0.13f),
            StartLight = Lamp(lane, "Start", 2.65f, GoGreen, 0.15f),
        };
        return set;
    }

    static LensFlare Lamp(Transform lane, string name, float y, Color colour, float radius, float dx = 0f)
    {
        var lens = Lit(name + " lens", new Color(colour.r * 0.35f, colour.g * 0.35f, colour.b * 0.35f), 0.9f);
        foreach (float z in new[] { -0.15f, 0.15f })
            Cylinder(lane, name + (z < 0 ? " back" : " front"), radius, 0.03f, lens, new Vector3(dx, y, z), new Vector3(90f, 0f, 0f), Solid.None, 12);
        var glow = Empty(lane, name, new Vector3(dx, y, -0.2f)).GameObject.AddComponent<LensFlare>();
        glow.Color = colour;
        glow.Brightness = 0f;
        glow.Scale = radius * 3f;
        glow.FadeSpeed = 0f;
        return glow;
    }

    /// <summary>
    /// A trail's start: the light tree between the two lanes at the start gate, and each lane's start position
    /// six metres behind it, facing along the trail.
    /// </summary>
    public static void AddTrailStart(Route route, Vector3 start, Vector3 toward, Func<Vector3, float> ground)
    {
        toward.Y = 0f;
        var forward = Vec3.SqrMagnitude(toward) > 1e-6f ? Vec3.Normalize(toward) : Vec3.Forward;
        var right = Vector3.Cross(Vec3.Up, forward);
        var facing = Quat.LookRotation(forward, Vec3.Up);
        Transform Spot(string name, Vector3 at)
        {
            var s = new GameObject(name).Transform;
            s.SetParent(route.Transform, true);
            s.Position = new Vector3(at.X, ground(at), at.Z);
            s.Rotation = facing;
            return s;
        }
        var behind = start - forward * 6f;
        route.Player1StartPos = Spot("Player1StartPos", behind - right * (LaneSpacing * 0.5f));
        route.Player2StartPos = Spot("Player2StartPos", behind + right * (LaneSpacing * 0.5f));
        var at = start - forward * 1.5f;
        var tree = CreateLightTree(new Vector3(at.X, ground(at), at.Z), facing);
        tree.Transform.SetParent(route.Transform, true);
        route.lightTree = tree;
    }

    public static FlagPoint CreateFlagPoint(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var t = go.Transform;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(8f, 6f, 8f);
        trigger.Center = new Vector3(0f, 3f, 0f);
        var concrete = Lit("Flag base", new Color(0.32f, 0.32f, 0.33f), 0.2f);
        var pole = Lit("Flag pole", new Color(0.85f, 0.86f, 0.88f), 0.6f);
        Cylinder(t, "Base", 3.6f, 0.18f, concrete, new Vector3(0f, 0.09f, 0f), solid: Solid.None, segments: 24);
        Cylinder(t, "Pole", 0.08f, 6f, pole, new Vector3(0f, 3f, 0f), solid: Solid.None);
        var beam = new Material(Shader.Find("transparent")!) { Name = name + " beam", Color = CaptureTheFlagManager.NeutralColor };
        var ray = Cylinder(t, "Ray", 0.35f, 40f, beam, new Vector3(0f, 20f, 0f), solid: Solid.None, segments: 16);
        var cloth = Box(t, "Flag", new Vector3(1.6f, 1f, 0.04f), beam, new Vector3(0.85f, 5.4f, 0f), solid: Solid.None);
        cloth.SetParent(ray, true);
        // The owner's colour on the ground too: a ring inlaid in the base.
        var ring = Cylinder(t, "Ring", 3.1f, 0.06f, beam, new Vector3(0f, 0.2f, 0f), solid: Solid.None, segments: 24);
        ring.SetParent(ray, true);
        var flag = go.AddComponent<FlagPoint>();
        flag.CurrentRay = ray.GameObject;
        return flag;
    }

    /// <summary>A money crate of a community map: a dark green box with gold bands and a coin on its lid.</summary>
    public static CustomMapCrate CreateMoneyCrate(Vector3 position, float yaw)
    {
        var go = new GameObject("Money crate");
        go.Transform.Position = position;
        go.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var t = go.Transform;
        var col = go.AddComponent<BoxCollider>();
        col.Size = new Vector3(1.2f, 1f, 1.2f);
        col.Center = new Vector3(0f, 0.5f, 0f);
        Box(t, "Box", new Vector3(1.2f, 1f, 1.2f), Lit("Money crate", new Color(0.12f, 0.35f, 0.18f), 0.2f), new Vector3(0f, 0.5f, 0f), solid: Solid.None);
        var gold = Lit("Crate gold", new Color(1f, 0.78f, 0.15f), 0.8f);
        foreach (float y in new[] { 0.12f, 0.88f })
            Box(t, "Band", new Vector3(1.24f, 0.08f, 1.24f), gold, new Vector3(0f, y, 0f), solid: Solid.None);
        Cylinder(t, "Coin", 0.3f, 0.05f, gold, new Vector3(0f, 1.02f, 0f), solid: Solid.None, segments: 18);
        return go.AddComponent<CustomMapCrate>();
    }
}
