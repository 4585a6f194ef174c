using Backtrail.Platform;
using static Backtrail.Game.PropShapes;

namespace Backtrail.Game;

/// <summary>
/// The placeable props of player-made maps, built in code and registered under "Props/" + name, in the order of
/// the editor resources' prop dictionary (a stored map names a prop by that index, so the order never changes;
/// new props go at the end): the spawn point first, then ramps, barrels, crates, tires, buildings, logs, fences,
/// cones, a bridge, road pieces, rocks, a sign and a junk pile. Road and bridge pieces join end to end through
/// their snap points.
/// </summary>
public static partial class PropContent
{
    public const string PropsPath = "Props/";
    public const string DebrisPath = "Props/Debris/";

    /// <summary>The props in dictionary order: index i is prop id i.</summary>
    public static readonly IReadOnlyList<string> PropNames =
    [
        "SpawnPoint", "BigJump", "Barrel", "Crate", "TireStack", "Container", "Log", "Fence", "Cone", "Kicker",
        "WoodenBridge", "DirtRoad", "AsphaltRoad", "RockPile", "Shed", "Sign", "JunkPile",
    ];

    static readonly object RegisterGate = new();
    static bool _registered;

    /// <summary>Registers the props, their debris pieces and the route markers once per process.</summary>
    public static void EnsureRegistered()
    {
        // Worlds on other threads wait until every path is registered, not only until one thread has begun.
        lock (RegisterGate)
        {
            if (_registered) return;
            _registered = true;
            RegisterOnce();
        }
    }

    static void RegisterOnce()
    {
        Content.Register(PropsPath + "DirtRoad", static () => RoadPiece("DirtRoad", "Dirt road", new Color(0.45f, 0.35f, 0.24f), dashes: false));
        Content.Register(PropsPath + "AsphaltRoad", static () => RoadPiece("AsphaltRoad", "Asphalt road", new Color(0.2f, 0.2f, 0.21f), dashes: true));
        Content.Register(PropsPath + "WoodenBridge", static () => Bridge());
        Content.Register(PropsPath + "Log", static () => Log());
        Content.Register(PropsPath + "RockPile", static () => RockPile());
        Content.Register(PropsPath + "TireStack", static () => TireStack());
        Content.Register(PropsPath + "Kicker", static () => Ramp("Kicker", "Kicker ramp", new Vector3(4f, 1.2f, 4f), rails: false));
        Content.Register(PropsPath + "BigJump", static () => Ramp("BigJump", "Big jump", new Vector3(6f, 3f, 12f), rails: true));
        Content.Register(PropsPath + "Container", static () => Container());
        Content.Register(PropsPath + "Shed", static () => Shed());
        Content.Register(PropsPath + "Barrel", static () => Barrel());
        Content.Register(PropsPath + "Cone", static () => Cone());
        Content.Register(PropsPath + "Sign", static () => Sign());
        Content.Register(PropsPath + "JunkPile", static () => JunkPile());
        Content.Register(PropsPath + "Crate", static () => Crate());
        Content.Register(PropsPath + "Fence", static () => Fence());
        Content.Register(PropsPath + "SpawnPoint", static () => SpawnPoint());
        Content.Register(DebrisPath + "Tire", static () => DebrisTire());
        Content.Register(DebrisPath + "Plank", static () => DebrisPlank());
        Content.Register(DebrisPath + "Can", static () => DebrisCan());
        RegisterRouteMarkers();
    }

    /// <summary>The prop templates in dictionary order, for the editor resources' <c>propsDictionary</c>.</summary>
    public static Prop[] PropsDictionary()
    {
        EnsureRegistered();
        var result = new Prop[PropNames.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var go = Content.Load<GameObject>(PropsPath + PropNames[i])
                ?? throw new InvalidOperationException("The prop template " + PropNames[i] + " did not build");
            var prop = go.GetComponent<Prop>()!;
            prop.propID = i;
            result[i] = prop;
        }
        return result;
    }

    /// <summary>The prop id of a template name, or -1.</summary>
    public static int PropIdOf(string name)
    {
        for (int i = 0; i < PropNames.Count; i++)
            if (PropNames[i] == name) return i;
        return -1;
    }

    // ------------------------------------------------------------------ shared parts of a prop

