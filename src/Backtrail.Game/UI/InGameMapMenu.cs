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

    /// <summary>
    /// The menu as a community map shows it: a small "RATE MAP" button at the top of the screen that opens a panel with
    /// the favourite star, the two vote buttons and a close button.
    /// </summary>
    public static InGameMapMenu Build(Transform? parent = null)
    {
        var canvas = parent ?? UiKit.Canvas("Map menu canvas", 4).Transform;
        var root = UiKit.Stretch("In-map menu", canvas);
        var menuComponent = root.GameObject.AddComponent<InGameMapMenu>();
        var open = UiKit.Rect("Open map menu", root, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(220, 64));
        UiKit.Button(open, "RATE MAP", menuComponent.OpenMenu, false, 28);

        var panel = UiKit.Centre("Map menu", root, 0, 120, 620, 240);
        UiKit.Box(panel, UiKit.PanelColor, 16f);
        UiKit.Label(UiKit.TopLeft("Title", panel, 30, 16, 560, 60), "THIS MAP", 40, TextAnchor.MiddleLeft, FontStyle.Bold);
        UiKit.Button(UiKit.TopLeft("Close", panel, 530, 20, 70, 60), "X", () => menuComponent.menu!.SetActive(false), false, 30);
        var starOff = UiKit.Button(UiKit.TopLeft("Favourite off", panel, 30, 100, 260, 80), "\u2606 FAVOURITE", menuComponent.AddMapToFavs, false, 28);
        var starOn = UiKit.Button(UiKit.TopLeft("Favourite on", panel, 30, 100, 260, 80), "\u2605 FAVOURITE", menuComponent.AddMapToFavs, true, 28);
        UiKit.Label(UiKit.TopLeft("Vote label", panel, 320, 90, 270, 40), "Rate it", 26, TextAnchor.MiddleCenter, FontStyle.Normal, UiKit.Muted);
        var up = UiKit.Button(UiKit.TopLeft("Vote up", panel, 320, 130, 125, 80), "\u25B2", () => menuComponent.VoteForMap(true), false, 34);
        var down = UiKit.Button(UiKit.TopLeft("Vote down", panel, 465, 130, 125, 80), "\u25BC", () => menuComponent.VoteForMap(false), false, 34);
        menuComponent.menu = panel.GameObject;
        menuComponent.activeStar = starOn.GameObject;
        menuComponent.inactiveStar = starOff.GameObject;
        menuComponent.upvoteButton = up;
        menuComponent.downvoteButton = down;
        menuComponent.selectedVoteButtonColor = UiKit.Accent;
        menuComponent.deselectedVoteButtonColor = new Color(0.42f, 0.44f, 0.5f, 1f);
        return menuComponent;
    }
}
