/*
 * Checks how SaveAdData keeps its ad counts: it reads JSON from Prefs on its first frame or first
 * use, counts in memory, and writes the JSON back when its object goes away. Tests that need
 * earlier data put it under PrefKey before the component spawns, because a loaded ledger works
 * from its own rows. They then drive the ledger with GetValue, SetKey and ResetKey, end its life
 * by destruction, scene change or engine shutdown, and compare the stored text character by
 * character.
 */
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.Services;

public sealed class AdLedgerTests : ServicesWorld
{
    static string Stored => Prefs.GetString(SaveAdData.PrefKey, "<none>");

    /// <summary>A ledger that has loaded (first frame run).</summary>
    SaveAdData Loaded()
    {
        var ledger = Spawn<SaveAdData>("Garage");
        Host.Step();
        return ledger;
    }

    /// <summary>
    /// Destroy takes effect during the following step, so the saved text may be read only after
    /// this helper returns.
    /// </summary>
    void DestroyAndStep(Component c)
    {
        Object.Destroy(c.GameObject);
        Host.Step();
    }

    /// <summary>
    /// Each row holds a label, the calls to make and the exact JSON expected. GetValue creates a
    /// missing row at 0, while SetKey and ResetKey never create one. SetKey adds one whatever
    /// number it is given: "a" set twice with 5 is saved as 2. ResetKey puts the count back to 0
    /// but keeps the row.
    /// </summary>
    public static TheoryData<string, Action<SaveAdData>, string> SavedForms => new()
    {
        { "nothing asked", _ => { }, "{\"list\":[]}" },
        { "one id asked", l => l.GetValue("Truck_01"), "{\"list\":[{\"id\":\"Truck_01\",\"adCount\":0}]}" },
        { "rows in asking order", l => { l.GetValue("b"); l.GetValue("a"); l.GetValue("b"); l.SetKey("a", 5); l.SetKey("a", 5); },
            "{\"list\":[{\"id\":\"b\",\"adCount\":0},{\"id\":\"a\",\"adCount\":2}]}" },
        { "set for an id never asked", l => l.SetKey("Jeep", 5), "{\"list\":[]}" },
        { "reset of a missing id", l => l.ResetKey("Jeep"), "{\"list\":[]}" },
        { "reset back to zero", l => { l.GetValue("Jeep"); l.SetKey("Jeep", 3); l.ResetKey("Jeep"); }, "{\"list\":[{\"id\":\"Jeep\",\"adCount\":0}]}" },
        { "text that JSON escapes", l => l.GetValue("Old \"Blue\" \\ Café"), "{\"list\":[{\"id\":\"Old \\\"Blue\\\" \\\\ Café\",\"adCount\":0}]}" },
    };

    [Theory]
    [MemberData(nameof(SavedForms))]
    public void TheLedgerIsSavedOnDestroyInItsExactForm(string what, Action<SaveAdData> script, string json)
    {
        var ledger = Loaded();
        script(ledger);
        // Still unwritten after the script, so the text found later can only come from the
        // destruction.
        Assert.Equal("<none>", Stored);
        DestroyAndStep(ledger);
        Assert.True(json == Stored, what + ": " + Stored);
        Assert.Contains("Info " + json, Lines);
        Assert.Null(SaveAdData.Instance);
    }

    [Fact]
    public void CountsGoUpByOneOnlyForRowsThatExist()
    {
        var ledger = Loaded();
        Assert.Equal(0, ledger.GetValue("Truck"));
        ledger.SetKey("Truck", 5);
        ledger.SetKey("Truck", 5);
        // "Other" was never asked for, so this call is dropped and leaves no row in the list
        // checked at the end.
        ledger.SetKey("Other", 5);
        Assert.Equal(2, ledger.GetValue("Truck"));
        // Ids are case-sensitive: "truck" is a new id, and asking for it adds the second row
        // expected below.
        Assert.Equal(0, ledger.GetValue("truck"));
        Assert.Equal(new[] { "Truck", "truck" }, ledger.adDataList.list!.Select(r => r.id));
    }

