using Backtrail.Platform;

namespace Backtrail.Game;

// The offer to block collisions with a player who keeps ramming.
public partial class CarUIControl
{
    GameObject? _rammingWindow;
    public Text? RammingText;

    /// <summary>The ramming window, built the first time an offer needs it.</summary>
    public GameObject RammingWindow => _rammingWindow.IsAlive() ? _rammingWindow! : (_rammingWindow = HudBuilder.BuildRammingWindow(this));

    /// <summary>Opens the offer about the named player; its buttons answer through the virtual inputs the watch reads.</summary>
    public void ShowRammingWindow(string playerName)
    {
        var window = RammingWindow;
        if (RammingText != null) RammingText.Value = RammingChecker.OfferText(playerName);
        window.SetActive(true);
    }

    public void HideRammingWindow()
    {
        if (_rammingWindow.IsAlive()) _rammingWindow!.SetActive(false);
    }
}
