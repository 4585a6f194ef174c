/*
 * Exercises the key-value save layer and the registry it keeps of written keys. Values go to Prefs
 * under their own names, while the UsedKeys string holds one record per name and type: name,
 * ticks, uploaded flag and type number, split by } and closed by |. Tests write through DataStore
 * to see the registry grow, or plant raw Prefs values to see how loading copes.
 */
using System.Text.RegularExpressions;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Core;

public sealed class DataStoreTests : TestWorld
{
    static string Registry => Prefs.GetString("UsedKeys", "<none>");

    static string Describe(IEnumerable<Key> keys) => string.Join(",", keys.Select(k => k.Name + ":" + k.Type + ":" + (k.Uploaded ? "up" : "new")));

    [Fact]
    public void TheFirstWriteStoresOneRegistryRecord()
    {
        Assert.False(Prefs.HasKey("UsedKeys"));
        Assert.Empty(DataStore.RegisteredKeys);
        long before = DateTime.Now.Ticks;
        DataStore.SetBool("Opened", true);
        long after = DateTime.Now.Ticks;

        // The type number follows the setter used: String is 0, Int 1, Bool 2, Long 3 and Float 4.
        // A bool's value itself is stored as the int 1.
        var m = Regex.Match(Registry, @"^Opened\}(\d+)\}0\}2\|$");
        Assert.True(m.Success, Registry);
        Assert.InRange(long.Parse(m.Groups[1].Value), before, after);
        Assert.Equal(1, Prefs.GetInt("Opened"));
    }

    [Fact]
    public void OneEntryPerNameAndTypeInWriteOrder()
    {
        DataStore.SetInt("RouteTime", 5);
        // The second int write reuses the first entry, while the long write under the same name
        // adds another.
        DataStore.SetInt("RouteTime", 6);
        DataStore.SetLong("RouteTime", 9_000_000_000);
        DataStore.SetString("Name", "x");
        Assert.Equal("RouteTime:Int:new,RouteTime:Long:new,Name:String:new", Describe(DataStore.RegisteredKeys));
        Assert.Matches(@"^RouteTime\}\d+\}0\}1\|RouteTime\}\d+\}0\}3\|Name\}\d+\}0\}0\|$", Registry);
        Assert.Equal(9_000_000_000, DataStore.GetLong("RouteTime"));
        // Both entries share one stored value, so the long replaced the int; longs are kept as
        // strings.
        Assert.Equal(PrefKind.String, Store.KindOf("RouteTime"));
    }

    [Fact]
    public void DeleteKeyRemovesTheFirstEntryOfThatNameOnly()
    {
        DataStore.SetInt("RouteTime", 5);
        DataStore.SetLong("RouteTime", 7);
        // The value goes at once, but only the Int entry, being first, leaves the registry; the
        // Long entry remains without a value.
        DataStore.DeleteKey("RouteTime");
        Assert.False(DataStore.HasKey("RouteTime"));
        Assert.Equal("RouteTime:Long:new", Describe(DataStore.RegisteredKeys));
        Assert.Matches(@"^RouteTime\}\d+\}0\}3\|$", Registry);

        // Written straight to Prefs, this key has no registry entry, so deleting it removes the
        // value and leaves the registry text unchanged.
        Prefs.SetString("Tutorial", "done");
        string registry = Registry;
        DataStore.DeleteKey("Tutorial");
        Assert.False(Prefs.HasKey("Tutorial"));
        Assert.Equal(registry, Registry);
    }

    /// <summary>
    /// A stored value wins over the default, and only 1 counts as true: 2 and -1 read false even
    /// when the default is true. The default applies only when nothing is stored.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    public void GetBoolIsTrueOnlyForAStoredOne(int? stored, bool defaultValue, bool expected)
    {
        if (stored.HasValue) Prefs.SetInt("Flag", stored.Value);
        Assert.Equal(expected, DataStore.GetBool("Flag", defaultValue));
    }

    [Fact]
    public void MissingAndForeignValuesReadTheirDefaults()
    {
        Assert.Equal(0, DataStore.GetInt("x"));
        Assert.Equal(4, DataStore.GetInt("x", 4));
        Assert.Null(DataStore.GetString("x"));
        Assert.Equal("d", DataStore.GetString("x", "d"));
        Assert.Equal(0, DataStore.GetLong("x"));
        // Text that does not parse as a whole number reads as 0 rather than as its leading 12.
        Prefs.SetString("junk", "12abc");
        Assert.Equal(0, DataStore.GetLong("junk"));
        DataStore.SetLong("neg", long.MinValue);
        Assert.Equal(long.MinValue, DataStore.GetLong("neg"));
        DataStore.SetString("empty", "");
        Assert.Equal("", DataStore.GetString("empty"));
    }

