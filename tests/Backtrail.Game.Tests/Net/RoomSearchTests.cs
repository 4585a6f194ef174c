/*
 * Runs the room search and private joins with several simulated players in one RoomLab. Each
 * player is driven through Do and read through Get, and lab.Until waits for a condition before the
 * test goes on, since joins and list updates take effect only after further steps. The order
 * matters: a player must reach the lobby before it creates a room, and a searcher must have the
 * room list before it searches.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Net;

using Net = Backtrail.Platform.Net;

public class RoomSearchTests
{
    /// <summary>
    /// Lists every property in the lobby, so searchers can filter on them without joining. A null
    /// map leaves the CustomMapID key out, while an empty string stores the key with an empty
    /// value.
    /// </summary>
    static RoomOptions Options(string scene, int max, string password = "", string? map = null)
    {
        var props = new Dictionary<string, object> { ["Scene"] = scene, ["GameType"] = (int)GameType.FreeRoam, ["Password"] = password };
        if (map != null) props["CustomMapID"] = map;
        return new RoomOptions { MaxPlayers = max, CustomRoomProperties = props, PropertiesListedInLobby = props.Keys.ToList() };
    }

    [Fact]
    public void ThePublicSearchJoinsTheFirstFittingRoomAndMakesOneWhenNoneFits()
    {
        using var lab = new RoomLab();
        // Each of the first four rooms fails on one point, and the fitting one comes last, so a
        // search that skips a check lands in the wrong room. "full" holds one player, its own
        // maker.
        var makers = new[]
        {
            ("other scene", Options("Elsewhere", 5)),
            ("other map", Options(lab.Map, 5, map: "map-9")),
            ("private", Options(lab.Map, 5, password: "1234")),
            ("full", Options(lab.Map, 1)),
            ("fits", Options(lab.Map, 5, map: "")),
        };
        foreach (var (name, options) in makers)
        {
            var m = lab.Add("maker " + name);
            Assert.True(lab.Until(() => m.Get(() => Net.InLobby)));
            m.Do(() => Assert.True(Net.CreateRoom(name, options)));
            Assert.True(lab.Until(() => m.Get(() => Net.InRoom)));
        }
        var s = lab.Add("searcher");
        // Searching before the whole list has arrived could miss "fits" and make a new room
        // instead.
        Assert.True(lab.Until(() => s.Get(() => Net.InLobby && Net.RoomList.Count == makers.Length)));
        s.Do(MultiplayerManager.JoinRoom);
        Assert.True(lab.Until(() => s.Get(() => Net.InRoom)));
        Assert.Equal("fits", s.Get(() => Net.CurrentRoom!.Name));
        Assert.Empty(s.Get(() => MultiplayerManager.RoomsAttempted.ToArray())); // emptied on joining
        Assert.IsType<string>(s.Get(() => Net.LocalPlayer.CustomProperties["XP"])); // decimal text, not a number

        // With no fitting room the search makes the player's own, sized 5 with the four listed keys.
        var t = lab.Add("second searcher");
        // No room carries map-7: the makers used map-9, an empty map or no map key.
        t.Do(() => GameState.mapToDownload = "map-7");
        Assert.True(lab.Until(() => t.Get(() => Net.InLobby && Net.RoomList.Count == makers.Length)));
        string own = t.Get(() => GameState.RoomName!);
        t.Do(MultiplayerManager.JoinRoom);
        Assert.True(lab.Until(() => t.Get(() => Net.InRoom)));
        Assert.Equal(own, t.Get(() => Net.CurrentRoom!.Name));
        Assert.Equal(5, t.Get(() => Net.CurrentRoom!.MaxPlayers));
        Assert.Equal(new[] { "Scene", "GameType", "Password", "CustomMapID" }, MultiplayerManager.GetCustomPropertiesForLobby());
    }

    [Fact]
    public void APrivateRoomIsJoinedOnlyByItsExactCodeWhileItHasRoomAndTheListShowsNoCode()
    {
        using var lab = new RoomLab();
        var m = lab.Add("maker");
        Assert.True(lab.Until(() => m.Get(() => Net.InLobby)));
        // Two places: the maker takes one and the second player the other, which makes the room
        // full for the last attempt.
        m.Do(() => Assert.True(Net.CreateRoom("p", Options(lab.Map, 2, password: "4321"))));
        Assert.True(lab.Until(() => m.Get(() => Net.InRoom)));
        var s = lab.Add("finder");
        Assert.True(lab.Until(() => s.Get(() => Net.RoomList.Count == 1)));
        Assert.Equal("*", s.Get(() => Net.RoomList[0].CustomProperties["Password"]));
        Assert.True(s.Get(() => MultiplayerManager.IsPrivate(Net.RoomList[0])));

        // By name without the code, or with a near miss, the room is not there.
        foreach (var attempt in new Action[] { () => Net.JoinRoom("p"), () => Net.JoinPrivateRoom("432"), () => Net.JoinPrivateRoom("4321 ") })
        {
            s.Do(attempt);
            Assert.True(lab.Until(() => s.Get(() => Net.State == NetClientState.InLobby)));
            Assert.False(s.Get(() => Net.InRoom));
        }

        var other = lab.Add("second");
        Assert.True(lab.Until(() => other.Get(() => Net.InLobby)));
        other.Do(() => Net.JoinPrivateRoom("4321"));
        Assert.True(lab.Until(() => other.Get(() => Net.InRoom)));
        Assert.Equal("p", other.Get(() => Net.CurrentRoom!.Name));
        // The finder's own list must show both players first, so that the failed join below comes
        // from the full room and not from a wrong code.
        Assert.True(lab.Until(() => s.Get(() => Net.RoomList.Count == 1 && Net.RoomList[0].PlayerCount == 2)));
        // Full: the right code finds nothing.
        s.Do(() => Net.JoinPrivateRoom("4321"));
        Assert.True(lab.Until(() => s.Get(() => Net.State == NetClientState.InLobby)));
        Assert.False(s.Get(() => Net.InRoom));
    }
}
