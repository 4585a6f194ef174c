/*
 * Runs four small scenery components on a headless host that advances by a fixed frame length,
 * then compares their state with values worked out by hand. Each test attaches a component, steps
 * the host and reads back the transform or material. Elapsed time is frame length times frame
 * count, so both are chosen together.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class DecorMotionTests
{
    static float Angle(Quaternion a, Quaternion b) => Quat.Angle(a, b);

    /// <summary>
    /// Every row covers one second (50 × 0.02, 10 × 0.1, 4 × 0.25), so an axis of 90 per second
    /// must give the same quarter turn.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 50)]
    [InlineData(0.1f, 10)]
    [InlineData(0.25f, 4)]
    public void LowerCaseRotateTurnsAtItsRateWhateverTheFrameRate(float dt, int frames)
    {
        using var host = new HeadlessHost(dt);
        var go = new GameObject("Mill");
        go.AddComponent<rotate>().axis = new Vector3(0f, 90f, 0f);
        host.Step(frames);
        Assert.True(Angle(Quat.Euler(0f, 90f, 0f), go.Transform.Rotation) < 0.05f);
    }

    /// <summary>
    /// 36 frames of 0.25 s at 10 degrees per second make 90 degrees. The turn stands to the right
    /// of the tilt in the product, which makes it local; the reverse order would be a turn about
    /// the world's up axis.
    /// </summary>
    [Fact]
    public void RotateTurnsAboutTheObjectsOwnUpAxis()
    {
        using var host = new HeadlessHost(0.25f);
        var go = new GameObject("Sign");
        var tilt = Quat.Euler(30f, 0f, 0f);
        go.Transform.Rotation = tilt;
        go.AddComponent<Rotate>(); // 10 degrees per second by default
        host.Step(36);
        Assert.True(Angle(tilt * Quat.Euler(0f, 90f, 0f), go.Transform.Rotation) < 0.05f);
    }

    /// <summary>
    /// Time × speed folds back at 100 and repeats at 200, with 15 units at the fold: 150 is 50
    /// short of 200, so 7.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.7f, 0f)]
    [InlineData(100f / 0.7f, 0.7f, 15f)]
    [InlineData(200f / 0.7f, 0.7f, 0f)]
    [InlineData(50f / 0.7f, 0.7f, 7.5f)]
    [InlineData(150f, 1f, 7.5f)]
    [InlineData(450f, 1f, 7.5f)]    // the second round goes the same way
    [InlineData(50f, -1f, 7.5f)]   // a negative speed drifts the same range
    [InlineData(1000f, 0f, 0f)]
    public void WaterDriftsOutToFifteenUnitsAndBack(float gameTime, float speed, float offset)
    {
        Assert.Equal(offset, WaterMovement.OffsetAt(gameTime, speed), 2);
    }

    [Fact]
    public void WaterWritesOffsetOpacityAndTilingIntoItsOwnMaterial()
    {
        using var host = new HeadlessHost(0.25f);
        var shared = new Material(Shader.Find("unlit/transparent")!) { Color = new Color(0.2f, 0.4f, 0.6f, 1f) };
        var go = new GameObject("Pond");
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        go.AddComponent<MeshRenderer>().SharedMaterial = shared;
        var water = go.AddComponent<WaterMovement>();
        water.speed = 1f;
        host.Step(200); // 50 s
        // Guards against a trivial pass: at 50 s the offset is 7.5, so an untouched zero cannot
        // match.
        float expected = WaterMovement.OffsetAt(Time.GameTime, 1f);
        Assert.True(expected > 5f);
        Assert.NotSame(shared, water.m);
        Assert.Equal(new Vector2(expected, expected), water.m!.MainTextureOffset);
        Assert.Equal(new Vector2(3f, 3f), water.m.MainTextureScale);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), water.m.Color);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    [Fact]
    public void WaterWithoutARendererDoesNothing()
    {
        using var host = new HeadlessHost();
        var water = new GameObject("Dry").AddComponent<WaterMovement>();
        host.Step(5);
        Assert.Null(water.m);
    }

    /// <summary>
    /// Time π gives +10 and 3π gives −10, as 10·sin(t/2) does, so the frame length is a whole
    /// fraction of π.
    /// </summary>
    [Fact]
    public void WavesBobTenMetresAboveAndBelowTheRestPosition()
    {
        using var host = new HeadlessHost(MathF.PI / 16f);
        var go = new GameObject("Buoy");
        go.Transform.Position = new Vector3(1f, 2f, 3f);
        var waves = go.AddComponent<Waves>();
        Assert.Equal(new Vector3(1f, 2f, 3f), waves.startPos);
        host.Step((int)MathF.Round(MathF.PI / (MathF.PI / 16f)));
        Assert.Equal(MathF.PI, Time.GameTime, 3);
        Assert.Equal(12f, go.Transform.Position.Y, 2);
        host.Step(32);
        Assert.Equal(3f * MathF.PI, Time.GameTime, 3);
        Assert.Equal(-8f, go.Transform.Position.Y, 2);
        Assert.Equal(1f, go.Transform.Position.X);
    }
}
