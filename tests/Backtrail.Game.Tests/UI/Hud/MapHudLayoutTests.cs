using Backtrail.Game;
using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>
/// The display of a built-in map at 1280 × 720 with every optional button shown and the minimap open: at a
/// route event's lobby and while its race runs, no control, panel or race window lies over another, and the
/// player's marker on the map is clear of every control.
/// </summary>
public class MapHudLayoutTests
{
    static (string, RectTransform) Named(GameObject go) => (go.Name, (RectTransform)go.Transform);

    [Fact]
    public void WithTheMinimapOpenTheRouteEventsLobbyAndRacePanelLieClearOfEverything()
    {
        using var w = new MapSceneWorld();
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        w.Load(BuiltInMaps.Names[0]);
        Assert.True(w.Host.StepUntil(() => VehicleLoader.Instance?.playerCarController != null && RacingManager.Instance!.AllRoutes.Count > 0, 600), "the vehicle and the routes");
        var racing = RacingManager.Instance!;
        var route = racing.AllRoutes.First(r => !r.MultiplayerTrail);
        var at = route.Transform.Position;
        w.PutVehicle(at.X + 4f, at.Z);
        Assert.True(w.Host.StepUntil(() => racing.ActiveRoute == route, 200), "the lobby opens");

        var hud = CarUIControl.Instance!;
        var windows = hud.RaceWindows;
        HudLayoutTests.ShowEverything(hud);
        w.Keys.Press(KeyCode.M);
        w.Host.Step();
        w.Keys.Release(KeyCode.M);
        w.Host.Step(2);
        Assert.True(hud.Map!.ActiveSelf, "M opens the map");
        Assert.True(windows.EventLobby.ActiveSelf);
        var marker = hud.Map.GetComponent<NavigationMap>()!.PlayerMarker!;
        Assert.True(marker.GameObject.ActiveInHierarchy, "the player's marker is on the map");

        var atLobby = HudLayoutTests.Controls(hud);
        atLobby.Add(Named(hud.Map));
        atLobby.Add(Named(windows.EventLobby));
        HudLayoutTests.AssertApartAndOnScreen(atLobby);

        // The lobby's own START button, clicked.
        var start = HudWorld.Centre(windows.StartButton.GameObject);
        w.Keys.MouseDown(0, start);
        w.Host.Step();
        w.Keys.MouseUp();
        Assert.True(w.Host.StepUntil(() => windows.InRaceUI.ActiveSelf && windows.Countdown.ActiveSelf, 200), "the race counts down");
        Assert.False(windows.EventLobby.ActiveSelf);
        HudLayoutTests.ShowEverything(hud);
        w.Host.Step(2);
        var inRace = HudLayoutTests.Controls(hud);
        inRace.Add(Named(hud.Map));
        inRace.Add(Named(windows.InRaceUI));
        inRace.Add(Named(windows.Countdown));
        HudLayoutTests.AssertApartAndOnScreen(inRace);
        HudLayoutTests.AssertLabelsFit(windows.InRaceUI.Transform);
        HudLayoutTests.AssertLabelsFit(hud.HudCanvas!.Transform);

        // The marker stays inside the map, and nothing else is drawn over it.
        var (mmin, mmax) = HudWorld.ScreenRect(marker);
        var (pmin, pmax) = HudWorld.ScreenRect((RectTransform)hud.Map.Transform);
        Assert.True(mmin.X >= pmin.X - 14f && mmax.X <= pmax.X + 14f && mmin.Y >= pmin.Y - 14f && mmax.Y <= pmax.Y + 14f, "the marker lies on the map");
    }
}
