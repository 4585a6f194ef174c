using System.Globalization;

namespace Backtrail.Game;

/// <summary>The short status a vehicle's owner sends every few frames: steering, dirt, wetness and wheel
/// rotation, as hundredths joined by "|".</summary>
public sealed record VehicleStatus(float SteeringAngle, float Dirtiness, float Wetness, float WheelsRPM)
{
    /// <summary>Values a peer may send; anything else is not a real vehicle's status.</summary>
    const float Limit = 1e6f;

    public string Serialize() => string.Join("|", Hundredths(SteeringAngle), Hundredths(Dirtiness), Hundredths(Wetness), Hundredths(WheelsRPM));

    static string Hundredths(float value)
    {
        double v = float.IsFinite(value) ? Math.Clamp(value * 100.0, int.MinValue, int.MaxValue) : 0.0;
        return ((int)Math.Truncate(v)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Four fields give the status; any other count gives zeros. Null when a field is not an
    /// integer or is out of range: the receiver keeps what it had.</summary>
    public static VehicleStatus? DeSerialize(string? text)
    {
        var parts = (text ?? "").Split('|');
        if (parts.Length != 4) return new VehicleStatus(0, 0, 0, 0);
        var v = new float[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return null;
            v[i] = n / 100f;
            if (MathF.Abs(v[i]) > Limit) return null;
        }
        return new VehicleStatus(v[0], v[1], v[2], v[3]);
    }

    /// <summary>Reads a float written by any player's machine: "." or "," as the decimal mark; non-finite values fail.</summary>
    public static bool TryParseNumber(string? text, out float value)
    {
        value = 0f;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string t = text.Trim().Replace(',', '.');
        if (!float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        return float.IsFinite(value);
    }
}
