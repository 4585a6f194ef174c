namespace Backtrail.Game;

/// <summary>One entry of the save store's key registry.</summary>
public sealed class Key
{
    public string Name = "";
    public KeyType Type;
    /// <summary>The time stamp read back from the stored registry; 0 for an entry made by a write.</summary>
    public long LastRefresh;
    public bool Uploaded;

    public static Key MakeKey(string name, KeyType type) => new() { Name = name, Type = type };

    public static Key MakeKey(string name, long lastRefresh, bool uploaded, KeyType type) =>
        new() { Name = name, LastRefresh = lastRefresh, Uploaded = uploaded, Type = type };
}
