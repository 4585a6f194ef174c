using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>A 4-vector as the body document writes it: elements "x", "y", "z", "w".</summary>
public struct XmlVector4
{
    public float x, y, z, w;

    public XmlVector4(float x, float y, float z, float w)
    {
        this.x = x; this.y = y; this.z = z; this.w = w;
    }

    public static implicit operator Vector4(XmlVector4 v) => new(v.x, v.y, v.z, v.w);
    public static implicit operator XmlVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

/// <summary>
/// One wrap layer of a body: the wrap texture's id, its placement (x, y = offset along u, v; w, z = scale
/// along u, v) and its tint (alpha = opacity).
/// </summary>
public sealed class Wrap
{
    public int ID;
    public XmlVector4 Coords;
    public Color color;

    public Wrap() { }

    public Wrap(int id, Vector4 coords, Color color)
    {
        ID = id;
        Coords = coords;
        this.color = color;
    }
}

/// <summary>The saved state of one part group: its name, the part shown and the group's paint.</summary>
public sealed class PartGroupData
{
    public string? GroupName;
    public int InstalledPart;
    public Color color;
}

/// <summary>The body document nested in a vehicle record: part groups, paint, wraps, rims and dirt.</summary>
public sealed class BodyPartsData
{
    public float Dirtiness;
    public List<PartGroupData> partGroupsData = new();
    public List<Wrap> Wraps = new();
    public int WrapLayerCount;
    public Color BodyColor;
    public Color WrapColor;
    public Color FRimsColor;
    public Color FBeadlocksColor;
    public Color RRimsColor;
    public Color RBeadlocksColor;
    public int WrapID;
    public XmlVector4 WrapCoords;
    public bool GlossyPaint;
    public bool GlossyPaintPurchased;
}
