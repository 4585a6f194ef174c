using Backtrail.Platform;
using static Backtrail.Game.RigContentKit;

namespace Backtrail.Game;

/// <summary>
/// The tandem leaf-sprung rear axles of a six-wheeled truck.
/// Creates: "DoubleSolidAxleRearSuspension" with, per axle, an "AxleSpace" holding the hubs ("Dummy" with
/// "SteeringAxle", "BrakeDisk", "Axle"), frame rails with leaf springs and mounts, shocks with two models, and
/// the beams "RearAxleDummy" and "RearRearAxleDummy"; the driveshaft ("DriveshaftStart"/"End"/"Target"), the
/// second axle's shaft ("Driveshaft3rdStart"/"End") and the connecting shaft ("DriveshaftConnectingStart"/"End");
/// a "Raycaster" per wheel and a "WheelHolder" under each visual wheel.
/// The vehicle provides: four rear wheel components in the order first left, first right, second left, second
/// right, each under its own holder object (the rig moves it by "Axis width") and with a visual wheel.
/// </summary>
public static class DoubleRearAxleRigContent
{
    public static SolidAxleDoubleRearSuspension Add(Transform vehicle, WheelComponent left, WheelComponent right,
        WheelComponent secondLeft, WheelComponent secondRight, float wheelRadius)
    {
        var look = new RigContentKit();
        var rig = NewRig<SolidAxleDoubleRearSuspension>(vehicle, "DoubleSolidAxleRearSuspension", "Double solid axle rear suspension", Side.Rear);
        var first = SolidAxleRigContent.LeafAxleSpace(rig.Transform, left, right);
        var second = SolidAxleRigContent.LeafAxleSpace(rig.Transform, secondLeft, secondRight);
        float h1 = HalfTrack(first, right), h2 = HalfTrack(second, secondRight);

        rig.RLWheel = SolidAxleRigContent.RearWheel(first, left, -1f, h1, wheelRadius, look);
        rig.RRWheel = SolidAxleRigContent.RearWheel(first, right, 1f, h1, wheelRadius, look);
        rig.RRLWheel = SolidAxleRigContent.RearWheel(second, secondLeft, -1f, h2, wheelRadius, look);
        rig.RRRWheel = SolidAxleRigContent.RearWheel(second, secondRight, 1f, h2, wheelRadius, look);
        rig.RearAxleDummy = SolidAxleRigContent.Beam(first, "RearAxleDummy", -h1, 2f * h1, look.Steel);
        rig.RearRearAxleDummy = SolidAxleRigContent.Beam(second, "RearRearAxleDummy", -h2, 2f * h2, look.Steel);
        Box(rig.RearAxleDummy, "Differential", new Vector3(0.3f, 0.3f, 0.3f), look.Steel, new Vector3(0f, 0f, h1));
        Box(rig.RearRearAxleDummy, "Differential", new Vector3(0.3f, 0.3f, 0.3f), look.Steel, new Vector3(0f, 0f, h2));

        // The main shaft runs forward from the first axle; the connecting shaft joins the two differentials.
        rig.DriveshaftStart = Bone(rig.RearAxleDummy, "DriveshaftStart", new Vector3(0f, 0f, h1));
        rig.DriveshaftEnd = Bone(rig.DriveshaftStart, "DriveshaftEnd", Vector3.Zero);
        rig.DriveshaftTarget = Bone(first, "DriveshaftTarget", new Vector3(0.1f, 1.3f, -0.15f));
        Link(rig.DriveshaftEnd, rig.DriveshaftTarget, rig.Transform.Up, 0.035f, look.Steel);
        rig.DriveshaftConnectingStart = Bone(rig.RearAxleDummy, "DriveshaftConnectingStart", new Vector3(0f, -0.12f, h1));
        rig.DriveshaftConnectingEnd = Bone(rig.DriveshaftConnectingStart, "DriveshaftConnectingEnd", Vector3.Zero);
        rig.Driveshaft3rdStart = Bone(rig.RearRearAxleDummy, "Driveshaft3rdStart", new Vector3(0f, 0.12f, h2));
        rig.Driveshaft3rdEnd = Bone(rig.Driveshaft3rdStart, "Driveshaft3rdEnd", Vector3.Zero);
        Link(rig.DriveshaftConnectingEnd, rig.Driveshaft3rdEnd, rig.Transform.Up, 0.03f, look.Steel, 0.5f);
        Link(rig.Driveshaft3rdEnd, rig.DriveshaftConnectingEnd, rig.Transform.Up, 0.03f, look.Steel, 0.5f);

        Finish(rig, rig.Controls, wheelRadius, left, right, secondLeft, secondRight);
        return rig;
    }
}
