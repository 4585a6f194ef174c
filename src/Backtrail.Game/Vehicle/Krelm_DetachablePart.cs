using System.Collections;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A body part that can come loose (bumper, door, panel). It hangs on the body by a configurable joint that is
/// locked one physics step after start. Hits handed over by <see cref="Dentra_Deformation"/> wear its strength
/// down: at <see cref="loosePoint"/> the joint gets its configured freedom back and the part dangles; at
/// <see cref="detachPoint"/> the joint goes, the part falls off, is switched off after
/// <see cref="deactiveAfterSeconds"/> and the player is paid once.
/// </summary>
public class Krelm_DetachablePart : Component
{
    public const string MenuSceneName = "Menu";

    public ConfigurableJoint? joint;
    public Krelm_Joint? jointProperties;
    public Rigidbody? rigid;
    public Transform? COM;
    public bool lockAtStart = true;
    public float strength = 100f;
    public float orgStrength = 100f;
    public bool isBreakable = true;
    public bool broken;
    public int loosePoint = 35;
    public int detachPoint;
    public float deactiveAfterSeconds = 5f;
    public Vector3 addTorqueAfterLoose;
    public bool dontAffectVehiclePhysics = true;
    public float strengthRadius = 1f;
    public Dentra_Deformation? dentra_Deformation;

    Routine? _switchOff;

    /// <summary>Where hits are measured from: the centre-of-mass child when there is one, else the part's origin.</summary>
    public Vector3 Centre => COM.IsAlive() ? COM!.Position : Transform.Position;

    protected override void Awake()
    {
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (!mesh.IsAlive()) return;
        var com = new GameObject("COM");
        com.Transform.SetParent(Transform, false);
        com.Transform.Position = Transform.TransformPoint(mesh!.Bounds.center);
        COM = com.Transform;
    }

    protected override void Start()
    {
        joint = GetComponent<ConfigurableJoint>();
        rigid = GetComponent<Rigidbody>();
        orgStrength = strength;
        if (rigid != null) rigid.Interpolation = RigidbodyInterpolation.Interpolate;
        if (joint == null)
        {
            Log.Warning("Configurable Joint not found for " + GameObject.Name + "!");
            Enabled = false;
            return;
        }
        joint.ConnectedMassScale = dontAffectVehiclePhysics ? 0f : 1f;
        if (COM.IsAlive() && rigid != null) rigid.CenterOfMass = Transform.InverseTransformPoint(COM!.Position);
        jointProperties = new Krelm_Joint().GetProperties(joint);
        if (lockAtStart) StartRoutine(LockAfterStep());
        dentra_Deformation = Transform.Root.GetComponent<Dentra_Deformation>();
    }

    IEnumerator LockAfterStep()
    {
        yield return WaitForFixedUpdate.Instance;
        // A part hit hard within its first step may already be loose or gone: only a part still whole is locked.
        if (joint.IsAlive() && !broken && strength > loosePoint) Krelm_Joint.LockPart(joint!);
    }

    /// <summary>Damage from a hit: the body deformation calls this once per contact point within reach, with its scaled impulse.</summary>
    public void OnCollision(Collision? collision, float impulse)
    {
        if (broken || SceneManager.ActiveScene.Name == MenuSceneName) return;
        if (!float.IsFinite(impulse) || impulse <= 0f) return;
        strength = MathF.Max(strength - impulse * 5f, 0f);
        CheckJoint();
    }

    /// <summary>Applies the loose and detach thresholds to the current strength.</summary>
    public void CheckJoint()
    {
        if (broken) return;
        bool hasJoint = joint.IsAlive();
        if (isBreakable && strength <= detachPoint && hasJoint)
        {
            broken = true;
            Destroy(joint);
            joint = null;
            var invoker = GetComponent<Dentra_CollisionInvoker>();
            if (invoker != null) Destroy(invoker);
            Transform.SetParent(null, true);
            GiveBoxToLandOn();
            _switchOff = StartRoutine(SwitchOffLater());
            if (dentra_Deformation.IsAlive())
            {
                int money = dentra_Deformation!.moneyPerDetachment;
                CarUIControl.Instance?.ShowMoneyPopUp(money);
                dentra_Deformation.AddMoney(money);
                dentra_Deformation.PlayCrashSound();
            }
        }
        else if (strength <= loosePoint && hasJoint && jointProperties != null)
        {
            jointProperties.RestoreMotions(joint!);
        }
    }

    /// <summary>A part that hung on without a collider of its own gets a box round its meshes, so that it lands where it falls.</summary>
    void GiveBoxToLandOn()
    {
        if (GetComponent<Collider>() != null) return;
        var (min, max) = Krelm_GetBounds.GetLocalMeshBounds(Transform, out bool any);
        if (!any) return;
        var box = GameObject.AddComponent<BoxCollider>();
        box.Center = 0.5f * (min + max);
        box.Size = Vector3.Max(max - min, new Vector3(0.05f, 0.05f, 0.05f));
    }

    IEnumerator SwitchOffLater()
    {
        yield return new WaitForSeconds(deactiveAfterSeconds);
        _switchOff = null;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (broken || addTorqueAfterLoose == Vector3.Zero || strength > loosePoint || !rigid.IsAlive()) return;
        float forward = Transform.InverseTransformDirection(rigid!.Velocity).Z;
        rigid.AddRelativeTorque(addTorqueAfterLoose * forward);
    }

    /// <summary>
    /// Repairs the part: a part that came off gets a new joint with the recorded settings (it hangs loose until
    /// repaired again); a part still on is made whole and locked.
    /// </summary>
    public void OnRepair()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        // A switch-off still pending would take the repaired part away again.
        if (_switchOff != null)
        {
            StopRoutine(_switchOff);
            _switchOff = null;
        }
        if (!joint.IsAlive())
        {
            if (jointProperties == null) return;
            joint = GameObject.AddComponent<ConfigurableJoint>();
            jointProperties.SetProperties(joint);
            joint.ConnectedMassScale = dontAffectVehiclePhysics ? 0f : 1f;
        }
        else
        {
            broken = false;
            strength = orgStrength;
            Krelm_Joint.LockPart(joint!);
        }
    }
}
