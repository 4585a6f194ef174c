/*
 * Each frame, Update turns button presses and keys into gesture flags and a key drag, eases the
 * camera towards its targets, then runs the drag gestures whose flags are set. Taps arrive
 * separately through OnTouchTap, which casts a ray from the screen and hands it to the tool of the
 * current creation step, falling back to GeneralSelection. The flags, the selection and the camera
 * targets are fields shared with the rest of LevelEditor, so the order of the calls in Update
 * matters: input must be read before the camera uses it, and drags run after the camera has moved.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

// The editor's frame: the on-screen gizmo buttons, the orbit camera, the running drag gestures and the taps the
// touch pad sends. On the desktop the keys pan, turn and zoom the view and remove or let go of what is selected.
public partial class LevelEditor
{
    /// <summary>
    /// ReadButtons polls VirtualInput by these exact texts, so a gizmo button must report under the
    /// same name or its gesture does not start.
    /// </summary>
    public const string MoveStampButton = "MoveStamp", SizeStampButton = "SizeStamp", RemoveStampButton = "RemoveStamp", RemovePathButton = "RemovePath";
    public const string MovePropButton = "MoveProp", SizePropButton = "SizeProp", LiftPropButton = "LiftProp";
    public const string ApplyCheckpointButton = "ApplyCheckpoint", RemoveCheckpointButton = "RemoveCheckpoint", MoveCheckpointButton = "MoveCheckpoint";
    public const string MoveMudStampButton = "MoveMudStamp", SizeMudStampButton = "SizeMudStamp", RemoveMudStampButton = "RemoveMudStamp", ApplyMudStampButton = "ApplyMudStamp";
    /// <summary>Pitch limits of the orbit camera, degrees.</summary>
    public const float MinPitch = 1f, MaxPitch = 89f;
    /// <summary>Keyboard pan speed in "Drag" pixels per second, and turn speed in degrees per second.</summary>
    public const float KeyPanPixelsPerSecond = 600f, KeyTurnDegreesPerSecond = 90f, KeyZoomPerSecond = 300f;

    /// <summary>Off while play-testing: the game's own camera has the view then.</summary>
    public bool orbitCameraActive = true;

    protected override void Update()
    {
        // Leaves before any input is read, so buttons, keys and drags stand still along with the
        // camera.
        if (!orbitCameraActive) return;
        ReadButtons();
        // Worked out anew each frame and before UpdateCamera, which ignores panning while it is
        // true; set later, the first frame of a stroke would also move the view.
        drawingPath = levelCreationStep == LevelCreationStep.Modifying && terrainModType == TerrainModifyingType.Path
                      && pathState == PathState.Drawing && draggingScreen;
        // Must come before UpdateCamera, which spends the key drag in the same frame.
        ReadKeys();
        UpdateCamera(Time.DeltaTime);
        if (drawingPath) DrawPath();
        if (movingProp) MoveProp();
        if (sizingProp) SizeProp();
        if (movingStamp) MoveStamp();
        if (sizingStamp) SizeStamp();
        if (liftingProp) LiftProp();
        if (movingCheckpoint) MoveCheckpoint();
        if (movingMudStamp) MoveMudStamp();
        if (sizingMudStamp) SizeMudStamp();
    }

    static bool Down(string name) => VirtualInput.GetButtonDown(name);
    static bool Up(string name) => VirtualInput.GetButtonUp(name);

    /// <summary>
    /// Turns button edges into state. Move, size and lift buttons set a flag on the press and clear
    /// it on the release, and Update runs the gesture in between; remove and apply buttons act
    /// once, on the release. Each press also records the starting touch and terrain point through
    /// CatchLastRaycastPos.
    /// </summary>
    void ReadButtons()
    {
        if (Down(MoveStampButton)) { movingStamp = true; CatchLastRaycastPos(); }
        if (Up(MoveStampButton)) movingStamp = false;
        if (Down(SizeStampButton))
        {
            sizingStamp = true;
            CatchLastRaycastPos();
            // Starts the look point at the present size: with an OrthographicSize of 20 it lies 20
            // units from the stamp's centre along the projector's up axis. Without a live
            // projector the previous look point stays.
            if (stampProjector.IsAlive()) stampLookPos = stampPosition + stampProjector!.Transform.Up * stampProjector.OrthographicSize;
        }
        if (Up(SizeStampButton)) sizingStamp = false;
        if (Up(RemoveStampButton))
        {
            ChangeStampState(StampState.NotPlaced);
            CancelModPreviewChanges();
        }
        if (Up(RemovePathButton)) RemovePath();

        // A prop gesture needs a prop in hand.
        if (Down(MovePropButton) && PlacedProp.IsAlive()) { movingProp = true; CatchLastRaycastPos(); }
        // The release clears the flag without asking for a live prop, so a prop that disappears
        // during a drag cannot leave the gesture running.
        if (Up(MovePropButton)) movingProp = false;
        if (Down(SizePropButton) && PlacedProp.IsAlive())
        {
            sizingProp = true;
            var t = PlacedProp!.Transform;
            float radius = ui.IsAlive() ? ui!.currentCircleDrawerRadius : 1f;
            // The look point lies ahead of the prop at its scaled circle radius: radius 2, scale
            // 1.5 and multiplier 1 put it 3 units along the prop's forward axis. Without a live ui
            // the radius counts as 1.
            placedPropLookPos = t.Position + t.Forward * (radius * t.LocalScale.X * PlacedProp.circleDrawerSizeMultiplier);
            CatchLastRaycastPos();
        }
        if (Up(SizePropButton)) sizingProp = false;
        if (Down(LiftPropButton) && PlacedProp.IsAlive()) { liftingProp = true; CatchLastRaycastPos(); }
        if (Up(LiftPropButton)) liftingProp = false;

        if (Up(ApplyCheckpointButton))
        {
            // Back in Selected, taps reach TapWithRoute again; while a checkpoint is being
            // modified they go to GeneralSelection.
            routeCreationStep = RouteCreationStep.Selected;
            OnRouteCreationStepChanged?.Invoke();
        }
        if (Up(RemoveCheckpointButton)) RemoveCheckpoint();
        if (Down(MoveCheckpointButton) && SelectedCheckpoint != null) { movingCheckpoint = true; CatchLastRaycastPos(); }
        if (Up(MoveCheckpointButton)) movingCheckpoint = false;

        if (Down(MoveMudStampButton) && SelectedMudStamp != null) { movingMudStamp = true; CatchLastRaycastPos(); }
        if (Up(MoveMudStampButton)) movingMudStamp = false;
        if (Down(SizeMudStampButton) && SelectedMudStamp is { } mud)
        {
            sizingMudStamp = true;
            CatchLastRaycastPos();
            // A mud stamp without a live marker has no direction of its own, so world forward
            // stands in; only the distance, stampSize, carries the present size.
            var forward = mud.stampIndicator.IsAlive() ? mud.stampIndicator!.Transform.Forward : Vec3.Forward;
            mudStampLookPos = mud.stampPosition + forward * mud.stampSize;
        }
        if (Up(SizeMudStampButton)) sizingMudStamp = false;
        if (Up(RemoveMudStampButton)) RemoveMudStamp();
        // Mud stamps are known by their list index from 0, so -1 names none and the selection is
        // let go.
        if (Up(ApplyMudStampButton)) SelectMudStamp(-1);
    }

    /// <summary>Start of every drag gesture: the finger and the terrain point under it, with exactly one finger down.</summary>
    void CatchLastRaycastPos()
    {
        // With no finger or several, both recorded points keep their earlier values.
        if (Input.TouchCount != 1) return;
        var finger = Input.GetTouch(0).Position;
        lastTouchPos = new Vector3(finger.X, finger.Y, 0f);
        // The touch point is already stored here, so a ray that misses the terrain renews only
        // that one and leaves lastRaycastPos as it was.
        if (TerrainRay(finger, TerrainRayLength, out var hit)) lastRaycastPos = hit;
    }

    /// <summary>Moves the camera nearer (positive) or farther, within its range.</summary>
    public void Zoom(float amount)
    {
        // Math.Clamp passes NaN through, so one bad amount would stay in distanceTarget and spread
        // to the camera's position.
        if (!float.IsFinite(amount)) return;
        distanceTarget = Math.Clamp(distanceTarget - amount * zoomSensevitity, minDistance, maxDistance);
    }

    /// <summary>The orbit camera: two fingers turn and zoom, one pans (faster the farther the camera is).</summary>
    void UpdateCamera(float dt)
    {
        float dragX = VirtualInput.GetAxis(LevelEditorTouchPad.horizontalAxisName) + _keyDrag.X;
        float dragY = VirtualInput.GetAxis(LevelEditorTouchPad.verticalAxisName) + _keyDrag.Y;
        float zoom = VirtualInput.GetAxis(LevelEditorTouchPad.zoomAxisName);
        var cam = ViewCamera();
        // While a stamp is moved or a path drawn, the drag belongs to that tool and panning is
        // dropped. Key turning and key zoom still work, since ReadKeys writes their targets
        // directly, and the easing below goes on.
        if (!movingStamp && !drawingPath)
        {
            // Any count other than two pans, none included, which is how the keyboard's drag moves
            // the view with no finger down.
            if (Input.TouchCount == 2)
            {
                camXTarget += dragX * rotateSensevitity;
                camYTarget -= dragY * rotateSensevitity;
                distanceTarget -= zoom * zoomSensevitity;
            }
            else if (cam != null)
            {
                // Negative, so the ground follows the finger: at sensitivity 1 and distance 50 the
                // factor is -1 and a drag of 10 to the right moves the target 10 to the left; at
                // distance 100 it moves 20.
                float k = moveSensevitity * distanceTarget / -50f;
                cameraTarget_TargetPos += cam.Transform.Right * (dragX * k);
                var flat = cam.Transform.Forward;
                // Dropping the height keeps panning level, and normalising keeps its speed the
                // same at a steep view. MaxPitch stops short of straight down, where no horizontal
                // part would be left to normalise.
                flat.Y = 0f;
                flat = Vec3.Normalize(flat);
                cameraTarget_TargetPos += flat * (dragY * k);
            }
        }
        // ReadKeys returns without writing the drag while a text field has the keyboard; without
        // this reset the last pan would repeat every frame.
        _keyDrag = Vector2.Zero;
        // The pinch above changes the target without a limit, so the range is enforced here.
        distanceTarget = Math.Clamp(distanceTarget, minDistance, maxDistance);
        // Closes a share of the gap each frame: a tenth at 0.02 s. The clamp to 1 makes a frame
        // longer than 0.2 s land on the target instead of overshooting.
        distance += (distanceTarget - distance) * Mathf.Clamp01(5f * dt);
        camYTarget = Math.Clamp(camYTarget, MinPitch, MaxPitch);

        if (!cameraTarget.IsAlive()) return;
        var target = cameraTarget!;
        // The height is sampled under the target's present place, not under its goal, so the view
        // follows the ground it passes over. SampleHeight is relative to the terrain, hence the
        // added terrain position.
        if (terrain is { } t) cameraTarget_TargetPos.Y = t.SampleHeight(target.Position) + t.Transform.Position.Y;
        float f = Mathf.Clamp01(8f * dt);
        target.Position = Vec3.Lerp(target.Position, cameraTarget_TargetPos, f);
        camX += (camXTarget - camX) * f;
        camY += (camYTarget - camY) * f;
        if (cam == null) return;
        var turn = Quat.Euler(camY, camX, 0f);
        // Steps back from the target by the distance, turned by pitch and yaw: at pitch 45 and
        // distance 100 the camera is about 70.7 away both in height and across.
        cam.Transform.Position = target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), turn);
        cam.Transform.LookAt(target.Position);
    }

    /// <summary>
    /// One frame's keyboard pan in the touch pad's drag units, written by ReadKeys, then added to
    /// the axes and zeroed by UpdateCamera.
    /// </summary>
    Vector2 _keyDrag;

    /// <summary>
    /// Desktop keys, unless a text field has the keyboard: W/A/S/D or the arrows pan, Q/E turn, R/F or
    /// PageUp/PageDown zoom; Delete or Backspace removes what is selected; Escape lets go of it (back to no step).
    /// </summary>
    void ReadKeys()
    {
        // This guards Delete and Backspace too, so editing text does not remove the selected
        // object.
        if (Input.KeyboardTaken) return;
        float dt = Time.UnscaledDeltaTime;
        var pan = Vector2.Zero;
        // Signs are those of a finger drag, not of the camera's motion: A acts like dragging
        // right, which the negative pan factor turns into a move left. Opposite keys cancel out.
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) pan.X += 1f;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) pan.X -= 1f;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) pan.Y -= 1f;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) pan.Y += 1f;
        _keyDrag = pan * (KeyPanPixelsPerSecond * dt);
        if (Input.GetKey(KeyCode.Q)) camXTarget += KeyTurnDegreesPerSecond * dt;
        if (Input.GetKey(KeyCode.E)) camXTarget -= KeyTurnDegreesPerSecond * dt;
        // Zoom multiplies by zoomSensevitity, so dividing by it here gives keys a fixed speed of
        // 300 * 0.5 = 150 units per second. The floor of 1e-4 prevents a division by zero.
        if (Input.GetKey(KeyCode.R) || Input.GetKey(KeyCode.PageUp)) Zoom(KeyZoomPerSecond * dt / Math.Max(zoomSensevitity, 1e-4f) * 0.5f);
        if (Input.GetKey(KeyCode.F) || Input.GetKey(KeyCode.PageDown)) Zoom(-KeyZoomPerSecond * dt / Math.Max(zoomSensevitity, 1e-4f) * 0.5f);
        if (Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace)) RemoveSelection();
        if (Input.GetKeyDown(KeyCode.Escape)) ChangeLevelCreationStep(LevelCreationStep.None);
    }

    /// <summary>The Delete key: the remove control of whatever the current step has selected.</summary>
    void RemoveSelection()
    {
        // The guards keep the key from acting on a tool with nothing to remove; a step that
        // matches no case ignores it.
        switch (levelCreationStep)
        {
            case LevelCreationStep.Modifying when terrainModType == TerrainModifyingType.Stamp && stampState == StampState.Placed:
                ChangeStampState(StampState.NotPlaced);
                CancelModPreviewChanges();
                break;
            case LevelCreationStep.Modifying when terrainModType == TerrainModifyingType.Path:
                RemovePath();
                break;
            case LevelCreationStep.PlacingObjects when PlacedProp.IsAlive():
                RemoveProp();
                break;
            case LevelCreationStep.PlacingRoutes when routeCreationStep == RouteCreationStep.ModifyingCheckpoint:
                RemoveCheckpoint();
                break;
            case LevelCreationStep.AddingMud when SelectedMudStamp != null:
                RemoveMudStamp();
                break;
        }
    }

    /// <summary>One lifted finger on the view: what it means depends on the step and the tool's state.</summary>
    public void OnTouchTap(Vector3 pos, bool fingerMoved, bool doubleTap)
    {
        var cam = ViewCamera();
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(new Vector2(pos.X, pos.Y));
        switch (levelCreationStep)
        {
            // Must stand before the plain Modifying case, which would take path taps as well. It
            // passes fingerMoved on because lifting a finger that moved is what ends a stroke.
            case LevelCreationStep.Modifying when terrainModType == TerrainModifyingType.Path:
                TapWithPath(ray, fingerMoved);
                return;
            case LevelCreationStep.Modifying:
                if (fingerMoved) return;
                if (stampState == StampState.NotPlaced && TerrainRay(ray, out var ground)) PlaceStamp(ground);
                else GeneralSelection(ray);
                return;
            case LevelCreationStep.PlacingObjects:
                if (fingerMoved) return;
                // Any collider will do, not only the terrain, so a prop can be put on top of
                // another object. With a live prop in hand the tap goes on to selection instead.
                if (propState == PropPlacementState.Selected && !PlacedProp.IsAlive() && Physics.Raycast(ray, out var hit))
                {
                    PlaceProp(hit.Point);
                    // Checked again because PlaceProp may leave no live prop; the state moves to
                    // Placed in both cases.
                    if (PlacedProp.IsAlive())
                    {
                        PlacedProp!.ToggleExtra0(false);
                        PlacedProp.ToggleExtra1(false);
                    }
                    ChangePropState(PropPlacementState.Placed);
                    return;
                }
                if (FirstProp(ray) is { } prop) CatchProp(prop);
                else GeneralSelection(ray);
                return;
            case LevelCreationStep.PlacingRoutes when routeCreationStep == RouteCreationStep.Selected:
                if (fingerMoved) return;
                TapWithRoute(ray, doubleTap);
                return;
            case LevelCreationStep.AddingMud:
                if (fingerMoved) return;
                TapWithMud(ray, doubleTap);
                return;
            // Also takes the route steps other than Selected, so a tap can leave route editing by
            // catching a prop or a mud stamp.
            default:
                if (!fingerMoved) GeneralSelection(ray);
                return;
        }
    }

    /// <summary>
    /// A still tap arms drawing, the following drag adds positions through DrawPath, and lifting
    /// the finger ends it, moved or not. Once the path is finished, still taps select other things.
    /// </summary>
    void TapWithPath(Ray ray, bool fingerMoved)
    {
        switch (pathState)
        {
            case PathState.NotDrawn when !fingerMoved:
                pathState = PathState.Drawing;
                OnPathStateChanged?.Invoke();
                break;
            case PathState.Drawing:
                // A stroke with 2 positions is thrown away; 3 are enough to keep it.
                if (pathPositions.Count < 3) RemovePath();
                else
                {
                    pathState = PathState.FinishedDrawing;
                    OnPathStateChanged?.Invoke();
                }
                break;
            case PathState.FinishedDrawing when !fingerMoved:
                GeneralSelection(ray);
                break;
        }
    }

    /// <summary>
    /// A double tap adds a waypoint at the first collider hit; a single tap selects the checkpoint
    /// that collider belongs to, and does nothing when there is none.
    /// </summary>
    void TapWithRoute(Ray ray, bool doubleTap)
    {
        if (doubleTap)
        {
            if (Physics.Raycast(ray, out var ground)) AddRouteWaypoint(ground.Point);
            return;
        }
        if (!Physics.Raycast(ray, out var hit) || hit.Collider == null) return;
        var checkpoint = hit.Collider.GetComponentInParent<PlayerRouteCheckpoint>();
        if (checkpoint == null) return;
        routeCreationStep = RouteCreationStep.ModifyingCheckpoint;
        // Set before the event is raised, so listeners already find the new checkpoint selected.
        selectedCheckpointID = checkpoint.checkpointID;
        OnRouteCreationStepChanged?.Invoke();
    }

    /// <summary>
    /// Tries three meanings in turn: select another stamp's marker, add a stamp on a double tap,
    /// then general selection. The marker of the stamp already selected is passed over, so a double
    /// tap on it can still add a stamp on the terrain beneath.
    /// </summary>
    void TapWithMud(Ray ray, bool doubleTap)
    {
        if (Physics.Raycast(ray, out var hit) && MudStampHit(hit) is int k && k != selectedMudStampID)
        {
            SelectMudStamp(k);
            return;
        }
        if (doubleTap && TerrainRay(ray, out var ground))
        {
            AddMudStamp(ground);
            return;
        }
        GeneralSelection(ray);
    }

    /// <summary>
    /// A tap that belongs to no tool: the first prop along the ray is caught (a generated scatter object first
    /// becomes an ordinary prop that is no longer generated), else the mud stamp whose marker is hit is selected.
    /// </summary>
    void GeneralSelection(Ray ray)
    {
        // One query feeds both loops, and the props are searched first, so a prop wins even when a
        // mud marker comes earlier among the hits.
        var hits = Physics.RaycastAll(ray);
        foreach (var hit in hits)
        {
            var prop = hit.Collider?.GetComponentInParent<Prop>();
            if (prop == null) continue;
            if (prop.Transform.Parent == LevelEditorTools.ExtraObjectsParent && prop.GetComponent<ExtraObject>() is { } scatter)
            {
                // The ID must be noted before its component is destroyed. It also counts in
                // HasModsToReset, so from this tap on, generating the terrain asks first.
                ignoredExtraObjectIDs.Add(scatter.ID);
                prop.Transform.SetParent(LevelEditorTools.PropsParent, true);
                DestroyImmediate(scatter);
            }
            ChangeLevelCreationStep(LevelCreationStep.PlacingObjects);
            CatchProp(prop);
            return;
        }
        foreach (var hit in hits)
        {
            if (MudStampHit(hit) is not int k) continue;
            ChangeLevelCreationStep(LevelCreationStep.AddingMud);
            SelectMudStamp(k);
            return;
        }
    }

    /// <summary>The first prop along the ray, in the order the physics query gives the hits.</summary>
    static Prop? FirstProp(Ray ray)
    {
        // Hits without a Prop above them, such as bare ground, are passed over and do not end the
        // search.
        foreach (var hit in Physics.RaycastAll(ray))
            if (hit.Collider?.GetComponentInParent<Prop>() is { } prop) return prop;
        return null;
    }

    /// <summary>The mud stamp whose marker (directly in "MudStamps") a hit collider belongs to.</summary>
    int? MudStampHit(RaycastHit hit)
    {
        if (hit.Collider == null) return null;
        var container = LevelEditorTools.MudStampsParent;
        // Climbs from the collider to the object directly under the container, so a hit on a
        // marker's nested part still finds the marker. The result is the stamp's index in
        // mudStamps, or null when that object is no listed stamp's marker.
        for (var t = hit.Collider.Transform; t != null; t = t.Parent)
        {
            if (t.Parent != container) continue;
            for (int k = 0; k < mudStamps.Count; k++)
                if (mudStamps[k].stampIndicator == t.GameObject) return k;
            return null;
        }
        return null;
    }

    /// <summary>
    /// Tests the terrain's collider alone, so props and markers in front do not block the ray. On
    /// false the point is only the default value, so callers must check the result first.
    /// </summary>
    bool TerrainRay(Ray ray, out Vector3 point)
    {
        point = default;
        var collider = terCollider;
        if (collider == null || !collider.Raycast(ray, out var hit, TerrainRayLength)) return false;
        point = hit.Point;
        return true;
    }
}
