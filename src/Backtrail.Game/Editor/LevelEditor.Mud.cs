using Backtrail.Platform;

namespace Backtrail.Game;

// Mud stamps of the AddingMud step: at most three patches, each shown by an indicator in the "MudStamps"
// container, kept apart from one another, moved, turned and sized with the on-screen handles.
public partial class LevelEditor
{
    /// <summary>Most mud stamps a map holds.</summary>
    public const int MaxMudStamps = 3;
    public static readonly string MudStampsFullMessage = "A map holds at most " + MapText.Int(MaxMudStamps) + " mud stamps";
    /// <summary>The indicators are a 10 m square at scale 1: a stamp of half-side s is scaled s / 5.</summary>
    public const float MudIndicatorScaleDivisor = 5f;

    /// <summary>Selects mud stamp <paramref name="id"/>, or none with -1 (as also for an index that is not in the list).</summary>
    public void SelectMudStamp(int id)
    {
        if ((uint)id >= (uint)mudStamps.Count) id = -1;
        selectedMudStampID = id;
        for (int k = 0; k < mudStamps.Count; k++)
            TintMudIndicator(mudStamps[k], k == id ? selectedMudStampColor : deselectedMudStampColor);
        mudStampState = id != -1 ? MudStampState.Selected : MudStampState.NotSelected;
        OnSelectedMudStampChanged?.Invoke();
    }

    static void TintMudIndicator(MudStamp stamp, Color colour)
    {
        if (!stamp.stampIndicator.IsAlive()) return;
        var material = stamp.stampIndicator!.GetComponentInChildren<MeshRenderer>(true)?.Material;
        if (material == null) return;
        material.SetColor("_BaseColor", colour);
        // Indicator looks whose shader names its tint "_Color" show it too.
        material.Color = colour;
    }

    MudStamp? SelectedMud => (uint)selectedMudStampID < (uint)mudStamps.Count ? mudStamps[selectedMudStampID] : null;

    public void ChangeMudStampPattern(int newPatternID)
    {
        var m = SelectedMud;
        var patterns = editorResources?.mudStampTextures;
        // A pattern the resources do not have could not be painted: it is not taken.
        if (m == null || patterns == null || (uint)newPatternID >= (uint)patterns.Length) return;
        m.stampTextureID = newPatternID;
        if (m.stampIndicator.IsAlive())
            m.stampIndicator!.GetComponentInChildren<MeshRenderer>(true)?.Material?.SetTexture("_MainTex", patterns[newPatternID]);
    }

    public void ChangeMudDepth(float depth)
    {
        var m = SelectedMud;
        if (m == null || !float.IsFinite(depth)) return;
        m.mudDepth = depth;
        QuantiseMudStamp(m);
    }

    public void ChangeMudViscosity(float viscosity)
    {
        var m = SelectedMud;
        if (m == null || !float.IsFinite(viscosity)) return;
        m.mudViscosity = viscosity;
        QuantiseMudStamp(m);
    }

    public void RemoveMudStamp()
    {
        var m = SelectedMud;
        if (m == null) return;
        if (m.stampIndicator.IsAlive()) DestroyImmediate(m.stampIndicator!);
        mudStamps.RemoveAt(selectedMudStampID);
        SelectMudStamp(-1);
    }

    public void RemoveAllMudStamps()
    {
        mudStamps.Clear();
        DestroyImmediate(LevelEditorTools.MudStampsParent.GameObject);
        SelectMudStamp(-1);
    }

    public void ApplyMudStamp() => SelectMudStamp(-1);

    /// <summary>A new stamp at a ground point, selected and pushed clear of the others; nothing when the map has three.</summary>
    internal void AddMudStamp(Vector3 pos)
    {
        var t = terrain;
        if (t == null) return;
        if (mudStamps.Count >= MaxMudStamps)
        {
            RefuseEdit(MudStampsFullMessage);
            return;
        }
        var m = new MudStamp
        {
            stampSize = 20f,
            stampTextureID = 0,
            stampRotation = 0f,
            mudDepth = 0.3f,
            mudViscosity = 3f,
            stampPosition = pos,
        };
        m.stampIndicator = LevelEditorTools.CreateMudIndicator(m, t);
        mudStamps.Add(m);
        int id = mudStamps.Count - 1;
        SelectMudStamp(id);
        SetMudStampPosition(m, FilterMudStampPosition(pos, id));
    }

