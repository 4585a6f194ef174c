/*
 * Drives the catalogue's vehicles in a simulated world and samples them every 0.1 s, keeping the
 * worst or best value seen instead of the last one. One test follows the rider's pelvis relative
 * to his seat through a straight and two turns; the other holds the tracked vehicle at full
 * throttle and compares its peak speed with the rated one.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>Every small vehicle driven with its rider aboard: the rider sits where the seat is all the way.</summary>
public class LightRiderTests
{
    /// <summary>
    /// The names come from the catalogue, so a vehicle added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Names() => new(LightCatalog.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void TheRiderStaysOnTheSeatThroughADriveAndATurn(string name)
    {
        using var w = new LightWorld();
        var v = w.OnFlat(name);
        var rider = v.Rider!;
        var figure = rider.Driver!.Transform;
        var pelvis = rider.DriverBody!.GetComponent<Rigidbody>()!;
        var seat = figure.Parent!;
        // The pelvis is stored in the seat's own space, so the vehicle's motion cancels out and
        // only slipping on the seat is measured.
        var seatLocal = seat.InverseTransformPoint(pelvis.Position);
        var start = v.Root.Transform.Position;
        float worst = 0f;
        void Watch(float seconds)
        {
            for (float t = 0f; t < seconds; t += 0.1f)
            {
                w.Seconds(0.1f);
                worst = MathF.Max(worst, Vec3.Distance(seat.TransformPoint(seatLocal), pelvis.Position));
            }
        }
        w.Keys.Press(KeyCode.W);
        Watch(3f);
        // W stays down, so both turns are taken under power.
        w.Keys.Press(KeyCode.D);
        Watch(2f);
        w.Keys.Release(KeyCode.D);
        w.Keys.Press(KeyCode.A);
        Watch(2f);

        var travelled = v.Root.Transform.Position - start;
        Assert.True(new Vector2(travelled.X, travelled.Z).Length() > 8f, $"{name} travelled {travelled}");
        Assert.False(rider.KnockedOut, $"{name}: the rider was knocked out");
        Assert.Same(seat, figure.Parent);
        Assert.True(worst < 0.15f, $"{name}: the rider's pelvis came {worst} m off the seat");
        // The rider's body is found where he is drawn.
        Assert.True(Vec3.Distance(pelvis.Position, pelvis.Transform.Position) < 0.05f);
    }

    [Fact]
    public void TheTrackedVehicleKeepsToItsRatedTopSpeed()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("Sawtooth");
        w.Keys.Press(KeyCode.W);
        float fastest = 0f;
        // The run lasts at most 15 s and ends early once the vehicle is 500 m out along Z.
        for (int i = 0; i < 150 && MathF.Abs(v.Root.Transform.Position.Z) < 500f; i++)
        {
            w.Seconds(0.1f);
            fastest = MathF.Max(fastest, v.Controller.Speed);
        }
        float rated = v.Controller.LeveledMaxSpeed;
        Assert.True(rated > 30f, $"rated {rated}");
        // With a rated speed of 40, the peak must be above 32 and no more than 41.2.
        Assert.True(fastest <= rated * 1.03f, $"reached {fastest} against a rated {rated}");
        Assert.True(fastest > rated * 0.8f, $"reached only {fastest} against a rated {rated}");
    }
}
