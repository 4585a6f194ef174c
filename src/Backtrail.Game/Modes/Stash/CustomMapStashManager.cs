using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The money-and-gold crates of a community map: once the map is built, three of the scene's crates, chosen at
/// random, are shown; tapping one pays what it holds at once.
/// </summary>
public class CustomMapStashManager : Component
{
    static readonly PerWorld<CustomMapStashManager> s_instance = new();

    public static CustomMapStashManager? Instance => s_instance.Value;

    public List<CustomMapCrate> crates = new();
    public int activeCratesCount = 3;

    public VehicleLoader? vLoader => VehicleLoader.Instance;
    public CarUIControl? ui => CarUIControl.Instance;

    /// <summary>The message of the last pick-up (the display's message box shows it).</summary>
    public string LastMessage { get; private set; } = "";

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    public void RegisterCrate(CustomMapCrate crate)
    {
        if (!crates.Contains(crate)) crates.Add(crate);
    }

    /// <summary>Called when the map's build has ended: shows the first crates of a shuffled list, hides the rest.</summary>
    public void Initialize()
    {
        // Crates that have not had their first frame yet register now, so none is left out of the draw.
        foreach (var c in FindObjectsOfType<CustomMapCrate>(true)) c.Prepare();
        int n = crates.Count;
        ShuffleList(crates);
        int shown = Math.Min(n, activeCratesCount);
        for (int i = 0; i < n; i++)
            if (crates[i].IsAlive()) crates[i].GameObject.SetActive(i < shown);
    }

    /// <summary>Reorders the list in place: each place swaps with a place drawn over the whole list.</summary>
    public static void ShuffleList<T>(IList<T> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            int r = Rand.Shared.Range(0, list.Count);
            (list[r], list[i]) = (list[i], list[r]);
        }
    }

    public void PickupCrate(CustomMapCrate crate)
    {
        var loader = vLoader;
        if (loader != null && (loader.levelEditor || loader.droneMode)) return;
        if (!crate.IsAlive() || !crate.GameObject.ActiveSelf) return;
        var stats = GameState.LoadStatsData();
        stats.Money += crate.m_money;
        stats.Gold += crate.m_gold;
        GameState.SaveStatsData(stats);
        LastMessage = "Found a crate! We've given you $" + crate.m_money.ToString(CultureInfo.InvariantCulture) + " and "
            + crate.m_gold.ToString(CultureInfo.InvariantCulture) + " gold!";
        ui?.ShowMessage(LastMessage);
        crate.GameObject.SetActive(false);
    }
}

/// <summary>A crate of a community map: its money and gold are drawn once, on its first frame.</summary>
public class CustomMapCrate : Component
{
    public int minMoney = 300, maxMoney = 1000;
    public int minGold = 0, maxGold = 10;
    public CustomMapStashManager? sm;
    bool _prepared;

    public int m_money { get; set; }
    public int m_gold { get; set; }

    protected override void Start() => Prepare();

    /// <summary>Draws the amounts and registers with the manager, once.</summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        m_money = Rand.Shared.Range(minMoney, maxMoney);
        m_gold = Rand.Shared.Range(minGold, maxGold);
        sm ??= CustomMapStashManager.Instance;
        sm?.RegisterCrate(this);
    }

    protected override void OnMouseDown() => (sm ?? CustomMapStashManager.Instance)?.PickupCrate(this);
}
