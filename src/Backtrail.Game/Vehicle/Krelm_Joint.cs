using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The configured state of a detachable part's joint and the part's place on the body, kept so that the joint
/// can be locked, released to its configured freedom, or rebuilt after the part came off.
/// </summary>
public sealed class Krelm_Joint
{
    public Rigidbody? connectedBody;
    public Vector3 anchor;
    public Vector3 axis;
    public ConfigurableJointMotion jointMotionAngularX, jointMotionAngularY, jointMotionAngularZ;
    public ConfigurableJointMotion jointMotionX, jointMotionY, jointMotionZ;
    public SoftJointLimit linearLimit, lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    public Vector3 orgLocalPosition;
    public Quaternion orgLocalRotation = Quaternion.Identity;
    public Transform? orgParent;

    /// <summary>Records the joint's settings and its object's local pose and parent.</summary>
    public Krelm_Joint GetProperties(ConfigurableJoint joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        connectedBody = joint.ConnectedBody;
        anchor = joint.Anchor;
        axis = joint.Axis;
        jointMotionAngularX = joint.AngularXMotion;
        jointMotionAngularY = joint.AngularYMotion;
        jointMotionAngularZ = joint.AngularZMotion;
        jointMotionX = joint.XMotion;
        jointMotionY = joint.YMotion;
        jointMotionZ = joint.ZMotion;
        linearLimit = joint.LinearLimit;
        lowAngularXLimit = joint.LowAngularXLimit;
        highAngularXLimit = joint.HighAngularXLimit;
        angularYLimit = joint.AngularYLimit;
        angularZLimit = joint.AngularZLimit;
        var t = joint.Transform;
        orgLocalPosition = t.LocalPosition;
        orgLocalRotation = t.LocalRotation;
        orgParent = t.Parent;
        return this;
    }

    /// <summary>Puts the part back where it was recorded, then gives <paramref name="joint"/> the recorded settings.</summary>
    public void SetProperties(ConfigurableJoint joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        var t = joint.Transform;
        if (orgParent.IsAlive()) t.SetParent(orgParent, false);
        t.LocalPosition = orgLocalPosition;
        t.LocalRotation = orgLocalRotation;
        joint.ConnectedBody = connectedBody.IsAlive() ? connectedBody : null;
        joint.Anchor = anchor;
        joint.Axis = axis;
        RestoreMotions(joint);
        joint.LinearLimit = linearLimit;
        joint.LowAngularXLimit = lowAngularXLimit;
        joint.HighAngularXLimit = highAngularXLimit;
        joint.AngularYLimit = angularYLimit;
        joint.AngularZLimit = angularZLimit;
    }

    /// <summary>Gives the joint back its recorded six motions (the part moves within its configured freedom).</summary>
    public void RestoreMotions(ConfigurableJoint joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        joint.XMotion = jointMotionX;
        joint.YMotion = jointMotionY;
        joint.ZMotion = jointMotionZ;
        joint.AngularXMotion = jointMotionAngularX;
        joint.AngularYMotion = jointMotionAngularY;
        joint.AngularZMotion = jointMotionAngularZ;
    }

    /// <summary>Locks all six motions.</summary>
    public static void LockPart(ConfigurableJoint joint)
    {
        ArgumentNullException.ThrowIfNull(joint);
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Locked;
        joint.AngularYMotion = ConfigurableJointMotion.Locked;
        joint.AngularZMotion = ConfigurableJointMotion.Locked;
    }
}
