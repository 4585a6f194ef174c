/*
 * Steers the HUD's direction arrows and feeds the minimap its list of other players' vehicles.
 * Arrows are copies of one template, DirectionalArrow: the player arrows come from a pool that
 * must be filled before any can show, and the lockbox arrow is copied on first need. The update
 * methods read the current targets, turn an offset into camera or car space and use its sideways
 * and forward parts as the arrow's angle. Player arrows and minimap entries are matched to players
 * by list index.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

// The arrows toward the next checkpoint, the active lockbox and the other players, and the minimap's list of
// the other players' vehicles.
public partial class CarUIControl
{
    static readonly Color PlayerArrowColor = new(0f, 1f, 0f, 0.8f);
    static readonly Color LockboxArrowColor = new(1f, 0f, 0f, 0.8f);

    /// <summary>The active lockbox the arrow points at; the stash manager sets it and clears it.</summary>
    public Transform? ActiveLockbox { get; set; }

    static bool InMultiplayer => GameState.GameMode == GameMode.Multiplayer;

    /// <summary>The other players' vehicles; entries may be missing.</summary>
    static IReadOnlyList<Transform?> OtherPlayers() =>
        MultiplayerManager.CurrentPlayerViews.Select(v => v.IsAlive() ? v!.Transform : null).ToList();

    void MakeArrowPool()
    {
        // Without the template there is nothing to copy, and a filled pool is left alone, so
        // repeated calls add no duplicates.
        if (DirectionalArrow == null || DirectionalArrowsPool.Count > 0) return;
        for (int i = 0; i < ArrowPoolSize; i++)
        {
            var copy = CopyArrow("Player arrow " + i);
            copy.GameObject.SetActive(false);
            DirectionalArrowsPool.Add(copy);
        }
    }

    RectTransform CopyArrow(string name)
    {
        var copy = (RectTransform)Instantiate(DirectionalArrow!.GameObject, DirectionalArrow.Parent).Transform;
        copy.GameObject.Name = name;
        return copy;
    }

    /// <summary>Turns an arrow toward a world point as the main camera sees it, and shows it.</summary>
    public static void PointArrow(RectTransform arrow, Vector3 target)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        // In camera space X is sideways and Z forward; height is ignored. A target straight ahead
        // gives 0 degrees, one 10 right and 10 ahead gives Atan2(-10, 10) = -45.
        var d = cam.Transform.InverseTransformDirection(target - cam.Transform.Position);
        arrow.LocalRotation = Quat.Euler(0f, 0f, MathF.Atan2(-d.X, d.Z) * Mathf.Rad2Deg);
        Show(arrow.GameObject, true);
    }

    void UpdateCheckpointArrow()
    {
        if (CurrentCheckpoint == null || !CurrentCheckpoint.IsAlive()) return;
        var car = PlayerCar;
        if (car == null) return;
        if (CheckpointArrow != null)
        {
            // Measured from the car rather than the camera, so this arrow does not swing when only
            // the view turns.
            var d = car.Transform.InverseTransformDirection(CurrentCheckpoint.Position - car.Transform.Position);
            CheckpointArrow.LocalRotation = Quat.Euler(0f, 0f, MathF.Atan2(-d.X, d.Z) * Mathf.Rad2Deg);
        }
        var cam = Camera.Main;
        if (cam == null) return;
        var screen = cam.WorldToScreenPoint(CurrentCheckpoint.Position);
        // Horizontal position as a fraction of the screen: 0 to 1 is within its width, and -0.2
        // lights the left side arrow. A zero width falls back to 0.5, which hides both.
        float v = Screen.Width > 0 ? screen.X / Screen.Width : 0.5f;
        Show(LeftSideArrow, v < 0f);
        Show(RightSideArrow, v > 1f);
    }

    void UpdateLockboxArrow()
    {
        var lockbox = ActiveLockbox != null && ActiveLockbox.IsAlive() ? ActiveLockbox : null;
        if (lockbox != null)
        {
            if (LockboxArrow == null && DirectionalArrow != null)
            {
                LockboxArrow = CopyArrow("Lockbox arrow");
                if (LockboxArrow.GetComponent<Image>() is { } img) img.Color = LockboxArrowColor;
            }
            if (LockboxArrow != null) PointArrow(LockboxArrow, lockbox.Position);
        }
        else if (LockboxArrow != null && LockboxArrow.GameObject.ActiveSelf)
        {
            LockboxArrow.GameObject.SetActive(false);
        }
    }

    void UpdateMinimapPlayers()
    {
        if (!InMultiplayer || MapScript == null) return;
        var players = OtherPlayers();
        var marked = MapScript.OtherCars ?? [];
        if (players.Count != marked.Length)
        {
            // The new length makes the map rebuild its markers, since it compares this array's
            // length with its marker count. The entries stay null until the next call fills them.
            MapScript.OtherCars = new Transform?[players.Count];
            return;
        }
        bool missing = false;
        // A missing player never counts as a change, so its old entry stays in the map's array,
        // which is written in place below.
        for (int i = 0; i < players.Count; i++)
            if (players[i] != null && !ReferenceEquals(marked[i], players[i])) missing = true;
        if (!missing) return;
        for (int i = 0; i < players.Count; i++)
            if (players[i] != null) marked[i] = players[i];
    }

    void UpdatePlayerArrows()
    {
        var players = InMultiplayer ? OtherPlayers() : [];
        if (players.Count == 0 || players[0] == null)
        {
            if (DirectionalArrow != null) Show(DirectionalArrow.GameObject, false);
            foreach (var a in DirectionalArrows) Show(a.GameObject, false);
            return;
        }
        if (DirectionalArrows.Count != players.Count)
        {
            foreach (var a in DirectionalArrows) Show(a.GameObject, false);
            DirectionalArrows.Clear();
            // Players beyond the pool's size get no arrow.
            for (int i = 0; i < players.Count && i < DirectionalArrowsPool.Count; i++)
            {
                var arrow = DirectionalArrowsPool[i];
                Show(arrow.GameObject, true);
                if (arrow.GetComponent<Image>() is { } img) img.Color = PlayerArrowColor;
                DirectionalArrows.Add(arrow);
            }
        }
        for (int i = 0; i < players.Count && i < DirectionalArrows.Count; i++)
        {
            // A missing player hides only its own arrow; the others keep their index.
            if (players[i] is { } target) PointArrow(DirectionalArrows[i], target.Position);
            else Show(DirectionalArrows[i].GameObject, false);
        }
    }
}
