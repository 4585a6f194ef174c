using System.Xml.Serialization;

namespace Backtrail.Game;

/// <summary>
/// The saved drivetrain state of one vehicle: upgrade stages, purchases, gearing, tuning and health.
/// Stored as XML inside the vehicle record; the element order is the field order below.
/// </summary>
[Serializable]
public sealed class CarControllerData
{
    public int EngineBlockStage;
    public int HeadStage;
    public int ValvetrainStage;
    public int GripStage;
    public int WeightStage;
    public int DurabilityStage;
    public int TurboStage;
    public int BlowerStage;
    public int DieselStage;
    public int TransmissionType;
    public bool ManualTransmissionPurchased;
    public bool DieselPurchased;
    public int PurchasedTurboStage;
    public int PurchasedBlowerStage;
    public bool frontDuallyPurchased;
    public bool rearDuallyPurchased;
    public bool TankTracksPurchased;
    public bool TuningEnginePurchased;
    public bool PerfectSetupPurchased;
    public int GearingStage;
    public int Ebrake;
    public float[]? GearRatios;
    public float LowGearRatio;
    public float FuelRatio;
    public float TimingRatio;
    public float PerfectFuelRatio;
    public float PerfectTimingRatio;
    public float CarHealth;

    // A hidden optimum of exactly 0 is a legitimate draw and must survive later loads, so "never drawn" is told
    // apart by the element being absent: a record made in code leaves these false and writes no element, a
    // record read from text sets them when the element is there.

    /// <summary>The record carries a hidden best fuel setting (its element is written and was read).</summary>
    [XmlIgnore]
    public bool PerfectFuelRatioSpecified { get; set; }

    /// <summary>The record carries a hidden best timing setting (its element is written and was read).</summary>
    [XmlIgnore]
    public bool PerfectTimingRatioSpecified { get; set; }
}
