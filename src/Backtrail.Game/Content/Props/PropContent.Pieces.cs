/*
 * Builds in code the template object of each placeable prop and of the loose debris pieces. A prop
 * method opens with NewProp, hangs shapes on the returned prop's transform, sets that prop's
 * snapping and scaling options, and ends with Finish, whose result it returns. Positions are local
 * to the prop: y = 0 is the ground line, and z runs along the length of the pieces that join up.
 * Optional parts are parented to the transform that Extra returns instead of to the prop itself.
 * The road alone is skinned, through BindToNearestBone. Debris pieces bypass NewProp and Finish
 * and are plain objects made by DebrisPiece.
 */
using Backtrail.Platform;
using static Backtrail.Game.PropShapes;

namespace Backtrail.Game;

// The prop templates themselves.
public static partial class PropContent
{
    /// <summary>
    /// RoadLength also sets how far apart the two ends are: they stand at z = 5 and z = -5, so
    /// straight pieces meet when their centres are 10 m apart.
    /// </summary>
    const float RoadWidth = 8f, RoadLength = 10f;

    /// <summary>A straight road piece: a skinned slab whose ends bend to meet the next piece, with kerbs.</summary>
    static GameObject RoadPiece(string name, string label, Color surface, bool dashes)
    {
        var prop = NewProp<Prop>(name, PropType.Road, label, surface);
        var t = prop.Transform;
        // The ends come before the slab because their left and right affectors serve as the slab's
        // bones.
        var front = End(prop, "FrontEnd", RoadLength / 2f, 0f, RoadWidth / 2f, affectors: true);
        var rear = End(prop, "RearEnd", -RoadLength / 2f, 0f, RoadWidth / 2f, affectors: true);
        prop.snapPoints = [front, rear];
        var slab = new GameObject("RoadSurface");
        slab.Transform.SetParent(t, false);
        // Half the slab's 0.3 m thickness, so its underside lies on y = 0 and its driving surface
        // at y = 0.3; the kerb and dash heights below count on that.
        slab.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
        var skin = slab.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = MeshBuilder.Box(new Vector3(RoadWidth, 0.3f, RoadLength));
        skin.SharedMaterial = Lit(label, surface, 0.1f);
        // A bone's place in this array is the index written into the vertex weights and bind
        // poses, so the order is free to choose but must not change after binding.
        skin.Bones = [front.leftAffector, front.rightAffector, rear.leftAffector, rear.rightAffector];
        // Has to follow the mesh, the bones and the slab's position, since it reads all three as
        // the rest pose.
        BindToNearestBone(skin);
        var kerb = Textured(label + " kerb", LookTextures.Rock, new Color(0.75f, 0.73f, 0.7f), 1f, 0.1f);
        // The kerbs' outer faces are flush with the slab's edges at x = -4 and 4. Their undersides
        // are at 0.42 - 0.125 = 0.295, which sinks them 5 mm into the slab so that no gap shows.
        Box(t, "KerbLeft", new Vector3(0.3f, 0.25f, RoadLength), kerb, new Vector3(-RoadWidth / 2f + 0.15f, 0.42f, 0f));
        Box(t, "KerbRight", new Vector3(0.3f, 0.25f, RoadLength), kerb, new Vector3(RoadWidth / 2f - 0.15f, 0.42f, 0f));
        if (dashes)
        {
            var paint = Lit("Road paint", new Color(0.95f, 0.95f, 0.9f), 0.3f);
            // Two 2.5 m dashes centred at z = -2.5 and 2.5 leave 2.5 m between them and 1.25 m at
            // each end, so the rhythm carries on across a joint. They span y = 0.30 to 0.32, just
            // proud of the surface.
            for (int i = 0; i < 2; i++)
                Box(t, "Dash" + i, new Vector3(0.15f, 0.02f, 2.5f), paint, new Vector3(0f, 0.31f, -2.5f + 5f * i), solid: Solid.None);
        }
        prop.snapRadius = 2f;
        prop.snapAngle = true;
        prop.snapPosition = true;
        prop.maxHeightIncrement = 0.5f;
        prop.maxSideIncrement = 1f;
        prop.maxCorrectingSizeIncrement = 0.4f;
        prop.circleDrawerSizeMultiplier = 1.4f;
        Supports(prop, RoadLength / 2f - 0.5f);
        return Finish(prop, new Vector3(RoadWidth, 0.6f, RoadLength), RoadWidth, RoadLength);
    }

