using Backtrail.Platform;

namespace Backtrail.Game;

// The leaf-sprung rear axle's steps for one pair of wheels, shared by the single and the tandem rear axles.
public partial class Suspension
{
    /// <summary>Axle ends and wheel holders out by <paramref name="a"/> (the holders scaled by the rig's width).</summary>
    protected void RearPairWidth(SolidAxleRearWheel l, SolidAxleRearWheel r, float a)
    {
        PlaceMirrored(l.Axle, r.Axle, -a);
        PlaceMirrored(l.WheelColliderHolder, r.WheelColliderHolder, -a * Transform.LossyScale.X);
    }

    protected static void RearPairBrackets(SolidAxleRearWheel l, SolidAxleRearWheel r, int upperMount) =>
        FlipSpringBrackets(upperMount, l.SpringBracket, r.SpringBracket);

    /// <summary>Both upper shock mounts to (offset, 0, −height); both sides take the same sign.</summary>
    protected static void RearPairShocksOffset(SolidAxleRearWheel l, SolidAxleRearWheel r, float offset, float height)
    {
        var p = new Vector3(offset, 0f, -height);
        SetLocalPosition(l.ShockUps, p);
        SetLocalPosition(r.ShockUps, p);
    }

    protected static void RearPairFramesWidth(SolidAxleRearWheel l, SolidAxleRearWheel r, float f)
    {
        PlaceMirrored(l.Frame, r.Frame, -f);
        PlaceMirrored(l.SpringBracket, r.SpringBracket, -f);
    }

    protected static void RearPairLeafSprings(SolidAxleRearWheel l, SolidAxleRearWheel r)
    {
        SnapLeafSpring(l.LeafSpringBone, l.LeafSpringPos);
        SnapLeafSpring(r.LeafSpringBone, r.LeafSpringPos);
    }

    /// <summary>Aims and sizes one axle's shocks; nothing while a shock bone or the right model list is missing.</summary>
    /// <summary>The axle has the bones its shocks are aimed and sized by.</summary>
    protected static bool HasShockBones(SolidAxleRearWheel l, SolidAxleRearWheel r) =>
        r.Shocks != null && r.ShockDowns != null && l.ShockUps != null && l.ShockDowns != null;

    protected void RearPairShocks(SolidAxleRearWheel l, SolidAxleRearWheel r, float size)
    {
        if (!HasShockBones(l, r)) return;
        var right = Transform.Right;
        AimShock(r.ShockUps, r.ShockDowns, right);
        AimShock(l.ShockUps, l.ShockDowns, -right);
        ScaleShocks(size, r.ShockUps, r.ShockDowns, l.ShockUps, l.ShockDowns);
    }

    /// <summary>Both steering axles to the rear steering angle about their local z.</summary>
    protected static void RearPairSteer(SolidAxleRearWheel l, SolidAxleRearWheel r, float angle) =>
        SetLocalEulerBoth(l.SteeringAxle, r.SteeringAxle, new Vector3(0f, 0f, angle));
}
