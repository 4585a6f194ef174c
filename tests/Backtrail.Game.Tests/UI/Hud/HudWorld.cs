using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>
/// A headless map with the heads-up display (its own widgets) in a 1280 × 720 screen, an in-memory save store,
/// the scripted mouse as one finger and, when asked, the drivable test vehicle on flat ground as the player's.
/// </summary>
sealed class HudWorld : IDisposable
{
    public readonly DriveWorld Drive = new();
    public readonly CarUIControl Hud;
    public readonly DrivableTestVehicle? Car;
    public readonly VehicleLoader? Loader;
    public readonly FakeAnalytics Analytics = new();

    public HudWorld(bool withVehicle = false, bool tutorialDone = true, Action? beforeDisplay = null)
    {
        if (tutorialDone) Prefs.SetInt(CarUIControl.TutorialKey, 1);
        Platform.Services.Analytics = Analytics;
        beforeDisplay?.Invoke();
        Hud = new GameObject("HUD").AddComponent<CarUIControl>();
        if (withVehicle)
        {
            Loader = new GameObject("Vehicle loader").AddComponent<VehicleLoader>();
            Car = Drive.OnFlat();
            Loader.SetPlayerVehicle(Car.Root);
            Car.Controller.carUIControl = Hud;
        }
        Step(2);
    }

    public ScriptedInput Keys => Drive.Keys;
    public float Dt => Drive.Dt;

    public void Step(int frames = 1) => Drive.Step(frames);

    public void Seconds(float s) => Drive.Seconds(s);

    public void Dispose() => Drive.Dispose();

    /// <summary>The centre of a widget on the screen, in pixels from the lower left.</summary>
    public static Vector2 Centre(GameObject widget) => Centre((RectTransform)widget.Transform);

    public static Vector2 Centre(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    /// <summary>The widget's screen rectangle (min, max).</summary>
    public static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        var xs = c.Select(p => p.X).ToArray();
        var ys = c.Select(p => p.Y).ToArray();
        return (new Vector2(xs.Min(), ys.Min()), new Vector2(xs.Max(), ys.Max()));
    }

    public void FingerDown(Vector2 at)
    {
        Keys.MouseDown(0, at);
        Step();
    }

    public void FingerMove(Vector2 to)
    {
        Keys.MoveMouse(to);
        Step();
    }

    public void FingerUp()
    {
        Keys.MouseUp();
        Step();
    }

    public void Tap(GameObject widget)
    {
        var at = Centre(widget);
        Keys.MoveMouse(at);
        Step();
        FingerDown(at);
        FingerUp();
    }

    public void Key(KeyCode key)
    {
        Keys.Press(key);
        Step();
        Keys.Release(key);
        Step();
    }

    /// <summary>A direct child widget of a control set by name.</summary>
    public static GameObject Part(GameObject? set, string name) =>
        set!.GetComponentsInChildren<RectTransform>(true).First(r => r.GameObject.Name == name).GameObject;
}
