using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Sets up the display each time it is enabled: 60 frames per second, landscape rotation both ways, half the
/// resolution on screens at least <see cref="minimumResolution"/> pixels wide, and no screen sleep.
/// </summary>
public sealed class SetupGame : Component
{
    /// <summary>The size this world's screen was last halved to, so that enabling again does not halve it again.</summary>
    static readonly ConditionalWeakTable<Engine, StrongBox<(int Width, int Height)?>> HalvedTo = new();

    /// <summary>The screen width in pixels from which the resolution is halved.</summary>
    public int minimumResolution = 1920;

    protected override void OnEnable()
    {
        Log.Info("Setup game running");
        Application.TargetFrameRate = 60;
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;

        var halved = HalvedTo.GetValue(Engine.Current, _ => new StrongBox<(int, int)?>());
        int width = Screen.Width, height = Screen.Height;
        bool alreadyHalved = halved.Value is { } last && last.Width == width && last.Height == height;
        if (!alreadyHalved && width >= minimumResolution)
        {
            Screen.SetResolution(Math.Max(1, width / 2), Math.Max(1, height / 2), true);
            halved.Value = (Screen.Width, Screen.Height);
        }

        Screen.SleepTimeout = Screen.NeverSleep;
    }
}
