using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The Power screen's part pictures, painted in code in full colour on a clear square: engine block, cylinder
/// head, valvetrain, tire grip, weight, armour, diesel can, gears, hand brake, tracks, turbo snail and blower,
/// and the five stage icons (bars lit up to the stage). Registered as content under "Ui/Power/...".
/// </summary>
public static class PowerPartArt
{
    public const string Folder = "Ui/Power/";
    public const string EngineBlockPath = Folder + "EngineBlock";
    public const string HeadPath = Folder + "Head";
    public const string ValvetrainPath = Folder + "Valvetrain";
    public const string GripPath = Folder + "Grip";
    public const string WeightPath = Folder + "Weight";
    public const string DurabilityPath = Folder + "Durability";
    public const string DieselPath = Folder + "Diesel";
    public const string GearboxPath = Folder + "Gearbox";
    public const string EbrakePath = Folder + "Ebrake";
    public const string TankTracksPath = Folder + "TankTracks";
    public const string TurboPath = Folder + "Turbo";
    public const string BlowerPath = Folder + "Blower";
    /// <summary>Stage icons: this followed by 1 to 5.</summary>
    public const string StagePath = Folder + "Stage";

    const int Size = 256;

    static readonly object RegisterLock = new();
    static bool _registered;

    static readonly Color Steel = new(0.62f, 0.65f, 0.7f, 1f);
    static readonly Color SteelLight = new(0.82f, 0.85f, 0.89f, 1f);
    static readonly Color SteelDark = new(0.36f, 0.38f, 0.42f, 1f);
    static readonly Color Rubber = new(0.13f, 0.13f, 0.15f, 1f);
    static readonly Color RubberLight = new(0.27f, 0.27f, 0.3f, 1f);
    static readonly Color Hole = new(0.07f, 0.07f, 0.08f, 1f);
    static readonly Color Orange = new(0.96f, 0.56f, 0.13f, 1f);
    static readonly Color Red = new(0.82f, 0.16f, 0.12f, 1f);
    static readonly Color Green = new(0.24f, 0.55f, 0.24f, 1f);
    static readonly Color GreenDark = new(0.15f, 0.36f, 0.16f, 1f);

    /// <summary>Every picture with its path, in the order of the Power screen's table.</summary>
    public static IReadOnlyList<string> PartPaths { get; } =
    [
        EngineBlockPath, HeadPath, ValvetrainPath, GripPath, WeightPath, DurabilityPath, DieselPath, GearboxPath, EbrakePath,
        TankTracksPath, TurboPath, BlowerPath,
    ];

    /// <summary>Registers the pictures once per process; a caller on another thread waits until they are.</summary>
    public static void EnsureRegistered()
    {
        lock (RegisterLock)
        {
            if (_registered) return;
            Content.Register(EngineBlockPath, static () => EngineBlock());
            Content.Register(HeadPath, static () => Head());
            Content.Register(ValvetrainPath, static () => Valvetrain());
            Content.Register(GripPath, static () => Grip());
            Content.Register(WeightPath, static () => Weight());
            Content.Register(DurabilityPath, static () => Armour());
            Content.Register(DieselPath, static () => DieselCan());
            Content.Register(GearboxPath, static () => Gears());
            Content.Register(EbrakePath, static () => HandBrake());
            Content.Register(TankTracksPath, static () => Tracks());
            Content.Register(TurboPath, static () => Turbo());
            Content.Register(BlowerPath, static () => Blower());
            for (int stage = 1; stage <= 5; stage++)
            {
                int lit = stage;
                Content.Register(StagePath + stage.ToString(System.Globalization.CultureInfo.InvariantCulture), () => StageBars(lit));
            }
            _registered = true;
        }
    }

    public static Sprite Load(string path)
    {
        EnsureRegistered();
        return Content.Load<Sprite>(path) ?? throw new InvalidOperationException("missing power part picture " + path);
    }

    // ---- shapes the pictures share ------------------------------------------------------------------------

    static Vector2 P(float x, float y) => new(x, y);

    static void Ellipse(ArtBuffer a, float cx, float cy, float rx, float ry, Color c, float turn = 0f)
    {
        var points = new Vector2[40];
        float s = MathF.Sin(turn), k = MathF.Cos(turn);
        for (int i = 0; i < points.Length; i++)
        {
            float t = i * MathF.Tau / points.Length;
            float x = MathF.Cos(t) * rx, y = MathF.Sin(t) * ry;
            points[i] = P(cx + x * k - y * s, cy + x * s + y * k);
        }
        a.Polygon(c, points);
    }