    /// <summary>
    /// Each vertex of the skinned part follows the bone nearest to it across the ground (the road's corner beside
    /// it), bound where the bones stand now, so moving an end's affectors reshapes that end of the slab.
    /// </summary>
    static void BindToNearestBone(SkinnedMeshRenderer skin)
    {
        // The weights and bind poses are stored on this shared mesh, so it must not serve another
        // renderer that has different bones. The mesh and every bone must be set before the call;
        // the ! operators check nothing at run time.
        var mesh = skin.SharedMesh!;
        var here = skin.Transform.LocalToWorldMatrix;
        var toLocal = skin.Transform.WorldToLocalMatrix;
        var bones = skin.Bones;
        // One matrix and one rest position per bone, both indexed as in the bones array.
        var binds = new Matrix4x4[bones.Length];
        var at = new Vector3[bones.Length];
        for (int b = 0; b < bones.Length; b++)
        {
            // Vectors multiply from the left here, so the product takes a vertex from the slab's
            // space to the world and then into the bone's space. While the bone stays put, its own
            // local-to-world matrix undoes the second step and the vertex does not move; only
            // later movement of the bone shifts it.
            binds[b] = here * bones[b]!.WorldToLocalMatrix;
            // Bone positions are brought into the slab's local space because the vertices are
            // compared there.
            at[b] = Vector3.Transform(bones[b]!.Position, toLocal);
        }
        var vertices = mesh.Vertices;
        var weights = new BoneWeight[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            int best = 0;
            float bestDistance = float.MaxValue;
            for (int b = 0; b < at.Length; b++)
            {
                // Height is left out, so the top and bottom vertices of one corner pick the same
                // bone and the slab keeps its thickness. For example, a vertex at x = 4, z = 5
                // goes to whichever affector is closest to that corner in plan.
                float dx = vertices[i].X - at[b].X, dz = vertices[i].Z - at[b].Z;
                // Squared distances give the same order without a root. The strict comparison
                // means that on a tie the bone listed first wins.
                if (dx * dx + dz * dz < bestDistance) { bestDistance = dx * dx + dz * dz; best = b; }
            }
            // The whole weight goes to one bone, with no blending, so a corner follows its
            // affector exactly.
            weights[i] = BoneWeight.One(best);
        }
        mesh.BoneWeights = weights;
        mesh.Bindposes = binds;
    }

    /// <summary>A plank bridge on posts, two metres up, with rails; its ends join other bridge pieces.</summary>
    static GameObject Bridge()
    {
        var wood = new Color(0.5f, 0.36f, 0.2f);
        var prop = NewProp<Prop>("WoodenBridge", PropType.Bridge, "Wooden bridge", wood);
        var t = prop.Transform;
        // y is the height of the walking surface, and the snap ends are set at the same height so
        // that joined decks line up.
        const float w = 6f, l = 16f, y = 2f;
        prop.snapPoints = [End(prop, "FrontEnd", l / 2f, y, w / 2f, false), End(prop, "RearEnd", -l / 2f, y, w / 2f, false)];
        var plank = Textured("Bridge planks", LookTextures.Planks, new Color(0.78f, 0.6f, 0.4f), 0.6f, 0.08f);
        var beam = Textured("Bridge beams", LookTextures.Planks, new Color(0.5f, 0.36f, 0.22f), 0.5f, 0.08f);
        // Each plank section takes a 2 m share of the length less an 8 cm gap, with centres
        // running from z = -7 to 7. Lowering them by half their thickness puts the top at exactly
        // y = 2.
        for (int i = 0; i < 8; i++)
            Box(t, "Planks" + i, new Vector3(w, 0.2f, l / 8f - 0.08f), plank, new Vector3(0f, y - 0.1f, -l / 2f + l / 16f + i * l / 8f));
        foreach (float x in new[] { -w / 2f + 0.2f, w / 2f - 0.2f })
        {
            // The beam spans y = 1.4 to 1.8, so its top touches the underside of the planks. The
            // sign of x picks the name in this loop.
            Box(t, x < 0 ? "BeamLeft" : "BeamRight", new Vector3(0.3f, 0.4f, l), beam, new Vector3(x, y - 0.4f, 0f), solid: Solid.None);
            Box(t, x < 0 ? "RailLeft" : "RailRight", new Vector3(0.15f, 0.15f, l), beam, new Vector3(x, y + 1f, 0f));
            for (int i = 0; i < 5; i++)
            {
                // Spreads five posts evenly with the outer two 0.3 m in from the ends: z = -7.7,
                // -3.85, 0, 3.85 and 7.7. Dividing by 4, the number of gaps, is what lands the
                // last one on the far side.
                float z = -l / 2f + 0.3f + i * (l - 0.6f) / 4f;
                // A post is 3 m tall and centred at half that, so it runs from the ground up to
                // the middle of the rail.
                Box(t, "Post" + i, new Vector3(0.25f, y + 1f, 0.25f), beam, new Vector3(x, (y + 1f) / 2f, z));
            }
        }
        prop.snapRadius = 2f;
        prop.snapAngle = true;
        prop.snapPosition = true;
        Supports(prop, l / 2f - 0.5f);
        return Finish(prop, new Vector3(w, y + 1f, l), w, l);
    }

