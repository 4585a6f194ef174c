/*
 * Runs the game camera on a headless host and checks which view it is in, where it stands and
 * where it looks. CameraRig provides scripted input and a bare target, while FollowRig puts the
 * camera behind a drivable vehicle whose readouts the tests write. A test sets a mode, an input or
 * a readout, steps frames and compares the camera with values worked out from the target. Wanted
 * values such as AngleX and DistanceCamTarget change within a frame, but the transform needs many
 * frames to catch up, so position checks follow a longer run.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The game camera round a plain target (no player vehicle, as in the garage), with scripted input.</summary>
sealed class CameraRig : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly ScriptedInput Keys = new();
    public readonly GameObject Target;
    public readonly CameraController Cam;
    public readonly Camera Lens;
    readonly PrefStore _store = PrefStore.InMemory();

    public CameraRig(CameraMode mode = CameraMode.Free)
    {
        // Prefs.Store and Input.Source are static, so a new rig replaces whatever was set before.
        // Both are set before the camera is made, so it starts with this rig's store and keys.
        Prefs.Store = _store;
        Input.Source = Keys;
        Target = new GameObject("Target");
        Target.Transform.Position = new Vector3(0f, 5f, 0f);
        var go = new GameObject("Camera");
        Lens = go.AddComponent<Camera>();
        Cam = go.AddComponent<CameraController>();
        Cam.cameraMode = mode;
        Cam.forcedTarget = Target.Transform;
    }

    public float Dt => Host.FrameTime;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Rounds to the nearest whole frame, so the time simulated can differ from s by up to half a
    /// frame. With 0.02 s frames, 2 s would be 100 frames.
    /// </summary>
    public void Seconds(float s) => Host.Step((int)MathF.Round(s / Host.FrameTime));

    /// <summary>Starts a swipe the way the display's swipe area does.</summary>
    public void BeginSwipe()
    {
        // If a Swipe button is already registered, swipe is null and nothing is pressed, so a call
        // starts a swipe only when it registers the button itself.
        var swipe = VirtualInput.ButtonExists("Swipe") ? null : VirtualInput.RegisterButton(new VirtualButton("Swipe"));
        swipe?.Pressed();
    }

    /// <summary>
    /// The delta is the movement since the last frame, so the finger came from position − delta.
    /// The pinch test depends on this to set the earlier gap between two fingers.
    /// </summary>
    public static Touch Finger(int id, Vector2 position, Vector2 delta) =>
        new() { FingerId = id, Position = position, DeltaPosition = delta, Phase = TouchPhase.Moved };

    public void Dispose()
    {
        // The host goes before the store, so anything that touches preferences while it is torn
        // down still has one.
        Host.Dispose();
        _store.Dispose();
    }
}

/// <summary>A stand-in for the camera drone.</summary>
sealed class FakeDrone : ICameraDrone
{
    public bool Alive { get; set; } = true;
    public Vector3 Position { get; set; } = new(0f, 10f, 0f);
    /// <summary>
    /// Independent of Yaw: a test that sets Yaw does not turn this vector.
    /// </summary>
    public Vector3 Forward { get; set; } = Vec3.Forward;
    public float Yaw { get; set; }
    public Vector3 cameraPos { get; set; } = new(0f, 9.8f, 0.2f);
    /// <summary>
    /// The look view writes its heading here, and the test reads it back.
    /// </summary>
    public float wantedY { get; set; }
    public bool JoystickExists { get; set; } = true;
    public bool JoystickHeld { get; set; }
}

public class CameraModeTests
{
    /// <summary>
    /// The button's round is Follow, Free, FirstPerson, Cinematic and back to Follow. Side, Photo
    /// and DroneLook are not in it, and from there the button leads to Follow. The text returned
    /// names the view just entered.
    /// </summary>
    [Theory]
    [InlineData(CameraMode.Follow, CameraMode.Free, "Free camera")]
    [InlineData(CameraMode.Free, CameraMode.FirstPerson, "First Person")]
    [InlineData(CameraMode.FirstPerson, CameraMode.Cinematic, "Cinematic Camera")]
    [InlineData(CameraMode.Cinematic, CameraMode.Follow, "Follow Camera")]
    [InlineData(CameraMode.Side, CameraMode.Follow, "Follow Camera")]
    [InlineData(CameraMode.Photo, CameraMode.Follow, "Follow Camera")]
    [InlineData(CameraMode.DroneLook, CameraMode.Follow, "Follow Camera")]
    public void TheCameraButtonCyclesTheViews(CameraMode from, CameraMode to, string text)
    {
        using var rig = new CameraRig(from);
        Assert.Equal(text, rig.Cam.SwitchCamera());
        Assert.Equal(to, rig.Cam.cameraMode);
    }

    [Fact]
    public void FirstPersonHidesTheDriverAndShowsTheHandsAndAKnockedOutDriverBlocksTheButton()
    {
        using var rig = new CameraRig(CameraMode.Free);
        var loader = new GameObject("Loader").AddComponent<VehicleLoader>();
        var driver = new GameObject("Driver").AddComponent<IKDriverController>();
        loader.playerDriver = driver;

        // The rig starts in Free because FirstPerson is the next view from there, so one press is
        // enough.
        rig.Cam.SwitchCamera();
        Assert.Equal(CameraMode.FirstPerson, rig.Cam.cameraMode);
        Assert.False(driver.DriverShown);
        Assert.True(driver.HandsShown);

        rig.Cam.SwitchCamera();
        Assert.Equal(CameraMode.Cinematic, rig.Cam.cameraMode);
        Assert.True(driver.DriverShown);
        Assert.False(driver.HandsShown);

        // A null text tells the caller that the switch was refused, and the mode stays as it was.
        driver.KnockedOut = true;
        Assert.Null(rig.Cam.SwitchCamera());
        Assert.Equal(CameraMode.Cinematic, rig.Cam.cameraMode);
    }

    // Steps: W SetWinchCamera, S SetSideCamera, R SetRagdollCamera, B GetCameraBack, F/C/X set Follow/Cinematic/Free.
    [Theory]
    [InlineData(CameraMode.Follow, "WB", CameraMode.Follow)]
    [InlineData(CameraMode.Cinematic, "WSB", CameraMode.Cinematic)]   // the winch attaches: side view, then back
    [InlineData(CameraMode.Cinematic, "WBFSB", CameraMode.Cinematic)] // side goes back to the mode saved before the winch
    [InlineData(CameraMode.Follow, "RB", CameraMode.Follow)]
    [InlineData(CameraMode.Cinematic, "RB", CameraMode.Cinematic)]
    [InlineData(CameraMode.Follow, "WRB", CameraMode.WinchTargetSelection)] // ragdoll goes back to where it started
    [InlineData(CameraMode.Free, "B", CameraMode.Free)]                     // nothing to go back from
    [InlineData(CameraMode.Follow, "XRWB", CameraMode.Free)]                // back from the chooser into the ragdoll view goes on back
    public void RememberedModes(CameraMode start, string steps, CameraMode expected)
    {
        using var rig = new CameraRig(start);
        var cam = rig.Cam;
        // WBFSB from Cinematic: W remembers Cinematic, B returns to it, F puts in Follow, S shows
        // the side view and the last B lands in Cinematic. XRWB from Follow: X sets Free, R
        // remembers Free, W remembers the ragdoll view, and B passes through that one to Free.
        foreach (char c in steps)
        {
            switch (c)
            {
                case 'W': cam.SetWinchCamera(); break;
                case 'S': cam.SetSideCamera(); break;
                case 'R': cam.SetRagdollCamera(); break;
                case 'B': cam.GetCameraBack(); break;
                // F, C and X assign the mode directly, which leaves the modes remembered by the
                // Set methods untouched. That is why Follow is not what WBFSB returns to.
                case 'F': cam.cameraMode = CameraMode.Follow; break;
                case 'C': cam.cameraMode = CameraMode.Cinematic; break;
                case 'X': cam.cameraMode = CameraMode.Free; break;
            }
        }
        Assert.Equal(expected, cam.cameraMode);
    }

    [Fact]
    public void GoingBackClearsTheWinchTarget()
    {
        using var rig = new CameraRig(CameraMode.Follow);
        rig.Cam.SetWinchCamera();
        rig.Cam.SelectedWinchTarget = new GameObject("Tree").Transform;
        rig.Cam.GetCameraBack();
        Assert.Null(rig.Cam.SelectedWinchTarget);
    }

    [Fact]
    public void DisablingTheCameraLeavesItInFollow()
    {
        using var rig = new CameraRig(CameraMode.Cinematic);
        // No frame is stepped before the check, so the mode must change within this assignment.
        rig.Cam.Enabled = false;
        Assert.Equal(CameraMode.Follow, rig.Cam.cameraMode);
    }

    [Fact]
    public void TheDroneViewsSwitchBetweenEachOtherOnlyAndFallBackWhenTheDroneIsGone()
    {
        using var rig = new CameraRig(CameraMode.Free);
        // Outside the drone views the result is an empty string, not null, and the mode is kept.
        Assert.Equal("", rig.Cam.SwitchDroneCamera());
        Assert.Equal(CameraMode.Free, rig.Cam.cameraMode);

        var drone = new FakeDrone { Yaw = 40f };
        rig.Cam.SetDroneCamera(drone);
        Assert.Equal(CameraMode.DroneFollow, rig.Cam.cameraMode);
        Assert.Equal(30f, rig.Cam.desiredYAngle);
        // Entering the look view takes the heading from the drone's Yaw, here 40. While the view
        // runs, that heading goes back to the drone through wantedY.
        Assert.Equal("Look camera", rig.Cam.SwitchDroneCamera());
        Assert.Equal(40f, rig.Cam.droneAngleX);
        rig.Step(60);
        Assert.Equal(drone.cameraPos, rig.Cam.Transform.Position);
        Assert.Equal(40f, drone.wantedY);
        Assert.Equal(60f, rig.Lens.FieldOfView, 1);   // widest at zoom 0

        // Changed while the look view is still on, so the 75 found in AngleX shows that switching
        // back reads the drone afresh.
        drone.Yaw = 75f;
        Assert.Equal("Follow camera", rig.Cam.SwitchDroneCamera());
        Assert.Equal(75f, rig.Cam.AngleX);
        rig.Step(60);
        // Behind the drone at the follow distance, clamped to the drone limits.
        float d = Vec3.Distance(rig.Cam.Transform.Position, drone.Position + new Vector3(0f, 0.3f, 0.3f));
        Assert.InRange(d, rig.Cam.minDroneDistance - 0.01f, rig.Cam.maxDroneDistance + 0.01f);

        // The loss is noticed in the next frame, which also drops the reference, so no later frame
        // uses a dead drone.
        drone.Alive = false;
        rig.Step();
        Assert.Equal(CameraMode.Follow, rig.Cam.cameraMode);
        Assert.Null(rig.Cam.drone);
    }
}

public class CameraOrbitTests
{
    /// <summary>
    /// Angle of the camera above the target's level, taken from its real position and not from the
    /// wanted pitch. A camera 3 m up and 4 m back gives asin(3 / 5), about 37 degrees. The two must
    /// not coincide, as 0 / 0 gives NaN.
    /// </summary>
    static float Pitch(CameraRig rig)
    {
        var offset = rig.Cam.Transform.Position - rig.Target.Transform.Position;
        return MathF.Asin(offset.Y / Vec3.Magnitude(offset)) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// A pixel is worth 0.1 degrees and the pitch starts at 2. So −100 gives 2 + 10 = 12, −1000
    /// would give 102 and is cut to 70, and 1000 would give −98 and is held at 2.
    /// </summary>
    [Theory]
    [InlineData(-1000f, 70f)]   // dragging down raises the camera, up to the highest pitch
    [InlineData(1000f, 2f)]     // dragging up lowers it, never below 2 degrees
    [InlineData(-100f, 12f)]    // from the lowest pitch, a short drag
    public void DraggingOrbitsWithinThePitchLimits(float dy, float expectedPitch)
    {
        using var rig = new CameraRig();
        rig.Step(30);
        Assert.Equal(2f, rig.Cam.TargetYAngle);
        rig.BeginSwipe();
        // The whole drag is reported in one frame and then replaced by a zero delta, so it counts
        // once however many frames follow.
        rig.Keys.SetTouches(CameraRig.Finger(0, new Vector2(600, 300), new Vector2(50f, dy)));
        rig.Step();
        rig.Keys.SetTouches(CameraRig.Finger(0, new Vector2(650, 300), Vector2.Zero));
        Assert.Equal(5f, rig.Cam.AngleX, 3);
        Assert.Equal(5f, rig.Cam.droneAngleX, 3);
        rig.Step(120);
        Assert.Equal(expectedPitch, rig.Cam.TargetYAngle, 3);
        Assert.Equal(expectedPitch, Pitch(rig), 0);
        // Yaw offset of the orbit: the camera sits behind the target turned by AngleX.
        var flat = rig.Target.Transform.Position - rig.Cam.Transform.Position;
        // With X as the first argument of Atan2, 0 degrees points along +Z and positive angles
        // turn towards +X, which matches the sense of AngleX.
        Assert.Equal(5f, MathF.Atan2(flat.X, flat.Z) * Mathf.Rad2Deg, 0);

        // Lifting the finger ends the swipe: further touches do nothing until the next swipe starts.
        rig.Keys.SetTouches();
        rig.Step();
        // Had the swipe still been on, these 50 px would have taken AngleX from 5 to 10.
        rig.Keys.SetTouches(CameraRig.Finger(0, new Vector2(600, 300), new Vector2(50f, 0f)));
        rig.Step();
        Assert.Equal(5f, rig.Cam.AngleX, 3);
    }

    /// <summary>
    /// At 0.3 m a notch, 100 notches ask for 30 m, far past either end, so those rows show the
    /// limits: 3 to 10 m in Free and 3 to 20 m in Photo.
    /// </summary>
    [Theory]
    [InlineData(CameraMode.Free, -100f, 10f)]
    [InlineData(CameraMode.Free, 100f, 3f)]
    [InlineData(CameraMode.Photo, -100f, 20f)]
    [InlineData(CameraMode.Photo, 100f, 3f)]
    [InlineData(CameraMode.Free, -1f, 5.3f)]   // one notch away: 0.3 m further than the start
    public void TheWheelZoomsWithinTheModesLimits(CameraMode mode, float notches, float expected)
    {
        using var rig = new CameraRig(mode);
        rig.Step();
        rig.Keys.Scroll(notches);
        rig.Step();
        // The wanted distance is clamped in the frame of the scroll. The camera itself gets there
        // later, which is why its real distance is measured after two more seconds.
        Assert.Equal(expected, rig.Cam.DistanceCamTarget, 3);
        rig.Seconds(2f);
        Assert.Equal(expected, Vec3.Distance(rig.Cam.Transform.Position, rig.Target.Transform.Position), 1);
    }

    [Fact]
    public void SpreadingTwoFingersBringsTheCameraCloser()
    {
        using var rig = new CameraRig();
        rig.Step();
        rig.BeginSwipe();
        // Fingers 100 px apart a frame ago, 300 px now.
        rig.Keys.SetTouches(CameraRig.Finger(0, new Vector2(400, 300), new Vector2(-100, 0)),
                            CameraRig.Finger(1, new Vector2(700, 300), new Vector2(100, 0)));
        rig.Step();
        // The fingers were at x 500 and 600 and are now at 400 and 700, so the gap grew by 200 px.
        // The camera distance changes by 0.5 × Dt a pixel and the drone's zoom by half of that.
        Assert.Equal(5f - 200f * rig.Dt * 0.5f, rig.Cam.DistanceCamTarget, 3);
        Assert.Equal(200f * rig.Dt * 0.25f, rig.Cam.droneFOV, 3);   // and the drone's lens narrower

        // Pinching in hard reaches the farthest distance and no further.
        for (int i = 0; i < 20; i++)
        {
            // In each round the fingers go from 400 and 700 to 540 and 560, closing the gap by 280
            // px. Twenty such frames run past both limits, so the distance ends at MaxDistance and
            // the drone's zoom at 0.
            rig.Keys.SetTouches(CameraRig.Finger(0, new Vector2(540, 300), new Vector2(140, 0)),
                                CameraRig.Finger(1, new Vector2(560, 300), new Vector2(-140, 0)));
            rig.Step();
        }
        Assert.Equal(rig.Cam.MaxDistance, rig.Cam.DistanceCamTarget);
        Assert.Equal(0f, rig.Cam.droneFOV);
    }

    [Fact]
    public void WithoutAVehicleTheOrbitKeepsItsHeading()
    {
        using var rig = new CameraRig();
        rig.Step();
        // The arguments are heading, pitch and distance, as the three measurements at the end
        // show.
        rig.Cam.SetCameraPos(30f, 25f, 6f);
        rig.Step(60);
        // In this setup the target's turn must not be taken up: CurrentXAngle stays 0 and the
        // camera keeps the 30 degrees set by hand, not 120.
        rig.Target.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        rig.Step(60);
        Assert.Equal(0f, rig.Cam.CurrentXAngle);
        var flat = rig.Target.Transform.Position - rig.Cam.Transform.Position;
        Assert.Equal(30f, MathF.Atan2(flat.X, flat.Z) * Mathf.Rad2Deg, 0);
        Assert.Equal(25f, Pitch(rig), 0);
        Assert.Equal(6f, Vec3.Distance(rig.Cam.Transform.Position, rig.Target.Transform.Position), 1);
    }

    [Fact]
    public void AShakeLastsAQuarterSecondOfScaledTime()
    {
        using var rig = new CameraRig();
        // The camera has to be at rest first, because its position after the shake is compared
        // exactly with this one.
        rig.Step(60);
        var rest = rig.Cam.Transform.Position;
        rig.Cam.Shake();
        rig.Step();
        // The amount starts at 1 and falls by 4 a second, so it is used up after 0.25 s.
        Assert.Equal(1f - 4f * rig.Dt, rig.Cam.ShakeAmount, 4);
        float moved = Vec3.Distance(rig.Cam.Transform.Position, rest);
        Assert.InRange(moved, 0.01f, rig.Cam.ShakeAmplitude + 0.01f);
        rig.Seconds(0.25f);
        Assert.Equal(0f, rig.Cam.ShakeAmount);
        Assert.Equal(rest, rig.Cam.Transform.Position);

        // In slow motion the same shake lasts 0.25 s of game time, longer on the clock.
        rig.Cam.SlowMoToggleButton = KeyCode.M;
        rig.Keys.Press(KeyCode.M);
        rig.Step();
        // The key is let go so that the next Press counts as a new one and toggles slow motion off
        // again.
        rig.Keys.Release(KeyCode.M);
        Assert.True(rig.Cam.SlowMo);
        Assert.Equal(0.3f, Time.TimeScale, 4);
        // At a time scale of 0.3 the amount falls by 1.2 a second of clock time. After 0.5 s about
        // 0.4 is left, and after 0.9 s it has run out, since 0.25 / 0.3 is about 0.83 s.
        rig.Cam.Shake();
        rig.Seconds(0.5f);
        Assert.True(rig.Cam.ShakeAmount > 0f);
        rig.Seconds(0.4f);
        Assert.Equal(0f, rig.Cam.ShakeAmount);
        rig.Keys.Press(KeyCode.M);
        rig.Step();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AWallBehindLiftsTheCameraAtMostTwentyDegreesAFrameAndItSettlesBackOnceClear()
    {
        using var rig = new CameraRig();
        rig.Step();
        // At 6 m and 10 degrees the camera stands at about y 6.0 and z −5.9, the place where the
        // wall is put next.
        rig.Cam.SetCameraPos(0f, 10f, 6f);
        rig.Cam.desiredYAngle = 10f;
        rig.Step(60);
        Assert.Equal(10f, rig.Cam.TargetYAngle, 2);

        // A wall 8 m high across the camera's place behind the target.
        var wall = WheelWorld.Ground(new Vector3(0f, 8f, -6f), new Vector3(20f, 8f, 1f), name: "Wall");
        rig.Step();
        // The upper bound is the old pitch of 10 plus one frame's lift of 20. The lower bound
        // shows that the lift begins in the very first frame.
        Assert.InRange(rig.Cam.TargetYAngle, 10.5f, 30f);
        rig.Step(10);
        // Clear of the wall's top now: far above where it was.
        Assert.True(rig.Cam.TargetYAngle > 30f, $"pitch {rig.Cam.TargetYAngle}");
        float lifted = rig.Cam.TargetYAngle;
        for (int i = 0; i < 30; i++)
        {
            rig.Step();
            // Checked after each frame and not just at the end, so a camera that dips into the
            // wall for one frame is caught too.
            Assert.False(Physics.CheckSphere(rig.Cam.Transform.Position, 0.1f), $"frame {i}: inside the wall at {rig.Cam.Transform.Position}");
        }
        lifted = rig.Cam.TargetYAngle;

        Backtrail.Platform.Object.Destroy(wall.GameObject);
        Assert.True(lifted > 25f, $"pitch {lifted}");
        rig.Step(10);
        // 50 degrees a second, give or take the frame the wall went.
        Assert.InRange(rig.Cam.TargetYAngle, lifted - 50f * 10 * rig.Dt - 0.5f, lifted - 50f * 9 * rig.Dt);
        // Two seconds at 50 degrees a second are enough to undo a lift of up to 100 degrees, so
        // the pitch has come to rest by then.
        rig.Seconds(2f);
        // The free view takes a pitch within 3 degrees of the old one as the player's new wish.
        Assert.InRange(rig.Cam.TargetYAngle, 10f, 13f);
    }

    [Fact]
    public void TheCameraNeverEndsUpUnderASteepSlopeBehindTheTarget()
    {
        using var rig = new CameraRig();
        // A terrain that rises steeply toward -z, right behind the target.
        var data = new TerrainData { Name = "Wall", HeightmapResolution = 65, Size = new Vector3(64f, 40f, 64f) };
        var heights = new float[65, 65];
        // Samples are 1 m apart and the terrain is moved by −32, so index 30 lies at z −2. From
        // there the ground climbs 0.2 × 40 = 8 m for each metre back and reaches its full 40 m at
        // index 25, z −7.
        for (int z = 0; z < 65; z++)
            for (int x = 0; x < 65; x++)
                heights[z, x] = z < 30 ? Mathf.Clamp01((30 - z) * 0.2f) : 0f;
        data.SetHeights(0, 0, heights);
        var terrain = Terrain.CreateTerrainGameObject(data).GetComponent<Terrain>()!;
        terrain.Transform.Position = new Vector3(-32f, 0f, -32f);
        rig.Target.Transform.Position = new Vector3(0f, 1f, 0f);
        // The spot asked for is about 10 m behind the target, where the ground is 40 m high, so
        // the camera cannot simply be put there.
        rig.Cam.SetCameraPos(0f, 2f, 10f);
        rig.Cam.desiredYAngle = 2f;

        for (int i = 0; i < 60; i++)
        {
            rig.Step();
            var p = rig.Cam.Transform.Position;
            // The terrain's own Y is 0, so the sampled height can be compared directly with the
            // camera's Y.
            Assert.True(p.Y > terrain.SampleHeight(p) + 0.05f, $"frame {i}: camera at {p}, ground {terrain.SampleHeight(p)}");
        }
    }

    [Fact]
    public void TheRagdollViewFollowsThePelvisInThePhysicsStep()
    {
        using var rig = new CameraRig(CameraMode.Follow);
        var pelvis = new GameObject("Pelvis").Transform;
        pelvis.Position = new Vector3(3f, 2f, 4f);
        rig.Cam.Ragdoll = pelvis;
        rig.Cam.SetRagdollCamera();
        rig.Lens.FieldOfView = 45f;
        rig.Seconds(2f);
        // The 2 m step back goes along the target's forward and not the pelvis's. With the target
        // facing +Z the camera belongs at (3, 4, 2).
        var expected = pelvis.Position - 2f * rig.Target.Transform.Forward + 2f * Vec3.Up;
        Assert.True(Vec3.Distance(expected, rig.Cam.Transform.Position) < 0.01f);
        var look = Vec3.Normalize(pelvis.Position - rig.Cam.Transform.Position);
        Assert.True(Vec3.Dot(look, rig.Cam.Transform.Forward) > 0.999f);
        Assert.Equal(45f, rig.Lens.FieldOfView);   // the ragdoll view leaves the lens alone
    }

    [Fact]
    public void TheWinchChooserRisesAboveTheVehicleAndTurnsToTheTarget()
    {
        using var rig = new CameraRig(CameraMode.Follow);
        rig.Cam.SetWinchCamera();
        var tree = new GameObject("Tree").Transform;
        tree.Position = new Vector3(20f, 5f, 0f);
        rig.Cam.SelectedWinchTarget = tree;
        // The approach is gradual, and a long run is needed to come within 0.01 m of the point 3 m
        // above the target, (0, 8, 0).
        rig.Seconds(8f);
        Assert.True(Vec3.Distance(rig.Cam.Transform.Position, rig.Target.Transform.Position + Vec3.Up * 3f) < 0.01f);
        var look = Vec3.Normalize(tree.Position - rig.Cam.Transform.Position);
        // A dot product above 0.99 allows about 8 degrees, wider than the 0.999 used for the other
        // views.
        Assert.True(Vec3.Dot(look, rig.Cam.Transform.Forward) > 0.99f);
    }

    [Fact]
    public void TheCinematicViewLooksAtTheTargetFromAFewMetresAboveTheGround()
    {
        using var rig = new CameraRig(CameraMode.FirstPerson);
        // The ground has to exist before the switch, because the cinematic point is drawn inside
        // SwitchCamera and its height is measured from the ground.
        var ground = WheelWorld.Flat(200f);
        rig.Cam.SwitchCamera();   // first person -> cinematic, drawing a point
        Assert.Equal(CameraMode.Cinematic, rig.Cam.cameraMode);
        Assert.InRange(rig.Cam.HeightAboveGround, 1f, 9f);
        // The height is drawn in whole metres, so rounding it changes nothing.
        Assert.Equal(Math.Round(rig.Cam.HeightAboveGround), rig.Cam.HeightAboveGround);
        Assert.Equal(rig.Cam.HeightAboveGround, rig.Cam.CinematicCameraPoint.Y, 3);   // the ground's top is at 0
        rig.Seconds(3f);
        var toTarget = Vec3.Normalize(rig.Target.Transform.Position - rig.Cam.Transform.Position);
        Assert.True(Vec3.Dot(toTarget, rig.Cam.Transform.Forward) > 0.999f);
        Assert.NotNull(ground);
    }
}

/// <summary>The game camera following the drivable test vehicle, whose controller is held still so the tests set its readouts.</summary>
public class CameraFollowTests
{
    sealed class FollowRig : IDisposable
    {
        public readonly DriveWorld Drive = new();
        public readonly DrivableTestVehicle Car;
        public readonly CameraController Cam;

        public FollowRig()
        {
            Car = Drive.OnFlat();
            // The loader is given the vehicle before the camera exists, so the camera finds a
            // player vehicle from its first frame and needs no forced target.
            new GameObject("Loader").AddComponent<VehicleLoader>().SetPlayerVehicle(Car.Root);
            var go = new GameObject("Camera");
            go.AddComponent<Camera>();
            Cam = go.AddComponent<CameraController>();
            Cam.cameraMode = CameraMode.Follow;
            Drive.Step();
            // Done after one normal frame. With the controller off and the body kinematic, neither
            // driving code nor forces change the speed, the wheel count or the pose that the tests
            // write.
            Car.Controller.Enabled = false;
            Car.Rigidbody.IsKinematic = true;
            Car.Controller.Speed = 0f;
            Car.Controller.WheelsOffTheGround = 0;
        }

        /// <summary>
        /// Sets the transform and the rigid body together, so that neither keeps the old heading
        /// and turns the vehicle back.
        /// </summary>
        public void Turn(float yaw)
        {
            var rotation = Quat.Euler(0f, yaw, 0f);
            Car.Root.Transform.Rotation = rotation;
            Car.Rigidbody.Rotation = rotation;
        }

        public void Dispose() => Drive.Dispose();
    }

    [Fact]
    public void TheFollowViewSitsBehindAndSwingsRoundWithTheVehicleSmoothly()
    {
        using var rig = new FollowRig();
        var car = rig.Car.Controller;
        rig.Drive.Seconds(3f);
        var target = rig.Car.Root.Transform.Position;
        var cam = rig.Cam.Transform.Position;
        Assert.Equal(car.FollowDistance, Vec3.Distance(cam, target), 1);
        Assert.True(cam.Z < target.Z - 1f, "behind the vehicle");
        Assert.Equal(car.FollowYAngle, rig.Cam.TargetYAngle, 1);

        rig.Turn(90f);
        rig.Drive.Step();
        // One frame closes RotationDamping × frame time of the gap.
        Assert.Equal(90f * rig.Cam.RotationDamping * rig.Drive.Dt, rig.Cam.CurrentXAngle, 1);
        // Closing a share of what is left in each frame is fast at first and slow at the end. Half
        // a second later the angle is therefore somewhere between 20 and 80, and four seconds more
        // bring it to 90 within rounding.
        rig.Drive.Seconds(0.5f);
        Assert.InRange(rig.Cam.CurrentXAngle, 20f, 80f);
        rig.Drive.Seconds(4f);
        Assert.Equal(90f, rig.Cam.CurrentXAngle, 0);
        // Turned by 90 degrees the vehicle faces +X, so behind it now means a smaller X, where it
        // was a smaller Z before.
        Assert.True(rig.Cam.Transform.Position.X < target.X - 1f, "behind the turned vehicle");
    }

    [Theory]
    [InlineData(5f, 0, false, 180f, 0f)]     // driving forward: looking ahead
    [InlineData(-5f, 0, false, 180f, 180f)]  // reversing slowly keeps the last view...
    [InlineData(-5f, 0, false, 0f, 0f)]      // ...whichever it was
    [InlineData(-15f, 0, false, 0f, 180f)]   // reversing fast with all wheels down faces the front
    [InlineData(-15f, 1, false, 0f, 0f)]     // not with a wheel in the air
    [InlineData(20f, 0, true, 0f, 180f)]     // the rear-view button at any speed
    public void TheFollowViewFacesTheWayTheVehicleGoes(float speed, int wheelsOff, bool rearView, float before, float expected)
    {
        using var rig = new FollowRig();
        rig.Cam.AngleX = before;
        rig.Cam.ForceRearView = rearView;
        rig.Car.Controller.Speed = speed;
        rig.Car.Controller.WheelsOffTheGround = wheelsOff;
        rig.Drive.Step();
        // One frame and an exact comparison will do, because AngleX is switched at once. The
        // heading that lags behind is CurrentXAngle.
        Assert.Equal(expected, rig.Cam.AngleX);
    }

    [Fact]
    public void WithAllWheelsInTheAirTheOrbitStopsFollowingAndThePitchLevels()
    {
        using var rig = new FollowRig();
        rig.Drive.Seconds(1f);
        rig.Cam.CurrentYAngle = 15f;
        // Noted before the vehicle turns by 120 degrees. The exact match later shows that the
        // heading is frozen, not just slow to follow.
        float heading = rig.Cam.CurrentXAngle;
        rig.Car.Controller.WheelsOffTheGround = rig.Car.Controller.WheelsCount;
        rig.Turn(120f);
        rig.Drive.Seconds(3f);
        Assert.Equal(heading, rig.Cam.CurrentXAngle);
        Assert.Equal(0f, rig.Cam.CurrentYAngle, 1);
    }

    [Theory]
    [InlineData(CameraMode.Side)]
    [InlineData(CameraMode.FirstPerson)]
    public void TheVehicleViewsPlaceTheCamera(CameraMode mode)
    {
        using var rig = new FollowRig();
        rig.Cam.cameraMode = mode;
        rig.Drive.Seconds(3f);
        var target = rig.Car.Root.Transform;
        var cam = rig.Cam.Transform;
        if (mode == CameraMode.Side)
        {
            // The side view keeps the distance of the follow view and differs in its heading,
            // which is SideXAngle.
            Assert.Equal(rig.Car.Controller.FollowDistance, Vec3.Distance(cam.Position, target.Position), 1);
            var flat = target.Position - cam.Position;
            Assert.Equal(rig.Cam.SideXAngle, MathF.Atan2(flat.X, flat.Z) * Mathf.Rad2Deg, 0);
        }
        else
        {
            Assert.True(Vec3.Distance(cam.Position, target.Position) < 2f, "in the cabin");
            // Above 0.999 the view is within about 2.6 degrees of the vehicle's forward direction.
            Assert.True(Vec3.Dot(cam.Forward, target.Forward) > 0.999f);
        }
    }
}

public class CameraOverInterfaceTests
{
    [Fact]
    public void APressOnAControlDoesNotStartAnOrbitButOneBesideItDoes()
    {
        using var rig = new CameraRig(CameraMode.Free);
        Screen.SetResolution(1920, 1080);
        var canvas = (RectTransform)new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).Transform;
        var button = (RectTransform)new GameObject("Button", typeof(RectTransform)).Transform;
        button.SetParent(canvas, false);
        // Centred on a 1920 × 1080 screen, the button covers x 810 to 1110 and y 490 to 590. The
        // press at (960, 540) falls on it and the one at (200, 200) well outside.
        button.SizeDelta = new Vector2(300, 100);
        button.GameObject.AddComponent<Image>();
        button.GameObject.AddComponent<Button>();
        rig.Step(2);

        rig.Keys.MouseDown(0, new Vector2(960, 540));
        rig.Step();
        Assert.False(rig.Cam.Swiping);
        // Released, with frames in between, so that the second press is a new one and not the
        // continuation of a press that began on the button.
        rig.Keys.MouseUp();
        rig.Step(2);

        rig.Keys.MouseDown(0, new Vector2(200, 200));
        rig.Step();
        Assert.True(rig.Cam.Swiping);
    }
}
