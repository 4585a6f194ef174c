using System.Xml.Linq;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>Each quad front keeps its values in its own record type, named after its family.</summary>
public class QuadFrontRecordTests
{
    [Theory]
    [InlineData("SportATV", typeof(SportATVFrontSuspensionControls))]
    [InlineData("DragATV", typeof(DragATVFrontSuspensionControls))]
    public void EachQuadFrontStoresItsOwnRecordType(string vehicle, Type record)
    {
        using var w = new LightWorld();
        var v = w.OnFlat(vehicle, 0.2f);
        var front = (ATVFrontSuspension)v.Suspension.CurrentFrontSuspension!;
        Assert.IsType(record, front.Controls);
        front.Controls.PerchWidth.FloatValue = 0.02f;

        var write = typeof(XmlSerialization).GetMethod(nameof(XmlSerialization.SerializeData))!.MakeGenericMethod(record);
        string xml = (string)write.Invoke(null, [front.Controls])!;
        var root = XDocument.Parse(xml.TrimStart('\uFEFF')).Root!;
        Assert.Equal(record.Name, root.Name.LocalName);
        Assert.Contains(root.Elements(), e => e.Name.LocalName == "PerchWidth");

        // A copy of the vehicle carries a record of the same type, not one shared with the original.
        var copy = Platform.Object.Instantiate(v.Root);
        var copied = (ATVFrontSuspension)copy.GetComponentInChildren<SuspensionController>()!.CurrentFrontSuspension!;
        Assert.IsType(record, copied.Controls);
        Assert.NotSame(front.Controls, copied.Controls);
        Assert.Equal(0.02f, copied.Controls.PerchWidth.FloatValue);
    }
}
