/*
 * Simulates a drive by moving the ground: Update pushes the vehicle back to CarPositionPoint and
 * slides the strips along z. InitializeSuspensionTest places the vehicle and StartTest shows one
 * pattern and sets the strips moving; Update does nothing until both have run. StopTest restores
 * friction and strip positions, and DeinitializeSuspensionTest also releases the vehicle. After
 * most changes to the car's settings OnValidate is called on it.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The garage's suspension test room: the vehicle is held in place on x and z and in its heading by spring forces
/// while strips of bumpy ground slide underneath it, its tires without grip and its wheels turning as if driving.
/// Three bump patterns, each a piece and a copy 50 m on, recycled after 99 m.
/// </summary>
public class SuspensionTestRoomController : Component
{
    public const float PieceSpacing = 50f;
    /// <summary>
    /// Compared with a piece's local z. When the first piece passes -99 and returns to 0, its copy,
    /// which started 50 further on, is at about -49, so there is still ground on both sides.
    /// </summary>
    public const float RecycleAt = -99f;

    static readonly PerWorld<SuspensionTestRoomController> s_instance = new();

    public static SuspensionTestRoomController? Instance => s_instance.Value;

    public GameObject? bumpTerrain0, bumpTerrain1, bumpTerrain2;
    public Transform? CarPositionPoint;
    public float MoveSpeed;
    /// <summary>
    /// The index into Patterns, 0 to 2; with any other value StartTest hides all the strips.
    /// </summary>
    public int TerrainPattern;
    public GameObject[] terrains0 = Array.Empty<GameObject>(), terrains1 = Array.Empty<GameObject>(), terrains2 = Array.Empty<GameObject>();
    public CarController? car;
    public Rigidbody? carRigidbody;
    public bool TestStarted;
    public bool CarInitialized;

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    protected override void Start()
    {
        terrains0 = Pair(bumpTerrain0);
        terrains1 = Pair(bumpTerrain1);
        terrains2 = Pair(bumpTerrain2);
    }

    // The scene's piece first, then its copy 50 m further along z under the same parent.
    static GameObject[] Pair(GameObject? piece)
    {
        // A missing piece gives an empty array, which the loops over the patterns simply pass
        // over.
        if (!piece.IsAlive()) return Array.Empty<GameObject>();
        var copy = Instantiate(piece!, piece!.Transform.Parent);
        copy.Name = piece.Name + " copy";
        copy.Transform.Position = piece.Transform.Position + new Vector3(0f, 0f, PieceSpacing);
        return new[] { piece, copy };
    }

    /// <summary>
    /// The order matters: StartTest matches TerrainPattern against the position in this array.
    /// </summary>
    IEnumerable<GameObject[]> Patterns() => new[] { terrains0, terrains1, terrains2 };

    public void InitializeSuspensionTest(GameObject vehicle)
    {
        car = vehicle.GetComponent<CarController>();
        carRigidbody = vehicle.GetComponent<Rigidbody>();
        if (CarPositionPoint.IsAlive())
        {
            vehicle.Transform.Position = CarPositionPoint!.Position;
            vehicle.Transform.Rotation = CarPositionPoint.Rotation;
        }
        if (carRigidbody != null)
        {
            // Update leaves a kinematic body alone, so the holding forces need this off.
            carRigidbody.IsKinematic = false;
            carRigidbody.Velocity = Vector3.Zero;
            carRigidbody.AngularVelocity = Vector3.Zero;
        }
        if (car.IsAlive())
        {
            car!.Enabled = true;
            car.vehicleIsActive = true;
            car.FWD = true;
            car.RWD = true;
            car.PreventFromSideSliding = false;
            car.OnValidate();
        }
        // Set even if the vehicle lacks a CarController or Rigidbody; the other methods check for
        // each before using it.
        CarInitialized = true;
    }

    public void DeinitializeSuspensionTest()
    {
        StopTest();
        CarInitialized = false;
        if (car.IsAlive()) car!.vehicleIsActive = false;
    }

    public void StartTest()
    {
        // A test never starts at speed 0. If SetMoveSpeed(0) halted the strips, a pattern change
        // during the test restarts them at 2.
        if (MoveSpeed == 0f) MoveSpeed = 2f;
        if (car.IsAlive())
        {
            car!.FakeRPM = 2f * MoveSpeed;
            car.SetZeroFriction();
            car.OnValidate();
        }
        int k = 0;
        foreach (var pattern in Patterns())
        {
            foreach (var piece in pattern)
                if (piece.IsAlive()) piece.SetActive(TerrainPattern == k);
            k++;
        }
        TestStarted = true;
    }

    public void StopTest()
    {
        if (car.IsAlive())
        {
            car!.FakeRPM = 0f;
            car.SetDefaultFriction();
            car.OnValidate();
        }
        // Puts the piece back at local z 0 and its copy at 50, in hidden patterns too; visibility
        // is left as it was.
        foreach (var pattern in Patterns())
            for (int i = 0; i < pattern.Length; i++)
                if (pattern[i].IsAlive()) pattern[i].Transform.LocalPosition = new Vector3(0f, 0f, i * PieceSpacing);
        TestStarted = false;
    }

    public void SetPattern(int ID)
    {
        TerrainPattern = ID;
        if (!TestStarted) return;
        // The restart is what swaps the visible strips, since only StartTest reads TerrainPattern,
        // and it begins the new pattern from its initial position.
        StopTest();
        StartTest();
    }

    public void SetMoveSpeed(float value)
    {
        MoveSpeed = value;
        if (!car.IsAlive()) return;
        car!.FakeRPM = 2f * value;
        car.OnValidate();
    }

    protected override void Update()
    {
        if (!CarInitialized || !TestStarted) return;
        if (carRigidbody.IsAlive() && !carRigidbody!.IsKinematic && CarPositionPoint.IsAlive())
        {
            // Damps the springs below, which would otherwise keep the vehicle swinging. It applies
            // per Update: without other forces, 20 frames reduce a speed of 1 to about 0.38.
            carRigidbody.Velocity /= 1.05f;
            carRigidbody.AngularVelocity /= 1.05f;
            var d = CarPositionPoint!.Position - carRigidbody.Transform.Position;
            // The force grows with the offset, so 0.1 off in x gives 500 back. Y stays 0, leaving
            // the suspension free to move the body up and down.
            carRigidbody.AddForce(new Vector3(5000f * d.X, 0f, 5000f * d.Z), ForceMode.Force);
            // The cross product is zero when the vehicle faces Vec3.Forward and grows with the
            // sine of the angle away from it, turning the nose back. The target is that fixed
            // direction, not the rotation of CarPositionPoint.
            carRigidbody.AddTorque(5000f * Vector3.Cross(carRigidbody.Transform.Forward, Vec3.Forward), ForceMode.Force);
        }
        float step = MoveSpeed * Time.DeltaTime;
        foreach (var pattern in Patterns())
            foreach (var piece in pattern)
            {
                if (!piece.IsAlive()) continue;
                var t = piece.Transform;
                // Moves in world z while the recycling test reads local z, so the two agree only
                // under a parent that is neither rotated nor scaled. Hidden patterns move as well.
                t.Position -= new Vector3(0f, 0f, step);
                if (t.LocalPosition.Z < RecycleAt) t.LocalPosition = Vector3.Zero;
            }
    }
}
