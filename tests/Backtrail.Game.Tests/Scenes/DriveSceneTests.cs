/*
 * Runs the game's scenes without a window, on a host that mostly steps 1/50 s at a time, so step
 * counts translate directly into seconds. DriveWorld has to come before the scene is loaded,
 * because it installs the store and input the scene starts with and registers the scene's name.
 * The scripted throttle and steer, the first scene and the chosen weather are static, so tests
 * that change them put them back in a finally block. The shared collection keeps these tests from
 * running in parallel with others that belong to it.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The playable scene in a headless world, and the game's command-line options for it.</summary>
[Collection("Game options")]
public class DriveSceneTests
{
    /// <summary>An empty in-memory store, scripted input and the drive scene registered, as on a first start.</summary>
    static PrefStore DriveWorld()
    {
        // The store also becomes the static Prefs.Store. The caller owns the returned object and
        // disposes it at the end of the test.
        var store = PrefStore.InMemory();
        Prefs.Store = store;
        Input.Source = new ScriptedInput();
        DriveScene.Register();
        return store;
    }

    [Fact]
    public void TheScriptedThrottleDrivesTheTruckAcrossTheHillsUntilItEnds()
    {
        using var host = new HeadlessHost(1f / 50f);
        using var store = DriveWorld();
        DriveScene.ScriptedThrottleSeconds = 5f;
        DriveScene.ScriptedSteer = 0.2f;
        try
        {
            host.LoadScene(DriveScene.Name);
            // The vehicle is built on the first frame, so the player's controller can be read only
            // after one step.
            host.Step();
            var car = VehicleLoader.Instance!.playerCarController!;
            var start = car.Transform.Position;
            var terrain = Terrain.ActiveTerrain!;
            // Height of the truck's origin above the ground right under it, which makes the check
            // independent of where on the hills it starts.
            float lift = start.Y - terrain.SampleHeight(start);
            Assert.True(lift > 0.5f && lift < 2.5f, "placed on the clearing: " + lift);

            // 250 steps of 1/50 s are 5 s, the length of the scripted throttle, so these checks
            // see the truck at the end of its run.
            host.Step(250);
            Assert.True(car.engine!.Gear >= 2, "shifted up");
            Assert.True(car.Speed > 25f, "speed " + car.Speed);
            // Both heights are set to zero, so climbing and falling over the hills does not count
            // as distance.
            float travelled = Vec3.Distance(new Vector3(start.X, 0f, start.Z), new Vector3(car.Transform.Position.X, 0f, car.Transform.Position.Z));
            Assert.True(travelled > 40f, "travelled " + travelled);
            // An up vector with Y above 0.7 means a tilt of less than about 45 degrees.
            Assert.True(car.Transform.Up.Y > 0.7f, "upright");
            Assert.True(car.Transform.Position.Y - terrain.SampleHeight(car.Transform.Position) < 2.5f, "on the ground");

            // Two more seconds, with the throttle time used up: the input and each wheel's motor
            // torque must be back at exactly zero.
            host.Step(100);
            Assert.Equal(0f, car.yInput);
            Assert.All(car.wheels, w => Assert.Equal(0f, w.wc!.MotorTorque));
            Assert.NotNull(Camera.Main);
            Assert.True(Vec3.Distance(Camera.Main!.Transform.Position, car.Transform.Position) < 12f, "the camera follows");
        }
        finally
        {
            DriveScene.ScriptedThrottleSeconds = 0f;
            DriveScene.ScriptedSteer = 0f;
        }
    }

    [Fact]
    public void TheGearLabelShowsFirstGearBeforeTheFirstShift()
    {
        using var host = new HeadlessHost(1f / 50f);
        using var store = DriveWorld();
        host.LoadScene(DriveScene.Name);
        host.Step(10);
        var car = VehicleLoader.Instance!.playerCarController!;
        // Gears count from zero: Gear 0 with neither the neutral nor the reverse flag set is first
        // gear, which the label has to show as "1".
        Assert.Equal((0, false, false), (car.engine!.Gear, car.engine.NeutralGear, car.engine.ReverseGear));
        var labels = CarUIControl.Instance!.GearTexts.Where(t => t != null).ToList();
        // Needed because Assert.All passes on an empty list, so a display without labels would
        // otherwise go unnoticed.
        Assert.NotEmpty(labels);
        Assert.All(labels, t => Assert.Equal("1", t!.Value));
    }

    [Fact]
    public void InTheSceneTheEngineSoundRisesAndFallsWithTheGears()
    {
        using var host = new HeadlessHost(1f / 50f);
        using var store = DriveWorld();
        // Longer than the roughly 8 s sampled below, so the throttle stays down for the whole
        // recording.
        DriveScene.ScriptedThrottleSeconds = 9f;
        try
        {
            host.LoadScene(DriveScene.Name);
            // The spawner builds the vehicle on the first frame; its sounds start on the next.
            host.Step(2);
            var car = VehicleLoader.Instance!.playerCarController!;
            var effects = car.GetComponent<CarEffects>();
            Assert.NotNull(effects);
            host.Step();
            var p = car.GetComponentInChildren<EngineSoundProcessor>()!;
            var loops = p.GetComponents<AudioSource>();
            Assert.Equal(9, loops.Length);
            Assert.All(loops, s => Assert.True(s.IsPlaying));
            Assert.NotNull(effects!.SkidSource);

            // What is heard: the loops' pitches times their recording speeds, weighted by their volumes.
            float Heard()
            {
                // Example: two loops at volume 0.5 and pitch 1, recorded at 2000 and 4000 rpm,
                // give (1000 + 2000) / 1 = 3000. Only the first eight of the nine sources are
                // mixed, and silence gives 0 instead of a division by zero.
                float sum = 0f, weight = 0f;
                for (int i = 0; i < 8; i++)
                {
                    sum += loops[i].Volume * loops[i].Pitch * VehicleSoundSynth.RecordedRpm((EngineClip)i);
                    weight += loops[i].Volume;
                }
                return weight > 0f ? sum / weight : 0f;
            }

            int gear = car.engine!.Gear;
            var heard = new List<(int gear, float rpm)>();
            for (int i = 0; i < 400; i++)
            {
                host.Step();
                heard.Add((car.engine.Gear, Heard()));
            }
            // Split the run at every up-shift: each stretch climbs, and the next starts clearly lower.
            var stretches = new List<List<float>>();
            // Differs from the starting gear 0, so the first sample opens a stretch before
            // stretches[^1] is used.
            int last = -1;
            foreach (var (g, rpm) in heard)
            {
                if (g != last) stretches.Add(new List<float>());
                stretches[^1].Add(rpm);
                last = g;
            }
            // Stretches of ten samples or fewer, at most 0.2 s, are dropped, so a brief flick
            // between gears is not judged as a climb.
            var ups = stretches.Where(st => st.Count > 10).ToList();
            Assert.True(ups.Count >= 3, "gears heard: " + ups.Count);
            for (int i = 0; i + 1 < ups.Count; i++)
            {
                // A stretch passes if it gains over 1000 rpm from its first sample or gets above
                // 5000 rpm, so one that already starts high need not gain as much.
                Assert.True(ups[i].Max() > ups[i].First() + 1000f || ups[i].Max() > 5000f, $"gear stretch {i} climbs: {ups[i].First()} -> {ups[i].Max()}");
                // The drop may take up to 15 samples, 0.3 s, to be heard, and has to reach 500 rpm
                // below the previous peak.
                Assert.True(ups[i + 1].Take(15).Min() < ups[i].Max() - 500f, $"falls at shift {i}: {ups[i].Max()} -> {ups[i + 1].Take(15).Min()}");
            }
        }
        finally
        {
            DriveScene.ScriptedThrottleSeconds = 0f;
        }
    }

    [Theory]
    [InlineData(new[] { "--throttle", "3" }, null)]
    [InlineData(new[] { "--throttle", "abc" }, "--throttle needs a number from 0 to 3600")]
    [InlineData(new[] { "--throttle", "-1" }, "--throttle needs a number from 0 to 3600")]
    [InlineData(new[] { "--throttle" }, "option --throttle needs a value")]
    [InlineData(new[] { "--steer", "1.5" }, "--steer needs a number from -1 to 1")]
    [InlineData(new[] { "--scene", "Nowhere" }, "unknown scene: Nowhere")]
    [InlineData(new[] { "--scene", "Start" }, null)]
    public void TheGameOptionsAreCheckedBeforeAnythingStarts(string[] args, string? error)
    {
        using var host = new HeadlessHost();
        // Scene names have to be registered first, since the --scene option is checked against
        // them.
        GameEntry.RegisterScenes();
        try
        {
            // A null result means the options were accepted; otherwise the result is the message,
            // compared word for word.
            Assert.Equal(error, GameEntry.ApplyOptions(args));
        }
        finally
        {
            // Accepted rows change static options, so valid defaults are applied afterwards
            // whatever the outcome; the last assertion shows that the first scene really was
            // restored.
            GameEntry.ApplyOptions(new[] { "--throttle", "0", "--steer", "0", "--scene", DriveScene.Name });
        }
        Assert.Equal(DriveScene.Name, GameEntry.FirstScene);
    }

    [Theory]
    [InlineData("rain", true)]
    [InlineData("clear", false)]
    public void TheWeatherOptionStartsABuiltInMapInTheWeatherChosen(string option, bool rain)
    {
        using var host = new HeadlessHost(1f / 50f);
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        try
        {
            Assert.Null(GameEntry.ApplyOptions(new[] { "--weather", option, "--scene", "Map1NG" }));
            host.LoadScene(GameEntry.FirstScene);
            host.Step(3);
            // Single also fails the test if the map holds no active weather controller or more
            // than one.
            var weather = Backtrail.Platform.Object.FindObjectsOfType<WeatherController>(false).Single();
            Assert.Equal(rain, weather.rainy);
            // Three steps after loading, the overcast value is already at its end, so the map
            // starts in the chosen weather and does not fade into it.
            Assert.Equal(rain ? 1f : 0f, weather.overcast);
        }
        finally
        {
            WeatherContent.ChosenStart = null;
            GameEntry.ApplyOptions(new[] { "--scene", DriveScene.Name });
        }
    }
}
