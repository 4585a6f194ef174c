/*
 * Calls the display's operations directly and checks what the player would then see on gears,
 * drivetrain buttons, gauges, banners, arrows and name labels. Tests of plain display state use an
 * empty HudWorld, while those whose readouts come from a vehicle ask for one and step a frame
 * before comparing, because the display refreshes itself once per frame. Multiplayer state is set
 * before the display is made, since the banners and the labels button depend on it from the start.
 * Angles are compared as rotations or signed differences, as the same direction can be read as 270
 * or -90 degrees.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>The display's operations other parts call: gears, drivetrain buttons, swap text, thermometer, gauges,
/// the banners of a multiplayer map, and the arrows.</summary>
public class HudOperationsTests
{
    /// <summary>
    /// Forward gears show their number; the negative values are codes, -1 for "N" and -2 for "R".
    /// </summary>
    [Theory]
    [InlineData(-1, "N")]
    [InlineData(-2, "R")]
    [InlineData(3, "3")]
    public void EveryGearLabelShowsTheGear(int gear, string text)
    {
        using var w = new HudWorld();
        w.Hud.SetCurrentGear(gear);
        Assert.All(w.Hud.GearTexts, t => Assert.Equal(text, t!.Value));
    }

    [Fact]
    public void OnlyTheEntryOfTheSelectedPositionShowsAndAPositionOutsideHidesThemAll()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        hud.SetupDriveButton(1);
        Assert.Equal(new[] { false, true, false }, hud.DriveButtons.Select(b => b!.ActiveSelf));
        // There are three entries, so position 5 matches none and all are hidden, without an
        // error.
        hud.SetupDriveButton(5);
        Assert.All(hud.DriveButtons, b => Assert.False(b!.ActiveSelf));
        hud.SetupDiffLockButton(3);
        hud.SetupGearButton(0);
        Assert.Equal(3, hud.SelectedDiffLockButton);
        Assert.Equal(0, hud.SelectedGearButton);
        hud.HideAllDrivetrainOptions();
        // -1 stands for no selection, so hiding the options also forgets which positions were
        // chosen.
        Assert.Equal(-1, hud.SelectedDiffLockButton);
        Assert.Equal(-1, hud.SelectedGearButton);
    }

    [Fact]
    public void TheDrivetrainButtonsFollowTheVehicleAfterAPress()
    {
        using var w = new HudWorld(withVehicle: true);
        var hud = w.Hud;
        var car = w.Car!.Controller;
        // The vehicle starts in 4x4, which is entry 2 of the group.
        Assert.Equal(2, hud.SelectedDriveButton);
        // The shown 4x4 entry presses rear-wheel drive; the display then shows that entry.
        w.Tap(hud.DriveButtons[2]!);
        // The press has to reach the vehicle and the display has to read the new state back, so
        // two frames pass before the check.
        w.Step(2);
        Assert.True(car.RWD && !car.FWD);
        Assert.Equal(0, hud.SelectedDriveButton);
        // The entry is looked up through the current selection because only that one is shown and
        // can be tapped. Pressing it moves the vehicle on to the rear lock, which is position 1.
        w.Tap(hud.DiffLockButtons[hud.SelectedDiffLockButton]!);
        w.Step(2);
        Assert.True(car.RearDiffLock);
        Assert.Equal(1, hud.SelectedDiffLockButton);
    }

    [Fact]
    public void TheSwapButtonCountsDownAndIsUsableOnlyAtZero()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        var button = hud.swapVehiclesButton!.GetComponent<Button>()!;
        // Any count above zero is written in brackets and blocks the button; zero removes both.
        hud.UpdateSwapButtonText(4);
        Assert.Equal("Swap vehicles (4)", hud.swapButtonText!.Value);
        Assert.False(button.Interactable);
        hud.UpdateSwapButtonText(0);
        Assert.Equal("Swap vehicles", hud.swapButtonText.Value);
        Assert.True(button.Interactable);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void TheThermometerNeedleStaysWithinItsScale(float ratio, float shown)
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        hud.UpdateThermometer(ratio);
        // The needle's angle goes linearly from the minimum to the maximum as the ratio goes from
        // 0 to 1. A ratio of 1.7 is held at 1 and -0.2 at 0, so the needle never leaves the scale.
        float angle = hud.ThermometerMinAngle + shown * (hud.ThermometerMaxAngle - hud.ThermometerMinAngle);
        Assert.True(Quat.Angle(Quat.Euler(0f, 0f, angle), hud.TemperatureArrow!.LocalRotation) < 0.01f);
    }

    [Fact]
    public void TheGaugesReadTheVehicle()
    {
        using var w = new HudWorld(withVehicle: true);
        var hud = w.Hud;
        var car = w.Car!.Controller;
        var engine = w.Car.Engine;
        // The frame's gauge update runs with the vehicle's own readouts, so compare after a frame.
        w.Step();
        // The speed is shown without sign and cut, not rounded: -12.7 reads "12".
        Assert.Equal(((int)MathF.Abs(car.Speed)).ToString(System.Globalization.CultureInfo.InvariantCulture), hud.SpeedText!.Value);
        // The pointer's place is the share of the range between MinRevs and MaxRevs, held within 0
        // and 1, so an engine turning below MinRevs leaves it at the lower stop.
        float t = Mathf.Clamp01((MathF.Abs(engine.RPM) - hud.MinRevs) / (hud.MaxRevs - hud.MinRevs));
        Assert.True(Quat.Angle(Quat.Euler(0f, 0f, hud.TachoMinAngle + (hud.TachoMaxAngle - hud.TachoMinAngle) * t), hud.RevsPointer!.LocalRotation) < 0.5f);
        car.CarHealth = 40f;
        w.Step();
        // Health counts to 100, so 40 fills 0.4 of the bar.
        Assert.Equal(0.4f, hud.HPBar!.FillAmount, 3);
        // This comes to 30 times the tilt: a level vehicle leaves the background at 0 and a tilt
        // of 1 moves it up by 30.
        Assert.Equal((car.LongTilt + 1f) * 30f - 30f, hud.InclinometerBG!.LocalPosition.Y, 3);
    }

    [Fact]
    public void TheGaugeButtonHidesAndShowsTheClusterAndTurnsItsArrowOver()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        Assert.True(hud.MainGauge!.ActiveSelf, "the start shows the cluster the scene hides");
        float angle = hud.HideGaugeImage!.LocalEulerAngles.Z;
        w.Key(KeyCode.I);
        Assert.False(hud.MainGauge.ActiveSelf);
        // Toggling negates the arrow's Z angle. DeltaAngle brings both sides into the signed range
        // first, since an angle of -90 may be read back as 270.
        Assert.Equal(Mathf.DeltaAngle(0f, -angle), Mathf.DeltaAngle(0f, hud.HideGaugeImage.LocalEulerAngles.Z), 2);
        hud.ToggleGauge();
        Assert.True(hud.MainGauge.ActiveSelf);
    }

    /// <summary>
    /// A bet of 0 is worded as a free race instead of "$0".
    /// </summary>
    [Theory]
    [InlineData(0, "Race bet: FREE RACE")]
    [InlineData(250, "Race bet: $250")]
    public void AMultiplayerTrailRaceShowsItsBetAndAPrivateRoomItsPassword(int bet, string text)
    {
        using var w = new HudWorld(beforeDisplay: () =>
        {
            GameState.GameMode = GameMode.Multiplayer;
            GameState.GameType = GameType.TrailRace;
            GameState.TrailRaceBet = bet;
            GameState.Password = "4821";
        });
        Assert.Equal(text, w.Hud.RaceBetText!.Value);
        Assert.True(w.Hud.RaceBetText.GameObject.ActiveSelf);
        Assert.Equal("Map password: 4821", w.Hud.MapPassword!.Value);
        Assert.True(w.Hud.PasswordPanel!.ActiveSelf);
        Assert.True(w.Hud.ChatBox!.ActiveSelf);
        Assert.Equal("Joining other Veskari...", w.Hud.LoadingScreenLabel!.Value);
    }

    [Fact]
    public void ASinglePlayerMapHasNoChatNoBannersAndTenHiddenArrowsInItsPool()
    {
        using var w = new HudWorld();
        var hud = w.Hud;
        Assert.False(hud.ChatBox!.ActiveSelf || hud.PasswordPanel!.ActiveSelf || hud.RaceBetText!.GameObject.ActiveSelf);
        // The arrows are made in advance and kept hidden in the pool; DirectionalArrows holds
        // those in use, which is none at the start.
        Assert.Equal(CarUIControl.ArrowPoolSize, hud.DirectionalArrowsPool.Count);
        Assert.All(hud.DirectionalArrowsPool, a => Assert.False(a.GameObject.ActiveSelf));
        Assert.Empty(hud.DirectionalArrows);
        Assert.Equal("", hud.LoadingScreenLabel!.Value);
    }

    [Fact]
    public void TheCheckpointAndLockboxArrowsPointAtTheirTargets()
    {
        using var w = new HudWorld(withVehicle: true);
        var hud = w.Hud;
        // The display finds its camera through the main camera tag, so the tag is needed for the
        // arrows to be placed at all.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = w.Car!.Root.Transform.Position + new Vector3(0f, 2f, -8f);
        var checkpoint = new GameObject("Checkpoint").Transform;
        // To the vehicle's right: the arrow turns clockwise (negative angle), and the point lies off screen right.
        checkpoint.Position = w.Car.Root.Transform.Position + w.Car.Root.Transform.Right * 50f;
        hud.CurrentCheckpoint = checkpoint;
        w.Step();
        float z = Mathf.DeltaAngle(0f, hud.CheckpointArrow!.LocalEulerAngles.Z);
        // A target exactly to the right is a quarter turn clockwise, -90 degrees, with 2 degrees
        // of slack.
        Assert.InRange(z, -92f, -88f);
        Assert.True(hud.RightSideArrow!.ActiveSelf);
        Assert.False(hud.LeftSideArrow!.ActiveSelf);

        var lockbox = new GameObject("Lockbox").Transform;
        // Thirty left and thirty ahead of the unturned camera is 45 degrees to the left, which is
        // positive because Z angles grow anticlockwise.
        lockbox.Position = cam.Transform.Position + new Vector3(-30f, 0f, 30f);
        hud.ActiveLockbox = lockbox;
        w.Step();
        Assert.NotNull(hud.LockboxArrow);
        Assert.True(hud.LockboxArrow!.GameObject.ActiveSelf);
        Assert.Equal(45f, Mathf.DeltaAngle(0f, hud.LockboxArrow.LocalEulerAngles.Z), 1);
        Assert.Equal(new Color(1f, 0f, 0f, 0.8f), hud.LockboxArrow.GetComponent<Image>()!.Color);
        // Clearing the target hides the arrow at the next frame; the object itself is kept.
        hud.ActiveLockbox = null;
        w.Step();
        Assert.False(hud.LockboxArrow.GameObject.ActiveSelf);
    }
}

/// <summary>
/// Checks the floating name labels that follow other players and drones. Labels are put into the
/// display's lists by hand, and one frame then sets their opacity, scale and screen position from
/// where their targets stand relative to the main camera. It also covers the switch that hides the
/// labels and the removal of destroyed ones.
/// </summary>
public class HudLabelsTests
{
    [Fact]
    public void NameLabelsFadeAndShrinkWithTheDistanceAndHideBehindTheCamera()
    {
        using var w = new HudWorld(withVehicle: true, beforeDisplay: () => GameState.GameMode = GameMode.Multiplayer);
        var hud = w.Hud;
        Assert.True(hud.MultiplayerLabelsButton!.ActiveSelf);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 50f, 0f);
        // Makes a label on the canvas with its own target at the given point. It is not tracked
        // until it is added to one of the display's lists.
        FloatingLabel Label(Vector3 at)
        {
            var target = new GameObject("Other player").Transform;
            target.Position = at;
            var rt = HudBuilder.Rect("Label", hud.HudCanvas!.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 40f));
            var label = rt.GameObject.AddComponent<FloatingLabel>();
            label.Target = target;
            return label;
        }
        var near = Label(new Vector3(0f, 50f - 1.3f, 25f));
        var behind = Label(new Vector3(0f, 50f, -10f));
        // Stands 25 units ahead like the near label but goes into the drone list, so the different
        // scale, 0.2 against 0.3, shows that drone labels shrink by a rule of their own.
        var drone = Label(new Vector3(0f, 49.5f, 25f));
        hud.playerInfoBoxes.AddRange([near, behind]);
        hud.droneInfoBoxes.Add(drone);
        w.Step();
        Assert.Equal(MathF.Sqrt(0.5f), near.alpha, 2);
        Assert.Equal(0.3f, near.Transform.LocalScale.X, 2);
        // Only X is compared, so the height of this reference point does not matter.
        var screen = Camera.Main!.WorldToScreenPoint(new Vector3(0f, 50f, 25f));
        Assert.Equal(screen.X, near.Transform.Position.X, 1);
        Assert.Equal(0f, behind.alpha);
        // Behind the camera the label is fully transparent and at the smallest scale, 0.1.
        Assert.Equal(0.1f, behind.Transform.LocalScale.X, 3);
        Assert.Equal(0.1f + 0.4f * 0.25f, drone.Transform.LocalScale.X, 2);

        hud.ToggleMultiplayerLabels();
        w.Step();
        Assert.Equal(0f, near.alpha);

        // A label that is gone leaves the list.
        Platform.Object.DestroyImmediate(near.GameObject);
        w.Step();
        Assert.Single(hud.playerInfoBoxes);
    }
}
