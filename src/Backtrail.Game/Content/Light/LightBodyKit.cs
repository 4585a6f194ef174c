/*
 * Builds a small vehicle's visible body, swappable parts, lamps and rider out of primitive meshes,
 * using one spec for sizes and kind and one root transform as parent. Shell goes first: Rider
 * later looks up by name the steering nodes that Shell made and hangs the hand grips on them.
 * PartGroups must run before Lights, because Lights collects the roof flares that PartGroups
 * created. Rider builds the skeleton, poses each limb, and adds the driver controller once the
 * figure is complete. The methods share only the spec, the root and the materials, and otherwise
 * find each other's work through node names, so renaming a node can break a later step.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The look of a small vehicle: its painted body by kind (quad plastics and rack, side-by-side tub and cage,
/// bike tank and seat, tracked hull), its part groups, its lamps, and the rider or driver figure with limbs the
/// figure's solver bends to the bars, pegs or wheel.
/// </summary>
internal sealed class LightBodyKit
{
    /// <summary>
    /// Supplies kind, size, mass and colour; the fixed offsets in the builders are added to
    /// positions derived from it.
    /// </summary>
    readonly LightSpec _spec;
    readonly Transform _root;
    readonly Material _paint, _dark, _metal, _seat, _glass, _skin, _suit, _helmet;

    public LightBodyKit(LightSpec spec, Transform root)
    {
        _spec = spec;
        _root = root;
        // Only the paint takes its name and colour from the spec; the other materials have fixed
        // names and colours for all kinds.
        _paint = WheelContent.Lit(spec.Name + " paint", spec.Paint, 0.55f);
        _dark = WheelContent.Lit("Black plastic", new Color(0.08f, 0.08f, 0.09f), 0.2f);
        _metal = WheelContent.Lit("Tube steel", new Color(0.25f, 0.25f, 0.27f), 0.5f);
        _seat = WheelContent.Lit("Seat", new Color(0.12f, 0.1f, 0.1f), 0.1f);
        _glass = WheelContent.Lit("Lamp glass", new Color(0.95f, 0.95f, 0.85f), 0.9f);
        _skin = WheelContent.Lit("Skin", new Color(0.85f, 0.68f, 0.55f), 0.2f);
        _suit = WheelContent.Lit("Riding suit", new Color(0.2f, 0.22f, 0.3f), 0.2f);
        _helmet = WheelContent.Lit("Helmet", new Color(0.92f, 0.92f, 0.9f), 0.7f);
    }

    /// <summary>
    /// The body is centred on the root, with +Z forward and +X right, so HalfL is the nose and
    /// -HalfL the tail. For a length of 2 the nose is at z = 1 and the tail at z = -1.
    /// </summary>
    float HalfL => 0.5f * _spec.Length;
    float HalfW => 0.5f * _spec.Width;

    // ---------------------------------------------------------------- body

    public void Shell()
    {
        // Rider searches for the path "BodyShell/SteeringWheel", so this name and its place
        // directly under the root must stay. A kind with no case below leaves the node empty.
        var shell = Node(_root, "BodyShell", Vector3.Zero);
        switch (_spec.Kind)
        {
            case LightKind.SportATV:
            case LightKind.DragATV:
                Quad(shell);
                break;
            case LightKind.UTV:
                SideBySide(shell);
                break;
            case LightKind.DirtBike:
            case LightKind.SnowBike:
                Bike(shell);
                break;
            case LightKind.Tracked:
                Hull(shell);
                break;
            case LightKind.TrackedWheels:
                Carrier(shell);
                break;
        }
    }

    void Quad(Transform s)
    {
        // Base height that the other heights are offset from, so changing it raises or lowers the
        // whole quad body together. Rider's seat and the lamps have their own heights and would
        // not follow.
        float y = 0.18f;
        Box(s, "Frame", new Vector3(0.4f, 0.12f, _spec.Length * 0.8f), new Vector3(0f, y - 0.12f, 0f), _metal);
        // The fender is 0.7 deep and centred 0.45 behind the nose, so its front edge ends 0.1
        // short of it (0.45 - 0.35).
        Box(s, "FrontFenders", new Vector3(_spec.Width, 0.08f, 0.7f), new Vector3(0f, y + 0.22f, HalfL - 0.45f), _paint);
        Box(s, "RearFenders", new Vector3(_spec.Width, 0.08f, 0.7f), new Vector3(0f, y + 0.2f, -HalfL + 0.4f), _paint);
        Box(s, "Tank", new Vector3(0.36f, 0.2f, 0.4f), new Vector3(0f, y + 0.3f, 0.2f), _paint);
        Box(s, "Seat", new Vector3(0.32f, 0.1f, 0.6f), new Vector3(0f, y + 0.3f, -0.25f), _seat);
        Box(s, "Engine", new Vector3(0.34f, 0.3f, 0.4f), new Vector3(0f, y, 0f), _dark);
        foreach (float side in new[] { -1f, 1f })
            Box(s, "Footrest", new Vector3(0.22f, 0.03f, 0.35f), new Vector3(side * 0.3f, y - 0.05f, 0f), _dark);
        Box(s, "FrontRack", new Vector3(_spec.Width * 0.7f, 0.03f, 0.3f), new Vector3(0f, y + 0.3f, HalfL - 0.35f), _metal);
        Box(s, "RearRack", new Vector3(_spec.Width * 0.75f, 0.03f, 0.4f), new Vector3(0f, y + 0.3f, -HalfL + 0.35f), _metal);
        // Rider finds this node by name and puts the grips on it at x = ±0.32, y = 0.28, z =
        // -0.08. That is the handlebar's own height and depth, just inside its half width of 0.35,
        // so move bar and grips together.
        var bars = Node(s, "SteeringPost", new Vector3(0f, y + 0.3f, 0.42f));
        Tube(bars, Vector3.Zero, new Vector3(0f, 0.28f, -0.08f), 0.025f, _metal);
        Box(bars, "Handlebar", new Vector3(0.7f, 0.03f, 0.03f), new Vector3(0f, 0.28f, -0.08f), _metal);
        // Centred 0.2 behind the tail and 0.6 long, the bar starts 0.1 inside the body and ends
        // 0.5 behind it.
        if (_spec.Kind == LightKind.DragATV) Box(s, "WheelieBar", new Vector3(0.5f, 0.04f, 0.6f), new Vector3(0f, y - 0.05f, -HalfL - 0.2f), _metal);
    }

    void SideBySide(Transform s)
    {
        float y = 0.1f;
        Box(s, "Tub", new Vector3(_spec.Width * 0.92f, 0.12f, _spec.Length * 0.75f), new Vector3(0f, y - 0.05f, 0f), _dark);
        Box(s, "Hood", new Vector3(_spec.Width * 0.85f, 0.25f, 0.75f), new Vector3(0f, y + 0.2f, HalfL - 0.45f), _paint);
        Box(s, "Dash", new Vector3(_spec.Width * 0.85f, 0.3f, 0.1f), new Vector3(0f, y + 0.35f, HalfL - 0.85f), _dark);
        Box(s, "Bed", new Vector3(_spec.Width * 0.85f, 0.3f, 0.7f), new Vector3(0f, y + 0.2f, -HalfL + 0.45f), _paint);
        foreach (float side in new[] { -1f, 1f })
        {
            Box(s, "Seat", new Vector3(0.45f, 0.12f, 0.45f), new Vector3(side * 0.3f, y + 0.15f, -0.15f), _seat);
            Box(s, "SeatBack", new Vector3(0.45f, 0.55f, 0.1f), new Vector3(side * 0.3f, y + 0.45f, -0.4f), _seat);
            Box(s, "SidePanel", new Vector3(0.04f, 0.25f, 1.3f), new Vector3(side * HalfW * 0.92f, y + 0.15f, 0f), _paint);
        }
        // The x of -0.3 lines the wheel up with the left seat above and with the driver's seat
        // position in Rider.
        var steering = Node(s, "SteeringWheel", new Vector3(-0.3f, y + 0.62f, HalfL - 1f));
        // Tips the rim's axis from straight up back towards the driver. The grips are children of
        // this node at x = ±0.16, just inside the rim radius of 0.17, so they take the same tilt.
        steering.LocalRotation = Quat.Euler(-60f, 0f, 0f);
        WheelContent.Part(steering, "Rim", MeshBuilder.Cylinder(0.17f, 0.03f, 16), _dark, Vector3.Zero, Vector3.Zero);
    }

    void Bike(Transform s)
    {
        // The two bike kinds share the whole body; this flag only adds the tunnel at the end.
        bool snow = _spec.Kind == LightKind.SnowBike;
        float y = 0.25f;
        // The body hangs from "BikeBody" when the root has one, so it follows that node's
        // movement, and from the root otherwise. Rider picks its parent by the same rule, which
        // keeps the rider and the bike in one space. "BikeBody" must therefore exist before Shell
        // runs.
        var lean = _root.Find("BikeBody") ?? _root;
        // Bike parts go under this node, not under the BodyShell node passed in, which stays empty
        // for bikes.
        var b = Node(lean, "BikeShell", Vector3.Zero);
        Box(b, "Frame", new Vector3(0.08f, 0.08f, 0.9f), new Vector3(0f, y, 0.05f), _metal);
        Box(b, "Tank", new Vector3(0.3f, 0.2f, 0.42f), new Vector3(0f, y + 0.2f, 0.18f), _paint);
        Box(b, "Seat", new Vector3(0.24f, 0.08f, 0.7f), new Vector3(0f, y + 0.22f, -0.35f), _seat);
        Box(b, "SidePanels", new Vector3(0.3f, 0.18f, 0.35f), new Vector3(0f, y + 0.1f, -0.35f), _paint);
        Box(b, "Engine", new Vector3(0.26f, 0.3f, 0.32f), new Vector3(0f, y - 0.15f, 0.05f), _dark);
        Box(b, "FrontFender", new Vector3(0.14f, 0.03f, 0.5f), new Vector3(0f, y + 0.15f, HalfL - 0.1f), _paint);
        Box(b, "RearFender", new Vector3(0.16f, 0.03f, 0.55f), new Vector3(0f, y + 0.2f, -HalfL + 0.1f), _paint);
        Box(b, "NumberPlate", new Vector3(0.22f, 0.2f, 0.02f), new Vector3(0f, y + 0.35f, HalfL - 0.35f), _paint);
        Tube(b, new Vector3(0.1f, y - 0.15f, -0.1f), new Vector3(0.14f, y + 0.05f, -HalfL + 0.15f), 0.03f, _metal);
        foreach (float side in new[] { -1f, 1f })
            Box(b, "FootPeg", new Vector3(0.1f, 0.02f, 0.05f), new Vector3(side * 0.17f, y - 0.2f, -0.05f), _metal);
        if (snow) Box(b, "TrackTunnel", new Vector3(0.4f, 0.04f, 1.3f), new Vector3(0f, y + 0.05f, -0.5f), _paint);
    }

    void Hull(Transform s)
    {
        Box(s, "Hull", new Vector3(_spec.Width * 0.6f, 0.55f, _spec.Length * 0.92f), new Vector3(0f, 0.2f, 0f), _paint);
        Box(s, "Glacis", new Vector3(_spec.Width * 0.6f, 0.1f, 0.7f), new Vector3(0f, 0.35f, HalfL - 0.1f), _paint, new Vector3(-25f, 0f, 0f));
        Box(s, "Cab", new Vector3(_spec.Width * 0.5f, 0.55f, 1.5f), new Vector3(0f, 0.72f, -0.1f), _paint);
        Box(s, "Windshield", new Vector3(_spec.Width * 0.46f, 0.35f, 0.04f), new Vector3(0f, 0.78f, 0.66f), _glass, new Vector3(-20f, 0f, 0f));
        // The guards are centred on the spec's half track and not on the body width, so they stay
        // above the tracks when only the width changes.
        foreach (float side in new[] { -1f, 1f })
            Box(s, "TrackGuard", new Vector3(0.5f, 0.04f, _spec.Length), new Vector3(side * _spec.HalfTrack, 0.5f, 0f), _dark);
        Box(s, "EngineDeck", new Vector3(_spec.Width * 0.55f, 0.12f, 1.2f), new Vector3(0f, 0.52f, -HalfL + 0.8f), _dark);
    }

    void Carrier(Transform s)
    {
        // The cab reaches back to HalfL - 1.85 and the bed forward to -HalfL + 2.1, both from
        // fixed lengths. They stay apart only while the vehicle is longer than 3.95.
        Box(s, "Chassis", new Vector3(_spec.Width * 0.8f, 0.3f, _spec.Length * 0.95f), new Vector3(0f, 0.1f, 0f), _metal);
        Box(s, "Cab", new Vector3(_spec.Width * 0.9f, 0.9f, 1.5f), new Vector3(0f, 0.8f, HalfL - 1.1f), _paint);
        // The cab's front face is at HalfL - 0.35. The pane, 0.04 thick, spans HalfL - 0.36 to
        // HalfL - 0.32, so it stands 0.03 proud and is not hidden inside the cab.
        Box(s, "Windshield", new Vector3(_spec.Width * 0.8f, 0.4f, 0.04f), new Vector3(0f, 1f, HalfL - 0.34f), _glass);
        Box(s, "Hood", new Vector3(_spec.Width * 0.8f, 0.4f, 0.6f), new Vector3(0f, 0.45f, HalfL - 0.15f), _paint);
        Box(s, "Bed", new Vector3(_spec.Width * 0.95f, 0.45f, 2f), new Vector3(0f, 0.5f, -HalfL + 1.1f), _paint);
    }

    // ---------------------------------------------------------------- part groups and lamps

    public List<PartGroup> PartGroups()
    {
        // Each group lists alternatives for the same spot in the order they are passed. All of
        // them are created here and none is hidden, so choosing the one to show is left to whoever
        // uses the groups.
        var groups = new List<PartGroup>();
        void Group(string name, PartType type, params GameObject[] parts) =>
            groups.Add(new PartGroup { GroupName = name, partType = type, Paintable = true, Parts = parts.Select(p => (GameObject?)p).ToList() });
        // Two-wheelers get an empty list, not null, and so have no bumpers, cage or roof lights.
        if (_spec.TwoWheeler) return groups;

        float y = _spec.Kind == LightKind.UTV ? 0.15f : 0.12f;
        // The last choice is an empty node, which lets the group offer "no bumper" as an ordinary
        // part without a null entry. The rear group has no such choice.
        Group("Front bumper", PartType.FrontBumper,
            Bumper("FrontBumperStock", new Vector3(0f, y, HalfL + 0.05f), 0.7f),
            Bumper("FrontBumper1", new Vector3(0f, y, HalfL + 0.1f), 1f),
            Node(_root, "NoBumper", Vector3.Zero).GameObject);
        Group("Rear bumper", PartType.RearBumper,
            Bumper("RearBumperStock", new Vector3(0f, y, -HalfL - 0.05f), 0.7f),
            Bumper("RearBumper1", new Vector3(0f, y, -HalfL - 0.1f), 1f));
        if (_spec.Kind is LightKind.UTV or LightKind.TrackedWheels)
        {
            float top = _spec.Kind == LightKind.UTV ? 1.35f : 1.35f;
            var shortCage = Node(_root, "RoofCageShort", Vector3.Zero);
            var longCage = Node(_root, "RoofCageLong", Vector3.Zero);
            // Each pair gives a cage and the z of its rear posts' feet. The short cage ends at a
            // fixed -0.5, while the long one follows the body: with a length of 3 it is at -1.5 +
            // 0.3 = -1.2.
            foreach (var (cage, back) in new[] { (shortCage, -0.5f), (longCage, -HalfL + 0.3f) })
            {
                foreach (float side in new[] { -1f, 1f })
                {
                    // Posts lean inwards, from 0.85 of the half width at the foot to 0.8 at the
                    // top. The top rails below reuse the same end points, so the tubes meet only
                    // if these numbers change together.
                    Tube(cage, new Vector3(side * HalfW * 0.85f, 0.1f, 0.4f), new Vector3(side * HalfW * 0.8f, top, 0.1f), 0.03f, _metal);
                    Tube(cage, new Vector3(side * HalfW * 0.85f, 0.1f, back), new Vector3(side * HalfW * 0.8f, top, back + 0.1f), 0.03f, _metal);
                    Tube(cage, new Vector3(side * HalfW * 0.8f, top, 0.1f), new Vector3(side * HalfW * 0.8f, top, back + 0.1f), 0.03f, _metal);
                }
                Tube(cage, new Vector3(-HalfW * 0.8f, top, 0.1f), new Vector3(HalfW * 0.8f, top, 0.1f), 0.03f, _metal);
                // The roof runs from z = 0.1 back to the rear posts' feet: for the short cage it
                // is 0.6 long and centred at -0.2. The rear posts' tops are at back + 0.1, so it
                // overhangs them by 0.1. The length is positive only while back is below 0.1.
                Box(cage, "Roof", new Vector3(_spec.Width * 0.8f, 0.02f, 0.1f - back), new Vector3(0f, top + 0.02f, 0.5f * (0.1f + back)), _dark);
            }
            Group("Cage", PartType.Cage, shortCage.GameObject, longCage.GameObject);
            // An empty node that serves as the "no roof lights" choice.
            var off = Node(_root, "RoofLightsOff", Vector3.Zero);
            var bar = Node(_root, "RoofLights1", new Vector3(0f, top + 0.08f, 0.1f));
            Box(bar, "Bar", new Vector3(_spec.Width * 0.6f, 0.08f, 0.08f), Vector3.Zero, _dark);
            // Four lamps at x = -0.3, -0.1, 0.1 and 0.3. The spacing is fixed while the bar is 0.6
            // of the vehicle's width, so a vehicle narrower than 1 would have lamps past its ends.
            // Lights recognises these flares by the name "RoofLight".
            for (int i = 0; i < 4; i++) Flare(bar, "RoofLight", new Vector3(-0.3f + 0.2f * i, 0f, 0.05f), new Color(1f, 0.97f, 0.9f));
            Group("Roof lights", PartType.RoofLight, off.GameObject, bar.GameObject);
        }
        return groups;
    }

    GameObject Bumper(string name, Vector3 at, float weight)
    {
        // The node stays at the root's origin and the position goes into its pieces, so switching
        // this one object covers the bar and the guard.
        var p = Node(_root, name, Vector3.Zero);
        // Weight scales width and height: 0.7 gives 0.76 of the vehicle's width and a height of
        // 0.102, while 1 gives 0.85 and 0.12. From weight 1 up the bumper also gets the guard.
        Box(p, "Bar", new Vector3(_spec.Width * (0.55f + 0.3f * weight), 0.06f + 0.06f * weight, 0.08f), at, _metal);
        if (weight >= 1f) Box(p, "Guard", new Vector3(_spec.Width * 0.4f, 0.25f, 0.05f), at + new Vector3(0f, 0.15f, 0f), _metal);
        return p.GameObject;
    }

    public void Lights(LightsController lights)
    {
        var face = Node(_root, "Lights", Vector3.Zero);
        // Position of the right-hand lamp; the loop below mirrors it. An x of 0 marks a single
        // centred lamp.
        var head = _spec.Kind switch
        {
            LightKind.UTV => new Vector3(HalfW * 0.6f, 0.35f, HalfL - 0.05f),
            LightKind.DirtBike or LightKind.SnowBike => new Vector3(0f, 0.6f, HalfL - 0.33f),
            LightKind.Tracked or LightKind.TrackedWheels => new Vector3(HalfW * 0.55f, 0.6f, HalfL),
            _ => new Vector3(0.18f, 0.42f, HalfL - 0.12f),
        };
        var tail = new Vector3(head.X, 0.4f, -HalfL);
        // A centred lamp is made once, since mirroring x = 0 would stack two lamps and two flares
        // on the same spot. The tail lamps reuse the head lamps' x, so their number matches.
        var sides = head.X == 0f ? new[] { 1f } : new[] { -1f, 1f };
        foreach (float side in sides)
        {
            var h = new Vector3(side * head.X, head.Y, head.Z);
            Box(face, "HeadLamp", new Vector3(0.1f, 0.07f, 0.03f), h, _glass);
            // The flare sits 0.02 ahead of the lamp's centre, just outside the 0.03 thick glass,
            // whose front face is at 0.015.
            lights.HeadLights.Add(Flare(face, "HeadLight", h + new Vector3(0f, 0f, 0.02f), new Color(1f, 0.97f, 0.88f)));
            var t = new Vector3(side * tail.X, tail.Y, tail.Z);
            lights.BrakeLights.Add(Flare(face, "BrakeLight", t, new Color(1f, 0.1f, 0.05f)));
        }
        // PartGroups keeps no reference to its roof flares, so they are searched for under the
        // whole root. The name test leaves out the head and brake flares just added. If PartGroups
        // has not run, no roof light is registered.
        foreach (var flare in _root.GetComponentsInChildren<LensFlare>(true))
            if (flare.GameObject.Name == "RoofLight") lights.RoofLights.Add(flare);
        lights.minSize = 0.04f;
    }

    static LensFlare Flare(Transform parent, string name, Vector3 local, Color c)
    {
        var flare = Node(parent, name, local).GameObject.AddComponent<LensFlare>();
        flare.Color = c;
        // Flares start dark; the code that holds them must raise the brightness to light them.
        flare.Brightness = 0f;
        flare.Scale = 0.4f;
        return flare;
    }

    // ---------------------------------------------------------------- rider

    /// <summary>
    /// The rider or driver: hips, a torso and head on the shoulders holder, two-bone arms reaching for the
    /// grips or the wheel and two-bone legs for the pegs or the floor, a kinematic pelvis body for the ragdoll,
    /// and the separate hands shown in first person.
    /// </summary>
    public IKDriverController Rider(LightVehicle v)
    {
        // These two flags split riders into three postures: on a bike, seated inside a cab, or,
        // with neither set, astride a quad. They decide the torso's lean, the helmet, the foot
        // positions and the driver mode.
        bool bike = _spec.TwoWheeler;
        bool seated = _spec.Kind is LightKind.UTV or LightKind.Tracked or LightKind.TrackedWheels;
        // Nodes are searched and added under the vehicle's root, while Shell built under this
        // kit's root. The steering lookups below work only when both are the same transform.
        var parent = bike ? (v.Root.Transform.Find("BikeBody") ?? v.Root.Transform) : v.Root.Transform;
        // Hip position in the parent's space; the foot targets are offsets from it, so moving a
        // seat moves the feet too.
        var seat = _spec.Kind switch
        {
            LightKind.UTV => new Vector3(-0.3f, 0.3f, -0.15f),
            LightKind.Tracked => new Vector3(-0.3f, 0.75f, 0.1f),
            LightKind.TrackedWheels => new Vector3(-0.4f, 0.75f, HalfL - 1.2f),
            LightKind.DirtBike or LightKind.SnowBike => new Vector3(0f, 0.55f, -0.12f),
            _ => new Vector3(0f, 0.55f, -0.2f),
        };
        var figureObject = Node(parent, "Rider", seat);
        var figure = figureObject.GameObject.AddComponent<DriverFigure>();
        figureObject.GameObject.AddComponent<DriverRagdoll>();
        var hips = Node(figureObject, "Hips", Vector3.Zero);
        Box(hips, "Pelvis", new Vector3(0.32f, 0.16f, 0.26f), Vector3.Zero, _suit);
        var pelvis = hips.GameObject.AddComponent<Rigidbody>();
        pelvis.Mass = 30f;
        // Kinematic, so forces and gravity do not pull the pelvis off the seat while it rides.
        pelvis.IsKinematic = true;
        hips.GameObject.AddComponent<SphereCollider>().Radius = 0.16f;
        // Sits at the hips' origin and carries torso, head and arms but not the legs. Moving it
        // shifts the upper body while the thighs stay on the hips.
        var shoulders = Node(hips, "Shoulders", Vector3.Zero);
        var torso = Node(shoulders, "Torso", Vector3.Zero);
        // 25 degrees of forward lean for riders astride, 5 for those seated in a cab.
        torso.LocalRotation = Quat.Euler(bike || !seated ? 25f : 5f, 0f, 0f);
        Box(torso, "Chest", new Vector3(0.36f, 0.48f, 0.22f), new Vector3(0f, 0.3f, 0f), _suit);
        Sphere(torso, "Head", 0.11f, new Vector3(0f, 0.68f, 0f), _skin);
        // The helmet encloses the head: the centres are 0.02 apart, and 0.02 + 0.11 is less than
        // 0.14.
        if (!seated) Sphere(torso, "Helmet", 0.14f, new Vector3(0f, 0.7f, 0f), _helmet);

        // Grips and pegs: on the bike's fork or the quad's bars, the steering wheel's rim, or the floor.
        var steer = v.Root.Transform.Find("BodyShell/SteeringWheel");
        // The fork is not made in this class, so it must already be on the vehicle. The search
        // covers all depths because fork and post are not direct children of the root.
        var fork = FindDeep(v.Root.Transform, "Fork");
        var post = FindDeep(v.Root.Transform, "SteeringPost");
        var grips = new Transform[2];
        var feet = new Transform[2];
        for (int k = 0; k < 2; k++)
        {
            float side = k == 0 ? -1f : 1f;
            // The first steering part found wins: fork, then handlebar post, then steering wheel.
            // Grips are children of that part, so the hands follow it as it turns. Tracked kinds
            // get no post or wheel from Shell, so without a fork their hands rest at a fixed place
            // before the body.
            if (fork != null) grips[k] = Node(fork, "Grip", new Vector3(side * 0.28f, -0.05f, 0.22f));
            else if (post != null) grips[k] = Node(post, "Grip", new Vector3(side * 0.32f, 0.28f, -0.08f));
            else if (steer != null) grips[k] = Node(steer, "Grip", new Vector3(side * 0.16f, 0f, 0f));
            else grips[k] = Node(figureObject, "Grip", new Vector3(side * 0.2f, 0.35f, 0.4f));
            // Parented beside the rider and not under it, so the feet stay planted when the hips
            // move. In the side-by-side the left foot is at (-0.42, 0.05, 0.4): the seat (-0.3,
            // 0.3, -0.15) plus (-0.12, -0.25, 0.55).
            feet[k] = Node(parent, "FootTarget", seat + (seated ? new Vector3(side * 0.12f, -0.25f, 0.55f) : new Vector3(side * 0.2f, -0.5f, 0.2f)));
        }

        var limbs = new List<DriverLimb>();
        // Separate from the figure and directly under the vehicle's root, so these hands do not
        // depend on the figure's nodes.
        var handsObject = Node(v.Root.Transform, "Hands", Vector3.Zero);
        handsObject.GameObject.AddComponent<DriverHands>();
        for (int k = 0; k < 2; k++)
        {
            float side = k == 0 ? -1f : 1f;
            // The shoulder node is what the rider's lean moves; its mount keeps it at the shoulder.
            var shoulder = Node(Node(torso, "ShoulderMount", new Vector3(side * 0.22f, 0.48f, 0f)), k == 0 ? "LeftShoulder" : "RightShoulder", Vector3.Zero);
            var armRoot = Node(shoulder, k == 0 ? "LeftUpperArm" : "RightUpperArm", Vector3.Zero);
            // Each pass adds an arm, then a leg, giving left arm, left leg, right arm, right leg.
            // Code below relies on that order. The elbow pole lies outward, low and behind the
            // torso.
            limbs.Add(Limb(armRoot, k == 0 ? "Left" : "Right", 0.34f, 0.33f, 0.045f, grips[k], Node(torso, "ElbowPole", new Vector3(side * 0.6f, 0.1f, -0.4f)), _suit, _skin));
            var legRoot = Node(hips, k == 0 ? "LeftThigh" : "RightThigh", new Vector3(side * 0.1f, -0.04f, 0.05f));
            // The knee pole is well ahead of and above the hips, so that the knees bend forwards.
            limbs.Add(Limb(legRoot, k == 0 ? "LeftLeg" : "RightLeg", 0.42f, 0.42f, 0.06f, feet[k], Node(hips, "KneePole", new Vector3(side * 0.3f, 0.3f, 1.2f)), _suit, _dark));
            var hand = Node(handsObject, "Hand", Vector3.Zero);
            // Set in world space because the hand and the grip have different parents. This is a
            // single placement, so the hand does not follow the grip by itself.
            hand.Position = grips[k].Position;
            Sphere(hand, "Glove", 0.045f, Vector3.Zero, _dark);
        }
        figure.Limbs = limbs.ToArray();

        // The driver component finds its figure, hands and ragdoll when it wakes, so it comes last.
        var ik = v.Root.AddComponent<IKDriverController>();
        ik.driverMode = bike ? IKDriverController.DriverMode.Bike : seated ? IKDriverController.DriverMode.Truck : IKDriverController.DriverMode.ATV;
        // A hit that stops the vehicle from about 4 m/s at once throws an exposed rider off.
        ik.KnockOutForce = 4f * _spec.Mass;

        ik.DriverShouldersHolder = shoulders;
        ik.DriverBody = hips;
        // The limb's upper bone is the arm root, and its parent is the shoulder node made above.
        // Index 0 is the left arm and 2 the right arm, so adding or reordering limbs in the loop
        // would hand over the wrong nodes.
        ik.LeftShoulder = limbs[0].Upper!.Parent;
        ik.RightShoulder = limbs[2].Upper!.Parent;
        ik.DriverLookTarget = Node(figureObject, "LookTarget", new Vector3(0f, 0.7f, 3f));
        ik.MaxShoulderLateralOffset = 0.05f;
        ik.MaxShoulderLongitudinalOffset = 0.06f;
        ik.MaxShoulderVerticalOffset = 0.04f;
        ik.HipsMaxOffset = bike ? 0.05f : 0.08f;
        // Only bikes get leg targets to switch between; for other kinds these fields are left
        // untouched.
        if (bike)
        {
            ik.LeftLegEffector = feet[0];
            ik.RightLegEffector = feet[1];
            // The ride target copies the foot's resting place and the turn target lies 0.15
            // outward, 0.05 up and 0.1 forward. All share the feet's parent, so local positions
            // can be compared directly.
            ik.LeftLeg_RideTarget = Node(parent, "LeftLegRide", feet[0].LocalPosition);
            ik.LeftLeg_TurnTarget = Node(parent, "LeftLegTurn", feet[0].LocalPosition + new Vector3(-0.15f, 0.05f, 0.1f));
            ik.RightLeg_RideTarget = Node(parent, "RightLegRide", feet[1].LocalPosition);
            ik.RightLeg_TurnTarget = Node(parent, "RightLegTurn", feet[1].LocalPosition + new Vector3(0.15f, 0.05f, 0.1f));
            // Only the right leg has a standing target. From the right peg at (0.2, 0.05, 0.08) it
            // comes to (0.45, -0.35, 0.18), out to the side and well below the peg.
            ik.RightLeg_StandTarget = Node(parent, "RightLegStand", feet[1].LocalPosition + new Vector3(0.25f, -0.4f, 0.1f));
        }
        return ik;
    }

    static DriverLimb Limb(Transform root, string name, float upperLength, float lowerLength, float radius, Transform target, Transform pole, Material cloth, Material end)
    {
        // Bones run along local +Z: the lower bone starts at the upper one's length and the tip at
        // the lower one's. The segment meshes use the same lengths, so joints and meshes stay
        // matched.
        var lower = Node(root, name + "Lower", new Vector3(0f, 0f, upperLength));
        var tip = Node(lower, name + "End", new Vector3(0f, 0f, lowerLength));
        // The cylinder mesh stands along Y and is centred on its origin. It is turned 90 degrees
        // about X to lie along the bone and moved half its length so that it starts at the joint.
        WheelContent.Part(root, "Segment", MeshBuilder.Cylinder(radius, upperLength, 8), cloth, new Vector3(0f, 0f, 0.5f * upperLength), new Vector3(90f, 0f, 0f));
        WheelContent.Part(lower, "Segment", MeshBuilder.Cylinder(radius * 0.85f, lowerLength, 8), cloth, new Vector3(0f, 0f, 0.5f * lowerLength), new Vector3(90f, 0f, 0f));
        Sphere(tip, "End", radius * 1.1f, Vector3.Zero, end);
        var limb = new DriverLimb { Upper = root, Lower = lower, End = tip, Target = target, Pole = pole };
        // Poses the limb at once, so it does not start stretched straight along Z. Target and pole
        // must already be in place, which is why Rider creates the grips and feet in an earlier
        // loop.
        limb.Solve();
        return limb;
    }

    static Transform? FindDeep(Transform t, string name)
    {
        // Depth first, starting with the node itself. With duplicate names the first in child
        // order is returned, and null means there is no match.
        if (t.GameObject.Name == name) return t;
        foreach (Transform c in t)
        {
            var f = FindDeep(c, name);
            if (f != null) return f;
        }
        return null;
    }

    // ---------------------------------------------------------------- pieces

    static Transform Node(Transform parent, string name, Vector3 local)
    {
        var t = new GameObject(name).Transform;
        // Passing false keeps the new node's local values and not its world pose, so it takes on
        // the parent's rotation and the offset below is in the parent's space.
        t.SetParent(parent, false);
        t.LocalPosition = local;
        return t;
    }

    static void Box(Transform parent, string name, Vector3 size, Vector3 local, Material m, Vector3 euler = default) =>
        WheelContent.Part(parent, name, MeshBuilder.Box(size), m, local, euler);

    static Transform Sphere(Transform parent, string name, float radius, Vector3 local, Material m) =>
        WheelContent.Part(parent, name, MeshBuilder.Sphere(radius, 12, 8), m, local, Vector3.Zero);

    static void Tube(Transform parent, Vector3 a, Vector3 b, float radius, Material m)
    {
        var d = b - a;
        float len = d.Length();
        // A tube with nearly equal ends has no usable direction, and dividing by its length below
        // would give invalid numbers, so nothing is built.
        if (len < 1e-4f) return;
        var t = WheelContent.Part(parent, "Tube", MeshBuilder.Cylinder(radius, len, 8), m, 0.5f * (a + b), Vector3.Zero);
        // Turns the cylinder's Y axis onto the line from a to b. With its centre at the midpoint,
        // the ends land on both points. The quad's steering post, for example, runs along (0,
        // 0.28, -0.08) and is about 0.29 long.
        t.LocalRotation = Quat.FromToRotation(Vec3.Up, d / len);
    }
}
