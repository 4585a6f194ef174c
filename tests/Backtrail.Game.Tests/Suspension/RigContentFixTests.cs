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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWishboneFrontsShocksMirrorEachOtherHangingAndStanding(bool standing)
    {
        using var w = new RigWorld();
        var car = standing ? w.OnFlat("independent", "solid") : w.Hanging("independent", "solid");
        w.Step(10);
        var f = Front<IndependentFrontSuspension>(car);
        var rig = f.Transform;
        Vector3 Local(Transform? t) => rig.InverseTransformPoint(t!.Position);
        var (lu, ld, ru, rd) = (Local(f.FLWheel.ShockUps), Local(f.FLWheel.ShockDowns), Local(f.FRWheel.ShockUps), Local(f.FRWheel.ShockDowns));
        float left = Vector3.Distance(lu, ld), right = Vector3.Distance(ru, rd);
        Assert.True(MathF.Abs(left - right) < 0.005f, $"shock lengths left {left}, right {right}");
        var mirror = new Vector3(-1f, 1f, 1f);
        Assert.True(Vector3.Distance(ld * mirror, rd) < 0.005f, $"lower mounts left {ld}, right {rd}");
        // Each lower wishbone's model lies the same way up: its mount for the shock sits above the arm.
        Assert.True(ld.Y > Local(f.FLWheel.LowerWishbone).Y - 0.2f && MathF.Abs(ld.Y - rd.Y) < 0.005f);
    }
}
