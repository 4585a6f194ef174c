using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// An endless downhill road laid out from one road-piece template: as the player drives on, the rearmost piece
/// moves to the front, so there are always about five pieces behind and the rest ahead.
/// </summary>
public sealed class InfiniteRoad : Component
{
    public GameObject? roadPrefab;
    public int numberOfPrefabs = 50;
    public float distanceForward = 22f;
    public float distanceDownward = -1.25f;
    public float angle = 277f;
    public GameObject?[] roadPieces = [];
    public float spawnZ, spawnY;

    protected override void Awake() => LayOut();

    /// <summary>Makes the pieces, rearmost first.</summary>
    public void LayOut()
    {
        if (roadPrefab == null || roadPieces.Length > 0) return;
        roadPieces = new GameObject?[numberOfPrefabs];
        for (int i = 0; i < numberOfPrefabs; i++)
        {
            var piece = Instantiate(roadPrefab, new Vector3(0f, spawnY, spawnZ), Quat.Euler(angle, 0f, 90f), Transform);
            piece.SetActive(true);
            roadPieces[i] = piece;
            spawnZ += distanceForward;
            spawnY += distanceDownward;
        }
    }

    protected override void Update()
    {
        var car = VehicleLoader.Instance?.playerCarController;
        if (car.IsAlive()) Recycle(car!.Transform.Position.Z);
    }

    /// <summary>Moves the rearmost piece to the front when the vehicle at <paramref name="vehicleZ"/> is more than one piece past piece 5; at most one per call.</summary>
    public bool Recycle(float vehicleZ)
    {
        if (roadPieces.Length <= 5 || !roadPieces[5].IsAlive()) return false;
        if (vehicleZ - roadPieces[5]!.Transform.Position.Z <= distanceForward) return false;
        var first = roadPieces[0];
        Array.Copy(roadPieces, 1, roadPieces, 0, roadPieces.Length - 1);
        roadPieces[^1] = first;
        if (first.IsAlive())
        {
            first!.Transform.Position = new Vector3(0f, spawnY, spawnZ);
            var body = first.GetComponent<Rigidbody>();
            if (body != null) body.Position = first.Transform.Position;
        }
        spawnZ += distanceForward;
        spawnY += distanceDownward;
        return true;
    }
}

/// <summary>
/// A trigger at a ramp: the first vehicle that drives in is, a second later, spawned again fresh above the ramp.
/// It fires once in its lifetime.
/// </summary>
public sealed class RampBase : Component
{
    public bool isSpawned;
    /// <summary>The name of the vehicle that entered.</summary>
    public string text = "";

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    internal void Entered(Collider other)
    {
        var loader = VehicleLoader.Instance;
        if (isSpawned || loader == null || !loader.loadingComplete) return;
        var root = other.Transform.Root.GameObject;
        if (root.GetComponent<CarController>() == null) return;
        loader.loadingComplete = false;
        isSpawned = true;
        text = root.Name;
        Invoke(nameof(SpawnCar), 1f);
    }

    public void SpawnCar()
    {
        var loader = VehicleLoader.Instance;
        if (loader != null)
        {
            if (loader.Transform.ChildCount > 0)
            {
                var above = Transform.Parent != null ? Transform.Parent.Position : Transform.Position;
                loader.Transform.GetChild(0).Position = above + Vec3.Up * 1.5f;
            }
            loader.SwapCars(text, true);
        }
        Invoke(nameof(EnableAgain), 1f);
    }

    public void EnableAgain() => GameObject.SetActive(true);
}
