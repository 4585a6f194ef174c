namespace Backtrail.Platform;

/// <summary>One credit the game sent to the fake account.</summary>
public readonly record struct CloudCredit(string Code, int Amount);

/// <summary>
/// An in-memory cloud account for tests: logged in or not as the test says, records every request, keeps
/// balances, statistics and leaderboards, and can fail scripted requests or refuse to issue any
/// (<see cref="ThrowOnIssue"/>). Answers arrive like the real service's: in phase 1 of a later frame.
/// </summary>
public sealed class FakeCloudAccount : ICloudAccount
{
    sealed class Statistic
    {
        public StatisticAggregation Aggregation;
        public readonly Dictionary<string, (string Name, int Value)> Values = new(StringComparer.Ordinal);
    }

    readonly List<string> _issued = new();
    readonly List<CloudCredit> _credits = new();
    readonly Dictionary<string, int> _balances = new(StringComparer.Ordinal);
    readonly Dictionary<string, Statistic> _statistics = new(StringComparer.Ordinal);
    readonly Queue<CloudError> _scriptedFailures = new();
    readonly HashSet<string> _accounts = new(StringComparer.Ordinal);

    public FakeCloudAccount(bool loggedIn = false)
    {
        IsLoggedIn = loggedIn;
        if (loggedIn) AccountId = "fake-account-1";
    }

    public string TitleId { get; set; } = "";

    /// <summary>Whether the account is logged in; tests may set it directly.</summary>
    public bool IsLoggedIn { get; set; }

    public string? AccountId { get; private set; }

    public string DisplayName { get; private set; } = "";

    /// <summary>When set, every request throws at once instead of being issued.</summary>
    public bool ThrowOnIssue { get; set; }

    /// <summary>When set, every issued request fails with this error.</summary>
    public CloudError? AlwaysFail { get; set; }

    /// <summary>The next <paramref name="times"/> issued requests fail with <paramref name="error"/>.</summary>
    public void FailNext(CloudError error, int times = 1)
    {
        for (int i = 0; i < times; i++) _scriptedFailures.Enqueue(error);
    }

    /// <summary>The names of the requests issued, in order ("Login", "AddVirtualCurrency", ...).</summary>
    public IReadOnlyList<string> Issued => _issued;

    /// <summary>The currency credits that succeeded, in order.</summary>
    public IReadOnlyList<CloudCredit> Credits => _credits;

    public int Balance(string code) => _balances.GetValueOrDefault(code);

    /// <summary>Puts another player's value on a leaderboard (the statistic is defined as Max when new).</summary>
    public void SeedLeaderboard(string statistic, string accountId, string displayName, int value)
    {
        if (!_statistics.TryGetValue(statistic, out var s))
            _statistics[statistic] = s = new Statistic { Aggregation = StatisticAggregation.Max };
        s.Values[accountId] = (displayName, value);
    }

    void Issue(string operation)
    {
        if (ThrowOnIssue) throw new InvalidOperationException("The cloud request could not be issued");
        _issued.Add(operation);
    }

    /// <summary>Runs <paramref name="body"/> on a later frame unless the request is scripted to fail.</summary>
    /// <remarks>A request that needs a login fails when the account was logged out as it was issued.</remarks>
    void Answer(Action<CloudError>? fail, Func<CloudError?> body, bool needsLogin = true)
    {
        CloudError? scripted = _scriptedFailures.Count > 0 ? _scriptedFailures.Dequeue() : AlwaysFail;
        if (scripted == null && needsLogin && !IsLoggedIn) scripted = NotLoggedIn();
        Engine.Current.Post(() =>
        {
            CloudError? error = scripted ?? body();
            if (error != null) fail?.Invoke(error);
        });
    }

    static CloudError NotLoggedIn() => new(CloudError.NotLoggedIn, "Not logged in");

    public void LoginWithDeviceId(string deviceId, bool createAccount, Action<CloudLoginResult>? ok, Action<CloudError>? fail)
    {
        ArgumentNullException.ThrowIfNull(deviceId);
        Issue("Login");
        Answer(fail, () =>
        {
            bool known = _accounts.Contains(deviceId);
            if (!known && !createAccount) return new CloudError(1001, "Account not found");
            _accounts.Add(deviceId);
            IsLoggedIn = true;
            AccountId = "fake-account-" + _accounts.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ok?.Invoke(new CloudLoginResult(AccountId, !known));
            return null;
        }, needsLogin: false);
    }

    public void UpdateDisplayName(string displayName, Action? ok, Action<CloudError>? fail)
    {
        Issue("UpdateDisplayName");
        Answer(fail, () =>
        {
            if (string.IsNullOrWhiteSpace(displayName)) return new CloudError(1000, "Invalid display name");
            DisplayName = displayName;
            ok?.Invoke();
            return null;
        });
    }

    public void AddVirtualCurrency(string currencyCode, int amount, Action<int>? ok, Action<CloudError>? fail)
    {
        ArgumentNullException.ThrowIfNull(currencyCode);
        Issue("AddVirtualCurrency");
        Answer(fail, () =>
        {
            _credits.Add(new CloudCredit(currencyCode, amount));
            int balance = _balances.GetValueOrDefault(currencyCode) + amount;
            _balances[currencyCode] = balance;
            ok?.Invoke(balance);
            return null;
        });
    }

    public void UpdateStatistic(string name, int value, Action? ok, Action<CloudError>? fail)
    {
        Issue("UpdateStatistic");
        Answer(fail, () =>
        {
            if (!_statistics.TryGetValue(name, out var s)) return new CloudError(CloudError.StatisticNotFound, "Statistic not found");
            string me = AccountId ?? "";
            bool had = s.Values.TryGetValue(me, out var old);
            int next = !had ? value : s.Aggregation switch
            {
                StatisticAggregation.Max => Math.Max(old.Value, value),
                StatisticAggregation.Min => Math.Min(old.Value, value),
                StatisticAggregation.Sum => old.Value + value,
                _ => value,
            };
            s.Values[me] = (DisplayName, next);
            ok?.Invoke();
            return null;
        });
    }

    public void DefineStatistic(string name, StatisticAggregation aggregation, StatisticReset reset, Action? ok, Action<CloudError>? fail)
    {
        Issue("DefineStatistic");
        Answer(fail, () =>
        {
            if (!_statistics.ContainsKey(name)) _statistics[name] = new Statistic { Aggregation = aggregation };
            ok?.Invoke();
            return null;
        });
    }

    public void GetLeaderboard(string name, int start, int max, Action<IReadOnlyList<LeaderboardEntry>>? ok, Action<CloudError>? fail)
    {
        Issue("GetLeaderboard");
        Answer(fail, () =>
        {
            if (!_statistics.TryGetValue(name, out var s)) return new CloudError(CloudError.StatisticNotFound, "Statistic not found");
            var ordered = s.Aggregation == StatisticAggregation.Min
                ? s.Values.OrderBy(kv => kv.Value.Value)
                : s.Values.OrderByDescending(kv => kv.Value.Value);
            var list = ordered.ThenBy(kv => kv.Key, StringComparer.Ordinal)
                .Select((kv, i) => new LeaderboardEntry(i, kv.Value.Value, kv.Value.Name, kv.Key))
                .Skip(Math.Max(0, start)).Take(Math.Max(0, max)).ToList();
            ok?.Invoke(list);
            return null;
        });
    }
}
