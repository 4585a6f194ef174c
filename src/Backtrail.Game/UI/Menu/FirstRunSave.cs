/*
 * Builds a starting save in memory and stores it in the preferences. WriteIfNoSave is the guarded
 * way in: it checks SaveExists and then hands over to Write, which does no check itself and
 * overwrites what is there. Write fills the stats and asks StarterRecord for a record per starter
 * vehicle. StarterRecord combines the drivetrain, suspension and body builders, turning their
 * results into XML text inside the record. The builders hold no state and vary their values by the
 * vehicle's name alone.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The complete default save a new player starts from: the stats, the three starter vehicles with their records,
/// the owned-vehicles list, a generated name and the tutorial and welcome flags. It is written only while no save
/// exists at all, so a player whose tutorial flag was never set keeps the garage and money they have.
/// </summary>
public static class FirstRunSave
{
    /// <summary>
    /// Shared with GameRoad.LeaveMap, which turns the stored 0 into 1 when the player first leaves
    /// a map; TutorialDone reads the same entry.
    /// </summary>
    public const string TutorialKey = "Tutorial";
    public const string OpenedKey = "Opened";
    public const int StarterMoney = 30000;

    /// <summary>The starter vehicles in the order of the owned-vehicles list.</summary>
    public static readonly IReadOnlyList<string> StarterVehicles = ["VortexModified", "SportCar2", "SportCar"];

    /// <summary>The tutorial has been finished (the raw preference "Tutorial" is 1).</summary>
    public static bool TutorialDone => Prefs.GetInt(TutorialKey, 0) == 1;

    /// <summary>A save exists when the owned-vehicles list or the stats are stored.</summary>
    public static bool SaveExists => Prefs.HasKey(Utility.VehiclesListKey) || Prefs.HasKey(GameState.StatsKey);

    /// <summary>Writes the first-run save when no save exists; returns whether it was written.</summary>
    public static bool WriteIfNoSave()
    {
        // One of the two keys is enough to count as a save, so a player who has stats but no
        // vehicle list, or the reverse, is left untouched.
        if (SaveExists) return false;
        Write();
        return true;
    }

    /// <summary>Writes every entry of the first-run save, in order; the last one goes through the key registry.</summary>
    public static void Write()
    {
        // The stored XML and the stored digest both come from this one object. Set values here and
        // not between the two writes, or the digest would describe different stats from those
        // saved.
        var stats = new StatsData { Money = StarterMoney, Gold = 0, XP = 0, SelectedTruckID = 0, DynoRuns = 0 };
        // The group is closed before Prefs.Save is called, so saving happens after its last entry
        // has been set.
        using (Prefs.Group())
        {
            Prefs.SetString(GameState.StatsKey, XmlSerialization.SerializeData(stats));
            // A vehicle's record is stored under the bare vehicle name, the same text that stands
            // in StarterVehicles. A renamed or added starter therefore needs changing in both
            // places, or the list would name a vehicle without a record.
            Prefs.SetString("VortexModified", XmlSerialization.SerializeData(StarterRecord("VortexModified")));
            Prefs.SetString("SportCar", XmlSerialization.SerializeData(StarterRecord("SportCar")));
            Prefs.SetString("SportCar2", XmlSerialization.SerializeData(StarterRecord("SportCar2")));
            // The garage order comes from StarterVehicles, not from the order of the record writes
            // above, which differs.
            Prefs.SetString(Utility.VehiclesListKey, XmlSerialization.SerializeData(new SavedVehiclesList { VehicleIDs = StarterVehicles.ToList() }));
            Prefs.SetInt(OpenedKey, 0);
            Prefs.SetInt(TutorialKey, 0);
            Prefs.SetString("GeneratedName", Utility.NewPlayerName());
            Prefs.SetString(GameState.StatsDigestKey, stats.Digest());
            Prefs.SetInt("UseFBName", 0);
        }
        Prefs.Save();
        DataStore.SetBool("StuntParkUnlocked", true);
        Log.Info("First-run save written");
    }

    /// <summary>The stored record of one starter vehicle ("VortexModified", "SportCar" or "SportCar2").</summary>
    public static VehicleData StarterRecord(string name)
    {
        bool vortex = name == "VortexModified";
        // Suspension travel is the one value passed into the suspension document: 0.6 for
        // VortexModified, 0.3 for the other two.
        float travel = vortex ? 0.6f : 0.3f;
        // The three XML members are serialised here and again as part of the record in Write, so a
        // reader has to unpack the record first and then each document within it.
        var record = new VehicleData
        {
            VehicleName = name,
            CarControllerXMLData = XmlSerialization.SerializeData(Drivetrain(vortex)),
            SuspensionControllerXMLData = XmlSerialization.SerializeData(SuspensionDocument(travel)),
            BodyPartsSwitcherXMLData = XmlSerialization.SerializeData(Body(name)),
            PurchasedPartsList = PurchasedParts(name),
            equippedTrailer = false,
        };
        return record;
    }

    /// <summary>
    /// VortexModified differs from the sport cars in two values: a first gear ratio of 3 instead of
    /// 1, and Ebrake 1 instead of 0. The Specified flags follow the .NET XmlSerializer convention,
    /// where a value is left out of the XML when its flag is false, so keep each flag together with
    /// its value.
    /// </summary>
    static CarControllerData Drivetrain(bool vortex) => new()
    {
        DieselStage = 1,
        TransmissionType = 0,
        GearingStage = 0,
        GearRatios = [vortex ? 3f : 1f, 1.4f, 0.9f, 0.7f, 0.55f],
        LowGearRatio = 2f,
        FuelRatio = 0f,
        TimingRatio = 0f,
        PerfectFuelRatio = 8.5f,
        PerfectFuelRatioSpecified = true,
        PerfectTimingRatio = -2.5f,
        PerfectTimingRatioSpecified = true,
        CarHealth = 100f,
        Ebrake = vortex ? 1 : 0,
    };

    static SuspensionValue F(string name, float v) => new(name, ValueType.Float, v, 0);
    static SuspensionValue I(string name, int v) => new(name, ValueType.Int, 0f, v);

    static SuspensionData Rig(string name, params SuspensionValue[] values) => new() { SuspensionName = name, AllValues = values, UpgradeStage = 0 };

    /// <summary>
    /// The travel t reaches seven of the ten rigs. The trophy front rig is fixed at 0.3 and both
    /// monster rigs at 0.5, so VortexModified gets 0.6 on its solid axles but still 0.3 on the
    /// trophy front.
    /// </summary>
    static SuspensionControllerData SuspensionDocument(float t)
    {
        // Rig and value names are saved as text, and their spelling varies between rigs: "Shocks
        // offset" in some, "ShocksOffset" in the trophy rear. Changing a spelling changes the
        // saved data.
        var rigs = new[]
        {
            Rig("Solid axle front suspension", F("Axis width", 0), F("Damping", 1000), F("Frames width", -0.049f), F("Front frame offset", -0.051f),
                F("Leaf spring mount height", 0), F("Perch height", 0.019f), F("Perch width", 0.0187f), F("Rear frame offset", 0), I("Shocks", 0),
                F("Shocks size", 1), I("Spring brackets upper mount", 0), F("Stiffness", 20000), F("Travel", t)),
            Rig("IBeam front suspension", F("Axis width", 0), F("Damping", 1000), F("Perch height", 0.018f), F("Perch width", 0.003f), I("Shocks", 0),
                F("Shocks size", 1), F("Stiffness", 20000), F("Trailing arm mount width", 0), F("Travel", t)),
            Rig("Independent front suspension", I("AWD", 0), F("Axis width", 0), F("Damping", 1000), F("Perch height", 0), F("Perch width", 0.0527f),
                I("Shocks", 0), F("Shocks size", 1), F("Stiffness", 20000), F("Travel", t)),
            Rig("Asset front suspension", F("Axis width", 0), F("Damping", 2000), F("Middle frame width", 0), I("Shocks", 0), F("Shocks height", 0.034f),
                F("Shocks offset", 0), F("Shocks size", 1), F("Stiffness", 15000), F("Travel", t), I("Axle type", 0), I("Brake type", 0), I("Show arms", 1)),
            Rig("Trophy front suspension", F("Axis width", 0), F("Damping", 1000), F("Perch height", -0.0233f), F("Perch width", 0.0748f), I("Shocks", 0),
                F("Shocks size", 1), F("Stiffness", 20000), F("Travel", 0.3f)),
            Rig("Monster front suspension", F("Axis width", 0), F("Damping", 2000), F("Shocks size", 1), F("Stiffness", 15000), F("Travel", 0.5f), F("Rear steering", 0)),
            Rig("Solid axle rear suspension", F("Axis width", 0), F("Damping", 1000), F("Frames width", 0), F("Front frame offset", 0), F("Leaf spring mount height", 0),
                F("Rear frame offset", 0), F("Rear steering", 0), I("Shocks", 0), F("Shocks height", 0), F("Shocks offset", 0), F("Shocks size", 1),
                I("Spring brackets upper mount", 0), F("Stiffness", 20000), F("Travel", t)),
            Rig("Trophy rear suspension", F("Axis width", 0), F("Damping", 1000), F("Rear steering", 0), I("Shocks", 0), F("ShocksOffset", 0), F("Shocks size", 1),
                F("ShocksTravel", 0), F("Stiffness", 20000), F("Trailing arms height", 0), F("Trailing arms offset", 0), F("Travel", t)),
            Rig("Asset rear suspension", F("Axis width", 0), F("Damping", 1000), F("Middle frame width", 0), F("Rear steering", 0), I("Shocks", 0),
                F("Shocks height", 0.034f), F("Shocks offset", 0), F("Shocks size", 1), F("Stiffness", 20000), F("Travel", t), I("Brake type", 0),
                I("Axle type", 0), I("Show arms", 0)),
            Rig("Monster rear suspension", F("Axis width", 0), F("Damping", 2000), F("Shocks size", 1), F("Stiffness", 15000), F("Travel", 0.5f), F("Rear steering", 0)),
        };
        return new SuspensionControllerData
        {
            SelectedFrontSuspension = 0,
            SelectedRearSuspension = 0,
            AllSuspensionsDatas = rigs,
            FrontWheelsControls = StockWheels(),
            RearWheelsControls = StockWheels(),
        };
    }

    /// <summary>
    /// Returns a new object per call, so the front and rear wheels of a record don't share one and
    /// can be changed apart.
    /// </summary>
    static WheelsControls StockWheels() => new()
    {
        DefaultWheelColliderRadius = 0.4f, Stage = 0, TankTracks = false, TankTracksWheelCollidersRadius = 1.4f, duallyTires = false,
    };

    /// <summary>
    /// The order matters: position i here belongs to position i of the part numbers in Body.
    /// Adding, removing or moving a group means doing the same in the three arrays there.
    /// </summary>
    static readonly string[] Groups =
    [
        "Front bumper", "Rear bumper", "Running board", "Roof lights", "Cage", "Spoiler", "Horns", "Exhaust pipe",
        "Windshield protection", "Front light", "Jack", "Winch", "Repair pack",
    ];

    static BodyPartsData Body(string name)
    {
        // Thirteen numbers per vehicle, matched to Groups by position. For "SportCar" the third
        // number, 3, is the installed "Running board". A shorter array would make the loop below
        // throw. The last arm serves SportCar2 and also catches an unknown name.
        int[] parts = name switch
        {
            "VortexModified" => [0, 0, 1, 1, 1, 1, 2, 0, 1, 1, 1, 1, 0],
            "SportCar" => [1, 1, 3, 2, 1, 0, 2, 2, 1, 1, 1, 1, 1],
            _ => [0, 0, 2, 4, 1, 0, 1, 2, 1, 1, 1, 1, 1],
        };
        var grey = new Color(0.427451f, 0.46274513f, 0.5137255f, 0f);
        // Holds just the groups that have a colour of their own. "SportCar" adds none, so its
        // thirteen groups get the fallback in the loop, black with zero alpha.
        var colours = new Dictionary<string, Color>();
        if (name == "VortexModified") colours["Cage"] = new Color(0.990566f, 0.990566f, 0.990566f, 0f);
        if (name == "SportCar2")
        {
            colours["Running board"] = grey;
            colours["Cage"] = new Color(0.427450985f, 0.4627451f, 0.5137255f, 0f);
            colours["Spoiler"] = new Color(0.427450985f, 0.4627451f, 0.5137255f, 0f);
            colours["Exhaust pipe"] = new Color(0.650345266f, 0.691499f, 0.7509433f, 0f);
        }
        var data = new BodyPartsData
        {
            Dirtiness = 0f,
            WrapLayerCount = 0,
            WrapID = 0,
            WrapCoords = new Vector4(0f, 0f, 1f, 1f),
            WrapColor = new Color(1f, 1f, 1f, 1f),
            BodyColor = new Color(0.01960784f, 0.04313726f, 0.1176471f, 1f),
            FRimsColor = new Color(0.5f, 0.5f, 0.5f, 1f),
            RRimsColor = new Color(0.5f, 0.5f, 0.5f, 1f),
            FBeadlocksColor = new Color(0.1f, 0.1f, 0.1f, 1f),
            RBeadlocksColor = new Color(0.1f, 0.1f, 0.1f, 1f),
            GlossyPaint = false,
            GlossyPaintPurchased = false,
        };
        // A key in colours has to match its group name exactly; a misspelt one raises no error and
        // the group quietly gets the fallback colour.
        for (int i = 0; i < Groups.Length; i++)
            data.partGroupsData.Add(new PartGroupData { GroupName = Groups[i], InstalledPart = parts[i], color = colours.GetValueOrDefault(Groups[i], new Color(0f, 0f, 0f, 0f)) });
        return data;
    }

    /// <summary>
    /// Ownership is listed apart from what Body installs, and nothing compares the two, so change
    /// them together. The digits in a part name are not the installed number: "SportCar" owns
    /// "FrontBumper5" while its front bumper group stores 1.
    /// </summary>
    static List<string> PurchasedParts(string name) => name switch
    {
        "VortexModified" => ["FrontBumperStock", "RearBumperStock", "Classic_1_Sidepanel_3_R", "RoofLights1", "CageHolder", "Spoiler0", "BullHorns",
            "WindshieldProtection", "FrontLights", "Jack", "Winch", "Rim0", "Tire0"],
        "SportCar" => ["FrontBumper5", "RearBumper1", "RunningBoard3", "RoofLights2", "CageHolder", "BullHorns", "ExhaustPipe1", "WindshieldProtection",
            "FrontLights", "Jack", "Winch", "RepairPack", "Rim0", "Tire0"],
        _ => ["RunningBoard2", "PoliceFlasher", "CageHolder", "DevilHorns", "ExhaustPipe1", "WindshieldProtection", "FrontLights", "Jack", "Winch",
            "RepairPack", "Rim0", "Tire0"],
    };
}
