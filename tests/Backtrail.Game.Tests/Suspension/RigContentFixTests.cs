using Backtrail.Game;
using Backtrail.Platform;
using static Backtrail.Game.Tests.RigWorld;

namespace Backtrail.Game.Tests;

/// <summary>Rig content as the vehicles carry it: the tandem rear's shocks, the wishbone pose, the six-wheeler's rigs.</summary>
public class RigContentFixTests
{
    [Fact]
    public void TheTandemRearLeavesAllItsShocksWhenOneAxleLacksItsShockBones()
    {
        using var w = new RigWorld();
        var car = w.Hanging("solid", "double");
        var r = Rear<SolidAxleDoubleRearSuspension>(car);
        r.Controls.ShocksSize.FloatValue = 2f;
        r.OnValidate();
        Assert.Equal(new Vector3(2f, 2f, 1f), r.RLWheel.ShockUps!.LocalScale);
        Assert.Equal(new Vector3(2f, 2f, 1f), r.RRLWheel.ShockUps!.LocalScale);

        r.RRLWheel.ShockUps = null;
        r.Controls.ShocksSize.FloatValue = 1.5f;
        r.OnValidate();
        Assert.Equal(new Vector3(2f, 2f, 1f), r.RLWheel.ShockUps.LocalScale);
        Assert.Equal(new Vector3(2f, 2f, 1f), r.RRWheel.ShockDowns!.LocalScale);
    }
}
