using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Backtrail.Platform;

/// <summary>The kind of value a preference key holds.</summary>
public enum PrefKind
{
    String = 0,
    Int = 1,
    Float = 2,
}

/// <summary>
/// A preference store: strings, 32-bit ints and floats under text keys. Reads come from an in-memory copy;
/// every write goes straight through to the backing database (when there is one) and is on disk when it
/// returns. Writes inside <see cref="Group"/> land together when the outermost group ends, or not at all.
/// Main thread only.
/// </summary>
public sealed partial class PrefStore : IDisposable
{
    const string Table = "prefs";

    readonly struct Entry
    {
        public readonly PrefKind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        Entry(PrefKind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; Text = s; }

        public static Entry OfInt(int v) => new(PrefKind.Int, v, 0, null);
        public static Entry OfFloat(float v) => new(PrefKind.Float, 0, v, null);
        public static Entry OfString(string v) => new(PrefKind.String, 0, 0, v);
    }

    Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    SqliteConnection? _db;
    SqliteTransaction? _tx;
    int _groupDepth;
    bool _groupFailed;
    Dictionary<string, Entry>? _beforeGroup;

    // Writes the file refused because another program held its lock: kept here and written together, in one
    // transaction and on a worker thread, once the file is free. While any wait, every later write waits with
    // them, so the file never holds a later value without the earlier ones.
    readonly HashSet<string> _waiting = new(StringComparer.Ordinal);
    bool _waitingDeleteAll;
    /// <summary>A group that met the lock (or began while writes were waiting): its keys join the waiting ones.</summary>
    bool _groupDeferred;
    readonly HashSet<string> _groupKeys = new(StringComparer.Ordinal);
    bool _groupDeleteAll;
    Task<bool>? _flush;
    Dictionary<string, Entry?>? _flushing;
    bool _flushingDeleteAll;
    DateTime _nextFlush;

    /// <summary>How long after a refused attempt the waiting writes are tried again.</summary>
    public static TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Values written in this run that are not on disk yet (the file was locked by another program).</summary>
    public int WaitingWrites => _waiting.Count + (_waitingDeleteAll ? 1 : 0);

    /// <summary>The database file behind this store; null for an in-memory store.</summary>
    public string? FilePath { get; }

    PrefStore(string? path) { FilePath = path; }

    /// <summary>A store that lives only as long as the process (tests, tools).</summary>
    public static PrefStore InMemory() => new(null);

    /// <summary>
    /// Opens (or creates) the store in a SQLite file.
    /// <list type="bullet">
    /// <item>A file that is busy (another program holds a lock on it) or cannot be opened for writing is left as it
    /// is: the store runs from memory with whatever could be read, and says so in <see cref="Notices"/>.</item>
    /// <item>A damaged or foreign file (or an empty one) is moved aside as "&lt;name&gt;.corrupt-&lt;ticks&gt;"; every
    /// row that can still be read goes into the fresh store that takes its place, and <see cref="Notices"/> tells how many.</item>
    /// </list>
    /// Every such event is also an error in the log.
    /// </summary>
    public static PrefStore OpenFile(string path)
    {
        string full = Path.GetFullPath(path);
        var store = new PrefStore(full);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store.Warn("Preference store folder unavailable (" + e.Message + "); preferences are kept in memory only", NotSavingNotice);
            return store;
        }

