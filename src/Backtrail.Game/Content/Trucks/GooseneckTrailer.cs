using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The gooseneck trailer: the flat-deck trailer's running gear with a raised neck whose tip hitches over the
/// towing truck's rear axle (its gooseneck mount), drawn with deck, neck, fenders, wheels and lamps.
/// </summary>
public static class GooseneckTrailer
{
    public const string ContentName = "GooseneckTrailer";

    /// <summary>The hitch at the neck's tip, in the trailer's frame: above and ahead of the deck.</summary>
    public static readonly Vector3 HitchPoint = new(0f, 0.2f, 3.3f);

    public static void Register() => Content.Register(VehicleLoader.VehiclesPath + ContentName, () => Build(Vector3.Zero, Quaternion.Identity).GameObject);

    public static TrailerController Build(Vector3 position, Quaternion rotation)
    {
        BodyShaders.EnsureRegistered();
        var trailer = TestTrailer.Build(position, rotation, gooseneck: true);
        trailer.connectPoint = HitchPoint;
        var root = trailer.GameObject;
        root.Name = ContentName;
        var deck = BodyShaders.Fixed("Trailer paint", new Color(0.55f, 0.08f, 0.06f), 0.4f);
        var steel = BodyShaders.Fixed("Trailer steel", new Color(0.12f, 0.12f, 0.13f), 0.3f);
        var boards = BodyShaders.Fixed("Deck boards", new Color(0.45f, 0.33f, 0.2f), 0.1f);
        var lamp = BodyShaders.Fixed("Trailer lamp", new Color(0.85f, 0.05f, 0.03f), 0.8f);
        lamp.SetColor("_EmissionColor", new Color(0.5f, 0.02f, 0.01f));
        var s = TestTrailer.DeckSize;
        var t = root.Transform;
        WheelContent.Part(t, "Deck", MeshBuilder.Box(new Vector3(s.X, 0.08f, s.Z)), boards, new Vector3(0f, 0.5f * s.Y - 0.04f, 0f), Vector3.Zero);
        foreach (float x in new[] { -0.6f, 0.6f })
            WheelContent.Part(t, "Beam", MeshBuilder.Box(new Vector3(0.12f, 0.2f, s.Z)), deck, new Vector3(x, 0f, 0f), Vector3.Zero);
        // The neck: up from the deck's front, forward at the truck's bed height, down to the hitch ball coupler.
        WheelContent.Part(t, "NeckRiser", TruckMeshes.Prism([new(1.6f, 0f), new(1.9f, 0.55f), new(2.2f, 0.55f), new(2.2f, 0f)], 0.5f, "Neck riser"), deck, Vector3.Zero, Vector3.Zero);
        WheelContent.Part(t, "Neck", MeshBuilder.Box(new Vector3(0.3f, 0.18f, 1.2f)), deck, new Vector3(0f, 0.46f, 2.75f), Vector3.Zero);
        WheelContent.Part(t, "Coupler", MeshBuilder.Cylinder(0.07f, 0.3f, 10), steel, new Vector3(0f, 0.3f, HitchPoint.Z), Vector3.Zero);
        foreach (float side in new[] { -1f, 1f })
        {
            WheelContent.Part(t, "Fender", MeshBuilder.Box(new Vector3(0.35f, 0.04f, 1.1f)), steel, new Vector3(side * 1.05f, 0.2f, -0.3f), Vector3.Zero);
            WheelContent.Part(t, "TailLamp", MeshBuilder.Box(new Vector3(0.12f, 0.08f, 0.04f)), lamp, new Vector3(side * 0.8f, 0.05f, -0.5f * s.Z - 0.02f), Vector3.Zero);
        }
        var rubber = BodyShaders.Wheel("Trailer tire", new Color(0.07f, 0.07f, 0.07f), BodyShaders.PickWhite, 0.1f);
        var rim = BodyShaders.Wheel("Trailer rim", new Color(0.7f, 0.7f, 0.72f), BodyShaders.PickWhite, 0.6f);
        foreach (var visual in trailer.wheels)
        {
            WheelContent.Part(visual, "Tire", MeshBuilder.Cylinder(TestTrailer.WheelRadius, 0.25f, 20), rubber, Vector3.Zero, new Vector3(0f, 0f, 90f));
            WheelContent.Part(visual, "Rim", MeshBuilder.Cylinder(TestTrailer.WheelRadius * 0.6f, 0.27f, 12), rim, Vector3.Zero, new Vector3(0f, 0f, 90f));
        }
        var data = root.AddComponent<VehicleDataManager>();
        data.vehicleType = VehicleType.Trailer;
        data.MoneyPrice = 9000;
        data.GoldPrice = 45;
        return trailer;
    }
}
