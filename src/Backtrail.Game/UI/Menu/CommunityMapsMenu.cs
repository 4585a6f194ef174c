/*
 * Lists community maps page by page and lets the player filter, sort, search, star, play or edit
 * them. Choosing a category, a column or a search text ends in LoadMapsPage, which asks
 * LevelWebHandler for metadata; the reply becomes MapElement rows or picture tiles in mapElements,
 * and LayOutRows shows the window of them that starts at firstShownRow. The loadingMaps flag
 * admits one list request at a time, and both the reply and the error handler clear it. A click on
 * an element goes back through its Browser to SelectMap, and the selected id is what the play and
 * edit actions hand to GameState. Build creates the controls and connects them to these methods.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>One listed community map: its texts, its star, its picture and its selection colour.</summary>
public sealed class MapElement : Component
{
    /// <summary>
    /// The map's id, as sent by the service. Selection, favourites and arriving pictures all find
    /// their element by it.
    /// </summary>
    public string mapFileName = "";
    public int rating;
    public Text? mapNameText, mapDescriptionText, mapRatingText, mapAuthorText;
    public GameObject? inactiveStar, activeStar;
    public Image? mainTabImage;
    public Color selectedMapColor = new(0.96f, 0.56f, 0.13f, 1f);
    public Color deselectedMapColor = UiKit.ControlColor;
    public Color hiddenMapColor = new(0.32f, 0.2f, 0.22f, 1f);
    public Image? mapPicImage;
    public GameObject? previewLoadingMessage;
    /// <summary>
    /// Kept between selections so that a deselected element gets its hidden colour back. Only the
    /// device's own maps can have it set, because the browser drops other invisible maps before
    /// making an element.
    /// </summary>
    public bool hiddenMap;
    public bool selection;

    /// <summary>
    /// Set by MakeRow and MakeTile right after the component is added; while it is null, clicks on
    /// the element and its stars do nothing.
    /// </summary>
    public CommunityMapsMenu? Browser;

    public void SelectMyMap() => Browser?.SelectMap(mapFileName);

    /// <summary>
    /// Stores the choice through the browser first, then swaps the stars of this element alone. The
    /// list is not reloaded, so a map unstarred in the favourites category stays listed until that
    /// category is chosen again.
    /// </summary>
    public void ToggleFavorite(bool fav)
    {
        if (Browser == null) return;
        if (fav) Browser.AddMapToFavs(mapFileName);
        else Browser.RemoveFromFavs(mapFileName);
        ToggleStar(fav);
    }

    /// <summary>
    /// Exactly one of the two stars is active afterwards. They lie on the same spot, so the active
    /// one also decides whether the next click adds or removes the favourite.
    /// </summary>
    public void ToggleStar(bool fav)
    {
        if (activeStar.IsAlive()) activeStar!.SetActive(fav);
        if (inactiveStar.IsAlive()) inactiveStar!.SetActive(!fav);
    }

    /// <summary>
    /// Can run twice for one tile, first with a built-in picture and later with the downloaded one,
    /// which then takes its place. Plain rows have no picture image, so both parts are guarded.
    /// </summary>
    public void SetMapPic(Texture2D tex)
    {
        if (mapPicImage.IsAlive())
        {
            // The whole picture, pivot at its lower left corner.
            mapPicImage!.Sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero);
            // MakeTile gives the empty picture box a dark colour; white replaces it once there is
            // a picture to show.
            mapPicImage!.Color = new Color(1, 1, 1, 1);
        }
        if (previewLoadingMessage.IsAlive()) previewLoadingMessage!.SetActive(false);
    }

    public void ToggleSelection(bool selected, bool hidden)
    {
        // Must be stored before the call below, which reads hiddenMap to choose the colour.
        hiddenMap = hidden;
        ToggleSelection(selected);
    }

    public void ToggleSelection(bool selected)
    {
        selection = selected;
        // Selected wins over hidden, and hidden over the normal colour: a hidden map turns orange
        // when selected and dark red again when another map is picked.
        if (mainTabImage.IsAlive()) mainTabImage!.Color = selected ? selectedMapColor : hiddenMap ? hiddenMapColor : deselectedMapColor;
    }
}

/// <summary>
/// The community map page: five categories (all, newest, favourites, own maps, featured), column sorts that
/// flip between ascending and descending, a search text, paging, stars, featured pictures, and the selected
/// map played or opened in the editor.
/// </summary>
public sealed class CommunityMapsMenu : Component
{
    public const string LoadingText = "Loading maps...";
    public const string NothingFoundText = "No maps found";
    public const int VisibleRows = 14;
    /// <summary>The featured layout: tiles with the map's picture, this many a row and this many rows at a time.</summary>
    public const int FeaturedColumns = 4, FeaturedVisibleRows = 2;

    public GameObject? mapsLoadingRegularObject, mapsLoadingFeaturedObject, nothingFoundRegularObject, nothingFoundFeaturedObject, loadingMoreMapsMessage, pullToLoadMessage;
    public Text? errorText;
    public GameObject? playButton, editMapButton;
    public InputField? searchField;
    public Text? nameSortMark, ratingSortMark, authorSortMark;
    /// <summary>
    /// Indexed by category number, so the array's length and order must match the captions in Build
    /// and the cases in ShowMapCategory.
    /// </summary>
    public Image?[] categoryButtons = new Image?[5];
    public Color selectedButtonColor = UiKit.Accent, deselectedButtonColor = UiKit.ControlColor;
    public RectTransform? regularMapsParent, featuredMapsParent;
    /// <summary>
    /// Page size for categories 0 to 2, and the factor that turns a page number into an offset in
    /// every category.
    /// </summary>
    public int mapsPerPage = 20;
    /// <summary>
    /// Elements of all pages loaded so far, in reply order, including those scrolled out of view.
    /// Page 0 empties the list and later pages append to it.
    /// </summary>
    public readonly List<MapElement> mapElements = new();
    public SortType currentSortType;
    /// <summary>
    /// Direction of the last column sort, true for ascending. SortMaps reads it together with
    /// lastSortType to decide whether a click flips the order.
    /// </summary>
    public bool raising;
    /// <summary>
    /// Column number of the last sort: 1 name, 2 rating, 3 author, or -1 when no column has been
    /// used since the page opened or NEWEST was chosen.
    /// </summary>
    public int lastSortType = -1;
    public int selectedMapCategory = 4;
    /// <summary>
    /// Filter text built from the favourite or own map ids when category 2 or 3 is chosen, and
    /// empty in the others. Sorting, searching and paging reuse it unchanged.
    /// </summary>
    public string currentFavsListString = "";
    public string selectedMapID = "";
    public int currentPage;
    /// <summary>
    /// Changes only when a page arrives. Comparing it with mapElements.Count tells whether there is
    /// another page to ask for.
    /// </summary>
    public int totalMapsCount;
    public bool loadingMaps;
    /// <summary>The first row shown of <see cref="mapElements"/>.</summary>
    public int firstShownRow;
    public MenuManager? Menu;

    LevelWebHandler Web => LevelWebHandler.On(GameObject);
    string SearchText => searchField.IsAlive() ? searchField!.Text : "";
    /// <summary>
    /// Decides between tiles and rows everywhere: the parent shown, the element built, the notices
    /// used and the scroll step.
    /// </summary>
    bool Featured => selectedMapCategory == 4;
    /// <summary>Rows (regular) or tiles (featured) the current layout shows at once, and how many a scroll line moves.</summary>
    int ShownAtOnce => Featured ? FeaturedColumns * FeaturedVisibleRows : VisibleRows;
    int LineLength => Featured ? FeaturedColumns : 1;

    /// <summary>
    /// Starts each visit afresh on the featured category. The loading flag has to be cleared before
    /// ShowMapCategory, which would otherwise return at once if the page had been closed during a
    /// request.
    /// </summary>
    protected override void OnEnable()
    {
        raising = false;
        currentSortType = SortType.None;
        lastSortType = -1;
        selectedMapCategory = 4;
        if (searchField.IsAlive()) searchField!.Text = "";
        loadingMaps = false;
        currentFavsListString = "";
        Show(regularMapsParent?.GameObject, true);
        Show(featuredMapsParent?.GameObject, false);
        ShowMapCategory(4);
    }

    public void ShowMapCategory(int cat)
    {
        // A click during a request is dropped, not queued, so the highlighted button always
        // belongs to the list being loaded.
        if (loadingMaps) return;
        selectedMapCategory = cat;
        for (int i = 0; i < categoryButtons.Length; i++)
            if (categoryButtons[i].IsAlive()) categoryButtons[i]!.Color = i == cat ? selectedButtonColor : deselectedButtonColor;
        currentFavsListString = "";
        switch (cat)
        {
            case 0:
                // The sorts that belong to other categories are dropped, while a column sort such
                // as nameAsc is kept and applied to all maps.
                if (currentSortType is SortType.newest or SortType.featured) currentSortType = SortType.None;
                break;
            case 1:
                currentSortType = SortType.newest;
                // Forgets the sorted column, so the next click on any header starts ascending.
                lastSortType = -1;
                break;
            case 2:
            case 3:
                if (currentSortType == SortType.featured) currentSortType = SortType.None;
                // Only a featured sort is reset for these two; any other sort carries over. The
                // ids are read from the device's lists at this moment.
                currentFavsListString = LevelWebHandler.FavsList(cat == 2 ? LevelEditorTools.FavMapsList : LevelEditorTools.MyMapsList);
                break;
            case 4:
                currentSortType = SortType.featured;
                break;
        }
        LoadMapsPage(0, currentSortType, SearchText, currentFavsListString);
        SetTriangles();
    }

    public void SortMaps(int parameter)
    {
        if (loadingMaps) return;
        // Becomes false only when the same column was last sorted ascending. Clicking NAME three
        // times gives true, false, true, and moving on to RATING gives true again.
        raising = !(parameter == lastSortType && raising);
        currentSortType = parameter switch
        {
            1 => raising ? SortType.nameAsc : SortType.nameDesc,
            2 => raising ? SortType.ratingAsc : SortType.ratingDesc,
            3 => raising ? SortType.authorAsc : SortType.authorDesc,
            _ => SortType.None,
        };
        LoadMapsPage(0, currentSortType, SearchText, currentFavsListString);
        // Stored after the direction has been worked out from the previous value, and before
        // SetTriangles, which reads the new one.
        lastSortType = parameter;
        SetTriangles();
    }

    /// <summary>
    /// Runs when editing of the search field ends, and keeps the current category, sort and id
    /// filter. If a list is still loading, nothing is requested, but the text stays in the field
    /// and the next load picks it up.
    /// </summary>
    public void SearchMap(string text) => LoadMapsPage(0, currentSortType, text, currentFavsListString);

    /// <summary>
    /// Page 0 starts a new list and clears the selection; a higher page keeps the elements and
    /// appends to them. The call only sends the request, and OnLevelsMetasDownloaded or
    /// OnLevelListLoadError finishes the work.
    /// </summary>
    public void LoadMapsPage(int page, SortType sortType, string searchString, string favMapsList)
    {
        if (loadingMaps) return;
        currentPage = page;
        Show(regularMapsParent?.GameObject, !Featured);
        Show(featuredMapsParent?.GameObject, Featured);
        if (page == 0)
        {
            Show(Featured ? mapsLoadingFeaturedObject : mapsLoadingRegularObject, true);
            Show(loadingMoreMapsMessage, false);
            // Play and edit act on selectedMapID, which is cleared below, so they stay hidden
            // until a map is picked from the new list.
            Show(playButton, false);
            Show(editMapButton, false);
            // The objects have to be destroyed before the list is cleared, since the list is what
            // leads to them here.
            foreach (var row in mapElements)
                if (row.IsAlive()) Destroy(row.GameObject);
            mapElements.Clear();
            firstShownRow = 0;
            selectedMapID = "";
        }
        else Show(loadingMoreMapsMessage, true);
        Show(pullToLoadMessage, false);
        Show(nothingFoundRegularObject, false);
        Show(nothingFoundFeaturedObject, false);
        if (errorText.IsAlive()) errorText!.Value = "";
        // Raised before the request is sent, so that a handler called during the request itself
        // would still leave the flag cleared.
        loadingMaps = true;
        // Own and featured maps are requested up to 1000 at once, the other categories mapsPerPage
        // at a time.
        bool wide = selectedMapCategory is 3 or 4;
        // A follow-up page also passes the id of the last element held. With 20 a page, page 2 is
        // asked for with offset 40 and that id; page 0 passes null.
        string? after = page > 0 && mapElements.Count > 0 ? mapElements[^1].mapFileName : null;
        Web.DownloadLevelsMetadatasPage(page * mapsPerPage, wide ? 1000 : mapsPerPage, sortType, searchString, favMapsList, selectedMapCategory == 3,
            OnLevelsMetasDownloaded, OnLevelListLoadError, after);
    }

    /// <summary>A failed page: the loading marks come down and the web client's error is shown.</summary>
    public void OnLevelListLoadError(string error)
    {
        loadingMaps = false;
        Show(mapsLoadingRegularObject, false);
        Show(mapsLoadingFeaturedObject, false);
        Show(loadingMoreMapsMessage, false);
        Log.Warning("Map list failed: " + error);
        if (errorText.IsAlive()) errorText!.Value = error;
        // Elements of earlier pages survive a failure, so the hint that more maps exist comes back
        // if the last known total is higher than their number.
        Show(pullToLoadMessage, mapElements.Count < totalMapsCount);
    }

    /// <summary>
    /// Turns a reply into elements. It relies on Featured still having the value it had at the
    /// request, which ShowMapCategory ensures by refusing to switch while loading.
    /// </summary>
    public void OnLevelsMetasDownloaded(string rawData)
    {
        Show(mapsLoadingRegularObject, false);
        Show(mapsLoadingFeaturedObject, false);
        Log.Info("Map list reply: " + rawData);
        var page = LevelWebHandler.ParseMapList(rawData);
        int total = page.Total;
        foreach (var map in page.Maps)
        {
            // An invisible map is listed only on the device that made it. Each one skipped also
            // lowers the total, so that it does not count as a map still to be loaded.
            if (!map.visible && !LevelEditorTools.IsMapMadeMyMe(map.mapID))
            {
                total--;
                continue;
            }
            var row = Featured ? MakeTile(map) : MakeRow(map);
            mapElements.Add(row);
            if (Featured)
                Web.DownloadMapImage(map.mapID, (tex, id) =>
                {
                    // The picture may arrive after the list has been rebuilt, so the element is
                    // looked up again by id among the live ones; if none matches, the picture is
                    // not used.
                    foreach (var r in mapElements)
                        if (r.IsAlive() && r.mapFileName == id) r.SetMapPic(tex);
                });
        }
        // Rows of earlier pages are already counted in; the total of the service less what this device hides.
        totalMapsCount = Math.Max(mapElements.Count, total);
        Show(loadingMoreMapsMessage, false);
        // For a first reply with a total of 45 and 20 maps, 2 of them skipped, 18 elements stand
        // against 43, so the hint is shown.
        Show(pullToLoadMessage, mapElements.Count < totalMapsCount);
        Show(Featured ? nothingFoundFeaturedObject : nothingFoundRegularObject, mapElements.Count == 0);
        loadingMaps = false;
        LayOutRows();
    }

    /// <summary>
    /// Moves the window of shown rows by <paramref name="lines"/> lines (a line is one row, or one row of tiles in
    /// the featured layout); scrolling past the last one asks for the next page when there is one.
    /// </summary>
    public void Scroll(int lines)
    {
        int step = LineLength;
        int lastLine = Math.Max(0, (mapElements.Count + step - 1) / step - ShownAtOnce / step);
        int line = firstShownRow / step;
        // Tests the position before the move: a jump that reaches the end only stops there, and
        // the next one down asks for more. The loading flag keeps repeated clicks from asking
        // twice.
        if (lines > 0 && line >= lastLine && !loadingMaps && mapElements.Count < totalMapsCount)
        {
            LoadMapsPage(currentPage + 1, currentSortType, SearchText, currentFavsListString);
            return;
        }
        firstShownRow = Math.Clamp(line + lines, 0, lastLine) * step;
        LayOutRows();
    }

    public void SelectMap(string mapID)
    {
        // Every element is updated, which also deselects the previous one. The overload without
        // the hidden argument is used so that each keeps its own hidden state.
        foreach (var row in mapElements)
            if (row.IsAlive()) row.ToggleSelection(row.mapFileName == mapID);
        selectedMapID = mapID;
        Show(playButton, true);
        // Editing is offered for maps made on this device, or for any map when devRights is set.
        Show(editMapButton, LevelEditorTools.IsMapMadeMyMe(mapID) || GameState.devRights);
    }

    public void AddMapToFavs(string mapID) => LevelEditorTools.AddMapToFavs(mapID);
    public void RemoveFromFavs(string mapID) => LevelEditorTools.RemoveFromFavs(mapID);

    /// <summary>
    /// Plays the selected map in the current game mode. GameState is filled before StartGame is
    /// called; without a menu the method stops after filling it.
    /// </summary>
    public void LoadCustomMap()
    {
        if (!LevelWebHandler.IsMapId(selectedMapID)) return;
        if (Menu != null && !Menu.CurrentVehicle.IsAlive())
        {
            Menu.ShowMessage("Buy a vehicle first!", true);
            return;
        }
        GameState.mapToDownload = selectedMapID;
        GameState.SceneName = MapScenes.CustomMap;
        if (Menu == null) return;
        // In a room the menu's room routine shows its own waiting text and takes it down when it gives up.
        bool alone = GameState.GameMode != GameMode.Multiplayer;
        // The loading text is written after StartGame, so it replaces whatever that call put
        // there. The mode is read beforehand, so the decision does not depend on what StartGame
        // does.
        Menu.StartGame("");
        if (alone && Menu.SceneLoadingText.IsAlive()) Menu.SceneLoadingText!.Value = "Loading community map...";
    }

    /// <summary>Opens the level editor on a new map.</summary>
    public void LoadLevelEditor()
    {
        if (Menu != null && !Menu.CurrentVehicle.IsAlive())
        {
            Menu.ShowMessage("Buy a vehicle first!", true);
            return;
        }
        GameState.GameMode = GameMode.SinglePlayer;
        // The empty id is what separates a new map from EditMap, which leaves the selected id here
        // for the same scene.
        GameState.mapToDownload = "";
        if (Menu == null) return;
        Menu.LoadScene(MapScenes.LevelEditor);
        if (Menu.SceneLoadingText.IsAlive()) Menu.SceneLoadingText!.Value = "Loading level editor...";
    }

    /// <summary>
    /// Shares the vehicle check with playing, but always switches to single player before opening
    /// the editor scene.
    /// </summary>
    public void EditMap()
    {
        if (!LevelWebHandler.IsMapId(selectedMapID)) return;
        if (Menu != null && !Menu.CurrentVehicle.IsAlive())
        {
            Menu.ShowMessage("Buy a vehicle first!", true);
            return;
        }
        GameState.mapToDownload = selectedMapID;
        GameState.GameMode = GameMode.SinglePlayer;
        if (Menu == null) return;
        Menu.LoadScene(MapScenes.LevelEditor);
        if (Menu.SceneLoadingText.IsAlive()) Menu.SceneLoadingText!.Value = "Loading level editor...";
    }

    /// <summary>Opens the level editor on a new map, generated from a seed of its own.</summary>
    void SetTriangles()
    {
        // The upward triangle marks the column last sorted in descending order. An ascending
        // column and the unsorted ones show the downward one, so callers must update lastSortType
        // and raising first.
        void Mark(Text? mark, int k)
        {
            if (mark.IsAlive()) mark!.Value = lastSortType == k && !raising ? "\u25B2" : "\u25BC";
        }
        Mark(nameSortMark, 1);
        Mark(ratingSortMark, 2);
        Mark(authorSortMark, 3);
    }

    /// <summary>
    /// Accepts objects that are missing or already destroyed, so callers need no checks of their
    /// own.
    /// </summary>
    static void Show(GameObject? o, bool on)
    {
        if (o.IsAlive()) o!.SetActive(on);
    }

    const float RowHeight = 50f, RowGap = 4f, RowWidth = 1700f;

    /// <summary>
    /// Builds one list line at the top left of its parent; LayOutRows moves it to its slot later.
    /// The column offsets must be kept in step with the headers made in Build.
    /// </summary>
    MapElement MakeRow(MapListEntry map)
    {
        var rt = UiKit.TopLeft("Map " + map.mapID, regularMapsParent ?? GameObject.Transform, 0, 0, RowWidth, RowHeight);
        var row = rt.GameObject.AddComponent<MapElement>();
        row.Browser = this;
        row.mapFileName = map.mapID;
        row.rating = map.rating;
        row.mainTabImage = UiKit.Box(rt, UiKit.ControlColor, 8f);
        var select = rt.GameObject.AddComponent<Button>();
        select.OnClick.AddListener(row.SelectMyMap);
        float x = 10;
        row.mapNameText = UiKit.Label(UiKit.TopLeft("Name", rt, x, 0, 420, RowHeight), map.name, 28, TextAnchor.MiddleLeft, FontStyle.Bold);
        row.mapDescriptionText = UiKit.Label(UiKit.TopLeft("Description", rt, x + 430, 0, 640, RowHeight), map.description, 22, TextAnchor.MiddleLeft, FontStyle.Normal, UiKit.Muted);
        row.mapRatingText = UiKit.Label(UiKit.TopLeft("Rating", rt, x + 1080, 0, 120, RowHeight), map.rating.ToString(System.Globalization.CultureInfo.InvariantCulture), 28, TextAnchor.MiddleCenter, FontStyle.Bold, RatingColor(map.rating));
        row.mapAuthorText = UiKit.Label(UiKit.TopLeft("Author", rt, x + 1210, 0, 300, RowHeight), map.author, 26, TextAnchor.MiddleLeft);
        AddStars(row, rt, RowWidth - 70, 3);
        // Comes after mainTabImage is set, because this call gives it its first colour.
        row.ToggleSelection(false, !map.visible);
        return row;
    }

    const float TileWidth = 410f, TileHeight = 330f, TileGap = 16f, PictureHeight = 200f;

    /// <summary>A featured map: its picture large, with the name, description, rating, author and star under it.</summary>
    MapElement MakeTile(MapListEntry map)
    {
        var rt = UiKit.TopLeft("Map " + map.mapID, featuredMapsParent ?? GameObject.Transform, 0, 0, TileWidth, TileHeight);
        var tile = rt.GameObject.AddComponent<MapElement>();
        tile.Browser = this;
        tile.mapFileName = map.mapID;
        tile.rating = map.rating;
        tile.mainTabImage = UiKit.Box(rt, UiKit.ControlColor, 10f);
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(tile.SelectMyMap);
        var pic = UiKit.TopLeft("Picture", rt, 8, 8, TileWidth - 16, PictureHeight);
        tile.mapPicImage = UiKit.Box(pic, new Color(0.15f, 0.16f, 0.19f, 1f), 6f);
        // This and mapPicImage must be set before SetMapPic below, which takes the message down as
        // soon as a built-in picture is found.
        tile.previewLoadingMessage = UiKit.Fill(pic, "Loading picture...", 24, TextAnchor.MiddleCenter, FontStyle.Normal, UiKit.Muted).GameObject;
        // A built-in map listed here shows the picture the map screen shows; the service's own may replace it.
        if (MapPictures.ForName(map.name) is { } builtIn) tile.SetMapPic(builtIn);
        // Text starts 10 below the picture's height: name at 210, description at 250, rating and
        // author at 284 to 324, which just fits the tile height of 330.
        float y = PictureHeight + 10;
        tile.mapNameText = UiKit.Label(UiKit.TopLeft("Name", rt, 14, y, TileWidth - 90, 40), map.name, 28, TextAnchor.MiddleLeft, FontStyle.Bold);
        tile.mapDescriptionText = UiKit.Label(UiKit.TopLeft("Description", rt, 14, y + 40, TileWidth - 28, 34), map.description, 20, TextAnchor.MiddleLeft, FontStyle.Normal, UiKit.Muted);
        tile.mapRatingText = UiKit.Label(UiKit.TopLeft("Rating", rt, 14, y + 74, 110, 40), map.rating.ToString(System.Globalization.CultureInfo.InvariantCulture), 28, TextAnchor.MiddleLeft, FontStyle.Bold, RatingColor(map.rating));
        tile.mapAuthorText = UiKit.Label(UiKit.TopLeft("Author", rt, 130, y + 74, TileWidth - 144, 40), map.author, 24, TextAnchor.MiddleRight);
        AddStars(tile, rt, TileWidth - 70, y);
        tile.ToggleSelection(false, !map.visible);
        return tile;
    }

    static Color RatingColor(int rating) => rating > 0 ? new Color(0, 1, 0, 1) : rating < 0 ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1);

    /// <summary>
    /// The element's mapFileName must be set before this call, since the star shown first comes
    /// from looking that id up in the favourites.
    /// </summary>
    static void AddStars(MapElement row, RectTransform rt, float x, float y)
    {
        var starOff = UiKit.Button(UiKit.TopLeft("Star off", rt, x, y, 60, 44), "\u2606", () => row.ToggleFavorite(true), false, 30);
        var starOn = UiKit.Button(UiKit.TopLeft("Star on", rt, x, y, 60, 44), "\u2605", () => row.ToggleFavorite(false), true, 30);
        row.inactiveStar = starOff.GameObject;
        row.activeStar = starOn.GameObject;
        row.ToggleStar(LevelEditorTools.IsMapInFavs(row.mapFileName));
    }

    /// <summary>
    /// Shows the elements inside the window and switches the others off. It has to run after each
    /// change to mapElements or firstShownRow, because new elements are all created at the same
    /// spot.
    /// </summary>
    void LayOutRows()
    {
        int shownAtOnce = ShownAtOnce;
        for (int i = 0; i < mapElements.Count; i++)
        {
            var row = mapElements[i];
            if (!row.IsAlive()) continue;
            int slot = i - firstShownRow;
            bool shown = slot >= 0 && slot < shownAtOnce;
            row.GameObject.SetActive(shown);
            if (!shown || row.GameObject.GetComponent<RectTransform>() is not { } rt) continue;
            rt.AnchoredPosition = Featured
                ? new Vector2(slot % FeaturedColumns * (TileWidth + TileGap), -(slot / FeaturedColumns) * (TileHeight + TileGap))
                : new Vector2(0, -slot * (RowHeight + RowGap));
        }
    }

    /// <summary>Fills the menu's page: categories, search, column headers, the list, its notices and the actions.</summary>
    public static CommunityMapsMenu Build(MenuManager? menu, RectTransform page)
    {
        var browser = page.GameObject.AddComponent<CommunityMapsMenu>();
        browser.Menu = menu;
        string[] categories = ["ALL MAPS", "NEWEST", "FAVOURITES", "MY MAPS", "FEATURED"];
        for (int i = 0; i < categories.Length; i++)
        {
            // A copy for each turn is needed: the handler would otherwise capture the loop
            // variable itself, and every button would ask for category 5.
            int cat = i;
            var button = UiKit.Button(UiKit.TopLeft("Category " + i, page, 60 + i * 230, 130, 220, 64), categories[i], () => browser.ShowMapCategory(cat), false, 28);
            browser.categoryButtons[i] = button.GetComponent<Image>();
        }
        // The category tabs and the search sit in the page's title bar: its title gives way to them, and the
        // search ends short of the bar's back button so that it stays in sight and takes its clicks.
        page.Find("Title bar/Title")?.GameObject.SetActive(false);
        var search = UiKit.TopLeft("Search", page, 1260, 130, 370, 64);
        UiKit.Box(search, UiKit.ControlColor, 10f);
        var field = search.GameObject.AddComponent<InputField>();
        field.TextComponent = UiKit.Fill(search, "", 28, TextAnchor.MiddleLeft);
        field.Placeholder = UiKit.Fill(search, "Search maps", 28, TextAnchor.MiddleLeft, FontStyle.Normal, UiKit.Muted);
        field.CharacterLimit = 100;
        field.OnEndEdit.AddListener(browser.SearchMap);
        browser.searchField = field;

        // Reaches 16 beyond the rows on either side and is tall enough for the header and all 14
        // rows: 64 + 14 * 54 = 820.
        UiKit.Box(UiKit.TopLeft("List backdrop", page, 44, 206, RowWidth + 32, 64 + VisibleRows * (RowHeight + RowGap)), UiKit.PanelColor, 14f);
        var header = UiKit.TopLeft("Columns", page, 60, 214, RowWidth, 44);
        // The sort number passed here must agree with the switch in SortMaps and the marks in
        // SetTriangles. The mark lies over the right end of its header button.
        Text Column(string caption, float x, float w, int sort)
        {
            UiKit.Button(UiKit.TopLeft(caption, header, x, 0, w, 44), caption, () => browser.SortMaps(sort), false, 24);
            return UiKit.Label(UiKit.TopLeft(caption + " mark", header, x + w - 40, 0, 36, 44), "\u25BC", 20, TextAnchor.MiddleCenter);
        }
        browser.nameSortMark = Column("NAME", 100, 420, 1);
        browser.ratingSortMark = Column("RATING", 1090, 160, 2);
        browser.authorSortMark = Column("AUTHOR", 1320, 300, 3);

        var list = UiKit.TopLeft("Maps", page, 60, 266, RowWidth, VisibleRows * (RowHeight + RowGap));
        browser.regularMapsParent = list;
        // The featured maps are tiles with their pictures, in the place of the rows.
        float tilesWidth = FeaturedColumns * TileWidth + (FeaturedColumns - 1) * TileGap;
        // Centres the tiles over the row area: four tiles and three gaps are 4 * 410 + 3 * 16 =
        // 1688 wide, leaving 6 on each side of 1700.
        browser.featuredMapsParent = UiKit.TopLeft("Featured maps", page, 60 + (RowWidth - tilesWidth) / 2, 268, tilesWidth, FeaturedVisibleRows * (TileHeight + TileGap));
        browser.featuredMapsParent.GameObject.SetActive(false);
        var notice = UiKit.Centre("Notices", page, 0, -40, 900, 80);
        browser.mapsLoadingRegularObject = UiKit.Fill(notice, LoadingText, 34, TextAnchor.MiddleCenter, FontStyle.Normal, UiKit.Muted).GameObject;
        browser.nothingFoundRegularObject = UiKit.Fill(notice, NothingFoundText, 34, TextAnchor.MiddleCenter, FontStyle.Normal, UiKit.Muted).GameObject;
        browser.mapsLoadingFeaturedObject = UiKit.Fill(notice, "Loading featured maps...", 34, TextAnchor.MiddleCenter, FontStyle.Normal, UiKit.Muted).GameObject;
        browser.nothingFoundFeaturedObject = UiKit.Fill(notice, "No featured maps yet", 34, TextAnchor.MiddleCenter, FontStyle.Normal, UiKit.Muted).GameObject;
        browser.errorText = UiKit.Label(UiKit.Centre("Error", page, 0, 40, 1200, 60), "", 30, TextAnchor.MiddleCenter, FontStyle.Normal, new Color(1f, 0.45f, 0.4f, 1f));

        var bottom = UiKit.Rect("Actions", page, new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(60, 30), new Vector2(1800, 80));
        // Moves half a screen of rows, 7 lines either way. In the featured layout a line is a row
        // of tiles, so Scroll's limits usually cut the jump short.
        UiKit.Button(UiKit.TopLeft("Up", bottom, 0, 0, 110, 76), "\u25B2", () => browser.Scroll(-VisibleRows / 2), false, 34);
        UiKit.Button(UiKit.TopLeft("Down", bottom, 120, 0, 110, 76), "\u25BC", () => browser.Scroll(VisibleRows / 2), false, 34);
        browser.pullToLoadMessage = UiKit.Label(UiKit.TopLeft("More", bottom, 250, 0, 500, 76), "More maps below \u25BC", 26, TextAnchor.MiddleLeft, FontStyle.Normal, UiKit.Muted).GameObject;
        browser.loadingMoreMapsMessage = UiKit.Label(UiKit.TopLeft("Loading more", bottom, 250, 0, 500, 76), "Loading more maps...", 26, TextAnchor.MiddleLeft, FontStyle.Normal, UiKit.Muted).GameObject;
        UiKit.Button(UiKit.TopLeft("Create", bottom, 960, 0, 300, 76), "CREATE MAP", browser.LoadLevelEditor);
        browser.editMapButton = UiKit.Button(UiKit.TopLeft("Edit", bottom, 1280, 0, 240, 76), "EDIT", browser.EditMap).GameObject;
        browser.playButton = UiKit.Button(UiKit.TopLeft("Play", bottom, 1540, 0, 240, 76), "PLAY", browser.LoadCustomMap, true).GameObject;
        // Everything that depends on loading or on a selection starts hidden; the load handlers
        // and SelectMap switch it on when it applies.
        foreach (var o in new[] { browser.mapsLoadingRegularObject, browser.nothingFoundRegularObject, browser.mapsLoadingFeaturedObject, browser.nothingFoundFeaturedObject, browser.pullToLoadMessage, browser.loadingMoreMapsMessage, browser.editMapButton, browser.playButton })
            o.SetActive(false);
        return browser;
    }
}
