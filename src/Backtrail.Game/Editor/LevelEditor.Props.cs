using Backtrail.Platform;

namespace Backtrail.Game;

// Props in the PlacingObjects step: choosing a template, placing it with a tap, catching a placed one, moving,
// turning and scaling, lifting, aligning to the slope, duplicating, removing and applying it, counting the props,
// and the reversible bake of play-testing.
public partial class LevelEditor
{
    /// <summary>How far ahead of the edited prop its duplicate lands.</summary>
    public const float DuplicateDistance = 20f;
    /// <summary>The move gesture looks this far for the ground.</summary>
    public const float PropMoveRayLength = 100000f;
    /// <summary>The smallest scale factor the size gesture gives (a tenth of the default scale): a prop of no size would break its colliders.</summary>
    public const float MinScaleFactor = 0.1f;

    public static readonly string PropsFullMessage = "A map holds at most " + MapText.Int(MapDescription.MaxProps) + " props";

    public void ChangePropState(PropPlacementState newState)
    {
        propState = newState;
        if (newState is PropPlacementState.NotSelected or PropPlacementState.Selected) ReleasePlacedProp();
        OnPropStateChanged?.Invoke();
    }

    /// <summary>The edited prop is let go: its highlight goes and it stands exactly as the map will store it.</summary>
    void ReleasePlacedProp()
    {
        var prop = PlacedProp;
        PlacedProp = null;
        if (!prop.IsAlive()) return;
        prop!.Highlight(false);
        QuantiseFully(prop);
    }

    public void SelectProp(int propID)
    {
        selectedPropID = propID;
        ChangePropState(PropPlacementState.Selected);
        OnSelectedPropChanged?.Invoke();
    }

    Prop? SelectedTemplate()
    {
        var dictionary = editorResources?.propsDictionary;
        if (dictionary == null || (uint)selectedPropID >= (uint)dictionary.Length) return null;
        return dictionary[selectedPropID];
    }

    /// <summary>
    /// Places the edited prop at a ground point (a new instance of the chosen template when none is edited): its
    /// height comes from the ground and its lift, or from the joint it snapped to; the y given is not used.
    /// </summary>
    public void PlaceProp(Vector3 pos)
    {
        if (!PlacedProp.IsAlive())
        {
            PlacedProp = null;
            var template = SelectedTemplate();
            if (template == null)
            {
                Log.Warning("No prop chosen to place");
                return;
            }
            if (LevelEditorTools.PropsParent.ChildCount >= MapDescription.MaxProps)
            {
                RefuseEdit(PropsFullMessage);
                return;
            }
            ChangePropState(PropPlacementState.Placed);
            var made = Instantiate(template, pos, template.Transform.Rotation, LevelEditorTools.PropsParent);
            made.propID = selectedPropID;
            PlacedProp = made;
        }
        else ChangePropState(PropPlacementState.Placed);
        var prop = PlacedProp!;
        prop.Highlight(true);
        var t = terrain;
        float h = t != null ? LevelEditorTools.GroundHeight(t, pos) : pos.Y;
        if (alignBySlope && t != null) LevelEditorTools.AlignByNormal(t, prop.Transform, prop.frontSupport, prop.rearSupport);
        else
        {
            var flat = Vec3.ProjectOnPlane(prop.Transform.Forward, Vec3.Up);
            if (Vec3.SqrMagnitude(flat) > 1e-10f) prop.Transform.Rotation = Quat.LookRotation(Vec3.Normalize(flat), Vec3.Up);
        }
        float target = h + prop.currentLift;
        if (!snapping)
        {
            // Placed freely: joined to nothing, and what it was joined to is let go.
            prop.ResetSnapping();
            prop.Transform.Position = new Vector3(pos.X, target, pos.Z);
            QuantisePose(prop);
            return;
        }
        // Snapping looks for neighbours through the physics scene: it sees this frame's moves only once synced.
        Physics.SyncTransforms();
        if (prop.DoSnapping() && prop.snapPosition) target = prop.Transform.Position.Y;
        prop.Transform.Position = new Vector3(pos.X, target, pos.Z);
        Physics.SyncTransforms();
        prop.DoSnapping();
        QuantisePose(prop);
    }

    /// <summary>Makes a placed prop the edited one (the one edited before is let go).</summary>
    public void CatchProp(Prop prop)
    {
        if (!prop.IsAlive()) return;
        if (PlacedProp.IsAlive() && PlacedProp != prop) ReleasePlacedProp();
        PlacedProp = prop;
        prop.Highlight(true);
        selectedPropID = prop.propID;
        OnSelectedPropChanged?.Invoke();
        ChangePropState(PropPlacementState.Placed);
    }

