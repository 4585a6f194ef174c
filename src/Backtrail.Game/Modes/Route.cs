using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A built-in route of a map: its waypoints (0 the start, 1 giving the start direction), the gates placed along
/// them under "Checkpoints", its goals and record state, and the fields a trail race looks a route up by. The
/// object's own position is the route's event position.
/// </summary>
public partial class Route : Component
{
    public const string CheckpointsHolderName = "Checkpoints";
    /// <summary>A checkpoint's trigger spans its gate from post to post, so a pass anywhere between the posts counts.</summary>
    public static readonly Vector3 CheckpointTriggerSize = new(2f * PropContent.GateHalfWidth, 10f, 1f);

    public List<Transform> Waypoints = new();
    public Color RouteColor = new(1f, 0.8f, 0.1f, 1f);
    public Transform? CheckpointsHolder;
    public GameObject? SpawnedStart, SpawnedFinish, SpawnedEventMark;
    public List<GameObject> SpawnedCheckpoints = new();
    public List<GameObject> SpawnedFences = new();
    public List<LineRenderer> SpawnedRopes = new();
    public List<RouteGoal> RouteGoals = new();
    /// <summary>The record for the player's vehicle type as last downloaded, hundredths; 0 while none is known.</summary>
    public long RouteRecord;
    /// <summary>Nobody has a time on the route yet.</summary>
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
    /// <summary>A trail's start light tree, one lane per racer.</summary>
    public LightTree? lightTree;

    protected override void Start()
    {
        // A map may place its routes anywhere, and after the route manager has started: each route asks it.
        if (RouteManager.Instance is { } manager && !manager.Adopt(this)) return;
        RacingManager.Instance?.RegisterRoute(this);
        if (!Circuit) LapsNumber = 1;
        for (int i = 0; i < SpawnedCheckpoints.Count; i++)
        {
            var cp = SpawnedCheckpoints[i];
            if (!cp.IsAlive()) continue;
            (cp.GetComponent<Checkpoint>() ?? cp.AddComponent<Checkpoint>()).ID = i;
            var box = cp.GetComponent<BoxCollider>() ?? cp.AddComponent<BoxCollider>();
            box.Size = CheckpointTriggerSize;
            box.IsTrigger = true;
        }
        if (GameState.GameType == GameType.TrailRace) GameObject.Find("RouteIndicator(Clone)")?.SetActive(false);
    }

    /// <summary>Shows or hides every checkpoint, fence post and rope.</summary>
    public void HideShowAllCheckpoints(bool show)
    {
        foreach (var c in SpawnedCheckpoints) if (c.IsAlive()) c.SetActive(show);
        ShowFences(show);
    }

    void ShowFences(bool show)
    {
        foreach (var f in SpawnedFences) if (f.IsAlive()) f.SetActive(show);
        foreach (var r in SpawnedRopes) if (r.IsAlive()) r.GameObject.SetActive(show);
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

    /// <summary>Shows the checkpoint to reach next (or every one still ahead), and the fences.</summary>
    public void ShowCheckpoint(int id)
    {
        for (int i = 0; i < SpawnedCheckpoints.Count; i++)
        {
            var c = SpawnedCheckpoints[i];
            if (!c.IsAlive()) continue;
            c.SetActive(AlwaysShowCheckpoints ? i >= id : i == id);
        }
        ShowFences(true);
    }

    /// <summary>The payment of a finish: the first goal authored for the vehicle type, else the default goal.</summary>
    public RoutePayment GetRoutePayment(VehicleType vehicleType, int completionTime, int winchCount, int flipCount, float damageCount) =>
        GoalFor(vehicleType).GetPayment(completionTime, winchCount, flipCount, damageCount);

    /// <summary>The goal used for a vehicle type.</summary>
    public RouteGoal GoalFor(VehicleType vehicleType) =>
        RouteGoals.FirstOrDefault(g => g.VehicleType == vehicleType) ?? RouteGoal.Default(RouteRecord, this, vehicleType);

    /// <summary>The number in the route's name ("Route3" is 3), or none.</summary>
    public int? TrailNumber =>
        int.TryParse(RouteName.Replace("Route", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
}

/// <summary>A fenced stretch of a route, from one waypoint to the next.</summary>
public sealed class RopeFencedSegment
{
    /// <summary>Metres from the route line to each fence line.</summary>
    public float SegmentWidth = 10f;
    public GameObject? FencePrefab;
    public int StartWaypoint;
}

/// <summary>The one owner of a map's routes: the map's name in stored keys and leaderboards.</summary>
public class RouteManager : Component
{
    public const string UnsetMapName = "SET_ME_TO_MAP_NAME";
    static readonly PerWorld<RouteManager> s_instance = new();

    public static RouteManager? Instance => s_instance.Value;

    /// <summary>Minutes a downloaded record counts as fresh.</summary>
    public int RefreshInterval = 20;
    public string mapName = "";

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    protected override void Start()
    {
        if (string.IsNullOrEmpty(mapName) || mapName == UnsetMapName) Log.Error("RouteManager needs to know the current map's name!");
        foreach (var r in GameObject.GetComponentsInChildren<Route>(false)) Adopt(r);
    }

    /// <summary>Whether the game type being played runs a route: none in capture the flag, trails only in a trail race.</summary>
    public static bool ModeUses(Route route) => GameState.GameType switch
    {
        GameType.CaptureTheFlag => false,
        GameType.TrailRace => true,
        _ => !route.MultiplayerTrail,
    };

    /// <summary>Takes a route of the map as its own and switches it off when the game type does not use it; whether it stays on.</summary>
    public bool Adopt(Route route)
    {
        route.Manager = this;
        if (ModeUses(route)) return true;
        route.GameObject.SetActive(false);
        return false;
    }
}
