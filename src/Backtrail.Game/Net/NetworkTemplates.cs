using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The content players may name in a room: every vehicle (driveable ones get their network view, vehicle
/// view, velocity view and ramming watch) and every drone. Anything a peer names outside this catalogue is
/// refused.
/// </summary>
public static class NetworkTemplates
{
    public const string DronesPath = "Drones/";

    /// <summary>Registers every vehicle and drone template known so far; safe to call again after more
    /// content has been registered.</summary>
    public static void RegisterAll()
    {
        // The drones are built on first use; other players' drones must be known before this player owns one.
        DroneContent.Register();
        foreach (var path in Content.RegisteredPaths(VehicleLoader.VehiclesPath)) Content.RegisterNetworkTemplate(path, MakeNetworked);
        foreach (var path in Content.RegisteredPaths(DronesPath)) Content.RegisterNetworkTemplate(path);
    }

    /// <summary>Gives a driveable vehicle template what a room needs; trailers and props stay as they are.</summary>
    public static void MakeNetworked(GameObject template)
    {
        if (template.GetComponent<CarController>() == null || template.GetComponent<NetworkVehicleView>() != null) return;
        var view = template.GetComponent<NetworkView>() ?? template.AddComponent<NetworkView>();
        var vehicleView = template.AddComponent<NetworkVehicleView>();
        var rigidbodyView = template.AddComponent<NetworkRigidbodyView>();
        if (template.GetComponent<RammingChecker>() == null) template.AddComponent<RammingChecker>();
        view.ObservedComponents.Clear();
        view.ObservedComponents.Add(vehicleView);
        view.ObservedComponents.Add(rigidbodyView);
    }

    /// <summary>Builds the player's vehicle: through the room in a multiplayer game, here otherwise.</summary>
    public static GameObject? SpawnVehicle(string vehicleName, GameObject template, Vector3 position, Quaternion rotation)
    {
        if (GameState.GameMode != GameMode.Multiplayer || !Net.InRoom) return Object.Instantiate(template, position, rotation);
        string path = VehicleLoader.VehiclesPath + vehicleName;
        if (!Content.IsNetworkTemplate(path)) RegisterAll();
        var go = Net.Instantiate(path, position, rotation);
        if (go == null) return null;
        var manager = MultiplayerManager.Instance;
        if (manager != null) manager.TotallyReady = true;
        MultiplayerManager.RefreshCurrentPlayers();
        return go;
    }
}
