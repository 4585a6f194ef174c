/*
 * Puts each vehicle in the light catalogue through the same drive check, so a new catalogue entry
 * is tested without a change here.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The small vehicles as content: each one builds, stands on its wheels or tracks and drives.</summary>
public class LightVehicleTests
{
    public static TheoryData<string> Names => new(LightCatalog.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void EachVehicleStandsOnItsRunningGearAndMovesOffUnderThrottle(string name)
    {
        using var w = new LightWorld();
        var v = w.OnFlat(name, 2f);
        // The limit is 8 degrees after two seconds of settling and 20 while driving, which leaves
        // room for pitch under power.
        Assert.True(LightWorld.Tilt(v) < 8f, $"{name} tilt {LightWorld.Tilt(v)}");
        Assert.InRange(v.Root.Transform.Position.Y, 0.1f, 2f);
        Assert.NotNull(v.Rider);
        Assert.True(v.Root.GetComponent<LightsController>()!.HeadLights.Count > 0);
        w.Keys.Press(KeyCode.W);
        w.Seconds(3f);
        // Speed is taken along the body's own forward axis, so sliding sideways or rolling
        // backward does not pass.
        Assert.True(LightWorld.Forward(v) > 2f, $"{name} speed {LightWorld.Forward(v)}");
        Assert.True(LightWorld.Tilt(v) < 20f, $"{name} tilt {LightWorld.Tilt(v)} while driving");
    }
}