    /// <summary>A felled trunk lying across the track, turned to the slope when scattered.</summary>
    static GameObject Log()
    {
        var bark = new Color(0.36f, 0.25f, 0.16f);
        var prop = NewProp<Prop>("Log", PropType.Crawl, "Log", bark);
        var logBark = ScatterLooks.LogMaterial("Bark");
        // The trunk mesh is long in y and is laid along x by the quarter turn about z. The
        // collider bounds are in the mesh's own axes, hence 6 in y here but 6 in x in the size
        // given to Finish. Lifting it by its 0.4 m radius rests it on the ground.
        Part(prop.Transform, "Trunk", ScatterLooks.Log(61, 0.4f, 6f), logBark, new Vector3(0f, 0.4f, 0f), new Vector3(0f, 0f, 90f), Solid.Box,
            new Bounds(Vector3.Zero, new Vector3(0.8f, 6f, 0.8f)));
        Part(prop.Transform, "Stub", ScatterLooks.Log(62, 0.12f, 0.8f), logBark, new Vector3(1.2f, 0.75f, 0.2f), new Vector3(35f, 0f, 0f), Solid.None);
        var place = prop.GameObject.AddComponent<PlacementSettings>();
        place.alignByNormal = true;
        place.randomY = true;
        prop.maxScale = 3f;
        return Finish(prop, new Vector3(6f, 0.8f, 0.8f), 6f, 1f);
    }

    /// <summary>A heap of boulders to crawl over, half sunk into the ground when scattered.</summary>
    static GameObject RockPile()
    {
        var stone = new Color(0.47f, 0.46f, 0.44f);
        var prop = NewProp<Prop>("RockPile", PropType.Crawl, "Rock pile", stone);
        var m = ScatterLooks.Stone("Rock", new Color(0.6f, 0.58f, 0.55f));
        (Vector3 Pos, Vector3 Size)[] rocks =
        [
            (new Vector3(0f, 0.5f, 0f), new Vector3(2.6f, 1.6f, 2.2f)),
            (new Vector3(1.4f, 0.3f, 0.8f), new Vector3(1.5f, 1f, 1.3f)),
            (new Vector3(-1.3f, 0.3f, -0.6f), new Vector3(1.7f, 1.1f, 1.4f)),
            (new Vector3(0.2f, 0.2f, -1.5f), new Vector3(1.2f, 0.8f, 1.1f)),
        ];
        for (int i = 0; i < rocks.Length; i++)
        {
            // Each boulder its own shape; the collider stays the round boulder's box.
            var r = Part(prop.Transform, "Rock" + i, ScatterLooks.Rock(71 + i * 5, radius: 1f), m, rocks[i].Pos, new Vector3(0f, 40f * i, 0f), Solid.Box,
                new Bounds(Vector3.Zero, new Vector3(2f)));
            // The boulder mesh has radius 1 and so is about 2 across; halving the wanted size
            // gives the scale. The first rock's width of 2.6 becomes 1.3, and the 2 m collider box
            // grows to the same 2.6.
            r.LocalScale = rocks[i].Size * 0.5f;
            // Just the first and largest boulder sets the sinking, and it is measured with a
            // smooth sphere of the same radius rather than with the irregular mesh.
            if (i == 0) ScatterLooks.SinkBy(prop.GameObject, r, MeshBuilder.Sphere(1f, 12, 8));
        }
        var place = prop.GameObject.AddComponent<PlacementSettings>();
        place.HideLowerPartUnderTerrain = true;
        place.cullingPlaneHeight = 0.2f;
        place.randomY = true;
        return Finish(prop, new Vector3(4.5f, 1.6f, 4f), 4.5f, 4f);
    }

    /// <summary>
    /// Three tyres, each with a hub, stacked on one axis; only the tyres carry colliders.
    /// </summary>
    static GameObject TireStack()
    {
        var rubber = new Color(0.08f, 0.08f, 0.09f);
        var prop = NewProp<Prop>("TireStack", PropType.Crawl, "Tire stack", rubber);
        var m = Tyre("Tire");
        var hub = Textured("Tire hub", LookTextures.Paint, new Color(0.6f, 0.6f, 0.62f), 1f, 0.5f);
        for (int i = 0; i < 3; i++)
        {
            // The step of 0.33 m is 1 cm more than a tyre's height, which leaves a thin seam
            // between tyres. The hubs are 0.34 m tall, so they overlap one another and fill the
            // middle of that seam.
            Cylinder(prop.Transform, "Tire" + i, 0.55f, 0.32f, m, new Vector3(0f, 0.16f + 0.33f * i, 0f), default, Solid.Box, 16);
            Cylinder(prop.Transform, "Hub" + i, 0.3f, 0.34f, hub, new Vector3(0f, 0.16f + 0.33f * i, 0f), default, Solid.None, 10);
        }
        return Finish(prop, new Vector3(1.1f, 1f, 1.1f), 1.1f, 1.1f);
    }

