/*
 * Covers the player's saved stats and the record of the current game. Stats are stored as XML
 * under Stats with a digest under SH; each change loads the record, alters it and saves both, and
 * a load whose digest disagrees yields zeros. The game record is held per engine, filled by
 * Populate and emptied by Clear. Tests reach behind GameState through DataStore and Prefs to
 * inspect or alter what is stored.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Core;

public sealed class GameStateTests : TestWorld
{
    static (int Money, int Gold, int XP, int Truck, int Dyno) Fields(StatsData s) => (s.Money, s.Gold, s.XP, s.SelectedTruckID, s.DynoRuns);

    [Fact]
    public void NoStoredStatsReadAsANewRecordAndTheFirstGainStoresItsDigest()
    {
        Assert.Equal((0, 0, 0, 0, 0), Fields(GameState.LoadStatsData()));
        GameState.AddCurrency(500, Currency.Money);

        var stored = XmlSerialization.DeserializeData<StatsData>(DataStore.GetString("Stats"))!;
        Assert.Equal((500, 0, 0, 0, 0), Fields(stored));
        // The dump joins numbers without separators: 500, 0 and 0 give "50000".
        Assert.Equal("50000", stored.Dump());
        Assert.Equal("d767a15ee98fdaf1000bd6a6e09d1756", DataStore.GetString("SH"));
        Assert.Equal((500, 0, 0, 0, 0), Fields(GameState.LoadStatsData()));
    }

    [Fact]
    public void TheDigestIsTheTripleMd5OfTheDump()
    {
        var s = new StatsData { Money = 30000, SelectedTruckID = 9, DynoRuns = 4 };
        // 30000 followed by two zeros; the truck ID 9 and the 4 dyno runs do not appear in the
        // dump.
        Assert.Equal("3000000", s.Dump());
        Assert.Equal("74ff26aae47de281f51b4e8741259f7d", s.Digest());
        Assert.Equal(Utility.MD5(Utility.MD5(Utility.MD5("3000000"))), s.Digest());
    }

    [Fact]
    public void StatsChangesGoThroughTheStoredRecord()
    {
        GameState.SaveStatsData(new StatsData { Money = 1000, Gold = 40, XP = 5, DynoRuns = 3 });
        GameState.SubtractCurrency(100, Currency.Gold);
        GameState.SubtractCurrency(1500, Currency.Money);
        GameState.AddXP(20);
        GameState.AddCurrency(7, Currency.Gold);
        // Balances may go below zero: 1000 - 1500 is -500, and 40 - 100 + 7 is -53. DynoRuns keeps
        // its 3 because each change rewrites the loaded record.
        Assert.Equal((-500, -53, 25, 0, 3), Fields(GameState.LoadStatsData()));
    }

    [Theory]
    [InlineData("edited money")]
    [InlineData("no digest")]
    [InlineData("wrong digest")]
    public void AHandEditedRecordReadsAsZeroAndTheMismatchIsLogged(string edit)
    {
        GameState.SaveStatsData(new StatsData { Money = 300, Gold = 2, XP = 9 });
        // Each edit leaves the record and its digest in disagreement: by changing the record,
        // removing the digest or replacing it.
        switch (edit)
        {
            case "edited money": Prefs.SetString("Stats", DataStore.GetString("Stats")!.Replace("<Money>300<", "<Money>99999<")); break;
            case "no digest": Prefs.DeleteKey("SH"); break;
            default: Prefs.SetString("SH", new string('0', 32)); break;
        }
        Assert.Equal((0, 0, 0, 0, 0), Fields(GameState.LoadStatsData()));
        Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Stats digest does not match", StringComparison.Ordinal));

        // The next change stores the zero record with that change, as the game always has.
        GameState.AddXP(1);
        Assert.Equal((0, 0, 1, 0, 0), Fields(GameState.LoadStatsData()));
    }

    [Fact]
    public void AnUnreadableRecordReadsAsZero()
    {
        // "lots" cannot be read as a number, so deserialization fails, is logged once, and the
        // load falls back to a zero record.
        Prefs.SetString("Stats", "<StatsData><Money>lots</Money></StatsData>");
        Assert.Equal((0, 0, 0, 0, 0), Fields(GameState.LoadStatsData()));
        Assert.Equal(1, ErrorLines("Error while deserialization"));
    }

    [Fact]
    public void StatsAndDigestLandTogetherOrNotAtAll()
    {
        GameState.SaveStatsData(new StatsData { Money = 10 });
        Action interrupted = () =>
        {
            // Leaving the group by an exception drops the writes made inside it. Were only one of
            // the two keys kept, the digest would mismatch and the load would return zeros with a
            // warning.
            using (Prefs.Group())
            {
                GameState.SaveStatsData(new StatsData { Money = 20 });
                throw new IOException("power cut");
            }
        };
        Assert.Throws<IOException>(interrupted);
        Assert.Equal(10, GameState.LoadStatsData().Money);
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AddingAnotherCurrencyChangesNothing()
    {
        GameState.SaveStatsData(new StatsData { Money = 10, Gold = 1 });
        string stats = DataStore.GetString("Stats")!;
        // Ads has no balance in the stats, so the stored XML must stay identical to the character.
        GameState.AddCurrency(50, Currency.Ads);
        Assert.Equal(stats, DataStore.GetString("Stats"));
        Assert.Equal((10, 1), (GameState.LoadStatsData().Money, GameState.LoadStatsData().Gold));
    }

    [Theory]
    [InlineData(GameType.None, 5)]
    [InlineData(GameType.FreeRoam, 5)]
    [InlineData(GameType.CaptureTheFlag, 5)]
    [InlineData(GameType.TrailRace, 2)]
    public void MaxPlayers(GameType type, byte expected)
    {
        GameState.GameType = type;
        Assert.Equal(expected, GameState.MaxPlayers);
    }

    [Fact]
    public void TheRecordStartsAsDocumented()
    {
        // Some strings start empty and others null, so a reader of a fresh record has to cope with
        // both.
        Assert.Equal("", GameState.CurrentVehicleID);
        Assert.Equal("", GameState.Password);
        Assert.Null(GameState.RoomName);
        Assert.Null(GameState.SceneName);
        Assert.Null(GameState.PlayerName);
        Assert.Null(GameState.mapToDownload);
        Assert.True(GameState.JustOpenedGame);
        Assert.Equal((GameMode.None, GameType.None), (GameState.GameMode, GameState.GameType));
    }

    [Fact]
    public void PopulateClearsTheGameAndKeepsTheMenusFlags()
    {
        // The first five values set here must survive Populate; the four from WaitingForRoom on
        // must be reset by it.
        GameState.PlayerName = "Social";
        GameState.SelectedGarageVehicleID = 4;
        GameState.settingsFileLoaded = true;
        GameState.customMapsAvailable = true;
        GameState.FramerateWarning = true;
        GameState.WaitingForRoom = true;
        GameState.TrailID = 3;
        GameState.TrailRaceBet = 500;
        GameState.mapToDownload = "m1";

        GameState.Populate("veh1", "Desert", GameMode.Multiplayer, GameType.CaptureTheFlag, "pw");
        string first = GameState.RoomName!;
        Assert.Matches("^[0-9]{10}$", first);
        Assert.Equal(("veh1", "Desert", GameMode.Multiplayer, GameType.CaptureTheFlag, "pw"),
            (GameState.CurrentVehicleID, GameState.SceneName, GameState.GameMode, GameState.GameType, GameState.Password));
        Assert.Equal((false, 0, 0, ""), (GameState.WaitingForRoom, GameState.TrailID, GameState.TrailRaceBet, GameState.mapToDownload));
        Assert.Equal(("Social", 4, true, true, true), (GameState.PlayerName, GameState.SelectedGarageVehicleID, GameState.settingsFileLoaded, GameState.customMapsAvailable, GameState.FramerateWarning));

        // The same arguments again must still give a new ten-digit room name, so the name does not
        // derive from them.
        GameState.Populate("veh1", "Desert", GameMode.Multiplayer, GameType.CaptureTheFlag, "pw");
        Assert.Matches("^[0-9]{10}$", GameState.RoomName!);
        Assert.NotEqual(first, GameState.RoomName);

        GameState.Clear();
        // Clear does not restore the starting values: the vehicle ID and password become null
        // where they began empty, and mapToDownload becomes empty where it began null.
        Assert.Equal((null, null, null, null, ""), (GameState.CurrentVehicleID, GameState.RoomName, GameState.Password, GameState.SceneName, GameState.mapToDownload));
    }

    [Fact]
    public void ThePlayerNameComesFromTheSaveStoreAndNoStoredFlagGrantsDeveloperRights()
    {
        Assert.Null(GameState.playerName);
        DataStore.SetString("GeneratedName", "MudHawk42");
        Assert.Equal("MudHawk42", GameState.playerName);
        // With UseFBName set, playerName ignores the generated name and returns PlayerName, which
        // is null until assigned.
        DataStore.SetBool("UseFBName", true);
        Assert.Null(GameState.playerName);
        GameState.PlayerName = "Social Name";
        Assert.Equal("Social Name", GameState.playerName);

        Assert.False(GameState.devRights);
        // The assignment is accepted without an exception but has no effect on what is read back.
        GameState.devRights = true;
        Assert.False(GameState.devRights);
        DataStore.SetBool("DevRights", true);   // a save edited by hand
        Assert.False(GameState.devRights);
    }

    [Fact]
    public void EachWorldHasItsOwnGameRecord()
    {
        GameState.SceneName = "Here";
        string? seen = "unset";
        // The new thread makes its own engine current without disturbing this thread's. Starting
        // from "unset" lets a null result prove that the thread really read the name.
        var t = new Thread(() => { new Engine(headless: true).MakeCurrent(); seen = GameState.SceneName; });
        t.Start();
        t.Join();
        Assert.Null(seen);
        Assert.Equal("Here", GameState.SceneName);
    }
}