        string name = Path.GetFileName(full);
        bool emptyFile = IsEmptyFile(full);
        if (!emptyFile)
        {
            try
            {
                store.Open();
                return store;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
            {
                store.CloseConnection();
                store._values.Clear();
                if (!Directory.Exists(full) && IsInUseOrLocked(e))
                {
                    // Not damage: the file is kept exactly as it is and the game goes on from memory.
                    store._values = ReadWhatCanBeRead(full, copyFirst: false);
                    store.Warn("Preference store " + name + " cannot be used (" + e.Message + "); it is left as it is and nothing is saved this session", NotSavingNotice);
                    return store;
                }
                Log.Error("Preference store " + name + " is unreadable (" + e.Message + "); starting a fresh one");
            }
        }
        else Log.Error("Preference store " + name + " is an empty file; starting a fresh one");

        Dictionary<string, Entry> salvaged;
        string aside;
        try
        {
            aside = MoveAside(full);
            salvaged = emptyFile || Directory.Exists(aside) ? new(StringComparer.Ordinal) : ReadWhatCanBeRead(aside, copyFirst: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store.Warn("Preference store " + name + " could not be moved aside (" + e.Message + "); preferences are kept in memory only", NotSavingNotice);
            return store;
        }

        try
        {
            store.Open();
            store.Restore(salvaged);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            store.CloseConnection();
            store._values = salvaged;
            store.Warn("Preference store could not be recreated (" + e.Message + "); preferences are kept in memory only", NotSavingNotice);
            return store;
        }
        string kept = Path.GetFileName(aside);
        store.Warn("Preference store " + name + " was set aside as " + kept + "; " + salvaged.Count.ToString(CultureInfo.InvariantCulture) + " values were recovered from it",
            emptyFile
                ? "Your saved progress was empty or lost; the game starts afresh. The empty save file was kept as " + kept + "."
                : "Your saved progress was damaged. " + salvaged.Count.ToString(CultureInfo.InvariantCulture) + " saved values were recovered; the damaged file was kept as " + kept + ".");
        return store;
    }

    /// <summary>What the player is told when nothing reaches the disk.</summary>
    public const string NotSavingNotice = "Your progress is not being saved: the save file is in use or cannot be written. Close other copies of the game and restart it.";

    readonly List<string> _notices = new();

    /// <summary>What the player should be told about this store (set aside, recovered, not saving), oldest first.</summary>
    public IReadOnlyList<string> Notices => _notices;

    /// <summary>Raised with each new entry of <see cref="Notices"/> after the store has opened.</summary>
    public event Action<string>? NoticeRaised;

    void Warn(string logLine, string notice)
    {
        Log.Error(logLine);
        if (_notices.Contains(notice)) return;
        _notices.Add(notice);
        NoticeRaised?.Invoke(notice);
    }

    /// <summary>A file of no bytes, with no write-ahead log beside it: nothing was ever stored in it.</summary>
    static bool IsEmptyFile(string full)
    {
        try
        {
            var file = new FileInfo(full);
            if (!file.Exists || file.Length > 0) return false;
            var wal = new FileInfo(full + "-wal");
            return !wal.Exists || wal.Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Busy, locked, read-only, full or out of reach: problems of access, not of the content.</summary>
    static bool IsInUseOrLocked(Exception e) => e switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xFF) is 3 /* PERM */ or 5 /* BUSY */ or 6 /* LOCKED */ or 8 /* READONLY */
            or 10 /* IOERR */ or 13 /* FULL */ or 14 /* CANTOPEN */ or 15 /* PROTOCOL */,
        UnauthorizedAccessException or IOException => true,
        _ => false,
    };

    /// <summary>
    /// Every row that can still be read: the table scanned from the first key up, then from the last key down, so a
    /// damaged page loses only the rows on it; for a file set aside (<paramref name="copyFirst"/>) its pages are then
    /// searched for rows the scans could not reach. A copy is opened, so the file set aside stays as it was found.
    /// </summary>
    static Dictionary<string, Entry> ReadWhatCanBeRead(string file, bool copyFirst)
    {
        var rows = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string source = file;
        string? copy = null;
        try
        {
            if (copyFirst)
            {
                copy = file + ".salvage-" + Guid.NewGuid().ToString("N");
                File.Copy(file, copy);
                foreach (var suffix in new[] { "-wal", "-shm" })
                    if (File.Exists(file + suffix)) File.Copy(file + suffix, copy + suffix);
                source = copy;
            }
            var csb = new SqliteConnectionStringBuilder
            {
                DataSource = source,
                Mode = copyFirst ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly,
                Pooling = false,
                DefaultTimeout = 1,
            };
            using var db = new SqliteConnection(csb.ToString());
            db.Open();
            foreach (string order in new[] { "ASC", "DESC" })
            {
                try
                {
                    using var cmd = db.CreateCommand();
                    cmd.CommandText = "SELECT key, kind, value FROM " + Table + " ORDER BY key " + order + ";";
                    using var r = cmd.ExecuteReader();
                    while (r.Read())
                    {
                        if (r.IsDBNull(0)) continue;
                        string key = r.GetString(0);
                        long kind = r.IsDBNull(1) ? -1 : r.GetInt64(1);
                        if (TryDecode(kind, r.GetValue(2), out var entry)) rows.TryAdd(key, entry);
                    }
                }
                catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException)
                {
                    // Stop at the damage; the other direction picks up what lies beyond it.
                }
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Nothing readable through the database engine.
        }
        finally
        {
            if (copy != null)
            {
                SqliteConnection.ClearAllPools();
                foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
                {
                    try { File.Delete(copy + suffix); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
            }
        }
        if (copyFirst) SalvagePages(file, rows);
        return rows;
    }

    /// <summary>Writes recovered rows into the freshly created store, all in one transaction.</summary>
    void Restore(Dictionary<string, Entry> rows)
    {
        if (rows.Count == 0) return;
        using (var tx = _db!.BeginTransaction())
        {
            foreach (var (key, entry) in rows)
            {
                using var cmd = _db.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO " + Table + " (key, kind, value) VALUES ($key, $kind, $value) " +
                                  "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
                cmd.Parameters.AddWithValue("$key", key);
                cmd.Parameters.AddWithValue("$kind", (int)entry.Kind);
                cmd.Parameters.AddWithValue("$value", entry.Kind switch
                {
                    PrefKind.Int => entry.Int,
                    PrefKind.Float => (double)entry.Float,
                    _ => (object)entry.Text!,
                });
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        foreach (var (key, entry) in rows) _values[key] = entry;
    }

    void Open()
    {
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Each store owns its connection; a pooled one would keep the file open after Dispose.
            Pooling = false,
            // A lock held elsewhere is waited for this long (seconds), not the default half minute; past it the
            // write waits in memory and is tried again off the frame.
            DefaultTimeout = 1,
        };
        var db = new SqliteConnection(csb.ToString());
        _db = db;
        db.Open();
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        // Another program's database is not ours to add a table to.
        using (var tables = db.CreateCommand())
        {
            tables.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name <> '" + Table + "' AND name NOT LIKE 'sqlite_%';";
            if (Convert.ToInt64(tables.ExecuteScalar(), CultureInfo.InvariantCulture) > 0) throw new InvalidDataException("the file is another program's database");
        }
        Exec("CREATE TABLE IF NOT EXISTS " + Table + " (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");

        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT key, kind, value FROM " + Table + ";";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0)) continue;
                string key = r.GetString(0);
                long kind = r.IsDBNull(1) ? -1 : r.GetInt64(1);
                object value = r.GetValue(2);
                if (TryDecode(kind, value, out var entry)) loaded[key] = entry;
                else Log.Warning("Preference store: skipped a value of unknown form");
            }
        }
        Exec("PRAGMA quick_check;", expect: "ok");
        _values = loaded;
    }

    static bool TryDecode(long kind, object value, out Entry entry)
    {
        entry = default;
        switch (kind)
        {
            case (long)PrefKind.Int when value is long l && l is >= int.MinValue and <= int.MaxValue:
                entry = Entry.OfInt((int)l);
                return true;
            case (long)PrefKind.Float when value is double d:
                entry = Entry.OfFloat((float)d);
                return true;
            case (long)PrefKind.Float when value is long l:
                entry = Entry.OfFloat(l);
                return true;
            case (long)PrefKind.String when value is string s:
                entry = Entry.OfString(s);
                return true;
            default:
                return false;
        }
    }

    void Exec(string sql, string? expect = null)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        if (expect == null) { cmd.ExecuteNonQuery(); return; }
        object? result = cmd.ExecuteScalar();
        if (!string.Equals(Convert.ToString(result, CultureInfo.InvariantCulture), expect, StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException("integrity check failed");
    }

    /// <summary>Moves the file (and its log files) aside; returns the new name.</summary>
    static string MoveAside(string full)
    {
        string aside = full + ".corrupt-" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
        if (!File.Exists(full) && !Directory.Exists(full)) return aside;
        if (Directory.Exists(full)) Directory.Move(full, aside);
        else File.Move(full, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(full + suffix)) File.Move(full + suffix, aside + suffix);
        }
        Log.Error("Preference store moved aside as " + Path.GetFileName(aside));
        return aside;
    }

    // ---- reads -------------------------------------------------------------------------------------

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == PrefKind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == PrefKind.String ? e.Text! : defaultValue;

    /// <summary>The kind the key holds, or null when it is missing.</summary>
    public PrefKind? KindOf(string key) => _values.TryGetValue(key, out var e) ? e.Kind : null;

    /// <summary>Every key, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys.ToArray();

    // ---- writes ------------------------------------------------------------------------------------

    public void SetInt(string key, int value) => Put(key, Entry.OfInt(value), value);

    public void SetFloat(string key, float value) => Put(key, Entry.OfFloat(value), (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, Entry.OfString(value), value);
    }

    void Put(string key, Entry entry, object dbValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = entry;
        Write(key, cmd =>
        {
            cmd.CommandText = "INSERT INTO " + Table + " (key, kind, value) VALUES ($key, $kind, $value) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$kind", (int)entry.Kind);
            cmd.Parameters.AddWithValue("$value", dbValue);
        });
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.Remove(key)) return;
        Write(key, cmd =>
        {
            cmd.CommandText = "DELETE FROM " + Table + " WHERE key = $key;";
            cmd.Parameters.AddWithValue("$key", key);
        });
    }

