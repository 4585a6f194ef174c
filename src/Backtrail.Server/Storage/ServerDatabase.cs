/*
 * Opens one SQLite connection, brings its schema up and lends it to callers one at a time. Run and
 * InTransaction take the lock and pass this object to the caller's delegate, which then issues
 * statements through Exec, Scalar, Long or Query. Those four take no lock themselves, so outside
 * the constructor they belong inside such a delegate. InTransaction also shares its open
 * transaction through a field, from which Command attaches it to each statement. Dispose takes the
 * same lock, so it waits for running work to finish.
 */
using Microsoft.Data.Sqlite;

namespace Backtrail.Server.Storage;

/// <summary>
/// The server's SQLite database: one connection, used by one request at a time (the game's traffic is small
/// and every statement is short). A file in the data folder, or in memory when the server keeps nothing on disk.
/// Every statement takes its values as parameters.
/// </summary>
internal sealed class ServerDatabase : IDisposable
{
    public const string FileName = "backtrail-server.db";

    readonly SqliteConnection _connection;
    readonly object _gate = new();
    /// <summary>
    /// Non-null only while InTransaction holds the lock; a command run without the connection's
    /// open transaction would throw.
    /// </summary>
    SqliteTransaction? _transaction;
    bool _disposed;

    public ServerDatabase(string? folder)
    {
        // An in-memory database lives only as long as its connection, which is therefore kept open
        // for the object's lifetime. For a file, ReadWriteCreate creates the database but not its
        // folder, and with pooling off, disposing the connection really closes the file.
        string source = folder == null
            ? "Data Source=:memory:"
            : new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(folder, FileName),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString();
        _connection = new SqliteConnection(source);
        _connection.Open();
        if (folder != null)
        {
            Exec("PRAGMA journal_mode=WAL");
            // With the write-ahead log, NORMAL can lose the latest commits on a power cut but does
            // not corrupt the database.
            Exec("PRAGMA synchronous=NORMAL");
        }
        // The ON DELETE CASCADE clauses below depend on this setting, which belongs to the
        // connection and is not stored in the file.
        Exec("PRAGMA foreign_keys=ON");
        Exec("PRAGMA busy_timeout=5000");
        CreateSchema();
    }

