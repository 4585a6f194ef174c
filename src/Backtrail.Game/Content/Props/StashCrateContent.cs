/*
 * Assembles a crate from simple shapes around a pivot at the centre of its base, so a crate placed
 * at ground height stands on the ground. Create takes one size for both the body and the collider,
 * then branches: the vehicle size gets a stencil and one set of bands and returns early, while the
 * other sizes get a child group per use and a particle burst. Bands draws the same strapping for
 * each group, so only the material differs. The group names are constants of StashCrate, which
 * ties this hierarchy to that component.
 */
using Backtrail.Platform;
using static Backtrail.Game.PropShapes;

namespace Backtrail.Game;

/// <summary>
/// The stash crates of the built-in maps: a planked box per size whose bands and marks change with its use (plain
/// wood, a red and yellow lockbox, a blue part box), and a large shipping crate with a vehicle stencil for a field
/// find. Each sits on a box collider so a tap finds it.
/// </summary>
public static class StashCrateContent
{
    /// <summary>
    /// Indexed by the numeric value of CrateSize, so the order must follow the enum; a value
    /// outside 0 to 3 throws.
    /// </summary>
    static readonly Vector3[] Sizes = [new(0.7f, 0.7f, 0.7f), new(1.1f, 1f, 1.1f), new(1.6f, 1.4f, 1.6f), new(5.2f, 2.6f, 2.6f)];

    public static GameObject Create(CrateSize size, int fieldFindId = 1)
    {
        var s = Sizes[(int)size];
        var go = new GameObject(size == CrateSize.Vehicle ? "Field find " + fieldFindId : size + " crate");
        var t = go.Transform;
        var col = go.AddComponent<BoxCollider>();
        col.Size = s;
        col.Center = new Vector3(0f, s.Y * 0.5f, 0f);
        var wood = Lit("Stash crate", size == CrateSize.Vehicle ? new Color(0.5f, 0.42f, 0.3f) : new Color(0.62f, 0.47f, 0.27f));
        Box(t, "Box", s, wood, new Vector3(0f, s.Y * 0.5f, 0f), solid: Solid.None);
        var crate = go.AddComponent<StashCrate>();
        crate.Size = size;
        // Stored for every size, although only the vehicle crate shows the number in its object
        // name.
        crate.FieldFindID = fieldFindId;
        if (size == CrateSize.Vehicle)
        {
            var dark = Lit("Stencil", new Color(0.12f, 0.1f, 0.08f));
            // A vehicle stencil on both long sides: body, cab and two wheels.
            foreach (float z in new[] { s.Z * 0.5f + 0.02f, -s.Z * 0.5f - 0.02f })
            {
                // The z values put each 0.03 thick part 0.02 outside the face: with a depth of 2.6
                // it spans 1.305 to 1.335, just clear of the wood at 1.3, so the surfaces do not
                // flicker. The parts overlap slightly in height and stay between the two bands.
                Box(t, "StencilBody", new Vector3(2.6f, 0.5f, 0.03f), dark, new Vector3(0f, 1.2f, z), solid: Solid.None);
                Box(t, "StencilCab", new Vector3(1f, 0.45f, 0.03f), dark, new Vector3(0.4f, 1.65f, z), solid: Solid.None);
                Box(t, "StencilWheelF", new Vector3(0.45f, 0.45f, 0.03f), dark, new Vector3(0.8f, 0.8f, z), solid: Solid.None);
                Box(t, "StencilWheelR", new Vector3(0.45f, 0.45f, 0.03f), dark, new Vector3(-0.8f, 0.8f, z), solid: Solid.None);
            }
            Bands(t, "Bands", s, Lit("Crate bands", new Color(0.35f, 0.25f, 0.15f)));
            return go;
        }
        // A vehicle crate has returned by now, so it has none of these named groups. The three
        // sets of bands coincide exactly, and none is switched off here.
        Bands(Child(t, StashCrate.RegularName), "Band", s, Lit("Crate bands", new Color(0.4f, 0.29f, 0.16f)));
        var explosive = Child(t, StashCrate.ExplosiveName);
        Bands(explosive, "Band", s, Lit("Lockbox bands", new Color(0.85f, 0.1f, 0.08f)));
        var warn = Lit("Lockbox warning", new Color(1f, 0.82f, 0.1f), 0.5f);
        Box(explosive, "WarningTop", new Vector3(s.X * 0.6f, 0.04f, s.Z * 0.6f), warn, new Vector3(0f, s.Y + 0.02f, 0f), solid: Solid.None);
        Box(explosive, "WarningFront", new Vector3(s.X * 0.5f, s.Y * 0.35f, 0.03f), warn, new Vector3(0f, s.Y * 0.5f, s.Z * 0.5f + 0.03f), solid: Solid.None);
        // The padlock's back is sunk into the warning plate and its front stands 0.11 off the box,
        // against 0.045 for the plate.
        Box(explosive, "Padlock", new Vector3(s.X * 0.22f, s.Y * 0.25f, 0.08f), Lit("Padlock", new Color(0.2f, 0.2f, 0.22f), 0.8f), new Vector3(0f, s.Y * 0.5f, s.Z * 0.5f + 0.07f), solid: Solid.None);
        var parts = Child(t, StashCrate.MissingPartsName);
        Bands(parts, "Band", s, Lit("Part box bands", new Color(0.15f, 0.35f, 0.85f)));
        var gear = Lit("Part box mark", new Color(0.9f, 0.92f, 0.95f));
        Cylinder(parts, "Gear", s.X * 0.22f, 0.04f, gear, new Vector3(0f, s.Y * 0.5f, s.Z * 0.5f + 0.03f), new Vector3(90f, 0f, 0f), Solid.None, 8);
        var boom = Child(t, StashCrate.ExplosionName);
        boom.LocalPosition = new Vector3(0f, s.Y * 0.5f, 0f);
        var ps = boom.GameObject.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        // At 400 particles a second, 0.3 seconds give about 120; the last of them fade out roughly
        // 1.1 seconds after the start. Nothing shows until the system is played.
        ps.Duration = 0.3f;
        ps.EmissionRate = 400f;
        ps.StartLifetime = 0.8f;
        ps.StartSpeed = 9f;
        ps.StartSize = 1.2f;
        ps.Shape = ParticleSystemShapeType.Sphere;
        ps.RandomizeDirection = 1f;
        ps.StartColor = new Color(1f, 0.6f, 0.15f, 1f);
        ps.ColorOverLifetimeEnd = new Color(0.2f, 0.2f, 0.2f, 0f);
        return go;
    }

