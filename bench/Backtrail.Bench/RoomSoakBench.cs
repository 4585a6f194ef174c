/*
 * Runs every client in this process, on the calling thread, against a server started as a separate
 * process. Each client has its own HeadlessHost, and the static Net surface acts for whichever
 * engine was last made current, so MakeCurrent must come before Net is touched on a client's
 * behalf. Run builds the clients, then StepAll moves each one a frame at a time, with Drive
 * deciding what it needs next. Counters and server readings are taken at the edges of the measured
 * window, after which a calm period without churn or junk precedes the final check.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>Streams a vehicle's pose the way a driven vehicle does, and notes when a copy last heard from its owner.</summary>
public sealed class SoakVehicle : Component, IStreamObserved
{
    /// <summary>
    /// Shared by all the vehicles of all the clients, so these are process-wide totals that never
    /// go back to zero; Run subtracts a baseline to get the figures of its window. One write can
    /// lead to several reads: with five vehicles in a room, each update may reach four copies.
    /// </summary>
    public static long Writes, Reads;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public float Speed;
    /// <summary>
    /// A Stopwatch timestamp, not a time of day, so it only makes sense against another Stopwatch
    /// timestamp. It stays 0 until a complete update has been read.
    /// </summary>
    public long LastReadTicks;

    public void OnSerializeView(ViewStream stream, MessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Send(Position);
            stream.Send(Rotation);
            stream.Send(Speed);
            Interlocked.Increment(ref Writes);
            return;
        }
        // Values are read in the order they were sent: position, rotation, speed. They go into
        // locals first, so an update that is cut short changes nothing and is not counted. Adding
        // a field means changing both branches alike.
        if (stream.TryReceive(out Vector3 p) && stream.TryReceive(out Quaternion q) && stream.TryReceive(out float s))
        {
            Position = p;
            Rotation = q;
            Speed = s;
            LastReadTicks = Stopwatch.GetTimestamp();
            Interlocked.Increment(ref Reads);
        }
    }
}

/// <summary>
/// The room server on loopback under a play-like load for a bounded time: 50 clients in 10 rooms, each streaming a
/// vehicle; clients leave and come back all the while; junk datagrams hit the port. Prints the relayed stream
/// messages per second, the server's CPU per player-step (one player's stream update), its memory before and
/// after, and how many of the clients are still served at the end. BACKTRAIL_SOAK_SECONDS sets the length (120).
/// </summary>
public sealed class RoomSoakBench : IBenchmark
{
    public string Name => "room-soak";

    const string Template = "Bench/SoakVehicle";
    const int ClientCount = 50, RoomCount = 10;
    const string Version = "soak-1";

    sealed class Client
    {
        public required HeadlessHost Host;
        public required string Room;
        /// <summary>
        /// Null until Drive has spawned a vehicle in the room, and null again after a leave, which
        /// makes Drive spawn a new one.
        /// </summary>
        public GameObject? Vehicle;
        public bool Rejoin;
        /// <summary>
        /// Angle on the driving circle, in radians. It starts at the client's index so that the
        /// vehicles do not move in step.
        /// </summary>
        public float Phase;
    }

    public void Run()
    {
        // NumberStyles.None takes plain digits only, so "-5" or " 60" fails to parse; those, an
        // unset variable and "0" all give 120.
        int seconds = int.TryParse(Environment.GetEnvironmentVariable("BACKTRAIL_SOAK_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s > 0 ? s : 120;
        Content.Register(Template, () =>
        {
            var go = new GameObject("SoakVehicle", typeof(NetworkView), typeof(SoakVehicle));
            go.GetComponent<NetworkView>()!.ObservedComponents.Add(go.GetComponent<SoakVehicle>()!);
            return go;
        });
        Content.RegisterNetworkTemplate(Template);

        // All 50 clients come from the one loopback address, so the limit per address has to be at
        // least 50.
        using var server = new ServerProcess("--room-clients-per-address", "64");
        var clients = new List<Client>();
        for (int i = 0; i < ClientCount; i++)
        {
            var host = new HeadlessHost();
            Net.Transport = NetTransport.LiteNetLib;
            Net.ServerAddress = "127.0.0.1";
            Net.ServerPort = server.RoomEndPoint.Port;
            Net.NickName = "soak" + i.ToString(CultureInfo.InvariantCulture);
            Net.AutoJoinLobby = false;
            // The remainder spreads the clients evenly: 3, 13, 23, 33 and 43 share soak-room-3,
            // which gives five to a room.
            clients.Add(new Client { Host = host, Room = "soak-room-" + (i % RoomCount).ToString(CultureInfo.InvariantCulture), Phase = i });
        }

        var junk = new JunkTraffic(server.RoomEndPoint);

        var random = new Random(7);
        var clock = Stopwatch.StartNew();
        double frame = 1.0 / 60;
        long frames = 0, churns = 0;
        double warmup = 10, end = warmup + seconds;
        TimeSpan cpuBefore = default;
        double memBefore = 0, memMiddle = 0;
        long writesBefore = 0, readsBefore = 0;
        bool measuring = false;
        double nextChurn = warmup;

        void StepAll(bool churn)
        {
            foreach (var c in clients)
            {
                c.Host.Engine.MakeCurrent();
                Drive(c);
                c.Host.Step();
            }
            frames++;
            if (churn && clock.Elapsed.TotalSeconds >= nextChurn)
            {
                // Someone leaves and comes back about every quarter second.
                nextChurn += 0.25;
                // The pick may fall on a client that is still rejoining; it is then left alone and
                // this turn passes without a leave.
                var c = clients[random.Next(clients.Count)];
                c.Host.Engine.MakeCurrent();
                if (Net.InRoom)
                {
                    Net.LeaveRoom();
                    c.Vehicle = null;
                    c.Rejoin = true;
                    churns++;
                }
            }
            // Paces against the total frame count rather than the last frame, so errors do not add
            // up: 600 frames done after 9.5 s give a sleep of 0.5 s. When the machine is late the
            // value is negative and frames run back to back until it has caught up.
            double behind = frames * frame - clock.Elapsed.TotalSeconds;
            if (behind > 0) Thread.Sleep(TimeSpan.FromSeconds(behind));
        }

        while (clock.Elapsed.TotalSeconds < end)
        {
            if (!measuring && clock.Elapsed.TotalSeconds >= warmup)
            {
                // The baselines are taken once, after the warm-up, so that connecting, joining and
                // the first spawns stay out of the figures.
                measuring = true;
                cpuBefore = server.Cpu;
                memBefore = server.ResidentMegabytes;
                writesBefore = Interlocked.Read(ref SoakVehicle.Writes);
                readsBefore = Interlocked.Read(ref SoakVehicle.Reads);
            }
            // Zero doubles as "not sampled yet", so the reading is taken once; with 120 s it falls
            // at 70 s on the clock.
            if (measuring && memMiddle == 0 && clock.Elapsed.TotalSeconds >= warmup + seconds / 2.0) memMiddle = server.ResidentMegabytes;
            StepAll(churn: measuring);
        }
        // Read before the junk is stopped and the settling starts, so neither counts towards the
        // measured window.
        TimeSpan cpuAfter = server.Cpu;
        double memAfter = server.ResidentMegabytes;
        long writes = Interlocked.Read(ref SoakVehicle.Writes) - writesBefore;
        long reads = Interlocked.Read(ref SoakVehicle.Reads) - readsBefore;
        junk.Dispose();
        // Dispose has joined the sending thread, so this count is final.
        long junkSent = junk.Sent;

        // Settle without churn, then check that everyone is in its room and hears every other member's vehicle.
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 5) StepAll(churn: false);
        long now = Stopwatch.GetTimestamp();
        int served = 0;
        foreach (var c in clients)
        {
            c.Host.Engine.MakeCurrent();
            if (!Net.InRoom || c.Vehicle == null) continue;
            int others = Net.PlayerList.Length - 1;
            var copies = Net.Views.Select(v => v.GetComponent<SoakVehicle>()).Where(v => v != null && !v.GetComponent<NetworkView>()!.IsMine).ToList();
            // The count must match exactly, so a missing copy fails the client just as one left
            // behind by a departed player does. In a full room of five, four copies are expected,
            // each updated within the last second.
            bool fresh = copies.Count == others && copies.All(v => Stopwatch.GetElapsedTime(v!.LastReadTicks, now).TotalSeconds < 1);
            if (fresh) served++;
        }

        Console.WriteLine(FormattableString.Invariant($"  {ClientCount} clients in {RoomCount} rooms, {seconds} s measured after {warmup} s of warm-up, {churns} leaves and rejoins, {junkSent} junk datagrams"));
        Console.WriteLine(FormattableString.Invariant($"  stream messages relayed to clients: {reads / (double)seconds:F0}/s (player updates sent: {writes / (double)seconds:F0}/s)"));
        // Max keeps the division defined when no update was sent.
        Console.WriteLine(FormattableString.Invariant($"  server CPU: {(cpuAfter - cpuBefore).TotalSeconds:F2} s, {(cpuAfter - cpuBefore).TotalMicroseconds / Math.Max(1, writes):F1} us per player-step"));
        Console.WriteLine(FormattableString.Invariant($"  server memory: {memBefore:F1} MB before, {memMiddle:F1} MB half-way, {memAfter:F1} MB after"));
        Console.WriteLine(FormattableString.Invariant($"  server log lines: {server.LogLines}; clients still served: {served}/{ClientCount}"));

        foreach (var c in clients)
        {
            c.Host.Engine.MakeCurrent();
            Net.Disconnect();
        }
        for (int i = clients.Count - 1; i >= 0; i--) clients[i].Host.Dispose();
    }

    static void Drive(Client c)
    {
        // Takes at most one connection step per call. In a state that is neither listed here nor
        // in a room, the client just waits for a later frame, and one that has left comes back
        // through the same join case.
        switch (Net.State)
        {
            case NetClientState.Disconnected:
                Net.Connect(Version);
                return;
            case NetClientState.ConnectedToMaster:
                Net.JoinOrCreateRoom(c.Room, new RoomOptions { MaxPlayers = 8 });
                return;
        }
        if (!Net.InRoom) return;
        if (c.Vehicle == null || !c.Vehicle.IsAlive())
        {
            c.Vehicle = Net.Instantiate(Template, Vector3.Zero, Quaternion.Identity);
            c.Rejoin = false;
        }
        if (c.Vehicle?.GetComponent<SoakVehicle>() is { } v)
        {
            // Each step adds 1/60 radian on a circle of radius 50, about 0.83 units, so the pose
            // differs in every update and a full turn takes some 377 steps.
            c.Phase += 1f / 60;
            v.Position = new Vector3(MathF.Cos(c.Phase) * 50, 2, MathF.Sin(c.Phase) * 50);
            v.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, c.Phase);
            v.Speed = 12.5f;
        }
    }
}
