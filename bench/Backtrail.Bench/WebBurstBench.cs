/*
 * Loads the web host with concurrent GET requests and reports throughput, latency percentiles and
 * server CPU. RunAsync first uploads generated maps, because the request paths are built from
 * their ids and route ids. It then calls Burst twice with the same paths, once to warm up with the
 * result dropped and once to measure. Burst runs the workers and merges their timings, which
 * RunAsync sorts before it reads percentiles.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Backtrail.Bench;

/// <summary>
/// The web host under a burst of the requests players make most: map list pages, single maps and route records,
/// from 64 connections at once for ten seconds. Prints requests per second and the p50 and p99 latency.
/// </summary>
public sealed class WebBurstBench : IBenchmark
{
    public string Name => "web-burst";

    const int Connections = 64;
    const int Seconds = 10;

    /// <summary>
    /// Blocks until the async work ends; GetResult rethrows the first failure itself, not wrapped
    /// in an AggregateException.
    /// </summary>
    public void Run() => RunAsync().GetAwaiter().GetResult();

    static async Task RunAsync()
    {
        using var server = new ServerProcess();
        // The cap equals the number of workers, so no worker queues for a connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections }) { BaseAddress = server.WebAddress };

        // Twenty maps with a route each (the host takes no more uploads than that from one address in a minute).
        var ids = new List<string>();
        var routes = new List<string>();
        // The fixed seed repeats the same ids from run to run.
        var random = new Random(5);
        string Id() => new(Enumerable.Range(0, 10).Select(_ => (char)('a' + random.Next(26))).ToArray());
        for (int i = 0; i < 20; i++)
        {
            string id = Id(), route = Id();
            var form = new MultipartFormDataContent();
            var file = new ByteArrayContent(Encoding.UTF8.GetBytes(Description("Map " + i, route)));
            file.Headers.ContentType = new MediaTypeHeaderValue("text/plain");
            // The quotes are part of the strings so that the header carries quoted values. The
            // file name is the map id that the GetMaps paths ask for later.
            form.Add(file, "\"file\"", "\"" + id + "\"");
            var request = new HttpRequestMessage(HttpMethod.Post, "UploadFile.php") { Content = form };
            request.Headers.Add("X-Backtrail-Client", "bench-token-" + i.ToString("0000000000", CultureInfo.InvariantCulture));
            using var reply = await http.SendAsync(request);
            string text = await reply.Content.ReadAsStringAsync();
            // The reply's text decides, not its status; going on without a map would change what
            // the burst measures.
            if (text != "success") throw new InvalidOperationException("upload failed: " + text);
            ids.Add(id);
            routes.Add(route);
        }

        // Sixty paths, a third of each kind. The list pages cycle through from=0 to 3, so each
        // page appears five times.
        string[] paths = ids.Select(id => "GetMaps.php?ID=" + id)
            .Concat(routes.Select(r => "RoutesHandlerNew.php?record&routeID=" + r))
            .Concat(Enumerable.Range(0, 20).Select(i => "GetMaps.php?meta&from=" + (i % 4).ToString(CultureInfo.InvariantCulture) + "&count=20&sortType=newest&search=&favsList=&includeHidden=0"))
            .ToArray();

        // Warm up, then the burst.
        await Burst(http, paths, TimeSpan.FromSeconds(2));
        // Read after the warm-up, whose CPU time would otherwise be counted.
        var cpu0 = server.Cpu;
        var (latencies, errors, elapsed) = await Burst(http, paths, TimeSpan.FromSeconds(Seconds));
        var cpu = server.Cpu - cpu0;
        latencies.Sort();
        // Needs the sorted list. With 1000 samples P(0.50) reads index 500 and P(0.99) index 990;
        // Min keeps q = 1 inside the list.
        double P(double q) => latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
        Console.WriteLine(FormattableString.Invariant($"  {Connections} connections for {Seconds} s: {latencies.Count} requests, {errors} errors"));
        Console.WriteLine(FormattableString.Invariant($"  {latencies.Count / elapsed.TotalSeconds:F0} requests/s, p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, server CPU {cpu.TotalSeconds:F1} s"));
    }

    static async Task<(List<double> Latencies, int Errors, TimeSpan Elapsed)> Burst(HttpClient http, string[] paths, TimeSpan length)
    {
        var all = new List<double>();
        int errors = 0;
        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, Connections).Select(async w =>
        {
            var mine = new List<double>();
            // Staggered starts spread the workers over the mix; with 60 paths, worker 61 begins at
            // index 1.
            int n = w;
            while (watch.Elapsed < length)
            {
                long start = Stopwatch.GetTimestamp();
                try
                {
                    // GetAsync returns once the body is buffered, so the latency includes the
                    // transfer.
                    using var reply = await http.GetAsync(paths[n++ % paths.Length]);
                    await reply.Content.ReadAsByteArrayAsync();
                    if (!reply.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref errors);
                }
                // Failed requests are timed too, so they count in the request total and the
                // percentiles.
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            // Merging once per worker keeps lock waits out of the timings.
            lock (all) all.AddRange(mine);
        }).ToArray();
        await Task.WhenAll(workers);
        // Requests begun before the limit still finish, so the real elapsed time can exceed length
        // and is what the rate must be divided by.
        return (all, errors, watch.Elapsed);
    }

    /// <summary>
    /// The route id is written into the last row, which ties the uploaded map to the id the record
    /// requests use. Lines end in '\n' on every platform.
    /// </summary>
    static string Description(string name, string route)
    {
        var lines = new List<string>
        {
            name, "A benchmark map", "0", "True", "Bench",
            "12345", "512", "0.5", "True", "0.3", "False", "True", "False", "0.2", "1",
            "-1|0|False", "-1|0|False", "-1|0|False", "",
            "1", "0|45|10/2/-8|6|0.3|3",
            "1", "0|1|120|-34|0|20|0.12|0",
            "1", "0|12.5|0.3|1|0|120/-34|131/-30|",
            "0",
            "1", "Loop|" + route + "|0;10;0|100;10;0|200;10;0|",
        };
        return string.Join('\n', lines) + "\n";
    }
}
