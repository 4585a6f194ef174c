/*
 * Checks the main menu's social login, its linked-account warning and the removal of save data.
 * The constructor builds the panels by hand and wires them into MenuManager before the first
 * frame; xUnit creates a new instance for each test, so each one starts from that state. A login
 * test scripts the fake's answer, calls the menu's method, steps a frame for the answer to arrive
 * and reads the panels. While an answer is pending the waiting panel is up, and each outcome must
 * close it and show a message.
 */
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.Services;

public sealed class MenuLoginTests : ServicesWorld
{
    readonly MenuManager _menu;
    readonly GameObject _message, _waiting, _warning;
    readonly Text _messageText, _waitingText;
    readonly Button _ok;

    public MenuLoginTests()
    {
        // Panels start hidden, so one found active in a test was opened by the menu.
        static GameObject Panel(string name)
        {
            var go = new GameObject(name, typeof(RectTransform));
            go.SetActive(false);
            return go;
        }
        static Text Label(GameObject parent)
        {
            var go = new GameObject(parent.Name + " text", typeof(RectTransform));
            go.Transform.SetParent(parent.Transform, false);
            return go.AddComponent<Text>();
        }
        _message = Panel("Message");
        _messageText = Label(_message);
        _ok = new GameObject("OK", typeof(RectTransform)).AddComponent<Button>();
        _ok.Transform.SetParent(_message.Transform, false);
        _waiting = Panel("Waiting");
        _waitingText = Label(_waiting);
        _warning = Panel("Linked account warning");
        // The warning starts visible, unlike the other panels, so that tests can see the menu hide
        // it.
        _warning.SetActive(true);
        _menu = Spawn<MenuManager>("Menu");
        _menu.messagePanel = _message;
        _menu.messageText = _messageText;
        _menu.messageOkButton = _ok;
        _menu.waitingPanel = _waiting;
        _menu.waitingText = _waitingText;
        _menu.linkedAccountWarning = _warning;
        // The button starts disabled so that finding it enabled proves the menu turned it on along
        // with the message.
        _ok.Interactable = false;
        // A returning player: the menu's welcome message is not shown.
        DataStore.SetBool("Opened", true);
        // The first frame runs the menu's start, so the panel fields and the "Opened" flag must be
        // in place by now.
        Host.Step();
    }

    [Fact]
    public void AlreadyLoggedInShowsTheMessageAndNoWaitingText()
    {
        Social.IsLoggedIn = true;
        _menu.LoginWithSocialAccount();
        Assert.True(_message.ActiveSelf);
        Assert.Equal("You're already logged in.", _messageText.Value);
        Assert.True(_ok.Interactable);
        Assert.False(_waiting.ActiveSelf);
        Assert.False(_warning.ActiveSelf);
        // An existing login is noticed before the service is asked, which is why no waiting text
        // ever appears.
        Assert.Equal(0, Social.CallCount("LogIn"));
    }

