using System.Diagnostics;
using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;
using Backtrail.Platform.UiInternal;

namespace Backtrail.Bench;

/// <summary>
/// A starter truck driving at full throttle as the player's vehicle: alone, then with what the player sees
/// over it — the heads-up display (gauges, speed, gear, buttons, its draw list) and the game camera in each
/// of its views — so each line shows that part's cost and garbage per frame beside the truck's own.
/// </summary>
public sealed class DisplayCameraBench : IBenchmark
{
    public string Name => "display-camera";

    const float Dt = 1f / 60f;
    const int Frames = 600;

    public void Run()
    {
        Measure("truck alone", hud: false, camera: null);
        Measure("display (heads-up display and gauges)", hud: true, camera: null);
        foreach (var mode in new[] { CameraMode.Follow, CameraMode.Free, CameraMode.FirstPerson, CameraMode.Cinematic })
            Measure("camera (" + mode + ")", hud: false, camera: mode);
    }

    static void Measure(string what, bool hud, CameraMode? camera)
    {
        using var store = PrefStore.InMemory();
        using var host = new HeadlessHost(Dt);
        Prefs.Store = store;
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Time.FixedDeltaTime = Dt;
        var keys = new ScriptedInput();
        Input.Source = keys;
        var truck = WheelStepBenchmark.StarterTrucksOnGround(1, TruckCatalog.VortexModified)[0];
        var loader = new GameObject("Vehicle loader").AddComponent<VehicleLoader>();
        loader.SetPlayerVehicle(truck);
        CarUIControl? display = null;
        if (hud)
        {
            display = new GameObject("HUD").AddComponent<CarUIControl>();
            truck.GetComponent<CarController>()!.carUIControl = display;
        }
        if (camera is { } mode)
        {
            var go = new GameObject("Camera");
            go.AddComponent<Camera>();
            go.AddComponent<CameraController>().cameraMode = mode;
        }
        var ui = UiSystem.Current;
        var list = new UiDrawList();
        keys.Press(KeyCode.W);
        // Settle, shift up and fill the display's texts and buffers; the speed keeps changing after this.
        for (int f = 0; f < 240; f++)
        {
            host.Step();
            if (hud) ui.BuildDrawList(list);
        }

        AllocationTypes.Counting = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        long drawBytes = 0; // building the display's draw list, apart from the frame's step
        for (int f = 0; f < Frames; f++)
        {
            host.Step();
            long at = GC.GetAllocatedBytesForCurrentThread();
            if (hud) ui.BuildDrawList(list);
            drawBytes += GC.GetAllocatedBytesForCurrentThread() - at;
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        AllocationTypes.Counting = false;
        float speed = truck.GetComponent<Rigidbody>()!.Velocity.Length() * 3.6f;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {sw.Elapsed.TotalMilliseconds / Frames:F3} ms/frame, {allocated / Frames} bytes allocated/frame (truck at {speed:F0} km/h{(hud ? $", {list.Commands.Count} draw commands, {drawBytes / Frames} B/frame of it in the draw list" : "")})"));
        GC.KeepAlive(display);
    }
}
