using System.Collections;
using Backtrail.Platform;

namespace Backtrail.Game;

// The stamp tool of the Modifying step, and what the stamp and path tools share: the choice of tool and action,
// the preview cache that lets a preview be undone, the kernels each action runs, and the texture-layer cache
// kept around play-testing.
public partial class LevelEditor
{
    public const string BuildingPreviewText = "Building preview...";
    public const string ApplyingStampText = "Applying stamp...";
    public const string ApplyingPathText = "Applying path...";
    /// <summary>The smallest stamp: the map stores whole metres, and a stamp of no size would cover nothing.</summary>
    public const float MinStampSize = MapDescription.EditorStampSizeMin;
    /// <summary>The projector hangs this far above the stamp's point.</summary>
    public const float StampProjectorHeight = 20f;
    /// <summary>How far a ray from the camera looks for the terrain in a gesture.</summary>
    public const float TerrainRayLength = 10000f;

    // ------------------------------------------------------------------ the tools at start and at a step change

    partial void StartTools() => UpdateStampProjector();

    partial void StartModType() => ChangeModType(TerrainModifyingType.Stamp);

    /// <summary>Leaving Modifying: no stamp placed, no preview, no drawn path.</summary>
    partial void LeaveModifying()
    {
        ChangeStampState(StampState.NotPlaced);
        CancelModPreviewChanges();
        RemovePath();
    }

    // Routes too short to race are kept while the map is edited (the author may come back to them); only the
    // upload drops them.
    partial void ClearToolsForStepChange() => ClearPreviewCache();

    partial void DeselectForStepChange()
    {
        SelectRoute(-1);
        SelectMudStamp(-1);
        ChangePropState(PropPlacementState.NotSelected);
    }

    // ------------------------------------------------------------------ tool and action

    public void ChangeModType(TerrainModifyingType newType)
    {
        terrainModType = newType;
        ChangeStampState(StampState.NotPlaced);
        CancelModPreviewChanges();
        RemovePath();
        OnModTypeChanged?.Invoke();
    }

    public void ChangeModAction(ModAction newAction)
    {
        modAction = newAction;
        OnModActionChanged?.Invoke();
    }

    public void ChangeModPaintTextureID(int newID) => modPaintTextureID = newID;

    /// <summary>The projector shows the chosen stamp shape.</summary>
    public void UpdateStampProjector()
    {
        var textures = editorResources?.stampTextures;
        if (!stampProjector.IsAlive() || stampProjector!.Material == null || textures == null) return;
        if ((uint)stampTextureID >= (uint)textures.Length) return;
        stampProjector.Material.SetTexture("_ShadowTex", textures[stampTextureID]);
    }

    /// <summary>The drawn line takes the path's width and shows its cross-section.</summary>
    public void UpdatePathSettings()
    {
        if (!lineRenderer.IsAlive()) return;
        lineRenderer!.WidthMultiplier = pathWidth;
        var patterns = editorResources?.pathPatterns;
        if (patterns == null || (uint)selectedPathPattern >= (uint)patterns.Length) return;
        lineRenderer.Material?.SetTexture("_MainTex", patterns[selectedPathPattern]);
    }

    // ------------------------------------------------------------------ the stamp

    internal void ChangeStampState(StampState newState)
    {
        stampState = newState;
        ToggleStampProjector(newState == StampState.Placed);
        UpdateStampProjector();
        OnStampStateChanged?.Invoke();
    }

    internal void ToggleStampProjector(bool on)
    {
        if (stampProjector.IsAlive()) stampProjector!.GameObject.SetActive(on);
    }

    internal void PlaceStamp(Vector3 pos)
    {
        stampPosition = pos;
        if (stampProjector.IsAlive()) stampProjector!.Transform.Position = pos + new Vector3(0f, StampProjectorHeight, 0f);
        ChangeStampState(StampState.Placed);
    }

    /// <summary>The stamp follows the finger over the ground, keeping its height (button "MoveStamp").</summary>
    internal void MoveStamp()
    {
        if (!DragGestureFrame(movingButton, out var delta)) return;
        PlaceStamp(stampPosition + new Vector3(delta.X, 0f, delta.Z));
    }

