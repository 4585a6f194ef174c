/*
 * Checks the static driving-aid calculations of VehicleAids with plain numbers and vectors,
 * without building a world or a vehicle. The force and target tests compare one call with a
 * hand-worked value. The trick tests work on a sequence instead: Pitched and Yawed turn an angle
 * into a forward and an up axis, and Run feeds those poses in order to TrackTricks. All progress
 * of a trick lives in the FlightTricks value passed by ref, so a test that calls Run twice carries
 * on from the first call unless it resets the value in between.
 */
using Backtrail.Platform;
using Backtrail.Game;

namespace Backtrail.Game.Tests.Vehicle;

public class VehicleAidsTests
{
    [Theory]
    [InlineData(-2, 0f)]
    [InlineData(-1, 0.5f)]
    [InlineData(0, 1f)]
    [InlineData(5, 1f)]
    [InlineData(-9, 0f)]
    public void AirControlSettingGivesItsPower(int setting, float expected)
    {
        // The setting saturates at both ends: zero and above give full power, -1 gives half, and
        // -2 and below give none, so -9 is 0 and not a negative power.
        Assert.Equal(expected, VehicleAids.AirControlPower(setting));
    }

    [Theory]
    // power, yInput, xInput -> target pitch, target yaw (take-off spin 0, air factor 1, force 5)
    [InlineData(1f, 1f, 0f, -0.5f, 0f)]     // throttle pitches toward a backflip
    [InlineData(1f, -1f, 0f, 0.5f, 0f)]     // back command toward a front flip
    [InlineData(0.5f, 1f, 1f, -0.25f, 0.25f)]
    [InlineData(0f, 1f, 1f, 0f, 0f)]        // setting off: the spin is left alone
    public void AirTargetScalesWithTheSetting(float power, float yInput, float xInput, float pitch, float yaw)
    {
        // The rows list yInput before xInput, but the call takes xInput first. With no spin at
        // take-off, full input and full power aim at 0.5, so power 0.5 gives -0.25 pitch and 0.25
        // yaw.
        Vector3 t = VehicleAids.AirTarget(Vector3.Zero, Vector3.Zero, 1f, 5f, power, xInput, yInput, false);
        Assert.Equal(pitch, t.X, 5);
        Assert.Equal(yaw, t.Y, 5);
    }

    [Fact]
    public void TouchingSomethingKeepsTheTakeOffYawAndHoldsTheCurrentSpin()
    {
        var start = new Vector3(0.1f, 0.7f, 0.3f);
        var spin = new Vector3(2f, 5f, 3f);
        Vector3 t = VehicleAids.AirTarget(start, spin, 1f, 5f, 1f, 1f, 0f, touchingGround: true);
        // Pitch 2 and roll 3 come from the current spin, the roll with its sign turned, while yaw
        // 0.7 comes from the take-off spin and not from the current 5.
        Assert.Equal(new Vector3(2f, 0.7f, -3f), t);
        Assert.False(VehicleAids.AlignsInAir(0f, 0f, 5f, 0f, grounded: false));
        Assert.True(VehicleAids.AlignsInAir(0.1f, 0f, 5f, 0f, grounded: false));
        Assert.False(VehicleAids.AlignsInAir(1f, 1f, 5f, 1f, grounded: true));
    }

    [Theory]
    [InlineData(1500f)]
    [InlineData(300f)]
    [InlineData(8000f)]
    public void DriftHoldNeverThrowsTheVehicleBack(float mass)
    {
        var v = new Vector3(0.3f, -0.2f, -0.1f);
        Vector3 f = VehicleAids.DriftHoldForce(v, mass, 0.02f);
        Assert.Equal(0f, f.Y);
        // One step of motion under the force. Without a cap, 100000 N per m/s at 1500 kg would
        // change 0.3 m/s by 0.4 in 0.02 s and push the vehicle backward, so the force must be
        // limited for light vehicles. From 2000 kg on, the uncapped force at most just stops it,
        // and the last check expects it in full.
        Vector3 after = v + f * (0.02f / mass);
        Assert.True(after.X * v.X >= -1e-6f && MathF.Abs(after.X) <= MathF.Abs(v.X));
        Assert.True(after.Z * v.Z >= -1e-6f && MathF.Abs(after.Z) <= MathF.Abs(v.Z));
        if (mass >= 2000f) Assert.Equal(-100000f * v.X, f.X, 2);
    }

    [Theory]
    [InlineData(0.2f, 0f, 0, false, true)]
    [InlineData(0.6f, 0f, 0, false, false)]
    [InlineData(0.2f, 0.1f, 0, false, false)]
    [InlineData(0.2f, 0f, 1, false, false)]
    [InlineData(0.2f, 0f, 0, true, false)]
    public void DriftHoldOnlyForAStandingVehicleOnAllWheels(float speed, float throttle, int off, bool touching, bool holds)
    {
        // The first row meets every condition; each later row breaks one of them: speed, throttle,
        // a wheel off the ground, or touching something.
        Assert.Equal(holds, VehicleAids.HoldsAgainstDrift(speed, throttle, off, touching));
    }

    static (Vector3 forward, Vector3 up) Pitched(float degrees)
    {
        Quaternion q = Quat.AngleAxis(degrees, Vec3.Right);
        return (Quat.Rotate(q, Vec3.Forward), Quat.Rotate(q, Vec3.Up));
    }

    static List<string> Run(ref FlightTricks t, IEnumerable<(Vector3 f, Vector3 u)> poses, Vector3 target)
    {
        var shown = new List<string>();
        foreach (var (f, u) in poses)
        {
            string? m = VehicleAids.TrackTricks(ref t, f, u, target);
            if (m != null) shown.Add(m);
        }
        return shown;
    }