    public void SetAlignBySlope(bool align)
    {
        alignBySlope = align;
        if (PlacedProp.IsAlive()) PlaceProp(PlacedProp!.Transform.Position);
    }

    /// <summary>Snapping on or off; the edited prop is placed again where it stands, joined or let go accordingly.</summary>
    public void SetSnapping(bool snap)
    {
        snapping = snap;
        if (PlacedProp.IsAlive()) PlaceProp(PlacedProp!.Transform.Position);
    }

    public void ResetPropScale()
    {
        if (!PlacedProp.IsAlive()) return;
        float s = PlacedProp!.defaultScale;
        PlacedProp.Transform.LocalScale = new Vector3(s, s, s);
        QuantisePose(PlacedProp);
        OnPlacedObjectScaleChanged?.Invoke(1f);
    }

    public void RemoveProp()
    {
        if (!PlacedProp.IsAlive()) return;
        var prop = PlacedProp!;
        PlacedProp = null;
        prop.ResetSnapping();
        // At once, so the prop count the panel shows next is already without it.
        DestroyImmediate(prop.GameObject);
        SelectProp(-1);
        ChangePropState(PropPlacementState.NotSelected);
    }

    public void ApplyProp()
    {
        if (PlacedProp.IsAlive()) PlacedProp!.Highlight(false);
        ChangePropState(PropPlacementState.NotSelected);
        selectedPropID = -1;
        OnSelectedPropChanged?.Invoke();
    }

    /// <summary>
    /// A copy of the edited prop 20 units ahead of it, facing the same way, with the same lift, scale and extras;
    /// when the source has a free end (and snapping is on) the copy's matching end is laid on it. The copy is then the edited prop.
    /// </summary>
    public void DuplicateProp()
    {
        if (!PlacedProp.IsAlive()) return;
        var source = PlacedProp!;
        int id = source.propID;
        bool extra0 = source.extra0Enabled, extra1 = source.extra1Enabled;
        float lift = source.currentLift;
        var scale = source.Transform.LocalScale;
        var rotation = source.Transform.Rotation;
        var target = source.Transform.Position + source.Transform.Forward * DuplicateDistance;
        var free = snapping ? source.ClosestFreeSnapPoint(target) : null;
        int k = free != null ? source.GetSuitableSnapPointID(free) : -1;
        var freePoint = free?.transform.IsAlive() == true ? free.transform!.Position : Vector3.Zero;

        ApplyProp();
        SelectProp(id);
        PlaceProp(target);
        var copy = PlacedProp;
        if (!copy.IsAlive()) return;
        copy!.Initialize();
        copy.currentLift = lift;
        copy.Transform.LocalScale = scale;
        copy.Transform.Rotation = rotation;
        copy.ToggleExtra0(extra0);
        copy.ToggleExtra1(extra1);
        if (k != -1 && k < copy.snapPoints.Length && copy.snapPoints[k]?.transform.IsAlive() == true)
            copy.Transform.Position += freePoint - copy.snapPoints[k].transform!.Position;
        PlaceProp(copy.Transform.Position);
        ChangePropState(PropPlacementState.Placed);
    }

    /// <summary>The props of the map, spawn points not counted.</summary>
    public int CountProps()
    {
        int n = 0;
        foreach (var child in LevelEditorTools.GetAllChildren(LevelEditorTools.PropsParent))
            if (!child.GameObject.Name.Contains(Prop.SpawnPointMark, StringComparison.Ordinal)) n++;
        return n;
    }

    public void PreBakeProps()
    {
        foreach (var prop in LevelEditorTools.PropsParent.GameObject.GetComponentsInChildren<Prop>()) prop.PreBakeProp();
    }

    public void CancelPreBakeProps()
    {
        foreach (var prop in LevelEditorTools.PropsParent.GameObject.GetComponentsInChildren<Prop>()) prop.CancelPreBake();
    }

    // ------------------------------------------------------------------ gestures

    /// <summary>The edited prop follows the ground under the finger (button "MoveProp").</summary>
    internal void MoveProp()
    {
        if (!PlacedProp.IsAlive()) return;
        if (!DragGestureFrame(movingPropButton, out var delta, PropMoveRayLength)) return;
        var p = PlacedProp!.Transform.Position;
        PlaceProp(new Vector3(p.X + delta.X, 0f, p.Z + delta.Z));
    }