    static T NewProp<T>(string name, PropType type, string label, Color iconColour) where T : Prop
    {
        var go = new GameObject(name);
        var prop = go.AddComponent<T>();
        prop.propID = PropIdOf(name);
        prop.propType = type;
        prop.propName = label;
        prop.propImage = Icon(label, iconColour);
        return prop;
    }

    /// <summary>The editing collider: a box standing on the ground over the prop's footprint, which the editor's taps hit.</summary>
    static void PlacementBox(Prop prop, Vector3 size)
    {
        var go = new GameObject("PlacementCollider");
        go.Transform.SetParent(prop.Transform, false);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y / 2f, 0f);
        prop.placementCollider = box;
    }

    /// <summary>The editing parts every prop has: its placement box and its highlight frame (by default the box's footprint).</summary>
    static GameObject Finish(Prop prop, Vector3 placementSize, float frameWidth = 0f, float frameLength = 0f)
    {
        PlacementBox(prop, placementSize);
        HighlightFrame(prop, frameWidth > 0f ? frameWidth : placementSize.X, frameLength > 0f ? frameLength : placementSize.Z);
        // The palette shows the prop itself; the flat swatch stays for a prop with nothing drawn.
        if (PropPicture.Of(prop.GameObject) is { } picture) prop.propImage = picture;
        return prop.GameObject;
    }

    /// <summary>An optional part the player switches on or off (extra 0 or 1), with its label.</summary>
    static Transform Extra(Prop prop, int slot, string name, string label, bool on)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(prop.Transform, false);
        if (slot == 0) { prop.extra0 = go; prop.extra0Name = label; prop.extra0Enabled = on; }
        else { prop.extra1 = go; prop.extra1Name = label; prop.extra1Enabled = on; }
        go.SetActive(on);
        return go.Transform;
    }

    /// <summary>A bright frame on the ground around the footprint, shown while the prop is edited.</summary>
    static void HighlightFrame(Prop prop, float width, float length)
    {
        var frame = new GameObject("Highlight");
        frame.Transform.SetParent(prop.Transform, false);
        var m = Lit("Highlight", new Color(1f, 0.85f, 0.1f), 0.6f);
        float w = width / 2f + 0.3f, l = length / 2f + 0.3f;
        Box(frame.Transform, "Left", new Vector3(0.15f, 0.1f, 2 * l), m, new Vector3(-w, 0.05f, 0f), solid: Solid.None);
        Box(frame.Transform, "Right", new Vector3(0.15f, 0.1f, 2 * l), m, new Vector3(w, 0.05f, 0f), solid: Solid.None);
        Box(frame.Transform, "Front", new Vector3(2 * w, 0.1f, 0.15f), m, new Vector3(0f, 0.05f, l), solid: Solid.None);
        Box(frame.Transform, "Rear", new Vector3(2 * w, 0.1f, 0.15f), m, new Vector3(0f, 0.05f, -l), solid: Solid.None);
        frame.SetActive(false);
        prop.highlightedObject = frame;
    }

    static void Supports(Prop prop, float halfLength)
    {
        prop.frontSupport = Empty(prop.Transform, "FrontSupport", new Vector3(0f, 0f, halfLength));
        prop.rearSupport = Empty(prop.Transform, "RearSupport", new Vector3(0f, 0f, -halfLength));
    }

    /// <summary>A snap point at the end of a piece; its forward points out of the piece.</summary>
    static SnapPoint End(Prop prop, string name, float z, float y, float halfWidth, bool affectors)
    {
        bool front = z > 0f;
        var t = Empty(prop.Transform, name, new Vector3(0f, y, z), front ? 0f : 180f);
        var sp = new SnapPoint { transform = t };
        if (affectors)
        {
            // Left is the point's own left: for the rear end (turned round) that is the piece's +x side.
            float left = front ? -halfWidth : halfWidth;
            sp.leftAffector = Empty(prop.Transform, name + "Left", new Vector3(left, y, z));
            sp.rightAffector = Empty(prop.Transform, name + "Right", new Vector3(-left, y, z));
        }
        return sp;
    }

    /// <summary>A palette picture: the prop's colour with a light frame.</summary>
    static Sprite Icon(string label, Color colour)
    {
        const int size = 32;
        var tex = new Texture2D(size, size) { Name = label + " icon" };
        var frame = new Color(0.92f, 0.92f, 0.88f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, x < 2 || y < 2 || x >= size - 2 || y >= size - 2 ? frame : colour);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f));
    }
}
