using System.Collections;
using Backtrail.Platform;

namespace Backtrail.Game;

// The path tool of the Modifying step: a line drawn over the terrain with one finger, flat at its first point's
// height, then previewed or applied with the current action like a stamp.
public partial class LevelEditor
{
    /// <summary>The drawn line floats this far over its points, so the ground it lies on does not break through it.</summary>
    public const float PathLineLift = 0.3f;

    static Vector3 Shown(Vector3 point) => point + new Vector3(0f, PathLineLift, 0f);

    /// <summary>A drawn path is kept when the finger lifts with at least this many points.</summary>
    public const int MinPathPoints = 3;

    /// <summary>Shows what the drawn path would do; nothing until a path has been drawn.</summary>
    public void PreviewPath()
    {
        if (!PathReady) return;
        var path = CurrentPathRecord();
        RunTerrainRoutine(PreviewRoutine(() => ApplyPath(true, path)));
    }

    /// <summary>Applies the drawn path and records it in the map; nothing until a path has been drawn, or once the map holds as many paths or points as it can.</summary>
    public void ApplyAndSavePath()
    {
        if (!PathReady) return;
        int points = pathPositions.Count;
        foreach (var p in paths) points += p.pathPositions.Count;
        if (paths.Count >= MapDescription.MaxPaths || points > MapDescription.MaxPathPoints)
        {
            RefuseEdit(PathsFullMessage);
            return;
        }
        var path = CurrentPathRecord();
        if (WouldBeTooMuchWork(null, path)) return;
        RunTerrainRoutine(ApplyPathRoutine(path));
    }

    public static readonly string PathsFullMessage = "A map holds at most " + MapText.Int(MapDescription.MaxPaths) + " terrain paths of "
        + MapText.Int(MapDescription.MaxPathPoints) + " points in all";

    /// <summary>Most points a drawn path takes: the editor's own limit, and never more than a map's path may have.</summary>
    int PathPointLimit => Math.Min(maxPathWaypoints + 1, MapDescription.MaxPointsPerPath);

    bool PathReady => pathState == PathState.FinishedDrawing && pathPositions.Count > 0;

    IEnumerator ApplyPathRoutine(TerrainPath path)
    {
        OnProcessingTerrainStarted?.Invoke(ApplyingPathText);
        yield return null;
        Guarded(() =>
        {
            CancelModPreviewChanges();
            ApplyPath(false, path);
            RemovePath();
        });
        yield return null;
        OnProcessingTerrainFinished?.Invoke();
    }

    /// <summary>One frame of drawing while a finger is down: records the finger's ground point when it is far enough from the last.</summary>
    internal void DrawPath()
    {
        if (Input.TouchCount == 1)
        {
            var finger = Input.GetTouch(0).Position;
            if (finger != Vector2.Zero && TerrainRay(finger, TerrainRayLength, out var hit)) DrawPathPoint(hit);
        }
        if (pathPositions.Count >= PathPointLimit)
        {
            pathState = PathState.FinishedDrawing;
            drawingPath = false;
            OnPathStateChanged?.Invoke();
        }
    }

    /// <summary>The drawing step for the ground point under the finger.</summary>
    void DrawPathPoint(Vector3 point)
    {
        tempPathPoint = point;
        if (pathPositions.Count == 0)
        {
            // The first point twice: the line needs two ends, and its end follows the finger from here.
            pathPositions.Add(point);
            pathPositions.Add(point);
            lastPathPoint = point;
            if (lineRenderer.IsAlive())
            {
                lineRenderer!.PositionCount = 2;
                lineRenderer.SetPosition(0, Shown(point));
                lineRenderer.SetPosition(1, Shown(point));
            }
            return;
        }
        point.Y = pathPositions[0].Y;
        tempPathPoint = point;
        if (Vec3.Distance(point, lastPathPoint) > pathWaypointsDistance) AddPathPoint(point);
        if (lineRenderer.IsAlive() && lineRenderer!.PositionCount > 0)
            lineRenderer.SetPosition(lineRenderer.PositionCount - 1, Shown(tempPathPoint));
    }

    internal void AddPathPoint(Vector3 point)
    {
        if (pathPositions.Count >= PathPointLimit) return;
        if (pathPositions.Count > 0) point.Y = pathPositions[0].Y;
        pathPositions.Add(point);
        lastPathPoint = point;
        if (!lineRenderer.IsAlive()) return;
        int n = lineRenderer!.PositionCount + 1;
        lineRenderer.PositionCount = n;
        if (n >= 2) lineRenderer.SetPosition(n - 2, Shown(point));
        lineRenderer.SetPosition(n - 1, Shown(point));
    }

    /// <summary>Throws the drawn path away (and any preview of it); the tool is ready to draw again.</summary>
    internal void RemovePath()
    {
        CancelModPreviewChanges();
        pathPositions.Clear();
        if (lineRenderer.IsAlive()) lineRenderer!.PositionCount = 0;
        pathState = PathState.NotDrawn;
        drawingPath = false;
        OnPathStateChanged?.Invoke();
    }

    /// <summary>The path edit the tool stands for now, quantised as the map stores it (whole-metre points, y 0).</summary>
    internal TerrainPath CurrentPathRecord()
    {
        var raw = new TerrainPath
        {
            pathAction = modAction,
            pathPositions = new List<Vector3>(pathPositions),
            pathStrength = modStrength,
            pathWidth = pathWidth,
            pathPattern = selectedPathPattern,
            extraInt = ExtraIntForAction(),
        };
        return TerrainPath.TryParse(raw.Serialize(), out var stored, out _) ? stored! : raw;
    }

    void ApplyPath(bool previewOnly, TerrainPath path)
    {
        var res = editorResources;
        var t = terrain;
        string? problem = res == null || t == null ? "there is no terrain to edit" : EditProblem(new MapDescription { paths = { path } }, res, t);
        if (problem != null || res == null || t == null)
        {
            RefuseEdit("The path cannot be applied: " + problem);
            return;
        }
        if (!previewOnly)
        {
            paths.Add(path);
            if (HasScatterEdits)
            {
                ReplayMap(t, res);
                ClearPreviewCache();
                return;
            }
        }
        switch (path.pathAction)
        {
            case ModAction.LandscapeRaising or ModAction.LandscapeLowering or ModAction.Smoothing or ModAction.Painting:
                RebuildGround(t, res, null, previewOnly ? path : null);
                break;
            // A scatter path needs two distinct points to draw a point along it (as the map builder has it).
            case ModAction.AddingExtraObjects when path.pathPositions.Count >= 2:
                lastPlacedExtraObjectID = ApplyAddExtraObjectsPath(t, path, res);
                LevelEditorTools.SeatTrees(t);
                break;
            case ModAction.RemovingExtraObjects:
                ApplyRemovingExtraObjectsPath(t, path, res, previewOnly);
                break;
        }
        if (!previewOnly) ClearPreviewCache();
    }

    int ApplyAddExtraObjectsPath(Terrain t, TerrainPath path, LevelEditorResources res)
        => LevelEditorTools.ApplyAddExtraObjectsPath(t, waterPlane, path, res.pathPatterns, seed, res.extraObjectsDictionary, terrainSize,
            waterEnabled, treesAddedForPreview, extraObjectsAddedForPreview, lastPlacedExtraObjectID);

    void ApplyRemovingExtraObjectsPath(Terrain t, TerrainPath path, LevelEditorResources res, bool previewOnly)
        => LevelEditorTools.ApplyRemoveExtraObjectsPath(t, path, seed, res.pathPatterns, treesRemovedForPreview, extraObjectsRemovedForPreview, previewOnly);
}