    /// <summary>
    /// The size handle follows the finger: the stamp turns to face it and its half-side becomes the distance to
    /// it, never below <see cref="MinStampSize"/> (button "SizeStamp").
    /// </summary>
    internal void SizeStamp()
    {
        if (!DragGestureFrame(sizingButton, out var delta)) return;
        stampLookPos += new Vector3(delta.X, 0f, delta.Z);
        var toHandle = new Vector3(stampLookPos.X - stampPosition.X, 0f, stampLookPos.Z - stampPosition.Z);
        if (Vec3.SqrMagnitude(toHandle) > 1e-10f)
        {
            var look = Quat.LookRotation(Vec3.Down, Vec3.Normalize(toHandle));
            if (stampProjector.IsAlive()) stampProjector!.Transform.Rotation = look;
            stampRotation = StampYaw(toHandle);
        }
        stampSize = MathF.Max(MinStampSize, Vec3.Distance(stampPosition, stampLookPos));
        if (stampProjector.IsAlive()) stampProjector!.OrthographicSize = stampSize;
    }

    /// <summary>
    /// The yaw of a projector looking straight down with its up along <paramref name="up"/>: the heading of that
    /// direction, degrees in [0, 360).
    /// </summary>
    static float StampYaw(Vector3 up) => MapAngles.Reduce(MapAngles.Atan2(up.X, up.Z) * 57.29578f);

    public void RemoveStamp()
    {
        ChangeStampState(StampState.NotPlaced);
        CancelModPreviewChanges();
    }

    /// <summary>Shows what the placed stamp would do; nothing without a placed stamp.</summary>
    public void PreviewStamp()
    {
        if (stampState != StampState.Placed) return;
        var stamp = CurrentStampRecord();
        RunTerrainRoutine(PreviewRoutine(() => ApplyStamp(true, stamp)));
    }

    /// <summary>Applies the placed stamp and records it in the map; nothing without a placed stamp, or once the map holds as many as it can.</summary>
    public void ApplyAndSaveStamp()
    {
        if (stampState != StampState.Placed) return;
        if (stamps.Count >= MapDescription.MaxStamps)
        {
            RefuseEdit(StampsFullMessage);
            return;
        }
        var stamp = CurrentStampRecord();
        if (WouldBeTooMuchWork(stamp, null)) return;
        RunTerrainRoutine(ApplyStampRoutine(stamp));
    }

    /// <summary>Shown when an edit would make the map more work to build than any player's game takes on.</summary>
    public const string TooMuchWorkMessage = "This edit would make the map too much work to build on other players' devices: use fewer or smaller object stamps and paths.";

    /// <summary>
    /// True (and the player told why) when the map with this stamp or path added would ask for more work than the
    /// map builder takes: what the editor makes, every player's game must be able to build.
    /// </summary>
    bool WouldBeTooMuchWork(TerrainStamp? stamp, TerrainPath? path)
    {
        var res = editorResources;
        if (res == null) return false;
        var map = ToDescription();
        map.stamps = new List<TerrainStamp>(stamps);
        map.paths = new List<TerrainPath>(paths);
        if (stamp != null) map.stamps.Add(stamp);
        if (path != null) map.paths.Add(path);
        var work = MapBuildWork.Of(map, res.extraObjectsDictionary, terData?.HeightmapResolution ?? MapBuildWork.DefaultGridSide);
        if (!work.TooMuch) return false;
        Log.Warning("Editor: " + work);
        RefuseEdit(TooMuchWorkMessage);
        return true;
    }

    public static readonly string StampsFullMessage = "A map holds at most " + MapText.Int(MapDescription.MaxStamps) + " terrain stamps";

    Routine? _terrainRoutine;

    /// <summary>
    /// Starts a preview or apply unless one is still running: a second press of Apply before the first has taken
    /// the stamp away would record the same edit twice.
    /// </summary>
    void RunTerrainRoutine(IEnumerator routine)
    {
        if (_terrainRoutine != null && !_terrainRoutine.IsDone) return;
        _terrainRoutine = StartRoutine(routine);
    }

