using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// The game's window at 1280 × 720 showing the garage menu over a fresh first-run save (already opened once), with
/// scripted input: the common start of the menu screenshots.
/// </summary>
sealed class GarageWindow : IDisposable
{
    public readonly WindowedHost Host;
    public readonly MenuManager Menu;
    readonly PrefStore _store;

    public GarageWindow(string title)
    {
        var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, FixedFrameTime = 1f / 60f, Title = title }, out var error);
        Assert.True(host != null, error);
        Host = host;
        Input.Source = new ScriptedInput();
        _store = PrefStore.InMemory();
        Prefs.Store = _store;
        FirstRunSave.Write();
        DataStore.SetBool(FirstRunSave.OpenedKey, true);
        VehicleTemplates.Register();
        DriveScene.Register();
        MenuScene.Register();
        SceneManager.LoadScene(MenuScene.Name);
        Host.Step(40);
        Menu = MenuManager.Instance!;
    }

    /// <summary>Draws the next frame into the screenshot folder as NAME.png and checks that a picture was written.</summary>
    public static string Capture(WindowedHost host, string name)
    {
        string file = Path.Combine(UiScreenshotTests.OutputDir(), name + ".png");
        Assert.True(host.Step(capture: file));
        Assert.True(new FileInfo(file).Length > 10_000);
        return file;
    }

    public void Dispose()
    {
        _store.Dispose();
        Host.Dispose();
    }
}
