using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The weather messages of the player's view. Only the room's master decides the weather; outside a room the
/// local controller decides for itself and nothing is sent.
/// </summary>
public partial class NetworkVehicleView
{
    bool _weatherAsked;

    /// <summary>The master's decision to everyone in the room, the master included ("ChangeWeatherRPC").
    /// Outside a room this player is the only receiver.</summary>
    public virtual void ChangeWeather(bool rainy)
    {
        if (Net.InRoom && View != null && ViewId != 0) View.Rpc("ChangeWeatherRPC", RpcTarget.All, rainy);
        else ChangeWeatherRPC(rainy);
    }

    /// <summary>Asks the room's master for the present weather ("RequestCurrentWeatherRPC" with this view's id).
    /// Outside a room there is no master to ask.</summary>
    public virtual void RequestCurrentWeather()
    {
        if (!Net.InRoom || View == null || ViewId == 0) return;
        _weatherAsked = true;
        View.Rpc("RequestCurrentWeatherRPC", RpcTarget.All, ViewId);
    }

    /// <summary>The master's decision arrived: the weather blends toward it.</summary>
    public void ChangeWeatherRPC(bool rainy)
    {
        var weather = WeatherController.Instance;
        if (weather != null) weather.rainy = rainy;
    }

    [RemoteCall]
    void ChangeWeatherRPC(bool rainy, MessageInfo info)
    {
        if (!FromMaster(info, "ChangeWeatherRPC")) return;
        ChangeWeatherRPC(rainy);
    }

    /// <summary>On the master: a joining player asked for the weather; the answer goes back with its view id
    /// ("SendCurrentWeatherResponseRPC").</summary>
    public void RequestCurrentWeatherRPC(int viewId)
    {
        var weather = WeatherController.Instance;
        if (!Net.IsMasterClient || weather == null || View == null) return;
        View.Rpc("SendCurrentWeatherResponseRPC", RpcTarget.All, weather.rainy, viewId);
    }

    [RemoteCall]
    void RequestCurrentWeatherRPC(int viewId, MessageInfo info)
    {
        // A player asks only through its own vehicle, about that vehicle.
        if (!FromOwner(info, "RequestCurrentWeatherRPC") || viewId != ViewId) return;
        RequestCurrentWeatherRPC(viewId);
    }

    /// <summary>The master's answer to this player's request: the weather jumps straight to it.</summary>
    public void SendCurrentWeatherResponseRPC(bool rainy, int viewId)
    {
        if (viewId != ViewId) return;
        WeatherController.Instance?.ChangeWeatherImmediately(rainy);
    }

    [RemoteCall]
    void SendCurrentWeatherResponseRPC(bool rainy, int viewId, MessageInfo info)
    {
        if (!FromMaster(info, "SendCurrentWeatherResponseRPC")) return;
        // Only the player who asked jumps; everyone else keeps blending toward the master's weather.
        if (!IsMine || !_weatherAsked) return;
        _weatherAsked = false;
        SendCurrentWeatherResponseRPC(rainy, viewId);
    }

    bool FromMaster(MessageInfo info, string call)
    {
        if (info.Sender.IsMasterClient) return true;
        Log.Warning("Multiplayer: '" + call + "' from player " + info.Sender.ActorNumber + ", who is not the room's master; ignored");
        return false;
    }
}
