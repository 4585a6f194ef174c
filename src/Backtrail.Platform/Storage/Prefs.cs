namespace Backtrail.Platform;

/// <summary>
/// The preference store of the current world: strings, 32-bit ints and floats under text keys. A key holds
/// the kind last written; reading it as another kind gives the default. Every write is on disk when it returns.
/// By default the store is the file "prefs.db" in <see cref="DataFolder.Path"/>, opened on first use.
/// </summary>
public static class Prefs
{
    /// <summary>The file name of the default store inside the data folder.</summary>
    public const string DefaultFileName = "prefs.db";

    sealed class Module : IEngineModule
    {
        public PrefStore? Store;
        // The default store is opened here, so it is closed here when the world ends; stores set by a host or a
        // test belong to whoever opened them.
        public PrefStore? Owned;

        public void Attach(Engine engine)
        {
            // Writes a locked file refused are retried between frames, never inside one.
            engine.EndFrame += () => Store?.Pump();
            engine.ShuttingDown += () =>
            {
                Owned?.Dispose();
                if (ReferenceEquals(Store, Owned)) Store = null;
                Owned = null;
            };
        }
    }

    static Module State => Engine.Current.Module<Module>();

    /// <summary>
    /// The backing store of this world: <see cref="PrefStore.OpenFile"/> or <see cref="PrefStore.InMemory"/>.
    /// Reading it before anything was set opens the default file store. Setting it does not close the previous
    /// store: whoever opened a store disposes it.
    /// </summary>
    public static PrefStore Store
    {
        get
        {
            var m = State;
            if (m.Store == null) m.Store = m.Owned = OpenDefault();
            return m.Store;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            State.Store = value;
        }
    }

    static PrefStore OpenDefault()
    {
        PrefStore store;
        try
        {
            store = PrefStore.OpenFile(Path.Combine(DataFolder.EnsureExists(), DefaultFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Data folder unavailable (" + e.Message + "); preferences are kept in memory only");
            ScreenNotices.Post(PrefStore.NotSavingNotice);
            return PrefStore.InMemory();
        }
        // What went wrong with the save file reaches the player's screen, not only the log.
        foreach (string notice in store.Notices) ScreenNotices.Post(notice);
        store.NoticeRaised += ScreenNotices.Post;
        return store;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>The flush the game may call; every write is already durable, so it has nothing to do.</summary>
    public static void Save() => Store.Save();

    /// <summary>
    /// <c>using (Prefs.Group()) { ... }</c>: the writes inside commit together when the outermost group ends,
    /// or not at all when the block is left by an exception or the process dies first.
    /// </summary>
    public static IDisposable Group() => Store.Group();
}
