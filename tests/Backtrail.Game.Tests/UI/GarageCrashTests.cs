using System.Diagnostics;
using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI;

/// <summary>
/// A game killed at random points while it buys and sells vehicles in its garage, round after round on one save:
/// afterwards the money and the owned vehicles always tell the same story (every payment has its vehicle, every
/// sale its money), and every owned vehicle has its record.
/// </summary>
public sealed class GarageCrashTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("backtrail-garage-crash-").FullName;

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

    /// <summary>The save's money and how many owned vehicles are of <paramref name="model"/>; every owned id must have its record.</summary>
    static (long Money, int Count) Read(string file, string? model)
    {
        using var world = new HeadlessHost();
        using var store = PrefStore.OpenFile(file);
        Prefs.Store = store;
        if (!FirstRunSave.SaveExists) return (-1, 0);
        var ids = Utility.SavedVehicleIds() ?? new List<string>();
        int count = 0;
        foreach (string id in ids)
        {
            var record = VehicleDataManager.StoredRecord(id);
            Assert.True(record != null, "an owned vehicle without its record: " + id);
            if (model != null && record!.VehicleName == model) count++;
        }
        return (GameState.LoadStatsData().Money, count);
    }

    [Fact]
    public void AGameKilledInsidePurchasesAndSalesLeavesEverySaveBalanced()
    {
        string file = Path.Combine(_dir, "prefs.db");
        string child = typeof(ChildProcess).Assembly.Location;
        var random = new Random(20261228);
        string? model = null;
        int price = 0, value = 0;
        var rounds = new List<(long MoneyBefore, long MoneyAfter, int Bought, int Sold, string? Before, string After)>();
        (long Money, int Count) before = (-1, 0);
        const int Rounds = 50;
        for (int round = 0; round < Rounds; round++)
        {
            var start = new ProcessStartInfo(Dotnet()) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string arg in new[] { "exec", child, ChildProcess.GarageTrader, file }) start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            var lines = new List<string>();
            string? line;
            int killAfter = random.Next(1, 8);
            var deadline = Stopwatch.StartNew();
            while ((line = process.StandardOutput.ReadLine()) != null && deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                lines.Add(line);
                if (lines.Count(l => l == "deal") >= killAfter) break;
            }
            // A moment into that deal: before, during or after its writes.
            var wait = Stopwatch.StartNew();
            double ms = random.NextDouble() * 12;
            while (wait.Elapsed.TotalMilliseconds < ms) Thread.SpinWait(50);
            process.Kill();
            process.WaitForExit();
            while ((line = process.StandardOutput.ReadLine()) != null) lines.Add(line);
            Assert.DoesNotContain("unusable", lines);
            foreach (var deal in lines.Where(l => l.StartsWith("bought ", StringComparison.Ordinal) || l.StartsWith("sold ", StringComparison.Ordinal)))
            {
                var parts = deal.Split(' ');
                model = parts[1];
                if (parts[0] == "bought") price = int.Parse(parts[2], CultureInfo.InvariantCulture);
                else value = int.Parse(parts[2], CultureInfo.InvariantCulture);
            }
            var after = Read(file, model);
            rounds.Add((before.Money, after.Money, lines.Count(l => l.StartsWith("bought", StringComparison.Ordinal)),
                lines.Count(l => l.StartsWith("sold", StringComparison.Ordinal)), before.Money < 0 ? null : before.Count.ToString(CultureInfo.InvariantCulture),
                after.Count.ToString(CultureInfo.InvariantCulture)));
            before = after;
        }
        Assert.True(model != null && price > 0 && value > 0, "the child bought and sold nothing");

        // Each round: the deals reported, and at most one more under way when it was killed, explain both the
        // change of money and the change of vehicles.
        var unbalanced = new List<string>();
        foreach (var r in rounds.Where(r => r.Before != null && r.MoneyBefore >= 0))
        {
            long dm = r.MoneyAfter - r.MoneyBefore;
            int dc = int.Parse(r.After, CultureInfo.InvariantCulture) - int.Parse(r.Before!, CultureInfo.InvariantCulture);
            bool explained = false;
            for (int b = r.Bought; b <= r.Bought + 1 && !explained; b++)
                for (int s = r.Sold; s <= r.Sold + 1 && !explained; s++)
                    explained = b + s <= r.Bought + r.Sold + 1 && b - s == dc && dm == -(long)b * price + (long)s * value;
            if (!explained) unbalanced.Add(FormattableString.Invariant($"money {dm:+#;-#;0}, vehicles {dc:+#;-#;0} after {r.Bought} bought and {r.Sold} sold"));
        }
        Assert.True(unbalanced.Count == 0, "price " + price + ", value " + value + ": " + string.Join("; ", unbalanced));
    }
}

/// <summary>A sale confirmed again before the garage has caught up pays once, in the game's own "Menu" scene.</summary>
public sealed class GarageSaleTests : Core.TestWorld
{
    [Fact]
    public void ASaleConfirmedThreeTimesInARowPaysOnce()
    {
        GameEntry.RegisterScenes();
        FirstRunSave.Write();
        DataStore.SetBool(FirstRunSave.OpenedKey, true);
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        Host.LoadScene(MenuScene.Name);
        Host.Step(40);
        var menu = MenuManager.Instance!;
        var ids = Utility.SavedVehicleIds()!;
        int owned = ids.Count, money = GameState.LoadStatsData().Money;
        menu.ChangeCurrentVehicle(0, true);
        Host.Step(2);
        string sold = menu.CurrentVehicle!.VehicleID!;
        menu.SellVehicle();
        int value = (int)menu.sellingTruckCost;
        Assert.True(value > 0);
        menu.ConfirmSellingTruck();
        menu.ConfirmSellingTruck();
        menu.ConfirmSellingTruck();
        Host.Step(10);
        Assert.Equal(money + value, GameState.LoadStatsData().Money);
        Assert.Equal(owned - 1, Utility.SavedVehicleIds()!.Count);
        Assert.DoesNotContain(sold, Utility.SavedVehicleIds()!);
    }
}