    /// <summary>A plank ramp rising toward +z; the big one stands on a frame of posts.</summary>
    static GameObject Ramp(string name, string label, Vector3 size, bool rails)
    {
        var wood = new Color(0.62f, 0.47f, 0.28f);
        var prop = NewProp<Prop>(name, PropType.Stunt, label, wood);
        var t = prop.Transform;
        // The slope needs a mesh collider: a box round the wedge would stand as a wall at its low
        // end.
        Part(t, "Ramp", Wedge(size), Textured(label, LookTextures.Planks, new Color(0.95f, 0.75f, 0.5f), 0.5f, 0.1f), Vector3.Zero, default, Solid.Mesh);
        var frame = Textured(label + " frame", LookTextures.Paint, new Color(0.32f, 0.33f, 0.36f), 1f, 0.45f);
        Box(t, "Lip", new Vector3(size.X, 0.08f, 0.3f), frame, new Vector3(0f, size.Y + 0.04f, size.Z / 2f - 0.15f), solid: Solid.None);
        if (rails)
        {
            for (int i = 1; i <= 3; i++)
            {
                // h is the height of the slope at z, so each post ends at the ramp's surface. The
                // divisor 3.5 keeps the last post short of the lip: on a ramp 3.5 high the posts
                // are 1, 2 and 3 tall.
                float z = -size.Z / 2f + size.Z * i / 3.5f, h = size.Y * (z + size.Z / 2f) / size.Z;
                Box(t, "PostLeft" + i, new Vector3(0.2f, h, 0.2f), frame, new Vector3(-size.X / 2f - 0.1f, h / 2f, z), solid: Solid.None);
                Box(t, "PostRight" + i, new Vector3(0.2f, h, 0.2f), frame, new Vector3(size.X / 2f + 0.1f, h / 2f, z), solid: Solid.None);
            }
        }
        // The rail boxes are built whatever the flag says, and the flag is passed on to Extra; the
        // posts above exist only when it is true.
        var sideRails = Extra(prop, 0, "SideRails", "Side rails", rails);
        // Tilts the rails to the slope by looking along its rise and run. With a height of 3 and a
        // length of 4 the tilt is about 36.9 degrees, and the rail's length below is the
        // hypotenuse, 5.
        float railAngle = MapAngles.ToEuler(Quat.LookRotation(new Vector3(0f, size.Y, size.Z))).X;
        foreach (float x in new[] { -size.X / 2f, size.X / 2f })
            Box(sideRails, x < 0 ? "RailLeft" : "RailRight", new Vector3(0.12f, 0.5f, MathF.Sqrt(size.Y * size.Y + size.Z * size.Z)), frame,
                new Vector3(x, size.Y / 2f + 0.3f, 0f), new Vector3(railAngle, 0f, 0f), Solid.None);
        Supports(prop, size.Z / 2f - 0.3f);
        return Finish(prop, size, size.X, size.Z);
    }

    /// <summary>A corrugated shipping container with end doors.</summary>
    static GameObject Container()
    {
        var rust = new Color(0.62f, 0.22f, 0.14f);
        var prop = NewProp<Prop>("Container", PropType.Building, "Shipping container", rust);
        var t = prop.Transform;
        var body = Textured("Container", LookTextures.Corrugated, new Color(0.78f, 0.3f, 0.2f), 1.2f, 0.3f);
        var trim = Textured("Container trim", LookTextures.Paint, new Color(0.55f, 0.2f, 0.13f), 1f, 0.3f);
        const float w = 2.44f, h = 2.6f, l = 6.1f;
        Box(t, "Body", new Vector3(w, h, l), body, new Vector3(0f, h / 2f, 0f));
        for (int i = 0; i < 12; i++)
        {
            // Twelve ribs have eleven gaps, so the step is 5.5 / 11 = 0.5 m, from z = -2.75 to
            // 2.75.
            float z = -l / 2f + 0.3f + i * (l - 0.6f) / 11f;
            Box(t, "RibLeft" + i, new Vector3(0.06f, h - 0.2f, 0.12f), trim, new Vector3(-w / 2f - 0.03f, h / 2f, z), solid: Solid.None);
            Box(t, "RibRight" + i, new Vector3(0.06f, h - 0.2f, 0.12f), trim, new Vector3(w / 2f + 0.03f, h / 2f, z), solid: Solid.None);
        }
        // Each door is 5 cm narrower than half the container, which leaves a 5 cm slit in the
        // middle. The doors stand 5 mm off the end wall so that the faces do not flicker, and the
        // bars below rest on their front.
        Box(t, "DoorLeft", new Vector3(w / 2f - 0.05f, h - 0.2f, 0.05f), trim, new Vector3(-w / 4f, h / 2f, l / 2f + 0.03f), solid: Solid.None);
        Box(t, "DoorRight", new Vector3(w / 2f - 0.05f, h - 0.2f, 0.05f), trim, new Vector3(w / 4f, h / 2f, l / 2f + 0.03f), solid: Solid.None);
        var bars = Textured("Door bars", LookTextures.Paint, new Color(0.72f, 0.72f, 0.72f), 1f, 0.6f);
        foreach (float x in new[] { -0.8f, -0.3f, 0.3f, 0.8f })
            Box(t, "Bar", new Vector3(0.05f, h - 0.3f, 0.05f), bars, new Vector3(x, h / 2f, l / 2f + 0.08f), solid: Solid.None);
        Supports(prop, l / 2f - 0.3f);
        prop.maxScale = 2f;
        return Finish(prop, new Vector3(w, h, l), w, l);
    }

