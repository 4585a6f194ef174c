using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The vehicle's suspension, as the vehicle code sees it. This stand-in lists the wheel components found
/// under the vehicle and binds them to the vehicle controller's wheel list; rigs, the suspension record and
/// remote posing belong to the real controller.
/// </summary>
public class SuspensionController : Component
{
    /// <summary>Set on a vehicle carried on another player's trailer (no wheel physics).</summary>
    public bool multiplayerTraileredCar;

    /// <summary>Every wheel component of the active rigs, front first.</summary>
    public List<WheelComponent> GetAllWheels() => GetComponentsInChildren<WheelComponent>().ToList();

    public void UpdateSuspensions(float steering, float rotation) { }

    public void TurnToMultiplayerCar() { }

    public void DoWheelsSize() { }

    public void SetFrontSuspension(int index) { }

    public void SetRearSuspension(int index) { }

    public string ExportData() => "";

    public void ImportData(string XMLString) { }
}