    // The edit is taken when the player asks for it: what happens while the processing window comes up (a step
    // change resets the stamp's size) does not change it.
    IEnumerator ApplyStampRoutine(TerrainStamp stamp)
    {
        OnProcessingTerrainStarted?.Invoke(ApplyingStampText);
        yield return null;
        Guarded(() =>
        {
            RemoveStamp();
            ApplyStamp(false, stamp);
        });
        yield return null;
        OnProcessingTerrainFinished?.Invoke();
    }

    /// <summary>
    /// The stamp edit the tool stands for now, quantised as the map stores and reads it: the projector's point,
    /// whole metres and degrees (the turn within 0 to 360), the size at least 1, the strength in hundredths.
    /// </summary>
    internal TerrainStamp CurrentStampRecord()
    {
        var at = stampProjector.IsAlive() ? stampProjector!.Transform.Position : stampPosition;
        var raw = new TerrainStamp
        {
            stampAction = modAction,
            stampPosition = new Vector2(at.X, at.Z),
            stampTextureID = stampTextureID,
            stampRotation = MapAngles.Reduce(stampRotation),
            stampSize = MathF.Max(MinStampSize, stampSize),
            stampStrength = modStrength,
            extraInt = ExtraIntForAction(),
        };
        return TerrainStamp.TryParse(raw.Serialize(), out var stored, out _) ? stored! : raw;
    }

    int ExtraIntForAction() => modAction switch
    {
        ModAction.AddingExtraObjects => addingExtraObjectID,
        ModAction.Painting => modPaintTextureID,
        _ => 0,
    };

    void ApplyStamp(bool previewOnly, TerrainStamp stamp)
    {
        var res = editorResources;
        var t = terrain;
        string? problem = res == null || t == null ? "there is no terrain to edit" : EditProblem(new MapDescription { stamps = { stamp } }, res, t);
        if (problem != null || res == null || t == null)
        {
            RefuseEdit("The stamp cannot be applied: " + problem);
            return;
        }
        if (!previewOnly)
        {
            stamps.Add(stamp);
            ClearPreviewCache();
            if (HasScatterEdits)
            {
                ReplayMap(t, res);
                ClearPreviewCache();
                return;
            }
        }
        switch (stamp.stampAction)
        {
            case ModAction.LandscapeRaising or ModAction.LandscapeLowering or ModAction.Smoothing or ModAction.Painting:
                RebuildGround(t, res, previewOnly ? stamp : null, null);
                break;
            case ModAction.AddingExtraObjects:
                lastPlacedExtraObjectID = ApplyAddExtraObjectsStamp(t, stamp, res);
                LevelEditorTools.SeatTrees(t);
                break;
            case ModAction.RemovingExtraObjects:
                ApplyRemovingExtraObjectsStamp(t, stamp, res, previewOnly);
                break;
        }
        if (!previewOnly) ClearPreviewCache();
    }

    int ApplyAddExtraObjectsStamp(Terrain t, TerrainStamp stamp, LevelEditorResources res)
        => LevelEditorTools.ApplyAddExtraObjectsStamp(t, waterPlane, stamp, res.stampTextures, seed, res.extraObjectsDictionary, terrainSize,
            waterEnabled, treesAddedForPreview, extraObjectsAddedForPreview, lastPlacedExtraObjectID);

    void ApplyRemovingExtraObjectsStamp(Terrain t, TerrainStamp stamp, LevelEditorResources res, bool previewOnly)
        => LevelEditorTools.ApplyRemoveExtraObjectsStamp(t, stamp, seed, res.stampTextures, treesRemovedForPreview, extraObjectsRemovedForPreview, previewOnly);

    /// <summary>
    /// Why an edit could not be built again from the map (a shape, pattern, family or layer the content does not
    /// have), by the same checks the map reader makes; null when it can.
    /// </summary>
    static string? EditProblem(MapDescription edit, LevelEditorResources res, Terrain t)
        => edit.CheckContent(res, t.Data?.AlphamapLayers ?? 0);