    /// <summary>A box of half sizes hx × hy turned by <paramref name="turn"/> radians about its centre.</summary>
    static void TurnedBox(ArtBuffer a, float cx, float cy, float hx, float hy, float turn, Color c)
    {
        float s = MathF.Sin(turn), k = MathF.Cos(turn);
        Vector2 Corner(float x, float y) => P(cx + x * k - y * s, cy + x * s + y * k);
        a.Polygon(c, Corner(-hx, -hy), Corner(hx, -hy), Corner(hx, hy), Corner(-hx, hy));
    }

    /// <summary>A cog: a disc with square teeth round it and a hole in the middle.</summary>
    static void Cog(ArtBuffer a, float cx, float cy, float r, int teeth, float phase, Color body, Color edge)
    {
        for (int i = 0; i < teeth; i++)
        {
            float t = phase + i * MathF.Tau / teeth;
            TurnedBox(a, cx + MathF.Cos(t) * r, cy + MathF.Sin(t) * r, r * 0.16f, r * 0.13f, t, edge);
        }
        a.Circle(cx, cy, r, edge);
        a.Circle(cx, cy, r - 5f, body);
        a.Ring(cx, cy, r * 0.55f, 3f, edge);
        a.Circle(cx, cy, r * 0.22f, Hole);
    }

    // ---- the pictures -------------------------------------------------------------------------------------

    /// <summary>A V engine seen from the front: the block, two angled cylinder banks with their covers, the
    /// crank pulley and the oil pan.</summary>
    static Sprite EngineBlock()
    {
        var a = new ArtBuffer(Size);
        // Oil pan and block.
        a.Polygon(SteelDark, P(78f, 30f), P(178f, 30f), P(190f, 62f), P(66f, 62f));
        a.RoundRect(128f, 96f, 62f, 38f, 8f, Steel);
        // The two banks lean out from the block's top, a cover on each.
        a.Polygon(Steel, P(70f, 120f), P(120f, 128f), P(92f, 206f), P(36f, 188f));
        a.Polygon(Steel, P(186f, 120f), P(136f, 128f), P(164f, 206f), P(220f, 188f));
        a.Polygon(Red, P(36f, 188f), P(92f, 206f), P(84f, 226f), P(28f, 208f));
        a.Polygon(Red, P(220f, 188f), P(164f, 206f), P(172f, 226f), P(228f, 208f));
        // The valley between the banks with the intake.
        a.Polygon(SteelDark, P(120f, 128f), P(136f, 128f), P(152f, 196f), P(104f, 196f));
        a.RoundRect(128f, 204f, 24f, 10f, 4f, SteelLight);
        // Bolts along the block, the crank pulley at the front.
        for (int i = 0; i < 4; i++) a.Circle(82f + i * 30f, 122f, 4f, SteelDark);
        a.Circle(128f, 86f, 26f, RubberLight);
        a.Circle(128f, 86f, 19f, SteelLight);
        a.Circle(128f, 86f, 7f, SteelDark);
        return a.ToSprite("Engine block");
    }

    /// <summary>A cylinder head from the side: the red valve cover with its ribs on the head, four spark plugs
    /// and the bolt holes.</summary>
    static Sprite Head()
    {
        var a = new ArtBuffer(Size);
        a.RoundRect(128f, 86f, 104f, 30f, 6f, Steel);
        a.RoundRect(128f, 60f, 108f, 6f, 2f, SteelDark);
        for (int i = 0; i < 5; i++) a.Circle(40f + i * 44f, 86f, 6f, SteelDark);
        a.RoundRect(128f, 148f, 96f, 32f, 16f, Red);
        for (int i = 0; i < 7; i++) a.RoundRect(62f + i * 22f, 148f, 3f, 22f, 2f, new Color(0.62f, 0.1f, 0.08f, 1f));
        a.RoundRect(128f, 166f, 26f, 6f, 3f, SteelLight);
        // Spark plugs stand out of the cover.
        for (int i = 0; i < 4; i++)
        {
            float x = 62f + i * 44f;
            a.RoundRect(x, 198f, 6f, 20f, 3f, new Color(0.94f, 0.94f, 0.9f, 1f));
            a.RoundRect(x, 220f, 3f, 6f, 1.5f, SteelDark);
            a.RoundRect(x, 182f, 9f, 6f, 2f, SteelDark);
        }
        return a.ToSprite("Cylinder head");
    }

