using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The gizmo buttons that float beside the edited stamp, path end, prop, checkpoint or mud stamp, and the
/// placement ring sized every frame so that it, and the prop buttons on it, stay on the screen.
/// </summary>
public partial class LevelEditorUI
{
    /// <summary>Ring radius and button offset around a checkpoint, world units.</summary>
    public const float CheckpointRingRadius = 20f;

    /// <summary>Moves each shown gizmo button to its anchor's screen point; a button under a running drag stays under the finger.</summary>
    public void PoseButtons()
    {
        var e = Editor;
        var cam = Camera;
        if (e == null || cam == null) return;

        if (Shown(moveStampButton) || Shown(sizeStampButton) || Shown(removeStampButton))
        {
            var projector = e.stampProjector.IsAlive() ? e.stampProjector : null;
            var up = projector != null ? projector.Transform.Up * projector.OrthographicSize : Vector3.Zero;
            Pose(cam, moveStampButton, e.stampPosition, e.movingStamp);
            Pose(cam, sizeStampButton, e.stampPosition + up, e.sizingStamp);
            Pose(cam, removeStampButton, e.stampPosition - up, false);
        }
        Pose(cam, removePathButton, e.lastPathPoint, false);

        if (e.PlacedProp is { } prop && prop.IsAlive())
        {
            var at = prop.Transform.Position;
            float r = circleDrawer.IsAlive() ? circleDrawer!.radius : 0f;
            var right = ScreenBorders.Flat(prop.Transform.Right) * r;
            var forward = ScreenBorders.Flat(prop.Transform.Forward) * r;
            Pose(cam, movePropButton, at + right, e.movingProp);
            Pose(cam, sizePropButton, at + forward, e.sizingProp);
            Pose(cam, removePropButton, at - forward, false);
            Pose(cam, liftPropButton, at - right, e.liftingProp);
            Pose(cam, scaleValueText?.GameObject, at, false);
        }

        if (e.SelectedCheckpoint is { } checkpoint && checkpoint.IsAlive())
        {
            var at = checkpoint.Position;
            var right = ScreenBorders.Flat(checkpoint.Right) * CheckpointRingRadius;
            var forward = ScreenBorders.Flat(checkpoint.Forward) * CheckpointRingRadius;
            Pose(cam, moveCheckpointButton, at + right, e.movingCheckpoint);
            Pose(cam, removeCheckpointButton, at - right, false);
            Pose(cam, applyCheckpointButton, at + forward, false);
        }

        if (e.SelectedMudStamp is { } mud && mud.stampIndicator.IsAlive())
        {
            var at = mud.stampPosition;
            var indicator = mud.stampIndicator!.Transform;
            var right = ScreenBorders.Flat(indicator.Right) * mud.stampSize;
            var forward = ScreenBorders.Flat(indicator.Forward) * mud.stampSize;
            Pose(cam, moveMudStampButton, at + right, e.movingMudStamp);
            Pose(cam, sizeMudStampButton, at + forward, e.sizingMudStamp);
            Pose(cam, removeMudStampButton, at - right, false);
            Pose(cam, applyMudStampButton, at - forward, false);
        }
    }

    static void Pose(Camera cam, GameObject? button, Vector3 anchor, bool held)
    {
        if (!Shown(button) || held) return;
        var p = cam.WorldToScreenPoint(anchor);
        if (p.Z > 0f && float.IsFinite(p.X) && float.IsFinite(p.Y)) button!.Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>
    /// Centres the ring on the placed prop (or the selected checkpoint) and shrinks it, never below the minimum,
    /// until each of its four axis points that left the screen is back at the ground point seen at the margin.
    /// With the centre off the screen the ring keeps its radius.
    /// </summary>
    public void UpdateCircleDrawer()
    {
        var e = Editor;
        var cam = Camera;
        if (e == null || cam == null || !circleDrawer.IsAlive() || !circleDrawer!.Enabled) return;

        float r = currentCircleDrawerRadius;
        Transform? target = null;
        if (e.levelCreationStep == LevelCreationStep.PlacingObjects && e.PlacedProp is { } prop && prop.IsAlive())
        {
            target = prop.Transform;
            r *= prop.Transform.LocalScale.X * prop.circleDrawerSizeMultiplier;
        }
        else if (e.levelCreationStep == LevelCreationStep.PlacingRoutes && e.SelectedCheckpoint is { } checkpoint && checkpoint.IsAlive())
        {
            target = checkpoint;
            r = CheckpointRingRadius;
        }
        if (target == null || !float.IsFinite(r)) return;

        var at = target.Position;
        circleDrawer.Transform.Position = at;
        var centre = cam.WorldToScreenPoint(at);
        Span<Vector3> axes = [target.Forward, -target.Forward, target.Right, -target.Right];
        directions.Clear();
        foreach (var axis in axes)
        {
            if (PosWithinScreen(cam.WorldToScreenPoint(at + axis * r))) continue;
            var flat = new Vector3(axis.X, 0f, axis.Z);
            directions.Add(Vec3.Normalize(cam.WorldToScreenPoint(at + flat) - centre));
        }
        if (PosWithinScreen(centre))
        {
            foreach (var d in directions)
            {
                var border = ProjectVectorOnScreenBorders(centre, d);
                if (Vec3.SqrMagnitude(border) < 1e-10f) continue;
                var ray = cam.ScreenPointToRay(border);
                if (Mathf.Approximately(ray.direction.Y, 0f)) continue;
                float distance = Vec3.Dot(at - ray.origin, Vec3.Up) / ray.direction.Y;
                if (!(distance > 0f)) continue;
                r = MathF.Min(r, Vec3.Distance(ray.GetPoint(distance), at));
            }
            circleDrawer.radius = MathF.Max(r, circleDrawerMinRadius);
        }
    }

    /// <summary>Inside the 20-pixel margin of the screen, edges included.</summary>
    public bool PosWithinScreen(Vector3 screenPos) => ScreenBorders.PosWithinScreen(screenPos, Screen.Width, Screen.Height);

    /// <summary>Where a direction from a screen point meets the screen's margin; the zero vector when it meets none.</summary>
    public Vector3 ProjectVectorOnScreenBorders(Vector3 origin, Vector3 dir) => ScreenBorders.ProjectVectorOnScreenBorders(origin, dir, Screen.Width, Screen.Height);

    public static bool LineLineIntersection(out Vector3 intersection, Vector3 linePoint1, Vector3 lineVec1, Vector3 linePoint2, Vector3 lineVec2) =>
        ScreenBorders.LineLineIntersection(out intersection, linePoint1, lineVec1, linePoint2, lineVec2);

    Camera? Camera => mainCamera.IsAlive() ? mainCamera : (mainCamera = Camera.Main);
}
