/*
 * Builds the drawn body of one truck as a tree of simple meshes under the vehicle's root, and
 * hands the body, lights and driver components the objects they work on. The constructor makes the
 * shared materials and turns the spec into a few layout lengths; the public methods then place
 * boxes, prisms, cylinders and tubes from those lengths through the small helpers at the end.
 * TruckBuilder calls them in the order shell, part groups, engines, points, lights, driver.
 * PartGroups must run before Lights, which searches the root for lamp flares by object name. The
 * optional parts are built side by side, and TruckBuilder afterwards has the body install one
 * option per group.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The pieces of one vehicle body, laid out from its spec in the vehicle's space (x right, y up, z forward; the
/// physics box is centred on the origin). Painted panels carry the side projection for wraps.
/// </summary>
sealed class TruckKit
{
    readonly TruckSpec _spec;
    /// <summary>
    /// Part, engine and shell nodes hang at zero offset under this root, so positions given inside
    /// them are vehicle-space positions. The side projection of painted pieces relies on that.
    /// </summary>
    readonly Transform _root;
    readonly Material _paint, _trim, _chrome, _glass, _frame, _lamp, _tail, _amber, _rubber, _seat, _skin, _shirt;

    // Layout, in metres in the vehicle's space.
    readonly float _l, _w, _zF, _zR, _y0, _cabFront, _cabRear, _roof, _belt, _bedFloor;

    /// <summary>
    /// Creates materials and numbers only; no scene object exists until one of the public methods
    /// runs. The order of the assignments matters, since later lengths are computed from earlier
    /// ones.
    /// </summary>
    public TruckKit(TruckSpec spec, Transform root)
    {
        _spec = spec;
        _root = root;
        // The one paint instance of this body. Projected recognises painted pieces by reference to
        // it, so a panel given another paint material would miss the side projection that wraps
        // need.
        _paint = BodyShaders.Paint("Body paint");
        _trim = BodyShaders.Fixed("Trim", new Color(0.08f, 0.08f, 0.09f), 0.25f);
        _chrome = BodyShaders.Fixed("Chrome", new Color(0.78f, 0.8f, 0.82f), 0.85f);
        _glass = BodyShaders.Fixed("Glass", new Color(0.12f, 0.16f, 0.2f), 0.9f, BodyShaders.DiffuseDirt);
        _frame = BodyShaders.Fixed("Frame", new Color(0.05f, 0.05f, 0.05f), 0.2f, BodyShaders.DiffuseDirtUv0);
        _lamp = Glow("Head lamp", new Color(1f, 0.97f, 0.85f));
        _tail = Glow("Tail lamp", new Color(0.85f, 0.05f, 0.03f));
        _amber = Glow("Signal lamp", new Color(1f, 0.55f, 0.05f));
        _rubber = BodyShaders.Fixed("Rubber", new Color(0.04f, 0.04f, 0.04f), 0.1f);
        _seat = WheelContent.Lit("Seat", new Color(0.15f, 0.12f, 0.1f), 0.1f);
        _skin = WheelContent.Lit("Skin", new Color(0.85f, 0.66f, 0.52f), 0.2f);
        _shirt = WheelContent.Lit("Shirt", new Color(0.2f, 0.3f, 0.55f), 0.1f);

        _l = spec.Length;
        // The shell is 5 % narrower than the physics box, which uses the full spec width: a width
        // of 2.0 gives 1.9, leaving 0.05 free on each side.
        _w = spec.Width * 0.95f;
        _zF = 0.5f * _l;
        _zR = -0.5f * _l;
        // Monster wheels stand higher: the whole body rises with them.
        _y0 = -0.05f + (spec.Style == TruckStyle.Monster ? 0.45f : 0f);
        // Hood and cab have fixed lengths per style, and the bed takes what is left of the
        // vehicle. With length 5 and the default style, the nose is at 2.5, the cab runs from 1.05
        // back to -0.40, and the bed from -0.45 to -2.45. A spec shorter than hood plus cab would
        // turn the bed's length negative.
        float hood = spec.Style switch
        {
            TruckStyle.Sport => 1.55f, TruckStyle.Vintage => 1.75f, TruckStyle.Crawler => 0.95f, TruckStyle.SixWheeler => 1.4f, _ => 1.45f,
        };
        float cab = spec.Style switch { TruckStyle.Sport => 2.0f, TruckStyle.Crawler => 1.5f, _ => 1.45f };
        _cabFront = _zF - hood;
        _cabRear = _cabFront - cab;
        _roof = _y0 + (spec.Style == TruckStyle.Sport ? 0.98f : spec.Style == TruckStyle.Vintage ? 1.12f : 1.05f);
        // The belt is the lower edge of the windows. For the default style the heights come to
        // belt 0.40, roof 1.00 and bed floor 0.00; a monster truck has the same values plus 0.45.
        _belt = _y0 + 0.45f;
        _bedFloor = _y0 + 0.05f;
    }

    /// <summary>
    /// A lamp material that also emits 60 % of its own colour, which the body shader adds after
    /// lighting, so the lens stays visible in the dark. The head lamp's (1, 0.97, 0.85) emits about
    /// (0.6, 0.58, 0.51).
    /// </summary>
    static Material Glow(string name, Color c)
    {
        var m = BodyShaders.Fixed(name, c, 0.8f);
        m.SetColor("_EmissionColor", c * 0.6f);
        return m;
    }

    // ---------------------------------------------------------------- shell

    /// <summary>The base body: frame, hood, cab with its glass, bed or tub, fenders, grille, lamps, mirrors.</summary>
    public GameObject Shell()
    {
        var shell = Node(_root, "Body", Vector3.Zero).GameObject;
        var t = shell.Transform;
        float halfW = 0.5f * _w;

        // Frame rails and cross members under everything.
        foreach (float x in new[] { -0.42f, 0.42f })
            Box(t, "FrameRail", new Vector3(0.1f, 0.16f, _l - 0.3f), new Vector3(x, _y0 - 0.22f, 0f), _frame);
        Box(t, "CrossMember", new Vector3(0.95f, 0.1f, 0.12f), new Vector3(0f, _y0 - 0.22f, _zF - 0.35f), _frame);
        Box(t, "CrossMember", new Vector3(0.95f, 0.1f, 0.12f), new Vector3(0f, _y0 - 0.22f, _zR + 0.3f), _frame);

        // Lights repeats this height and the hood width below to put its flares on the lamps.
        // Change both places together, or the glows drift off the lenses.
        float hoodTop = _y0 + (_spec.Style == TruckStyle.Vintage ? 0.5f : 0.42f);
        // The vintage hood is narrower than the body, so its head lamps stand out on the fenders,
        // placed by the body width instead of the hood width.
        float hoodW = _spec.Style == TruckStyle.Vintage ? _w * 0.68f : _w;
        // Profile points are (z, y) pairs in vehicle space: up the nose, over a bevel 0.25 long
        // and 0.12 high, back with a slight rise to the cab, and down.
        PaintPrism(t, "Hood", hoodW,
        [
            new(_zF, _y0), new(_zF, hoodTop - 0.12f), new(_zF - 0.25f, hoodTop), new(_cabFront, hoodTop + 0.04f), new(_cabFront, _y0),
        ]);
        Cab(t);

        // Sport, monster, six-wheeler and standard bodies share the default bed. The vintage bed
        // stops 0.2 further forward and has walls 0.1 lower.
        switch (_spec.Style)
        {
            case TruckStyle.Crawler:
                Tub(t);
                break;
            case TruckStyle.Vintage:
                VintageFenders(t);
                Bed(t, _cabRear - 0.05f, _zR + 0.25f, 0.3f);
                break;
            default:
                Bed(t, _cabRear - 0.05f, _zR + 0.05f, 0.4f);
                break;
        }

        // Vintage bodies already got their own painted fenders from VintageFenders; adding the
        // flared arches would put two fenders on one wheel.
        if (_spec.Style != TruckStyle.Vintage)
        {
            // Flared arches over every axle, darker than the paint.
            foreach (float z in AxleZs())
                foreach (float side in new[] { -1f, 1f })
                    Prism(t, "Fender", 0.14f, new Vector3(side * (halfW + 0.04f), 0f, 0f),
                    [
                        new(z + 0.62f, _y0 - 0.05f), new(z + 0.45f, _y0 + 0.2f), new(z - 0.45f, _y0 + 0.2f), new(z - 0.62f, _y0 - 0.05f),
                    ], _trim);
        }

        // Face: grille with bars, head lamps, signals; tail lamps.
        Box(t, "Grille", new Vector3(hoodW * 0.62f, hoodTop - _y0 - 0.14f, 0.05f), new Vector3(0f, 0.5f * (_y0 + hoodTop - 0.12f), _zF + 0.02f), _trim);
        // The bars sit at 0.10, 0.18 and 0.26 above _y0, inside even the lower grille, which spans
        // 0.01 to 0.29. Their front faces stand 0.02 ahead of the grille's, so they are not buried
        // in it.
        for (int i = 0; i < 3; i++)
            Box(t, "GrilleBar", new Vector3(hoodW * 0.6f, 0.025f, 0.03f), new Vector3(0f, _y0 + 0.1f + 0.08f * i, _zF + 0.05f), _chrome);
        // The lamp is 0.24 wide, so its outer edge ends 0.04 inside the hood's side.
        float lampX = 0.5f * hoodW - 0.16f;
        foreach (float side in new[] { -1f, 1f })
        {
            if (_spec.Style == TruckStyle.Vintage)
                Cylinder(t, "HeadLamp", 0.11f, 0.08f, new Vector3(side * (0.5f * _w - 0.05f), _y0 + 0.45f, _zF - 0.35f), new Vector3(90f, 0f, 0f), _lamp);
            else
                Box(t, "HeadLamp", new Vector3(0.24f, 0.12f, 0.04f), new Vector3(side * lampX, hoodTop - 0.2f, _zF + 0.03f), _lamp);
            // Lights places the front turn flares at this same x and height, 0.04 further forward.
            Box(t, "Signal", new Vector3(0.08f, 0.06f, 0.04f), new Vector3(side * (0.5f * hoodW - 0.03f), _y0 + 0.12f, _zF + 0.03f), _amber);
            // The brake flare in Lights uses this x and height, just behind the lens. Move the two
            // together.
            Box(t, "TailLamp", new Vector3(0.07f, 0.22f, 0.05f), new Vector3(side * (halfW - 0.05f), _bedFloor + 0.3f, _zR + 0.03f), _tail);
            Box(t, "Mirror", new Vector3(0.05f, 0.14f, 0.1f), new Vector3(side * (halfW + 0.09f), _belt + 0.1f, _cabFront - 0.15f), _trim);
            Box(t, "MirrorArm", new Vector3(0.1f, 0.03f, 0.03f), new Vector3(side * (halfW + 0.03f), _belt + 0.05f, _cabFront - 0.15f), _trim);
            Box(t, "DoorHandle", new Vector3(0.02f, 0.03f, 0.12f), new Vector3(side * (halfW + 0.005f), _belt - 0.08f, _cabFront - 0.6f), _chrome);
        }
        return shell;
    }

    /// <summary>
    /// Axle centres along z, front first, used to place the fenders. A six-wheeler has two rear
    /// axles 0.65 either side of the rear wheel base position: a half wheel base of 1.6 yields 1.6,
    /// -0.95 and -2.25, where the other styles yield 1.6 and -1.6.
    /// </summary>
    IEnumerable<float> AxleZs()
    {
        yield return _spec.HalfWheelBase;
        if (_spec.Style == TruckStyle.SixWheeler)
        {
            yield return -_spec.HalfWheelBase + 0.65f;
            yield return -_spec.HalfWheelBase - 0.65f;
        }
        else yield return -_spec.HalfWheelBase;
    }

    void Cab(Transform t)
    {
        // How far the windscreen leans back between belt and roof. The windshield protection in
        // PartGroups computes the same value again for its bars, so a change here is needed there
        // too.
        float rake = _spec.Style == TruckStyle.Vintage ? 0.25f : _spec.Style == TruckStyle.Sport ? 0.6f : 0.5f;
        float bottom = _y0 - 0.25f;
        // The profile goes straight up to the belt, back along the raked windscreen to the roof,
        // and has a small bevel at the rear roof edge.
        PaintPrism(t, "Cab", _w,
        [
            new(_cabFront, bottom), new(_cabFront, _belt), new(_cabFront - rake, _roof), new(_cabRear + 0.05f, _roof), new(_cabRear, _roof - 0.05f), new(_cabRear, bottom),
        ]);
        // The glass sits just outside the cab's windscreen, side and rear faces, below the roof.
        float lo = _belt + 0.04f, hi = _roof - 0.06f;
        // Distance the windscreen moves back per metre of height, used to keep the glass parallel
        // to it. Default style: 0.5 / 0.6 = 0.83, so the glass's lower edge at belt + 0.04 lies
        // 0.033 behind the windscreen's foot and its upper edge at roof - 0.06 lies 0.45 behind.
        // The added 0.012 then brings both out in front of the cab's face.
        float slope = rake / (_roof - _belt);
        float zLo = _cabFront - (lo - _belt) * slope + 0.012f, zHi = _cabFront - (hi - _belt) * slope + 0.012f;
        // One solid block of glass runs right through the cab. It is 0.02 wider than the cab, so
        // 0.01 shows on either side and nothing has to be cut out of the painted shape.
        Prism(t, "Windows", _w + 0.02f, Vector3.Zero,
        [
            new(zLo, lo), new(zHi, hi), new(_cabRear - 0.012f, hi), new(_cabRear - 0.012f, lo),
        ], _glass);
        // Pillars between the door glass and the rear glass.
        foreach (float side in new[] { -1f, 1f })
        {
            // The pillar reaches 0.027 beyond the cab's side, past the glass at 0.01, which is
            // what makes it visible from outside.
            Box(t, "Pillar", new Vector3(0.03f, hi - lo, 0.08f), new Vector3(side * (0.5f * _w + 0.012f), 0.5f * (lo + hi), 0.5f * (zHi + _cabRear)), _trim);
            // The sport cab is 2.0 long against about 1.5 for the others, so its side glass is
            // divided once more.
            if (_spec.Style == TruckStyle.Sport)
                Box(t, "Pillar", new Vector3(0.03f, hi - lo, 0.08f), new Vector3(side * (0.5f * _w + 0.012f), 0.5f * (lo + hi), _cabRear + 0.9f), _trim);
        }
        // Seats seen through the glass, and the wheel.
        foreach (float x in new[] { -0.4f, 0.4f })
            Box(t, "Seat", new Vector3(0.45f, 0.6f, 0.12f), new Vector3(x, _y0 + 0.25f, _cabRear + 0.35f), _seat);
        // The x of -0.4 is the left seat, the same value the driver figure sits at.
        Cylinder(t, "SteeringWheel", 0.17f, 0.03f, new Vector3(-0.4f, _belt + 0.02f, _cabFront - 0.5f), new Vector3(60f, 0f, 0f), _trim);
    }

    /// <summary>
    /// The front and rear arguments are z positions with front the larger one; their difference
    /// becomes the length of the meshes.
    /// </summary>
    void Bed(Transform t, float front, float rear, float wall)
    {
        float halfW = 0.5f * _w;
        float len = front - rear;
        float mid = 0.5f * (front + rear);
        // The floor is 0.1 narrower than the body, so its edges end inside the side walls instead
        // of coming through them.
        PaintBox(t, "BedFloor", new Vector3(_w - 0.1f, 0.06f, len), new Vector3(0f, _bedFloor, mid));
        // The walls reach from 0.25 below the floor to the given wall height above it. With a wall
        // of 0.4 the box is 0.65 high and its centre 0.075 above the floor, so the ends come out
        // at -0.25 and +0.4. The front wall and tailgate use the same sum.
        foreach (float side in new[] { -1f, 1f })
            PaintBox(t, "BedSide", new Vector3(0.06f, wall + 0.25f, len), new Vector3(side * (halfW - 0.03f), _bedFloor + 0.5f * (wall - 0.25f), mid));
        PaintBox(t, "BedFront", new Vector3(_w, wall + 0.25f, 0.06f), new Vector3(0f, _bedFloor + 0.5f * (wall - 0.25f), front - 0.03f));
        PaintBox(t, "Tailgate", new Vector3(_w, wall + 0.25f, 0.06f), new Vector3(0f, _bedFloor + 0.5f * (wall - 0.25f), rear + 0.03f));
        Box(t, "BedRail", new Vector3(0.08f, 0.03f, len), new Vector3(-(halfW - 0.03f), _bedFloor + wall + 0.01f, mid), _trim);
        Box(t, "BedRail", new Vector3(0.08f, 0.03f, len), new Vector3(halfW - 0.03f, _bedFloor + wall + 0.01f, mid), _trim);
    }

    // The crawler's open rear: a short tub, a tube frame and a spare wheel.
    void Tub(Transform t)
    {
        // Unlike a bed, the tub starts right at the cab's rear face, with no gap.
        float front = _cabRear, rear = _zR + 0.15f;
        PaintPrism(t, "Tub", _w,
        [
            new(front, _y0 - 0.2f), new(front, _belt), new(rear + 0.2f, _belt), new(rear, _y0 + 0.1f), new(rear + 0.1f, _y0 - 0.2f),
        ]);
        foreach (float side in new[] { -1f, 1f })
        {
            // Runs from the tub's upper rear corner, the profile point at rear + 0.2, up to the
            // rear edge of the cab roof. It has to follow if either profile changes.
            Tube(t, new Vector3(side * (0.5f * _w - 0.05f), _belt, rear + 0.2f), new Vector3(side * (0.5f * _w - 0.05f), _roof, _cabRear + 0.05f), 0.035f, _trim);
        }
        // The quarter turn about x lays the wheel's axis along the vehicle, so the spare stands
        // upright across the tub.
        Cylinder(t, "SpareTire", _spec.WheelRadius * 0.8f, 0.25f, new Vector3(0f, _belt + 0.05f, rear + 0.25f), new Vector3(90f, 0f, 0f), _rubber);
    }

    void VintageFenders(Transform t)
    {
        // The fenders are 0.36 wide and centred 0.02 inside the body's side, so they stand out by
        // 0.16. Being painted, they carry the wrap, unlike the trim arches of the other styles.
        foreach (float z in AxleZs())
            foreach (float side in new[] { -1f, 1f })
                PaintPrism(t, "Fender", 0.36f,
                [
                    new(z + 0.7f, _y0 - 0.15f), new(z + 0.45f, _y0 + 0.28f), new(z + 0.1f, _y0 + 0.36f), new(z - 0.3f, _y0 + 0.3f), new(z - 0.7f, _y0 - 0.05f),
                ], new Vector3(side * (0.5f * _w - 0.02f), 0f, 0f));
        // The fenders end 0.7 from their axle, leaving a gap of twice the half wheel base less
        // 1.4. The step is 0.1 longer and so runs 0.05 under the fender at either end: a half
        // wheel base of 1.6 gives a gap of 1.8 and a step of 1.9.
        foreach (float side in new[] { -1f, 1f })
            Box(t, "RunningBoardStep", new Vector3(0.3f, 0.04f, 2f * _spec.HalfWheelBase - 1.3f), new Vector3(side * (0.5f * _w - 0.02f), _y0 - 0.12f, 0f), _trim);
    }

    // ---------------------------------------------------------------- part groups

    public List<PartGroup> PartGroups(out GameObject winch, out GameObject repairPack, out List<TriggerPartGroup> rules, out List<DynamicPositionPart> anchored)
    {
        // Positions in these lists are data. TruckBuilder installs spec.Installed[g] into group g,
        // so the order of the groups, which matches TruckBuilder.GroupNames, and the order of the
        // options within a group must stay as they are. A null first entry makes option 0 mean
        // that nothing is fitted.
        var groups = new List<PartGroup>();
        // Appends as it builds, so the order of the calls below is the order of the groups.
        PartGroup Group(string name, PartType type, bool paintable, params GameObject?[] parts)
        {
            var g = new PartGroup { GroupName = name, partType = type, Paintable = paintable, Parts = parts.ToList() };
            groups.Add(g);
            return g;
        }
        float halfW = 0.5f * _w;
        bool sport = _spec.SportParts;

        // Front bumpers, each with an anchor for the front lights.
        var fb = new List<GameObject?>();
        // One anchor per front bumper option. Each must be a direct child of its bumper's node,
        // because TruckBuilder finds the bumper in use by testing whether the anchor's parent is
        // active.
        var lightAnchors = new List<Transform?>();
        // The index picks the shape and the name is only a label: 0 is the slim chrome bar, 1 and
        // 2 are heavy bars with a hoop, and 2 adds a skid plate. "NoBumper" has to stay last,
        // since the winch rule at the end takes the last entry.
        string[] fbNames = sport ? ["FrontBumperStock", "FrontBumper5", "FrontBumper3", "NoBumper"] : ["FrontBumperStock", "FrontBumper1", "FrontBumper2", "NoBumper"];
        for (int i = 0; i < fbNames.Length; i++)
        {
            // "NoBumper" gets a node as well, though an empty one. That gives the option something
            // that can be shown, can hold a light anchor and can trigger the winch rule.
            var p = Part(fbNames[i]);
            if (fbNames[i] != "NoBumper")
            {
                bool heavy = i > 0;
                Box(p, "Bar", new Vector3(_w + (heavy ? 0.1f : 0f), heavy ? 0.26f : 0.16f, heavy ? 0.22f : 0.14f), new Vector3(0f, _y0 + 0.02f, _zF + 0.1f), heavy ? _trim : _chrome);
                if (heavy)
                {
                    foreach (float side in new[] { -1f, 1f })
                        Tube(p, new Vector3(side * 0.45f, _y0 + 0.14f, _zF + 0.18f), new Vector3(side * 0.3f, _y0 + 0.5f, _zF + 0.08f), 0.03f, _trim);
                    Tube(p, new Vector3(-0.3f, _y0 + 0.5f, _zF + 0.08f), new Vector3(0.3f, _y0 + 0.5f, _zF + 0.08f), 0.03f, _trim);
                }
                if (i == 2) Box(p, "Skid", new Vector3(0.9f, 0.04f, 0.5f), new Vector3(0f, _y0 - 0.15f, _zF - 0.1f), _trim);
            }
            // Without a bumper the lights go up to 0.45 above _y0, in front of the hood, instead
            // of 0.2 at the bumper.
            lightAnchors.Add(Node(p, "LightMount", new Vector3(0f, _y0 + (fbNames[i] == "NoBumper" ? 0.45f : 0.2f), _zF + 0.15f)));
            fb.Add(p.GameObject);
        }
        Group("Front bumper", PartType.FrontBumper, true, fb.ToArray());

        var rb = new List<GameObject?>();
        foreach (var name in new[] { "RearBumperStock", "RearBumper1", "RearBumper2", "RearBumper3" })
        {
            var p = Part(name);
            bool heavy = name != "RearBumperStock";
            Box(p, "Bar", new Vector3(_w + (heavy ? 0.1f : 0f), heavy ? 0.24f : 0.15f, heavy ? 0.2f : 0.12f), new Vector3(0f, _y0 + 0.02f, _zR - 0.08f), heavy ? _trim : _chrome);
            if (name == "RearBumper2") Box(p, "Step", new Vector3(0.4f, 0.05f, 0.2f), new Vector3(0f, _y0 - 0.06f, _zR - 0.2f), _chrome);
            rb.Add(p.GameObject);
        }
        Group("Rear bumper", PartType.RearBumper, true, rb.ToArray());

        // As with the bumpers, the shape follows the index, so the two name sets must stay
        // parallel.
        string[] boards = sport ? ["RunningBoardStock", "RunningBoard1_Single", "RunningBoard2", "RunningBoard3"] : ["RunningBoardStock", "Classic_1_Sidepanel_3_R", "RunningBoard2", "RunningBoard3"];
        var rbd = new List<GameObject?>();
        // The boards are 0.2 shorter than the cab: 1.25 for the default, 1.3 for the crawler, 1.8
        // for sport. The lower limit of 0.8 takes effect only for a cab shorter than 1.0.
        float boardLen = MathF.Max(0.8f, _cabFront - _cabRear - 0.2f);
        float boardZ = 0.5f * (_cabFront + _cabRear);
        for (int i = 0; i < boards.Length; i++)
        {
            var p = Part(boards[i]);
            foreach (float side in new[] { -1f, 1f })
            {
                if (i == 0) Box(p, "Step", new Vector3(0.18f, 0.04f, boardLen), new Vector3(side * (halfW + 0.06f), _y0 - 0.2f, boardZ), _trim);
                else if (i == 1) Box(p, "Panel", new Vector3(0.05f, 0.22f, boardLen + 0.3f), new Vector3(side * (halfW + 0.03f), _y0 - 0.18f, boardZ), _chrome);
                else
                {
                    Tube(p, new Vector3(side * (halfW + 0.1f), _y0 - 0.2f, boardZ + 0.5f * boardLen), new Vector3(side * (halfW + 0.1f), _y0 - 0.2f, boardZ - 0.5f * boardLen), i == 2 ? 0.04f : 0.05f, i == 2 ? _chrome : _trim);
                    if (i == 3) Box(p, "Plate", new Vector3(0.16f, 0.02f, boardLen), new Vector3(side * (halfW + 0.1f), _y0 - 0.16f, boardZ), _trim);
                }
            }
            rbd.Add(p.GameObject);
        }
        Group("Running board", PartType.RunningBoard, true, rbd.ToArray());

        // Roof lights: empty, two bars of lamps, a long bar, the police flasher.
        var rl = new List<GameObject?> { null };
        // Counting starts at 1 because the null entry already holds position 0, so i equals the
        // option's index.
        for (int i = 1; i <= 4; i++)
        {
            string name = i switch { 1 => "RoofLights1", 2 => "RoofLights2", 3 => "LedLightsLong", _ => "PoliceFlasher" };
            var p = Part(name);
            float y = _roof + 0.06f, z = _cabFront - 0.55f;
            Box(p, "Bar", new Vector3(i == 3 ? _w - 0.1f : 1.1f, 0.05f, 0.08f), new Vector3(0f, y - 0.03f, z), _trim);
            if (i == 4)
            {
                Box(p, "Red", new Vector3(0.45f, 0.1f, 0.18f), new Vector3(-0.25f, y + 0.04f, z), Glow("Police red", new Color(0.9f, 0.05f, 0.05f)));
                Box(p, "Blue", new Vector3(0.45f, 0.1f, 0.18f), new Vector3(0.25f, y + 0.04f, z), Glow("Police blue", new Color(0.05f, 0.2f, 0.95f)));
                // Lights sorts flares into its lists by these object names, "PoliceLight" here and
                // "RoofLight" below. A renamed flare would no longer reach the controller.
                Flare(p, "PoliceLight", new Vector3(-0.25f, y + 0.05f, z), new Color(1f, 0.1f, 0.1f));
                Flare(p, "PoliceLight", new Vector3(0.25f, y + 0.05f, z), new Color(0.2f, 0.3f, 1f));
            }
            else
            {
                // Options 1 and 2 have two and four separate lamps; option 3 has a single lamp
                // across the roof.
                int lamps = i == 3 ? 1 : i * 2;
                for (int k = 0; k < lamps; k++)
                {
                    // Spreads the lamps evenly from -0.45 to 0.45: four of them land at -0.45,
                    // -0.15, 0.15 and 0.45. A single lamp needs its own case, because 0 / 0 would
                    // make its position NaN.
                    float x = lamps == 1 ? 0f : -0.45f + 0.9f * k / (lamps - 1);
                    var size = i == 3 ? new Vector3(_w - 0.2f, 0.06f, 0.06f) : new Vector3(0.14f, 0.14f, 0.08f);
                    Box(p, "Lamp", size, new Vector3(x, y + 0.05f, z + 0.02f), _lamp);
                    Flare(p, "RoofLight", new Vector3(x, y + 0.05f, z + 0.07f), new Color(1f, 0.98f, 0.9f));
                }
            }
            rl.Add(p.GameObject);
        }
        Group("Roof lights", PartType.RoofLight, false, rl.ToArray());

        // Cages: none, the roof rack holder, short and long roof cages, a bed cage.
        var cages = new List<GameObject?> { null };
        foreach (var name in new[] { "CageHolder", "RoofCageShort", "RoofCageLong", "BedCage" })
        {
            var p = Part(name);
            float y = _roof + 0.04f;
            // The front end is the larger z. Roof cages begin above the cab, the bed cage just
            // behind it, and the long roof cage reaches 0.8 past the cab's rear.
            float front = name == "BedCage" ? _cabRear - 0.1f : _cabFront - 0.45f - 0.012f;
            float rear = name switch { "RoofCageLong" => _cabRear - 0.8f, "BedCage" => _zR + 0.3f, _ => _cabRear + 0.1f };
            if (name == "BedCage") y = _roof - 0.15f;
            foreach (float side in new[] { -1f, 1f })
            {
                Tube(p, new Vector3(side * (halfW - 0.1f), y, front), new Vector3(side * (halfW - 0.1f), y, rear), 0.025f, _trim);
                // The rear legs go down to 0.4 above the bed floor, the top of a default bed's
                // wall. The holder is only a roof rack and has none.
                if (name != "CageHolder")
                {
                    Tube(p, new Vector3(side * (halfW - 0.1f), y, rear), new Vector3(side * (halfW - 0.05f), _bedFloor + 0.4f, rear), 0.025f, _trim);
                }
            }
            // Three cross tubes, at the front, middle and rear. The division by 2f keeps the
            // fraction: k = 1 gives one half.
            for (int k = 0; k < 3; k++)
            {
                float z = front + (rear - front) * k / 2f;
                Tube(p, new Vector3(-(halfW - 0.1f), y, z), new Vector3(halfW - 0.1f, y, z), 0.022f, _trim);
            }
            cages.Add(p.GameObject);
        }
        Group("Cage", PartType.Cage, true, cages.ToArray());

        var spoilers = new List<GameObject?> { null };
        // The names count from 0 but the options from 1, because of the null entry: "Spoiler0" is
        // option 1. Spoilers 0 and 1 stand on the cab roof, the second one higher, and spoiler 2
        // stands over the tailgate.
        for (int i = 0; i < 3; i++)
        {
            var p = Part("Spoiler" + i.ToString(CultureInfo.InvariantCulture));
            float z = i == 2 ? _zR + 0.1f : _cabRear + 0.05f;
            float y = i == 2 ? _bedFloor + 0.75f : _roof + 0.05f;
            // Made of the body paint, so the wing takes the vehicle's colour and wraps, while its
            // stands stay trim.
            Box(p, "Wing", new Vector3(_w - 0.2f, 0.03f, 0.3f), new Vector3(0f, y + (i == 1 ? 0.12f : 0.06f), z - 0.1f), _paint);
            foreach (float side in new[] { -0.5f, 0.5f })
                Box(p, "Stand", new Vector3(0.04f, i == 1 ? 0.16f : 0.1f, 0.12f), new Vector3(side, y, z - 0.05f), _trim);
            spoilers.Add(p.GameObject);
        }
        Group("Spoiler", PartType.Other, true, spoilers.ToArray());

        var horns = new List<GameObject?> { null };
        foreach (var name in new[] { "DevilHorns", "BullHorns" })
        {
            var p = Part(name);
            float spread = name == "BullHorns" ? 0.45f : 0.25f;
            foreach (float side in new[] { -1f, 1f })
                Tube(p, new Vector3(side * 0.08f, _y0 + 0.45f, _zF - 0.2f), new Vector3(side * spread, _y0 + (name == "BullHorns" ? 0.55f : 0.7f), _zF - 0.3f), 0.03f, _chrome);
            horns.Add(p.GameObject);
        }
        Group("Horns", PartType.Horn, false, horns.ToArray());

        // There is no null entry here: option 0 is the plain tail pipe, so some exhaust is fitted
        // by default.
        var exhausts = new List<GameObject?>();
        foreach (var name in new[] { "ExhaustPipe0", "ExhaustPipeHood", "ExhaustPipe1", "BedExhaustPipe" })
        {
            var p = Part(name);
            switch (name)
            {
                case "ExhaustPipe0":
                    Tube(p, new Vector3(0.6f, _y0 - 0.3f, _zR + 0.5f), new Vector3(0.6f, _y0 - 0.3f, _zR - 0.05f), 0.04f, _chrome);
                    break;
                case "ExhaustPipeHood":
                    Tube(p, new Vector3(0.5f, _y0 + 0.4f, _zF - 0.9f), new Vector3(0.5f, _y0 + 0.75f, _zF - 0.9f), 0.05f, _chrome);
                    break;
                case "ExhaustPipe1":
                    foreach (float side in new[] { -1f, 1f })
                        Tube(p, new Vector3(side * (halfW - 0.15f), _bedFloor, _cabRear - 0.12f), new Vector3(side * (halfW - 0.15f), _roof + 0.35f, _cabRear - 0.12f), 0.06f, _chrome);
                    break;
                default:
                    Tube(p, new Vector3(0f, _bedFloor, _zR + 0.4f), new Vector3(0f, _bedFloor + 0.9f, _zR + 0.4f), 0.07f, _chrome);
                    break;
            }
            exhausts.Add(p.GameObject);
        }
        Group("Exhaust pipe", PartType.Other, true, exhausts.ToArray());

        var guard = Part("WindshieldProtection");
        {
            // Must equal the rake in Cab, so that the bars run parallel to the windscreen, 0.05 in
            // front of it.
            float rake = _spec.Style == TruckStyle.Vintage ? 0.25f : _spec.Style == TruckStyle.Sport ? 0.6f : 0.5f;
            for (int k = 0; k < 5; k++)
            {
                float x = -0.6f + 0.3f * k;
                Tube(guard, new Vector3(x, _belt + 0.02f, _cabFront + 0.05f), new Vector3(x, _roof, _cabFront - rake + 0.05f), 0.015f, _trim);
            }
        }
        Group("Windshield protection", PartType.Other, false, null, guard.GameObject);

        // Front lights sit on whichever bumper is fitted (the anchor of the shown bumper).
        var fl = new List<GameObject?> { null };
        foreach (var name in new[] { "FrontLights", "FrontLight" })
        {
            var p = Part(name);
            // The lamps sit around the origin of a holder of their own, because this holder is
            // what gets moved to the bumper's anchor. The part node above stays in place and only
            // carries the shown or hidden state.
            var holder = Node(p, "Lamps", Vector3.Zero);
            var xs = name == "FrontLights" ? new[] { -0.3f, 0.3f } : new[] { 0f };
            foreach (float x in xs)
            {
                Cylinder(holder, "Spot", 0.09f, 0.08f, new Vector3(x, 0f, 0f), new Vector3(90f, 0f, 0f), _lamp);
                // Shares its name with the flares on the body's own head lamps, so Lights adds
                // these spots to the same list.
                Flare(holder, "HeadLight", new Vector3(x, 0f, 0.06f), new Color(1f, 0.97f, 0.85f));
            }
            anchoredLamps.Add(holder);
            fl.Add(p.GameObject);
        }
        Group("Front light", PartType.Other, false, fl.ToArray());

        var jack = Part("Jack");
        Box(jack, "Jack", new Vector3(0.12f, 0.9f, 0.12f), new Vector3(-(halfW - 0.2f), _bedFloor + 0.45f, _cabRear - 0.25f), BodyShaders.Fixed("Jack red", new Color(0.7f, 0.08f, 0.05f), 0.4f));
        Group("Jack", PartType.Other, false, null, jack.GameObject);

        winch = Part("Winch").GameObject;
        // The drum is a child of the winch part so that the bumper rule can hide it without
        // touching the part's own active flag, which TruckBuilder reads to tell whether a winch is
        // installed.
        var drum = Node(winch.Transform, "Drum", Vector3.Zero);
        Cylinder(drum, "Drum", 0.08f, 0.45f, new Vector3(0f, _y0 + 0.06f, _zF + 0.16f), new Vector3(0f, 0f, 90f), _trim);
        Box(drum, "Fairlead", new Vector3(0.2f, 0.06f, 0.04f), new Vector3(0f, _y0 + 0.06f, _zF + 0.26f), _chrome);
        Group("Winch", PartType.Other, false, null, winch);

        // TruckBuilder reads this node's active flag after the default options are installed, so
        // it has to be the very object listed in the group.
        repairPack = Part("RepairPack").GameObject;
        Box(repairPack.Transform, "Toolbox", new Vector3(_w - 0.3f, 0.28f, 0.35f), new Vector3(0f, _bedFloor + 0.17f, _cabRear - 0.3f), BodyShaders.Fixed("Toolbox", new Color(0.6f, 0.6f, 0.62f), 0.7f));
        Group("Repair pack", PartType.Other, false, null, repairPack);

        // Without a bumper the winch drum has nothing to sit on.
        rules = new List<TriggerPartGroup> { new() { TriggerParts = [fb[^1]], PartsToToggle = [drum.GameObject] } };
        // Both lamp holders share the one list of anchors. ToList copies the holders now, so this
        // has to come after the front light options are built.
        anchored = anchoredLamps.Select(l => new DynamicPositionPart { part = l, Positions = lightAnchors }).ToList();
        return groups;
    }

    /// <summary>
    /// Lamp holders collected while PartGroups builds the front lights. Nothing empties the list,
    /// so PartGroups should run once per kit; a second run would also return the holders of the
    /// first.
    /// </summary>
    readonly List<Transform> anchoredLamps = new();

    // ---------------------------------------------------------------- engines, points, lights, driver

    public void Engines(out GameObject? stock, out GameObject? blower, out GameObject? turbo)
    {
        // The three engines occupy the same space under the hood, and the body's UpdateEngineModel
        // is told which type to use. They share this block material and differ only in what is
        // mounted on the block.
        var block = BodyShaders.Fixed("Engine block", new Color(0.3f, 0.32f, 0.35f), 0.5f);
        float z = _zF - 0.75f;
        GameObject Engine(string name)
        {
            var e = Node(_root, name, Vector3.Zero);
            Box(e, "Block", new Vector3(0.6f, 0.4f, 0.8f), new Vector3(0f, _y0 + 0.15f, z), block);
            return e.GameObject;
        }
        stock = Engine("StockEngine");
        // AirIntake repeats this position for the waterline, so moving the filter means changing
        // both.
        Cylinder(stock.Transform, "AirFilter", 0.16f, 0.08f, new Vector3(0f, _y0 + 0.38f, z), Vector3.Zero, _chrome);
        blower = Engine("BlowerEngine");
        Box(blower.Transform, "Blower", new Vector3(0.3f, 0.3f, 0.5f), new Vector3(0f, _y0 + 0.5f, z), _chrome);
        // At 0.7 above _y0 the scoop stands clear of the hood, whose highest point is 0.46, or
        // 0.54 on vintage bodies.
        Box(blower.Transform, "Scoop", new Vector3(0.35f, 0.12f, 0.3f), new Vector3(0f, _y0 + 0.7f, z + 0.05f), _trim);
        turbo = Engine("TurboEngine");
        Cylinder(turbo.Transform, "Turbo", 0.13f, 0.14f, new Vector3(0.38f, _y0 + 0.3f, z + 0.2f), new Vector3(0f, 0f, 90f), _chrome);
        Tube(turbo.Transform, new Vector3(0.38f, _y0 + 0.35f, z + 0.2f), new Vector3(0.38f, _y0 + 0.62f, z + 0.1f), 0.06f, _chrome);
    }

    /// <summary>The engine's air filter on top of the stock block: water above it reaches the engine.</summary>
    public Vector3 AirIntake => new(0f, _y0 + 0.38f, _zF - 0.75f);

    public void Points(BodyPartsSwitcher body)
    {
        body.FrontWinchPoint = Node(_root, "FrontWinchPoint", new Vector3(0f, _y0 + 0.06f, _zF + 0.3f));
        body.RearWinchPoint = Node(_root, "RearWinchPoint", new Vector3(0f, _y0 - 0.1f, _zR - 0.3f));
        // Set only for trucks that can tow a gooseneck; for others the body's field is left as it
        // was. The mount lies 0.1 ahead of the rear wheel base position: a half wheel base of 1.6
        // puts it at z = -1.5.
        if (_spec.Gooseneck) body.gooseneckMount = Node(_root, "GooseneckMount", new Vector3(0f, _bedFloor + 0.05f, -_spec.HalfWheelBase + 0.1f));
    }

    public void Lights(LightsController lights)
    {
        float halfW = 0.5f * _w;
        // These two values and the positions below repeat Shell's numbers, with z shifted so that
        // the flares float just outside the lenses.
        float hoodTop = _y0 + (_spec.Style == TruckStyle.Vintage ? 0.5f : 0.42f);
        float hoodW = _spec.Style == TruckStyle.Vintage ? _w * 0.68f : _w;
        var face = Node(_root, "Lights", Vector3.Zero);
        foreach (float side in new[] { -1f, 1f })
        {
            // The standard lens ends at _zF + 0.05 and its flare sits at _zF + 0.07; the vintage
            // lens ends at _zF - 0.31, with the flare at _zF - 0.3.
            var headPos = _spec.Style == TruckStyle.Vintage
                ? new Vector3(side * (halfW - 0.05f), _y0 + 0.45f, _zF - 0.3f)
                : new Vector3(side * (0.5f * hoodW - 0.16f), hoodTop - 0.2f, _zF + 0.07f);
            lights.HeadLights.Add(Flare(face, "HeadLight", headPos, new Color(1f, 0.97f, 0.88f)));
            lights.BrakeLights.Add(Flare(face, "BrakeLight", new Vector3(side * (halfW - 0.05f), _bedFloor + 0.3f, _zR - 0.02f), new Color(1f, 0.1f, 0.05f)));
        }
        lights.FLTurnLight = Flare(face, "FLTurnLight", new Vector3(-(0.5f * hoodW - 0.03f), _y0 + 0.12f, _zF + 0.07f), new Color(1f, 0.6f, 0.1f));
        lights.FRTurnLight = Flare(face, "FRTurnLight", new Vector3(0.5f * hoodW - 0.03f, _y0 + 0.12f, _zF + 0.07f), new Color(1f, 0.6f, 0.1f));
        // The rear turn flares sit 0.12 above the brake flares, just over the top of the tail
        // lamp. Left is negative x.
        lights.RLTurnLight = Flare(face, "RLTurnLight", new Vector3(-(halfW - 0.05f), _bedFloor + 0.42f, _zR - 0.02f), new Color(1f, 0.6f, 0.1f));
        lights.RRTurnLight = Flare(face, "RRTurnLight", new Vector3(halfW - 0.05f, _bedFloor + 0.42f, _zR - 0.02f), new Color(1f, 0.6f, 0.1f));
        // Collects the flares that PartGroups made on the optional parts. The body's own head
        // lamps turn up in this search too, so the Contains test keeps them from being listed
        // twice; brake and turn flares have other names and fall through.
        foreach (var flare in _root.GetComponentsInChildren<LensFlare>(true))
        {
            if (flare.GameObject.Name == "RoofLight") lights.RoofLights.Add(flare);
            else if (flare.GameObject.Name == "PoliceLight") lights.PoliceLights.Add(flare);
            else if (flare.GameObject.Name == "HeadLight" && !lights.HeadLights.Contains(flare)) lights.HeadLights.Add(flare);
        }
        lights.minSize = 0.05f;
    }

    /// <summary>The driver in the left seat: a torso and head that lean with the vehicle, arms to the wheel, and the hands.</summary>
    public void Driver(IKDriverController ik)
    {
        // Seat position in vehicle space, 0.2 ahead of the seat back. Positions under the driver
        // node are relative to it.
        var seat = new Vector3(-0.4f, _y0 + 0.2f, _cabRear + 0.55f);
        var driver = Node(_root, "Driver", seat);
        driver.GameObject.AddComponent<DriverFigure>();
        Box(driver, "Hips", new Vector3(0.36f, 0.16f, 0.4f), new Vector3(0f, 0f, 0.1f), WheelContent.Lit("Trousers", new Color(0.15f, 0.15f, 0.2f), 0.1f));
        // Torso, head and arms hang under this node and the hips do not, so the upper body can
        // lean while the driver stays seated.
        var shoulders = Node(driver, "Shoulders", Vector3.Zero);
        Box(shoulders, "Torso", new Vector3(0.38f, 0.5f, 0.22f), new Vector3(0f, 0.33f, -0.02f), _shirt);
        Sphere(shoulders, "Head", 0.12f, new Vector3(0f, 0.72f, 0f), _skin);
        Sphere(shoulders, "Cap", 0.125f, new Vector3(0f, 0.76f, -0.01f), _shirt);
        // The arms end at (±0.13, 0.42, 0.42) from the seat. The hands below are centred 0.03
        // further forward with a radius of 0.05, so they cover the ends.
        foreach (float side in new[] { -1f, 1f })
            Tube(shoulders, new Vector3(side * 0.19f, 0.5f, 0f), new Vector3(side * 0.13f, 0.42f, 0.42f), 0.045f, _shirt);
        var look = Node(driver, "LookTarget", new Vector3(0f, 0.7f, 3f));
        // Parented to the root, not to the driver, so the hands do not follow when the shoulders
        // or the body lean.
        var hands = Node(_root, "Hands", seat + new Vector3(0f, 0.42f, 0.45f));
        hands.GameObject.AddComponent<DriverHands>();
        foreach (float side in new[] { -1f, 1f }) Sphere(hands, "Hand", 0.05f, new Vector3(side * 0.13f, 0f, 0f), _skin);
        ik.DriverShouldersHolder = shoulders;
        ik.DriverBody = driver;
        ik.DriverLookTarget = look;
        ik.MaxShoulderLateralOffset = 0.06f;
        ik.MaxShoulderLongitudinalOffset = 0.05f;
        ik.MaxShoulderVerticalOffset = 0.03f;
    }

    // ---------------------------------------------------------------- pieces

    Transform Part(string name) => Node(_root, name, Vector3.Zero);

    /// <summary>
    /// The position is set after parenting and is therefore read in the parent's space. The node
    /// gets no rotation of its own.
    /// </summary>
    static Transform Node(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    Transform Piece(Transform parent, string name, Mesh mesh, Vector3 local, Vector3 euler, Material m) =>
        WheelContent.Part(parent, name, mesh, m, local, euler);

    /// <summary>
    /// The position is used twice: to place the piece, and as the offset for the side projection,
    /// since the mesh is built around its own centre. A painted box therefore needs a parent at the
    /// vehicle's origin, or its part of the wrap would be shifted.
    /// </summary>
    void Box(Transform parent, string name, Vector3 size, Vector3 local, Material m) =>
        Piece(parent, name, Projected(MeshBuilder.Box(size), local, m), local, Vector3.Zero, m);

    void PaintBox(Transform parent, string name, Vector3 size, Vector3 local) => Box(parent, name, size, local, _paint);

    /// <summary>
    /// The mesh stands along y and is centred on its origin. Turning it 90 degrees about x lays it
    /// along the vehicle, 90 about z across it. It skips Projected, so a painted cylinder would get
    /// no wrap coordinates.
    /// </summary>
    void Cylinder(Transform parent, string name, float radius, float length, Vector3 local, Vector3 euler, Material m) =>
        Piece(parent, name, MeshBuilder.Cylinder(radius, length, 16), local, euler, m);

    void Sphere(Transform parent, string name, float radius, Vector3 local, Material m) =>
        Piece(parent, name, MeshBuilder.Sphere(radius, 12, 8), local, Vector3.Zero, m);

    /// <summary>A round tube from <paramref name="a"/> to <paramref name="b"/> (in the parent's space).</summary>
    void Tube(Transform parent, Vector3 a, Vector3 b, float radius, Material m)
    {
        // Makes a cylinder as long as the distance, puts it at the midpoint and turns its y axis
        // onto the direction. From x = -0.3 to x = 0.3 that is a length of 0.6, a centre at 0 and
        // an axis along +x.
        var d = b - a;
        float len = d.Length();
        // Points that coincide draw nothing; dividing by a length of zero below would give an
        // invalid rotation.
        if (len < 1e-4f) return;
        var t = Piece(parent, "Tube", MeshBuilder.Cylinder(radius, len, 8), 0.5f * (a + b), Vector3.Zero, m);
        t.LocalRotation = Quat.FromToRotation(Vec3.Up, d / len);
    }

    /// <summary>
    /// The profile already holds vehicle-space z and y, so the offset usually needs only an x to
    /// move the piece to one side.
    /// </summary>
    void Prism(Transform parent, string name, float width, Vector3 offset, Vector2[] profile, Material m) =>
        Piece(parent, name, Projected(TruckMeshes.Prism(profile, width, name), offset, m), offset, Vector3.Zero, m);

    void PaintPrism(Transform parent, string name, float width, Vector2[] profile, Vector3 offset = default) =>
        Prism(parent, name, width, offset, profile, _paint);

    // Painted panels take wraps along the body's side.
    Mesh Projected(Mesh mesh, Vector3 offset, Material m) =>
        ReferenceEquals(m, _paint) ? TruckMeshes.SideProjected(mesh, offset, _l, _y0 - 0.3f, _roof - _y0 + 0.3f) : mesh;

    /// <summary>
    /// Brightness starts at 0, so a new flare does not glow until something raises it. The name
    /// matters, because Lights sorts flares by it.
    /// </summary>
    static LensFlare Flare(Transform parent, string name, Vector3 local, Color c)
    {
        var t = Node(parent, name, local);
        var flare = t.GameObject.AddComponent<LensFlare>();
        flare.Color = c;
        flare.Brightness = 0f;
        flare.Scale = 0.6f;
        return flare;
    }
}
