using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A flat-deck trailer built in code: a 600 kg box deck on the vehicles' layer, two trailer wheels on one axle
/// behind the middle, the stand under the tongue that holds it level while unhitched, the hitch point at the tip
/// of the tongue, the load point (<see cref="TrailerController.center"/>) on the deck and four straps. It is the
/// content "Vehicles/TestTrailer"; tests and the playground scene use it, and <see cref="FitMounts"/> gives a
/// body the winch points and hitch mounts it needs.
/// </summary>
public static class TestTrailer
{
    public const string ContentName = "TestTrailer";
    public const string ContentPath = "Vehicles/" + ContentName;

    public const float Mass = 600f;
    public static readonly Vector3 DeckSize = new(1.8f, 0.3f, 3.2f);
    public const float WheelRadius = 0.4f;
    public const float SuspensionLength = 0.4f;
    /// <summary>Height of the deck centre above level ground when the trailer stands on its wheels and stand.</summary>
    public const float RestHeight = 0.74f;
    /// <summary>The hitch point in the trailer's frame: the tip of the tongue.</summary>
    public static readonly Vector3 HitchPoint = new(0f, -0.1f, 2.3f);

    /// <summary>Registers the content once; later calls do nothing.</summary>
    public static void Register()
    {
        if (Content.Exists(ContentPath)) return;
        VehicleTemplates.Register();
    }

    /// <summary>A trailer from the content at the given pose.</summary>
    public static TrailerController Spawn(Vector3 position, Quaternion rotation)
    {
        Register();
        var template = Content.Load<GameObject>(ContentPath) ?? throw new InvalidOperationException("no trailer content");
        var go = Object.Instantiate(template, position, rotation);
        return go.GetComponent<TrailerController>()!;
    }

    /// <summary>Builds a trailer directly (not from the content) at the given pose.</summary>
    public static TrailerController Build(Vector3 position, Quaternion rotation, bool gooseneck = false)
    {
        var root = new GameObject(ContentName);
        root.Layer = WheelPhysics.VehicleLayer;
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        root.AddComponent<BoxCollider>().Size = DeckSize;

        var stand = new GameObject("Stand");
        stand.Layer = WheelPhysics.VehicleLayer;
        stand.Transform.SetParent(root.Transform, false);
        stand.Transform.LocalPosition = new Vector3(0f, 0.25f - RestHeight, 1.9f);
        var standBox = stand.AddComponent<BoxCollider>();
        standBox.Size = new Vector3(0.15f, 0.5f, 0.15f);

        var trailer = root.AddComponent<TrailerController>();
        trailer.gooseneck = gooseneck;
        trailer.connectPoint = HitchPoint;
        trailer.supportCollider = standBox;

        var center = new GameObject("center");
        center.Transform.SetParent(root.Transform, false);
        center.Transform.LocalPosition = new Vector3(0f, 0.5f * DeckSize.Y, 0f);
        trailer.center = center.Transform;

        var wcs = new TrailerWheelCollider[2];
        var visuals = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            float x = (i == 0 ? -1f : 1f) * 1.05f;
            var w = new GameObject(i == 0 ? "LWheel" : "RWheel");
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, -0.1f, -0.3f);
            var c = w.AddComponent<TrailerWheelCollider>();
            c.wheelRadius = WheelRadius;
            c.wheelMass = 15f;
            c.suspensionLength = SuspensionLength;
            c.suspensionSpring = 15000f;
            c.suspensionDamper = 1500f;
            c.currentBrakeTorque = TrailerController.UnhitchedBrakeTorque;
            wcs[i] = c;
            var visual = new GameObject(i == 0 ? "LWheelVisual" : "RWheelVisual");
            visual.Transform.SetParent(root.Transform, false);
            visual.Transform.LocalPosition = new Vector3(x, -0.1f - SuspensionLength, -0.3f);
            visuals[i] = visual.Transform;
        }
        trailer.wc = wcs;
        trailer.wheels = visuals;

        // Four straps, in the carried vehicle's wheel order: front left, front right, rear left, rear right.
        var straps = new LineRenderer[4];
        var mounts = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * 0.85f;
            float z = (i < 2 ? 1f : -1f) * 1.5f;
            var mount = new GameObject("StrapMount" + i);
            mount.Transform.SetParent(root.Transform, false);
            mount.Transform.LocalPosition = new Vector3(x, 0.5f * DeckSize.Y, z);
            mounts[i] = mount.Transform;
            var strap = new GameObject("Strap" + i);
            strap.Transform.SetParent(root.Transform, false);
            var line = strap.AddComponent<LineRenderer>();
            line.PositionCount = 2;
            line.WidthMultiplier = 0.05f;
            strap.SetActive(false);
            straps[i] = line;
        }
        trailer.straps = straps;
        trailer.strapsMounts = mounts;
        return trailer;
    }

    /// <summary>
    /// Gives a vehicle body its front and rear winch points (centred at the bumpers, slightly low), the winch
    /// object the other devices draw a fixed-point rope from, and optionally a gooseneck mount over the rear axle.
    /// </summary>
    public static void FitMounts(BodyPartsSwitcher body, Vector3 bodySize, bool gooseneck = false)
    {
        var t = body.Transform;
        body.FrontWinchPoint = Child(t, "FrontWinchPoint", new Vector3(0f, -0.35f, 0.5f * bodySize.Z + 0.05f));
        body.RearWinchPoint = Child(t, "RearWinchPoint", new Vector3(0f, -0.35f, -0.5f * bodySize.Z - 0.05f));
        body.Winch = body.FrontWinchPoint.GameObject;
        if (gooseneck) body.gooseneckMount = Child(t, "GooseneckMount", new Vector3(0f, 0.5f * bodySize.Y, -1.1f));
    }

    static Transform Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }
}
