/*
 * Checks how a route stores its best time on the device and exchanges it with the cloud
 * leaderboard. SubmitTime writes the local best and sends a statistic, and RefreshRecord reads the
 * leaderboard's first entry back into RouteRecord. Cloud calls finish only as the host steps, so
 * the online tests step before checking results. The constructor builds the map, vehicle and route
 * that the storage key is made from, and logs in.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Services;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Modes;

/// <summary>Best times on the device and the route's record from the cloud account's leaderboard.</summary>
public class RouteRecordTests : ServicesWorld
{
    /// <summary>
    /// Joins the map name, route name and vehicle type, so a best time belongs to one vehicle type
    /// on one route. The same key names the local value and the cloud statistic.
    /// </summary>
    const string Key = "HillsRoute2Truck";
    readonly Route _route;

    public RouteRecordTests()
    {
        new GameObject("RouteManager").AddComponent<RouteManager>().mapName = "Hills";
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        var truck = new GameObject("Truck");
        loader.playerDataManager = truck.AddComponent<VehicleDataManager>();
        loader.playerDataManager.vehicleType = VehicleType.Truck;
        _route = new GameObject("Route2").AddComponent<Route>();
        _route.RouteName = "Route2";
        Cloud.IsLoggedIn = true;
        Cloud.LoginWithDeviceId("d", true, null, null);
        // Lets the login finish before a test issues its own calls.
        Host.Step(2);
    }

    [Fact]
    public void OnlyATimeNotSlowerThanTheStoredOneIsStoredAndSentAndAMissingStatisticIsDefinedOnce()
    {
        Assert.Equal(Key, _route.RouteKey);
        _route.SubmitTime(9000, false); // first finish: stored and sent even when slow
        // Covers three round trips: the update fails because the statistic does not exist, it is
        // defined, and the update is sent again.
        Host.Step(4);
        Assert.Equal(9000, DataStore.GetLong(Key));
        Assert.Equal(["UpdateStatistic", "DefineStatistic", "UpdateStatistic"], Cloud.Issued.Where(i => i != "Login").ToArray());
        Assert.Contains("Info Created Statistic, submitting again.", Lines);
        Assert.Contains("Info Time submitted", Lines);

        _route.SubmitTime(9500, false); // slower: neither stored nor sent
        Host.Step(2);
        Assert.Equal(9000, DataStore.GetLong(Key));
        Assert.Equal(3, Cloud.Issued.Count(i => i != "Login"));
        _route.SubmitTime(9000, false); // equal: sent again
        Host.Step(2);
        Assert.Equal(4, Cloud.Issued.Count(i => i != "Login"));
    }

    [Fact]
    public void AnyOtherErrorOrASecondMissingStatisticIsOnlyLogged()
    {
        // Only the missing-statistic error leads to a definition; other errors are logged and the
        // time is not resent.
        Cloud.FailNext(new CloudError(1000, "busy"));
        _route.SubmitTime(5000, false);
        Host.Step(3);
        Assert.Contains("Info Error: Error 1000: busy", Lines);
        Assert.DoesNotContain("DefineStatistic", Cloud.Issued);
        Cloud.FailNext(new CloudError(CloudError.StatisticNotFound, "none"));
        // Passing true marks the submission as the repeat after a definition. A second missing
        // statistic then ends there instead of looping between defining and submitting.
        _route.SubmitTime(5000, true);
        Host.Step(3);
        Assert.DoesNotContain("DefineStatistic", Cloud.Issued);
    }

    [Fact]
    public void TheLeaderboardsFirstEntryIsTheRecordButNeverReplacesABetterLocalBest()
    {
        // Times are stored negated, because the statistic keeps its maximum: -8000 ranks above
        // -9000, so the fastest time comes first. RefreshRecord turns the sign back.
        Cloud.SeedLeaderboard(Key, "acc-1", "Kim <i>", -8000);
        _route.RefreshRecord();
        Host.Step(3);
        Assert.Equal(8000, _route.RouteRecord);
        Assert.Equal(8000, DataStore.GetLong(Key));
        Assert.Equal("Kim <i>", _route.GetRecordKeeper());
        Assert.True(DataStore.GetLong(Key + "Refreshed") > 0);
        // The fetched record feeds the award limits: 8000 plus 20 percent is 9600 for level 3.
        Assert.Equal(9600, RouteGoal.Default(_route.RouteRecord, _route, VehicleType.Truck).GetLimits(3).TimeLimit);
        Assert.False(_route.TrailblazerEligible);

        // A better time of this device's own (not yet on the board) stays the stored best.
        DataStore.SetLong(Key, 7000);
        _route.RefreshRecord();
        Host.Step(3);
        Assert.Equal(8000, _route.RouteRecord);
        Assert.Equal(7000, DataStore.GetLong(Key));
    }

    [Fact]
    public void AnEmptyOrMissingLeaderboardOpensTheRouteToATrailblazer()
    {
        _route.RefreshRecord(); // no statistic yet: 1195
        Host.Step(3);
        Assert.True(_route.TrailblazerEligible);
        Assert.Equal(0, _route.RouteRecord);

        // A statistic that exists but has no entries must give the same result as one that was
        // never defined.
        var other = new GameObject("Route3").AddComponent<Route>();
        other.RouteName = "Route3";
        Cloud.DefineStatistic("HillsRoute3Truck", StatisticAggregation.Max, StatisticReset.Never, null, null);
        Host.Step(2);
        other.RefreshRecord();
        Host.Step(3);
        Assert.True(other.TrailblazerEligible);
    }

    [Fact]
    public void OfflineTimesAreStoredAndTheLobbyFillsAtOnce()
    {
        Cloud.IsLoggedIn = false;
        _route.SubmitTime(4000, false);
        _route.RefreshRecord();
        Assert.Equal(4000, DataStore.GetLong(Key));
        Assert.DoesNotContain("UpdateStatistic", Cloud.Issued);
        Assert.DoesNotContain("GetLeaderboard", Cloud.Issued);
        // Being offline is not the same as an empty board: nothing is known about the record, so
        // the route must not offer the trailblazer bonus.
        Assert.False(_route.TrailblazerEligible);
    }
}
