namespace Backtrail.Game;

/// <summary>
/// The weather messages of the player's view. Only the room's master decides the weather; outside a room the
/// local controller decides for itself and nothing is sent.
/// </summary>
public partial class NetworkVehicleView
{
    /// <summary>The master's decision to everyone in the room, the master included ("ChangeWeatherRPC").
    /// Outside a room this player is the only receiver.</summary>
    public virtual void ChangeWeather(bool rainy) => ChangeWeatherRPC(rainy);

    /// <summary>Asks the room's master for the present weather ("RequestCurrentWeatherRPC" with this view's id).
    /// Outside a room there is no master to ask.</summary>
    public virtual void RequestCurrentWeather() { }

    /// <summary>The master's decision arrived: the weather blends toward it.</summary>
    public void ChangeWeatherRPC(bool rainy)
    {
        var weather = WeatherController.Instance;
        if (weather != null) weather.rainy = rainy;
    }

    /// <summary>On the master: a joining player asked for the weather; the answer goes back with its view id
    /// ("SendCurrentWeatherResponseRPC"). Outside a room nobody asks.</summary>
    public void RequestCurrentWeatherRPC(int viewId) { }

    /// <summary>The master's answer to this player's request: the weather jumps straight to it.</summary>
    public void SendCurrentWeatherResponseRPC(bool rainy, int viewId)
    {
        if (viewId != ViewId) return;
        WeatherController.Instance?.ChangeWeatherImmediately(rainy);
    }
}