    /// <summary>
    /// Each row holds a label, the service's answer and the message expected. No result, a missing
    /// token and an empty token all count as not linked. Error text comes from the service and is
    /// shown in a rich text label, so its markup must be escaped: "&lt;b&gt;bad&lt;/b&gt;" has to
    /// appear as written and not as bold.
    /// </summary>
    public static TheoryData<string, SocialLoginResult?, string> Answers => new()
    {
        { "error", SocialLoginResult.Failed("network down"), "Social network login failed: network down\n" },
        { "error with markup", SocialLoginResult.Failed("<b>bad</b>"), "Social network login failed: " + RichText.Escape("<b>bad</b>") + "\n" },
        { "no result", null, MenuManager.NotLinkedMessage },
        { "no token", new SocialLoginResult("", null), MenuManager.NotLinkedMessage },
        { "empty token", SocialLoginResult.Success(new SocialAccessToken("")), MenuManager.NotLinkedMessage },
        { "token", SocialLoginResult.Success(new SocialAccessToken("tok-SECRET-42")), MenuManager.LoggedInMessage },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EveryLoginAnswerEndsTheWaitingWithAMessage(string what, SocialLoginResult? answer, string message)
    {
        Social.NextResult = answer;
        _menu.LoginWithSocialAccount();
        Assert.True(_waiting.ActiveSelf, what);
        Assert.Equal("Logging in...", _waitingText.Value);
        Assert.False(_message.ActiveSelf);
        // The menu asks for no particular permissions.
        Assert.Null(Social.LastPermissions);

        Host.Step();
        Assert.False(_waiting.ActiveSelf, what);
        Assert.True(_message.ActiveSelf, what);
        Assert.Equal(message, _messageText.Value);
        Assert.True(_ok.Interactable);
        bool noToken = message == MenuManager.NotLinkedMessage;
        // Comparing two booleans checks both directions: the warning is logged for answers without
        // a token and is absent for the others.
        Assert.Equal(noToken, Lines.Contains("Warning No access token!"));
        // The token is a credential and must not reach the log, even when the login succeeds.
        Assert.DoesNotContain(Lines, l => l.Contains("tok-SECRET-42", StringComparison.Ordinal));
    }

    [Fact]
    public void ALoginThatCannotStartDoesNotLeaveTheWaitingTextUp()
    {
        Social.ThrowOnLogIn = true;
        _menu.LoginWithSocialAccount();
        // The service throws inside the call, so no answer will come later. The panels must be
        // right at once, without a step.
        Assert.False(_waiting.ActiveSelf);
        Assert.True(_message.ActiveSelf);
        Assert.StartsWith(MenuManager.LoginFailedMessage, _messageText.Value);
    }

    [Fact]
    public void OfflineTheLoginFailsWithTheOfflineText()
    {
        // The service is swapped after the menu has started, so the menu has to look it up when
        // the login is requested.
        Platform.Services.Social = new OfflineSocialLogin();
        _menu.LoginWithSocialAccount();
        Host.Step();
        Assert.Equal(MenuManager.LoginFailedMessage + OfflineSocialLogin.OfflineError + "\n", _messageText.Value);
        Assert.False(_waiting.ActiveSelf);
    }

    [Fact]
    public void ClosingTheWarningStoresTheChoiceAndHidesIt()
    {
        _menu.CloseSocialLoginWarning();
        Assert.False(_warning.ActiveSelf);
        Assert.True(DataStore.HasKey("LinkedFB"));
        // The default of true makes the result meaningful: false can only be the stored choice.
        Assert.False(DataStore.GetBool("LinkedFB", true));
    }

    [Fact]
    public void RemovingAllSaveDataLeavesEveryKeyAtItsDefaultAndTheLedgerEmpty()
    {
        DataStore.SetInt("Money", 500);
        DataStore.SetBool("LinkedFB", true);
        DataStore.SetString("GeneratedName", "Driver1");
        Prefs.SetInt("Tutorial", 1);
        GameState.AddXP(40);
        var ledger = Spawn<SaveAdData>("Garage");
        Host.Step();
        // The row must exist before SetKey counts anything, so this question is what gives the
        // ledger an old count to lose.
        ledger.GetValue("Truck");
        ledger.SetKey("Truck", 2);

        _menu.RemoveAllSaveData();
        Assert.Equal(0, DataStore.GetInt("Money"));
        Assert.True(DataStore.GetBool("LinkedFB", true));
        Assert.Null(DataStore.GetString("GeneratedName"));
        Assert.False(Prefs.HasKey("Tutorial"));
        Assert.Equal(0, GameState.LoadStatsData().XP);
        Assert.Empty(DataStore.RegisteredKeys);

        // The ledger in memory does not bring the old counts back when its scene ends.
        Object.Destroy(ledger.GameObject);
        Host.Step();
        // The ledger still saves when it is destroyed, so removal must also empty its rows in
        // memory. Otherwise the count of 1 for "Truck" would be written back here.
        Assert.Equal("{\"list\":[]}", Prefs.GetString(SaveAdData.PrefKey, ""));
    }
}
