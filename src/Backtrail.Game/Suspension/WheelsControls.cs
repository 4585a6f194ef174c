using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The wheel settings of one axle: models, sizes, tracks and dually tires. Saved in the suspension record.</summary>
[Serializable]
public sealed class WheelsControls
{
    /// <summary>Wheel radius in metres at "Wheels radius" 1; vehicle content, never taken from a record.</summary>
    public float DefaultWheelColliderRadius = 0.4f;
    public int Stage;
    public bool TankTracks;
    public float TankTracksWheelCollidersRadius = 1.4f;
    public bool duallyTires;
    public SuspensionValue Rim = new("Rim", ValueType.Int, 0f, 0);
    public SuspensionValue Tire = new("Tire", ValueType.Int, 0f, 0);
    public SuspensionValue RimSize = new("Rim size", ValueType.Float, 1f, 0);
    public SuspensionValue WheelsRadius = new("Wheels radius", ValueType.Float, 1f, 0);
    public SuspensionValue WheelsWidth = new("Wheels width", ValueType.Float, 1f, 0);

    /// <summary>The five live values in the order Rim, Tire, Rim size, Wheels radius, Wheels width.</summary>
    public SuspensionValue[] GetAllValues() => new[] { Rim, Tire, RimSize, WheelsRadius, WheelsWidth };

    /// <summary>A snapshot of the radius and the five values; the other fields keep their defaults.</summary>
    public WheelsControls DeepCopy() => new()
    {
        DefaultWheelColliderRadius = DefaultWheelColliderRadius,
        Rim = Rim.DeepCopy(),
        Tire = Tire.DeepCopy(),
        RimSize = RimSize.DeepCopy(),
        WheelsRadius = WheelsRadius.DeepCopy(),
        WheelsWidth = WheelsWidth.DeepCopy(),
    };

    public void SetStock()
    {
        Rim.IntValue = 0;
        Tire.IntValue = 0;
        RimSize.FloatValue = 1f;
        WheelsRadius.FloatValue = 1f;
        WheelsWidth.FloatValue = 1f;
    }

    /// <summary>Random models and sizes within the limits of <paramref name="suspension"/>; the upgrade stage widens the sizes.</summary>
    public void SetRandom(Suspension? suspension)
    {
        if (suspension == null || suspension.DontLoadWheels) return;
        string rig = suspension.GameObject.Name;
        var rim = SuspensionControlLimits.getLimit(rig, "Rim");
        var tire = SuspensionControlLimits.getLimit(rig, "Tire");
        var rimSize = SuspensionControlLimits.getLimit(rig, "Rim size");
        var radius = SuspensionControlLimits.getLimit(rig, "Wheels radius");
        var width = SuspensionControlLimits.getLimit(rig, "Wheels width");
        // The maximum itself is never drawn (an exclusive upper end).
        if (rim != null) Rim.IntValue = RandomBelow(rim.iMax);
        if (tire != null) Tire.IntValue = RandomBelow(tire.iMax);
        int stage = Math.Clamp(Stage, 0, 4);
        if (rim != null && rim.iMax >= 1 && rimSize != null)
            RimSize.FloatValue = Rand.Range(1f - (1f - rimSize.fMin) / 5f * (stage + 1), 1f + (rimSize.fMax - 1f) / 5f * (stage + 1));
        if (radius != null) WheelsRadius.FloatValue = Rand.Range(1f - (1f - radius.fMin) / (5 - stage), 1f + (radius.fMax - 1f) / (5 - stage));
        if (width != null) WheelsWidth.FloatValue = Rand.Range(1f - (1f - width.fMin) / (5 - stage), 1f + (width.fMax - 1f) / (5 - stage));
    }

    // 0 to max − 1; 0 when the row offers a single model or none.
    static int RandomBelow(int max) => max > 0 ? Rand.Range(0, max) : 0;
}