    [Theory]
    [InlineData("{\"list\":[{\"id\":\"a\",\"adCount\":3},{\"id\":\"b\",\"adCount\":1}]}", "{\"list\":[{\"id\":\"a\",\"adCount\":3},{\"id\":\"b\",\"adCount\":1}]}")]
    [InlineData("{\"list\":null}", "{\"list\":[]}")]
    [InlineData("{}", "{\"list\":[]}")]
    [InlineData(" { \"list\" : [ { \"adCount\" : 2 }, null ], \"extra\": 1 } ", "{\"list\":[{\"id\":\"\",\"adCount\":2}]}")]
    [InlineData("", "{\"list\":[]}")]
    public void ReadableLedgersLoadWithoutError(string stored, string saved)
    {
        // The stored text is brought to one normal form by a load and a save: a null or missing
        // list becomes an empty one, null rows are dropped, a row without an id gets an empty id,
        // and unknown fields disappear.
        Prefs.SetString(SaveAdData.PrefKey, stored);
        DestroyAndStep(Loaded());
        Assert.Equal(saved, Stored);
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
        Assert.False(Prefs.HasKey(SaveAdData.UnreadableKey));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"list\":[{\"id\":\"a\",\"adCount\":\"three\"}]}")]
    [InlineData("{\"list\":[{\"id\":\"a\",\"adCount\":99999999999}]}")]
    [InlineData("{\"list\":[{\"id\":\"a\",\"adCount\":1}")]
    public void AnUnreadableLedgerStartsEmptyWithAnErrorAndIsKeptAside(string stored)
    {
        // The rows cover text that is not JSON, a root that is not an object, a count of the wrong
        // type, a count beyond the int limit of 2147483647, and JSON that is cut short.
        Prefs.SetString(SaveAdData.PrefKey, stored);
        var ledger = Loaded();
        Assert.Single(Logged, e => e.Level == LogLevel.Error && e.Message.StartsWith("The watched-ads ledger is unreadable", StringComparison.Ordinal));
        // The original text needs its own key because the save on destroy overwrites PrefKey.
        Assert.Equal(stored, Prefs.GetString(SaveAdData.UnreadableKey, ""));
        // Zero shows that nothing is salvaged from a broken text, even where a row for "a" could
        // be made out. The question also adds the row that the final save contains.
        Assert.Equal(0, ledger.GetValue("a"));
        DestroyAndStep(ledger);
        Assert.Equal("{\"list\":[{\"id\":\"a\",\"adCount\":0}]}", Stored);
    }

    [Fact]
    public void TheLedgerIsSavedWhenTheSceneChanges()
    {
        SceneManager.Register("AdLedgerTests.Garage", _ => new GameObject("Garage").AddComponent<SaveAdData>());
        SceneManager.Register("AdLedgerTests.Map", _ => { });
        Host.LoadScene("AdLedgerTests.Garage");
        Host.Step();
        var ledger = SaveAdData.Instance!;
        ledger.GetValue("Truck");
        ledger.SetKey("Truck", 3);
        // Leaving the scene destroys the garage object, so the save must happen without an
        // explicit Destroy.
        SceneManager.LoadScene("AdLedgerTests.Map");
        Host.Step();
        Assert.Equal("{\"list\":[{\"id\":\"Truck\",\"adCount\":1}]}", Stored);

        // Back in the garage the count is there again.
        SceneManager.LoadScene("AdLedgerTests.Garage");
        Host.Step(2);
        Assert.Equal(1, SaveAdData.Instance!.GetValue("Truck"));
    }

    [Fact]
    public void ASecondCopyRemovesItselfAndNeverLoadsOrSaves()
    {
        const string stored = "{\"list\":[{\"id\":\"a\",\"adCount\":3}]}";
        Prefs.SetString(SaveAdData.PrefKey, stored);
        var first = Loaded();
        var copy = Spawn<SaveAdData>("Copy");
        Assert.Same(first, SaveAdData.Instance);
        Host.Step();
        Assert.False(copy.IsAlive());
        // A copy that saved on its way out would replace the count of 3 with its own empty list.
        Assert.Equal(stored, Stored);
        Assert.Same(first, SaveAdData.Instance);
        Assert.Equal(3, first.GetValue("a"));
    }

    [Fact]
    public void ALedgerUsedBeforeItsFirstFrameReadsTheStoreAndOneNeverLoadedSavesNothing()
    {
        const string stored = "{\"list\":[{\"id\":\"a\",\"adCount\":3}]}";
        Prefs.SetString(SaveAdData.PrefKey, stored);

        var early = Spawn<SaveAdData>("Early");
        // No frame has run since the spawn, so GetValue itself has to load the store before it
        // answers.
        Assert.Equal(3, early.GetValue("a"));
        Object.DestroyImmediate(early.GameObject);
        Assert.Equal("{\"list\":[{\"id\":\"a\",\"adCount\":3}]}", Stored);

        // Destroyed before it ever loaded: the stored ledger is left as it is.
        var never = Spawn<SaveAdData>("Never");
        Object.DestroyImmediate(never.GameObject);
        Assert.Equal(stored, Stored);
        // Saving also logs the JSON, so this line would betray a ledger that wrote its empty list
        // without having loaded.
        Assert.DoesNotContain(Lines, l => l == "Info {\"list\":[]}");
    }

    [Fact]
    public void TheLedgerIsSavedWhenTheGameEnds()
    {
        var ledger = Loaded();
        ledger.GetValue("Quad");
        // There is no Destroy and no further frame here: shutting the engine down must trigger the
        // save by itself.
        Host.Engine.Shutdown();
        Assert.Equal("{\"list\":[{\"id\":\"Quad\",\"adCount\":0}]}", Store.GetString(SaveAdData.PrefKey, "<none>"));
    }
}
