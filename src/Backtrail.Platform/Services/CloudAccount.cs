using System.Globalization;

namespace Backtrail.Platform;

/// <summary>An error answered by the cloud account service.</summary>
public sealed class CloudError
{
    /// <summary>The service could not be reached.</summary>
    public const int Unreachable = 0;
    /// <summary>The call needs a logged-in account.</summary>
    public const int NotLoggedIn = 1001;
    /// <summary>The statistic has not been defined.</summary>
    public const int StatisticNotFound = 1195;

    public int Code { get; }
    public string Message { get; }

    public CloudError(int code, string message)
    {
        Code = code;
        Message = message ?? "";
    }

    /// <summary>The one-line text the game writes to its log.</summary>
    public string Report() => string.Create(CultureInfo.InvariantCulture, $"Error {Code}: {Message}");

    public override string ToString() => Report();
}

public sealed record CloudLoginResult(string AccountId, bool NewlyCreated);

public sealed record LeaderboardEntry(int Position, int Value, string DisplayName, string AccountId);

/// <summary>How a statistic combines the values a player sends.</summary>
public enum StatisticAggregation
{
    Last = 0,
    Min = 1,
    Max = 2,
    Sum = 3,
}

/// <summary>How often a statistic's leaderboard starts afresh.</summary>
public enum StatisticReset
{
    Never = 0,
    Hour = 1,
    Day = 2,
    Week = 3,
    Month = 4,
}

/// <summary>
/// The cloud account back-end: login by device id, display name, virtual currencies, statistics and
/// leaderboards. Every call answers later through exactly one of its callbacks, posted to the world that made
/// the call (phase 1 of a later frame), never inside the call. A call may throw at once when the request cannot even be issued.
/// </summary>
public interface ICloudAccount
{
    /// <summary>The game's title on the service, from configuration.</summary>
    string TitleId { get; set; }

    bool IsLoggedIn { get; }

    void LoginWithDeviceId(string deviceId, bool createAccount, Action<CloudLoginResult>? ok, Action<CloudError>? fail);

    void UpdateDisplayName(string displayName, Action? ok, Action<CloudError>? fail);

    /// <summary>Adds to one of the account's virtual currencies; ok gets the new balance.</summary>
    void AddVirtualCurrency(string currencyCode, int amount, Action<int>? ok, Action<CloudError>? fail);

    void UpdateStatistic(string name, int value, Action? ok, Action<CloudError>? fail);

    void DefineStatistic(string name, StatisticAggregation aggregation, StatisticReset reset, Action? ok, Action<CloudError>? fail);

    /// <summary>Entries best first, from position <paramref name="start"/> (0 = the best), at most <paramref name="max"/>.</summary>
    void GetLeaderboard(string name, int start, int max, Action<IReadOnlyList<LeaderboardEntry>>? ok, Action<CloudError>? fail);
}
