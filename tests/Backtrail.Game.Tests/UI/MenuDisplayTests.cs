/*
 * Checks what a player sees in the garage: texts, pictures, and whether panels cover the thing
 * being worked on. Each test opens the registered menu scene through OpenMenu, moves on by
 * pressing named buttons or calling MenuManager, steps enough frames for fades and camera moves to
 * end, and then reads the screen. Buttons and labels are found by object name, so renaming one in
 * the menu breaks the tests that use it. Questions of place are settled in screen coordinates,
 * where HudWorld.ScreenRect gives a panel's corners and the camera's WorldToScreenPoint gives a
 * point of the garage.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI;

/// <summary>What the garage's screens show, read from the registered menu scene on the first-run save.</summary>
public sealed class MenuDisplayTests : TestWorld
{
    /// <summary>The menu scene loaded as the game loads it, its welcome closed.</summary>
    MenuManager OpenMenu()
    {
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        // The save must exist before the scene loads: an empty garage has no CurrentVehicle, and
        // the wait below would run out after 300 frames.
        FirstRunSave.Write();
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        Host.LoadScene(MenuScene.Name);
        Assert.True(Host.StepUntil(() => MenuManager.Instance is { CurrentVehicle: not null }, 300), "the garage opens");
        Host.Step(10);
        var menu = MenuManager.Instance!;
        menu.HideMessage();
        return menu;
    }

    /// <summary>
    /// The power screen has two cost texts. The hand brake is visited first so that its "MAXED
    /// OUT!" is standing when the grip is chosen; the grip must then blank that text as well as
    /// fill its own.
    /// </summary>
    [Fact]
    public void MaxedOutShowsOnlyUnderThePartThatIsMaxedOut()
    {
        var menu = OpenMenu();
        menu.LoadMenu(MenuState.Power, false, true);
        Host.Step(2);
        // The starter truck's hand brake is fitted: its last stage.
        menu.Power_Ebrake();
        Assert.Equal("MAXED OUT!", menu.UpgradeCostDieselText!.Value);
        menu.Power_Grip();
        Host.Step();
        Assert.NotEqual("MAXED OUT!", menu.UpgradeCostText!.Value);
        Assert.Equal("", menu.UpgradeCostDieselText.Value);
    }

    /// <summary>
    /// Finds buttons on hidden panels too. Single throws when no button or more than one has the
    /// name, so names must be unique within the screen passed in; pass the narrowest panel that
    /// holds the button.
    /// </summary>
    static Button ButtonNamed(GameObject screen, string name) =>
        screen.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == name);

    /// <summary>
    /// Three things are checked for each map: its card has a sprite, the sprite is not one flat
    /// colour, and no two maps look alike.
    /// </summary>
    [Fact]
    public void EveryMapOfTheMapScreenShowsAPictureOfItsOwnGround()
    {
        var menu = OpenMenu();
        ButtonNamed(menu.DefaultTab!, "PLAY").Press();
        Host.Step(30);
        ButtonNamed(menu.PlayMenu!, "Single player").Press();
        Host.Step(30);
        Assert.True(menu.MapMenu!.ActiveInHierarchy, "the map screen opens");
        var cards = GameRoad.AvailableMaps();
        Assert.Equal(GameRoad.BuiltInMaps.Count, cards.Count);
        var pictures = new List<Color[]>();
        foreach (var map in cards)
        {
            // A card is found by the map's title, which is also its object name, so two maps with
            // one title would make Single throw.
            var card = menu.MapMenu.GetComponentsInChildren<RectTransform>(true).Single(r => r.GameObject.Name == map.Title);
            var picture = card.GameObject.GetComponentsInChildren<Image>(true).Single(i => i.GameObject.Name == "Picture");
            Assert.True(picture.Sprite != null, map.Title + " shows a picture, not a plain box");
            var px = picture.Sprite!.Texture.GetPixels();
            // Not one colour: the ground's layers and shading show.
            float spread = px.Max(Luma) - px.Min(Luma);
            Assert.True(spread > 0.1f, map.Title + " shows its ground, not a flat colour (spread " + spread + ")");
            pictures.Add(px);
        }
        // The inner loop starts at a + 1, so each pair is compared once and no picture with
        // itself.
        for (int a = 0; a < pictures.Count; a++)
            for (int b = a + 1; b < pictures.Count; b++)
            {
                // Adds the differences in brightness, red and blue for each pixel and averages
                // them; green counts through the brightness. Two plain greys 0.01 apart give 0.01
                // three times, about 0.03, which is just at the limit below.
                float diff = pictures[a].Zip(pictures[b], (x, y) => MathF.Abs(Luma(x) - Luma(y)) + MathF.Abs(x.r - y.r) + MathF.Abs(x.b - y.b)).Average();
                Assert.True(diff > 0.03f, cards[a].Title + " and " + cards[b].Title + " show different pictures (difference " + diff + ")");
            }
        // The same map gives the same picture every time it is made, and drawing it leaves the shared generator alone.
        var shared = Rand.Shared.State;
        Assert.Equal(MapPictures.Pixels(cards[1].SceneName), MapPictures.Bake(cards[1].SceneName));
        Assert.Equal(shared, Rand.Shared.State);
    }

    /// <summary>
    /// The lookup by name ignores case and surrounding spaces, and returns the very same object as
    /// the lookup by scene, not an equal copy. A name that is no built-in map gives null, and so
    /// does the custom map scene, so callers must handle a missing picture.
    /// </summary>
    [Fact]
    public void AListedBuiltInMapShowsTheMapScreensPicture()
    {
        OpenMenu();
        Assert.NotNull(MapPictures.ForName("Pine hills"));
        Assert.Same(MapPictures.For(BuiltInMaps.Map1), MapPictures.ForName(" pine HILLS "));
        Assert.Null(MapPictures.ForName("Somebody's mud pit"));
        Assert.Null(MapPictures.For(MapScenes.CustomMap));
    }

    /// <summary>
    /// Goes through both axles, opens the colour bar at each and checks that no wheel centre in the
    /// picture falls inside the bar's rectangle.
    /// </summary>
    [Fact]
    public void TheRimsColourBarLeavesTheWheelsBeingPaintedInView()
    {
        var menu = OpenMenu();
        ButtonNamed(menu.DefaultTab!, "CUSTOMIZE").Press();
        Host.Step(30);
        ButtonNamed(menu.CustomizeCategorySelector!, "RIMS").Press();
        Host.Step(30);
        foreach (var side in new[] { "Front", "Rear" })
        {
            // "Next Side" is pressed only when the wanted side is not the one shown, so the loop
            // does not depend on which axle the screen opens with.
            if (menu.RimSideText!.Value != side) ButtonNamed(menu.CustomizeRims!, "Next Side").Press();
            ButtonNamed(menu.CustomizeRims!, "Rim colour").Press();
            // The camera eases to the axle.
            Host.Step(120);
            Assert.Equal(side, menu.RimSideText.Value);
            Assert.True(menu.WheelsColorBar!.ActiveInHierarchy);
            var (min, max) = HudWorld.ScreenRect((RectTransform)menu.WheelsColorBar.Transform);
            var rigs = menu.CurrentSuspensionController!;
            var rig = side == "Front" ? rigs.CurrentFrontSuspension! : rigs.CurrentRearSuspension!;
            var cam = Camera.Main!;
            // Destroyed holders are dropped first, and the check that follows makes sure the loop
            // has at least one wheel to look at.
            var holders = rig.WheelHolders.Where(h => h.IsAlive()).ToList();
            Assert.NotEmpty(holders);
            foreach (var holder in holders)
            {
                var p = cam.WorldToScreenPoint(holder!.Position);
                // A z of zero or less lies behind the camera, where the projected x and y mean
                // nothing, so it has to be ruled out before the point is compared with the bar.
                if (p.Z <= 0f || p.X < 0f || p.X > Screen.Width || p.Y < 0f || p.Y > Screen.Height) continue; // not in the picture at all
                Assert.False(p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y,
                    side + " wheel at " + p + " is under the colour bar " + min + " - " + max);
            }
        }
    }

    [Fact]
    public void TheFieldFindWreckStandsInViewBesideTheSideBar()
    {
        // The flag is stored before the menu opens, so the wreck stands there from the start. The
        // flags count from 1 and the array from 0: FoundFieldFind1 belongs to StaticFieldFinds[0].
        DataStore.SetBool("FoundFieldFind1", true);
        var menu = OpenMenu();
        Host.Step(60);
        var wreck = menu.StaticFieldFinds[0];
        Assert.True(wreck.ActiveInHierarchy);
        var (barMin, barMax) = HudWorld.ScreenRect((RectTransform)menu.Sidebar!.Transform);
        var cam = Camera.Main!;
        // The wreck's middle and its ends: each in the picture, none behind the side bar.
        var box = wreck.GetComponent<BoxCollider>()!;
        // The ends are taken at 0.4 of the box's length from its centre, a little inside the real
        // ends at 0.5. For a box 5 long that is 2 to each side. The points are local, so
        // TransformPoint has to turn them with the wreck before they are projected.
        foreach (var local in new[] { box.Center, box.Center + new Vector3(0f, 0f, box.Size.Z * 0.4f), box.Center - new Vector3(0f, 0f, box.Size.Z * 0.4f) })
        {
            var p = cam.WorldToScreenPoint(wreck.Transform.TransformPoint(local));
            Assert.True(p.Z > 0f && p.X >= 0f && p.X <= Screen.Width && p.Y >= 0f && p.Y <= Screen.Height, "the wreck is out of the picture at " + p);
            Assert.False(p.X >= barMin.X && p.X <= barMax.X && p.Y >= barMin.Y && p.Y <= barMax.Y, "the wreck at " + p + " is behind the side bar " + barMin + " - " + barMax);
        }
    }

    /// <summary>
    /// The customary Rec. 601 weights. They add up to 1, so white gives 1 and any grey gives its
    /// own value, while pure green gives 0.587.
    /// </summary>
    static float Luma(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    [Fact]
    public void NoCategoryIsDrawnAsChosenAndTheSwatchOfTheColourInUseWearsTheRing()
    {
        var menu = OpenMenu();
        menu.LoadCustomizeCategorySelector(true);
        Host.Step(60);
        var category = menu.CustomizeCategorySelector!;
        var faces = new[] { "BODY PARTS", "PAINT", "RIMS", "TIRES", "WRAPS" }.Select(n => ButtonNamed(category, n).GetComponent<Image>()!.Color).ToList();
        // Comparing every face with the first one demands a common colour without fixing which, so
        // the menu can be recoloured without touching this test.
        Assert.All(faces, c => Assert.Equal(faces[0], c));

        ButtonNamed(category, "PAINT").Press();
        Host.Step(60);
        Assert.True(menu.CustomizePaint!.ActiveInHierarchy);
        var paintRing = menu.CustomizePaint.GetComponentInChildren<MenuScreens.ChosenSwatch>()!;
        ButtonNamed(menu.CustomizePaint, "Swatch 3").Press();
        Host.Step(2);
        // Marked is the number in the swatch's name. It is checked apart from the visible ring
        // below, because the two could drift apart.
        Assert.Equal(3, paintRing.Marked);
        // Hidden rings are collected too and then filtered by visibility. The list of their
        // parents' names must be exactly one long, so a ring left on the former swatch fails as
        // well.
        var rings = menu.CustomizePaint.GetComponentsInChildren<RectTransform>(true).Where(r => r.GameObject.Name == "Chosen").ToList();
        Assert.Equal(new[] { "Swatch 3" }, rings.Where(r => r.GameObject.ActiveInHierarchy).Select(r => r.Parent!.GameObject.Name));

        menu.LoadCustomizeCategorySelector(true);
        Host.Step(60);
        ButtonNamed(menu.CustomizeCategorySelector!, "WRAPS").Press();
        Host.Step(60);
        // The wraps screen has a ring component of its own, so this one must report 5 whatever the
        // paint screen's ring was left at.
        var wrapRing = menu.CustomizeWraps!.GetComponentInChildren<MenuScreens.ChosenSwatch>()!;
        ButtonNamed(menu.CustomizeWraps, "Swatch 5").Press();
        Host.Step(2);
        Assert.Equal(5, wrapRing.Marked);
    }

    [Fact]
    public void TheSideBarTabTheTrailNameToggleAndTheLegalLinksHaveTheirButtons()
    {
        var menu = OpenMenu();
        var side = menu.Sidebar!;
        // Taken before the tab is pressed, so the slide is measured against the bar's own resting
        // place and not a fixed coordinate. The 60 frames after each press let the slide run out.
        float collapsed = side.Transform.LocalPosition.X;
        ButtonNamed(side, "Side bar tab").Press();
        Host.Step(60);
        Assert.True(menu.SideBarExpanded);
        Assert.True(side.Transform.LocalPosition.X > collapsed + 300f, "the bar slid out");
        Assert.NotEqual("", menu.TimeStamp!.Value);
        ButtonNamed(side, "Side bar tab").Press();
        Host.Step(60);
        Assert.False(menu.SideBarExpanded);

        ButtonNamed(side, "SETTINGS").Press();
        Host.Step(2);
        Assert.True(menu.SettingsTab!.ActiveSelf);
        var trailName = ButtonNamed(menu.SettingsTab, "Trail name");
        Assert.True(trailName.GameObject.ActiveInHierarchy);
        // Offline there is no social-network token: the trails keep the game's own name.
        trailName.Press();
        Host.Step(2);
        // The default passed is true, so a false can only come from the stored setting.
        Assert.False(DataStore.GetBool("UseFBName", true));
        Assert.Equal("Own name", trailName.GetComponentInChildren<Text>(true)!.Value);

        ButtonNamed(menu.SettingsTab, "Privacy policy").Press();
        ButtonNamed(menu.SettingsTab, "Terms of use").Press();
        // The platform logs each address it is asked to open, which lets the links be checked
        // through the log as host plus path.
        Assert.Contains(Logged, l => l.Message == "OpenUrl: " + OpenTextLink.LegalPagesHost + OpenTextLink.PrivacyPath);
        Assert.Contains(Logged, l => l.Message == "OpenUrl: " + OpenTextLink.LegalPagesHost + OpenTextLink.TermsPath);
    }

    /// <summary>
    /// Takes the menu through a whole dyno run and compares the labels beside the chart with the
    /// ranges the chart itself reports.
    /// </summary>
    [Fact]
    public void TheDynoChartShowsItsValuesOnceARunHasDrawnIt()
    {
        var menu = OpenMenu();
        var stats = GameState.LoadStatsData();
        // The first-run save holds zero dyno runs, so one is stored here. UpdateStats has to
        // follow, because the menu was already open when the stats changed.
        stats.DynoRuns = 1;
        GameState.SaveStatsData(stats);
        menu.UpdateStats();
        var card = menu.DynoChart!.Transform.Parent!;
        // The labels are looked up under the chart's parent, not under the chart. This is done
        // anew at each call, so the text read is the one shown after the run.
        Text Value(string name) => card.GetComponentsInChildren<Text>(true).Single(t => t.GameObject.Name == name);
        menu.LoadMenu(MenuState.Drivetrain, false, true);
        Host.Step(30);
        menu.Drivetrain_DynoTest();
        Host.Step(30);
        menu.RunDynoTest();
        Assert.True(Host.StepUntil(() => menu.menuState == MenuState.DynoResult, 600), "the result screen");
        Host.Step(30);
        // Label 0 is the low end of an axis and label 4 the high end, rounded to whole numbers: an
        // upper limit of 412.6 must read "413". The invariant culture keeps the expected text
        // independent of the machine's language.
        var (x0, x1, y0, y1) = menu.DynoChart.Ranges();
        Assert.True(y1 > 100f && x1 > x0);
        Assert.Equal("0", Value("Y value 0").Value);
        Assert.Equal(MathF.Round(y1).ToString("0", System.Globalization.CultureInfo.InvariantCulture), Value("Y value 4").Value);
        Assert.Equal(MathF.Round(x0).ToString("0", System.Globalization.CultureInfo.InvariantCulture), Value("X value 0").Value);
        Assert.Equal(MathF.Round(x1).ToString("0", System.Globalization.CultureInfo.InvariantCulture), Value("X value 4").Value);
        Assert.True(Value("Y value 4").GameObject.ActiveInHierarchy);
    }
}