    /// <summary>
    /// Where stamp <paramref name="mudStampID"/> may stand near <paramref name="posAttempt"/>: pushed out of every
    /// other stamp, in list order, until their bounding circles touch (along world x when right on top of one);
    /// at the ground's height.
    /// </summary>
    public Vector3 FilterMudStampPosition(Vector3 posAttempt, int mudStampID)
    {
        if ((uint)mudStampID < (uint)mudStamps.Count)
        {
            float own = mudStamps[mudStampID].boundsRadius;
            for (int k = 0; k < mudStamps.Count; k++)
            {
                if (k == mudStampID) continue;
                var other = mudStamps[k].stampPosition;
                float r = mudStamps[k].boundsRadius + own;
                if (!(Vec3.Distance(other, posAttempt) < r)) continue;
                var away = Vec3.Normalize(posAttempt - other);
                // Right on top of the other there is no way out to follow: it goes out along world x.
                if (away == Vector3.Zero) away = Vec3.Right;
                posAttempt = other + away * r;
            }
        }
        float h = terrain?.SampleHeight(posAttempt) ?? posAttempt.Y;
        return new Vector3(posAttempt.X, h, posAttempt.Z);
    }

    /// <summary>The selected stamp follows the finger, kept clear of the others (button "MoveMudStamp").</summary>
    internal void MoveMudStamp()
    {
        var m = SelectedMud;
        if (m == null || !m.stampIndicator.IsAlive()) return;
        if (!DragGestureFrame(movingMudStampButton, out var delta)) return;
        var candidate = m.stampIndicator!.Transform.Position + new Vector3(delta.X, 0f, delta.Z);
        SetMudStampPosition(m, FilterMudStampPosition(candidate, selectedMudStampID));
    }

    /// <summary>
    /// The size handle follows the finger: the selected stamp turns to face it and its half-side becomes the
    /// distance to it, within the editor's mud stamp sizes (button "SizeMudStamp").
    /// </summary>
    internal void SizeMudStamp()
    {
        var m = SelectedMud;
        if (m == null || !m.stampIndicator.IsAlive()) return;
        if (!DragGestureFrame(sizingMudStampButton, out var delta)) return;
        var indicator = m.stampIndicator!.Transform;
        mudStampLookPos += new Vector3(delta.X, 0f, delta.Z);
        mudStampLookPos.Y = m.stampPosition.Y;
        var toHandle = mudStampLookPos - m.stampPosition;
        if (Vec3.SqrMagnitude(toHandle) > 1e-10f)
        {
            indicator.Rotation = Quat.LookRotation(Vec3.Normalize(toHandle), Vec3.Up);
            m.stampRotation = MapAngles.ToEuler(indicator.Rotation).Y;
        }
        float size = Vec3.Distance(m.stampPosition, mudStampLookPos);
        if (size < minMudStampSize) size = minMudStampSize;
        if (size > maxMudStampSize) size = maxMudStampSize;
        float k = size / MudIndicatorScaleDivisor;
        indicator.LocalScale = new Vector3(k, k, k);
        m.stampSize = size;
        SetMudStampPosition(m, FilterMudStampPosition(m.stampPosition, selectedMudStampID));
    }

    /// <summary>Moves a stamp and its indicator together, as the map will store the stamp.</summary>
    void SetMudStampPosition(MudStamp m, Vector3 p)
    {
        m.stampPosition = p;
        QuantiseMudStamp(m);
    }

    /// <summary>
    /// The stamp's numbers as the map description will give them back (what the rebuilt map paints is what the
    /// editor shows); the indicator stands at the stored point.
    /// </summary>
    static void QuantiseMudStamp(MudStamp m)
    {
        if (MudStamp.TryParse(m.Serialize(), out var stored, out _))
        {
            m.stampRotation = stored!.stampRotation;
            m.stampPosition = stored.stampPosition;
            m.stampSize = stored.stampSize;
            m.mudDepth = stored.mudDepth;
            m.mudViscosity = stored.mudViscosity;
        }
        if (m.stampIndicator.IsAlive()) m.stampIndicator!.Transform.Position = m.stampPosition;
    }
}