    /// <summary>A small wooden shed with a pitched roof, a door, a porch lamp and a fence as extras.</summary>
    static GameObject Shed()
    {
        var boards = new Color(0.55f, 0.5f, 0.4f);
        var prop = NewProp<Prop>("Shed", PropType.Building, "Shed", boards);
        var t = prop.Transform;
        Box(t, "Walls", new Vector3(4f, 2.5f, 5f), Textured("Shed walls", LookTextures.Planks, new Color(0.72f, 0.64f, 0.5f), 0.6f, 0.08f), new Vector3(0f, 1.25f, 0f));
        // The roof starts at the top of the walls and overhangs them by 0.3 m on each side; 2.5 +
        // 1.3 gives the 3.8 m height passed to Finish.
        Part(t, "Roof", Roof(4.6f, 5.6f, 1.3f), Textured("Shed roof", LookTextures.Corrugated, new Color(0.55f, 0.3f, 0.24f), 1f, 0.35f), new Vector3(0f, 2.5f, 0f), default, Solid.Mesh);
        Box(t, "Door", new Vector3(1f, 2f, 0.06f), Textured("Shed door", LookTextures.Planks, new Color(0.5f, 0.36f, 0.22f), 1.6f, 0.08f), new Vector3(0.8f, 1f, 2.53f), solid: Solid.None);
        var lamp = Extra(prop, 0, "PorchLamp", "Porch lamp", true);
        Box(lamp, "Lamp", new Vector3(0.25f, 0.3f, 0.25f), Lit("Lamp", new Color(1f, 0.9f, 0.6f), 0.9f), new Vector3(-0.2f, 2.2f, 2.65f), solid: Solid.None);
        var fence = Extra(prop, 1, "Fence", "Fence", false);
        var wood = Textured("Fence", LookTextures.Planks, new Color(0.62f, 0.47f, 0.32f), 1f, 0.08f);
        // Posts stand 1 m apart from z = -2.5 to 2.5, 1.2 m out from the left wall and so outside
        // the size passed to Finish. They have colliders; the rail does not.
        for (int i = 0; i < 6; i++)
            Box(fence, "FencePost" + i, new Vector3(0.12f, 1.1f, 0.12f), wood, new Vector3(-3.2f, 0.55f, -2.5f + i), solid: Solid.Box);
        Box(fence, "FenceRail", new Vector3(0.08f, 0.12f, 5.2f), wood, new Vector3(-3.2f, 0.9f, 0f), solid: Solid.None);
        return Finish(prop, new Vector3(4f, 3.8f, 5f), 4f, 5f);
    }

    /// <summary>A wooden crate with plank bands: a small obstacle that can be stacked.</summary>
    static GameObject Crate()
    {
        var wood = new Color(0.58f, 0.44f, 0.26f);
        var prop = NewProp<Prop>("Crate", PropType.General, "Crate", wood);
        var t = prop.Transform;
        Box(t, "Box", new Vector3(1.2f, 1.2f, 1.2f), Textured("Crate", LookTextures.Planks, new Color(0.85f, 0.66f, 0.42f), 1f, 0.08f), new Vector3(0f, 0.6f, 0f));
        var band = Textured("Crate bands", LookTextures.Planks, new Color(0.55f, 0.4f, 0.24f), 1f, 0.08f);
        // The bands sit at 0.07 to 0.23 and 0.97 to 1.13, clear of the top and bottom faces, and
        // have no colliders, so stacked crates meet on the flat box alone.
        foreach (float y in new[] { 0.15f, 1.05f })
        {
            Box(t, "BandFront", new Vector3(1.24f, 0.16f, 0.04f), band, new Vector3(0f, y, 0.61f), solid: Solid.None);
            Box(t, "BandBack", new Vector3(1.24f, 0.16f, 0.04f), band, new Vector3(0f, y, -0.61f), solid: Solid.None);
            Box(t, "BandLeft", new Vector3(0.04f, 0.16f, 1.24f), band, new Vector3(-0.61f, y, 0f), solid: Solid.None);
            Box(t, "BandRight", new Vector3(0.04f, 0.16f, 1.24f), band, new Vector3(0.61f, y, 0f), solid: Solid.None);
        }
        prop.maxScale = 3f;
        return Finish(prop, new Vector3(1.2f, 1.2f, 1.2f));
    }

