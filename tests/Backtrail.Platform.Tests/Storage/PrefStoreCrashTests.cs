using System.Diagnostics;
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Platform.Tests.Storage;

/// <summary>
/// A writer process killed at random points, round after round, on one store: every write it reported as done is
/// there afterwards, and every group of writes is there whole or not at all.
/// </summary>
public sealed class PrefStoreCrashTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("backtrail-prefs-crash-").FullName;

    public PrefStoreCrashTests() => new Engine(headless: true).MakeCurrent();

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static string Dotnet()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        string? process = Environment.ProcessPath;
        return process != null && Path.GetFileNameWithoutExtension(process) == "dotnet" ? process : "dotnet";
    }

    [Fact]
    public void EveryReportedWriteSurvivesAKillAndGroupsAreAllOrNothing()
    {
        string file = Path.Combine(_dir, "prefs.db");
        string child = typeof(ChildProcess).Assembly.Location;
        var random = new Random(20261227);
        var done = new List<(bool Group, string Step)>();
        var watch = Stopwatch.StartNew();
        for (int round = 0; round < 10; round++)
        {
            var start = new ProcessStartInfo(Dotnet())
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { "exec", child, ChildProcess.PrefsWriter, file, round.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            var lines = new List<string>();
            // Kill once it has reported a random number of writes (or after a while, whatever it did).
            int killAfter = random.Next(1, 1500);
            var deadline = Stopwatch.StartNew();
            string? line;
            while (lines.Count < killAfter && deadline.Elapsed < TimeSpan.FromSeconds(10) && (line = process.StandardOutput.ReadLine()) != null)
                lines.Add(line);
            Thread.Sleep(random.Next(0, 3)); // and a little later still, mid-write
            process.Kill();
            process.WaitForExit();
            // Whatever it printed before dying counts too.
            while ((line = process.StandardOutput.ReadLine()) != null) lines.Add(line);
            Assert.DoesNotContain("unusable", lines);
            Assert.NotEmpty(lines);
            foreach (string l in lines)
                done.Add((l[0] == 'g', l[2..]));
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(50), "the crash rounds took " + watch.Elapsed);

        using var store = PrefStore.OpenFile(file);
        Assert.True(store.IsPersistent);
        Assert.Empty(store.Notices);
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        foreach (var (group, step) in done)
        {
            int i = int.Parse(step[(step.IndexOf('.') + 1)..], CultureInfo.InvariantCulture);
            if (group)
                for (int k = 0; k < ChildProcess.GroupSize; k++) Assert.Equal(i, store.GetInt(step + ".g" + k.ToString(CultureInfo.InvariantCulture), -1));
            else Assert.Equal(new string('v', i % 500), store.GetString(step + ".s", "missing"));
        }
        // Groups nobody saw finish: each is there whole or not at all.
        var groups = store.Keys.Where(key => key.Contains(".g", StringComparison.Ordinal)).GroupBy(key => key[..key.LastIndexOf(".g", StringComparison.Ordinal)]);
        foreach (var g in groups) Assert.True(g.Count() == ChildProcess.GroupSize, g.Key + " has " + g.Count() + " of its keys");
    }
}
