namespace Backtrail.Platform;

/// <summary>
/// The start of the services platform for an environment ("production", ...). The task completes, or faults,
/// in phase 1 of a later frame, never inside the call.
/// </summary>
public interface IServicesStartup
{
    Task InitializeAsync(string environment);
}

/// <summary>The default start-up: knows its environments, completes on a later frame, faults for any other name.</summary>
public sealed class LocalServicesStartup : IServicesStartup
{
    readonly HashSet<string> _environments;

    public LocalServicesStartup(params string[] environments)
    {
        _environments = new HashSet<string>(environments.Length > 0 ? environments : ["production", "development"], StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> Environments => _environments;

    /// <summary>The environment that started last; null before.</summary>
    public string? Environment { get; private set; }

    public Task InitializeAsync(string environment)
    {
        var done = new TaskCompletionSource();
        bool known = environment != null && _environments.Contains(environment);
        Engine.Current.Post(() =>
        {
            if (known)
            {
                Environment = environment;
                done.SetResult();
            }
            else
            {
                done.SetException(new ArgumentException("Unknown services environment \"" + environment + "\"", nameof(environment)));
            }
        });
        return done.Task;
    }
}

/// <summary>A start-up for tests: records the environments asked for and completes or faults as told, on a later frame.</summary>
public sealed class FakeServicesStartup : IServicesStartup
{
    readonly List<string> _requested = new();

    public IReadOnlyList<string> Requested => _requested;

    /// <summary>When set, the task faults with this exception.</summary>
    public Exception? FailWith { get; set; }

    public Task InitializeAsync(string environment)
    {
        _requested.Add(environment);
        var done = new TaskCompletionSource();
        var failure = FailWith;
        Engine.Current.Post(() =>
        {
            if (failure != null) done.SetException(failure);
            else done.SetResult();
        });
        return done.Task;
    }
}
