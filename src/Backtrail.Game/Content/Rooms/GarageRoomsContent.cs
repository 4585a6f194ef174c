/*
 * Builds two enclosed rooms from box meshes, far apart on either side of the origin, and hands
 * each back as a controller whose fields point at the parts it needs. Both builders follow the
 * same path: create and place the room object, let Shell add floor, walls, roof and lights, add
 * the equipment through Block, then fill in the controller. Positions are local to the room or to
 * a piece of equipment, apart from the strap ends, which are in world space. The top of the floor
 * lies at 0.2, and most heights are chosen from that level.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The garage's two side rooms, built in code: the dyno room (a rolling road with front and rear roller stands,
/// straps, a fan, a control desk and a screen on the wall) and the suspension test room (a treadmill of bumpy
/// ground in three patterns under a holding frame).
/// </summary>
public static class GarageRoomsContent
{
    /// <summary>
    /// The rooms are 14 wide, so this one covers x from 38 to 52 and the test room -52 to -38,
    /// leaving the space around the origin free.
    /// </summary>
    public static readonly Vector3 DynoRoomAt = new(45f, 0f, 0f);
    public static readonly Vector3 TestRoomAt = new(-45f, 0f, 0f);

    static Material Lit(string name, Color c, float gloss = 0.15f) => PropShapes.Lit(name, c, gloss);

    /// <summary>
    /// The position is the block's centre, local to the parent. The size goes into the mesh and the
    /// collider instead of the scale, so children or later moves are not distorted. Without collide
    /// the block is only visual.
    /// </summary>
    static GameObject Block(Transform parent, string name, Vector3 size, Vector3 at, Material mat, bool collide = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        if (collide) go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    static void Shell(Transform room, float w, float d, float h, Material floor, Material wall)
    {
        // Centred on zero and 0.4 thick, so the surface to stand on is at 0.2, not 0.
        Block(room, "Floor", new Vector3(w, 0.4f, d), Vector3.Zero, floor);
        // Walls are centred on the room's edge, so half their thickness reaches inside: a depth of
        // 16 puts the inner face at 7.8. Anything mounted on a wall must allow for that 0.2.
        Block(room, "Back wall", new Vector3(w, h, 0.4f), new Vector3(0f, h / 2f, d / 2f), wall);
        Block(room, "Front wall", new Vector3(w, h, 0.4f), new Vector3(0f, h / 2f, -d / 2f), wall);
        Block(room, "Left wall", new Vector3(0.4f, h, d), new Vector3(-w / 2f, h / 2f, 0f), wall);
        Block(room, "Right wall", new Vector3(0.4f, h, d), new Vector3(w / 2f, h / 2f, 0f), wall);
        Block(room, "Roof", new Vector3(w, 0.3f, d), new Vector3(0f, h, 0f), wall, collide: false);
        // The light positions are fixed and do not follow the depth, so a much shorter room would
        // need other values.
        foreach (var z in new[] { -3f, 3f })
        {
            var l = new GameObject("Room light").AddComponent<Light>();
            l.Type = LightType.Point;
            l.Intensity = 1.3f;
            l.Color = new Color(1f, 0.96f, 0.9f);
            l.Transform.SetParent(room, false);
            l.Transform.LocalPosition = new Vector3(0f, h - 1f, z);
        }
    }

    // ---- dyno room ------------------------------------------------------------------------------------

    /// <summary>Builds the dyno room at <see cref="DynoRoomAt"/>, its dyno drawing on <paramref name="graph"/>.</summary>
    public static DynoRoomController BuildDynoRoom(Chart? graph)
    {
        var room = new GameObject("Dyno room").Transform;
        // The room must be in place before the straps are made, because they store world
        // positions.
        room.Position = DynoRoomAt;
        var floor = Lit("Dyno floor", new Color(0.34f, 0.35f, 0.37f), 0.3f);
        var wall = Lit("Dyno wall", new Color(0.78f, 0.78f, 0.76f));
        var steel = Lit("Dyno steel", new Color(0.22f, 0.23f, 0.25f), 0.5f);
        var roller = Lit("Roller", new Color(0.62f, 0.64f, 0.66f), 0.7f);
        var yellow = Lit("Safety yellow", new Color(0.95f, 0.78f, 0.1f));
        var strap = Lit("Strap", new Color(0.9f, 0.45f, 0.05f));
        const float w = 14f, d = 16f, h = 6f;
        Shell(room, w, d, h, floor, wall);
        // Its back lies 0.005 in front of the wall's inner face at 7.8, which keeps the two
        // surfaces from flickering.
        Block(room, "Wall stripe", new Vector3(w - 0.5f, 0.3f, 0.05f), new Vector3(0f, 1.1f, d / 2f - 0.23f), yellow, collide: false);

        var carPos = new GameObject("CarPos").Transform;
        carPos.SetParent(room, false);
        carPos.LocalPosition = new Vector3(0f, 0.2f, 0f);

        var dyno = room.GameObject.AddComponent<DynoRoomController>();
        dyno.CarPos = carPos;
        dyno.graph = graph;
        var rollers = new List<Transform>();
        // Besides returning the stand, each call appends two rollers to the shared list, the one
        // with the lower z first. The front stand is built first, so entries 0 and 1 are front and
        // 2 and 3 are rear; swapping the calls would change that order.
        Transform Stand(string name, float z)
        {
            var stand = new GameObject(name).Transform;
            stand.SetParent(room, false);
            stand.LocalPosition = new Vector3(0f, 0f, z);
            Block(stand, "Frame", new Vector3(3.2f, 0.1f, 1.4f), new Vector3(0f, 0.17f, 0f), steel, collide: false);
            Block(stand, "Edge left", new Vector3(0.15f, 0.12f, 1.4f), new Vector3(-1.6f, 0.26f, 0f), yellow, collide: false);
            Block(stand, "Edge right", new Vector3(0.15f, 0.12f, 1.4f), new Vector3(1.6f, 0.26f, 0f), yellow, collide: false);
            foreach (var rz in new[] { -0.32f, 0.32f })
            {
                var r = new GameObject("Roller").Transform;
                r.SetParent(stand, false);
                // With a radius of 0.22 the drum's top is at 0.42, which is 0.22 above the floor;
                // the two drums of a stand are 0.2 apart.
                r.LocalPosition = new Vector3(0f, 0.2f, rz);
                // The roller spins about its own z axis, which lies across the vehicle.
                r.LocalRotation = Quat.Euler(0f, 90f, 0f);
                // The cylinder mesh stands along y, so this child tilts it onto the roller's z
                // axis. Keeping the tilt on a child leaves the roller's own rotation free for
                // spinning.
                var drum = new GameObject("Drum");
                drum.Transform.SetParent(r, false);
                drum.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
                drum.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(0.22f, 3f, 20);
                drum.AddComponent<MeshRenderer>().SharedMaterial = roller;
                // The box is 0.46 high against a drum diameter of 0.44, so it shows 0.01 on
                // opposite sides and makes the spin visible.
                Block(r, "Groove", new Vector3(0.05f, 0.46f, 3.02f), Vector3.Zero, steel, collide: false);
                rollers.Add(r);
            }
            return stand;
        }
        dyno.FrontDynoStand = Stand("FrontDynoStand", 1.6f);
        dyno.RearDynoStand = Stand("RearDynoStand", -1.6f);
        // Copied only after both stands have added their rollers.
        dyno.Rollers = rollers.ToArray();

        LineRenderer Strap(string name, Vector3 anchor)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(room, false);
            var line = go.AddComponent<LineRenderer>();
            line.SharedMaterial = strap;
            line.UseWorldSpace = true;
            line.PositionCount = 2;
            line.WidthMultiplier = 0.06f;
            // The line uses world space, so the room-local anchor is converted once: -1.2, 0.22,
            // 4.2 becomes 43.8, 0.22, 4.2. Moving the room later would leave the strap behind.
            // Both ends start at the anchor, so the strap has no length until one of them is
            // moved.
            var world = room.TransformPoint(anchor);
            line.SetPosition(0, world);
            line.SetPosition(1, world);
            Block(room, name + " eye", new Vector3(0.2f, 0.1f, 0.2f), anchor + new Vector3(0f, -0.02f, 0f), yellow, collide: false);
            return line;
        }
        // Left comes before right in both arrays, with left at negative x.
        dyno.FStraps = new[] { Strap("Front strap left", new Vector3(-1.2f, 0.22f, 4.2f)), Strap("Front strap right", new Vector3(1.2f, 0.22f, 4.2f)) };
        dyno.RStraps = new[] { Strap("Rear strap left", new Vector3(-1.2f, 0.22f, -4.2f)), Strap("Rear strap right", new Vector3(1.2f, 0.22f, -4.2f)) };

        // The cooling fan in front of the vehicle, the control desk and the screen.
        var fan = new GameObject("Cooling fan").Transform;
        fan.SetParent(room, false);
        fan.LocalPosition = new Vector3(0f, 0f, 6.2f);
        Block(fan, "Stand", new Vector3(0.3f, 1.2f, 0.3f), new Vector3(0f, 0.8f, 0f), steel, collide: false);
        Block(fan, "Housing", new Vector3(1.8f, 1.8f, 0.5f), new Vector3(0f, 2.1f, 0f), steel, collide: false);
        // Placed on the side facing the vehicle, 0.005 in front of the housing.
        Block(fan, "Grille", new Vector3(1.5f, 1.5f, 0.05f), new Vector3(0f, 2.1f, -0.28f), Lit("Grille", new Color(0.12f, 0.12f, 0.13f)), collide: false);
        var desk = new GameObject("Control desk").Transform;
        desk.SetParent(room, false);
        desk.LocalPosition = new Vector3(-5.2f, 0f, -4f);
        // The desk keeps its collider, unlike the rest of the equipment in this room.
        Block(desk, "Desk", new Vector3(2.2f, 1f, 1f), new Vector3(0f, 0.7f, 0f), Lit("Desk", new Color(0.3f, 0.3f, 0.33f)));
        Block(desk, "Monitor", new Vector3(0.9f, 0.6f, 0.08f), new Vector3(0f, 1.6f, 0.2f), Lit("Monitor", new Color(0.05f, 0.25f, 0.35f), 0.8f), collide: false);
        Block(room, "Wall screen", new Vector3(3.6f, 2f, 0.1f), new Vector3(-3f, 3.4f, d / 2f - 0.25f), Lit("Screen", new Color(0.06f, 0.2f, 0.3f), 0.8f), collide: false);

        // Relative power over engine speed per kind of vehicle.
        dyno.GasTruckCurve = Curve((1000, 0.35f), (2000, 0.55f), (3000, 0.75f), (4000, 0.92f), (5000, 1f), (5600, 0.96f), (6000, 0.88f));
        // Every curve peaks at exactly 1, so the values are shares of the maximum and carry no
        // absolute power. This one reaches 1 at 2800 and has dropped to 0.72 at 4000.
        dyno.DieselTruckCurve = Curve((1000, 0.5f), (1600, 0.75f), (2200, 0.95f), (2800, 1f), (3400, 0.9f), (4000, 0.72f));
        dyno.AtvCurve = Curve((2000, 0.3f), (4000, 0.6f), (6000, 0.85f), (7500, 1f), (8500, 0.9f));
        dyno.UtvCurve = Curve((2000, 0.35f), (4000, 0.65f), (6000, 0.9f), (7000, 1f), (8000, 0.93f));
        dyno.CrawlersCurve = Curve((800, 0.45f), (1500, 0.7f), (2500, 0.9f), (3500, 1f), (4500, 0.85f));
        dyno.BikeCurve = Curve((3000, 0.3f), (5000, 0.55f), (7000, 0.8f), (9000, 1f), (10500, 0.92f));
        return dyno;
    }

    /// <summary>
    /// Keys are passed on in the order written, so list them by rising engine speed.
    /// </summary>
    static KeyedCurve Curve(params (float Rpm, float Power)[] keys) => new(keys.Select(k => new Keyframe(k.Rpm, k.Power)).ToArray());

    // ---- suspension test room -------------------------------------------------------------------------

    /// <summary>Builds the test room at <see cref="TestRoomAt"/> with its three bump patterns (the first shown).</summary>
    public static SuspensionTestRoomController BuildTestRoom()
    {
        var room = new GameObject("Suspension test room").Transform;
        room.Position = TestRoomAt;
        var floor = Lit("Test floor", new Color(0.3f, 0.31f, 0.33f), 0.3f);
        var wall = Lit("Test wall", new Color(0.7f, 0.74f, 0.78f));
        var steel = Lit("Test steel", new Color(0.22f, 0.23f, 0.25f), 0.5f);
        var belt = Lit("Belt", new Color(0.16f, 0.15f, 0.14f));
        var bump = Lit("Bump", new Color(0.85f, 0.6f, 0.12f));
        const float w = 14f, d = 18f, h = 6f;
        // The shell's floor sits below the belt so the treadmill's surface carries the vehicle.
        Shell(room, w, d, h, floor, wall);
        var carPoint = new GameObject("CarPositionPoint").Transform;
        carPoint.SetParent(room, false);
        // The belt's surface is at 0.3, the holder's 0.2 plus the belt's 0.1, so this point is 0.2
        // above it.
        carPoint.LocalPosition = new Vector3(0f, 0.5f, 0f);

        // The belt runs in a trench from the back wall to the front wall; the pieces move along it.
        var bumps = new GameObject("Bumps").Transform;
        bumps.SetParent(room, false);
        // One end of each piece sits at z -8, a little inside the front wall; the 50 long belt
        // extends from there to 42, far beyond the room's depth of 18, which gives it length to
        // travel.
        bumps.LocalPosition = new Vector3(0f, 0.2f, -d / 2f + 1f);
        GameObject Piece(string name, Func<int, (float Z, float Height, float Length)?> bumpAt)
        {
            var piece = new GameObject(name);
            piece.Transform.SetParent(bumps, false);
            Block(piece.Transform, "Belt", new Vector3(4f, 0.1f, 50f), new Vector3(0f, 0.05f, 25f), belt);
            // The pattern is asked for indices 0 to 39 and returns null where it has no bump. A
            // pattern of more than 40 bumps would be cut off.
            for (int i = 0; i < 40; i++)
            {
                var b = bumpAt(i);
                if (b == null) continue;
                var (z, height, length) = b.Value;
                // Half the height is added to the belt's 0.1 surface so that the bump rests on it:
                // a height of 0.12 gives a centre at 0.16.
                Block(piece.Transform, "Bump " + i, new Vector3(4f, height, length), new Vector3(0f, 0.1f + height / 2f, z), bump);
            }
            return piece;
        }
        var regular = Piece("Bumps regular", i => i < 12 ? (2f + i * 4f, 0.12f, 0.6f) : null);
        // Height alternates with every bump and length changes on every third, so the combination
        // repeats after six. The last bump is at 46.5, still on the belt.
        var staggered = Piece("Bumps staggered", i => i < 16 ? (1.5f + i * 3f, i % 2 == 0 ? 0.2f : 0.08f, i % 3 == 0 ? 1.2f : 0.5f) : null);
        // The remainders scatter the sizes without random numbers, so every build gives the same
        // ground. For i = 3, 111 % 7 is 6 and 39 % 5 is 4, giving height 0.29 and length 1 at z 7.
        // Those are also the largest values, so bumps 2 apart never touch.
        var rocks = Piece("Bumps rocks", i => i < 24 ? (1f + i * 2f, 0.05f + (i * 37 % 7) * 0.04f, 0.4f + (i * 13 % 5) * 0.15f) : null);
        // All three pieces occupy the same place, so only one should be active at a time.
        staggered.SetActive(false);
        rocks.SetActive(false);
        Block(room, "Frame left", new Vector3(0.25f, 3.5f, 0.25f), new Vector3(-3f, 1.95f, 0f), steel, collide: false);
        Block(room, "Frame right", new Vector3(0.25f, 3.5f, 0.25f), new Vector3(3f, 1.95f, 0f), steel, collide: false);
        // The beam is 6.25 long to reach the outer faces of both posts, which stand 6 apart and
        // are 0.25 thick.
        Block(room, "Frame top", new Vector3(6.25f, 0.25f, 0.25f), new Vector3(0f, 3.7f, 0f), steel, collide: false);

        var test = room.GameObject.AddComponent<SuspensionTestRoomController>();
        test.CarPositionPoint = carPoint;
        // The numbering must match the piece left active above: pattern 0 is the one shown at the
        // start.
        test.bumpTerrain0 = regular;
        test.bumpTerrain1 = staggered;
        test.bumpTerrain2 = rocks;
        return test;
    }
}
