using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Logs in to the cloud account with this device's identity (creating the account the first time) and sets
/// the player's display name there. The start-up scene carries it, so the game logs in once as it starts:
/// route records, leaderboards and the award levels above completion all need the login.
/// </summary>
public sealed class CloudLogin : Component
{
    static readonly PerWorld<CloudLogin> Current = new();

    /// <summary>The first instance created (a later copy stays alive but is not registered).</summary>
    public static CloudLogin? Instance => Current.Value;

    protected override void Awake()
    {
        if (Instance == null) Current.Value = this;
    }

    bool _asked;

    /// <summary>The start-up login, unless a scene control has asked for one already.</summary>
    protected override void Start()
    {
        if (!_asked) Login();
    }

    protected override void OnDestroy() => Current.Release(this);

    public void Login()
    {
        _asked = true;
        var cloud = Services.Cloud;
        // An empty setting leaves the client's own title alone rather than blanking it.
        string titleId = Services.Settings.CloudTitleId;
        if (titleId.Length > 0) cloud.TitleId = titleId;
        if (cloud.IsLoggedIn) return;
        try
        {
            cloud.LoginWithDeviceId(DeviceIdentity.Id, true, OnLoginSucceeded, OnLoginFailed);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Net.Http.HttpRequestException or ArgumentException)
        {
            Log.Error("Login Error:");
            Log.Error("The login request could not be sent (" + e.GetType().Name + ")");
        }
    }

    void OnLoginSucceeded(CloudLoginResult result)
    {
        Log.Info("Cloud login succeeded");
        UpdateDisplayName();
    }

    static void OnLoginFailed(CloudError error)
    {
        Log.Error("Login Error:");
        Log.Error(error.Report());
    }

    /// <summary>Sets the account's display name to the player's name; a failure is only logged.</summary>
    public void UpdateDisplayName() => SendDisplayName();

    /// <summary>
    /// The display-name request itself. The settings send it again when the player renames, so records and
    /// leaderboards show the new name from then on rather than from the next start.
    /// </summary>
    public static void SendDisplayName()
    {
        string? name = GameState.playerName;
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warning("The player has no name yet; the cloud display name is left as it is");
            return;
        }
        try
        {
            Services.Cloud.UpdateDisplayName(name, null, error => Log.Error(error.Report()));
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Net.Http.HttpRequestException or ArgumentException)
        {
            Log.Error("The display name request could not be sent (" + e.GetType().Name + ")");
        }
    }
}