    /// <summary>
    /// Bad records are dropped one by one without losing their neighbours. In the first case b
    /// fails on its ticks "12x" and c has three fields, so only a survives. Five fields are
    /// rejected too, duplicates are kept, negative ticks and a type of "+1" parse, and an uploaded
    /// value of 7 reads as not uploaded.
    /// </summary>
    [Theory]
    [InlineData("a}1}1}0|b}12x}0}1|c}1}0|", "a:String:up")]
    [InlineData("", "")]
    [InlineData("|||", "")]
    [InlineData("garbage without separators", "")]
    [InlineData("a}1}1}0}extra|b}2}0}2", "b:Bool:new")]
    [InlineData("a}1}1}0|a}1}1}0|", "a:String:up,a:String:up")]
    [InlineData("x}-5}7}4|y}1}0}+1|z}}0}1|", "x:Float:new,y:Int:new")]
    [InlineData("bad|name}1}0}1|", "name:Int:new")]
    public void AStoredRegistryLoadsWhatParses(string stored, string expected)
    {
        Prefs.SetString("UsedKeys", stored);
        Assert.Equal(expected, Describe(DataStore.RegisteredKeys));
        if (expected.StartsWith("a:String:up", StringComparison.Ordinal)) Assert.Equal(1, DataStore.RegisteredKeys[0].LastRefresh);
    }

    [Fact]
    public void AWriteClearsTheUploadedFlagOfALoadedEntry()
    {
        Prefs.SetString("UsedKeys", "a}1}1}0|");
        DataStore.SetString("a", "v");
        Assert.Equal("a:String:new", Describe(DataStore.RegisteredKeys));
        // At least six digits shows that the loaded tick value of 1 was replaced by the time of
        // the write.
        Assert.Matches(@"^a\}\d{6,}\}0\}0\|$", Registry);
    }

    [Fact]
    public void TheRegistrySurvivesARestart()
    {
        string dir = Directory.CreateTempSubdirectory("backtrail-datastore-").FullName;
        try
        {
            var file = PrefStore.OpenFile(Path.Combine(dir, "prefs.db"));
            Prefs.Store = file;
            DataStore.SetInt("Level", 3);
            DataStore.SetBool("Opened", true);
            // The first store is closed before the same file is reopened, so the registry has to
            // come back from disk.
            file.Dispose();

            var reopened = PrefStore.OpenFile(Path.Combine(dir, "prefs.db"));
            Prefs.Store = reopened;
            Assert.Equal("Level:Int:new,Opened:Bool:new", Describe(DataStore.RegisteredKeys));
            Assert.Equal(3, DataStore.GetInt("Level"));
            reopened.Dispose();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void AnEmptyKeyIsStoredButNotRegistered()
    {
        DataStore.SetInt("", 5);
        // Registration fails with one logged error, but the value is still written and can be read
        // and deleted.
        Assert.Equal(1, ErrorLines("Exception adding key for datastore"));
        Assert.Equal(5, DataStore.GetInt(""));
        Assert.Empty(DataStore.RegisteredKeys);
        Assert.Equal("", Registry == "<none>" ? "" : Registry);
        DataStore.DeleteKey("");
        Assert.False(DataStore.HasKey(""));
    }

    [Fact]
    public void ClearRemovesRawKeysAndTheRegistry()
    {
        DataStore.SetInt("Level", 3);
        DataStore.SetBool("FoundFieldFind3", true);
        Prefs.SetString("Tutorial", "1");
        Prefs.SetString("AdData", "{}");
        Prefs.SetString("FavMaps", "a|b");
        DataStore.Clear();
        foreach (var key in new[] { "Level", "FoundFieldFind3", "Tutorial", "AdData", "FavMaps", "UsedKeys" })
            Assert.False(DataStore.HasKey(key), key);
        Assert.Equal(0, DataStore.LastFoundFieldFind());
        Assert.Empty(DataStore.RegisteredKeys);
        // A write after Clear must start a registry with this entry alone; keys remembered in
        // memory would otherwise be written back.
        DataStore.SetString("After", "x");
        Assert.Matches(@"^After\}\d+\}0\}0\|$", Registry);
    }

    /// <summary>
    /// The last find is the highest number stored as true. The current one is the same, or one more
    /// once the last find's parts list is full: ten parts for find 5 give 6, nine leave it at 5.
    /// The descending list shows that order does not matter.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "", 0, 0)]
    [InlineData(new[] { 2, 5 }, "", 5, 5)]
    [InlineData(new[] { 9 }, "", 9, 9)]
    [InlineData(new[] { 2, 5 }, "5:,0,1,2,3,4,5,6,7,8,9", 5, 6)]
    [InlineData(new[] { 2, 5 }, "5:,0,1,2,3,4,5,6,7,8", 5, 5)]
    [InlineData(new int[0], "0:,9,8,7,6,5,4,3,2,1,0", 0, 1)]
    public void FieldFindQueries(int[] found, string parts, int last, int current)
    {
        foreach (int n in found) DataStore.SetBool("FoundFieldFind" + n, true);
        // Neither 7, stored false, nor 8, stored as 2, counts as found, so the expected last find
        // stays below or above them unaffected.
        DataStore.SetBool("FoundFieldFind7", false);
        Prefs.SetInt("FoundFieldFind8", 2);
        if (parts.Length > 0)
        {
            var split = parts.Split(':');
            DataStore.SetString("FoundPartsFF" + split[0], split[1]);
        }
        Assert.Equal(last, DataStore.LastFoundFieldFind());
        Assert.Equal(current, DataStore.CurrentFieldFind());
    }
}