    /// <summary>A camshaft with three lobes pressing three valves, each on its spring.</summary>
    static Sprite Valvetrain()
    {
        var a = new ArtBuffer(Size);
        a.Segment(20f, 196f, 236f, 196f, 9f, SteelDark);
        for (int i = 0; i < 3; i++)
        {
            float x = 60f + i * 68f;
            // The lobe: a round base with a nose, turned a little further on each.
            float turn = -MathF.PI / 2f + (i - 1) * 0.6f;
            a.Circle(x, 196f, 22f, Steel);
            a.Polygon(Steel, P(x + MathF.Cos(turn + 1.1f) * 21f, 196f + MathF.Sin(turn + 1.1f) * 21f),
                P(x + MathF.Cos(turn) * 38f, 196f + MathF.Sin(turn) * 38f),
                P(x + MathF.Cos(turn - 1.1f) * 21f, 196f + MathF.Sin(turn - 1.1f) * 21f));
            a.Circle(x, 196f, 8f, SteelDark);
            // Valve: stem, spring coils and the head at the bottom.
            a.RoundRect(x, 158f, 14f, 6f, 2f, SteelLight);
            a.Segment(x, 152f, x, 48f, 4f, SteelLight);
            for (int c = 0; c < 6; c++)
            {
                float y = 146f - c * 10f;
                a.Segment(x - 14f, y, x + 14f, y - 6f, 2.6f, Orange);
            }
            a.Polygon(SteelLight, P(x - 4f, 56f), P(x + 4f, 56f), P(x + 24f, 38f), P(x - 24f, 38f));
            a.RoundRect(x, 35f, 24f, 4f, 2f, Steel);
        }
        return a.ToSprite("Valvetrain");
    }

    /// <summary>An off-road tire with deep tread blocks round its edge on a steel rim.</summary>
    static Sprite Grip()
    {
        var a = new ArtBuffer(Size);
        const float c = 128f;
        for (int i = 0; i < 18; i++)
        {
            float t = i * MathF.Tau / 18f;
            TurnedBox(a, c + MathF.Cos(t) * 104f, c + MathF.Sin(t) * 104f, 12f, 15f, t + (i % 2 == 0 ? 0.25f : -0.25f), Rubber);
        }
        a.Circle(c, c, 104f, Rubber);
        a.Ring(c, c, 92f, 2f, RubberLight);
        a.Circle(c, c, 64f, SteelDark);
        a.Circle(c, c, 58f, Steel);
        for (int i = 0; i < 6; i++)
        {
            float t = i * MathF.Tau / 6f;
            a.Circle(c + MathF.Cos(t) * 38f, c + MathF.Sin(t) * 38f, 9f, SteelDark);
        }
        a.Circle(c, c, 18f, SteelLight);
        for (int i = 0; i < 5; i++)
        {
            float t = i * MathF.Tau / 5f;
            a.Circle(c + MathF.Cos(t) * 9f, c + MathF.Sin(t) * 9f, 3f, SteelDark);
        }
        return a.ToSprite("Tire grip");
    }

    /// <summary>A weight with its handle and a green arrow down: weight taken off.</summary>
    static Sprite Weight()
    {
        var a = new ArtBuffer(Size);
        a.Ring(100f, 176f, 34f, 11f, SteelDark);
        a.Polygon(SteelDark, P(40f, 40f), P(160f, 40f), P(140f, 160f), P(60f, 160f));
        a.Polygon(Steel, P(50f, 48f), P(150f, 48f), P(132f, 152f), P(68f, 152f));
        a.RoundRect(100f, 100f, 30f, 12f, 4f, SteelDark);
        a.Polygon(new Color(0.36f, 0.8f, 0.36f, 1f), P(196f, 40f), P(238f, 96f), P(212f, 96f), P(212f, 176f), P(180f, 176f), P(180f, 96f), P(154f, 96f));
        return a.ToSprite("Weight");
    }

    /// <summary>A riveted armour shield with a light bevel: a body that takes the hits.</summary>
    static Sprite Armour()
    {
        var a = new ArtBuffer(Size);
        a.Polygon(SteelDark, P(128f, 18f), P(214f, 74f), P(220f, 212f), P(128f, 238f), P(36f, 212f), P(42f, 74f));
        a.Polygon(Steel, P(128f, 32f), P(202f, 82f), P(206f, 202f), P(128f, 224f), P(50f, 202f), P(54f, 82f));
        a.Polygon(SteelLight, P(128f, 32f), P(128f, 224f), P(50f, 202f), P(54f, 82f));
        a.RoundRect(128f, 134f, 12f, 62f, 4f, Orange);
        a.RoundRect(128f, 146f, 50f, 12f, 4f, Orange);
        foreach (var (x, y) in new[] { (64f, 196f), (192f, 196f), (68f, 92f), (188f, 92f), (128f, 212f), (128f, 46f) })
            a.Circle(x, y, 5f, SteelDark);
        return a.ToSprite("Armour");
    }

