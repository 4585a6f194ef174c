using Backtrail.Platform;

namespace Backtrail.Game;

// Tire marks and snow ribbons, as far as the surface service drives them: the per-wheel records are made
// here; the marks renderers and ribbons themselves are not drawn yet (their contents are not loaded).
public partial class SurfaceManager
{
    /// <summary>
    /// The tire-effect set-up: a fresh <see cref="TireFxData"/> for each wheel of the player's vehicle, with
    /// every chain of marks broken.
    /// </summary>
    internal void InitializeTireFxData()
    {
        var car = playerCarController;
        int count = car != null ? Math.Max(0, car.WheelsCount) : 0;
        m_fxData = new TireFxData[count];
        for (int i = 0; i < count; i++) m_fxData[i] = new TireFxData();
    }

    /// <summary>A wheel's mark for this frame: picks up the renderer chosen on the last processed frame.</summary>
    internal void UpdateTireMarks(int WheelID)
    {
        var car = playerCarController;
        if (car == null) return;
        if (m_fxData == null || WheelID >= car.WheelsCount)
        {
            InitializeTireFxData();
            return;
        }
        if (WheelID < 0 || WheelID >= m_fxData.Length) return;
        marksRenderer = m_fxData[WheelID].marksRenderer;
    }
}
