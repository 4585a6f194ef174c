using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

/// <summary>The lake's depth picture on the pine hills map: deep out in the lake, none on land, kept up with the ground and the water.</summary>
public class WaterShoreTests
{
    [Fact]
    public void DepthPictureFollowsTheLakeTheGroundAndTheWaterLevel()
    {
        using var w = new MapSceneWorld();
        w.Load(BuiltInMaps.Map1);
        var shore = GameObject.Find("WaterPlane")!.GetComponent<WaterShore>()!;
        Assert.True(shore.GameObject.ActiveInHierarchy, "pine hills has a lake");
        // A round of looks after the build, whose ground kept changing under the water while it ran.
        w.Host.Step(WaterShore.Resolution / WaterShore.RowsPerFrame + 1);
        var tex = shore.DepthTexture!;
        Assert.NotNull(tex);
        var data = w.Terrain.Data!;
        float Ground(int x, int z) => w.Terrain.Transform.Position.Y + data.GetInterpolatedHeight((x + 0.5f) / WaterShore.Resolution, (z + 0.5f) / WaterShore.Resolution);
        float waterY = shore.Transform.Position.Y;

        // The deepest texel reads as full depth, the highest as dry land.
        int n = WaterShore.Resolution;
        var cells = Enumerable.Range(0, n * n).Select(i => (x: i % n, z: i / n)).ToList();
        var deepest = cells.MinBy(c => Ground(c.x, c.z));
        var highest = cells.MaxBy(c => Ground(c.x, c.z));
        Assert.True(waterY - Ground(deepest.x, deepest.z) > WaterLook.FullDepth, "the lake is deeper than the full colour depth");
        Assert.Equal(1f, tex.GetPixel(deepest.x, deepest.z).r, 2);
        Assert.Equal(0f, tex.GetPixel(highest.x, highest.z).r, 2);

        // Ground raised out of the lake shows as dry within two of the picture's refresh rounds.
        int res = data.HeightmapResolution;
        int hx = (int)MathF.Round((deepest.x + 0.5f) / n * (res - 1)), hz = (int)MathF.Round((deepest.z + 0.5f) / n * (res - 1));
        var lifted = new float[9, 9];
        float top = (waterY + 1f - w.Terrain.Transform.Position.Y) / data.Size.Y;
        for (int i = 0; i < 9; i++) for (int j = 0; j < 9; j++) lifted[i, j] = top;
        data.SetHeights(hx - 4, hz - 4, lifted);
        w.Host.Step(2 * n / WaterShore.RowsPerFrame + 1);
        Assert.Equal(0f, tex.GetPixel(deepest.x, deepest.z).r, 2);

        // The water raised: the whole picture is made again on the next frame.
        var mid = cells.First(c => Ground(c.x, c.z) < waterY - 0.5f && Ground(c.x, c.z) > waterY - 1.5f);
        float before = tex.GetPixel(mid.x, mid.z).r;
        shore.Transform.Position += new Vector3(0f, 1f, 0f);
        w.Host.Step();
        Assert.Equal(WaterShore.DepthValue(Ground(mid.x, mid.z), waterY + 1f), tex.GetPixel(mid.x, mid.z).r, 2);
        Assert.True(tex.GetPixel(mid.x, mid.z).r > before + 0.2f);
    }
}
