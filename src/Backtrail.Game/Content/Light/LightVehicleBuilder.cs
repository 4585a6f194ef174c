/*
 * Turns a LightSpec into a complete vehicle object with physics, suspension rigs, body, lights and
 * rider. Register stores a factory per catalogue entry, and each factory runs Build, which picks
 * one of three chassis builders by kind and then dresses the result in the same way for all of
 * them. The chassis step has to come first, because the dressing step works on the root,
 * controller and body switcher it returns. LightVehicle gathers those parts so that callers need
 * not search the object tree. The registration flag is the shared state here, and a lock guards
 * it.
 */
using Backtrail.Platform;
using static Backtrail.Game.RigContentKit;

namespace Backtrail.Game;

/// <summary>A built small vehicle and the parts tests and scenes reach for.</summary>
public sealed class LightVehicle
{
    public required LightSpec Spec { get; init; }
    public required GameObject Root { get; init; }
    public required Rigidbody Rigidbody { get; init; }
    public required CarController Controller { get; init; }
    public required SuspensionController Suspension { get; init; }
    public required BodyPartsSwitcher Body { get; init; }
    /// <summary>
    /// Settable, unlike the other parts, because the rider is made from the finished LightVehicle
    /// and can only be filled in afterwards.
    /// </summary>
    public IKDriverController? Rider { get; set; }
    /// <summary>
    /// Filled in for the bikes only; the other two chassis builders leave it null.
    /// </summary>
    public MotorcycleAssistant? Assistant { get; init; }
    /// <summary>
    /// Filled in for the fully tracked kind only. The Strider has track units on a four-wheel
    /// chassis and leaves it null.
    /// </summary>
    public TankController? Tank { get; init; }
    /// <summary>
    /// Four-wheelers list the front pair and then the rear pair, bikes list front then rear. The
    /// tracked vehicle leaves this empty, since its wheels are TankWheelColliders held by Tank, so
    /// don't index it without checking the length.
    /// </summary>
    public WheelComponent[] Wheels { get; init; } = Array.Empty<WheelComponent>();
}

/// <summary>
/// Builds the small vehicles of <see cref="LightCatalog"/> in code and registers them under "Vehicles/" and the
/// vehicle's name: quads and side-by-sides on the drivable chassis with their own rigs, two-wheelers on a
/// two-wheel chassis with the bike assistant, and the tracked vehicle on its two rows of track wheels; each with
/// a painted body, lights, its part groups and its rider or driver.
/// </summary>
public static class LightVehicleBuilder
{
    static readonly object Gate = new();
    static bool _registered;

