using System.Xml.Serialization;

namespace Backtrail.Game;

/// <summary>
/// The saved drivetrain state of one vehicle: upgrade stages, purchases, gearing, tuning and health.
/// Stored as XML inside the vehicle record; the element order is the member order below.
/// </summary>
[Serializable]
public sealed class CarControllerData
{
    [XmlElement(Order = 1)]
    public int EngineBlockStage;
    [XmlElement(Order = 2)]
    public int HeadStage;
    [XmlElement(Order = 3)]
    public int ValvetrainStage;
    [XmlElement(Order = 4)]
    public int GripStage;
    [XmlElement(Order = 5)]
    public int WeightStage;
    [XmlElement(Order = 6)]
    public int DurabilityStage;
    [XmlElement(Order = 7)]
    public int TurboStage;
    [XmlElement(Order = 8)]
    public int BlowerStage;
    [XmlElement(Order = 9)]
    public int DieselStage;
    [XmlElement(Order = 10)]
    public int TransmissionType;
    [XmlElement(Order = 11)]
    public bool ManualTransmissionPurchased;
    [XmlElement(Order = 12)]
    public bool DieselPurchased;
    [XmlElement(Order = 13)]
    public int PurchasedTurboStage;
    [XmlElement(Order = 14)]
    public int PurchasedBlowerStage;
    [XmlElement(Order = 15)]
    public bool frontDuallyPurchased;
    [XmlElement(Order = 16)]
    public bool rearDuallyPurchased;
    [XmlElement(Order = 17)]
    public bool TankTracksPurchased;
    [XmlElement(Order = 18)]
    public bool TuningEnginePurchased;
    [XmlElement(Order = 19)]
    public bool PerfectSetupPurchased;
    [XmlElement(Order = 20)]
    public int GearingStage;
    [XmlElement(Order = 21)]
    public int Ebrake;
    [XmlArray(Order = 22)]
    public float[]? GearRatios;
    [XmlElement(Order = 23)]
    public float LowGearRatio;
    [XmlElement(Order = 24)]
    public float FuelRatio;
    [XmlElement(Order = 25)]
    public float TimingRatio;
    [XmlElement(Order = 26)]
    public float PerfectFuelRatio
    {
        get => _perfectFuelRatio;
        set { _perfectFuelRatio = value; PerfectFuelRatioSpecified = true; }
    }
    [XmlElement(Order = 27)]
    public float PerfectTimingRatio
    {
        get => _perfectTimingRatio;
        set { _perfectTimingRatio = value; PerfectTimingRatioSpecified = true; }
    }
    [XmlElement(Order = 28)]
    public float CarHealth;

    // A hidden optimum of exactly 0 is a legitimate draw and must survive later loads, so "never drawn" is told
    // apart by the element being absent: setting a value (in code, or by reading its element) marks it present;
    // a record that never had one set writes no element. The two are properties for that, so every element
    // carries its place explicitly to keep the document's order.
    float _perfectFuelRatio;
    float _perfectTimingRatio;

    /// <summary>The record carries a hidden best fuel setting (its element is written and was read).</summary>
    [XmlIgnore]
    public bool PerfectFuelRatioSpecified { get; set; }

    /// <summary>The record carries a hidden best timing setting (its element is written and was read).</summary>
    [XmlIgnore]
    public bool PerfectTimingRatioSpecified { get; set; }
}
