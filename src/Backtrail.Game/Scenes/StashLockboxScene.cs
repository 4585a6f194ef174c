using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The first built-in map with its first lockbox due as soon as the map is loaded: the announcement is closed
/// and the truck put down a few metres from the lockbox, so the armed crate, its timer and the red arrow show.
/// </summary>
public static class StashLockboxScene
{
    public const string Name = "StashLockbox";

    public static void Register() => SceneManager.Register(Name, _ =>
    {
        MapScenes.Build(BuiltInMaps.Sketch(BuiltInMaps.Names[0]), playing: true, builtIn: true);
        new GameObject("Lockbox director").AddComponent<Director>();
    });

    sealed class Director : Component
    {
        bool _due, _placed;

        protected override void Update()
        {
            var stash = StashManager.Instance;
            var car = VehicleLoader.Instance?.playerCarController;
            if (stash == null || car == null || !stash.createdCrates) return;
            if (!_due)
            {
                _due = true;
                stash.nextLockboxStashShown = Time.GameTime;
                return;
            }
            if (_placed || !stash.LockboxActive || stash.CurrentLockbox == null) return;
            _placed = true;
            stash.CloseStashMessage();
            var box = stash.CurrentLockbox.Transform.Position;
            var at = box + new Vector3(-6f, 0f, -9f);
            var point = new GameObject("Lockbox view spawn").Transform;
            point.Position = at;
            var toward = box - at;
            toward.Y = 0f;
            point.Rotation = Quat.LookRotation(Vec3.Normalize(toward), Vec3.Up);
            VehicleLoader.Instance!.SpawnPoints = new List<Transform> { point };
            car.RespawnCar();
        }
    }
}
