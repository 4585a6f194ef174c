namespace Backtrail.Platform;

/// <summary>
/// The cloud account when no service is configured or reachable: login fails with code 0, so the account is
/// never logged in, and every other call fails with 1001.
/// </summary>
public sealed class OfflineCloudAccount : ICloudAccount
{
    public string TitleId { get; set; } = "";

    public bool IsLoggedIn => false;

    static void Fail(Action<CloudError>? fail, int code, string message)
    {
        var err = new CloudError(code, message);
        if (fail != null) Engine.Current.Post(() => fail(err));
    }

    static void NotLoggedIn(Action<CloudError>? fail) => Fail(fail, CloudError.NotLoggedIn, "Not logged in");

    public void LoginWithDeviceId(string deviceId, bool createAccount, Action<CloudLoginResult>? ok, Action<CloudError>? fail) =>
        Fail(fail, CloudError.Unreachable, "Cloud service unreachable");

    public void UpdateDisplayName(string displayName, Action? ok, Action<CloudError>? fail) => NotLoggedIn(fail);

    public void AddVirtualCurrency(string currencyCode, int amount, Action<int>? ok, Action<CloudError>? fail) => NotLoggedIn(fail);

    public void UpdateStatistic(string name, int value, Action? ok, Action<CloudError>? fail) => NotLoggedIn(fail);

    public void DefineStatistic(string name, StatisticAggregation aggregation, StatisticReset reset, Action? ok, Action<CloudError>? fail) => NotLoggedIn(fail);

    public void GetLeaderboard(string name, int start, int max, Action<IReadOnlyList<LeaderboardEntry>>? ok, Action<CloudError>? fail) => NotLoggedIn(fail);
}
