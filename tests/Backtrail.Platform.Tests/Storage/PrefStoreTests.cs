using Backtrail.Platform;

namespace Backtrail.Platform.Tests.Storage;

public sealed class PrefStoreTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("backtrail-prefs-").FullName;
    readonly List<PrefStore> _open = new();

    public PrefStoreTests() => new Engine(headless: true).MakeCurrent();

    string DbPath => Path.Combine(_dir, "prefs.db");

    PrefStore Open()
    {
        var s = PrefStore.OpenFile(DbPath);
        _open.Add(s);
        return s;
    }

    public void Dispose()
    {
        foreach (var s in _open) s.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ValuesSurviveAReopen()
    {
        var s = Open();
        s.SetInt("Level", 7);
        s.SetFloat("Volume", 0.1f);
        s.SetString("Name", "Mud\"Hawk'; DROP TABLE prefs; --");
        s.SetString("Empty", "");
        s.SetInt("Gone", 1);
        s.DeleteKey("Gone");
        s.Dispose();

        var r = Open();
        Assert.True(r.IsPersistent);
        Assert.Equal(7, r.GetInt("Level"));
        Assert.Equal(0.1f, r.GetFloat("Volume"));
        Assert.Equal("Mud\"Hawk'; DROP TABLE prefs; --", r.GetString("Name"));
        Assert.True(r.HasKey("Empty"));
        Assert.Equal("", r.GetString("Empty", "x"));
        Assert.False(r.HasKey("Gone"));
    }

    [Fact]
    public void ACrashInsideAGroupKeepsNeitherWrite()
    {
        var s = Open();
        s.SetString("Stats", "old");
        s.SetString("SH", "old-digest");

        s.Group();
        s.SetString("Stats", "new");
        s.SetString("SH", "new-digest");
        s.SimulateCrash();

        var r = Open();
        Assert.Equal("old", r.GetString("Stats"));
        Assert.Equal("old-digest", r.GetString("SH"));
    }

    [Fact]
    public void AGroupCommitsTogetherWhenTheOutermostEnds()
    {
        var s = Open();
        using (s.Group())
        {
            s.SetInt("a", 1);
            using (s.Group()) s.SetInt("b", 2);
            // The inner group ending commits nothing yet: a second connection still sees neither.
            using var peek = PrefStore.OpenFile(DbPath);
            Assert.False(peek.HasKey("a"));
            Assert.False(peek.HasKey("b"));
            Assert.Equal(2, s.GetInt("b"));
        }
        var r = Open();
        Assert.Equal(1, r.GetInt("a"));
        Assert.Equal(2, r.GetInt("b"));
    }

    [Fact]
    public void AGroupLeftByAnExceptionKeepsNothing()
    {
        var s = Open();
        s.SetInt("Money", 10);
        Action purchase = () =>
        {
            using (s.Group())
            {
                s.SetInt("Money", 500);
                s.DeleteAll();
                s.SetInt("Gold", 3);
                throw new InvalidOperationException("purchase failed half-way");
            }
        };
        Assert.Throws<InvalidOperationException>(purchase);
        Assert.Equal(10, s.GetInt("Money"));
        Assert.False(s.HasKey("Gold"));
        Assert.False(s.InGroup);
        s.Dispose();
        var r = Open();
        Assert.Equal(10, r.GetInt("Money"));
        Assert.False(r.HasKey("Gold"));
    }

    [Fact]
    public void AGroupInsideACatchBlockStillCommits()
    {
        var s = Open();
        try { throw new InvalidOperationException("earlier failure"); }
        catch (InvalidOperationException)
        {
            using (s.Group()) s.SetInt("Recovered", 1);
        }
        s.Dispose();
        Assert.Equal(1, Open().GetInt("Recovered"));
    }

    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void AKeyHoldsTheKindLastWrittenAndOtherKindsReadTheDefault(string kind)
    {
        foreach (var s in new[] { PrefStore.InMemory(), Open() })
        {
            switch (kind)
            {
                case "int": s.SetString("k", "x"); s.SetInt("k", 5); break;
                case "float": s.SetInt("k", 5); s.SetFloat("k", 2.5f); break;
                default: s.SetFloat("k", 2.5f); s.SetString("k", "five"); break;
            }
            Assert.Equal(kind == "int" ? 5 : -1, s.GetInt("k", -1));
            Assert.Equal(kind == "float" ? 2.5f : -1f, s.GetFloat("k", -1f));
            Assert.Equal(kind == "string" ? "five" : "def", s.GetString("k", "def"));
            Assert.True(s.HasKey("k"));
        }
    }

    [Fact]
    public void MissingKeysReadTheirDefaults()
    {
        var s = PrefStore.InMemory();
        Assert.Equal(0, s.GetInt("none"));
        Assert.Equal(9, s.GetInt("none", 9));
        Assert.Equal(0f, s.GetFloat("none"));
        Assert.Equal("", s.GetString("none"));
        Assert.Equal("d", s.GetString("none", "d"));
        Assert.False(s.HasKey("none"));
    }

    [Fact]
    public void DeleteAllRemovesEveryKeyForGood()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SetString("UsedKeys", "a}1}0}1|");
        s.SetFloat("c", 3);
        s.DeleteAll();
        Assert.Empty(s.Keys);
        s.SetInt("after", 2);
        s.Dispose();
        var r = Open();
        Assert.Equal(new[] { "after" }, r.Keys);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void AnUnreadableFileIsMovedAsideAndAFreshStoreOpens(string damage)
    {
        if (damage == "garbage")
        {
            File.WriteAllBytes(DbPath, Enumerable.Range(0, 8192).Select(i => (byte)(i * 37 % 251)).ToArray());
        }
        else
        {
            var s = Open();
            for (int i = 0; i < 200; i++) s.SetString("key" + i, new string('x', 200));
            s.Dispose();
            _open.Remove(s);
            byte[] bytes = File.ReadAllBytes(DbPath);
            File.WriteAllBytes(DbPath, bytes.AsSpan(0, 100).ToArray());
        }

        using var log = Log.Capture();
        var fresh = Open();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Preference store prefs.db is unreadable", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.True(fresh.IsPersistent);
        Assert.Empty(fresh.Keys);
        fresh.SetInt("ok", 1);
        fresh.Dispose();
        Assert.Equal(1, Open().GetInt("ok"));
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeIsMovedAsideToo()
    {
        Directory.CreateDirectory(DbPath);
        using var log = Log.Capture();
        var s = Open();
        s.SetInt("x", 1);
        Assert.True(s.IsPersistent);
        Assert.Single(Directory.GetDirectories(_dir, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void PrefsUsesTheStoreOfTheCurrentWorld()
    {
        var mine = PrefStore.InMemory();
        Prefs.Store = mine;
        Prefs.SetInt("a", 3);
        Prefs.SetFloat("f", 1.5f);
        Prefs.SetString("s", "t");
        Assert.Equal(3, mine.GetInt("a"));
        Assert.Equal(1.5f, Prefs.GetFloat("f"));
        Assert.Equal("t", Prefs.GetString("s"));
        using (Prefs.Group()) Prefs.SetInt("b", 4);
        Prefs.Save();
        Assert.Equal(4, Prefs.GetInt("b"));
        Prefs.DeleteKey("a");
        Assert.False(Prefs.HasKey("a"));
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("s"));

        // Another world on another thread has its own store.
        bool otherSees = true;
        var t = new Thread(() =>
        {
            new Engine(headless: true).MakeCurrent();
            Prefs.Store = PrefStore.InMemory();
            Prefs.SetInt("b", 9);
            otherSees = Prefs.HasKey("s");
        });
        t.Start();
        t.Join();
        Assert.False(otherSees);
        Assert.False(Prefs.HasKey("s"));
    }

    [Fact]
    public void TheDefaultStoreIsPrefsDbInTheDataFolder()
    {
        // The data folder follows BACKTRAIL_DATA_DIR; a thread of its own keeps this test's world apart.
        string? error = null;
        var t = new Thread(() =>
        {
            try
            {
                new Engine(headless: true).MakeCurrent();
                DataFolder.Override(_dir);
                try
                {
                    Prefs.SetInt("first", 1);
                    var path = Prefs.Store.FilePath;
                    Prefs.Store.Dispose();
                    if (path != DbPath) error = "store at " + path;
                }
                finally { DataFolder.Override(null); }
            }
            catch (Exception e) { error = e.ToString(); }
        });
        t.Start();
        t.Join();
        Assert.Null(error);
        Assert.Equal(1, Open().GetInt("first"));
    }

    static Microsoft.Data.Sqlite.SqliteConnection Connect(string path)
    {
        var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
        db.Open();
        return db;
    }

    static void Exec(Microsoft.Data.Sqlite.SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    string[] SetAside() => Directory.GetFiles(_dir, "prefs.db.corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")).ToArray();

    [Fact]
    public void AFileLockedByAnotherProgramIsKeptAndThePlayerIsToldNothingIsSaved()
    {
        var s = Open();
        s.SetInt("progress", 42);
        s.Dispose();
        _open.Remove(s);

        using (var other = Connect(DbPath))
        {
            Exec(other, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE key = 'progress';");
            using var log = Log.Capture();
            var locked = Open();
            Assert.False(locked.IsPersistent);
            Assert.Equal(new[] { PrefStore.NotSavingNotice }, locked.Notices);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("left as it is", StringComparison.Ordinal));
            Assert.Empty(SetAside());
            locked.SetInt("progress", 7); // lives in memory only
            Assert.Equal(7, locked.GetInt("progress"));
            locked.Dispose();
            Exec(other, "ROLLBACK;");
        }

        var again = Open();
        Assert.True(again.IsPersistent);
        Assert.Empty(again.Notices);
        Assert.Equal(42, again.GetInt("progress"));
    }

    [Fact]
    public void WritesRefusedWhileAnotherProgramHoldsTheLockWaitAndLandTogetherOnceItIsFree()
    {
        var s = Open();
        s.SetInt("money", 100);
        s.SetInt("owned", 1);
        var oldRetry = PrefStore.RetryInterval;
        PrefStore.RetryInterval = TimeSpan.FromMilliseconds(50);
        try
        {
            using (var other = Connect(DbPath))
            {
                Exec(other, "BEGIN EXCLUSIVE; UPDATE prefs SET value = value WHERE key = 'money';");
                s.SetInt("money", 90); // refused by the lock: it waits
                var watch = System.Diagnostics.Stopwatch.StartNew();
                // A purchase after it, as one group, and a later write: none of them waits for the lock again.
                using (s.Group())
                {
                    s.SetInt("money", 40);
                    s.SetInt("owned", 2);
                }
                s.SetString("name", "Ann");
                for (int i = 0; i < 5; i++) s.Pump();
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(0.5), watch.Elapsed.ToString());
                Assert.Equal(40, s.GetInt("money"));
                Assert.Equal(3, s.WaitingWrites);
                Assert.Contains(PrefStore.NotSavingNotice, s.Notices);
                Exec(other, "ROLLBACK;");
            }
            Assert.True(s.FlushWaiting(TimeSpan.FromSeconds(10)));
            Assert.Equal(0, s.WaitingWrites);
        }
        finally { PrefStore.RetryInterval = oldRetry; }

        s.SimulateCrash();
        _open.Remove(s);
        var again = Open();
        Assert.Equal(40, again.GetInt("money"));
        Assert.Equal(2, again.GetInt("owned"));
        Assert.Equal("Ann", again.GetString("name"));
    }

    [Theory]
    [InlineData(0x0A)] // a leaf: rows only
    [InlineData(0x02)] // an inner page: rows and the way to the leaves below it
    public void ADamagedPageLosesOnlyItsRowsTheFileIsKeptAsideAndThePlayerIsTold(int pageType)
    {
        var s = Open();
        using (s.Group())
            for (int i = 0; i < 2000; i++) s.SetString("key" + i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture), new string((char)('a' + i % 26), 200));
        // Deleted rows, scattered and in a block whose pages go to the free list, must not come back.
        var deleted = Enumerable.Range(0, 2000).Where(i => i % 7 == 0 || i is >= 1500 and < 1600)
            .Select(i => "key" + i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        foreach (string key in deleted) s.DeleteKey(key);
        int live = 2000 - deleted.Count;
        s.Dispose();
        _open.Remove(s);
        byte[] bytes = File.ReadAllBytes(DbPath);
        int page = 4096, pages = bytes.Length / page;
        Assert.True(pages > 50);
        // A page of that type from the middle of the file on.
        int damaged = Enumerable.Range(pages / 2, pages - pages / 2).Concat(Enumerable.Range(1, pages / 2)).First(p => bytes[p * page] == pageType);
        new Random(3).NextBytes(bytes.AsSpan(page * damaged, page));
        File.WriteAllBytes(DbPath, bytes);

        using var log = Log.Capture();
        var fresh = Open();
        Assert.True(fresh.IsPersistent);
        int recovered = fresh.Keys.Count;
        Assert.InRange(recovered, live - 100, live - 1);
        Assert.Empty(deleted.Intersect(fresh.Keys));
        foreach (string key in fresh.Keys)
            Assert.Equal(new string((char)('a' + int.Parse(key[3..], System.Globalization.CultureInfo.InvariantCulture) % 26), 200), fresh.GetString(key));
        var notice = Assert.Single(fresh.Notices);
        Assert.Contains(recovered + " saved values were recovered", notice, StringComparison.Ordinal);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
        // The damaged file is kept as it was found; the recovered rows are on disk in the fresh one.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(SetAside())));
        fresh.Dispose();
        _open.Remove(fresh);
        Assert.Equal(recovered, Open().Keys.Count);
    }

    [Fact]
    public void ASaveWithADamagedHeaderGivesBackTheRowsOnItsIntactPages()
    {
        var s = Open();
        using (s.Group())
            for (int i = 0; i < 500; i++) s.SetString("key" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture), "value" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.SetInt("Money", 12000);
        s.Dispose();
        _open.Remove(s);
        byte[] bytes = File.ReadAllBytes(DbPath);
        new Random(5).NextBytes(bytes.AsSpan(0, 100)); // the file's header, page size and free list with it
        File.WriteAllBytes(DbPath, bytes);

        var fresh = Open();
        Assert.True(fresh.IsPersistent);
        Assert.InRange(fresh.Keys.Count, 450, 501);
        Assert.Equal(12000, fresh.GetInt("Money"));
        foreach (string key in fresh.Keys.Where(k => k.StartsWith("key", StringComparison.Ordinal)))
            Assert.Equal("value" + int.Parse(key[3..], System.Globalization.CultureInfo.InvariantCulture).ToString(System.Globalization.CultureInfo.InvariantCulture), fresh.GetString(key));
    }

    [Fact]
    public void AnEmptyFileOrAnotherProgramsDatabaseIsSetAsideAndThePlayerIsTold()
    {
        File.WriteAllBytes(DbPath, Array.Empty<byte>());
        var fresh = Open();
        Assert.True(fresh.IsPersistent);
        Assert.Contains("empty", Assert.Single(fresh.Notices), StringComparison.Ordinal);
        Assert.Single(SetAside());
        fresh.Dispose();
        _open.Remove(fresh);
        foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);

        using (var foreign = Connect(DbPath))
            Exec(foreign, "CREATE TABLE highscores (name TEXT, score INTEGER); INSERT INTO highscores VALUES ('ann', 3);");
        var mine = Open();
        Assert.True(mine.IsPersistent);
        Assert.Empty(mine.Keys);
        Assert.Single(mine.Notices);
        using (var aside = Connect(Assert.Single(SetAside())))
        using (var cmd = aside.CreateCommand())
        {
            cmd.CommandText = "SELECT group_concat(name) FROM sqlite_master WHERE type = 'table'";
            Assert.Equal("highscores", cmd.ExecuteScalar());
        }
    }

    [Fact]
    public void TheDefaultStoresNoticesReachTheScreenQueue()
    {
        File.WriteAllBytes(DbPath, Array.Empty<byte>());
        string? error = null;
        int queued = -1;
        string? first = null;
        var t = new Thread(() =>
        {
            try
            {
                new Engine(headless: true).MakeCurrent();
                DataFolder.Override(_dir);
                try
                {
                    Prefs.SetInt("x", 1);
                    queued = ScreenNotices.Count;
                    ScreenNotices.TryTake(out first);
                    Prefs.Store.Dispose();
                }
                finally { DataFolder.Override(null); }
            }
            catch (Exception e) { error = e.ToString(); }
        });
        t.Start();
        t.Join();
        Assert.Null(error);
        Assert.Equal(1, queued);
        Assert.StartsWith("Your saved progress was empty", first, StringComparison.Ordinal);
    }
}
