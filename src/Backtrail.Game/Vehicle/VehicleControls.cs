using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The vehicle's commands by name, from both input layers: the physical devices (keyboard, pad) and the touch
/// widgets' virtual axes and buttons.
/// </summary>
public static class VehicleControls
{
    /// <summary>Desktop keys and pad buttons for the drivetrain commands the touch display offers.</summary>
    public static void AddDesktopBindings(InputBindings bindings)
    {
        bindings.Set(new ButtonBinding("SetDrive0", [KeyCode.Alpha1], []));
        bindings.Set(new ButtonBinding("SetDrive1", [KeyCode.Alpha2], []));
        bindings.Set(new ButtonBinding("SetDrive2", [KeyCode.Alpha3], []));
        bindings.Set(new ButtonBinding("SetDiffLock0", [KeyCode.Alpha4], []));
        bindings.Set(new ButtonBinding("SetDiffLock1", [KeyCode.Alpha5], []));
        bindings.Set(new ButtonBinding("SetDiffLock2", [KeyCode.Alpha6], []));
        bindings.Set(new ButtonBinding("SetDiffLock3", [KeyCode.Alpha7], []));
        bindings.Set(new ButtonBinding("SetLowGear", [KeyCode.F], [GamepadButton.DpadDown]));
        bindings.Set(new ButtonBinding("SetHighGear", [KeyCode.G], [GamepadButton.DpadUp]));
        bindings.Set(new ButtonBinding("Repair", [KeyCode.T], []));
    }

    /// <summary>Steering command: keyboard or pad plus the touch axis, held to -1..1.</summary>
    public static float Horizontal() => Mathf.Clamp(Input.GetAxis("Horizontal") + VirtualInput.GetAxis("Horizontal"), -1f, 1f);

    /// <summary>
    /// Throttle and brake command, held to -1..1. The touch throttle keeps its last value once the finger is
    /// lifted, so its part counts only while a finger is down; keyboard and pad always count.
    /// </summary>
    public static float Vertical()
    {
        float touch = Input.TouchCount > 0 ? VirtualInput.GetAxis("Vertical") : 0f;
        return Mathf.Clamp(Input.GetAxis("Vertical") + touch, -1f, 1f);
    }

    public static bool Held(string name) => Input.GetButton(name) || VirtualInput.GetButton(name);

    public static bool Pressed(string name) => Input.GetButtonDown(name) || VirtualInput.GetButtonDown(name);

    public static bool Released(string name) => Input.GetButtonUp(name) || VirtualInput.GetButtonUp(name);
}