    /// <summary>A green fuel can with its handle, pressed cross and spout, and a drop of diesel.</summary>
    static Sprite DieselCan()
    {
        var a = new ArtBuffer(Size);
        a.RoundRect(112f, 108f, 70f, 88f, 12f, GreenDark);
        a.RoundRect(112f, 106f, 62f, 80f, 10f, Green);
        a.Segment(66f, 52f, 158f, 160f, 7f, GreenDark);
        a.Segment(158f, 52f, 66f, 160f, 7f, GreenDark);
        // The handles along the top and the spout at the corner.
        a.RoundRect(100f, 206f, 42f, 14f, 6f, GreenDark);
        a.RoundRect(100f, 206f, 30f, 5f, 3f, Hole);
        a.Polygon(SteelDark, P(166f, 186f), P(184f, 204f), P(198f, 190f), P(180f, 172f));
        a.RoundRect(198f, 206f, 9f, 9f, 3f, Rubber);
        // The drop.
        a.Circle(212f, 62f, 20f, Rubber);
        a.Polygon(Rubber, P(212f, 108f), P(194f, 70f), P(230f, 70f));
        a.Circle(206f, 58f, 5f, RubberLight);
        return a.ToSprite("Diesel swap");
    }

    /// <summary>Two meshing gear wheels.</summary>
    static Sprite Gears()
    {
        var a = new ArtBuffer(Size);
        Cog(a, 96f, 148f, 66f, 12, 0f, Steel, SteelDark);
        Cog(a, 186f, 70f, 44f, 9, 0.35f, SteelLight, SteelDark);
        return a.ToSprite("Gearbox");
    }

    /// <summary>A hand brake lever with its rubber grip and release button, on its ratchet base.</summary>
    static Sprite HandBrake()
    {
        var a = new ArtBuffer(Size);
        a.RoundRect(96f, 44f, 70f, 16f, 6f, SteelDark);
        a.Polygon(SteelDark, P(50f, 56f), P(90f, 56f), P(90f, 96f), P(62f, 96f));
        // Ratchet teeth under the lever.
        for (int i = 0; i < 5; i++) a.Polygon(Steel, P(96f + i * 14f, 60f), P(110f + i * 14f, 60f), P(103f + i * 14f, 74f));
        a.Segment(76f, 82f, 204f, 184f, 15f, Steel);
        a.Segment(150f, 140f, 212f, 190f, 19f, Rubber);
        for (int i = 0; i < 4; i++)
        {
            float t = 0.2f + i * 0.2f;
            float x = 150f + 62f * t, y = 140f + 50f * t;
            a.Segment(x - 8f, y + 11f, x + 8f, y - 11f, 2f, RubberLight);
        }
        a.Circle(220f, 197f, 12f, Red);
        a.Circle(76f, 82f, 12f, SteelLight);
        a.Circle(76f, 82f, 5f, SteelDark);
        return a.ToSprite("Hand brake");
    }

    /// <summary>A track loop with its lugs round four road wheels and the drive sprocket.</summary>
    static Sprite Tracks()
    {
        var a = new ArtBuffer(Size);
        a.RoundRect(128f, 118f, 112f, 62f, 58f, Rubber);
        for (int i = 0; i < 11; i++)
        {
            a.RoundRect(36f + i * 18.4f, 52f, 6f, 8f, 2f, RubberLight);
            a.RoundRect(36f + i * 18.4f, 184f, 6f, 8f, 2f, RubberLight);
        }
        a.RoundRect(128f, 118f, 98f, 48f, 44f, new Color(0.2f, 0.21f, 0.23f, 1f));
        Cog(a, 60f, 118f, 36f, 10, 0f, Steel, SteelDark);
        for (int i = 0; i < 3; i++)
        {
            float x = 118f + i * 44f;
            a.Circle(x, 96f, 22f, SteelDark);
            a.Circle(x, 96f, 17f, Steel);
            a.Circle(x, 96f, 6f, SteelDark);
        }
        a.Circle(196f, 148f, 12f, Steel);
        a.Circle(140f, 148f, 12f, Steel);
        return a.ToSprite("Tracks");
    }