    static Transform Child(Transform parent, string name)
    {
        var c = new GameObject(name).Transform;
        // Passing false keeps the local pose at zero, so a group shares the crate's origin and
        // takes the same coordinates.
        c.SetParent(parent, false);
        return c;
    }

    static void Bands(Transform parent, string name, Vector3 s, Material m)
    {
        // Band heights scale with the crate: 1 unit tall puts the centres at 0.12 and 0.88. Each
        // band is sunk 0.01 into the wood and stands out 0.03.
        foreach (float y in new[] { s.Y * 0.12f, s.Y * 0.88f })
        {
            Box(parent, name + "Front", new Vector3(s.X + 0.04f, s.Y * 0.13f, 0.04f), m, new Vector3(0f, y, s.Z * 0.5f + 0.01f), solid: Solid.None);
            Box(parent, name + "Back", new Vector3(s.X + 0.04f, s.Y * 0.13f, 0.04f), m, new Vector3(0f, y, -s.Z * 0.5f - 0.01f), solid: Solid.None);
            Box(parent, name + "Left", new Vector3(0.04f, s.Y * 0.13f, s.Z + 0.04f), m, new Vector3(-s.X * 0.5f - 0.01f, y, 0f), solid: Solid.None);
            Box(parent, name + "Right", new Vector3(0.04f, s.Y * 0.13f, s.Z + 0.04f), m, new Vector3(s.X * 0.5f + 0.01f, y, 0f), solid: Solid.None);
        }
    }
}
