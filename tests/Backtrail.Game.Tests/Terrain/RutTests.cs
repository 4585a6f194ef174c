/*
 * Presses ruts into one mud terrain under a parked truck and measures how each height sample moved
 * from the built surface. The constructor builds the mud, lets the truck settle with ruts off and
 * confirms that a press would be accepted; after that most tests call PushTerrain for wheel 0
 * themselves. Others raise CurrentQuality and leave the pressing to the service. Helpers turn the
 * raw heights into metres and samples into world positions.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>
/// Ruts pressed into an 8 m mud terrain (65 samples, 12.5 cm apart) under the truck standing in it. The
/// service runs at a quality without ruts while the truck settles, so the presses here are the tests' own.
/// </summary>
public class RutTests : IDisposable
{
    readonly SurfaceWorld _w = new();
    readonly DrivableTestVehicle _car;
    readonly MudTerrain _mud;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test begins with fresh mud and a
    /// settled truck.
    /// </summary>
    public RutTests()
    {
        // Has to come before the truck settles, or the service would press ruts during those 1.5 s
        // and the tests would not start from a flat change.
        Quality.Level = 1;
        _w.Paint(32, 32, 8, 8, 1);
        _w.Surfaces.CreateMudTerrains(null);
        _mud = _w.Surfaces.MudTerrains.Single();
        _car = _w.Car(36f, 36f);
        _w.World.Seconds(1.5f);
        // These three checks are what a press relies on: a current mud terrain, a mud surface
        // under the wheel and ground contact. Without them a later "nothing pressed" could pass
        // for the wrong reason.
        Assert.Same(_mud, _w.Surfaces.CurrentMudTerrain);
        Assert.Same(_w.Mud, _w.Surfaces.m_fxData![0].surfaceMaterial);
        Assert.True(_car.Wheels[0].IsGrounded);
    }

    public void Dispose() => _w.Dispose();

    TerrainData Data => _mud.terrainData!;

    /// <summary>Height change of every sample from the built surface, metres ([z, x]).</summary>
    float[,] Change()
    {
        // Needs DefaultHeights, so it works only once the mud terrain has had its first frame.
        // Negative values are ruts, positive ones mud pushed up.
        var now = Data.GetHeights(0, 0, 65, 65);
        var d = new float[65, 65];
        for (int z = 0; z < 65; z++)
            for (int x = 0; x < 65; x++) d[z, x] = (now[z, x] - _mud.DefaultHeights![z, x]) * SurfaceWorld.SizeY;
        return d;
    }

    static IEnumerable<(int x, int z, float v)> Samples(float[,] d)
    {
        for (int z = 0; z < 65; z++)
            for (int x = 0; x < 65; x++) yield return (x, z, d[z, x]);
    }

    /// <summary>A sample's world position as the press places it (x, z).</summary>
    Vector2 SampleAt(int x, int z)
    {
        // The spacing is 8/65 m, not 8/64, so sample 64 lies at about 7.88 m. The result's Y holds
        // world z.
        var o = _mud.Transform.Position;
        return new Vector2(o.X + x / 65f * 8f, o.Z + z / 65f * 8f);
    }

    [Fact]
    public void WithoutRutQualityTheServicePressesNothing()
    {
        Assert.All(Samples(Change()), s => Assert.Equal(0f, s.v));
        Assert.Equal(0, _w.Lines("digging"));
    }

    /// <summary>
    /// Quality 2 would press ruts in these frames, so the inactive truck is the only thing that
    /// prevents them.
    /// </summary>
    [Fact]
    public void AHiddenTruckPressesNothing()
    {
        _w.Surfaces.CurrentQuality = 2;
        _car.Root.SetActive(false);
        _w.Step(6);
        Assert.All(Samples(Change()), s => Assert.Equal(0f, s.v));
    }

    /// <summary>
    /// Each press goes down by 0.2 × (1 − hardness) until 0.5 is reached: at hardness 0 the third
    /// press would give 0.6 and stops at 0.5. No step runs between presses, so the truck stays put
    /// and they all hit the same spot.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0.2f, 0.4f, 0.5f, 0.5f })]
    [InlineData(0.5f, new[] { 0.1f, 0.2f, 0.3f, 0.4f })]
    [InlineData(1f, new[] { 0f, 0f, 0f, 0f })]
    public void APressDeepensTheRutByTheSoftnessDownToTheSurfacesDepth(float hardness, float[] depths)
    {
        _w.Mud.Hardness = hardness;
        foreach (float depth in depths)
        {
            _w.Surfaces.PushTerrain(0);
            Assert.Equal(-depth, Samples(Change()).Min(s => s.v), 4);
        }
        Assert.False(_mud.LODS_Baked);
    }

    /// <summary>
    /// Six presses are more than enough to reach both limits, 0.1 up and 0.5 down. The log line
    /// belongs to a visit: leaving for plain ground and coming back allows it once more.
    /// </summary>
    [Fact]
    public void MudPushedUpNeverRisesAboveTheExtrudeHeightAndIsReportedOncePerVisit()
    {
        for (int i = 0; i < 6; i++) _w.Surfaces.PushTerrain(0);
        var change = Change();
        Assert.Equal(0.1f, Samples(change).Max(s => s.v), 4);
        Assert.Equal(-0.5f, Samples(change).Min(s => s.v), 4);
        Assert.Equal(1, _w.Lines("digging"));
        _w.Surfaces.GetSurfaceMaterialAtPoint(new Vector3(10f, 0f, 10f), _w.BaseCollider);   // left the mud
        Assert.True(_mud.LODS_Baked);
        _w.Surfaces.GetSurfaceMaterialAtPoint(new Vector3(36f, 0f, 36f), _w.BaseCollider);
        _w.Surfaces.PushTerrain(0);
        Assert.Equal(2, _w.Lines("digging"));
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(-60f)]
    public void TheRutLiesAheadInTheTurningDirectionAndMudRisesOnlyTowardTravel(float rpm)
    {
        var wheel = _car.Wheels[0];
        float s = rpm >= 0f ? 1f : -1f;
        var forward = wheel.Transform.Forward;
        var contact = wheel.wheelCollider!.worldHitPos;
        // The press is centred 10 cm from the contact, ahead or behind by the sign of rpm.
        var p = contact + forward * (0.1f * s);
        wheel.rpm = rpm;
        _w.Surfaces.PushTerrain(0);

        var change = Change();
        var raised = Samples(change).Where(x => x.v > 0f).ToList();
        Assert.NotEmpty(raised);
        foreach (var (x, z, _) in raised)
        {
            var at = SampleAt(x, z);
            // The dot product is the distance from the press centre along the wheel's forward
            // axis; multiplying by s makes the travel side positive in both rows.
            Assert.True(s * (forward.X * (at.X - p.X) + forward.Z * (at.Y - p.Z)) >= 0f);
        }
        float along = PressedAlong(change, forward, contact);

        // The same wheel turning the other way presses on the other side of its contact.
        Data.SetHeights(0, 0, _mud.DefaultHeights!);
        wheel.rpm = -rpm;
        _w.Surfaces.PushTerrain(0);
        float other = PressedAlong(Change(), forward, contact);
        // The two centres are 0.2 m apart, but samples are about 12 cm apart, so only half that
        // shift is demanded.
        Assert.True(s * (along - other) > 0.1f);
    }

    /// <summary>Mean distance along <paramref name="forward"/> from the contact of the pressed-down samples.</summary>
    float PressedAlong(float[,] change, Vector3 forward, Vector3 contact)
    {
        var pressed = Samples(change).Where(x => x.v < 0f).Select(x => SampleAt(x.x, x.z)).ToList();
        // Pins the size of the pressed area and keeps the average below from running on an empty
        // list.
        Assert.Equal(4, pressed.Count);
        return pressed.Average(q => forward.X * (q.X - contact.X) + forward.Z * (q.Y - contact.Z));
    }

    /// <summary>
    /// Each case breaks one condition that the constructor established and leaves the others
    /// standing. No step follows the change, so nothing is evaluated anew before the press.
    /// </summary>
    [Theory]
    [InlineData("airborne")]
    [InlineData("no mud terrain")]
    [InlineData("not started")]
    [InlineData("hard ground")]
    [InlineData("no surface")]
    [InlineData("far outside")]
    public void NothingIsPressedWithoutAGroundedWheelInMud(string situation)
    {
        switch (situation)
        {
            case "airborne": _car.Wheels[0].IsGrounded = false; break;
            case "no mud terrain": _w.Surfaces.CurrentMudTerrain = null; break;
            case "not started": _mud.DefaultHeights = null; break;
            case "hard ground": _w.Surfaces.m_fxData![0].surfaceMaterial = _w.Grass; break;
            case "no surface": _w.Surfaces.m_fxData![0].surfaceMaterial = null; break;
            case "far outside": _car.Root.Transform.Position += new Vector3(-6f, 0f, 0f); break;
        }
        // Raw heights are compared because Change() cannot be used when DefaultHeights is null, as
        // in the "not started" case.
        var before = Data.GetHeights(0, 0, 65, 65);
        _w.Surfaces.PushTerrain(0);
        Assert.Equal(before, Data.GetHeights(0, 0, 65, 65));
        Assert.Equal(0, _w.Lines("digging"));
    }

    [Fact]
    public void APressJustBeyondTheBorderIsClampedIntoTheMudTerrain()
    {
        // Move the truck so that its front left press point lies 10 cm past the mud terrain's left edge.
        var wheel = _car.Wheels[0];
        var p = wheel.wheelCollider!.worldHitPos + wheel.Transform.Forward * 0.1f;
        // Shifts the truck by exactly what puts the press point at the left edge minus 0.1; the
        // patch's first four columns, 0 to 3, must then take the press.
        _car.Root.Transform.Position += new Vector3(_mud.terRect.x - 0.1f - p.X, 0f, 0f);
        _w.Surfaces.PushTerrain(0);
        var pressed = Samples(Change()).Where(s => s.v != 0f).ToList();
        Assert.NotEmpty(pressed);
        Assert.Equal(0, pressed.Min(s => s.x));
        Assert.Equal(3, pressed.Max(s => s.x));
    }

    [Fact]
    public void TheServicePressesRutsWithinTheLimitsWhileTheTruckSpinsInTheMud()
    {
        _w.Surfaces.CurrentQuality = 2;
        _w.World.Seconds(1f);
        // One second at quality 2 must leave real ruts, yet stay within the same limits as single
        // presses: 0.5 down and 0.1 up.
        var change = Change();
        Assert.True(Samples(change).Min(s => s.v) < -0.05f);
        Assert.True(Samples(change).Min(s => s.v) >= -0.5f - 1e-4f);
        Assert.True(Samples(change).Max(s => s.v) <= 0.1f + 1e-4f);
        Assert.Equal(1, _w.Lines("digging"));
        // Each wheel pressed under itself.
        var deep = Samples(change).Where(s => s.v < -0.05f).Select(s => SampleAt(s.x, s.z)).ToList();
        foreach (var wheel in _car.Wheels)
        {
            var at = wheel.Transform.Position;
            Assert.Contains(deep, q => MathF.Abs(q.X - at.X) < 0.5f && MathF.Abs(q.Y - at.Z) < 0.5f);
        }
    }

    [Fact]
    public void ATruckSpinningInTheMudPressesRutsAndTakesDirtWithoutMakingGarbage()
    {
        // A body of a dozen painted parts, not merged (as the player's vehicle comes), taking the dirt.
        BodyShaders.EnsureRegistered();
        // The shader must be registered before it is looked up by name here.
        var paint = new Material(Shader.Find(BodyShaders.Body)!) { Name = "paint" };
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 12; i++)
        {
            var part = new GameObject("panel " + i);
            part.Transform.SetParent(_car.Root.Transform, false);
            part.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One * 0.2f);
            var r = part.AddComponent<MeshRenderer>();
            r.SharedMaterial = paint;
            parts.Add(r);
        }
        _w.Mud.particlesType = ParticlesType.MudPieces;
        _w.Mud.DirtinessSpeed = 0.01f;
        _w.Surfaces.CurrentQuality = 2;
        _car.Body.Dirtiness = 0f;
        // Calls the wheel processing directly instead of stepping the world, so that physics and
        // other components do not count in the memory measured. Slip and speed are set again each
        // time to keep the wheels spinning.
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                foreach (var wheel in _car.Wheels) { wheel.CommonSlip = 1f; wheel.rpm = 60f; }
                _w.Surfaces.ProcessWheels();
            }
        }
        // The game's spawn leaves the player's body in its parts: the dirt lists them each time.
        _car.Body.MeshesMerged = false;
        Frames(60);   // the emitters fill up to their cap, the press and dirt lists are made
        float dirt = _car.Body.Dirtiness;
        // Counts this thread's allocations only, and starts after the warm-up so that buffers made
        // once are left out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(200);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // It happened: deeper ruts, more dirt, shown on every part.
        Assert.True(Samples(Change()).Min(s => s.v) < -0.05f);
        Assert.True(_car.Body.Dirtiness > dirt);
        Assert.All(parts, r =>
        {
            Assert.True(r.TryGetPropertyColor("_DirtColor", out var shown));
            // The shown alpha runs against the dirt: a clean body has 1, and it falls as Dirtiness
            // grows.
            Assert.Equal(1f - _car.Body.Dirtiness, shown.a, 5);
        });
        // Allows less than 1024 bytes per frame on average over the 200 frames, not strictly zero.
        Assert.True(bytes < 200 * 1024, $"{bytes / 200} bytes a processed frame");
    }
}
