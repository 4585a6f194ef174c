using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The single controller of the menu scene (the garage): its message box, waiting overlay and linked-account
/// warning, and the buttons of the social login and of removing all save data. The panels are the menu scene's
/// objects; any left unset is skipped. The screen machine, the road into a game and the settings are in the
/// other parts of this class.
/// </summary>
public sealed partial class MenuManager : Component
{
    public const string AlreadyLoggedInMessage = "You're already logged in.";
    public const string LoggingInMessage = "Logging in...";
    public const string LoginFailedMessage = "Social network login failed: ";
    public const string NotLinkedMessage = "Your social network account could not be linked.";
    public const string LoggedInMessage = "You're logged in.";

    public GameObject? messagePanel;
    public Text? messageText;
    public Button? messageOkButton;
    public GameObject? waitingPanel;
    public Text? waitingText;
    /// <summary>The linked-account warning panel.</summary>
    public GameObject? linkedAccountWarning;

    /// <summary>Shows the message box with the text; its OK button can be pressed only when <paramref name="okButtonEnabled"/>.</summary>
    public void ShowMessage(string message, bool okButtonEnabled)
    {
        if (messageText.IsAlive()) messageText!.Value = message ?? "";
        if (messageOkButton.IsAlive()) messageOkButton!.Interactable = okButtonEnabled;
        if (messagePanel.IsAlive()) messagePanel!.SetActive(true);
        else Log.Info("Menu message: " + message);
    }

    /// <summary>Notices the platform queued for the player (a damaged or unusable save file) show in the message box, one at a time.</summary>
    void ShowQueuedNotice()
    {
        if (messagePanel.IsAlive() && messagePanel!.ActiveSelf) return;
        if (ScreenNotices.TryTake(out string notice)) ShowMessage(notice, true);
    }

    /// <summary>Shows the full-screen waiting overlay with the text.</summary>
    public void ShowWaiting(string message)
    {
        if (waitingText.IsAlive()) waitingText!.Value = message ?? "";
        if (waitingPanel.IsAlive()) waitingPanel!.SetActive(true);
    }

    public void HideWaiting()
    {
        if (waitingPanel.IsAlive()) waitingPanel!.SetActive(false);
    }

    /// <summary>Hides the message box (its OK button).</summary>
    public void HideMessage()
    {
        if (messagePanel.IsAlive()) messagePanel!.SetActive(false);
    }

    /// <summary>The modal message box (the same object as <see cref="messagePanel"/>).</summary>
    public GameObject? MessageBox { get => messagePanel; set => messagePanel = value; }
    public Text? MessageText { get => messageText; set => messageText = value; }
    /// <summary>The waiting overlay; the same object carries the menu's loading screen.</summary>
    public GameObject? SceneLoading { get => waitingPanel; set => waitingPanel = value; }
    public Text? SceneLoadingText { get => waitingText; set => waitingText = value; }

    void HideLinkedAccountWarning()
    {
        if (linkedAccountWarning.IsAlive()) linkedAccountWarning!.SetActive(false);
    }

    // ---- buttons ----------------------------------------------------------------------------------

    public void LoginWithSocialAccount()
    {
        Log.Info("Trying to log in with the social network");
        HideLinkedAccountWarning();
        var social = Services.Social;
        if (social.IsLoggedIn)
        {
            ShowMessage(AlreadyLoggedInMessage, true);
            return;
        }
        ShowWaiting(LoggingInMessage);
        try
        {
            social.LogIn(null, OnSocialLoggedIn);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ArgumentException)
        {
            // Without this the waiting overlay would cover the menu for good.
            Log.Error("The social login could not be started (" + e.GetType().Name + ")");
            OnSocialLoggedIn(SocialLoginResult.Failed("the login could not be started"));
        }
    }

    public void CloseSocialLoginWarning()
    {
        DataStore.SetBool("LinkedFB", false);
        HideLinkedAccountWarning();
    }

    /// <summary>Deletes every stored key of the game, and the watched-ads ledger held in memory with them.</summary>
    public void RemoveAllSaveData()
    {
        DataStore.Clear();
        SaveAdData.Instance?.ClearLedger();
    }

    public const string RemoveSaveDataQuestion = "Remove all save data? Your vehicles, money, gold, progress and settings are deleted and the game starts over. This can't be undone!";

    /// <summary>The window that asks before all save data is removed.</summary>
    public GameObject? removeSaveDataWindow;

    /// <summary>The settings tab's button: asks first, since nothing of the save can be brought back.</summary>
    public void AskToRemoveAllSaveData()
    {
        if (removeSaveDataWindow.IsAlive()) removeSaveDataWindow!.SetActive(true);
        else ConfirmRemoveAllSaveData();
    }

    public void KeepSaveData()
    {
        if (removeSaveDataWindow.IsAlive()) removeSaveDataWindow!.SetActive(false);
    }

    /// <summary>
    /// Removes all save data and starts over through the loading screen, as on a first run: the garage on
    /// show still held the removed vehicles and money.
    /// </summary>
    public void ConfirmRemoveAllSaveData()
    {
        KeepSaveData();
        RemoveAllSaveData();
        Log.Info("All save data was removed");
        if (LoadingScreen.IsAlive()) LoadingScreen!.Show(GameRoad.MenuScene);
    }

    /// <summary>Whether the linked-account warning is due: not dismissed, and no social account logged in.</summary>
    public static bool LinkedAccountWarningDue => DataStore.GetBool("LinkedFB", true) && !Services.Social.IsLoggedIn;

    /// <summary>The social login's answer.</summary>
    public void OnSocialLoggedIn(SocialLoginResult? result)
    {
        if (result != null && !string.IsNullOrEmpty(result.Error))
        {
            ShowMessage(LoginFailedMessage + RichText.Escape(result.Error) + "\n", true);
            HideWaiting();
            return;
        }
        Log.Info("Social login completed");
        if (result?.AccessToken is { TokenString.Length: > 0 })
        {
            // Nothing further uses the token (it is neither kept nor logged); the player only needs to know.
            HideWaiting();
            ShowMessage(LoggedInMessage, true);
            return;
        }
        Log.Warning("No access token!");
        HideWaiting();
        ShowMessage(NotLinkedMessage, true);
    }
}
