using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>One group of interchangeable body parts and the part shown (0 = stock).</summary>
[Serializable]
public sealed class PartGroup
{
    public string GroupName = "";
    public PartType partType;
    public List<GameObject?> Parts = new();
    public int InstalledPart;
}

/// <summary>
/// The vehicle's body customisation, as the vehicle code sees it: part groups, hitch and winch points and
/// the three engine models. This stand-in shows the engine models; paint, wraps, dirt and the body
/// document belong to the real switcher.
/// </summary>
public class BodyPartsSwitcher : Component
{
    public List<PartGroup> partGroups = new();
    public Transform? gooseneckMount;
    public Transform? FrontWinchPoint;
    public Transform? RearWinchPoint;
    public GameObject? Winch;

    public GameObject? StockEngine;
    public GameObject? BlowerEngine;
    public GameObject? TurboEngine;

    /// <summary>The engine model last asked for.</summary>
    public EngineType ShownEngine { get; private set; }

    /// <summary>The gooseneck mount when asked for, else the rear winch point; may be none.</summary>
    public Transform? TrailerMountPos(bool gooseneck) => gooseneck ? gooseneckMount : RearWinchPoint;

    /// <summary>Shows the engine model of that kind and hides the other two; missing models are skipped.</summary>
    public void UpdateEngineModel(EngineType engineType)
    {
        ShownEngine = engineType;
        if (StockEngine.IsAlive()) StockEngine!.SetActive(engineType == EngineType.Stock);
        if (BlowerEngine.IsAlive()) BlowerEngine!.SetActive(engineType == EngineType.Blower);
        if (TurboEngine.IsAlive()) TurboEngine!.SetActive(engineType == EngineType.Turbo);
    }

    public void CheckTriggerPartGroups() { }

    public void CheckDynamicParts() { }

    public void UpdateDirtiness() { }
}
