using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The small menu inside a community map: star the map (a favourite kept on this device) and vote it up or down,
/// once. The map is the one named by <see cref="GameState.mapToDownload"/>.
/// </summary>
public sealed class InGameMapMenu : Component
{
    public GameObject? menu;
    public GameObject? activeStar, inactiveStar;
    public Button? upvoteButton, downvoteButton;
    public Color selectedVoteButtonColor = new(0.3f, 0.8f, 0.3f, 1f);
    public Color deselectedVoteButtonColor = new(1f, 1f, 1f, 1f);

    static string CurrentMap => GameState.mapToDownload ?? "";

    protected override void Start()
    {
        if (menu.IsAlive()) menu!.SetActive(false);
    }

    public void OpenMenu()
    {
        if (menu.IsAlive()) menu!.SetActive(true);
        if (LevelEditorTools.DidIVoteForMap(CurrentMap, out int vote)) ShowVote(vote == 1, vote == -1);
        ShowStars();
    }

    public void AddMapToFavs()
    {
        string map = CurrentMap;
        if (map.Length == 0) return;
        if (LevelEditorTools.IsMapInFavs(map)) LevelEditorTools.RemoveFromFavs(map);
        else LevelEditorTools.AddMapToFavs(map);
        ShowStars();
    }

    public void VoteForMap(bool up)
    {
        string map = CurrentMap;
        if (map.Length == 0 || LevelEditorTools.DidIVoteForMap(map, out _)) return;
        ShowVote(up, !up);
        LevelEditorTools.AddMapToVoted(map, up);
    }

    void ShowStars()
    {
        bool fav = LevelEditorTools.IsMapInFavs(CurrentMap);
        if (activeStar.IsAlive()) activeStar!.SetActive(fav);
        if (inactiveStar.IsAlive()) inactiveStar!.SetActive(!fav);
    }

    /// <summary>Both buttons locked, the chosen one in the selected colour.</summary>
    void ShowVote(bool upChosen, bool downChosen)
    {
        Lock(upvoteButton, upChosen);
        Lock(downvoteButton, downChosen);
    }

    void Lock(Button? button, bool chosen)
    {
        if (!button.IsAlive()) return;
        button!.Interactable = false;
        if (button.GetComponent<Image>() is { } image) image.Color = chosen ? selectedVoteButtonColor : deselectedVoteButtonColor;
    }
}