    /// <summary>
    /// Runs at every start, so each statement must be harmless when repeated. IF NOT EXISTS leaves
    /// an existing table as it is: a column added to the text here does not reach databases already
    /// on disk.
    /// </summary>
    void CreateSchema()
    {
        Exec("""
            CREATE TABLE IF NOT EXISTS maps (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                id TEXT NOT NULL UNIQUE,
                owner TEXT NOT NULL,
                name TEXT NOT NULL,
                description TEXT NOT NULL,
                author TEXT NOT NULL,
                visible INTEGER NOT NULL,
                rating INTEGER NOT NULL DEFAULT 0,
                featured INTEGER NOT NULL DEFAULT 0,
                search_text TEXT NOT NULL,
                body TEXT NOT NULL,
                uploaded INTEGER NOT NULL,
                updated INTEGER NOT NULL)
            """);
        Exec("CREATE INDEX IF NOT EXISTS maps_owner ON maps(owner)");
        Exec("""
            CREATE TABLE IF NOT EXISTS map_routes (
                route_id TEXT NOT NULL,
                map_id TEXT NOT NULL REFERENCES maps(id) ON DELETE CASCADE,
                length REAL NOT NULL,
                PRIMARY KEY (route_id, map_id))
            """);
        Exec("CREATE INDEX IF NOT EXISTS map_routes_map ON map_routes(map_id)");
        // Every route id a map ever declared, with the owner of that first map and the route's length: the id stays
        // that owner's, and its length keeps bounding times, after the map is removed.
        Exec("""
            CREATE TABLE IF NOT EXISTS route_ids (
                route_id TEXT PRIMARY KEY NOT NULL,
                owner TEXT NOT NULL,
                map_id TEXT NOT NULL,
                length REAL NOT NULL)
            """);
        // Fills in ids found in map_routes but absent from route_ids; OR IGNORE keeps rows already
        // there. SQLite takes the bare owner and map_id columns from the row that holds the MAX.
        // If maps A and B declare a route at 900 and 1200, B's owner, B's id and 1200 are stored,
        // and RouteRecordService then refuses times under 1200 / 150 = 8 seconds.
        Exec("""
            INSERT OR IGNORE INTO route_ids (route_id, owner, map_id, length)
            SELECT r.route_id, m.owner, r.map_id, MAX(r.length) FROM map_routes r JOIN maps m ON m.id = r.map_id GROUP BY r.route_id
            """);
        // The primary key is the conflict target of the upsert in RouteRecordService, giving one
        // row per route and owner; changing it breaks that statement.
        Exec("""
            CREATE TABLE IF NOT EXISTS route_times (
                route_id TEXT NOT NULL,
                owner TEXT NOT NULL,
                player TEXT NOT NULL,
                time REAL NOT NULL,
                at INTEGER NOT NULL,
                PRIMARY KEY (route_id, owner))
            """);
        // Matches the record lookup, which filters by route and sorts by time, then at, so the
        // earlier of two equal times wins.
        Exec("CREATE INDEX IF NOT EXISTS route_times_best ON route_times(route_id, time, at)");
        // Serves the count of an owner's routes, which the primary key cannot because it begins
        // with route_id.
        Exec("CREATE INDEX IF NOT EXISTS route_times_owner ON route_times(owner)");
        Exec("""
            CREATE TABLE IF NOT EXISTS accounts (
                id TEXT PRIMARY KEY,
                title TEXT NOT NULL,
                device_hash TEXT NOT NULL,
                display_name TEXT NOT NULL DEFAULT '',
                created INTEGER NOT NULL,
                UNIQUE (title, device_hash))
            """);
        Exec("""
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                expires INTEGER NOT NULL)
            """);
        Exec("CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions(expires)");
        Exec("""
            CREATE TABLE IF NOT EXISTS currencies (
                account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                code TEXT NOT NULL,
                balance INTEGER NOT NULL,
                PRIMARY KEY (account_id, code))
            """);
        Exec("""
            CREATE TABLE IF NOT EXISTS statistics (
                title TEXT NOT NULL,
                name TEXT NOT NULL,
                aggregation INTEGER NOT NULL,
                reset INTEGER NOT NULL,
                created INTEGER NOT NULL,
                PRIMARY KEY (title, name))
            """);
        Exec("""
            CREATE TABLE IF NOT EXISTS statistic_values (
                title TEXT NOT NULL,
                name TEXT NOT NULL,
                account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                value INTEGER NOT NULL,
                period INTEGER NOT NULL,
                updated INTEGER NOT NULL,
                PRIMARY KEY (title, name, account_id),
                FOREIGN KEY (title, name) REFERENCES statistics(title, name) ON DELETE CASCADE)
            """);
        Exec("CREATE INDEX IF NOT EXISTS statistic_board ON statistic_values(title, name, period, value)");
        Exec("""
            CREATE TABLE IF NOT EXISTS address_limits (
                kind TEXT NOT NULL,
                address TEXT NOT NULL,
                minute_start INTEGER NOT NULL,
                day_start INTEGER NOT NULL,
                in_minute INTEGER NOT NULL,
                in_day INTEGER NOT NULL,
                PRIMARY KEY (kind, address))
            """);
    }

    /// <summary>Runs <paramref name="work"/> alone on the connection.</summary>
    public T Run<T>(Func<ServerDatabase, T> work)
    {
        // The lock covers only the synchronous call, so work must not return a task or lazy
        // sequence that uses the database later.
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return work(this);
        }
    }

    /// <summary>Runs <paramref name="work"/> alone, inside one transaction: all of its writes or none.</summary>
    public T InTransaction<T>(Func<ServerDatabase, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // An exception from work skips Commit, and disposing the transaction rolls it back. A
            // returned value commits, even an error text, so work must throw to undo writes it has
            // made. Calling InTransaction again inside work throws, as the connection does not
            // nest transactions.
            using var tx = _connection.BeginTransaction();
            _transaction = tx;
            try
            {
                T result = work(this);
                tx.Commit();
                return result;
            }
            finally
            {
                _transaction = null;
            }
        }
    }

    SqliteCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = _transaction;
        // AddWithValue rejects a null value when the command runs, so null is sent as DBNull.
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public int Exec(string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null both for no row and for a stored NULL. Otherwise the value has SQLite's own type,
    /// long for INTEGER and double for REAL, which the "is not double" test in RouteRecordService
    /// relies on.
    /// </summary>
    public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        object? v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// No row and NULL both count as 0.
    /// </summary>
    public long Long(string sql, params (string Name, object? Value)[] parameters) => Convert.ToInt64(Scalar(sql, parameters) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(read(reader));
        // The rows are read in full before the reader closes, so the list stays usable after the
        // lock is released.
        return list;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }
}
