/*
 * Drives the player's own winch through a HitchWorld, from choosing a target to towing and leaving
 * winch mode. The usual path is to place targets, call ToggleWinch to collect those within reach,
 * call AttachWinch(null) to hook onto the selected one, and step frames so that the line, the
 * brakes and the pull follow. Results are read from the winch, the HUD, the camera and the
 * vehicle's motion. The rope force is checked both through that motion and by calling ApplyTug
 * directly. VirtualInput is static, so the tests release the buttons they press.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class WinchTests
{
    /// <summary>
    /// Showing and offering use different distances against the same reach of 20 m. The high target
    /// is 19 m away horizontally, so its marker appears, but √(19² + 15²) ≈ 24.2 m in a straight
    /// line keeps it off the list. The one 25 m ahead fails both checks.
    /// </summary>
    [Fact]
    public void ATargetWithinReachHorizontallyIsShownButOfferedOnlyWithinReachInAStraightLine()
    {
        using var w = new HitchWorld();
        var car = w.Car.Root.Transform.Position;
        var high = w.Winch.AddWinchTarget(car + new Vector3(19f, 15f, 0f), null, false)!;
        var near = w.TargetAhead(8f);
        var far = w.TargetAhead(25f);

        w.Winch.ToggleWinch();

        Assert.True(high.GameObject.ActiveSelf);     // 19 m horizontally
        Assert.True(near.GameObject.ActiveSelf);
        Assert.False(far.GameObject.ActiveSelf);
        Assert.Equal(new[] { near }, w.Winch.AvailableWinchTargets);   // the high one is 24.2 m away
        Assert.Same(near.Transform, w.Camera.SelectedWinchTarget);
        Assert.Equal(CameraMode.WinchTargetSelection, w.Camera.cameraMode);
        Assert.Equal("Choose winch target", w.Hud.NotificationLine);
        Assert.True(w.Hud.AttachButtonShown);
        Assert.False(w.Hud.CarControlsEnabled);

        w.Step();
        // While a target is being chosen the vehicle is held by full extra braking, which is
        // applied when a frame runs and not by the toggle itself. Attaching releases it again.
        Assert.Equal(1f, w.Car.Controller.ExtremeBraking);
        Assert.True(w.Car.Controller.DontPreventFromSliding);
    }

    /// <summary>
    /// Winch mode opens even with nothing in reach, because the player can still turn to the land
    /// anchor from there.
    /// </summary>
    [Fact]
    public void WithoutTargetsWinchModeSaysSo()
    {
        using var w = new HitchWorld();
        w.Winch.ToggleWinch();
        Assert.True(w.Winch.WinchMode);
        Assert.Empty(w.Winch.AvailableWinchTargets);
        Assert.Equal("No winch targets available", w.Hud.NotificationLine);
        // With nothing selected, attaching must do nothing and must not throw.
        w.Winch.AttachWinch(null);
        Assert.False(w.Winch.WinchAttached);
    }

    /// <summary>
    /// Worked cases for three targets: from 0 a step left gives -1, which wraps to 2, and from 2 a
    /// step right gives 3, which wraps to 0. With one target both directions come back to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 0, -1, 2)]
    [InlineData(3, 2, 1, 0)]
    [InlineData(3, 1, 1, 2)]
    [InlineData(1, 0, -1, 0)]
    [InlineData(1, 0, 1, 0)]
    public void TheArrowsStepThroughTheOfferedTargetsAndWrapAround(int count, int start, int step, int expected)
    {
        using var w = new HitchWorld();
        // The targets stand 5, 7 and 9 m ahead, within reach, so the list holds as many as the
        // case asks for.
        for (int i = 0; i < count; i++) w.TargetAhead(5f + 2f * i);
        w.Winch.ToggleWinch();
        // The index is set directly, so a case can start from any position without stepping there
        // first.
        w.Winch.SelectedTargetIndex = start;
        if (step < 0) w.Winch.SwitchToLeftTarget(); else w.Winch.SwitchToRightTarget();
        Assert.Equal(expected, w.Winch.SelectedTargetIndex);
        if (count > 1) Assert.Same(w.Winch.AvailableWinchTargets[expected].Transform, w.Camera.SelectedWinchTarget);
    }

    [Fact]
    public void AttachingToAFixedTargetFixesTheRopeLengthAndGivesTheControlsBack()
    {
        using var w = new HitchWorld();
        var target = w.TargetAhead(12f);
        // Taken before the toggle, since winch mode switches the camera to target selection and
        // attaching has to bring this mode back.
        var cameraBefore = w.Camera.cameraMode;
        w.Winch.ToggleWinch();
        w.Winch.AttachWinch(null);

        Assert.True(w.Winch.WinchAttached);
        Assert.Same(target.Transform, w.Winch.CurrentWinchTarget);
        Assert.Equal(CableType.CarToStatic, w.Winch.myCableType);
        // The rope length is the distance at the moment of attaching, measured from the front
        // winch point and not from the middle of the vehicle.
        Assert.Equal(Vector3.Distance(target.Transform.Position, w.Front.Position), w.Winch.MinCableLength, 4);
        Assert.False(target.GameObject.ActiveSelf);
        Assert.True(w.Hud.CarControlsEnabled);
        Assert.True(w.Hud.WinchTowButtonShown);
        Assert.False(w.Hud.AttachButtonShown);
        Assert.False(w.Hud.WinchTargetSelectorShown);
        Assert.Equal(cameraBefore, w.Camera.cameraMode);

        w.Step(2);
        Assert.Equal(0f, w.Car.Controller.ExtremeBraking);
        Assert.True(w.Winch.lineRenderer!.Enabled);
        // The vehicle's end may shift a little as the body settles, hence 5 cm of tolerance here
        // against 0.1 mm at the fixed end.
        TrailerHitchTests.AssertNear(w.Front.Position, w.Winch.lineRenderer.GetPosition(0), 0.05f);
        TrailerHitchTests.AssertNear(target.Transform.Position, w.Winch.lineRenderer.GetPosition(1), 1e-4f);
    }

    [Fact]
    public void TowingPullsTheVehicleToTheAnchorAndStopsShortOfIt()
    {
        using var w = new HitchWorld();
        var target = w.TargetAhead(15f, height: 0.7f);
        w.Winch.ToggleWinch();
        w.Winch.AttachWinch(null);
        float start = Vector3.Distance(w.Front.Position, target.Transform.Position);

        // A slack rope with no throttle does nothing to a standing vehicle.
        w.Seconds(1f);
        Assert.True(Vec3.Magnitude(w.Car.Rigidbody.Velocity) < 0.05f);

        // The button stays down for the whole 8 seconds, because towing lasts only as long as it
        // is held.
        VirtualInput.SetButtonDown("TowWinch");
        w.Seconds(8f);
        float end = Vector3.Distance(w.Front.Position, target.Transform.Position);
        Assert.True(end < start - 8f, $"from {start:F1} m to {end:F1} m");
        // The pull drops to zero within 2 m of the anchor, so the vehicle coasts the last stretch.
        // The limit of 1 m leaves room for that.
        Assert.True(end > 1f, $"ran over the anchor: {end:F2} m");
        VirtualInput.SetButtonUp("TowWinch");
    }

    /// <summary>
    /// The pull has to be applied per physics step and not per frame. In 1.5 seconds the three runs
    /// draw 75, 90 and 60 frames but take about 75 physics steps each, so a pull added per frame
    /// would differ by some 20 %, against the 3 % allowed.
    /// </summary>
    [Fact]
    public void TheRopePullsAlikeWhateverTheFrameRate()
    {
        // One physics step per frame, more frames than steps, fewer frames than steps.
        var towed = new[] { WheelWorld.Dt, 1f / 60f, 1f / 40f }.Select(frameTime =>
        {
            // Disposed at the end of each pass, so one world is gone before the next is built.
            // ToArray runs the passes here, once, and not again at each use of the results.
            using var w = new HitchWorld(frameTime: frameTime);
            var target = w.TargetAhead(15f, height: 0.7f);
            w.Winch.ToggleWinch();
            w.Winch.AttachWinch(null);
            float start = Vector3.Distance(w.Front.Position, target.Transform.Position);
            VirtualInput.SetButtonDown("TowWinch");
            w.Seconds(1.5f);
            VirtualInput.SetButtonUp("TowWinch");
            return start - Vector3.Distance(w.Front.Position, target.Transform.Position);
        }).ToArray();
        // Without real movement in the reference run, the 3 % below would be a share of almost
        // nothing.
        Assert.True(towed[0] > 1f, "towed " + towed[0]);
        Assert.All(towed, d => Assert.True(MathF.Abs(d - towed[0]) < 0.03f * towed[0], "towed " + string.Join(", ", towed)));
    }

    /// <summary>
    /// Shows the spring part of the rope force: no tow button is pressed, so only the stretch
    /// beyond MinCableLength can stop the vehicle.
    /// </summary>
    [Fact]
    public void TheRopeHoldsAVehicleThatDrivesAwayFromTheAnchor()
    {
        using var w = new HitchWorld();
        var target = w.TargetAhead(10f, height: 0.7f);
        w.Winch.ToggleWinch();
        w.Winch.AttachWinch(null);
        float length = w.Winch.MinCableLength;

        // Reversing away from the anchor: the rope stretches like a spring and stops the vehicle.
        w.Drive.Keys.Press(KeyCode.S);
        w.Seconds(6f);
        float d = Vector3.Distance(w.Front.Position, target.Transform.Position);
        // Read while S is still held, so the low speed means that the rope balances the engine and
        // not that the driver let go.
        float speed = MathF.Abs(DriveWorld.Speed(w.Car));
        w.Drive.Keys.Release(KeyCode.S);
        Assert.True(d < length + 2.5f, $"rope {length:F1} m stretched to {d:F1} m");
        Assert.True(speed < 1f, $"still moving at {speed:F1}");
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# requires to be at
    /// least as accessible.
    /// </summary>
    public enum Rope { Static, Car }

    /// <summary>
    /// The cases fit one sum: metres of excess, plus 1 while towing, plus the throttle for a static
    /// rope only. A static rope doubles it and triples it when towing, so a slack tow gives 1 × 3 ×
    /// 2 = 6. A vehicle rope multiplies by 5 when towing. The case at 1.5 m has excess, throttle
    /// and towing together and still gives 0, because it is too close to the anchor.
    /// </summary>
    [Theory]
    // kind, distance to anchor, rope length, manual, throttle, expected pull factor (× ropeForce × 2 for static)
    [InlineData(Rope.Static, 10f, 10f, false, 0f, 0f)]     // slack, standing, no throttle: nothing
    [InlineData(Rope.Static, 10f, 10f, false, 1f, 2f)]     // slack: throttle term only
    [InlineData(Rope.Static, 10f, 10f, true, 0f, 6f)]      // towing: +1, tripled
    [InlineData(Rope.Static, 12f, 10f, false, 0f, 4f)]     // 2 m excess
    [InlineData(Rope.Static, 1.5f, 0f, true, 1f, 0f)]      // within 2 m of the anchor: nothing
    [InlineData(Rope.Car, 10f, 10f, false, 1f, 0f)]        // slack vehicle rope, not towing: nothing
    [InlineData(Rope.Car, 10f, 10f, true, 0f, 5f)]         // towing a slack vehicle rope: × 5
    [InlineData(Rope.Car, 12f, 10f, false, 0f, 2f)]        // 2 m excess
    public void TheRopeForceFollowsItsTerms(Rope kind, float distance, float length, bool manual, float throttle, float factor)
    {
        using var w = new HitchWorld();
        var cc = w.Car.Controller;
        cc.vehicleIsActive = false;
        w.Car.Rigidbody.IsKinematic = true;   // standing still: no damping, straight at the anchor
        w.Step();
        // Set after the step, so that the frame cannot change them before ApplyTug reads them.
        cc.Throttle = throttle;
        cc.Speed = 0f;
        w.Winch.myCableType = kind == Rope.Static ? CableType.CarToStatic : CableType.CarToCar;
        w.Winch.MinCableLength = length;
        var winch = w.Front.Position;
        // The anchor lies exactly along the vehicle's forward axis, which lets the force be
        // compared as a single number.
        var anchor = winch + w.Car.Root.Transform.Forward * distance;

        var f = w.Winch.ApplyTug(anchor, winch, manual);

        // The doubling for a static rope is already in the factor: 2 m of excess is listed as 4
        // for a static rope and as 2 for a vehicle rope.
        float expected = factor * w.Winch.ropeForce * (kind == Rope.Static ? 1f : 1f);
        if (kind == Rope.Car && factor != 0f)
        {
            // The vehicle rope adds the wheels' drive forces, zero for a standing vehicle without torque.
            Assert.Equal(expected, Vector3.Dot(f, w.Car.Root.Transform.Forward), 0);
        }
        else
        {
            // Compared to whole units of force, as the precision of 0 digits rounds both sides.
            // For the zero cases the magnitude shows that no sideways force is left either.
            Assert.Equal(expected, Vec3.Magnitude(f), 0);
        }
    }

    /// <summary>
    /// Losing the anchor ends winch mode as a whole, not just the rope, and it happens while frames
    /// run, without any call from the player.
    /// </summary>
    [Fact]
    public void ALostAnchorEndsWinchMode()
    {
        using var w = new HitchWorld();
        var target = w.TargetAhead(8f);
        w.Winch.ToggleWinch();
        w.Winch.AttachWinch(null);
        Platform.Object.Destroy(target.GameObject);
        w.Step(2);
        Assert.False(w.Winch.WinchMode);
        Assert.False(w.Winch.WinchAttached);
        Assert.False(w.Hud.WinchTowButtonShown);
    }

    /// <summary>
    /// Covers the land anchor from the tap to its removal. A valid tap creates the anchor and
    /// attaches the rope in one go, so AttachWinch is not called.
    /// </summary>
    [Fact]
    public void LeavingWinchModeDetachesTheRopeAndRemovesTheLandAnchor()
    {
        using var w = new HitchWorld();
        // Needed because a tap is accepted only when the ray hits a terrain collider.
        var terrain = FlatTerrain(w);
        w.Winch.ToggleWinch();
        w.Winch.TurnToLandAnchor();
        Assert.True(w.Winch.LandAnchorMode);
        Assert.Equal("Tap on ground", w.Hud.NotificationLine);
        Assert.Equal(CameraMode.Free, w.Camera.cameraMode);

        Assert.True(w.Winch.TryLandAnchorAt(HitAt(w.Car.Root.Transform.Position + new Vector3(0f, 0f, 10f))));
        var anchor = w.Winch.LandAnchor!;
        Assert.True(w.Winch.WinchAttached);
        Assert.Same(anchor.Transform, w.Winch.CurrentWinchTarget);
        // The anchor is placed 0.25 m above the ground that was hit.
        Assert.Equal(terrain.Transform.Position.Y + 0.25f, anchor.Transform.Position.Y, 3);

        w.Winch.ToggleWinch();
        // The line and the anchor object are checked after a frame has passed, giving the
        // destruction time to take effect.
        w.Step();
        Assert.False(w.Winch.WinchAttached);
        Assert.False(w.Winch.LandAnchorMode);
        Assert.False(w.Winch.lineRenderer!.Enabled);
        Assert.False(anchor.IsAlive());
        Assert.False(w.Hud.WinchTowButtonShown);
    }

    [Fact]
    public void ATapCountsOnlyOnTerrainWithinReach()
    {
        using var w = new HitchWorld();
        FlatTerrain(w);
        w.Winch.ToggleWinch();
        w.Winch.TurnToLandAnchor();
        var car = w.Car.Root.Transform.Position;
        Assert.False(w.Winch.TryLandAnchorAt(HitAt(car + new Vector3(0f, 0f, 25f))));   // beyond 20 m
        // A rock on the terrain is not terrain.
        WheelWorld.Ground(car + new Vector3(0f, 0f, 10f) with { Y = 1f }, new Vector3(2f, 1f, 2f), name: "Rock");
        // Lets physics take in the rock before the ray is cast. In the line that places it, the
        // with expression binds tighter than the plus, so only the offset gets Y = 1 and the
        // rock's top is 1 m above the vehicle's position.
        w.Step();
        var box = HitAt(car + new Vector3(0f, 0f, 10f));
        // Guards the setup: had the ray missed the rock and hit the terrain, the refusal below
        // would prove nothing about rocks.
        Assert.IsNotType<TerrainCollider>(box.Collider);
        Assert.False(w.Winch.TryLandAnchorAt(box));
        Assert.False(w.Winch.WinchAttached);
        Assert.Null(w.Winch.LandAnchor);
    }

    [Fact]
    public void TreesOfTheMainTerrainBecomeTargetsWhenTheWinchStarts()
    {
        using var w = new HitchWorld();
        new GameObject("Surfaces").AddComponent<SurfaceManager>();
        var terrain = FlatTerrain(w);
        var data = terrain.GetComponent<Terrain>()!.Data!;
        // Tree positions are fractions of the terrain size. On 200 m, 0.5 and 0.55 give 100 and
        // 110 m, and with the terrain's corner at -100 the tree stands at x = 0, z = 10.
        data.AddTreeInstance(new TreeInstance { Position = new Vector3(0.5f, 0f, 0.55f), WidthScale = 1f, HeightScale = 1f });
        // A second winch is needed, as trees are collected when a winch starts and the world's own
        // winch was there before this tree.
        var winch = new GameObject("Winch2").AddComponent<WinchManager>();
        w.Step();
        var tree = Assert.Single(winch.WinchTargets);
        // 1 m up the trunk as the tree is drawn: it leans its own way, so not straight above the foot.
        var foot = new Vector3(0.5f * data.Size.X, 0f, 0.55f * data.Size.Z) + terrain.Transform.Position;
        TrailerHitchTests.AssertNear(terrain.GetComponent<Terrain>()!.TreeTrunkPoint(0, 1f), tree.Transform.Position, 1e-3f);
        // Leaning turns the trunk about its foot, so the point stays 1 m from the foot whatever
        // the angle.
        Assert.Equal(1f, Vec3.Distance(foot, tree.Transform.Position), 3);
        Assert.False(tree.DynamicTarget);
        Assert.Null(tree.tView);
        Assert.NotNull(winch.WinchZoneProjector);
    }

    [Fact]
    public void WinchModeIsRefusedWhileAnotherPlayersRopePullsUsOrWeRideATrailer()
    {
        using var w = new HitchWorld();
        var (_, view) = w.OtherPlayer(new Vector3(5f, 0f, 15f));
        w.Winch.OnOtherCarAttachedToUs(view);
        w.Winch.ToggleWinch();
        Assert.False(w.Winch.WinchMode);

        // Clears the first reason for refusal, so that only riding the trailer can cause the
        // second.
        w.Winch.StopBeingWinchTarget();
        w.Car.Controller.loadedOnOtherPlayerTrailer = true;
        w.Winch.ToggleWinch();
        Assert.False(w.Winch.WinchMode);
    }

    /// <summary>
    /// Each button is down for a single frame. The order matters, because attaching works only once
    /// winch mode is on and has a target.
    /// </summary>
    [Fact]
    public void WinchCommandsComeFromTheTouchButtons()
    {
        using var w = new HitchWorld();
        w.TargetAhead(8f);
        VirtualInput.SetButtonDown("ToggleWinch");
        w.Step();
        VirtualInput.SetButtonUp("ToggleWinch");
        Assert.True(w.Winch.WinchMode);
        VirtualInput.SetButtonDown("Attach");
        w.Step();
        VirtualInput.SetButtonUp("Attach");
        Assert.True(w.Winch.WinchAttached);
    }

    // A 200 m terrain, flat at the height of the test ground's top, under it only where the box is not.
    static GameObject FlatTerrain(HitchWorld w)
    {
        // The terrain is moved by half its 200 m so that it is centred on the origin. At 1 cm
        // above y = 0 it is met by a downward ray before any surface whose top lies at 0.
        var data = new TerrainData { HeightmapResolution = 33, Size = new Vector3(200f, 10f, 200f) };
        var go = Terrain.CreateTerrainGameObject(data);
        go.Transform.Position = new Vector3(-100f, 0.01f, -100f);
        w.Step();
        return go;
    }

    /// <summary>
    /// Imitates a tap on the ground: a ray falls from y = 50 over 100 m and returns the topmost
    /// collider at that spot, leaving out layer 26. Only X and Z of the point matter. A miss fails
    /// the test here instead of passing on an empty hit.
    /// </summary>
    static RaycastHit HitAt(Vector3 p)
    {
        Assert.True(Physics.Raycast(new Vector3(p.X, 50f, p.Z), Vec3.Down, out var hit, 100f, Physics.AllLayers & ~(1 << 26)));
        return hit;
    }
}
