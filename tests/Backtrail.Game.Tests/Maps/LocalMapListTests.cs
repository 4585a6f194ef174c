/*
 * Checks the favourite, own and voted map lists that LevelEditorTools keeps as delimited strings
 * in the preferences, and the in-map menu that works on them. The three formats differ: favourites
 * are joined as a#b, own maps each end in a separator as a#b#, and votes are written as a/1#b/-1#.
 * xUnit makes a new instance for each test, so the constructor gives every test an empty in-memory
 * store and no list carries over.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

public sealed class LocalMapListTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly PrefStore _store = PrefStore.InMemory();

    public LocalMapListTests() => Prefs.Store = _store;

    public void Dispose()
    {
        _host.Dispose();
        _store.Dispose();
    }

    [Fact]
    public void FavouritesKeepTheirOrderAndNoRepeats()
    {
        Assert.Null(LevelEditorTools.FavMapsList);
        Assert.False(LevelEditorTools.IsMapInFavs("a"));
        // Removing from a list that was never stored must not create its key.
        LevelEditorTools.RemoveFromFavs("a");
        Assert.False(Prefs.HasKey(LevelEditorTools.FavMapsKey));

        LevelEditorTools.AddMapToFavs("a");
        LevelEditorTools.AddMapToFavs("b");
        // A repeated add changes nothing: a keeps its first place and is not moved behind b.
        LevelEditorTools.AddMapToFavs("a");
        Assert.Equal("a#b", Prefs.GetString("FavMaps"));
        Assert.True(LevelEditorTools.IsMapInFavs("b"));
        LevelEditorTools.RemoveFromFavs("zz");
        Assert.Equal("a#b", Prefs.GetString("FavMaps"));
        LevelEditorTools.RemoveFromFavs("a");
        LevelEditorTools.RemoveFromFavs("b");
        // Removing the last entry leaves an empty string in the store, yet the list reads as null
        // again, just as before the first add.
        Assert.Equal("", Prefs.GetString("FavMaps"));
        Assert.Null(LevelEditorTools.FavMapsList);
    }

    [Fact]
    public void OwnMapsAreStoredEachWithItsSeparator()
    {
        LevelEditorTools.AddMapToMyMaps("a");
        LevelEditorTools.AddMapToMyMaps("b");
        Assert.Equal("a#b#", Prefs.GetString("MyMaps"));
        // The closing separator leaves an empty last element when the string is split, so callers
        // that walk this list meet it.
        Assert.Equal(["a", "b", ""], LevelEditorTools.MyMapsList!);
        LevelEditorTools.AddMapToMyMaps("c");
        Assert.Equal("a#b#c#", Prefs.GetString("MyMaps"));
        Assert.True(LevelEditorTools.IsMapMadeMyMe("b"));
        // That empty last element must not make an empty id count as an own map.
        Assert.False(LevelEditorTools.IsMapMadeMyMe(""));
        LevelEditorTools.RemoveFromMyMaps("b");
        Assert.Equal("a#c#", Prefs.GetString("MyMaps"));
    }

    /// <summary>
    /// A # inside an id would split one entry into two, so a#b would read back as a and b; a /
    /// would break the id from its vote. Such ids, and the empty one, are dropped without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("a#b")]
    [InlineData("a/b")]
    [InlineData("")]
    public void IdsHoldingASeparatorAreNeverStored(string id)
    {
        LevelEditorTools.AddMapToFavs(id);
        LevelEditorTools.AddMapToMyMaps(id);
        LevelEditorTools.AddMapToVoted(id, up: true);
        Assert.Equal("", Prefs.GetString("FavMaps"));
        Assert.Equal("", Prefs.GetString("MyMaps"));
        Assert.Equal("", Prefs.GetString("VotedMaps"));
    }

    [Fact]
    public void AChangedVoteKeepsItsPlace()
    {
        Assert.False(LevelEditorTools.DidIVoteForMap("a", out int none));
        Assert.Equal(0, none);
        LevelEditorTools.AddMapToVoted("a", up: true);
        LevelEditorTools.AddMapToVoted("b", up: false);
        Assert.Equal("a/1#b/-1#", Prefs.GetString("VotedMaps"));
        // The entry is rewritten where it stands. Removing and appending it would give b/-1#a/-1#
        // instead.
        LevelEditorTools.AddMapToVoted("a", up: false);
        Assert.Equal("a/-1#b/-1#", Prefs.GetString("VotedMaps"));
        Assert.True(LevelEditorTools.DidIVoteForMap("b", out int vote));
        Assert.Equal(-1, vote);
    }

    /// <summary>
    /// The cases cover an entry without a vote, one with three pieces, one whose vote is no number,
    /// empty entries, an empty id, and a last entry without its closing separator, which still
    /// counts. Each leaves the same two good votes.
    /// </summary>
    [Theory]
    [InlineData("a/1#broken#b/-1#")]
    [InlineData("a/1#b/x/2#c/up#b/-1#")]
    [InlineData("#a/1##/5#b/-1")]
    public void BadVoteEntriesAreSkippedNotFatal(string stored)
    {
        Prefs.SetString("VotedMaps", stored);
        LevelEditorTools.GetVotedMaps(out var maps, out var amounts);
        Assert.Equal(["a", "b"], maps);
        Assert.Equal([1, -1], amounts);
        // Voting still works over a damaged list, and writes back only the good entries.
        LevelEditorTools.AddMapToVoted("c", up: true);
        Assert.Equal("a/1#b/-1#c/1#", Prefs.GetString("VotedMaps"));
    }

    [Fact]
    public void TheInMapMenuStarsTheMapAndTakesOneVote()
    {
        // The menu stars and votes for the map named here, so it is set before the menu gets its
        // first frame.
        GameState.mapToDownload = "abcdeFGHIJ";
        var root = new GameObject("map menu");
        var menu = root.AddComponent<InGameMapMenu>();
        menu.menu = new GameObject("panel");
        menu.activeStar = new GameObject("on");
        menu.inactiveStar = new GameObject("off");
        Button VoteButton(string name)
        {
            var o = new GameObject(name);
            // The vote colours are read from this image at the end of the test.
            o.AddComponent<Image>();
            return o.AddComponent<Button>();
        }
        menu.upvoteButton = VoteButton("up");
        menu.downvoteButton = VoteButton("down");
        // The panel starts active; the menu hides it during these frames.
        _host.Step(2);
        Assert.False(menu.menu.ActiveSelf);

        menu.OpenMenu();
        Assert.True(menu.menu.ActiveSelf);
        Assert.True(menu.upvoteButton.Interactable);
        Assert.Equal((false, true), (menu.activeStar.ActiveSelf, menu.inactiveStar.ActiveSelf));
        menu.AddMapToFavs();
        Assert.Equal((true, false), (menu.activeStar.ActiveSelf, menu.inactiveStar.ActiveSelf));
        Assert.True(LevelEditorTools.IsMapInFavs("abcdeFGHIJ"));

        menu.VoteForMap(up: true);
        // The second vote must be ignored: the store keeps the upvote, and both buttons are off
        // afterwards.
        menu.VoteForMap(up: false);
        Assert.Equal("abcdeFGHIJ/1#", Prefs.GetString("VotedMaps"));
        Assert.False(menu.upvoteButton.Interactable || menu.downvoteButton.Interactable);
        Assert.Equal(menu.selectedVoteButtonColor, menu.upvoteButton.GetComponent<Image>()!.Color);
        Assert.Equal(menu.deselectedVoteButtonColor, menu.downvoteButton.GetComponent<Image>()!.Color);
    }
}
