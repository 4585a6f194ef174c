using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A bench for looking at suspension rigs: the test truck held still above level ground with the chosen front
/// and rear rigs, its wheels hanging at full droop or pressed to full compression, seen from the front quarter
/// and below. Choose the rigs with "--rigs FRONT,REAR" and the pose with "--pose droop|compress".
/// </summary>
public static class RigPreviewScene
{
    public const string Name = "RigPreview";

    /// <summary>The front rigs the bench can fit, by key.</summary>
    public static readonly string[] FrontRigs = { "solid", "independent", "ibeam", "trophy", "asset", "crawler", "monster", "roadster" };

    /// <summary>The rear rigs the bench can fit, by key.</summary>
    public static readonly string[] RearRigs = { "solid", "double", "trophy", "asset", "crawler", "monster" };

    /// <summary>The colour behind the bench.</summary>
    public static readonly Color Sky = new(0.72f, 0.78f, 0.85f);

    public static string Front { get; set; } = "independent";
    public static string Rear { get; set; } = "trophy";
    public static bool Compressed { get; set; }

    /// <summary>A vehicle of the catalogue, with the indices of its front and rear rigs, instead of the test truck.</summary>
    public static (string Name, int Front, int Rear)? Truck { get; set; }

    /// <summary>Look at the rear axle instead of the front.</summary>
    public static bool ViewRear { get; set; }

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene) => BuildBench();

    /// <summary>The bench in the current world: floor, light, the held truck with the chosen rigs and the camera.</summary>
    public static DrivableTestVehicle BuildBench()
    {
        RenderSettings.AmbientSkyColor = new Color(0.55f, 0.58f, 0.65f);
        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Quat.Euler(35f, -40f, 0f);
        RenderSettings.Sun = light;

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(40f, 0.2f, 40f));
        ground.AddComponent<MeshRenderer>().SharedMaterial = WheelContent.Lit("Bench floor", new Color(0.42f, 0.44f, 0.4f), 0.1f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.2f, 40f);
        ground.Transform.Position = new Vector3(0f, -0.1f, 0f);

        var o = new TestVehicleOptions();
        var spec = Truck is { } chosen ? TruckCatalog.All.Single(t => t.Name == chosen.Name) : null;
        if (spec != null)
        {
            o.PivotHeight = spec.PivotHeight;
            o.WheelRadius = spec.WheelRadius;
            o.HalfWheelBase = spec.HalfWheelBase;
        }
        // Full droop: the wheels hang free well above the floor; full compression: the pivots sit just above the
        // tires' height, so every wheel is pushed up to its stop.
        float height = Compressed ? -o.PivotHeight + o.WheelRadius + 0.02f : 2.2f;
        var at = new Vector3(0f, height, 0f);
        DrivableTestVehicle truck;
        if (spec != null)
        {
            truck = TruckBuilder.Build(spec, at);
            var s = truck.Suspension;
            s.SetFrontSuspension(Math.Clamp(Truck!.Value.Front, 0, s.FrontSuspensions.Count - 1));
            s.SetRearSuspension(Math.Clamp(Truck.Value.Rear, 0, s.RearSuspensions.Count - 1));
        }
        else truck = BuildVehicle(Front, Rear, at, Quaternion.Identity, o);
        truck.Rigidbody.IsKinematic = true;
        truck.Rigidbody.UseGravity = false;

        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Sky;
        // Low at the front quarter of the chosen axle, looking across its linkage.
        var axle = truck.Root.Transform.Position + new Vector3(0f, o.PivotHeight - 0.2f, (ViewRear ? -1f : 1f) * o.HalfWheelBase);
        camObj.Transform.Position = axle + new Vector3(-1.7f, -0.15f, (ViewRear ? -1f : 1f) * 2.3f);
        camObj.Transform.LookAt(axle, Vec3.Up);
        return truck;
    }

    /// <summary>
    /// The drivable test truck with the named rigs added as its selected alternatives (the stock solid axles stay
    /// as the first rig of each list). The tandem rear adds a third axle of wheels behind the second.
    /// </summary>
    public static DrivableTestVehicle BuildVehicle(string front, string rear, Vector3 position, Quaternion rotation, TestVehicleOptions? options = null)
    {
        var o = options ?? new TestVehicleOptions();
        var truck = DrivableTestVehicle.Build(position, rotation, o, "RigTruck");
        var root = truck.Root.Transform;
        var w = truck.Wheels;
        float r = o.WheelRadius;
        var s = truck.Suspension;
        Suspension? frontRig = front switch
        {
            "solid" => null,
            "independent" => WishboneRigContent.AddIndependentFront(root, w[0], w[1], r),
            "ibeam" => IBeamRigContent.AddFront(root, w[0], w[1], r),
            "trophy" => WishboneRigContent.AddTrophyFront(root, w[0], w[1], r),
            "asset" => AssetRigContent.AddFront(root, w[0], w[1], r),
            "crawler" => CrawlerRigContent.Add(root, Side.Front, w[0], w[1], r),
            "monster" => MonsterRigContent.Add(root, Side.Front, w[0], w[1], r),
            "roadster" => RoadsterRigContent.AddFront(root, w[0], w[1], r),
            _ => throw new ArgumentException("no front rig " + front),
        };
        Suspension? rearRig = rear switch
        {
            "solid" => null,
            "double" => DoubleRearAxleRigContent.Add(root, w[2], w[3], ExtraWheel(truck, -1f), ExtraWheel(truck, 1f), r),
            "trophy" => TrophyRearRigContent.AddRear(root, w[2], w[3], r),
            "asset" => AssetRigContent.AddRear(root, w[2], w[3], r),
            "crawler" => CrawlerRigContent.Add(root, Side.Rear, w[2], w[3], r),
            "monster" => MonsterRigContent.Add(root, Side.Rear, w[2], w[3], r),
            _ => throw new ArgumentException("no rear rig " + rear),
        };
        if (frontRig != null)
        {
            s.FrontSuspensions.Add(frontRig);
            s.SetFrontSuspension(s.FrontSuspensions.Count - 1);
        }
        if (rearRig != null)
        {
            s.RearSuspensions.Add(rearRig);
            s.SetRearSuspension(s.RearSuspensions.Count - 1);
        }
        return truck;
    }

    // A wheel of the second rear axle, built like the test truck's own.
    static WheelComponent ExtraWheel(DrivableTestVehicle truck, float side)
    {
        var o = truck.Vehicle.Options;
        return TestVehicle.AddWheelLike(truck.Wheels[2], truck.Root.Transform, side < 0f ? "RRLWheel" : "RRRWheel",
            new Vector3(side * o.HalfTrack, o.PivotHeight, -o.HalfWheelBase - 2f * o.WheelRadius - 0.3f), o.RearFriction);
    }
}
