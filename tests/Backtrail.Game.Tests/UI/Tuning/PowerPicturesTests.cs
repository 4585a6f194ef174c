/*
 * Checks the painted part pictures and stage icons in two ways: by reading their pixels, and by
 * opening parts on the Power screen and comparing the sprites shown there with the loaded content.
 * The pixel test loads sprites through PowerPartArt and needs no menu. The screen tests open the
 * garage through GarageFixture, load the Power screen and compare by reference, so the menu has to
 * show the very sprite that Content.Load returns for the path.
 */
using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI.Tuning;

/// <summary>The Power screen's part pictures and stage icons: painted, each its own, and shown for the part opened.</summary>
public sealed class PowerPicturesTests : TestWorld
{
    /// <summary>
    /// Counts pixels that are more than half opaque, so faint edges do not add to the covered area.
    /// </summary>
    static int Covered(Sprite sprite) => sprite.Texture.GetPixels().Count(p => p.a > 0.5f);

    [Fact]
    public void EveryPictureIsPaintedAndNoTwoAreAlike()
    {
        // Parts come first and stages 1 to 5 after them; the last loop finds the stages by this
        // order, starting at index PartPaths.Count.
        var pictures = PowerPartArt.PartPaths.Concat(Enumerable.Range(1, 5).Select(i => PowerPartArt.StagePath + i)).ToList();
        var painted = pictures.Select(PowerPartArt.Load).ToList();
        foreach (var (path, sprite) in pictures.Zip(painted))
        {
            int total = sprite.Texture.Width * sprite.Texture.Height;
            // Something recognisable on a clear ground: neither empty nor a filled square.
            Assert.InRange(Covered(sprite), total / 10, total * 9 / 10);
            // The corner pixel must be fully transparent, which catches a painted background that
            // the coverage range would let through.
            Assert.Equal(0f, sprite.Texture.GetPixel(0, 0).a);
            // A part is drawn in several colours, not as a one-colour mark.
            if (PowerPartArt.PartPaths.Contains(path))
                Assert.True(sprite.Texture.GetPixels().Where(p => p.a > 0.99f).Select(p => (p.r, p.g, p.b)).Distinct().Count() >= 3, path + " has too few colours");
        }
        // Builds a rough fingerprint from every 97th pixel: -1 where it is mostly clear, otherwise
        // red times 8 cut to a whole number, so a red of 0.5 gives 4. Small differences in shade
        // vanish, so pictures must differ clearly to count as distinct.
        var prints = painted.Select(s => string.Join(",", s.Texture.GetPixels().Where((_, i) => i % 97 == 0).Select(p => p.a > 0.5f ? (int)(p.r * 8) : -1))).ToList();
        Assert.Equal(prints.Count, prints.Distinct().Count());
        // Each stage lights one bar more than the one before.
        for (int i = 1; i < 5; i++) Assert.NotEqual(prints[PowerPartArt.PartPaths.Count + i - 1], prints[PowerPartArt.PartPaths.Count + i]);
    }

    [Theory]
    [InlineData(PowerPartType.EngineBlock, PowerPartArt.EngineBlockPath)]
    [InlineData(PowerPartType.EnginePower, PowerPartArt.EngineBlockPath)]
    [InlineData(PowerPartType.Head, PowerPartArt.HeadPath)]
    [InlineData(PowerPartType.Valvetrain, PowerPartArt.ValvetrainPath)]
    [InlineData(PowerPartType.Grip, PowerPartArt.GripPath)]
    [InlineData(PowerPartType.Weight, PowerPartArt.WeightPath)]
    [InlineData(PowerPartType.Durability, PowerPartArt.DurabilityPath)]
    [InlineData(PowerPartType.Diesel, PowerPartArt.DieselPath)]
    [InlineData(PowerPartType.Gearbox, PowerPartArt.GearboxPath)]
    [InlineData(PowerPartType.Ebrake, PowerPartArt.EbrakePath)]
    [InlineData(PowerPartType.TankTracks, PowerPartArt.TankTracksPath)]
    [InlineData(PowerPartType.Turbo, PowerPartArt.TurboPath)]
    [InlineData(PowerPartType.Blower, PowerPartArt.BlowerPath)]
    public void OpeningAPartShowsItsPictureAndTheStageIcon(PowerPartType part, string path)
    {
        var menu = GarageFixture.Open(Host);
        menu.LoadMenu(MenuState.Power, false, true);
        menu.LoadPowerSubtypeScreen(part);
        Assert.Same(Content.Load<Sprite>(path), menu.TypeImage!.Sprite);
        // StageIconIndex counts from 0 while the icon paths count from 1.
        Assert.Same(Content.Load<Sprite>(PowerPartArt.StagePath + (menu.StageIconIndex + 1)), menu.StageIcon!.Sprite);
    }

    [Fact]
    public void TheStageIconFollowsTheStage()
    {
        var menu = GarageFixture.Open(Host, 100000, 0);
        menu.LoadMenu(MenuState.Power, false, true);
        menu.Power_Grip();
        // The starting stage is read and not assumed. With stage 0 fitted the icon is number 2,
        // and after one upgrade it is number 3. Icons end at 5, so the vehicle has to start at
        // stage 2 or lower.
        int grip = menu.CurrentCarController!.GripStage;
        Assert.Same(Content.Load<Sprite>(PowerPartArt.StagePath + (grip + 2)), menu.StageIcon!.Sprite);
        menu.UpgradePower();
        Assert.Same(Content.Load<Sprite>(PowerPartArt.StagePath + (grip + 3)), menu.StageIcon.Sprite);
    }
}
