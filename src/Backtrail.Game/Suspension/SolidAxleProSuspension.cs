using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// What the front and rear "Solid axle PRO" share: the regular and heavy axle models with their driveshaft
/// mounts, the regular and pinion brakes, the three-piece driveshaft, the middle frame rails, the control arms
/// shown or hidden as a whole, and the track bar.
/// </summary>
public abstract class SolidAxleProSuspension : Suspension
{
    public Transform? DriveshaftStart;
    public Transform? DriveshaftEnd;
    public Transform? PinionShaft;
    public Transform? DriveshaftStartRegularAxlePos;
    public Transform? DrivehsaftStartHeavyAxlePos;
    public Transform? RegularAxle;
    public Transform? HeavyAxle;
    public Transform? RegularBrake;
    public Transform? PinionBrake;
    public Transform? MiddleDriveshaft;
    public Transform? MiddleFrameL;
    public Transform? MiddleFrameR;
    public Transform? ControlArms;
    public Transform? TrackBarStart;
    public Transform? TrackBarEnd;

    /// <summary>The control arms show exactly for "Show arms" 1.</summary>
    protected void ShowArms(int showArms) => SetShown(ControlArms, showArms == 1);

    /// <summary>The chosen axle and brake models, and the driveshaft's end on the chosen axle's mount.</summary>
    protected void SwitchModels(int axleType, int brakeType) => SwitchAxleModels(axleType, brakeType, RegularAxle, HeavyAxle, RegularBrake, PinionBrake,
        DriveshaftEnd, DriveshaftStartRegularAxlePos, DrivehsaftStartHeavyAxlePos);

    /// <summary>The beam between the hubs, the driveshaft spinning with the right wheel, the right control arm and the track bar.</summary>
    protected void PoseBeamAndDrive(Transform? beam, Transform? leftHub, Transform? rightHub, Transform? rightArmEnd, Transform? rightArmStart, float turn)
    {
        var forward = Transform.Forward;
        PoseBeam(beam, leftHub, rightHub, forward);
        SpinThreePieceDriveshaft(DriveshaftStart, DriveshaftEnd, PinionShaft, MiddleDriveshaft, turn);
        AimBar(rightArmEnd, rightArmStart, forward);
    }

    protected void AimTrackBar() => AimBar(TrackBarEnd, TrackBarStart, Transform.Forward);

    /// <summary>
    /// Places the left hub at its visual wheel's height along the hub's parent z, shifted by the beam's tilt measured
    /// from <paramref name="hubAxis"/>, and re-aims its control arm.
    /// </summary>
    protected void PlaceTiltedLeftHub(Transform? hub, Vector3 hubAxis, float axisWidth, Transform? armEnd, Transform? armStart)
    {
        float shift = hub != null ? BeamTiltShift(hubAxis, WheelCentre(0), WheelCentre(1), wheelColliders[0]!.Transform.Forward, axisWidth) : 0f;
        PlaceHubZ(hub, VisualWheelPosition(0), -shift);
        AimBar(armEnd, armStart, Transform.Forward);
    }
}
