/*
 * Measures the traffic and server CPU of one room in which simulated clients drive cars. Run
 * registers the car template, starts the server process and builds one headless engine per player,
 * stepping them in turn on this one thread. Net is reached through statics that follow the current
 * engine, so MakeCurrent has to come before a client's state is read or changed. The clients
 * connect, join, spawn a car and then run a paced loop; counters read before and after that loop
 * give the printed figures.
 */
using System.Diagnostics;
using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// Five players in one room of the room server (its own process, on loopback), each driving a vehicle with the
/// game's networked vehicle view in circles for BACKTRAIL_STREAM_SECONDS (20). Prints the state-stream bytes
/// per vehicle per second each client sends and the server's CPU per player-step (one player's stream update
/// relayed to the room).
/// </summary>
public sealed class VehicleStreamBench : IBenchmark
{
    public string Name => "vehicle-stream";

    const string Template = "Vehicles/BenchStreamCar";
    const int Players = 5;

    public void Run()
    {
        // NumberStyles.None accepts digits only, so an unset variable, "-5", " 7" or "0" gives 20
        // seconds.
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("BACKTRAIL_STREAM_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s > 0 ? s : 20;
        Content.Register(Template, () =>
        {
            var go = new GameObject("BenchStreamCar", typeof(Rigidbody), typeof(NetworkView), typeof(NetworkVehicleView), typeof(NetworkRigidbodyView));
            // There is no ground here, so gravity would pull the car down between pose writes.
            go.GetComponent<Rigidbody>()!.UseGravity = false;
            var view = go.GetComponent<NetworkView>()!;
            view.ObservedComponents.Add(go.GetComponent<NetworkVehicleView>()!);
            view.ObservedComponents.Add(go.GetComponent<NetworkRigidbodyView>()!);
            return go;
        });
        Content.RegisterNetworkTemplate(Template);

        using var server = new ServerProcess();
        var hosts = new List<HeadlessHost>();
        for (int i = 0; i < Players; i++)
        {
            var host = new HeadlessHost();
            Net.Transport = NetTransport.LiteNetLib;
            Net.ServerAddress = "127.0.0.1";
            Net.ServerPort = server.RoomEndPoint.Port;
            Net.NickName = "driver" + i.ToString(CultureInfo.InvariantCulture);
            Net.Connect("bench-stream");
            hosts.Add(host);
        }
        // Leaves the last host current, so callers select their own again before using Net.
        void StepAll()
        {
            foreach (var h in hosts)
            {
                h.Engine.MakeCurrent();
                h.Step();
            }
        }
        // Tests before stepping and gives up after 20 seconds; a pass stops at the first host that
        // is not done.
        bool Until(Func<HeadlessHost, bool> done)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < 20)
            {
                if (hosts.All(h => { h.Engine.MakeCurrent(); return done(h); })) return true;
                StepAll();
                Thread.Sleep(2);
            }
            return false;
        }
        if (!Until(_ => Net.IsConnectedAndReady)) { Console.WriteLine("  clients did not connect"); return; }
        foreach (var h in hosts)
        {
            h.Engine.MakeCurrent();
            Net.JoinOrCreateRoom("stream-room", new RoomOptions { MaxPlayers = Players });
            for (int k = 0; k < 30 && !Net.InRoom; k++) { StepAll(); Thread.Sleep(5); }
        }
        if (!Until(_ => Net.InRoom && Net.PlayerList.Length == Players)) { Console.WriteLine("  the room did not fill"); return; }
        var cars = new List<GameObject>();
        foreach (var h in hosts)
        {
            h.Engine.MakeCurrent();
            // cars[i] belongs to hosts[i]; the drive loop relies on the shared index.
            cars.Add(Net.Instantiate(Template, Vector3.Zero, Quaternion.Identity)!);
        }
        Until(_ => Net.Views.Count == Players);

        // Baselines per client, taken after the spawn so that connecting and joining stay out of
        // the result.
        var bytesBefore = hosts.Select(h => { h.Engine.MakeCurrent(); return Net.StreamBytesSent; }).ToArray();
        var cpuBefore = server.Cpu;
        var pace = Stopwatch.StartNew();
        int frames = seconds * 60;
        for (int f = 0; f < frames; f++)
        {
            float t = f / 60f;
            for (int i = 0; i < hosts.Count; i++)
            {
                hosts[i].Engine.MakeCurrent();
                // Half a radian a second on a circle of radius 30 is 15 units a second, and adding
                // i sets neighbours one radian apart. Yaw -a faces along the path: at a = 0 the
                // car is at x = 30, moving toward +z with yaw 0.
                float a = t * 0.5f + i;
                cars[i].Transform.Position = new Vector3(MathF.Cos(a) * 30f, 0f, MathF.Sin(a) * 30f);
                cars[i].Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-a, 0f, 0f);
            }
            StepAll();
            // Real time, so the server sees the rate a game sends at.
            double ahead = (f + 1) / 60.0 - pace.Elapsed.TotalSeconds;
            // The schedule counts from the start of the loop, so a late frame is made up by
            // shorter sleeps and does not delay the rest.
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        var cpu = server.Cpu - cpuBefore;
        long bytes = 0;
        for (int i = 0; i < hosts.Count; i++)
        {
            hosts[i].Engine.MakeCurrent();
            bytes += Net.StreamBytesSent - bytesBefore[i];
        }
        double perVehicle = bytes / (double)Players / seconds;
        // With the default 20 seconds this is 5 x 1200 = 6000 player-steps.
        long playerSteps = (long)Players * frames;
        Console.WriteLine(FormattableString.Invariant($"  stream: {perVehicle:F0} bytes per vehicle per second ({perVehicle * 8 / 1000:F1} kbit/s) at 60 updates a second"));
        Console.WriteLine(FormattableString.Invariant($"  server CPU: {cpu.TotalSeconds:F2} s for {playerSteps} player-steps, {cpu.TotalMicroseconds / playerSteps:F1} us per player-step ({Players} players in one room)"));
        foreach (var h in hosts) h.Dispose();
    }
}