    /// <summary>
    /// The ground and texture layers of the map as its build makes them: the map's height, smooth and paint edits
    /// (and the one previewed) run over the generated ground in the builder's own sequence, so what the author
    /// sees is, float for float, what a rebuild of the saved map gives; then what stands on the ground sits on it again.
    /// </summary>
    /// <summary>The ground kept between edits, so an edit replays only what follows the latest point it leaves unchanged.</summary>
    public readonly MapEditCheckpoints groundCheckpoints = new();

    void RebuildGround(Terrain t, LevelEditorResources res, TerrainStamp? previewStamp, TerrainPath? previewPath)
    {
        CaptureGeneratedGround(t.Data!);
        var run = new MapEditRun
        {
            terrain = t, res = res, waterPlane = waterPlane, waterEnabled = waterEnabled, frozenWater = frozenWater, mainTextureID = mainTextureID,
            stamps = previewStamp == null ? stamps : [.. stamps, previewStamp],
            paths = previewPath == null ? paths : [.. paths, previewPath],
            defHeights = defHeights, defWeights = defWeights, checkpoints = groundCheckpoints, parallel = true,
        };
        foreach (var _ in LevelEditorTools.ApplyMapEditsInSteps(run)) { }
        SeatOnGround(t);
    }

    /// <summary>Whether the map holds an edit that adds or takes away trees or scatter objects.</summary>
    bool HasScatterEdits => stamps.Any(s => s.stampAction is ModAction.AddingExtraObjects or ModAction.RemovingExtraObjects)
                            || paths.Any(p => p.pathAction is ModAction.AddingExtraObjects or ModAction.RemovingExtraObjects);

    /// <summary>
    /// The whole map as its build makes it, for a map with scatter edits: where a scatter edit puts or takes
    /// trees and objects depends on the ground it meets in the build's order (every scatter stamp after all the
    /// ground stamps, scatter paths after the height paths), and the objects' ids on that order too. So the
    /// generated trees and scatter objects are placed again on the generated ground, and every edit replays over
    /// them in the builder's sequence; the objects taken over as props go last, as the build has it.
    /// </summary>
    void ReplayMap(Terrain t, LevelEditorResources res)
    {
        var data = t.Data!;
        CaptureGeneratedGround(data);
        data.SetHeights(0, 0, defHeights!);
        data.SetAlphamaps(0, 0, defWeights!);
        LevelEditorTools.PlaceTrees(t, waterPlane, seed, terrainSize, res.maxTreesCount, treesDensity, treesByEdgesOnly);
        int last = LevelEditorTools.PlaceExtraObjects(t, waterPlane, seed, usedExtraObjects, res.extraObjectsDictionary, terrainSize, 0);
        List<TreeInstance> treesAdded = new(), treesRemoved = new();
        List<GameObject> objectsAdded = new(), objectsRemoved = new();
        var run = new MapEditRun
        {
            terrain = t, res = res, waterPlane = waterPlane, waterEnabled = waterEnabled, frozenWater = frozenWater, mainTextureID = mainTextureID,
            stamps = stamps, paths = paths, defHeights = defHeights, defWeights = defWeights, parallel = true,
            objectStamp = s => last = s.stampAction == ModAction.AddingExtraObjects
                ? LevelEditorTools.ApplyAddExtraObjectsStamp(t, waterPlane, s, res.stampTextures, seed, res.extraObjectsDictionary, terrainSize, waterEnabled,
                    treesAdded, objectsAdded, last)
                : Removed(() => LevelEditorTools.ApplyRemoveExtraObjectsStamp(t, s, seed, res.stampTextures, treesRemoved, objectsRemoved, false), last),
            objectPath = p => last = p.pathAction == ModAction.AddingExtraObjects
                ? LevelEditorTools.ApplyAddExtraObjectsPath(t, waterPlane, p, res.pathPatterns, seed, res.extraObjectsDictionary, terrainSize, waterEnabled,
                    treesAdded, objectsAdded, last)
                : Removed(() => LevelEditorTools.ApplyRemoveExtraObjectsPath(t, p, seed, res.pathPatterns, treesRemoved, objectsRemoved, false), last),
            groundMoved = () => LevelEditorTools.CorrectExtraObjectsTransforms(t, seed),
        };
        foreach (var _ in LevelEditorTools.ApplyMapEditsInSteps(run)) { }
        lastPlacedExtraObjectID = last;
        LevelEditorTools.RemoveIgnoredExtraObjects(ignoredExtraObjectIDs, immediate: true);
        SeatOnGround(t);
    }