    public void DeleteAll()
    {
        _values.Clear();
        Write(null, cmd => cmd.CommandText = "DELETE FROM " + Table + ";");
    }

    /// <summary>Nothing to do: every write is already on disk when it returns.</summary>
    public void Save() { }

    /// <summary>Writes one key (null: every key, for a delete-all) now, or adds it to the waiting writes.</summary>
    void Write(string? key, Action<SqliteCommand> fill)
    {
        if (_db == null) return;
        if (_groupDepth > 0)
        {
            if (key == null) _groupDeleteAll = true;
            else _groupKeys.Add(key);
            if (_groupDeferred) return;
        }
        else if (WaitingWrites > 0 || _flush != null)
        {
            Wait(key);
            Pump();
            return;
        }
        try
        {
            using var cmd = _db.CreateCommand();
            cmd.Transaction = _tx;
            fill(cmd);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e) when (IsLock(e))
        {
            // Another program holds the file: the value waits and is written with everything after it.
            if (_groupDepth > 0) _groupDeferred = true;
            else Wait(key);
            _nextFlush = DateTime.UtcNow + RetryInterval;
            Warn("Preference store is locked by another program (" + e.Message + "); writes wait until it is free", NotSavingNotice);
        }
        catch (SqliteException e)
        {
            // The value stays readable for this run; inside a group the whole group is given up.
            if (_groupDepth > 0) _groupFailed = true;
            Warn("Preference store write failed: " + e.Message, NotSavingNotice);
        }
    }

