using System.Text;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A patch of mud on a map: a texture-shaped square painted into the mud layer, with how deep wheels sink and
/// how hard the mud holds a vehicle. Its line: texture|rotation|x/y/z|size|depth|viscosity.
/// </summary>
public sealed class MudStamp
{
    /// <summary>Index of the shape among the editor resources' mud stamp textures.</summary>
    public int stampTextureID;
    /// <summary>Degrees about the vertical axis.</summary>
    public float stampRotation;
    public Vector3 stampPosition;
    /// <summary>Half the side of the covered square.</summary>
    public float stampSize;
    /// <summary>The editor's marker for the stamp; never stored.</summary>
    public GameObject? stampIndicator;
    public float mudDepth;
    public float mudViscosity;

    /// <summary>Radius of the circle through the corners of the covered square.</summary>
    public float boundsRadius => MathF.Sqrt(2f * stampSize * stampSize);

    public string Serialize()
    {
        var sb = new StringBuilder(64);
        sb.Append(MapText.Int(stampTextureID)).Append('|')
          .Append(MapText.Float(stampRotation)).Append('|')
          .Append(MapText.Float(stampPosition.X)).Append('/')
          .Append(MapText.Float(stampPosition.Y)).Append('/')
          .Append(MapText.Float(stampPosition.Z)).Append('|')
          .Append(MapText.Float(stampSize)).Append('|')
          .Append(MapText.Float(mudDepth)).Append('|')
          .Append(MapText.Float(mudViscosity));
        return sb.ToString();
    }

    /// <summary>Fills the record from a line (without an indicator); a malformed line throws
    /// <see cref="FormatException"/> and changes nothing.</summary>
    public void Deserialize(string line)
    {
        if (!TryParse(line, out var read, out string error)) throw new FormatException(error);
        stampTextureID = read!.stampTextureID;
        stampRotation = read.stampRotation;
        stampPosition = read.stampPosition;
        stampSize = read.stampSize;
        stampIndicator = null;
        mudDepth = read.mudDepth;
        mudViscosity = read.mudViscosity;
    }

    public static bool TryParse(string? line, out MudStamp? stamp, out string error)
    {
        stamp = null;
        var f = new MapText.FieldReader("mud stamp", (line ?? "").Split('|'));
        if (f.Missing(6)) { error = f.Error!; return false; }
        if (!f.Int(0, out int tex) | !f.Float(1, out float rot) | !f.Point(2, '/', out var pos)
            | !f.Float(3, out float size) | !f.Float(4, out float depth) | !f.Float(5, out float viscosity))
        {
            error = f.Error!;
            return false;
        }
        stamp = new MudStamp
        {
            stampTextureID = tex,
            stampRotation = rot,
            stampPosition = pos,
            stampSize = size,
            mudDepth = depth,
            mudViscosity = viscosity,
        };
        error = "";
        return true;
    }
}