    /// <summary>
    /// The size handle follows the finger: the prop faces it, and its scale becomes the handle's distance in
    /// placement-ring radii, held to the prop's limits, in tenths of its default scale (button "SizeProp").
    /// </summary>
    internal void SizeProp()
    {
        if (!PlacedProp.IsAlive()) return;
        if (!DragGestureFrame(sizingPropButton, out var delta)) return;
        var prop = PlacedProp!;
        placedPropLookPos += new Vector3(delta.X, 0f, delta.Z);
        var look = placedPropLookPos - prop.Transform.Position;
        if (Vec3.SqrMagnitude(look) > 1e-10f) prop.Transform.Rotation = Quat.LookRotation(Vec3.Normalize(look), prop.Transform.Up);
        if (ScaleFactor(prop, Vec3.Distance(prop.Transform.Position, placedPropLookPos), PlacementRingRadius) is float c)
        {
            float s = prop.defaultScale * c;
            prop.Transform.LocalScale = new Vector3(s, s, s);
            OnPlacedObjectScaleChanged?.Invoke(c);
        }
        PlaceProp(prop.Transform.Position);
    }

    /// <summary>The radius of the placement ring the panel draws around the edited prop.</summary>
    float PlacementRingRadius => ui.IsAlive() ? ui!.currentCircleDrawerRadius : 0f;

    /// <summary>
    /// The scale factor for a handle <paramref name="distance"/> away: in ring radii, held to the prop's scale
    /// limits, over its default scale, to the nearest tenth (halves to even); at least a tenth. None when a
    /// divisor (the ring radius, the prop's ring multiplier, its default scale) is zero or not a number.
    /// </summary>
    internal static float? ScaleFactor(Prop prop, float distance, float ringRadius)
    {
        float multiplier = prop.circleDrawerSizeMultiplier, def = prop.defaultScale;
        if (!(ringRadius > 0f) || !(multiplier > 0f) || !(def > 0f) || !float.IsFinite(distance)) return null;
        float d = distance / ringRadius / multiplier;
        if (d < prop.minScale) d = prop.minScale;
        if (d > prop.maxScale) d = prop.maxScale;
        float c = MathF.Round(d / def * 10f, MidpointRounding.ToEven) / 10f;
        if (!float.IsFinite(c)) return null;
        return c < MinScaleFactor ? MinScaleFactor : c;
    }

    /// <summary>The finger's travel lifts or lowers the edited prop, within its lift limits (button "LiftProp").</summary>
    internal void LiftProp()
    {
        if (!PlacedProp.IsAlive()) return;
        var before = lastTouchPos;
        if (!FollowFinger(liftingPropButton, out var finger)) return;
        var prop = PlacedProp!;
        var travel = new Vector2(finger.X - before.X, finger.Y - before.Y);
        float a = travel.Length() * liftSensevitity;
        prop.currentLift += travel.Y >= 0f ? a : -a;
        if (prop.currentLift < prop.minLift) prop.currentLift = prop.minLift;
        else if (prop.currentLift > prop.maxLift) prop.currentLift = prop.maxLift;
        PlaceProp(prop.Transform.Position);
    }

    // ------------------------------------------------------------------ as the map stores it

    /// <summary>
    /// The prop's pose, scale and lift as its line in the map description gives them back (positions and scale
    /// in seven digits, angles in whole degrees), so what the editor shows is what the rebuilt map places.
    /// </summary>
    static void QuantisePose(Prop prop)
    {
        var t = prop.Transform;
        t.Position = Stored(t.Position);
        var e = MapAngles.ToEuler(t.Rotation);
        t.Rotation = MapAngles.Euler(PropLine.WholeDegrees(e.X), PropLine.WholeDegrees(e.Y), PropLine.WholeDegrees(e.Z));
        t.LocalScale = Stored(t.LocalScale);
        prop.currentLift = Stored(prop.currentLift);
    }

    /// <summary>The whole prop read back from its own line: pose, joints' ends, extras and debris as a rebuilt map has them.</summary>
    static void QuantiseFully(Prop prop)
    {
        try
        {
            prop.Deserialize(prop.Serialize());
        }
        catch (FormatException e)
        {
            Log.Warning("A prop could not be read back from its line: " + e.Message);
        }
    }

    static float Stored(float v) => MapText.TryFloat(MapText.Float(v), out float r) ? r : v;

    static Vector3 Stored(Vector3 v) => new(Stored(v.X), Stored(v.Y), Stored(v.Z));
}
