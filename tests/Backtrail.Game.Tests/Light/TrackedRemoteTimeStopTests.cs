using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>A tracked vehicle posed as another player's copy while time stands still (the pause menu).</summary>
public class TrackedRemoteTimeStopTests
{
    [Fact]
    public void TheTrackOffsetsStayFiniteWhileTimeIsStoppedAndScrollAgainAfter()
    {
        using var w = new LightWorld();
        var v = w.OnFlat("Sawtooth", 0.5f);
        var rig = (SawtoothSuspension)v.Suspension.CurrentFrontSuspension!;
        // The copy has no wheel physics: the rig poses itself from rays.
        Platform.Object.DestroyImmediate(rig.tankWheelColliders[0]!.GameObject);
        w.Drive.Step(2);
        Assert.True(rig.NoWheelColliders);
        v.Rigidbody.IsKinematic = true;
        float scale = Time.TimeScale;
        try
        {
            Time.TimeScale = 0f;
            for (int i = 0; i < 5; i++)
            {
                // The copy is still moved and turned by the stream while the game stands still.
                v.Root.Transform.Position += v.Root.Transform.Forward * 0.1f;
                v.Root.Transform.Rotation *= Quat.Euler(0f, 2f, 0f);
                w.Drive.Step();
                Assert.True(float.IsFinite(rig.leftTrackOffset) && float.IsFinite(rig.rightTrackOffset),
                    $"offsets {rig.leftTrackOffset}, {rig.rightTrackOffset}");
            }
        }
        finally
        {
            Time.TimeScale = scale;
        }
        float before = rig.leftTrackOffset;
        v.Root.Transform.Position += v.Root.Transform.Forward * 0.2f;
        w.Drive.Step();
        Assert.True(float.IsFinite(rig.leftTrackOffset));
        Assert.NotEqual(before, rig.leftTrackOffset);
    }
}
