namespace Backtrail.Game;

/// <summary>The game camera's views; stored as its number.</summary>
public enum CameraMode
{
    Free = 0,
    Follow = 1,
    Side = 2,
    FirstPerson = 3,
    Ragdoll = 4,
    WinchTargetSelection = 5,
    Photo = 6,
    Cinematic = 7,
    DroneFollow = 8,
    DroneLook = 9,
}
