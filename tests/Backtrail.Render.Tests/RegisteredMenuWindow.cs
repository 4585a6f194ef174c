using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// The game's window at 1280 × 720 with every scene registered as the game registers them and the menu scene
/// loaded by name over a fresh first-run save, its welcome closed.
/// </summary>
sealed class RegisteredMenuWindow : IDisposable
{
    public readonly WindowedHost Host;
    public readonly MenuManager Menu;
    readonly PrefStore _store;

    /// <param name="prepare">Runs on the save before the menu loads.</param>
    public RegisteredMenuWindow(string title, Action? prepare = null)
    {
        _store = PrefStore.InMemory();
        var host = WindowedHost.TryOpen(new HostOptions { Width = 1280, Height = 720, Audio = false, FixedFrameTime = 1f / 60f, Title = title }, out var error);
        Assert.True(host != null, error);
        Host = host;
        Prefs.Store = _store;
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        FirstRunSave.Write();
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        DataStore.SetBool(FirstRunSave.OpenedKey, true);
        prepare?.Invoke();
        SceneManager.LoadScene(MenuScene.Name);
        Host.Step(60);
        Menu = MenuManager.Instance!;
        Menu.HideMessage();
    }

    public static Button ButtonNamed(GameObject screen, string name) =>
        screen.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == name);

    /// <summary>Draws the next frame and saves it into the screenshot folder as NAME.png.</summary>
    public Texture2D Capture(string name)
    {
        var shot = Host.StepAndCapture();
        File.WriteAllBytes(Path.Combine(UiScreenshotTests.OutputDir(), name + ".png"), shot.EncodeToPNG());
        return shot;
    }

    public void Dispose()
    {
        Host.Dispose();
        _store.Dispose();
    }
}