    [Fact]
    public void AFullBackwardRotationShowsBackflipOnce()
    {
        var t = new FlightTricks();
        // Nose up is a negative rotation about the right axis.
        var poses = Enumerable.Range(1, 72).Select(i => Pitched(-5f * i));
        // 72 poses of 5 degrees make one full turn of 360 degrees, and the message must come once,
        // not again for each pose after the flip completes.
        Assert.Equal(new[] { "Backflip!" }, Run(ref t, poses, new Vector3(-1f, 0f, 0f)));
    }

    [Fact]
    public void AForwardRotationIsAFrontflip()
    {
        var t = new FlightTricks();
        var poses = Enumerable.Range(1, 72).Select(i => Pitched(5f * i));
        Assert.Equal(new[] { "Frontflip!" }, Run(ref t, poses, new Vector3(1f, 0f, 0f)));
    }

    [Fact]
    public void EndingOnTheRoofShowsNothingAndResetClearsTheFlip()
    {
        var t = new FlightTricks();
        // 36 poses of 5 degrees end at 180, upside down, with both progress flags set but no trick
        // finished.
        var poses = Enumerable.Range(1, 36).Select(i => Pitched(-5f * i));
        Assert.Empty(Run(ref t, poses, new Vector3(-1f, 0f, 0f)));
        Assert.True(t.Passed90Degrees && t.PassedVerticalState);

        // A wheel touches: the half-done flip is forgotten, so coming upright afterwards is no flip.
        VehicleAids.ResetTricks(ref t);
        // Carries on from -190 to -360 degrees. Without the reset, these poses would complete the
        // flip begun above.
        var rest = Enumerable.Range(38, 35).Select(i => Pitched(-5f * i));
        Assert.Empty(Run(ref t, rest, new Vector3(-1f, 0f, 0f)));
    }

    static (Vector3, Vector3) Yawed(float degrees) => (Quat.Rotate(Quat.AngleAxis(degrees, Vec3.Up), Vec3.Forward), Vec3.Up);

    [Fact]
    public void AFlatSpinPast320ShowsRollOver()
    {
        var t = new FlightTricks();
        // The poses run from 0 to 345 degrees, so the spin passes 320 without needing a full
        // circle.
        var poses = Enumerable.Range(0, 70).Select(i => Yawed(5f * i));
        Assert.Equal(new[] { "Roll over!" }, Run(ref t, poses, new Vector3(0f, 1f, 0f)));
    }

    [Fact]
    public void TurningBackAndForthAccumulatesSignedAngles()
    {
        var t = new FlightTricks();
        var there = Enumerable.Range(0, 41).Select(i => Yawed(5f * i)).ToList();      // +200
        Assert.Empty(Run(ref t, there, new Vector3(0f, 1f, 0f)));
        // Starts at the 200 degrees where the first run ended, so the join adds no angle. Signed
        // steps cancel to about 0; summed without sign they would reach 400 and show a trick.
        var back = Enumerable.Range(0, 41).Select(i => Yawed(200f - 5f * i)).ToList(); // -200 back
        Assert.Empty(Run(ref t, back, new Vector3(0f, -1f, 0f)));
        Assert.InRange(t.AngleCounter, -1f, 1f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.7071068f, 1f)]    // 45 degrees of tilt
    [InlineData(0.8f, 0.8f)]
    public void PitchAntirollOnlyWhenTilted(float upY, float share)
    {
        Assert.Equal(share, VehicleAids.PitchAntirollShare(upY), 4);
        // The two pairs of compressions differ by 0.2, which at 5000 gives 1000 before the share
        // for tilt is applied. A level vehicle therefore gets no force in spite of the difference.
        Assert.Equal(0.2f * 5000f * share, VehicleAids.PitchAntiroll(0.6f, 0.6f, 0.4f, 0.4f, 5000f, upY), 1);
    }

    [Fact]
    public void AxleAntirollPushesTheMoreCompressedSide()
    {
        Assert.Equal(1000f, VehicleAids.AxleAntiroll(0.5f, 0.3f, 5000f), 2);
        Assert.Equal(0f, VehicleAids.AxleAntiroll(0.4f, 0.4f, 5000f));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, -1f, 0f)]        // on its roof
    [InlineData(0.3f, 0.2f, 0.9f, 1f, 0f, 0f)]   // on its side, nose a little up
    [InlineData(0f, -1f, 0f, 0f, 0f, 1f)]        // on its nose, roof facing +z
    [InlineData(0f, 1f, 0f, 0f, 0f, -1f)]        // on its tail, roof facing -z
    public void FlipLeavesTheVehicleUpright(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Quaternion q = VehicleAids.UprightRotation(Vec3.Normalize(new Vector3(fx, fy, fz)), new Vector3(ux, uy, uz));
        Vector3 up = Quat.Rotate(q, Vec3.Up);
        // Only the row with the nose a little up may settle for a weaker bound, as its up axis can
        // keep some pitch. The level right axis checked below rules out any remaining roll.
        Assert.True(up.Y > 0.9f || (fy != 0f && fx != 0f && up.Y > 0f), $"up {up}");
        Vector3 right = Quat.Rotate(q, Vec3.Right);
        Assert.Equal(0f, right.Y, 4);
    }

    [Fact]
    public void CentreOfMassSitsLowBetweenTheAxles()
    {
        // X and Y are kept from the first vector and only Z is taken from the second, so 1.8
        // becomes 0.3.
        Assert.Equal(new Vector3(0.1f, -0.5f, 0.3f), VehicleAids.LowCentreOfMass(new Vector3(0.1f, -0.5f, 1.8f), new Vector3(0f, 0.2f, 0.3f)));
    }
}
