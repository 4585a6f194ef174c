/*
 * Draws each front and rear pairing in two poses and from two ends, 8 × 2 × 2 = 32 pictures, each
 * in its own fixture.Run with a fresh world. The choice travels through static members of
 * RigPreviewScene, which BuildBench follows, so they are set first. Pixel counts against the sky
 * colour then decide whether a rig was drawn.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>Every rig on the bench at full droop and full compression, saved for looking at ("rig-FRONT-REAR-POSE.png").</summary>
[Collection(RenderCollection.Name)]
public sealed class RigBenchDrawingTests(RenderFixture fixture)
{
    static readonly (string Front, string Rear)[] Pairs =
    {
        ("solid", "solid"), ("independent", "trophy"), ("ibeam", "asset"), ("trophy", "double"), ("asset", "crawler"),
        ("crawler", "monster"), ("monster", "solid"), ("roadster", "trophy"),
    };

    [RenderFact]
    public void EveryRigDrawsOnItsWheelsAtDroopAndCompression()
    {
        try { DrawAll(); }
        finally
        {
            // Static settings outlast a failed assertion, so they are put back here whatever
            // happens.
            RigPreviewScene.Front = "independent";
            RigPreviewScene.Rear = "trophy";
            RigPreviewScene.Compressed = false;
            RigPreviewScene.ViewRear = false;
        }
    }

    void DrawAll()
    {
        foreach (var (front, rear) in Pairs)
        {
            foreach (bool compressed in new[] { false, true })
            {
                foreach (bool viewRear in new[] { false, true })
                {
                    fixture.Run(host =>
                    {
                        RigPreviewScene.Front = front;
                        RigPreviewScene.Rear = rear;
                        RigPreviewScene.Compressed = compressed;
                        RigPreviewScene.ViewRear = viewRear;
                        RigPreviewScene.BuildBench();
                        host.Step(10);
                        var shot = host.StepAndCapture();
                        // Only the viewed end is named, as in "rig-trophy-rear-droop"; a rear used
                        // in two pairs keeps the later picture.
                        string name = "rig-" + (viewRear ? rear + "-rear" : front + "-front") + (compressed ? "-compress" : "-droop");
                        // Saved before the checks, so a failing picture can still be looked at.
                        Pixels.Save(shot, name);
                        // The axle fills the middle of the picture; nothing of it reaches the sky at the top.
                        Assert.True(Pixels.CountDifferent(shot, RigPreviewScene.Sky, 0.3f, 0.35f, 0.7f, 0.65f) > 2000, name + " shows no axle");
                        // At 320 × 240 this strip holds 320 × 36 = 11520 pixels, the middle block
                        // 128 × 72 = 9216.
                        Assert.True(Pixels.CountDifferent(shot, RigPreviewScene.Sky, 0f, 0.85f, 1f, 1f) < 20, name + ": something flew up");
                    });
                }
            }
        }
    }
}
