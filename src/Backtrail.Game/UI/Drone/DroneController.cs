/*
 * Runs in two rhythms joined by forceToAdd: Step works out inputs, tilts and force each frame, and
 * FixedUpdate applies the last force and turns the body towards wantedY at each physics step. For
 * a local drone Step reads the player's input, adds the pull towards a followed object, eases the
 * tilts and then computes the force. A drone marked by MakeMultiplayer gets no force here; it only
 * eases towards the tilts last stored by UpdateMpTilt. Both kinds end the frame with rotors and
 * wobble.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The camera drone: a force-driven body steered by the stick and height inputs, turned to the heading the camera
/// asks for, kept under the map's height ceiling and pushed back into the map's terrain. Its visual anchor tilts
/// with the inputs and wobbles on its own so it reads as hovering; the rigid body itself stays level.
/// </summary>
public class DroneController : Component, ICameraDrone
{
    /// <summary>Rotor spin, degrees per second.</summary>
    public const float RotorSpeed = 2000f;

    Rigidbody? _rb;
    public List<Transform> rotors = new();
    public Transform? anchor;
    public Transform? cameraPos;
    public float flyForce = 40f;
    public float heightForce = 40f;
    public float steerSpeed = 4f;
    public float leanSpeed = 3f;
    public float maxLeanAngle = 18f;
    public float maxHeightDeviation = 0.15f;
    public float randomPosPower = 0.08f;
    public float randomPosRate = 0.6f;
    public float randomRotAngle = 4f;
    public float followDistance = 30f;
    public float followHeight = 10f;
    public GameObject? followedObject;
    public bool followingObject;
    public float xInput, yInput, heightInput;
    public float wantedY { get; set; }
    public float sideTilt, forwardTilt, heightTilt;
    public float lastMpSideTilt, lastMpForwardTilt;
    public float maxHeight = float.PositiveInfinity;
    public float minX = float.NegativeInfinity, maxX = float.PositiveInfinity;
    public float minZ = float.NegativeInfinity, maxZ = float.PositiveInfinity;
    public Vector3 forceToAdd;
    public bool multiplayerDrone;
    public bool active = true;
    public NetworkVehicleView? myTview;
    public AudioSource? engineSound;

    /// <summary>The drone's body, looked up on first use.</summary>
    public Rigidbody? rb => _rb ??= GetComponent<Rigidbody>();

    // ---- what the camera reads ----

    public bool Alive => this.IsAlive() && GameObject.ActiveInHierarchy;
    public Vector3 Position => Transform.Position;
    public Vector3 Forward => Transform.Forward;
    public float Yaw => Transform.EulerAngles.Y;
    /// <summary>
    /// Explicit because the public field of the same name holds a Transform, while the camera
    /// interface wants a point in the world.
    /// </summary>
    Vector3 ICameraDrone.cameraPos => cameraPos.IsAlive() ? cameraPos!.Position : Transform.Position;
    public bool JoystickExists => DroneJoystick.Instance is { } s && s.GameObject.ActiveInHierarchy;
    public bool JoystickHeld => DroneJoystick.Instance is { dragging: true };

    protected override void Start() => ReadLimits();

    /// <summary>Ceiling and bounds from the map's surface service: unlimited without one.</summary>
    public void ReadLimits()
    {
        // Reset first, so that a second call on a map without limits doesn't keep the earlier
        // ones.
        maxHeight = float.PositiveInfinity;
        minX = minZ = float.NegativeInfinity;
        maxX = maxZ = float.PositiveInfinity;
        var surfaces = SurfaceManager.Instance;
        if (surfaces == null) return;
        if (surfaces.maxDroneHeight != 0f) maxHeight = surfaces.maxDroneHeight;
        var terrain = surfaces.BaseTerrain;
        if (terrain.IsAlive() && terrain!.Data != null)
        {
            var p = terrain.Transform.Position;
            var size = terrain.Data.Size;
            // The terrain's position is its low corner: at X = -500 with a size of 1000 the bounds
            // are -500 and 500.
            minX = p.X;
            maxX = p.X + size.X;
            minZ = p.Z;
            maxZ = p.Z + size.Z;
        }
    }

    public void MakeMultiplayer(NetworkVehicleView view)
    {
        multiplayerDrone = true;
        myTview = view;
    }

    public void UpdateMpTilt(float side, float forward)
    {
        lastMpSideTilt = side;
        lastMpForwardTilt = forward;
    }

    /// <summary>A display model: no input, no colliders, no sound; rotors and wobble still run.</summary>
    public void SetInactive()
    {
        // Sound and ReadInputs check this flag, so volume and inputs drop to zero at the next Step
        // of a local drone.
        active = false;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.Enabled = false;
    }

    public void StartFollowingObject(GameObject? target)
    {
        followedObject = target;
        followingObject = true;
    }

    public void StopFollowingObject()
    {
        followedObject = null;
        followingObject = false;
    }

    public void FeedWantedYAngle(float angle) => wantedY = angle;

    protected override void Update() => Step(Time.DeltaTime, Time.GameTime);

    /// <summary>One frame of input, tilt, force, sound and visuals.</summary>
    public void Step(float dt, float time)
    {
        if (multiplayerDrone)
        {
            RemoteStep(dt);
        }
        else
        {
            // Must come before AddFollowInputs, which uses followedObject without a check. A null
            // or destroyed target ends the following here.
            if (followingObject && !followedObject.IsAlive())
            {
                StopFollowingObject();
                CarUIControl.Instance?.StopFollowingVehicle();
            }
            // ReadInputs overwrites the inputs and AddFollowInputs adds to them, so the order
            // matters.
            ReadInputs();
            if (followingObject) AddFollowInputs();
            // Share of the gap closed this frame: 3 x 0.02 s = 6%. The clamp stops a long frame
            // from overshooting.
            float lean = Mathf.Clamp01(leanSpeed * dt);
            sideTilt = Mathf.Lerp(sideTilt, xInput, lean);
            forwardTilt = Mathf.Lerp(forwardTilt, yInput, lean);
            heightTilt = Mathf.Lerp(heightTilt, heightInput, Mathf.Clamp01(leanSpeed * dt * 0.5f));
            forceToAdd = ComputeForce();
            float r = flyForce > 0f ? Mathf.Clamp01(forceToAdd.Length() / flyForce) : 0f;
            Sound(dt, r);
        }
        SpinRotors(dt);
        Wobble(time);
    }

    void ReadInputs()
    {
        if (!active)
        {
            xInput = yInput = heightInput = 0f;
            return;
        }
        xInput = Input.GetAxis("Horizontal") + VirtualInput.GetAxis("Horizontal");
        yInput = Input.GetAxis("Vertical") + VirtualInput.GetAxis("Vertical");
        heightInput = VirtualInput.GetAxis("DroneHeight");
        if (Input.GetKey(KeyCode.LeftShift)) heightInput = -1f;
        // Keys replace the on-screen height value; Space is read last and wins over Shift.
        if (Input.GetKey(KeyCode.Space)) heightInput = 1f;
        // Comes after the keys, so that Space is cut off too once above the ceiling; descending
        // still works.
        if (Transform.Position.Y > maxHeight) heightInput = Mathf.Clamp(heightInput, -1f, 0f);
    }

    /// <summary>Closes in on the followed vehicle: height first, then horizontally beyond the follow distance.</summary>
    void AddFollowInputs()
    {
        var target = followedObject!.Transform.Position;
        var me = Transform.Position;
        float h = target.Y + followHeight - me.Y;
        // Nothing within 3 units of the wanted height, then rising to full: 4 off gives 0.5, 5 or
        // more gives 1.
        heightInput += Mathf.Sign(h) * Mathf.Clamp01((MathF.Abs(h) - 3f) * 0.5f);
        var flat = new Vector3(target.X - me.X, 0f, target.Z - me.Z);
        var local = Transform.InverseTransformDirection(flat);
        local.Y = 0f;
        float len = local.Length();
        var dir = len > 1e-5f ? local / len : Vector3.Zero;
        // No pull up to followDistance, full pull 20 units beyond it: with 30, a distance of 40
        // gives 0.5.
        float g = Mathf.Clamp01((flat.Length() - followDistance) / 20f);
        xInput = Mathf.Clamp(xInput + g * dir.X, -1f, 1f);
        yInput = Mathf.Clamp(yInput + g * dir.Z, -1f, 1f);
    }

    /// <summary>The stick's force capped at full power, then one full push back per axis outside the bounds.</summary>
    public Vector3 ComputeForce()
    {
        var t = Transform;
        // Sideways and forward use the raw inputs, height the eased heightTilt, which Step must
        // therefore update first.
        var f = t.Forward * yInput * flyForce + t.Right * xInput * flyForce + t.Up * heightTilt * heightForce;
        float len = f.Length();
        // Full forward plus full climb at 40 each is 56.6 long and is scaled down to 28.3 each.
        if (len > flyForce && len > 0f) f *= flyForce / len;
        var p = t.Position;
        // Added after the cap, so a full stick straight outwards at most cancels the push: 40 - 40
        // = 0. Infinite bounds never trigger it.
        if (p.X > maxX) f.X -= flyForce;
        if (p.X < minX) f.X += flyForce;
        if (p.Z > maxZ) f.Z -= flyForce;
        if (p.Z < minZ) f.Z += flyForce;
        return f;
    }

    void RemoteStep(float dt)
    {
        if (!myTview.IsAlive())
        {
            Destroy(GameObject);
            return;
        }
        xInput = yInput = heightInput = 0f;
        float lean = Mathf.Clamp01(leanSpeed * dt);
        sideTilt = Mathf.Lerp(sideTilt, lastMpSideTilt, lean);
        forwardTilt = Mathf.Lerp(forwardTilt, lastMpForwardTilt, lean);
        heightTilt = 0f;
        // No force is computed for a remote drone, so the tilts stand in for effort: 0.5 and -0.3
        // give 0.8.
        Sound(dt, MathF.Min(MathF.Abs(sideTilt) + MathF.Abs(forwardTilt), 1f));
    }

    void Sound(float dt, float r)
    {
        if (engineSound == null || !engineSound.IsAlive()) return;
        float k = Mathf.Clamp01(5f * dt);
        engineSound.Pitch = Mathf.Lerp(engineSound.Pitch, 1f + 0.5f * r, k);
        // Volume eases between 0.3 at rest and 1 at full force; an inactive drone drops to 0 at
        // once.
        engineSound.Volume = active ? Mathf.Lerp(engineSound.Volume, 0.3f + 0.7f * r, k) : 0f;
    }

    void SpinRotors(float dt)
    {
        var turn = Quat.AngleAxis(RotorSpeed * dt, Vec3.Up);
        foreach (var rotor in rotors)
            if (rotor.IsAlive()) rotor.LocalRotation = rotor.LocalRotation * turn;
    }

    void Wobble(float time)
    {
        if (!anchor.IsAlive()) return;
        float t = time * randomPosRate;
        float sideways = (Mathf.PerlinNoise(t, 0f) - 0.5f) * 2f * randomPosPower;
        // A far-off row of the noise, so that the bobbing doesn't follow the sideways sway.
        float up = (Mathf.PerlinNoise(t, 100.5f) - 0.5f) * 2f * randomPosPower;
        anchor!.LocalPosition = new Vector3(sideways, up + heightTilt * maxHeightDeviation, 0f);
        // Dividing by randomPosPower recovers the noise in about -1..1, so roll goes with sway:
        // 0.04 of 0.08 gives 2 degrees. Full sideways tilt then takes off maxLeanAngle.
        float roll = (randomPosPower != 0f ? sideways / randomPosPower * randomRotAngle : 0f) - maxLeanAngle * sideTilt;
        anchor.LocalRotation = Quat.Euler(forwardTilt * maxLeanAngle, 0f, roll);
    }

    protected override void FixedUpdate()
    {
        if (multiplayerDrone || rb == null) return;
        rb.AddForce(forceToAdd);
        // The target holds only a heading, so pitch and roll ease back to level. At a 0.02 s step,
        // 4 x 0.02 closes 8% of the gap.
        rb.Rotation = Quat.Lerp(rb.Rotation, Quat.Euler(0f, wantedY, 0f), steerSpeed * Time.FixedDeltaTime);
    }
}