    static int Removed(Action remove, int last)
    {
        remove();
        return last;
    }

    /// <summary>
    /// Scatter objects, cliffs, trees and route checkpoints put back on the ground as it is now, as a map rebuilt
    /// from its edits has them.
    /// </summary>
    void SeatOnGround(Terrain t)
    {
        LevelEditorTools.CorrectExtraObjectsTransforms(t, seed);
        LevelEditorTools.CorrectCliffsPositions(t);
        LevelEditorTools.SeatTrees(t);
        SeatRoutes();
    }

    /// <summary>
    /// The heights and layer weights every edit is replayed over; taken from the terrain as it stands when none
    /// were captured yet (the map is then as generated).
    /// </summary>
    internal void CaptureGeneratedGround(TerrainData data)
    {
        int n = data.HeightmapResolution, a = data.AlphamapResolution;
        defHeights ??= data.GetHeights(0, 0, n, n);
        defWeights ??= data.GetAlphamaps(0, 0, a, a);
    }

    /// <summary>
    /// The work of a terrain routine: whatever goes wrong in it is logged, and the routine still announces its end,
    /// so the processing window the panels show never stays up.
    /// </summary>
    static void Guarded(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // ------------------------------------------------------------------ preview

    IEnumerator PreviewRoutine(Action applyPreview)
    {
        OnProcessingTerrainStarted?.Invoke(BuildingPreviewText);
        yield return null;
        Guarded(() =>
        {
            CancelModPreviewChanges();
            var data = terData;
            if (data != null)
            {
                int n = data.HeightmapResolution, a = data.AlphamapResolution;
                heightsBeforePreview ??= data.GetHeights(0, 0, n, n);
                splatBeforePreview ??= data.GetAlphamaps(0, 0, a, a);
            }
            applyPreview();
        });
        yield return null;
        OnProcessingTerrainFinished?.Invoke();
    }

    /// <summary>
    /// Undoes the current preview: the heights and layer weights of before it, the scatter objects it added gone
    /// (and their ids given back), those it hid shown again, and the trees it added or removed put back as they were.
    /// </summary>
    public void CancelModPreviewChanges()
    {
        var data = terData;
        if (data != null)
        {
            if (heightsBeforePreview != null) data.SetHeights(0, 0, heightsBeforePreview);
            if (splatBeforePreview != null) data.SetAlphamaps(0, 0, splatBeforePreview);
        }
        if (extraObjectsAddedForPreview.Count > 0)
        {
            lastPlacedExtraObjectID -= extraObjectsAddedForPreview.Count;
            // At once, not at the end of the frame: the next preview or edit of this frame walks the scatter
            // container, and objects still standing there would change what it draws.
            foreach (var go in extraObjectsAddedForPreview)
                if (go.IsAlive()) DestroyImmediate(go);
        }
        foreach (var go in extraObjectsRemovedForPreview)
            if (go.IsAlive()) go.SetActive(true);
        if (data != null) RestorePreviewTrees(data);
        if (heightsBeforePreview != null && terrain is { } t) SeatOnGround(t);
        treesAddedForPreview.Clear();
        treesRemovedForPreview.Clear();
        extraObjectsAddedForPreview.Clear();
        extraObjectsRemovedForPreview.Clear();
    }

    /// <summary>
    /// Takes out each tree the preview added, one tree per added tree (the identical instance, else the nearest
    /// within a thousandth of the terrain), so a tree that stood there before stays; puts back the trees it removed.
    /// </summary>
    void RestorePreviewTrees(TerrainData data)
    {
        var trees = new List<TreeInstance>(data.TreeInstances);
        Log.Info("Trees:" + trees.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Log.Info("Added trees:" + treesAddedForPreview.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (treesAddedForPreview.Count == 0 && treesRemovedForPreview.Count == 0) return;
        foreach (var added in treesAddedForPreview)
        {
            int at = trees.FindLastIndex(t => SameTree(t, added));
            if (at < 0) at = NearestTree(trees, added.Position, 0.001f);
            if (at < 0) continue;
            trees.RemoveAt(at);
            Log.Info("Tree removed");
        }
        trees.AddRange(treesRemovedForPreview);
        data.TreeInstances = trees.ToArray();
    }

    // The height is left out: trees are seated on the ground after an edit, which moves only their height.
    static bool SameTree(TreeInstance a, TreeInstance b)
        => a.Position.X == b.Position.X && a.Position.Z == b.Position.Z && a.PrototypeIndex == b.PrototypeIndex
            && a.WidthScale == b.WidthScale && a.HeightScale == b.HeightScale && a.Rotation == b.Rotation;

    static int NearestTree(List<TreeInstance> trees, Vector3 at, float within)
    {
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int i = trees.Count - 1; i >= 0; i--)
        {
            float dx = MathF.Abs(trees[i].Position.X - at.X), dz = MathF.Abs(trees[i].Position.Z - at.Z);
            if (dx > within || dz > within) continue;
            float d = dx + dz;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Forgets the preview without undoing it: the next preview caches the terrain afresh.</summary>
    internal void ClearPreviewCache()
    {
        heightsBeforePreview = null;
        splatBeforePreview = null;
        treesAddedForPreview.Clear();
        treesRemovedForPreview.Clear();
        extraObjectsAddedForPreview.Clear();
        extraObjectsRemovedForPreview.Clear();
    }

    // ------------------------------------------------------------------ texture layers around play-testing

    public void CacheSplatMaps()
    {
        var data = terData;
        if (data == null) return;
        int a = data.AlphamapResolution;
        tempSplatMap = data.GetAlphamaps(0, 0, a, a);
        splatCached = true;
    }

    public void RestoreSplatMaps()
    {
        if (!splatCached) return;
        var data = terData;
        if (data != null && tempSplatMap != null) data.SetAlphamaps(0, 0, tempSplatMap);
        splatCached = false;
    }

    // ------------------------------------------------------------------ the drag-gesture frame

    /// <summary>
    /// One frame of a drag gesture with exactly one finger down (a finger at exactly (0, 0) is none): the
    /// gesture's on-screen button follows the finger, and the ray through the finger is cast at the terrain. True
    /// with the ground's movement since the last frame (<see cref="lastRaycastPos"/> moves on to the hit); false
    /// with no finger, two fingers or a miss, leaving the recorded ground point as it was.
    /// </summary>
    bool DragGestureFrame(Transform? button, out Vector3 delta, float maxDistance = TerrainRayLength)
    {
        delta = Vector3.Zero;
        if (!FollowFinger(button, out var finger)) return false;
        if (!TerrainRay(finger, maxDistance, out var hit)) return false;
        delta = hit - lastRaycastPos;
        lastRaycastPos = hit;
        return true;
    }

    /// <summary>The finger when exactly one is down, with the button moved along by its travel since the last frame.</summary>
    bool FollowFinger(Transform? button, out Vector2 finger)
    {
        finger = Vector2.Zero;
        if (Input.TouchCount != 1) return false;
        finger = Input.GetTouch(0).Position;
        if (finger == Vector2.Zero) return false;
        if (button.IsAlive()) button!.Position += new Vector3(finger.X - lastTouchPos.X, finger.Y - lastTouchPos.Y, 0f);
        lastTouchPos = new Vector3(finger.X, finger.Y, 0f);
        return true;
    }

    /// <summary>The terrain point under a screen point, through the main camera, against the terrain's collider only.</summary>
    bool TerrainRay(Vector2 screen, float maxDistance, out Vector3 hit)
    {
        hit = default;
        var cam = ViewCamera();
        var collider = terCollider;
        if (cam == null || collider == null) return false;
        if (!collider.Raycast(cam.ScreenPointToRay(screen), out var info, maxDistance)) return false;
        hit = info.Point;
        return true;
    }

    Camera? ViewCamera() => mainCamera.IsAlive() ? mainCamera : Camera.Main;
}
