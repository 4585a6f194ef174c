/*
 * Runs the surface service inside a SurfaceWorld and checks what it writes for the current
 * vehicle: the per-wheel records in m_fxData, the wheels' hitOffset, the marks renderers and the
 * body's Drag. A typical test sets up paint and surface materials, spawns a vehicle, lets frames
 * run and reads the results. A change made mid-test shows after the next processing frame or a
 * direct ProcessWheels call, so enough steps must follow it.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class SurfaceProcessingTests
{
    /// <summary>The truck settled on its wheels with the service running.</summary>
    static DrivableTestVehicle Settled(SurfaceWorld w)
    {
        // The one-second run puts the wheels on the ground and lets the service process them, so
        // m_fxData exists on return. Paint the wheels should meet goes in before this call.
        var car = w.Car();
        w.World.Seconds(1f);
        return car;
    }

    [Theory]
    [InlineData(0, 0.8f, 1f)]
    [InlineData(1, 0.6f, 0.9f)]
    [InlineData(2, 0.3f, 1f)]    // grass lists no third tire kind
    [InlineData(5, 1f, 1f)]
    public void EachWheelGripsWithTheSurfaceUnderIt(int tire, float onSand, float onGrass)
    {
        using var w = new SurfaceWorld();
        var car = w.Car();
        w.PaintUnder(car.Wheels[0].Transform.Position, 3);   // sand under the front left wheel only
        Assert.Equal(1f, w.Surfaces.GetTireFriction(0, tire));   // nothing processed yet
        w.World.Seconds(1f);

        Assert.Equal(onSand, w.Surfaces.GetTireFriction(0, tire));
        for (int i = 1; i < 4; i++) Assert.Equal(onGrass, w.Surfaces.GetTireFriction(i, tire));
        Assert.Equal(1f, w.Surfaces.GetTireFriction(4, tire));
        // The vehicle's own surface is grass although wheel 0 stands on sand, so it cannot be a
        // copy of that wheel's.
        Assert.Same(w.Grass, w.Surfaces.SurfaceMaterialUnderCar);
        Assert.Same(car.Controller, w.Surfaces.lastCarController);
        Assert.Equal(4, w.Surfaces.m_fxData!.Length);
    }

    /// <summary>
    /// With an interval of 3, frames 3, 6 and 9 write and the frames between leave the values
    /// alone; 1 and 0 both write on every frame.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]    // taken as 1
    public void WheelsAreProcessedOnFramesWhoseNumberIsAMultipleOfTheInterval(int every)
    {
        using var w = new SurfaceWorld();
        w.PaintAll(2);   // snow: the sinking depth shows each processing
        w.Surfaces.UpdateEveryNFrame = every;
        var car = Settled(w);
        var body = car.Rigidbody;
        w.Mud.AddedDrag = 0f;
        w.Snow.AddedDrag = 2f;
        for (int f = 0; f < 6; f++)
        {
            // Processing gives neither -1 nor 7 here: a due frame replaces them with 0.3 and 2, a
            // skipped frame leaves them as they are.
            foreach (var wheel in car.Wheels) wheel.wheelCollider!.hitOffset = -1f;
            body.Drag = 7f;
            w.Step();
            bool due = Time.FrameCount % Math.Max(1, every) == 0;
            foreach (var wheel in car.Wheels) Assert.Equal(due ? 0.3f : -1f, wheel.wheelCollider!.hitOffset);
            Assert.Equal(due ? 2f : 7f, body.Drag);
        }
    }

    [Theory]
    [InlineData(SurfaceType.Snow, 0.3f, 0.3f)]
    [InlineData(SurfaceType.Mud, 0.5f, 0f)]
    [InlineData(SurfaceType.Hard, 0.2f, 0f)]
    [InlineData(SurfaceType.Mesh, 0.2f, 0f)]
    public void WheelsSinkOnlyIntoSnow(SurfaceType type, float maxDepth, float sinking)
    {
        using var w = new SurfaceWorld();
        // The sand entry is re-typed before the car spawns. Mud with a depth of 0.5 still gives 0,
        // so MaxDepth alone does not sink a wheel.
        w.Sand.surfaceType = type;
        w.Sand.MaxDepth = maxDepth;
        w.PaintAll(3);
        var car = Settled(w);
        foreach (var wheel in car.Wheels) Assert.Equal(sinking, wheel.wheelCollider!.hitOffset);
    }

    [Fact]
    public void AWheelWithoutSurfaceStandsOnTheGroundAndGripsAsUsual()
    {
        using var w = new SurfaceWorld();
        w.PaintAll(2);
        var car = Settled(w);
        // The snow paint stays but no list entry answers for it. The wheels had already sunk, so
        // the offset has to be written back to 0.
        w.Surfaces.surfaceMaterials = new SurfaceMaterial?[] { w.Grass };   // snow is no longer configured
        w.Step(2);
        foreach (var wheel in car.Wheels) Assert.Equal(0f, wheel.wheelCollider!.hitOffset);
        Assert.Equal(1f, w.Surfaces.GetTireFriction(0, 0));
        Assert.Null(w.Surfaces.m_fxData![0].surfaceMaterial);
        Assert.Equal(0f, car.Rigidbody.Drag);
    }

    [Theory]
    [InlineData(TireTracks.SnowMark, 0f, "snow")]
    [InlineData(TireTracks.SandMark, 0f, "sand")]
    [InlineData(TireTracks.MudMark, 0f, "mud")]
    [InlineData(TireTracks.SkidMark, 0.6f, "skid")]
    [InlineData(TireTracks.SkidMark, 0.5f, null)]    // not sliding
    [InlineData(TireTracks.SnowTrack, 0f, null)]     // ribbons follow their wheels
    [InlineData(TireTracks.None, 0f, null)]
    public void EachWheelGetsTheMarksRendererOfItsSurface(TireTracks tracks, float slip, string? expected)
    {
        using var w = new SurfaceWorld();
        w.Grass.tireTracks = tracks;
        var car = Settled(w);
        // The set-up made the renderer of the one kind the surfaces use.
        var renderers = new Dictionary<string, TireMarksRenderer?>
        {
            ["snow"] = w.Surfaces.SnowMarksRenderer, ["sand"] = w.Surfaces.SandMarksRenderer,
            ["mud"] = w.Surfaces.MudMarksRenderer, ["skid"] = w.Surfaces.SkidMarksRenderer,
        };
        // Without this check a missing renderer would match a missing marksRenderer, and the
        // comparison below would pass on two nulls.
        if (expected != null) Assert.NotNull(renderers[expected]);

        foreach (var wheel in car.Wheels) wheel.CommonSlip = slip;
        // Called directly, with no frame in between, so the wheel simulation cannot overwrite the
        // slip just set. The sliding limit lies between 0.5 and 0.6.
        w.Surfaces.ProcessWheels();
        for (int i = 0; i < 4; i++)
            Assert.Same(expected == null ? null : renderers[expected], w.Surfaces.m_fxData![i].marksRenderer);
    }

    [Fact]
    public void ANewPlayerVehicleGetsFreshPerWheelState()
    {
        using var w = new SurfaceWorld();
        var first = Settled(w);
        var records = w.Surfaces.m_fxData!;
        records[0].lastMarksIndex = 12;
        w.Step(2);
        Assert.Same(records, w.Surfaces.m_fxData);

        // The first vehicle is switched off so that the second becomes the current one. A new
        // controller brings a new array, while an unchanged controller keeps its array, as checked
        // above.
        first.Root.SetActive(false);
        var second = w.Car(10f, 10f);
        w.Step(2);
        Assert.NotSame(records, w.Surfaces.m_fxData);
        Assert.Same(second.Controller, w.Surfaces.lastCarController);
        Assert.All(w.Surfaces.m_fxData!, r => Assert.Equal(-1, r.lastMarksIndex));
    }

    [Fact]
    public void NoVehicleOrNoWheelsProcessesNothing()
    {
        using var w = new SurfaceWorld();
        w.Step(4);
        Assert.Null(w.Surfaces.m_fxData);
        w.Marker(new Vector3(5f, 0f, 5f));   // a controller without wheels
        w.Step(4);
        Assert.Null(w.Surfaces.m_fxData);
        Assert.Null(w.Surfaces.SurfaceMaterialUnderCar);
    }

    [Fact]
    public void ATrackedVehicleSinksNotGetsNoMarksAndAQuarterOfTheDrag()
    {
        using var w = new SurfaceWorld();
        w.Snow.AddedDrag = 2f;
        w.Snow.tireTracks = TireTracks.SnowMark;
        // A renderer is supplied by hand, so the null marksRenderer checked at the end comes from
        // the vehicle being tracked and not from a missing renderer.
        w.Surfaces.SnowMarksRenderer = new GameObject("marks").AddComponent<TireMarksRenderer>();
        w.PaintAll(2);
        var (car, tank, body) = w.Tracked();
        w.Step(1);
        // The spawner stands it on fully stretched tracks; press them in a little.
        body.Position = car.Transform.Position = new Vector3(32f, 0.6f, 32f);
        w.Step(4);
        // The -1 must survive the next frames: for tracks the service writes no sinking depth, not
        // even 0.
        foreach (var t in tank.borderWheelColliders) t.hitOffset = -1f;
        w.Step(4);

        Assert.True(car.Grounded);
        Assert.Equal(4, w.Surfaces.m_fxData!.Length);
        Assert.Same(w.Snow, w.Surfaces.SurfaceMaterialUnderCar);
        Assert.Equal(0.5f, w.Surfaces.GetTireFriction(3, 0));
        foreach (var t in tank.borderWheelColliders) Assert.Equal(-1f, t.hitOffset);
        Assert.All(w.Surfaces.m_fxData, r => Assert.Null(r.marksRenderer));
        // Snow asks for 2 and a tracked body gets a quarter of it: 2 * 0.25 = 0.5.
        Assert.Equal(0.5f, body.Drag, 5);
    }

    /// <summary>
    /// The rows fix the rules. Off the ground the drag is 0; a surface drag of 0 or less also gives
    /// 0, even with mud current; otherwise a mud drag above 0 replaces the surface's. With 1.5 and
    /// 4 the result is 4, not the sum 5.5.
    /// </summary>
    public static IEnumerable<object?[]> DragCases()
    {
        // added drag of the surface, mud terrain's drag (null: none current), grounded, expected
        yield return new object?[] { 1.5f, null, true, 1.5f };
        yield return new object?[] { 1.5f, 4f, true, 4f };
        yield return new object?[] { 1.5f, 0f, true, 1.5f };
        yield return new object?[] { 0f, 4f, true, 0f };
        yield return new object?[] { -1f, 4f, true, 0f };
        yield return new object?[] { 1.5f, 4f, false, 0f };
    }

    [Theory]
    [MemberData(nameof(DragCases))]
    public void DragComesFromTheSurfaceOrTheMudStampUnderTheVehicle(float added, float? mudDrag, bool grounded, float expected)
    {
        using var w = new SurfaceWorld();
        var car = w.Marker(Vector3.Zero);
        w.Surfaces.SurfaceMaterialUnderCar = new SurfaceMaterial { AddedDrag = added };
        if (mudDrag is float d)
        {
            var mud = new GameObject("mud").AddComponent<MudTerrain>();
            mud.drag = d;
            w.Surfaces.CurrentMudTerrain = mud;
        }
        car.Grounded = grounded;
        Assert.Equal(expected, w.Surfaces.BodyDrag(car));
        w.Surfaces.SurfaceMaterialUnderCar = null;
        Assert.Equal(0f, w.Surfaces.BodyDrag(car));
    }

    [Fact]
    public void AVehicleInTheAirHasNoDrag()
    {
        using var w = new SurfaceWorld();
        w.Grass.AddedDrag = 3f;
        var car = Settled(w);
        Assert.Equal(3f, car.Rigidbody.Drag);
        // Gravity does not pull a kinematic body down, so the car is still 5 units up when the
        // service next processes it.
        car.Rigidbody.IsKinematic = true;
        car.Root.Transform.Position += new Vector3(0f, 5f, 0f);
        w.Step(4);
        Assert.False(car.Controller.Grounded);
        Assert.Equal(0f, car.Rigidbody.Drag);
    }

    [Fact]
    public void TheStandInWheelListGetsItsSinkingFromTheSurface()
    {
        using var w = new SurfaceWorld();
        w.PaintAll(2);
        var car = w.Car();
        // One frame has to run while the service is enabled so that it starts; the half second
        // after that settles the wheels without the service writing to them.
        w.Step();
        w.Surfaces.Enabled = false;   // started; from now on only the explicit call writes
        w.World.Seconds(0.5f);
        foreach (var wheel in car.Wheels) wheel.wheelCollider!.hitOffset = -1f;
        w.Surfaces.ProcessWheels(car.Wheels);
        foreach (var wheel in car.Wheels) Assert.Equal(0.3f, wheel.wheelCollider!.hitOffset);
    }
}
