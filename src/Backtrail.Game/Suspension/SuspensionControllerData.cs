namespace Backtrail.Game;

/// <summary>The saved suspension of one vehicle: the active rigs, every rig's values and both axles' wheels.</summary>
[Serializable]
public sealed class SuspensionControllerData
{
    public int SelectedFrontSuspension;
    public int SelectedRearSuspension;
    public SuspensionData[]? AllSuspensionsDatas;
    public WheelsControls? FrontWheelsControls;
    public WheelsControls? RearWheelsControls;
}

/// <summary>The saved state of one rig, matched on loading by its readable name.</summary>
[Serializable]
public sealed class SuspensionData
{
    public string? SuspensionName;
    public SuspensionValue[]? AllValues;
    public int UpgradeStage;
}
