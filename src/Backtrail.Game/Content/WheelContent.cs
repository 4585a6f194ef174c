/*
 * Builds wheel models out of cylinder and box meshes and makes them available by path name.
 * EnsureRegistered hands Content one builder function per name, under a lock and a flag that let
 * the list be completed only once; the hierarchy is put together inside the builder, not by the
 * registering loop. Rim, Tire and TankTracks each make a root object and hang pieces on it through
 * Part, which gives every piece its mesh, material and local pose. The track unit also gets a
 * controller that is wired to the transforms and the track material just built.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The rim, tire and tank-track models, built in code and registered under "Rims/", "Tires/" and "TankTracks/".
/// Every model is sized for a wheel of 0.4 m radius (the wheel settings' default) with its axle along x.
/// </summary>
public static class WheelContent
{
    /// <summary>
    /// Radii in the rims and tires are multiples of this, but widths, lug blocks and the track
    /// unit's body use fixed metres, so changing it alone alters the proportions.
    /// </summary>
    public const float ModelRadius = 0.4f;
    public const int TruckRims = 9;
    public const int TruckTires = 8;
    public const int SmallModels = 4;

    static readonly object Gate = new();
    static bool _registered;

    /// <summary>Registers every wheel model once per process (worlds on other threads wait until all are there).</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            // The flag is read and set under the lock, and set last: a second caller waits for the
            // whole list, and if a registration throws, the next call starts again from the first
            // name.
            if (_registered) return;
            for (int i = 0; i < TruckRims; i++) RegisterRim("Rim", i, 1f);
            for (int i = 0; i < TruckTires; i++) RegisterTire("Tire", i, 1f);
            for (int i = 0; i < SmallModels; i++)
            {
                RegisterRim("ATVRim", i, 0.8f);
                RegisterRim("BikeRim", i, 0.45f);
                RegisterTire("ATVTire", i, 0.8f);
                RegisterTire("BikeTire", i, 0.45f);
            }
            Content.Register("TankTracks/TankTracks", static () => TankTracks());
            _registered = true;
        }
    }

    static void RegisterRim(string prefix, int id, float width)
    {
        string name = prefix + id.ToString(CultureInfo.InvariantCulture);
        // The lambda captures this call's own parameters, so each builder keeps its id. Written
        // directly in the for loop, the lambdas would all share one loop variable and see its
        // final value.
        Content.Register("Rims/" + name, () => Rim(name, id, width));
    }

    static void RegisterTire(string prefix, int id, float width)
    {
        string name = prefix + id.ToString(CultureInfo.InvariantCulture);
        Content.Register("Tires/" + name, () => Tire(name, id, width));
    }

    static readonly Color[] RimColours =
    {
        new(0.72f, 0.72f, 0.74f), new(0.15f, 0.15f, 0.16f), new(0.8f, 0.65f, 0.2f), new(0.85f, 0.85f, 0.86f),
        new(0.6f, 0.1f, 0.1f), new(0.2f, 0.3f, 0.55f), new(0.4f, 0.42f, 0.4f), new(0.9f, 0.9f, 0.9f), new(0.3f, 0.25f, 0.2f),
    };

    // The barrel and spokes take the rim colour and the ring the beadlock colour of the vehicle's 2 × 2 rim
    // colour texture; each model keeps a tint of its own.
    static GameObject Rim(string name, int id, float width)
    {
        var root = new GameObject(name);
        // The tint stays close to white, only 35% of the way to the table colour: for id 1 the red
        // channel is 1 + (0.15 - 1) × 0.35 = 0.7025. The modulo wraps ids beyond the table.
        var tint = Color.Lerp(Color.white, RimColours[id % RimColours.Length], 0.35f);
        var metal = BodyShaders.Wheel(name + " metal", tint, BodyShaders.PickRim, 0.6f);
        var ring = BodyShaders.Wheel(name + " beadlock", Color.white, BodyShaders.PickBeadlock, 0.5f);
        var hub = BodyShaders.Wheel(name + " hub", Color.white, BodyShaders.PickDark, 0.4f);
        // Gives 4 to 8 spoke boxes, wrapping every five ids: id 4 has 8, id 5 has 4 again.
        int spokes = 4 + id % 5;
        // The quarter turn about z lays the cylinder along x, the axle. Barrel, spokes and hub are
        // 0.37, 0.39 and 0.41 times the width, so each shows past the one before.
        Part(root.Transform, "Barrel", MeshBuilder.Cylinder(ModelRadius * 0.62f, 0.37f * width, 18), metal, Vector3.Zero, new Vector3(0f, 0f, 90f));
        // The ring sits on the +x side only, which makes that the rim's distinct face.
        Part(root.Transform, "Beadlock", MeshBuilder.Cylinder(ModelRadius * 0.66f, 0.05f, 18), ring, new Vector3(0.19f * width, 0f, 0f), new Vector3(0f, 0f, 90f));
        Part(root.Transform, "Hub", MeshBuilder.Cylinder(ModelRadius * 0.16f, 0.41f * width, 10), hub, Vector3.Zero, new Vector3(0f, 0f, 90f));
        for (int s = 0; s < spokes; s++)
        {
            float a = 360f / spokes * s;
            var spoke = Part(root.Transform, "Spoke" + s.ToString(CultureInfo.InvariantCulture), MeshBuilder.Box(new Vector3(0.39f * width, ModelRadius * 1.15f, 0.05f)), metal, Vector3.Zero, new Vector3(a, 0f, 0f));
            spoke.LocalScale = Vector3.One;
        }
        return root;
    }

    static GameObject Tire(string name, int id, float width)
    {
        var root = new GameObject(name);
        var rubber = BodyShaders.Wheel(name + " rubber", new Color(0.08f, 0.08f, 0.085f), BodyShaders.PickWhite, 0.1f);
        // Four tread widths repeat by id: id 5 at width 1 gives 0.28 + 0.02 × 1 = 0.30 m.
        float tread = (0.28f + 0.02f * (id % 4)) * width;
        Part(root.Transform, "Tread", MeshBuilder.Cylinder(ModelRadius, tread, 24), rubber, Vector3.Zero, new Vector3(0f, 0f, 90f));
        // Lugs across the tread, more of them on the off-road models.
        int lugs = 10 + 2 * id;
        for (int l = 0; l < lugs; l++)
        {
            float a = 360f / lugs * l;
            // Each lug is a pivot on the axle with its block one radius out, so turning the pivot
            // carries the block round the tread and keeps it facing outwards.
            var lug = new GameObject("Lug" + l.ToString(CultureInfo.InvariantCulture));
            lug.Transform.SetParent(root.Transform, false);
            lug.Transform.LocalRotation = Quat.Euler(a, 0f, 0f);
            Part(lug.Transform, "Block", MeshBuilder.Box(new Vector3(tread * 0.9f, 0.035f, 0.07f)), rubber, new Vector3(0f, ModelRadius, 0f), Vector3.Zero);
        }
        // The sidewall's inner edge follows the rim size.
        var size = new GameObject("[BONE]Size");
        size.Transform.SetParent(root.Transform, false);
        // Being 0.01 m longer than the tread, the sidewall stands clear of its flat ends instead
        // of sharing their plane.
        Part(size.Transform, "Sidewall", MeshBuilder.Cylinder(ModelRadius * 0.66f, tread + 0.01f, 18), BodyShaders.Wheel(name + " wall", new Color(0.12f, 0.12f, 0.12f), BodyShaders.PickWhite, 0.1f), Vector3.Zero, new Vector3(0f, 0f, 90f));
        return root;
    }

    // A track unit: a triangle of track around the master sprocket, four road wheels on the body, the track
    // material named so the unit's animator finds it.
    static GameObject TankTracks()
    {
        var root = new GameObject("TankTracks");
        var rubber = TrackTread.Material("Track", new Color(0.15f, 0.15f, 0.15f), 10f);
        var steel = Lit("Bogie wheel", new Color(0.32f, 0.32f, 0.3f), 0.35f);
        // Body hangs under SteeringHelper while MasterWheel hangs under the root, so turning the
        // helper swings the track and road wheels but leaves the sprocket alone.
        var helper = new GameObject("SteeringHelper").Transform;
        helper.SetParent(root.Transform, false);
        var body = new GameObject("Body").Transform;
        body.SetParent(helper, false);
        Part(body, "Track", MeshBuilder.Box(new Vector3(0.35f, 0.12f, 1.6f)), rubber, new Vector3(0f, -0.38f, 0f), Vector3.Zero);
        Part(body, "TrackFront", MeshBuilder.Box(new Vector3(0.35f, 0.1f, 0.9f)), rubber, new Vector3(0f, 0.02f, 0.55f), new Vector3(-50f, 0f, 0f));
        Part(body, "TrackRear", MeshBuilder.Box(new Vector3(0.35f, 0.1f, 0.9f)), rubber, new Vector3(0f, 0.02f, -0.55f), new Vector3(50f, 0f, 0f));
        var little = new Transform?[4];
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("RoadWheel" + i).Transform;
            w.SetParent(body, false);
            // Places the wheels at z = -0.6, -0.2, 0.2 and 0.6, so index 0 of the array is the
            // rearmost.
            w.LocalPosition = new Vector3(0f, -0.26f, -0.6f + 0.4f * i);
            Part(w, "Disk", MeshBuilder.Cylinder(0.11f, 0.28f, 12), steel, Vector3.Zero, new Vector3(0f, 0f, 90f));
            little[i] = w;
        }
        var master = new GameObject("MasterWheel");
        master.Transform.SetParent(root.Transform, false);
        Part(master.Transform, "Sprocket", MeshBuilder.Cylinder(ModelRadius * 0.9f, 0.3f, 14), Lit("Sprocket", new Color(0.3f, 0.3f, 0.3f), 0.3f), Vector3.Zero, new Vector3(0f, 0f, 90f));
        // The references are filled in after AddComponent returns, so code the controller runs
        // during that call can't rely on them.
        var unit = root.AddComponent<TankTracksController>();
        unit.MasterWheel = master.Transform;
        unit.Body = body;
        unit.SteeringHelper = helper;
        unit.littleWheels = little;
        // Must be the same instance the three track pieces were given, so that a change made
        // through the controller shows on all of them.
        unit.TracksMaterial = rubber;
        return root;
    }

    /// <summary>
    /// Makes a new material on every call; pieces meant to share one must be passed the same
    /// result.
    /// </summary>
    internal static Material Lit(string name, Color colour, float gloss)
    {
        var m = new Material(Shader.Find("lit")!) { Name = name, Color = colour };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>
    /// Position and angles (degrees) are in the parent's space. Scale is not set here, so a piece's
    /// size has to come from its mesh.
    /// </summary>
    internal static Transform Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3 localEuler)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalRotation = Quat.Euler(localEuler);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go.Transform;
    }
}
