using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The route's best known time on the device and its record on the cloud account: one statistic per map, route
/// and vehicle type holding the negated time, so that the best time is the largest value.
/// </summary>
public partial class Route
{
    public const string RefreshedSuffix = "Refreshed";
    public const string RecordKeeperSuffix = "RecordKeeper";

    /// <summary>The player's vehicle type, Any without a vehicle.</summary>
    public static VehicleType PlayerVehicleType => VehicleLoader.Instance?.playerDataManager?.vehicleType ?? VehicleType.Any;

    /// <summary>The stored key of the route for the player's vehicle type.</summary>
    public string RouteKey => RouteKeyFor(PlayerVehicleType);

    public string RouteKeyFor(VehicleType type) => (RouteManager.Instance?.mapName ?? "") + RouteName + type;

    /// <summary>Stores a finish time (hundredths) when it does not lose to the stored one, and sends it.</summary>
    public void SubmitTime(int time, bool fromError)
    {
        string key = RouteKey;
        long stored = DataStore.HasKey(key) ? DataStore.GetLong(key) : 0;
        Log.Info("This time: " + time.ToString(CultureInfo.InvariantCulture));
        Log.Info("Stored time: " + stored.ToString(CultureInfo.InvariantCulture));
        if (stored != 0 && stored < time) return;
        DataStore.SetLong(key, time);
        Log.Info("Submitting time");
        var cloud = Services.Cloud;
        if (!cloud.IsLoggedIn) return;
        Log.Info("Client was logged in");
        cloud.UpdateStatistic(key, -time, () => Log.Info("Time submitted"), error =>
        {
            Log.Info("Statistic not found!");
            if (error.Code == CloudError.StatisticNotFound && !fromError)
            {
                Log.Info("Creating statistic.");
                cloud.DefineStatistic(key, StatisticAggregation.Max, StatisticReset.Never, () =>
                {
                    Log.Info("Created Statistic, submitting again.");
                    if (this.IsAlive()) SubmitTime(time, true);
                }, e => Log.Info("Could not create statistic: " + e.Report()));
            }
            else Log.Info("Error: " + error.Report());
        });
    }

    /// <summary>Asks for the route's leaderboard when the event lobby opens; offline, the lobby fills at once.</summary>
    public void RefreshRecord()
    {
        var cloud = Services.Cloud;
        if (!cloud.IsLoggedIn)
        {
            GetLeaderboardError(new CloudError(CloudError.Unreachable, "not logged in"));
            return;
        }
        string key = RouteKey;
        Log.Info("Need to refresh route record!");
        Log.Info("Getting Leaderboard: " + key);
        cloud.GetLeaderboard(key, 0, 10, list => { if (this.IsAlive()) GotLeaderboard(list); },
            e => { if (this.IsAlive()) GetLeaderboardError(e); });
    }

    public void GotLeaderboard(IReadOnlyList<LeaderboardEntry> result)
    {
        if (result.Count > 0 && result[0].Value < 0)
        {
            var first = result[0];
            RouteRecord = -(long)first.Value;
            Log.Info("Record keeper: " + first.DisplayName + " (" + first.AccountId + ")");
            string key = RouteKey;
            // The downloaded record never replaces a better time of this device's own.
            long stored = DataStore.HasKey(key) ? DataStore.GetLong(key) : 0;
            if (stored <= 0 || stored > RouteRecord) DataStore.SetLong(key, RouteRecord);
            DataStore.SetLong(key + RefreshedSuffix, DateTime.Now.Ticks);
            DataStore.SetString(key + RecordKeeperSuffix, first.DisplayName ?? "");
        }
        else if (result.Count == 0) TrailblazerEligible = true;
        CarUIControl.Instance?.DisplayEventInfo();
    }

    public void GetLeaderboardError(CloudError error)
    {
        if (error.Code == CloudError.StatisticNotFound) TrailblazerEligible = true;
        CarUIControl.Instance?.DisplayEventInfo();
    }

    /// <summary>The stored record keeper of the route for the player's vehicle type, none when absent.</summary>
    public string? GetRecordKeeper() => DataStore.GetString(RouteKey + RecordKeeperSuffix);
}
