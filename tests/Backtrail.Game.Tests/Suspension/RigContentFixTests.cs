/*
 * Checks suspension rigs on whole vehicles built in a RigWorld: how shock size is applied to a
 * tandem axle, whether the left and right wishbone shocks mirror each other, and which rigs the
 * six-wheeler carries. The first two tests build a car from named front and rear rigs, while the
 * last loads the truck from its registered template. Stepping the world lets the components start
 * and the suspension move before anything is measured. The last test also carries a set-up from
 * one truck to another through ExportData and ImportData.
 */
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
        // OnValidate applies the control values to the model. The size scales X and Y only, so 2
        // gives (2, 2, 1) and Z stays at 1.
        r.OnValidate();
        Assert.Equal(new Vector3(2f, 2f, 1f), r.RLWheel.ShockUps!.LocalScale);
        Assert.Equal(new Vector3(2f, 2f, 1f), r.RRLWheel.ShockUps!.LocalScale);

        r.RRLWheel.ShockUps = null;
        r.Controls.ShocksSize.FloatValue = 1.5f;
        r.OnValidate();
        // Resizing is all or nothing: with one shock bone missing on the second axle, even the
        // complete first axle keeps its scale of 2 and does not go to 1.5.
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
        // Points are measured in the rig's own space, so the car's position and tilt do not affect
        // the comparison of the two sides.
        Vector3 Local(Transform? t) => rig.InverseTransformPoint(t!.Position);
        var (lu, ld, ru, rd) = (Local(f.FLWheel.ShockUps), Local(f.FLWheel.ShockDowns), Local(f.FRWheel.ShockUps), Local(f.FRWheel.ShockDowns));
        float left = Vector3.Distance(lu, ld), right = Vector3.Distance(ru, rd);
        Assert.True(MathF.Abs(left - right) < 0.005f, $"shock lengths left {left}, right {right}");
        // Mirroring flips only X: a left mount at (x, y, z) must match a right one at (-x, y, z)
        // to within 0.005.
        var mirror = new Vector3(-1f, 1f, 1f);
        Assert.True(Vector3.Distance(ld * mirror, rd) < 0.005f, $"lower mounts left {ld}, right {rd}");
        // Each lower wishbone's model lies the same way up: its mount for the shock sits above the arm.
        Assert.True(ld.Y > Local(f.FLWheel.LowerWishbone).Y - 0.2f && MathF.Abs(ld.Y - rd.Y) < 0.005f);
    }

    [Fact]
    public void TheSixWheelerCarriesItsStriderRigsOnItsOwnSixWheels()
    {
        using var w = new RigWorld();
        WheelWorld.Flat(200f);
        // The templates have to be registered before the truck is loaded by its path.
        VehicleTemplates.Register();
        var truck = Platform.Object.Instantiate(Content.Load<GameObject>(VehicleLoader.VehiclesPath + "SixWheelTruck")!, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        w.Step(2);
        var s = truck.GetComponent<SuspensionController>()!;
        Assert.Equal(new[] { "SolidAxleFrontSuspension", "StriderFrontSuspension" }, s.FrontSuspensions.Select(r => r.GameObject.Name));
        Assert.Equal(new[] { "DoubleSolidAxleRearSuspension", "StriderRearSuspension" }, s.RearSuspensions.Select(r => r.GameObject.Name));
        var names = s.getAllSuspensions().Select(r => r.SuspensionName).ToList();
        // A name used by two rigs would make the distinct count smaller than the full count.
        Assert.Equal(names.Count, names.Distinct().Count());
        // Inactive objects are included, so six in total means that the rig not in use brings no
        // wheels of its own.
        Assert.Equal(6, truck.GetComponentsInChildren<WheelComponent>(true).Length);

        // The Strider rear drives on the same six wheels, and a record keeps each rig's set-up apart.
        s.SetRearSuspension(1);
        var car = truck.GetComponent<CarController>()!;
        Assert.Equal(6, car.wheels.Count);
        var strider = (SolidAxleDoubleRearSuspension)s.RearSuspensions[1];
        Assert.Equal(s.RearSuspensions[0].wheelColliders, strider.wheelColliders);
        // The stock value is read before the change, since both expectations for the copied truck
        // are built on it.
        float stock = strider.Controls.Stiffness.F;
        strider.Controls.Stiffness.FloatValue = stock + 5000f;
        string xml = s.ExportData();
        var copy = Platform.Object.Instantiate(Content.Load<GameObject>(VehicleLoader.VehiclesPath + "SixWheelTruck")!, new Vector3(10f, 2f, 0f), Quaternion.Identity);
        w.Step(1);
        var cs = copy.GetComponent<SuspensionController>()!;
        cs.ImportData(xml);
        // The copy was never told to switch rigs, so the selection must have come from the record.
        Assert.Same(cs.RearSuspensions[1], cs.CurrentRearSuspension);
        Assert.Equal(stock + 5000f, ((SolidAxleDoubleRearSuspension)cs.RearSuspensions[1]).Controls.Stiffness.F);
        // Both rear rigs are of the same type, so a record that confused them would put the extra
        // 5000 on this one. It must still have the stock stiffness.
        Assert.Equal(stock, ((SolidAxleDoubleRearSuspension)cs.RearSuspensions[0]).Controls.Stiffness.F);
    }
}
