using System.Text;

namespace Backtrail.Game;

/// <summary>
/// The fields of a prop's line in the map description: id, world position, whole-degree world Euler angles,
/// local scale, the two extras, the debris seed and count, the lift, then one "x/y/z!x/y/z" entry per snap
/// point that has both affectors. Every field is followed by "|".
/// </summary>
internal sealed class PropLine
{
    public int propID;
    public Vector3 position;
    public Vector3 eulerAngles;
    public Vector3 localScale;
    public bool extra0Enabled, extra1Enabled;
    public int debrisSeed, debrisCount;
    public float currentLift;
    public readonly List<(Vector3 Left, Vector3 Right)> snapEntries = new();

    public string Serialize()
    {
        var sb = new StringBuilder(160);
        sb.Append(MapText.Int(propID)).Append('|');
        Floats(sb, position, '|');
        sb.Append(MapText.Int(WholeDegrees(eulerAngles.X))).Append('|')
          .Append(MapText.Int(WholeDegrees(eulerAngles.Y))).Append('|')
          .Append(MapText.Int(WholeDegrees(eulerAngles.Z))).Append('|');
        Floats(sb, localScale, '|');
        sb.Append(MapText.Bool(extra0Enabled)).Append('|')
          .Append(MapText.Bool(extra1Enabled)).Append('|')
          .Append(MapText.Int(debrisSeed)).Append('|')
          .Append(MapText.Int(debrisCount)).Append('|')
          .Append(MapText.Float(currentLift)).Append('|');
        foreach (var (left, right) in snapEntries)
        {
            Point(sb, left);
            sb.Append('!');
            Point(sb, right);
            sb.Append('|');
        }
        return sb.ToString();
    }

    /// <summary>
    /// An angle as read back from a rotation, truncated to whole degrees in 0..359. Angles read back from a
    /// quaternion land a hair below the whole degree they were set to (30 reads 29.99998), and plain truncation
    /// would turn every prop a degree further on each save; within a thousandth of a degree the angle counts as
    /// that whole degree.
    /// </summary>
    internal static int WholeDegrees(float angle)
    {
        if (!float.IsFinite(angle)) return 0;
        float a = angle % 360f;
        if (a < 0f) a += 360f;
        int whole = MapText.Truncate(a + 0.001f);
        return whole >= 360 ? whole - 360 : whole;
    }

    static void Floats(StringBuilder sb, Vector3 v, char after)
    {
        sb.Append(MapText.Float(v.X)).Append(after)
          .Append(MapText.Float(v.Y)).Append(after)
          .Append(MapText.Float(v.Z)).Append(after);
    }

    static void Point(StringBuilder sb, Vector3 v)
        => sb.Append(MapText.Float(v.X)).Append('/').Append(MapText.Float(v.Y)).Append('/').Append(MapText.Float(v.Z));

    /// <summary>Holds the position and the snap entries' points inside <paramref name="box"/>; true when one moved.</summary>
    public bool HoldPositions(MapDescription.PositionBox box)
    {
        var held = box.Hold(position);
        bool moved = held != position;
        position = held;
        for (int i = 0; i < snapEntries.Count; i++)
        {
            var (left, right) = snapEntries[i];
            var entry = (box.Hold(left), box.Hold(right));
            moved |= entry != snapEntries[i];
            snapEntries[i] = entry;
        }
        return moved;
    }

    public static bool TryParse(string? line, out PropLine? prop, out string error)
    {
        prop = null;
        var fields = (line ?? "").Split('|');
        var f = new MapText.FieldReader("prop", fields);
        if (f.Missing(15)) { error = f.Error!; return false; }
        var p = new PropLine();
        bool ok = f.Int(0, out p.propID)
            & f.Float(1, out float px) & f.Float(2, out float py) & f.Float(3, out float pz)
            & f.Float(4, out float ex) & f.Float(5, out float ey) & f.Float(6, out float ez)
            & f.Float(7, out float sx) & f.Float(8, out float sy) & f.Float(9, out float sz)
            & f.Bool(10, out p.extra0Enabled) & f.Bool(11, out p.extra1Enabled)
            & f.Int(12, out p.debrisSeed) & f.Int(13, out p.debrisCount)
            & f.Float(14, out p.currentLift);
        if (!ok) { error = f.Error!; return false; }
        p.position = new Vector3(px, py, pz);
        p.eulerAngles = new Vector3(ex, ey, ez);
        p.localScale = new Vector3(sx, sy, sz);
        // Snap entries only when there are more than the 15 fixed fields and the empty one after the last "|";
        // the last field is that empty one and is not read.
        if (fields.Length > 16)
        {
            for (int i = 15; i < fields.Length - 1; i++)
            {
                var ends = fields[i].Split('!');
                if (ends.Length != 2 || !f.Point3(i, ends[0], '/', out var left) || !f.Point3(i, ends[1], '/', out var right))
                {
                    error = f.Error ?? $"prop: field {i + 1} is not a snap entry of two points: \"{fields[i]}\"";
                    return false;
                }
                p.snapEntries.Add((left, right));
            }
        }
        prop = p;
        error = "";
        return true;
    }
}
