using Backtrail.Platform;

namespace Backtrail.Game;

// The saved drivetrain record and the engine model it selects.
public partial class CarController
{
    /// <summary>The controller's drivetrain record as XML text.</summary>
    public string ExportData() => XmlSerialization.SerializeData(GetCarControllerData());

    /// <summary>The controller's current record; it refers to the controller's own gear ratio array.</summary>
    public CarControllerData GetCarControllerData()
    {
        bool fuelKnown = perfectTuningKnown || PerfectFuelRatio != 0f;
        bool timingKnown = perfectTuningKnown || PerfectTimingRatio != 0f;
        return new CarControllerData
        {
            EngineBlockStage = EngineBlockStage,
            HeadStage = HeadStage,
            ValvetrainStage = ValvetrainStage,
            GripStage = GripStage,
            WeightStage = WeightStage,
            DurabilityStage = DurabilityStage,
            TurboStage = TurboStage,
            BlowerStage = BlowerStage,
            DieselStage = DieselStage,
            TransmissionType = (int)transmissionType,
            ManualTransmissionPurchased = ManualTransmissionPurchased,
            DieselPurchased = DieselPurchased,
            PurchasedTurboStage = PurchasedTurboStage,
            PurchasedBlowerStage = PurchasedBlowerStage,
            frontDuallyPurchased = frontDuallyPurchased,
            rearDuallyPurchased = rearDuallyPurchased,
            TankTracksPurchased = TankTracksPurchased,
            TuningEnginePurchased = TuningEnginePurchased,
            PerfectSetupPurchased = PerfectSetupPurchased,
            GearingStage = GearingStage,
            Ebrake = Ebrake,
            GearRatios = GearRatios,
            LowGearRatio = LowGearRatio,
            FuelRatio = FuelRatio,
            TimingRatio = TimingRatio,
            PerfectFuelRatio = PerfectFuelRatio,
            PerfectFuelRatioSpecified = fuelKnown,
            PerfectTimingRatio = PerfectTimingRatio,
            PerfectTimingRatioSpecified = timingKnown,
            CarHealth = CarHealth,
        };
    }

    /// <summary>Reads a drivetrain record and applies it; unreadable text leaves the controller as it was.</summary>
    public void ImportData(string XMLString)
    {
        var data = XmlSerialization.DeserializeData<CarControllerData>(XMLString);
        if (data == null) return;
        SetCarControllerData(data);
    }

    /// <summary>
    /// Applies a record. Gear ratios are taken only as a full set of five usable ratios (with the low range);
    /// a hidden best tuning the record lacks is drawn at random once, then kept, in steps of 0.5.
    /// </summary>
    public void SetCarControllerData(CarControllerData cData)
    {
        if (cData == null) return;

        EngineBlockStage = cData.EngineBlockStage;
        HeadStage = cData.HeadStage;
        ValvetrainStage = cData.ValvetrainStage;
        GripStage = cData.GripStage;
        WeightStage = cData.WeightStage;
        DurabilityStage = cData.DurabilityStage;
        TurboStage = cData.TurboStage;
        BlowerStage = cData.BlowerStage;
        DieselStage = cData.DieselStage;
        if (Enum.IsDefined((TransmissionType)cData.TransmissionType)) transmissionType = (TransmissionType)cData.TransmissionType;
        else
        {
            Log.Warning("Unknown transmission type " + cData.TransmissionType + " in the vehicle record; automatic used");
            transmissionType = TransmissionType.AT;
        }
        ManualTransmissionPurchased = cData.ManualTransmissionPurchased;
        DieselPurchased = cData.DieselPurchased;
        PurchasedTurboStage = cData.PurchasedTurboStage;
        PurchasedBlowerStage = cData.PurchasedBlowerStage;
        frontDuallyPurchased = cData.frontDuallyPurchased;
        rearDuallyPurchased = cData.rearDuallyPurchased;
        TankTracksPurchased = cData.TankTracksPurchased;
        TuningEnginePurchased = cData.TuningEnginePurchased;
        PerfectSetupPurchased = cData.PerfectSetupPurchased;
        GearingStage = cData.GearingStage;
        Ebrake = cData.Ebrake;
        FuelRatio = Finite(cData.FuelRatio, FuelRatio, "FuelRatio");
        TimingRatio = Finite(cData.TimingRatio, TimingRatio, "TimingRatio");
        CarHealth = Mathf.Clamp(Finite(cData.CarHealth, CarHealth, "CarHealth"), 0f, 100f);

        if (cData.GearRatios != null && cData.GearRatios.Length == 5)
        {
            if (UsableRatios(cData.GearRatios, cData.LowGearRatio))
            {
                GearRatios = (float[])cData.GearRatios.Clone();
                LowGearRatio = cData.LowGearRatio;
            }
            else
            {
                Log.Warning("Gear ratios in the vehicle record are not usable; the current gearing is kept");
            }
        }

        PerfectFuelRatio = HiddenOptimum(cData.PerfectFuelRatio, cData.PerfectFuelRatioSpecified, "PerfectFuelRatio");
        PerfectTimingRatio = HiddenOptimum(cData.PerfectTimingRatio, cData.PerfectTimingRatioSpecified, "PerfectTimingRatio");
        perfectTuningKnown = true;

        OnValidate();
        UpdateEngineModel();
    }

    static float Finite(float value, float current, string name)
    {
        if (float.IsFinite(value)) return value;
        Log.Warning(name + " in the vehicle record is not a number; the current value is kept");
        return current;
    }

    static bool UsableRatios(float[] ratios, float lowRange)
    {
        foreach (float r in ratios)
        {
            if (!float.IsFinite(r) || r <= 0f) return false;
        }
        return float.IsFinite(lowRange) && lowRange > 0f;
    }

    // A value the record carries is kept, even exactly 0; a missing one (or one that is not a number) is drawn
    // from [-10, 10]. Either way it is put on the 0.5 grid (halves to even) the garage's tuning steps use.
    static float HiddenOptimum(float stored, bool present, string name)
    {
        float value = stored;
        if (present && !float.IsFinite(stored))
        {
            Log.Warning(name + " in the vehicle record is not a number; a new one is drawn");
            present = false;
        }
        if (!present) value = Rand.Shared.Range(-10f, 10f);
        return Mathf.Round(value * 2f) / 2f + 0f;
    }

    /// <summary>Shows the engine model that the stages call for: turbo (also every diesel), blower or stock.</summary>
    public void UpdateEngineModel()
    {
        var type = TurboStage > 0 || DieselStage == 4 ? EngineType.Turbo : BlowerStage > 0 ? EngineType.Blower : EngineType.Stock;
        var switcher = bodyPartsSwitcher.IsAlive() ? bodyPartsSwitcher : GetComponent<BodyPartsSwitcher>();
        switcher?.UpdateEngineModel(type);
    }
}