    static bool IsLock(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 5 /* BUSY */ or 6 /* LOCKED */;

    void Wait(string? key)
    {
        if (key != null) _waiting.Add(key);
        else
        {
            _waitingDeleteAll = true;
            _waiting.Clear();
        }
    }

    /// <summary>
    /// Called once a frame: when writes are waiting and the last attempt is a while ago, writes all of them in one
    /// transaction on a worker thread, from a copy of their values; a finished attempt is taken in here.
    /// </summary>
    public void Pump()
    {
        if (_flush != null)
        {
            if (!_flush.IsCompleted) return;
            bool ok = _flush.IsCompletedSuccessfully && _flush.Result;
            var sent = _flushing!;
            bool sentDeleteAll = _flushingDeleteAll;
            _flush = null;
            _flushing = null;
            if (ok)
            {
                if (sentDeleteAll) _waitingDeleteAll = false;
                // A key written again since the copy was taken still waits.
                foreach (var (key, entry) in sent)
                    if (Same(entry, _values.TryGetValue(key, out var now) ? now : null)) _waiting.Remove(key);
                Log.Info("Preference store: " + sent.Count.ToString(CultureInfo.InvariantCulture) + " waiting values written");
            }
            else _nextFlush = DateTime.UtcNow + RetryInterval;
        }
        if (WaitingWrites == 0 || _groupDepth > 0 || _db == null || FilePath == null || DateTime.UtcNow < _nextFlush) return;
        var copy = new Dictionary<string, Entry?>(StringComparer.Ordinal);
        foreach (var key in _waiting) copy[key] = _values.TryGetValue(key, out var e) ? e : null;
        _flushing = copy;
        _flushingDeleteAll = _waitingDeleteAll;
        string path = FilePath;
        bool deleteAll = _waitingDeleteAll;
        _flush = Task.Run(() => WriteTogether(path, copy, deleteAll));
    }

    static bool Same(Entry? a, Entry? b) => a.HasValue == b.HasValue && (!a.HasValue || Same(a.Value, b!.Value));

    /// <summary>One transaction on a connection of its own: all of the values, or none.</summary>
    static bool WriteTogether(string path, Dictionary<string, Entry?> values, bool deleteAll)
    {
        try
        {
            var csb = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 2 };
            using var db = new SqliteConnection(csb.ToString());
            db.Open();
            using var tx = db.BeginTransaction();
            if (deleteAll)
            {
                using var all = db.CreateCommand();
                all.Transaction = tx;
                all.CommandText = "DELETE FROM " + Table + ";";
                all.ExecuteNonQuery();
            }
            foreach (var (key, entry) in values)
            {
                using var cmd = db.CreateCommand();
                cmd.Transaction = tx;
                cmd.Parameters.AddWithValue("$key", key);
                if (entry is not { } e) cmd.CommandText = "DELETE FROM " + Table + " WHERE key = $key;";
                else
                {
                    cmd.CommandText = "INSERT INTO " + Table + " (key, kind, value) VALUES ($key, $kind, $value) " +
                                      "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
                    cmd.Parameters.AddWithValue("$kind", (int)e.Kind);
                    cmd.Parameters.AddWithValue("$value", e.Kind switch { PrefKind.Int => e.Int, PrefKind.Float => (double)e.Float, _ => (object)e.Text! });
                }
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Waits for the waiting writes to reach the file, trying for at most <paramref name="timeout"/>; true
    /// when none is left.</summary>
    public bool FlushWaiting(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (WaitingWrites > 0 || _flush != null)
        {
            _nextFlush = DateTime.MinValue;
            _flush?.Wait(end - DateTime.UtcNow > TimeSpan.Zero ? end - DateTime.UtcNow : TimeSpan.Zero);
            Pump();
            if (DateTime.UtcNow >= end) break;
            if (_flush == null && WaitingWrites > 0) Thread.Sleep(20);
        }
        return WaitingWrites == 0 && _flush == null;
    }

    // ---- groups ------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a group of writes that land together: when the outermost group is disposed normally they are
    /// committed in one transaction; when it is left by an exception (or the process dies first) none of
    /// them is kept. Groups nest; only the outermost one commits.
    /// </summary>
    public IDisposable Group()
    {
        if (_groupDepth == 0)
        {
            _beforeGroup = new Dictionary<string, Entry>(_values, StringComparer.Ordinal);
            _groupFailed = false;
            _groupKeys.Clear();
            _groupDeleteAll = false;
            // Writes already waiting: the group waits with them (they then land in one transaction).
            _groupDeferred = WaitingWrites > 0 || _flush != null;
            if (_db != null && !_groupDeferred)
            {
                try { _tx = _db.BeginTransaction(); }
                catch (SqliteException e)
                {
                    _groupFailed = true;
                    Log.Error("Preference store could not start a group: " + e.Message);
                }
            }
        }
        _groupDepth++;
        return new GroupScope(this);
    }

    /// <summary>True while a group is open.</summary>
    public bool InGroup => _groupDepth > 0;

    sealed class GroupScope : IDisposable
    {
        readonly PrefStore _store;
        readonly IntPtr _exceptionAtStart;
        bool _done;

        public GroupScope(PrefStore store)
        {
            _store = store;
            _exceptionAtStart = Marshal.GetExceptionPointers();
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            // Disposed while an exception (other than one already being handled when the group began)
            // unwinds through the using block: the group was abandoned half-way.
            IntPtr now = Marshal.GetExceptionPointers();
            bool abandoned = now != IntPtr.Zero && now != _exceptionAtStart;
            _store.EndGroup(abandoned);
        }
    }

    void EndGroup(bool abandoned)
    {
        if (_groupDepth == 0) return;
        if (abandoned) _groupFailed = true;
        if (--_groupDepth > 0) return;

        var tx = _tx;
        _tx = null;
        var before = _beforeGroup;
        _beforeGroup = null;
        if (_groupDeferred && !_groupFailed)
        {
            // The file was locked: nothing of the group is on disk; all of it waits, together with what already did.
            try { tx?.Rollback(); }
            catch (Exception e) when (e is SqliteException or InvalidOperationException) { Log.Error("Preference store could not roll back a group: " + e.Message); }
            tx?.Dispose();
            if (_groupDeleteAll) Wait(null);
            foreach (var key in _groupKeys) Wait(key);
            _groupDeferred = false;
            return;
        }
        _groupDeferred = false;
        if (!_groupFailed)
        {
            try
            {
                tx?.Commit();
                tx?.Dispose();
                return;
            }
            catch (SqliteException e) when (IsLock(e))
            {
                // Locked at the commit: the group waits, whole, like any refused write.
                try { tx?.Rollback(); }
                catch (Exception again) when (again is SqliteException or InvalidOperationException) { }
                tx?.Dispose();
                if (_groupDeleteAll) Wait(null);
                foreach (var key in _groupKeys) Wait(key);
                _nextFlush = DateTime.UtcNow + RetryInterval;
                Warn("Preference store is locked by another program (" + e.Message + "); writes wait until it is free", NotSavingNotice);
                return;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                Log.Error("Preference store could not commit a group: " + e.Message);
            }
        }
        try { tx?.Rollback(); }
        catch (Exception e) when (e is SqliteException or InvalidOperationException) { Log.Error("Preference store could not roll back a group: " + e.Message); }
        tx?.Dispose();
        if (before != null) _values = before;
        _groupFailed = false;
    }

    // ---- lifetime ----------------------------------------------------------------------------------

    /// <summary>
    /// Test hook: drops the database connection the way a killed process would, without committing an open
    /// group. The store then holds nothing.
    /// </summary>
    internal void SimulateCrash()
    {
        if (_db != null)
        {
            // Closing the connection with a transaction open leaves the transaction uncommitted in the file.
            _tx = null;
            _db.Close();
            _db.Dispose();
            _db = null;
        }
        _groupDepth = 0;
        _beforeGroup = null;
        _values.Clear();
        _waiting.Clear();
        _waitingDeleteAll = false;
    }

    void CloseConnection()
    {
        _tx = null;
        _db?.Dispose();
        _db = null;
    }

    /// <summary>True when values reach a database file; false when they live in memory only.</summary>
    public bool IsPersistent => _db != null;

    public void Dispose()
    {
        if (_groupDepth > 0)
        {
            _groupDepth = 1;
            EndGroup(abandoned: true);
        }
        if ((WaitingWrites > 0 || _flush != null) && !FlushWaiting(TimeSpan.FromSeconds(3)))
            Log.Error("Preference store: " + WaitingWrites.ToString(CultureInfo.InvariantCulture) + " values could not be written: the file stayed locked by another program");
        CloseConnection();
    }
}
