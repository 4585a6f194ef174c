/*
 * Starts the server as a child process and learns from its console banner which ports it was
 * given, then offers CPU and memory readings until it is disposed. The constructor blocks until
 * that banner arrives, so both addresses are ready as soon as the object exists. JunkTraffic is
 * independent of it: it needs only an endpoint, and sends from a background thread between its
 * constructor and Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Backtrail.Bench;

/// <summary>
/// The standalone server (web host and room server) run as a process of its own on free loopback ports, so its
/// CPU time and memory are its own. Its console output is drained and counted.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    readonly Process _process;
    readonly string _data;
    /// <summary>
    /// Raised by the output callbacks, which run on other threads than the reader of LogLines,
    /// hence the Interlocked and Volatile access.
    /// </summary>
    int _lines;

    public Uri WebAddress { get; }
    public IPEndPoint RoomEndPoint { get; }
    public int LogLines => Volatile.Read(ref _lines);

    public ServerProcess(params string[] extraArgs)
    {
        string dll = ServerDll();
        _data = Directory.CreateTempSubdirectory("backtrail-bench-server-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so the numbers are known only from the
        // banner. The data directory is a fresh temporary one, deleted in Dispose.
        foreach (string a in new[] { "exec", dll, "--port", "0", "--room-port", "0", "--data", _data }.Concat(extraArgs)) start.ArgumentList.Add(a);
        _process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream and is not output.
            if (e.Data == null) return;
            Interlocked.Increment(ref _lines);
            if (e.Data.StartsWith("Backtrail server listening on ", StringComparison.Ordinal)) ready.TrySetResult(e.Data);
        };
        // The error stream has to be drained as well: once a redirected pipe fills up, the server
        // would block on its next write.
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) Interlocked.Increment(ref _lines); };
        // Reading starts after the handlers are attached, so the banner cannot slip by unseen.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // A server that exits early never completes the task either, so that case also ends here,
        // after the full 30 s.
        if (!ready.Task.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the server did not report its ports");
        var m = Listening().Match(ready.Task.Result);
        if (!m.Success) throw new InvalidOperationException("unexpected server banner: " + ready.Task.Result);
        WebAddress = new Uri(m.Groups[1].Value);
        RoomEndPoint = IPEndPoint.Parse(m.Groups[2].Value);
    }

    /// <summary>
    /// Group 1 is the web address and group 2 the room endpoint, which must be a numeric address
    /// with a port for IPEndPoint.Parse to accept it. The wording has to stay in step with the
    /// server's banner.
    /// </summary>
    [GeneratedRegex(@"listening on (\S+), rooms on udp://(\S+), data")]
    private static partial Regex Listening();

    static string ServerDll()
    {
        // bench/Backtrail.Bench/bin/<Configuration>/net10.0/ → src/Backtrail.Server/bin/<Configuration>/net10.0/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // From bin/Release/net10.0 this takes "net10.0" and "Release", so a bench looks first for
        // the server built in its own configuration.
        string framework = here.Name, configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Backtrail.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("repository root not found");
        string dll = Path.Combine(root.FullName, "src", "Backtrail.Server", "bin", configuration, framework, "Backtrail.Server.dll");
        if (File.Exists(dll)) return dll;
        // A published bench (out/bench) runs the server of the Release build.
        string release = Path.Combine(root.FullName, "src", "Backtrail.Server", "bin", "Release", "net10.0", "Backtrail.Server.dll");
        // The exception names the path for the bench's own configuration, not the Release
        // fallback.
        return File.Exists(release) ? release : throw new FileNotFoundException("build the server first", dll);
    }

    /// <summary>The server's CPU time so far.</summary>
    public TimeSpan Cpu
    {
        get
        {
            // Process caches what it has read; without Refresh, later samples could repeat the
            // first one.
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>The server's resident memory, in MB.</summary>
    public double ResidentMegabytes
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64 / (1024.0 * 1024.0);
        }
    }

    public bool Running => !_process.HasExited;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // Waits up to 5 s for the exit, because files the server holds open can keep its
                // data directory from being deleted below.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        // A directory that cannot be deleted is left behind rather than failing the bench.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

/// <summary>About a thousand random datagrams a second at a port, on a thread of its own, until disposed.</summary>
public sealed class JunkTraffic : IDisposable
{
    readonly CancellationTokenSource _stop = new();
    readonly Thread _thread;
    long _sent;

    public JunkTraffic(IPEndPoint to)
    {
        _thread = new Thread(() =>
        {
            using var udp = new System.Net.Sockets.UdpClient();
            // The fixed seed gives the same sequence of sizes and bytes on each run.
            var random = new Random(1);
            var buffer = new byte[600];
            while (!_stop.IsCancellationRequested)
            {
                // Bursts of 20 with a 20 ms pause come to at most 1000 a second; the time spent
                // sending and a longer sleep lower that.
                for (int k = 0; k < 20; k++)
                {
                    // The upper bound is exclusive, so sizes run from 1 to 599 bytes.
                    int n = random.Next(1, buffer.Length);
                    random.NextBytes(buffer.AsSpan(0, n));
                    // A failed send is not counted and does not end the loop.
                    try { udp.Send(buffer, n, to); Interlocked.Increment(ref _sent); }
                    catch (System.Net.Sockets.SocketException) { }
                }
                Thread.Sleep(20);
            }
        }) { IsBackground = true, Name = "junk" };
        _thread.Start();
    }

    public long Sent => Interlocked.Read(ref _sent);

    public void Dispose()
    {
        _stop.Cancel();
        // Joining before the source is disposed means that the loop has finished with it, and that
        // Sent no longer changes once Dispose returns.
        _thread.Join();
        _stop.Dispose();
    }
}