    /// <summary>A 6 m section of post-and-rail fence; sections join end to end.</summary>
    static GameObject Fence()
    {
        var wood = new Color(0.47f, 0.35f, 0.22f);
        var prop = NewProp<Prop>("Fence", PropType.General, "Fence", wood);
        var t = prop.Transform;
        var m = Textured("Fence", LookTextures.Planks, new Color(0.66f, 0.5f, 0.34f), 1f, 0.08f);
        // The outer posts stand exactly on the snap ends at z = -3 and 3, so when two sections
        // join, their end posts coincide and the 2 m spacing continues.
        for (int i = 0; i < 4; i++)
            Box(t, "Post" + i, new Vector3(0.14f, 1.3f, 0.14f), m, new Vector3(0f, 0.65f, -3f + 2f * i));
        foreach (float y in new[] { 0.5f, 1.05f })
            Box(t, "Rail", new Vector3(0.07f, 0.14f, 6.1f), m, new Vector3(0.08f, y, 0f), solid: Solid.None);
        prop.snapPoints = [End(prop, "FrontEnd", 3f, 0f, 0.1f, false), End(prop, "RearEnd", -3f, 0f, 0.1f, false)];
        prop.snapRadius = 1f;
        prop.snapAngle = true;
        prop.snapPosition = true;
        Supports(prop, 2.8f);
        return Finish(prop, new Vector3(0.4f, 1.3f, 6f), 0.6f, 6f);
    }

    /// <summary>
    /// A drum with two rings that stand 1 cm proud of it; the collider is the drum's box.
    /// </summary>
    static GameObject Barrel()
    {
        var blue = new Color(0.12f, 0.3f, 0.62f);
        var prop = NewProp<Prop>("Barrel", PropType.General, "Barrel", blue);
        Cylinder(prop.Transform, "Drum", 0.3f, 0.9f, Textured("Barrel", LookTextures.Paint, new Color(0.16f, 0.36f, 0.72f), 1f, 0.45f), new Vector3(0f, 0.45f, 0f), default, Solid.Box, 16);
        var ring = Textured("Barrel rings", LookTextures.Paint, new Color(0.1f, 0.24f, 0.5f), 1f, 0.5f);
        foreach (float y in new[] { 0.2f, 0.7f })
            Cylinder(prop.Transform, "Ring", 0.31f, 0.04f, ring, new Vector3(0f, y, 0f), default, Solid.None, 16);
        prop.maxScale = 3f;
        return Finish(prop, new Vector3(0.6f, 0.9f, 0.6f), 0.6f, 0.6f);
    }

    /// <summary>
    /// A twelve-sided cone built from explicit corners and faces, on a flat base with a reflective
    /// stripe.
    /// </summary>
    static GameObject Cone()
    {
        var orange = new Color(0.95f, 0.45f, 0.08f);
        var prop = NewProp<Prop>("Cone", PropType.General, "Traffic cone", orange);
        const int sides = 12;
        // Corners 0 to 11 go round the foot and corner 12 is the tip. Face 0 is the foot's
        // polygon, and faces 1 to 12 are the side triangles.
        var corners = new Vector3[sides + 1];
        var faces = new int[sides + 1][];
        faces[0] = new int[sides];
        for (int i = 0; i < sides; i++)
        {
            LevelEditorTools.DetMath.SinCos(i * (2f * MathF.PI / sides), out float s, out float c);
            corners[i] = new Vector3(0.2f * c, 0f, 0.2f * s);
            faces[0][i] = i;
            // The remainder closes the ring: the last side, i = 11, joins corners 11, 0 and the
            // tip at 12.
            faces[i + 1] = [i, (i + 1) % sides, sides];
        }
        corners[sides] = new Vector3(0f, 0.75f, 0f);
        Part(prop.Transform, "Cone", Convex("Cone", corners, faces), Textured("Cone", LookTextures.Paint, orange, 2f, 0.35f), new Vector3(0f, 0.03f, 0f), default, Solid.Box);
        Box(prop.Transform, "Base", new Vector3(0.5f, 0.04f, 0.5f), Lit("Cone base", new Color(0.15f, 0.15f, 0.15f)), new Vector3(0f, 0.02f, 0f), solid: Solid.None);
        // At the stripe's lower edge, y = 0.35, the cone's radius is about 0.115, so a stripe of
        // radius 0.13 stays outside the cone over its full height.
        Cylinder(prop.Transform, "Stripe", 0.13f, 0.1f, Lit("Reflective", new Color(0.95f, 0.95f, 0.95f), 0.8f), new Vector3(0f, 0.4f, 0f), default, Solid.None, 12);
        return Finish(prop, new Vector3(0.5f, 0.8f, 0.5f), 0.5f, 0.5f);
    }

