/*
 * Spawns the starter trucks from the first-run save and compares the live suspension rigs with the
 * stored record. Each test writes the save, picks the current vehicle, creates a loader with a
 * spawn point and steps one frame, in that order, because the loader works from the stored data
 * and the chosen id. The first test then goes through each stored value and saves the vehicle
 * again; the second raises two values far out of range beforehand to see them clamped.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Parts;

/// <summary>The starter trucks spawned from a new player's first-run save: every stored rig set-up reaches its rig and survives the first save.</summary>
public class StarterRecordTests : PartsWorld
{
    public static TheoryData<string> Starters() => new() { "VortexModified", "SportCar", "SportCar2" };

    [Theory]
    [MemberData(nameof(Starters))]
    public void EveryRigEntryOfTheFirstRunRecordFindsItsRigAndIsKeptByTheFirstSave(string starter)
    {
        FirstRunSave.Write();
        GameState.CurrentVehicleID = starter;
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        var point = new GameObject("Spawn").Transform;
        point.Position = new Vector3(0f, 3f, 0f);
        loader.SpawnPoints.Add(point);
        Host.Step();
        Assert.True(loader.loadingComplete);
        Assert.Equal(starter, loader.playerVehicle!.Name);

        // The expected data is read from the first-run record and not from the spawned vehicle, so
        // a value lost while loading shows up as a difference.
        var stored = FirstRunSave.StarterRecord(starter);
        var document = XmlSerialization.DeserializeData<SuspensionControllerData>(stored.SuspensionControllerXMLData)!;
        var rigs = loader.playerSuspensionController!.getAllSuspensions();
        foreach (var entry in document.AllSuspensionsDatas!)
        {
            // SingleOrDefault gives null for a missing rig, which the next line reports by name,
            // but throws if two rigs share a name.
            var rig = rigs.SingleOrDefault(r => r.SuspensionName == entry.SuspensionName);
            Assert.True(rig != null, starter + " has no rig for the record entry \"" + entry.SuspensionName + "\"");
            // Keyed by value name for the lookups below; ToDictionary throws if a rig exposes the
            // same name twice.
            var live = rig!.GetControlValues()!.ToDictionary(v => v.ValueName!);
            // The stored values as the limits table lets them in.
            loader.playerSuspensionController.ClampSuspensionValues(entry.AllValues!, rig.GameObject.Name);
            // The clamp above works on the entry's own list, so these are already the limited
            // values. It looks limits up by the game object's name, while rigs are matched to
            // entries by SuspensionName.
            foreach (var value in entry.AllValues!)
            {
                Assert.True(live.ContainsKey(value.ValueName!), rig.SuspensionName + " has no value \"" + value.ValueName + "\"");
                var v = live[value.ValueName!];
                // Only the field that fits the value type is compared, and floats must match
                // exactly.
                Assert.True(value.valueType == ValueType.Int ? v.IntValue == value.IntValue : v.FloatValue == value.FloatValue,
                    rig.SuspensionName + " \"" + value.ValueName + "\" is " + v.FloatValue + "/" + v.IntValue + ", stored " + value.FloatValue + "/" + value.IntValue);
            }
        }
        // The solid axle PRO front keeps its starter set-up: the firmer damper and the arms shown.
        var pro = (AssetFrontSuspension)rigs.Single(r => r.SuspensionName == "Asset front suspension");
        // This runs for each of the three starters, so each must carry exactly one rig of this
        // name.
        Assert.Equal((2000f, 15000f, 1), (pro.Controls.Damping.F, pro.Controls.Stiffness.F, pro.Controls.ShowArms.I));

        loader.playerDataManager!.SaveVehicleData();
        var saved = XmlSerialization.DeserializeData<SuspensionControllerData>(VehicleDataManager.StoredRecord(starter)!.SuspensionControllerXMLData)!;
        // Compares names only, sorted because the save may list the rigs in another order; a
        // dropped or added rig fails.
        Assert.Equal(document.AllSuspensionsDatas!.Select(d => d.SuspensionName).Order(StringComparer.Ordinal),
            saved.AllSuspensionsDatas!.Select(d => d.SuspensionName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TheTrophyRearsOlderShockNamesAreHeldToTheirRanges()
    {
        FirstRunSave.Write();
        var record = FirstRunSave.StarterRecord("SportCar");
        var document = XmlSerialization.DeserializeData<SuspensionControllerData>(record.SuspensionControllerXMLData)!;
        var trophy = document.AllSuspensionsDatas!.Single(d => d.SuspensionName == "Trophy rear suspension");
        // Both values get 5, far above either range, so the different results below show that each
        // name is held to its own maximum.
        foreach (var v in trophy.AllValues!)
            if (v.ValueName is "ShocksOffset" or "ShocksTravel") v.FloatValue = 5f;
        record.SuspensionControllerXMLData = XmlSerialization.SerializeData(document);
        // Must come after Write, which would otherwise put the unmodified record back, and before
        // the frame in which the loader spawns the truck.
        StoreRecord("SportCar", record);
        GameState.CurrentVehicleID = "SportCar";
        var loader = new GameObject("VehicleLoader").AddComponent<VehicleLoader>();
        loader.SpawnPoints.Add(new GameObject("Spawn").Transform);
        Host.Step();

        var rig = (TrophyRearSuspension)loader.playerSuspensionController!.getAllSuspensions().Single(r => r.SuspensionName == "Trophy rear suspension");
        Assert.Equal(("ShocksOffset", "ShocksTravel"), (rig.Controls.ShocksOffset.ValueName, rig.Controls.ShocksTravel.ValueName));
        // The same input of 5 comes down to 0.1 for the offset and 0.05 for the travel.
        Assert.Equal((0.1f, 0.05f), (rig.Controls.ShocksOffset.F, rig.Controls.ShocksTravel.F));
    }
}
