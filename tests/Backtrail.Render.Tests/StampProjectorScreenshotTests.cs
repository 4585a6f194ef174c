using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// The editor's stamp projector on a generated map with trees and water, from the editor's default camera: the
/// stamp's shape shows clearly on the ground and nowhere else.
/// </summary>
public class StampProjectorScreenshotTests
{
    [DisplayFact]
    public void TheStampShowsAsItsShapeOnTheGroundOnly()
    {
        using var store = PrefStore.InMemory();
        using var host = EditedMapScreenshotTests.OpenEditor(store, "stamp projector", out _);
        var e = LevelEditor.Instance!;
        bool done = false;
        ProcessingTerrainFinished finished = () => done = true;
        e.OnProcessingTerrainFinished += finished;
        e.seed = 2718;
        e.terrainSize = 400f;
        e.bumpsStrength = 0.5f;
        e.treesDensity = 0.6f;
        e.waterEnabled = true;
        e.waterHeight = 0.5f;
        e.GenerateTerrain(true);
        for (int i = 0; i < 3000 && !done; i++) host.Step();
        Assert.True(done, "generated");
        e.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        e.ChangeModType(TerrainModifyingType.Stamp);
        // The camera zoomed in over the middle of the map, as the player does to work on it (at the default
        // distance the stamp's own handles cover a stamp of the default size).
        e.distanceTarget = e.distance = 160f;
        e.camYTarget = e.camY = 60f;
        host.Step(90);
        var t = SurfaceManager.Instance!.BaseTerrain!;
        var cam = e.mainCamera!;

        // A tap on the ground in the middle of the view places the stamp there, at its default size.
        var centre = new Vector2(cam.PixelWidth * 0.5f, cam.PixelHeight * 0.45f);
        e.OnTouchTap(new Vector3(centre.X, centre.Y, 0f), false, false);
        Assert.Equal(StampState.Placed, e.stampState);
        Assert.Equal(LevelEditor.DefaultStampSize, e.stampSize);
        host.Step(2);
        var with = host.StepAndCapture();
        File.WriteAllBytes(Path.Combine(UiScreenshotTests.OutputDir(), "editor-stamp-projector.png"), with.EncodeToPNG());
        // The same view with the projector alone hidden (the handles stay).
        e.stampProjector!.GameObject.SetActive(false);
        var without = host.StepAndCapture();
        e.stampProjector.GameObject.SetActive(true);

        // Where the picture changed: on screen, inside the stamp's square on the ground, and plainly.
        var p = e.stampPosition;
        float s = e.stampSize * 1.45f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (dx, dz) in new[] { (-s, -s), (s, -s), (-s, s), (s, s) })
        {
            var q = new Vector3(p.X + dx, 0f, p.Z + dz);
            q.Y = t.SampleHeight(q) + t.Transform.Position.Y;
            var sp = cam.WorldToScreenPoint(q);
            minX = MathF.Min(minX, sp.X); maxX = MathF.Max(maxX, sp.X); minY = MathF.Min(minY, sp.Y); maxY = MathF.Max(maxY, sp.Y);
        }
        int inside = 0, outside = 0, onTrees = 0, notOrange = 0;
        var a = without.GetPixels();
        var b = with.GetPixels();
        // The view only: right of the tool panel, below the hint banner (the panels change with the placed stamp).
        for (int y = 0; y < with.Height - 130; y++)
            for (int x = 450; x < with.Width; x++)
            {
                var c0 = a[y * with.Width + x];
                var c1 = b[y * with.Width + x];
                if (MathF.Abs(c0.r - c1.r) + MathF.Abs(c0.g - c1.g) + MathF.Abs(c0.b - c1.b) < 0.25f) continue;
                if (x >= minX - 4 && x <= maxX + 4 && y >= minY - 4 && y <= maxY + 4) inside++;
                else outside++;
                // A tree's dark picture is not ground: it keeps its colour.
                if (Pixels.Luma(c0) < 0.2f) onTrees++;
                // What changed turned toward the stamp's orange (redder, no bluer), not lit by a white light.
                if (!(c1.r - c0.r > 0.05f && c1.b - c0.b < 0.02f)) notOrange++;
            }
        Assert.True(inside > 400, "the stamp shows plainly: " + inside + " pixels changed");
        Assert.True(outside < 40, "nothing changes outside the stamp's square: " + outside + " pixels");
        Assert.True(onTrees < inside / 25, "the trees' pictures stay as they are: " + onTrees + " dark pixels of " + inside + " changed");
        Assert.True(notOrange < inside / 20, "the shape shows in its colour: " + notOrange + " of " + inside + " pixels are not orange");
    }
}
