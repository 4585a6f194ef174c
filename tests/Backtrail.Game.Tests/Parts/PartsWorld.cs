using Backtrail.Game;
using Backtrail.Platform;
using Backtrail.Game.Tests.Core;

namespace Backtrail.Game.Tests.Parts;

/// <summary>A headless world with an in-memory store, level ground and the vehicle templates registered.</summary>
public class PartsWorld : TestWorld
{
    public PartsWorld()
    {
        VehicleTemplates.Register();
        GameState.Clear();
        WheelWorld.Flat(200f);
    }

    public override void Dispose()
    {
        GameState.Clear();
        base.Dispose();
    }

    public static DrivableTestVehicle Truck(string id, Vector3? at = null)
    {
        var truck = DrivableTestVehicle.Build(at ?? new Vector3(0f, 2f, 0f), Quaternion.Identity, null, VehicleTemplates.TestTruck);
        truck.Data.VehicleID = id;
        return truck;
    }

    /// <summary>Stores a vehicle record and lists the ids as owned (newest first, as given).</summary>
    public static void Own(params string[] ids) =>
        DataStore.SetString(Utility.VehiclesListKey, XmlSerialization.SerializeData(new SavedVehiclesList { VehicleIDs = ids.ToList() }));

    public static void StoreRecord(string id, VehicleData record) => DataStore.SetString(id, XmlSerialization.SerializeData(record));

    /// <summary>A truck record with a turbo stage, a red body and one purchased part.</summary>
    public static VehicleData TruckRecord(int turboStage = 2, Color? body = null)
    {
        var truck = DrivableTestVehicle.Build(new Vector3(0f, -50f, 0f), Quaternion.Identity, null, VehicleTemplates.TestTruck);
        truck.Controller.TurboStage = turboStage;
        truck.Body.BodyColor = body ?? new Color(0.8f, 0.1f, 0.1f, 1f);
        var record = new VehicleData
        {
            VehicleName = VehicleTemplates.TestTruck,
            CarControllerXMLData = truck.Controller.ExportData(),
            BodyPartsSwitcherXMLData = truck.Body.ExportData(),
            PurchasedPartsList = { "Rim3" },
        };
        Platform.Object.DestroyImmediate(truck.Root);
        return record;
    }

    protected int ErrorsContaining(string text) => Logged.Count(e => e.Level == LogLevel.Error && e.Message.Contains(text, StringComparison.Ordinal));
}
