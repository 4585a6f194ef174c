namespace Backtrail.Game;

/// <summary>The effect state of one wheel of the player's vehicle, remade whenever the vehicle changes.</summary>
[Serializable]
public sealed class TireFxData
{
    /// <summary>The marks renderer the wheel last drew into.</summary>
    public TireMarksRenderer? lastRenderer;
    /// <summary>Index of the wheel's last mark; −1 when its chain of marks is broken.</summary>
    public int lastMarksIndex = -1;
    /// <summary>Seconds since the last mark.</summary>
    public float marksDelta;
    /// <summary>The surface found under the wheel at the last processed frame, or none.</summary>
    public SurfaceMaterial? surfaceMaterial;
    /// <summary>The marks renderer chosen for the wheel at the last processed frame, or none.</summary>
    public TireMarksRenderer? marksRenderer;
}