    /// <summary>A direction sign on a post, with an arrow board and a lamp as extras.</summary>
    static GameObject Sign()
    {
        var board = new Color(0.1f, 0.45f, 0.2f);
        var prop = NewProp<Prop>("Sign", PropType.General, "Sign", board);
        var t = prop.Transform;
        var metal = Textured("Sign post", LookTextures.Paint, new Color(0.66f, 0.66f, 0.68f), 1f, 0.6f);
        Cylinder(t, "Post", 0.06f, 2.6f, metal, new Vector3(0f, 1.3f, 0f), default, Solid.Box, 8);
        Box(t, "Board", new Vector3(1.6f, 0.8f, 0.05f), Textured("Sign board", LookTextures.Paint, new Color(0.12f, 0.5f, 0.24f), 1f, 0.4f), new Vector3(0f, 2.2f, 0.06f), solid: Solid.None);
        // A slightly larger plate behind the board, which shows as a 5 cm frame all round.
        Box(t, "Border", new Vector3(1.7f, 0.9f, 0.03f), Lit("Sign border", new Color(0.95f, 0.95f, 0.95f)), new Vector3(0f, 2.2f, 0.03f), solid: Solid.None);
        var arrow = Extra(prop, 0, "Arrow", "Arrow", true);
        var yellow = Lit("Arrow", new Color(0.95f, 0.8f, 0.1f), 0.4f);
        Box(arrow, "Shaft", new Vector3(0.8f, 0.25f, 0.05f), yellow, new Vector3(-0.1f, 1.45f, 0.06f), solid: Solid.None);
        // A square turned 45 degrees about z makes the arrow's point, aimed at +x. Its diagonal is
        // about 0.42, wider than the 0.25 shaft, and its rear half is hidden in the shaft.
        Box(arrow, "Head", new Vector3(0.3f, 0.3f, 0.05f), yellow, new Vector3(0.35f, 1.45f, 0.06f), new Vector3(0f, 0f, 45f), Solid.None);
        var lamp = Extra(prop, 1, "Lamp", "Lamp", false);
        Box(lamp, "Bulb", new Vector3(0.2f, 0.12f, 0.2f), Lit("Sign lamp", new Color(1f, 0.95f, 0.7f), 0.9f), new Vector3(0f, 2.72f, 0.2f), solid: Solid.None);
        return Finish(prop, new Vector3(1.7f, 2.8f, 0.4f), 1.7f, 0.6f);
    }

    /// <summary>A scrap heap with seeded debris (tires, planks, cans) strewn over two areas beside it.</summary>
    static GameObject JunkPile()
    {
        var scrap = new Color(0.4f, 0.33f, 0.27f);
        var prop = NewProp<Prop>("JunkPile", PropType.General, "Junk pile", scrap);
        var t = prop.Transform;
        Part(t, "Heap", Wedge(new Vector3(3f, 1f, 2f)), Textured("Scrap heap", LookTextures.Corrugated, new Color(0.6f, 0.45f, 0.35f), 0.8f, 0.2f), new Vector3(0f, 0f, 0f), default, Solid.Mesh);
        Box(t, "Crate", new Vector3(1f, 0.8f, 1f), Textured("Junk crate", LookTextures.Planks, new Color(0.66f, 0.52f, 0.34f), 1f, 0.08f), new Vector3(1.2f, 0.4f, -1.3f), new Vector3(0f, 20f, 0f));
        // Marks a rectangle by four empty corner transforms at a height of 0.3 m; the F corners
        // take the larger z and the R corners the smaller.
        DebrisRect Area(string name, float x0, float x1, float z0, float z1)
        {
            var parent = Empty(t, name, Vector3.Zero);
            return new DebrisRect
            {
                FL = Empty(parent, "FL", new Vector3(x0, 0.3f, z1)),
                FR = Empty(parent, "FR", new Vector3(x1, 0.3f, z1)),
                RL = Empty(parent, "RL", new Vector3(x0, 0.3f, z0)),
                RR = Empty(parent, "RR", new Vector3(x1, 0.3f, z0)),
            };
        }
        // Both rectangles begin beyond the heap, which reaches x = -1.5 and z = 1, so debris is
        // not laid out inside it.
        prop.debrisRects = [Area("DebrisAreaLeft", -4f, -1.8f, -2.5f, 2.5f), Area("DebrisAreaFront", -2f, 3f, 1.2f, 3.5f)];
        prop.debrisParent = Empty(t, "Debris", Vector3.Zero);
        // The pieces are looked up by path while this template is being built, so the three paths
        // must resolve by then; the ! only silences the compiler and checks nothing.
        prop.debrisPrefabs =
        [
            Content.Load<GameObject>(DebrisPath + "Tire")!,
            Content.Load<GameObject>(DebrisPath + "Plank")!,
            Content.Load<GameObject>(DebrisPath + "Can")!,
        ];
        prop.maxDebrisCount = 8;
        prop.minDebrisScale = 0.6f;
        prop.maxDebrisScale = 1.2f;
        // The size covers the heap alone, while 8 and 7 are twice the farthest reach of the debris
        // areas from the pivot: 4 in x and 3.5 in z.
        return Finish(prop, new Vector3(3f, 1f, 2f), 8f, 7f);
    }

