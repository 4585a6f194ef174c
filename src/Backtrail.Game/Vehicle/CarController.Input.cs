using Backtrail.Platform;

namespace Backtrail.Game;

// Commands, drive modes and differential locks.
public partial class CarController
{
    static readonly string[] DiffLockButtons = { "SetDiffLock0", "SetDiffLock1", "SetDiffLock2", "SetDiffLock3" };
    static readonly string[] DriveButtons = { "SetDrive0", "SetDrive1", "SetDrive2" };

    /// <summary>
    /// Reads the commands of this frame from the keyboard, the pad and the touch widgets (see
    /// <see cref="VehicleControls"/>); drivetrain buttons act in a fixed order, each at most once.
    /// </summary>
    public void DoInput()
    {
        xInput = VehicleControls.Horizontal();
        yInput = VehicleControls.Vertical();

        for (int i = 0; i < DiffLockButtons.Length; i++)
        {
            if (VehicleControls.Pressed(DiffLockButtons[i])) SetDiffLock(i);
        }
        if (VehicleControls.Pressed("SetLowGear")) LowGear = true;
        if (VehicleControls.Pressed("SetHighGear")) LowGear = false;
        for (int i = 0; i < DriveButtons.Length; i++)
        {
            if (VehicleControls.Pressed(DriveButtons[i])) SetDrive(i);
        }
        // The keyboard's repair key is the display's: it opens the paid repair window, like the Repair button.
        if (VirtualInput.GetButtonDown("Repair")) RepairVehicle();
        Handbraking = VehicleControls.Held("Ebrake") ? 1f : 0f;
    }

    /// <summary>0: no lock; 1: rear; 2: front and rear; 3: front, rear and inter-axle.</summary>
    public void SetDiffLock(int TypeID)
    {
        InteraxleDiffLock = false;
        FrontDiffLock = false;
        RearDiffLock = TypeID > 0;
        if (TypeID > 1)
        {
            FrontDiffLock = true;
            if (TypeID != 2) InteraxleDiffLock = true;
        }
        OnValidate();
    }

    /// <summary>0: rear-wheel drive; 1: front-wheel drive; 2: both axles; anything else: no axle driven.</summary>
    public void SetDrive(int TypeID)
    {
        FWD = false;
        RWD = false;
        switch (TypeID)
        {
            case 0: RWD = true; break;
            case 1: FWD = true; break;
            case 2: FWD = true; RWD = true; break;
        }
        OnValidate();
    }

    public void RepairVehicle() => CarHealth = 100f;

    // The drift switch also re-validates: otherwise the drive torque would already count one driven axle while
    // the wheels still take power on both (and the rear lock would not reach the wheels).

    /// <summary>Rear-wheel drive with the rear lock.</summary>
    public void SetDriftModeON()
    {
        FWD = false;
        RWD = true;
        RearDiffLock = true;
        OnValidate();
    }

    /// <summary>Both axles driven with the rear lock.</summary>
    public void SetDriftModeOFF()
    {
        FWD = true;
        RWD = true;
        RearDiffLock = true;
        OnValidate();
    }

    /// <summary>Steers toward a world point: the angle about the vehicle's up axis over full lock, held to -1..1.</summary>
    public void SteerTowards(Vector3 point)
    {
        var local = Transform.InverseTransformDirection(point - Transform.Position);
        float angle = Mathf.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
        xInput = maxSteeringAngle != 0f ? Mathf.Clamp(angle / maxSteeringAngle, -1f, 1f) : 0f;
    }
}
