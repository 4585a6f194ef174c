using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A built-in route of a map: its waypoints (0 the start, 1 giving the start direction), the gates placed along
/// them under "Checkpoints", and the fields a trail race looks a route up by. The object's own position is the
/// route's event position. This holds what a map provides; racing it is the racing manager's.
/// </summary>
public class Route : Component
{
    public List<Transform> Waypoints = new();
    public Color RouteColor = new(1f, 0.8f, 0.1f, 1f);
    public Transform? CheckpointsHolder;
    public GameObject? SpawnedStart, SpawnedFinish, SpawnedEventMark;
    public List<GameObject> SpawnedCheckpoints = new();
    public List<GameObject> SpawnedFences = new();
    public long RouteRecord;
    public bool TrailblazerEligible;
    public bool Circuit;
    public bool Completed;
    public int LapsNumber = 1;
    public string RouteName = "";
    public bool AlwaysShowCheckpoints;
    public RouteManager? Manager;
    public bool MultiplayerTrail;
    public string MultiplayerName = "";
    public Transform? Player1StartPos, Player2StartPos;

    /// <summary>Shows or hides every checkpoint and fence post.</summary>
    public void HideShowAllCheckpoints(bool show)
    {
        foreach (var c in SpawnedCheckpoints) if (c.IsAlive()) c.SetActive(show);
        foreach (var f in SpawnedFences) if (f.IsAlive()) f.SetActive(show);
    }

    public void HideShowStartAndFinish(bool show)
    {
        if (SpawnedFinish.IsAlive()) SpawnedFinish!.SetActive(show);
        if (SpawnedStart.IsAlive()) SpawnedStart!.SetActive(show);
    }

    public void HideShowEventMark(bool show)
    {
        if (SpawnedEventMark.IsAlive()) SpawnedEventMark!.SetActive(show);
    }
}

/// <summary>The one owner of a map's routes: the map's name in stored keys and leaderboards.</summary>
public class RouteManager : Component
{
    static readonly PerWorld<RouteManager> s_instance = new();

    public static RouteManager? Instance => s_instance.Value;

    /// <summary>Minutes before a downloaded record is fetched again.</summary>
    public int RefreshInterval = 20;
    public string mapName = "";

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);
}