    /// <summary>Black rubber with its tread, once round a tyre's side and across it.</summary>
    static Material Tyre(string name)
    {
        var m = Textured(name, LookTextures.Tread, new Color(0.2f, 0.2f, 0.21f), 1f, 0.1f);
        m.MainTextureScale = new Vector2(3f, 1f);
        return m;
    }

    static GameObject DebrisTire() => DebrisPiece("DebrisTire", MeshBuilder.Cylinder(0.4f, 0.25f, 12), Tyre("Old tire"));

    static GameObject DebrisPlank() => DebrisPiece("DebrisPlank", MeshBuilder.Box(new Vector3(0.25f, 0.05f, 1.8f)), Textured("Old plank", LookTextures.Planks, new Color(0.66f, 0.54f, 0.4f), 1f, 0.08f));

    static GameObject DebrisCan() => DebrisPiece("DebrisCan", MeshBuilder.Cylinder(0.22f, 0.6f, 10), Textured("Rusty can", LookTextures.Corrugated, new Color(0.7f, 0.42f, 0.24f), 1f, 0.3f));

    /// <summary>A debris piece is one object: its mesh and its collider on the root that the drop moves.</summary>
    static GameObject DebrisPiece(string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        var box = go.AddComponent<BoxCollider>();
        // Taking the box from the mesh's bounds keeps the collider matched when a piece's
        // dimensions change.
        box.Center = mesh.Bounds.center;
        box.Size = mesh.Bounds.size;
        return go;
    }

    /// <summary>Where a vehicle starts: a system prop with a ground disc, an arrow along its forward and a label board facing the camera.</summary>
    static GameObject SpawnPoint()
    {
        var green = new Color(0.2f, 0.75f, 0.3f);
        var prop = NewProp<SystemProp>("SpawnPoint", PropType.General, "Spawn point", green);
        var t = prop.Transform;
        // The marker's shapes hang under one object, handed over below as visualElementsParent, so
        // they can be handled together. All are made without colliders.
        var visuals = new GameObject("EditorVisuals");
        visuals.Transform.SetParent(t, false);
        var m = Lit("Spawn point", green, 0.5f);
        Cylinder(visuals.Transform, "Disc", 2.5f, 0.05f, m, new Vector3(0f, 0.03f, 0f), default, Solid.None, 24);
        Box(visuals.Transform, "ArrowShaft", new Vector3(0.5f, 0.06f, 2.5f), Lit("Spawn arrow", new Color(1f, 1f, 1f)), new Vector3(0f, 0.07f, 0.3f), solid: Solid.None);
        // A square turned 45 degrees about y forms the arrow's point, with its tip at about z =
        // 2.58, just past the rim of the disc.
        Box(visuals.Transform, "ArrowHead", new Vector3(1.1f, 0.06f, 1.1f), Lit("Spawn arrow", new Color(1f, 1f, 1f)), new Vector3(0f, 0.07f, 1.8f), new Vector3(0f, 45f, 0f), Solid.None);
        // The board is centred on this transform, so turning the label spins the board in place;
        // the pole belongs to the visuals and does not turn with it.
        var label = Empty(visuals.Transform, "Label", new Vector3(0f, 3f, 0f));
        Box(label, "LabelBoard", new Vector3(2f, 0.7f, 0.05f), m, Vector3.Zero, solid: Solid.None);
        Cylinder(visuals.Transform, "LabelPole", 0.05f, 2.7f, Lit("Spawn pole", new Color(0.8f, 0.8f, 0.8f)), new Vector3(0f, 1.35f, 0f), default, Solid.None, 8);
        prop.text = label;
        prop.visualElementsParent = visuals;
        // Equal limits fix the scale at 1.
        prop.minScale = 1f;
        prop.maxScale = 1f;
        prop.maxLift = 2f;
        return Finish(prop, new Vector3(5f, 0.5f, 5f), 5f, 5f);
    }
}
