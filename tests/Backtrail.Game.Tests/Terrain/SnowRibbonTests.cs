using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class SnowRibbonTests
{
    /// <summary>A bare wheel (no body, never stepped) and a ribbon following it; the test moves the contact.</summary>
    sealed class Rig
    {
        public readonly WheelComponent Wheel;
        public readonly WheelCollider Physics;
        public readonly VolumetricTireTrackRenderer Ribbon;

        public Rig(int maxMarks = 100)
        {
            var go = new GameObject("Wheel");
            Wheel = go.AddComponent<WheelComponent>();
            Physics = go.AddComponent<WheelCollider>();
            Wheel.wheelCollider = Physics;
            Wheel.IsGrounded = true;
            Wheel.rpm = 50f;
            Physics.hitNormal = Vec3.Up;
            Ribbon = new GameObject("Ribbon").AddComponent<VolumetricTireTrackRenderer>();
            Ribbon.maxMarks = maxMarks;
            Ribbon.wheelCollider = Wheel;
            Ribbon.RenderTrack = true;
            // Smooth rims, so the geometry does not hang on the shared random numbers.
            Ribbon.Randomness = 0f;
            Ribbon.Initialise();
        }

        /// <summary>Puts the contact at z (x = 0) and runs one frame of the ribbon.</summary>
        public void At(float z, float x = 0f)
        {
            Physics.realHitPoint = Physics.hitPoint = new Vector3(x, 0f, z);
            Ribbon.Tick();
        }

        public int JoinedSlots()
        {
            int joined = 0;
            for (int k = 0; k <= Ribbon.maxMarks; k++)
                if (Ribbon.triangles.AsSpan(30 * k, 30).IndexOfAnyExcept(0) >= 0) joined++;
            return joined;
        }
    }

    [Fact]
    public void ARunningRibbonMakesNoGarbage()
    {
        using var host = new HeadlessHost();
        var rig = new Rig(maxMarks: 20);
        float z = 0f;
        // Past a full lap of the ring first, so every path (laying, following, wrapping) has run once.
        for (int f = 0; f < 400; f++) rig.At(z += 0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 400; f++) rig.At(z += 0.1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(rig.Ribbon.firstLapPassed);
    }

    [Fact]
    public void ACreepingWheelLaysOneSectionEveryStep()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        rig.At(0.3f);
        for (int f = 1; f <= 50; f++) rig.At(0.3f + f * 0.1f);   // 5 m at 10 cm a frame
        // A section needs more than a step of travel: at 10 cm a frame one every 0.6 m.
        Assert.InRange(rig.Ribbon.currentMark, 8, 10);
        Assert.Equal(rig.Ribbon.currentMark - 1, rig.JoinedSlots());   // the first piece is not joined
        // The tip is pinned at the wheel, 0.2 m ahead of the contact.
        var tip = rig.Ribbon.CurrentVerticesIDs!;
        Assert.Equal(new Vector3(0f, 0f, 5.5f), rig.Ribbon.vertices[tip[0]]);
        Assert.Equal(new Vector3(0f, 0.05f, 5.5f), rig.Ribbon.vertices[tip[2]]);
    }

    [Fact]
    public void AFinishedSectionHasItsGrooveAndRims()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        for (int f = 0; f <= 40; f++) rig.At(1f + f * 0.1f);
        var r = rig.Ribbon;
        int[] ids = Enumerable.Range(6 * 3, 6).ToArray();     // slot 3: finished long ago
        float z = r.vertices[ids[2]].Z;
        // Driving +z the side points to +x: outer left, rim left, groove, groove, rim right, outer right.
        Assert.Equal(new[] { -0.6f, -0.4f, -0.2f, 0.2f, 0.4f, 0.6f }, ids.Select(i => MathF.Round(r.vertices[i].X, 4)).ToArray());
        Assert.Equal(new[] { 0f, 0.2f, 0.05f, 0.05f, 0.2f, 0f }, ids.Select(i => MathF.Round(r.vertices[i].Y, 4)).ToArray());
        Assert.All(ids, i => Assert.Equal(z, r.vertices[i].Z, 4));
    }

    [Fact]
    public void AJumpOfMoreThanThreeStepsBreaksTheRibbon()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        for (int f = 0; f <= 20; f++) rig.At(1f + f * 0.1f);
        int mark = rig.Ribbon.currentMark;
        rig.At(3f + 1.6f);
        Assert.Equal(mark, rig.Ribbon.currentMark);
        Assert.True(rig.Ribbon.breakStamp);
        Assert.Null(rig.Ribbon.CurrentVerticesIDs);
    }

    [Fact]
    public void ASidewaysSlideLaysNothing()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        for (int f = 0; f <= 20; f++) rig.At(1f + f * 0.1f);
        int mark = rig.Ribbon.currentMark;
        for (int f = 1; f <= 10; f++) rig.At(3f, f * 0.1f);      // straight across
        Assert.Equal(mark, rig.Ribbon.currentMark);
    }

    /// <summary>Which way up the second triangle of quad k = 0 of slot p faces (its normal's y sign).</summary>
    static float Facing(VolumetricTireTrackRenderer r, int p)
    {
        int t = 30 * p + 3;
        var a = r.vertices[r.triangles[t]]; var b = r.vertices[r.triangles[t + 1]]; var c = r.vertices[r.triangles[t + 2]];
        return MathF.Sign(Vector3.Cross(b - a, c - a).Y);
    }

    [Fact]
    public void ReversingBreaksAndLaysBehindTheContactWoundTheOtherWay()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        for (int f = 0; f <= 30; f++) rig.At(1f + f * 0.1f);
        var r = rig.Ribbon;
        float forwardFacing = Facing(r, r.currentMark - 3);
        Assert.NotEqual(0f, forwardFacing);

        rig.Wheel.rpm = -50f;
        rig.At(4f);
        Assert.True(r.breakStamp);
        Assert.Null(r.PrevVerticesIDs);
        int start = r.currentMark;
        for (int f = 1; f <= 30; f++) rig.At(4f - f * 0.1f);
        Assert.True(r.currentMark >= start + 3);
        // Laid behind the contact: the growing section sits 0.2 m behind the last contact.
        Assert.Equal(r.lastPos.Z - 0.2f, r.vertices[r.PrevVerticesIDs![2]].Z, 3);
        int p = r.currentMark - 3, m = p + 1;
        Assert.Equal(new[] { 6 * p, 6 * m + 1, 6 * m, 6 * p, 6 * p + 1, 6 * m + 1 }, r.triangles[(30 * p)..(30 * p + 6)]);
        // Wound the other way so the faces still look up.
        Assert.Equal(forwardFacing, Facing(r, p));
        // The first backward section is not joined to the forward ribbon.
        Assert.All(r.triangles[(30 * (start - 1))..(30 * start)], i => Assert.Equal(0, i));
    }

    [Fact]
    public void AfterTheRingWrapsTheQuadsFromTheTipToTheOldestSectionAreRemoved()
    {
        using var host = new HeadlessHost();
        var rig = new Rig(maxMarks: 10);
        for (int f = 0; f <= 80; f++) rig.At(1f + f * 0.1f);     // 8 m: 16 sections in a ring of 11
        var r = rig.Ribbon;
        Assert.True(r.firstLapPassed);
        int tipSlot = (r.currentMark + r.maxMarks) % (r.maxMarks + 1);
        Assert.All(r.triangles[(30 * tipSlot)..(30 * tipSlot + 30)], i => Assert.Equal(0, i));
        Assert.Equal(r.maxMarks, rig.JoinedSlots());
    }

    [Fact]
    public void NotRenderingOrLeavingTheGroundBreaksTheRibbon()
    {
        using var host = new HeadlessHost();
        var rig = new Rig();
        for (int f = 0; f <= 20; f++) rig.At(1f + f * 0.1f);
        rig.Ribbon.RenderTrack = false;
        rig.At(3.1f);
        Assert.True(rig.Ribbon.breakStamp);
        rig.Ribbon.RenderTrack = true;
        rig.At(3.2f);
        rig.At(3.8f);
        Assert.False(rig.Ribbon.breakStamp);
        rig.Wheel.IsGrounded = false;
        rig.At(3.9f);
        Assert.True(rig.Ribbon.breakStamp);
    }

    [Fact]
    public void TheServiceMakesARibbonPerWheelOnDeepSnowAndTellsEachWhenToDraw()
    {
        using var w = new SurfaceWorld();
        w.Snow.tireTracks = TireTracks.SnowTrack;
        w.PaintAll(2);
        var car = w.Car();
        w.World.Seconds(1f);
        var ribbons = w.Surfaces.SnowTracksRenderers!;
        Assert.Equal(4, ribbons.Length);
        for (int i = 0; i < 4; i++) Assert.Same(car.Wheels[i], ribbons[i].wheelCollider);
        Assert.All(ribbons, r => Assert.True(r.RenderTrack));
        Assert.All(ribbons, r => Assert.Equal(0.4f, r.TireWidth, 4));
        Assert.All(w.Surfaces.m_fxData!, r => Assert.Null(r.marksRenderer));
    }
}
