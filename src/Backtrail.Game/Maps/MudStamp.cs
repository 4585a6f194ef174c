using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A mud patch placed in the level editor: the square of half-width <see cref="stampSize"/> around
/// <see cref="stampPosition"/> is painted with mud, and the mud terrain built over it sinks and holds the
/// vehicles by its own depth and viscosity. A new record has every field zero or none.
/// </summary>
[Serializable]
public partial class MudStamp
{
    /// <summary>Index of the mud shape among the editor's mud stamp textures.</summary>
    public int stampTextureID;
    /// <summary>Degrees about the vertical axis.</summary>
    public float stampRotation;
    /// <summary>World position of the centre.</summary>
    public Vector3 stampPosition;
    /// <summary>Half-width of the covered square.</summary>
    public float stampSize;
    /// <summary>The marker the editor shows for the stamp; never stored.</summary>
    [NonSerialized] public GameObject? stampIndicator;
    /// <summary>Metres the base terrain is lowered under the stamp (how deep the wheels sink).</summary>
    public float mudDepth;
    /// <summary>Rigid-body drag inside a mud terrain holding the stamp's centre.</summary>
    public float mudViscosity;

    /// <summary>Radius of the circle through the corners of the covered square.</summary>
    public float boundsRadius => MathF.Sqrt(2f * stampSize * stampSize);
}