    /// <summary>
    /// Can be called repeatedly and from several threads: the first call to finish does the work
    /// and later ones return at once.
    /// </summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (_registered) return;
            foreach (var spec in LightCatalog.All)
            {
                var s = spec;
                // Only a factory is stored, so no vehicle is built by the factory until it is
                // invoked. It then builds at the default position with no rotation.
                Content.Register(VehicleLoader.VehiclesPath + s.Name, () => Build(s).Root);
            }
            // Set after the loop, so if a registration throws, the flag stays false and the next
            // call starts again from the first entry.
            _registered = true;
        }
    }

    /// <summary>
    /// An unknown name throws from the catalogue lookup before any object is created.
    /// </summary>
    public static LightVehicle Build(string name, Vector3 position = default, Quaternion? rotation = null) =>
        Build(LightCatalog.Get(name), position, rotation);

    public static LightVehicle Build(LightSpec spec, Vector3 position = default, Quaternion? rotation = null)
    {
        // A default quaternion would be all zeros, which is not a rotation, so an omitted argument
        // arrives as null and becomes identity here.
        var rot = rotation ?? Quaternion.Identity;
        // Sport and drag quads, side-by-sides and the wheeled-track kind share the last arm;
        // BuildFourWheeler tells them apart again.
        var v = spec.Kind switch
        {
            LightKind.DirtBike or LightKind.SnowBike => BuildBike(spec, position, rot),
            LightKind.Tracked => BuildTracked(spec, position, rot),
            _ => BuildFourWheeler(spec, position, rot),
        };
        var data = v.Root.GetComponent<VehicleDataManager>();
        if (data != null)
        {
            // Prices are copied from the spec for every kind in this one place, so the chassis
            // builders don't set them.
            data.MoneyPrice = spec.MoneyPrice;
            data.GoldPrice = spec.GoldPrice;
        }
        var look = new LightBodyKit(spec, v.Root.Transform);
        look.Shell();
        v.Body.BodyColor = spec.Paint;
        v.Body.partGroups = look.PartGroups();
        // Each group starts with its part at index 0. The groups have to be assigned first,
        // because the loop reads them back from the body.
        foreach (var g in v.Body.partGroups) v.Body.InstallBodyPart(g, 0);
        look.Lights(v.Root.AddComponent<LightsController>());
        v.Rider = look.Rider(v);
        VehicleDamageContent.FitWaterline(v.Controller);
        // The shell is found by its object name among the root's children, so this depends on the
        // name BodyShell staying in step with the code that makes it.
        VehicleDamageContent.FitBodyDamage(v.Root, v.Root.Transform.Find("BodyShell"));
        return v;
    }

    // ---------------------------------------------------------------- four wheels

    static LightVehicle BuildFourWheeler(LightSpec spec, Vector3 position, Quaternion rotation)
    {
        // The collision body is smaller than the listed size: the DuneUTV's 1.5 by 3 becomes 1.2
        // by 2.55. The heavier wheel mass applies above 1000, which in the catalogue means the
        // Strider at 2400; the next heaviest four-wheeler is 750.
        var o = new TestVehicleOptions
        {
            Mass = spec.Mass,
            BodySize = new Vector3(spec.Width * 0.8f, spec.TwoWheeler ? 0.5f : 0.45f, spec.Length * 0.85f),
            WheelRadius = spec.WheelRadius,
            WheelMass = spec.Mass > 1000f ? 40f : 12f,
            Travel = spec.Travel,
            Spring = spec.Spring,
            Damper = spec.Damper,
            HalfTrack = spec.HalfTrack,
            HalfWheelBase = spec.HalfWheelBase,
            PivotHeight = -0.05f,
        };
        // The wheels come back with the front pair at 0 and 1 and the rear pair at 2 and 3, and
        // the rig calls below depend on that order.
        var car = DrivableTestVehicle.Build(position, rotation, o, spec.Name);
        car.Data.vehicleType = spec.Type;
        var c = car.Controller;
        c.BaseTorque = spec.Torque;
        c.BaseMaxSpeed = spec.TopSpeed;
        // Braking grows with mass: 280 gives 700, and the Strider's 2400 gives 6000.
        c.BrakeTorque = spec.Mass * 2.5f;
        c.maxSteeringAngle = spec.Kind == LightKind.TrackedWheels ? 28f : 34f;
        var s = car.Suspension;
        var w = car.Wheels;
        float r = spec.WheelRadius;
        var root = car.Root.Transform;
        // This kind keeps the chassis' own rigs and only renames and flags them. The suspension
        // names are literals, so a second catalogue entry of this kind would carry the Strider's
        // names too.
        if (spec.Kind == LightKind.TrackedWheels)
        {
            // The stock live axles, named for this vehicle, carrying track units in place of wheels.
            Rename(s.FrontSuspensions[0], spec.FrontRig, "Strider front suspension");
            Rename(s.RearSuspensions[0], spec.RearRig, "Strider rear suspension");
            s.FrontWheelsControls.TankTracks = true;
            s.RearWheelsControls.TankTracks = true;
            s.SetFrontSuspension(0);
            s.SetRearSuspension(0);
        }
        else
        {
            // New rigs are made while the stock ones still exist. Replace then removes only what
            // is on the controller's lists, so the new rigs are left untouched.
            Suspension front = spec.Kind switch
            {
                LightKind.UTV => LightRigContent.AddUTVFront(root, spec.FrontRig, w[0], w[1], r),
                LightKind.DragATV => LightRigContent.AddATVFront<DragATVFrontSuspension>(root, spec.FrontRig, w[0], w[1], r),
                _ => LightRigContent.AddATVFront<SportATVFrontSuspension>(root, spec.FrontRig, w[0], w[1], r),
            };
            Suspension rear = spec.Kind switch
            {
                LightKind.UTV => LightRigContent.AddUTVRear(root, spec.RearRig, w[2], w[3], r),
                LightKind.DragATV => LightRigContent.AddDragATVRear(root, spec.RearRig, w[2], w[3], r),
                _ => LightRigContent.AddSportATVRear(root, spec.RearRig, w[2], w[3], r),
            };
            // Quads flag both rigs for ATV wheels; side-by-sides leave the flag as the rig has it.
            if (spec.Kind != LightKind.UTV)
            {
                front.ATVWheels = true;
                rear.ATVWheels = true;
            }
            Replace(s.FrontSuspensions, front);
            Replace(s.RearSuspensions, rear);
            // Replace has emptied the list and added one rig, so index 0 now means the new rig.
            // Selecting before replacing would pick the stock one.
            s.SetFrontSuspension(0);
            s.SetRearSuspension(0);
        }
        return new LightVehicle
        {
            Spec = spec, Root = car.Root, Rigidbody = car.Rigidbody, Controller = c, Suspension = s, Body = car.Body, Wheels = w,
        };
    }

    static void Rename(Suspension rig, string objectName, string suspensionName)
    {
        rig.GameObject.Name = objectName;
        rig.SuspensionName = suspensionName;
    }

    // The chassis' stock rig goes, with the rim holders it hung under the visual wheels.
    static void Replace(List<Suspension> rigs, Suspension rig)
    {
        // The list is only read inside the loop and cleared afterwards, since removing entries
        // while enumerating a List throws.
        foreach (var old in rigs)
        {
            if (!old.IsAlive()) continue;
            // The holders hang outside the rig's own object, so destroying the rig would leave
            // them behind. They go first because they are reached through the rig.
            foreach (var h in old.WheelHolders) if (h.IsAlive()) Backtrail.Platform.Object.DestroyImmediate(h!.GameObject);
            Backtrail.Platform.Object.DestroyImmediate(old.GameObject);
        }
        rigs.Clear();
        rigs.Add(rig);
    }

    // ---------------------------------------------------------------- two wheels

    static LightVehicle BuildBike(LightSpec spec, Vector3 position, Quaternion rotation)
    {
        // One flag separates the two bikes: it picks the front wheel radius, the rig types and
        // whether the rigs load wheels.
        bool snow = spec.Kind == LightKind.SnowBike;
        var root = new GameObject(spec.Name) { Layer = WheelPhysics.VehicleLayer };
        root.Transform.SetPositionAndRotation(position, rotation);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = spec.Mass;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(spec.Width, 0.4f, spec.Length * 0.7f);
        box.Center = new Vector3(0f, 0.05f, 0f);
        // The snow bike's front contact uses a radius of 0.2 in place of the 0.3 in its spec,
        // while its rear keeps 0.3. The dirt bike uses 0.34 at both ends.
        var front = BikeWheel(root.Transform, "FWheel", new Vector3(0f, -0.05f, spec.HalfWheelBase), spec, snow ? 0.2f : spec.WheelRadius);
        var rear = BikeWheel(root.Transform, "RWheel", new Vector3(0f, -0.05f, -spec.HalfWheelBase), spec, spec.WheelRadius);

        var data = root.AddComponent<VehicleDataManager>();
        data.vehicleType = VehicleType.Bike;
        var parts = root.AddComponent<BodyPartsSwitcher>();
        root.AddComponent<EngineController>();
        var c = root.AddComponent<CarController>();
        c.vehicleIsActive = true;
        c.RWD = true;
        c.maxSteeringAngle = 30f;
        c.BaseTorque = spec.Torque;
        c.BaseMaxSpeed = spec.TopSpeed;
        c.BrakeTorque = spec.Mass * 3f;
        // Collected after the box collider is added; taken any earlier, the array would miss it.
        c.BodyColliders = root.GetComponents<Collider>();
        c.FollowDistance = 4.5f;
        c.FollowYAngle = 14f;
        // A two-wheeler's mass sits low, near the wheels' contact: the grip in a turn then cannot roll it over.
        c.monsterTruckCOM = Bone(root.Transform, "CenterOfMass", new Vector3(0f, -0.6f, 0f));
        // Front first, then rear, the same order as the Wheels array returned at the end.
        c.wheels.Add(new _Wheel { wc = front });
        c.wheels.Add(new _Wheel { wc = rear });

        var assistant = root.AddComponent<MotorcycleAssistant>();
        assistant.FrontWC = front;
        assistant.RearWC = rear;
        assistant.MaxLean = 30f;
        // The visible rigs hang under this node while the wheel colliders stay under the root. The
        // assistant gets the node as its BikeBody, apart from the physics objects.
        var lean = new GameObject("BikeBody").Transform;
        lean.SetParent(root.Transform, false);
        assistant.BikeBody = lean;

        var s = root.AddComponent<SuspensionController>();
        // Taken from the wheels actually built and not from the spec, because the snow bike's
        // front radius differs from its listed one.
        s.FrontWheelsControls.DefaultWheelColliderRadius = front.wheelRadius;
        s.RearWheelsControls.DefaultWheelColliderRadius = rear.wheelRadius;
        // The front wheel travels along the raked steering axis, and the steering head sits up that axis, so
        // the fork's hub stays on the wheel from full droop to full compression.
        var axis = LightRigContent.BikeSteeringAxis;
        // Two parents up from the wheel is the FWheel bone, past the collider holder. Turning that
        // bone tilts the collider and the visual wheel together, so this lookup must change if
        // BikeWheel nests its objects differently.
        var frontPivot = front.Transform.Parent!.Parent!;
        frontPivot.LocalRotation = Quat.AngleAxis(-LightRigContent.BikeRake, Vec3.Right);
        // Goes up the steering axis from the pivot until the height is 0.55. With the pivot at
        // -0.05 the height to gain is 0.6, so the distance is 0.6 / axis.Y, which needs an axis
        // that is not level. The point is in the root's space and also fits the BikeBody node,
        // which has no offset of its own.
        var head = frontPivot.LocalPosition + axis * ((0.55f - frontPivot.LocalPosition.Y) / axis.Y);
        Suspension fr = snow ? LightRigContent.AddSnowBikeFront(lean, front, front.wheelRadius, head) : LightRigContent.AddDirtBikeFront(lean, front, front.wheelRadius, head);
        Suspension rr = snow ? LightRigContent.AddSnowBikeRear(lean, rear, rear.wheelRadius) : LightRigContent.AddDirtBikeRear(lean, rear, rear.wheelRadius);
        if (snow)
        {
            // The ski and the track carry no rims or tires.
            fr.DontLoadWheels = true;
            rr.DontLoadWheels = true;
            fr.DirtBikeWheels = false;
            rr.DirtBikeWheels = false;
        }
        s.FrontSuspensions.Add(fr);
        s.RearSuspensions.Add(rr);
        // Each list holds one rig at this point, so index 0 is the one just added.
        s.SetFrontSuspension(0);
        s.SetRearSuspension(0);
        return new LightVehicle
        {
            Spec = spec, Root = root, Rigidbody = body, Controller = c, Suspension = s, Body = parts, Assistant = assistant,
            Wheels = new[] { front, rear },
        };
    }

    /// <summary>
    /// Builds a bone with two children: a holder carrying the wheel collider, and the visual wheel
    /// beside it. The radius is a separate argument because the snow bike's front differs from its
    /// spec; travel, spring and damper are the same for both ends.
    /// </summary>
    static WheelComponent BikeWheel(Transform root, string name, Vector3 pivot, LightSpec spec, float radius)
    {
        var bone = Bone(root, name, pivot);
        var holder = Bone(bone, "WheelColliderHolder", Vector3.Zero);
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(holder, false);
        var visual = Bone(bone, "VisualWheel", Vector3.Zero);
        var w = wheel.AddComponent<WheelComponent>();
        w.wheelRadius = radius;
        w.wheelMass = 8f;
        w.travel = spec.Travel;
        w.spring = spec.Spring;
        w.damper = spec.Damper;
        w.sweepType = WheelSweepType.RAY;
        w.SetFrictionSettings(new FrictionSettings());
        w.VisualWheel = visual;
        return w;
    }

    // ---------------------------------------------------------------- tracks

    const int RoadWheelsPerSide = 5;

    /// <summary>
    /// Builds the hull and its controllers, then fills both track sides in one double loop. The
    /// rear rig is only a partner for the controller's rear list: the wheels, arms, shocks and
    /// track meshes all go to the front rig.
    /// </summary>
    static LightVehicle BuildTracked(LightSpec spec, Vector3 position, Quaternion rotation)
    {
        var root = new GameObject(spec.Name) { Layer = WheelPhysics.VehicleLayer };
        root.Transform.SetPositionAndRotation(position, rotation);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = spec.Mass;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(spec.Width * 0.75f, 0.6f, spec.Length * 0.9f);
        box.Center = new Vector3(0f, 0.15f, 0f);

        var data = root.AddComponent<VehicleDataManager>();
        data.vehicleType = VehicleType.Truck;
        var parts = root.AddComponent<BodyPartsSwitcher>();
        root.AddComponent<EngineController>();
        var tank = root.AddComponent<TankController>();
        tank.centerOfMass = Bone(root.Transform, "CenterOfMass", new Vector3(0f, -0.35f, 0f));
        tank.maxSteerTorque = spec.Torque * 0.9f;
        // Full pull up to about half the top speed, none left at it: the tracks then keep to the rated speed.
        tank.torqueCurve = new KeyedCurve(new Keyframe(0f, 1f), new Keyframe(0.55f, 0.9f, -0.6f, -0.6f), new Keyframe(1f, 0f, -2.5f, -2.5f));
        // Nothing is added to this controller's own wheel list here; the road wheels are handed to
        // the TankController at the end.
        var c = root.AddComponent<CarController>();
        c.vehicleIsActive = true;
        c.FWD = true;
        c.RWD = true;
        c.BaseTorque = spec.Torque;
        c.BaseMaxSpeed = spec.TopSpeed;
        c.BrakeTorque = spec.Mass * 1.5f;
        c.BodyColliders = root.GetComponents<Collider>();
        c.FollowDistance = 8f;
        c.FollowYAngle = 18f;

        var s = root.AddComponent<SuspensionController>();
        var look = new RigContentKit();
        var rig = NewRig<SawtoothSuspension>(root.Transform, spec.FrontRig, "Rip saw front suspension", Side.Front);
        rig.DontLoadWheels = true;
        rig.SuspensionSide = Side.Front;
        var partner = NewRig<SawtoothRearSuspension>(root.Transform, spec.RearRig, "Rip saw rear suspension", Side.Rear);
        partner.DontLoadWheels = true;
        partner.side = Side.Rear;

        int n = RoadWheelsPerSide;
        // Colliders, records and raycasters share one index: the left side fills 0 to 4 and the
        // right side 5 to 9. The lists for visuals and shocks grow by appending, so their order
        // comes from the loop order.
        var colliders = new TankWheelCollider[2 * n];
        var records = new TankWheel[2 * n];
        var visuals = new List<Transform?>();
        var ups = new List<Transform?>();
        var downs = new List<Transform?>();
        var raycasters = new Transform?[2 * n];
        var padMat = WheelContent.Lit("Track pad", new Color(0.09f, 0.09f, 0.09f), 0.1f);
        // The upper run reaches half a metre past the first and last road wheels: 2 * 1.6 + 1 =
        // 4.2. The tread material then gets 4.2 / 0.15 = 28 repeats.
        float runLength = 2f * spec.HalfWheelBase + 1f;
        var trackMat = TrackTread.Material("Track", new Color(0.14f, 0.14f, 0.14f), runLength / 0.15f);
        var wheelMat = WheelContent.Lit("Road wheel", new Color(0.3f, 0.31f, 0.28f), 0.3f);
        float r = spec.WheelRadius;
        var meshes = new Renderer?[2];
        for (int side = 0; side < 2; side++)
        {
            float x = (side == 0 ? -1f : 1f) * spec.HalfTrack;
            var trackRoot = Bone(rig.Transform, side == 0 ? "LeftTrack" : "RightTrack", new Vector3(x, 0f, 0f));
            float pivotY = -0.25f;
            for (int i = 0; i < n; i++)
            {
                int j = side * n + i;
                // Spreads the wheels evenly from front to back. With a half wheelbase of 1.6 and
                // five wheels the step is 0.8, giving 1.6, 0.8, 0, -0.8 and -1.6. At least two
                // wheels per side are needed, or the step divides by zero.
                float z = spec.HalfWheelBase - i * (2f * spec.HalfWheelBase / (n - 1));
                var pivot = Bone(root.Transform, "TrackWheel" + j, new Vector3(x, pivotY, z));
                var t = pivot.GameObject.AddComponent<TankWheelCollider>();
                t.wheelRadius = r;
                t.wheelMass = 40f;
                t.suspensionLength = spec.Travel;
                t.suspensionSpring = spec.Spring;
                t.suspensionDamper = spec.Damper;
                // Each wheel gets 1.2 times its even share of the vehicle's weight: 3500 * 9.81 /
                // 10 * 1.2 is about 4120.
                t.constantDownforce = spec.Mass * 9.81f / (2f * n) * 1.2f;
                colliders[j] = t;
                raycasters[j] = Bone(rig.Transform, "Raycaster", new Vector3(x, pivotY, z));
                // The arm pivots 0.35 ahead of its wheel and its link is 0.36 long, centred 0.18
                // behind the pivot, so the far end lands at the wheel's centre line.
                var arm = Bone(trackRoot, "Arm" + i, new Vector3(0f, pivotY + 0.05f, z + 0.35f));
                Box(arm, "Link", new Vector3(0.06f, 0.06f, 0.36f), look.Arm, new Vector3(0f, 0f, -0.18f));
                var wheel = Bone(trackRoot, "RoadWheel" + i, new Vector3(0f, pivotY - spec.Travel + 0.1f, z));
                WheelContent.Part(wheel, "Disk", MeshBuilder.Cylinder(r, 0.3f, 16), wheelMat, Vector3.Zero, new Vector3(0f, 0f, 90f));
                visuals.Add(wheel);
                // One wheel radius below the wheel's centre, which puts the pad at the tread:
                // -0.25 - 0.4 + 0.1 - 0.38 = -0.93.
                var seg = Bone(trackRoot, "TrackSegment" + i, new Vector3(0f, pivotY - spec.Travel + 0.1f - r, z));
                Box(seg, "Pad", new Vector3(0.42f, 0.06f, 0.7f), padMat);
                records[j] = new TankWheel { wheel = wheel, arm = arm, trackSegment = seg };
                // Wheels 0, 2 and 4 get a shock, so there are three per side. The upper mount is
                // fixed to the track root and the lower one to the arm, so the lower one follows
                // the arm's swing.
                if (i % 2 == 0)
                {
                    var up = Bone(trackRoot, "ShockUps" + i, new Vector3(0f, pivotY + 0.45f, z + 0.1f));
                    var down = Bone(arm, "ShockDowns", new Vector3(0f, 0f, -0.1f));
                    Rod(up, "Body", 0.3f, 0.04f, look.Shock0);
                    ups.Add(up);
                    downs.Add(down);
                }
            }
            // The sprocket at the front, the idler at the back and the upper run of the track.
            foreach (float end in new[] { 1f, -1f })
            {
                var sprocket = Bone(trackRoot, end > 0f ? "Sprocket" : "Idler", new Vector3(0f, 0.05f, end * (spec.HalfWheelBase + 0.45f)));
                WheelContent.Part(sprocket, "Teeth", MeshBuilder.Cylinder(0.3f, 0.34f, 12), look.Steel, Vector3.Zero, new Vector3(0f, 0f, 90f));
                // Added after the five road wheels, so each side contributes seven visuals and the
                // halves of the list stay equal. A visual added to one side only would break that
                // split.
                visuals.Add(sprocket);
            }
            var run = WheelContent.Part(trackRoot, "TrackRun", MeshBuilder.Box(new Vector3(0.44f, 0.06f, runLength)), trackMat, new Vector3(0f, 0.36f, 0f), Vector3.Zero);
            meshes[side] = run.GetComponent<Renderer>();
        }
        // Left visible wheels first, then the right ones, as the rig spins them by halves.
        rig.visualWheels = visuals.ToArray();
        rig.wheels = records;
        rig.tankWheelColliders = colliders;
        rig.Raycasters = raycasters;
        rig.shockUps = ups.ToArray();
        rig.shockDowns = downs.ToArray();
        rig.leftTrackMesh = meshes[0];
        rig.rightTrackMesh = meshes[1];
        // The split at n is right only because the loop did the left side first. The tank and the
        // rig hold the same collider objects, not copies.
        tank.leftWheels = colliders.Take(n).ToArray();
        tank.rightWheels = colliders.Skip(n).ToArray();
        s.FrontSuspensions.Add(rig);
        s.RearSuspensions.Add(partner);
        s.SetFrontSuspension(0);
        s.SetRearSuspension(0);
        return new LightVehicle { Spec = spec, Root = root, Rigidbody = body, Controller = c, Suspension = s, Body = parts, Tank = tank };
    }
}
