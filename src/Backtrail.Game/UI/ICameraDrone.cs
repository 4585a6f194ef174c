using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// What the game camera needs of the camera drone it follows in the drone views: where the drone is and looks,
/// the point its own lens sits at, the heading it should turn to, and the state of its on-screen joystick (whose
/// finger must not also steer the view).
/// </summary>
public interface ICameraDrone
{
    /// <summary>False once the drone is gone; the camera then leaves the drone views.</summary>
    bool Alive { get; }

    Vector3 Position { get; }

    Vector3 Forward { get; }

    /// <summary>Heading in degrees about the world's up axis.</summary>
    float Yaw { get; }

    /// <summary>World position of the drone's lens, where the look view sits.</summary>
    Vector3 cameraPos { get; }

    /// <summary>Heading the drone turns itself to, written by the camera every frame of a drone view.</summary>
    float wantedY { get; set; }

    /// <summary>Whether the drone's joystick is on screen.</summary>
    bool JoystickExists { get; }

    /// <summary>Whether a finger holds the joystick.</summary>
    bool JoystickHeld { get; }
}