    /// <summary>A turbo: the snail-shaped compressor housing with its spiral and outlet, the compressor wheel in
    /// the inlet, and the turbine side behind.</summary>
    static Sprite Turbo()
    {
        var a = new ArtBuffer(Size);
        // Turbine housing (darker, behind) and the centre section.
        a.Circle(176f, 150f, 56f, new Color(0.55f, 0.34f, 0.2f, 1f));
        a.Circle(176f, 150f, 40f, new Color(0.42f, 0.25f, 0.14f, 1f));
        a.RoundRect(150f, 128f, 26f, 20f, 6f, SteelDark);
        // The compressor snail: a spiral of widening rings ending in the outlet pipe.
        a.Polygon(Steel, P(112f, 206f), P(196f, 206f), P(196f, 236f), P(112f, 236f));
        a.Circle(110f, 118f, 90f, Steel);
        a.RoundRect(196f, 221f, 10f, 19f, 3f, SteelLight);
        for (int i = 0; i < 40; i++)
        {
            float t0 = i / 40f, t1 = (i + 1) / 40f;
            float a0 = MathF.PI / 2f + t0 * MathF.Tau * 0.95f, a1 = MathF.PI / 2f + t1 * MathF.Tau * 0.95f;
            float r0 = 84f - t0 * 38f, r1 = 84f - t1 * 38f;
            a.Segment(110f + MathF.Cos(a0) * r0, 118f + MathF.Sin(a0) * r0, 110f + MathF.Cos(a1) * r1, 118f + MathF.Sin(a1) * r1, 3f, SteelDark);
        }
        // The inlet with the compressor wheel's blades.
        a.Circle(110f, 118f, 40f, SteelLight);
        a.Circle(110f, 118f, 33f, Hole);
        for (int i = 0; i < 8; i++)
        {
            float t = i * MathF.Tau / 8f;
            a.Segment(110f + MathF.Cos(t) * 6f, 118f + MathF.Sin(t) * 6f, 110f + MathF.Cos(t + 0.5f) * 30f, 118f + MathF.Sin(t + 0.5f) * 30f, 3.2f, SteelLight);
        }
        a.Circle(110f, 118f, 7f, Steel);
        return a.ToSprite("Turbo");
    }

    /// <summary>A roots blower: the ribbed case on its manifold, the air scoop on top and the belt pulley in
    /// front.</summary>
    static Sprite Blower()
    {
        var a = new ArtBuffer(Size);
        a.RoundRect(128f, 50f, 106f, 16f, 4f, SteelDark);
        a.RoundRect(138f, 116f, 88f, 52f, 10f, Steel);
        for (int i = 0; i < 6; i++) a.RoundRect(138f, 80f + i * 14f, 84f, 2.5f, 1f, SteelDark);
        // The scoop with its butterflies.
        a.Polygon(Rubber, P(84f, 168f), P(200f, 168f), P(214f, 222f), P(96f, 214f));
        a.RoundRect(150f, 200f, 44f, 10f, 3f, Hole);
        a.RoundRect(118f, 200f, 3f, 10f, 1f, SteelLight);
        a.RoundRect(150f, 200f, 3f, 10f, 1f, SteelLight);
        a.RoundRect(182f, 200f, 3f, 10f, 1f, SteelLight);
        // The pulley and its belt going down to the crank.
        a.Segment(40f, 130f, 46f, 24f, 6f, Rubber);
        a.Segment(76f, 130f, 70f, 24f, 6f, Rubber);
        a.Circle(58f, 130f, 30f, Rubber);
        a.Circle(58f, 130f, 24f, SteelLight);
        a.Ring(58f, 130f, 16f, 2f, SteelDark);
        a.Circle(58f, 130f, 6f, SteelDark);
        return a.ToSprite("Blower");
    }

    /// <summary>Five bars rising left to right, the first <paramref name="lit"/> of them lit.</summary>
    static Sprite StageBars(int lit)
    {
        var a = new ArtBuffer(Size);
        for (int i = 0; i < 5; i++)
        {
            float h = 36f + i * 40f;
            a.RoundRect(28f + i * 50f, 18f + h / 2f, 19f, h / 2f, 6f, i < lit ? Orange : new Color(0.27f, 0.28f, 0.32f, 1f));
        }
        return a.ToSprite("Stage " + lit.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
