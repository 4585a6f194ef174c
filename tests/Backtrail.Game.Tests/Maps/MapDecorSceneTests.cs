using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

/// <summary>The moving decoration of the built-in maps, as the game loads them.</summary>
[Collection("Map scenes")]
public class MapDecorSceneTests
{
    [Fact]
    public void ThePineHillsWindPumpTurnsItsTroughDriftsAndItsBuoyBobs()
    {
        using var w = new MapSceneWorld();
        GameEntry.RegisterScenes();
        Assert.True(w.Load(BuiltInMaps.Map1).IsBuilt);
        var terrain = w.Terrain;
        var decor = GameObject.Find(MapDecor.RootName);
        Assert.NotNull(decor);

        var pump = decor!.Transform.Find("Wind pump")!;
        Assert.Equal(terrain.GetPosition().Y + terrain.SampleHeight(pump.Position), pump.Position.Y, 3);
        var head = pump.GetComponentInChildren<Rotate>()!;
        var rotor = pump.GetComponentInChildren<rotate>()!;
        var water = pump.GetComponentInChildren<WaterMovement>()!;
        var buoy = decor.GetComponentInChildren<Waves>()!;
        Assert.NotNull(head);
        Assert.NotNull(rotor);
        Assert.NotNull(water);
        Assert.NotNull(buoy);
        // The buoy rests on the lake, over ground below the water.
        var lake = w.Builder.waterPlane!;
        Assert.True(lake.GameObject.ActiveSelf);
        Assert.Equal(lake.Position.Y, buoy.startPos.Y, 3);
        Assert.True(terrain.SampleHeight(buoy.startPos) + terrain.GetPosition().Y < lake.Position.Y - 0.5f, "the buoy floats over water");

        var headTurn = head.Transform.LocalRotation;
        var rotorTurn = rotor.Transform.LocalRotation;
        var headUp = head.Transform.Up;
        w.Host.Step(50); // one second
        // The head turns about its own up axis at its rate; the rotor about its axle at its rate.
        Assert.Equal(head.speed, Quat.Angle(headTurn, head.Transform.LocalRotation), 1);
        Assert.True(Vec3.Angle(headUp, head.Transform.Up) < 0.01f, "the head stays upright");
        Assert.Equal(120f, Quat.Angle(rotorTurn, rotor.Transform.LocalRotation), 1);
        Assert.True(Quat.Angle(Quat.AngleAxis(120f, Vec3.Forward) * rotorTurn, rotor.Transform.LocalRotation) < 0.5f, "the rotor turns about its axle");

        // The trough's own water material drifts with the game time, at the scene's opacity and tiling.
        var m = water.m!;
        Assert.Same(m, water.GetComponent<Renderer>()!.Material);
        Assert.NotNull(m.MainTexture);
        float t = Time.GameTime;
        float expected = WaterMovement.OffsetAt(t, water.speed);
        Assert.True(expected > 0f);
        Assert.Equal(expected, m.MainTextureOffset.X, 3);
        Assert.Equal(expected, m.MainTextureOffset.Y, 3);
        Assert.Equal(water.alpha, m.Color.a);
        Assert.Equal(new Vector2(water.waveScale, water.waveScale), m.MainTextureScale);

        // The buoy bobs by its amplitude about where it rests, a period of 4 pi seconds.
        Assert.Equal(buoy.startPos.Y + MathF.Sin(0.5f * t) * MapDecor.BuoyBob, buoy.Transform.Position.Y, 3);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 640; i++)
        {
            w.Host.Step(1);
            low = MathF.Min(low, buoy.Transform.Position.Y);
            high = MathF.Max(high, buoy.Transform.Position.Y);
        }
        Assert.Equal(2f * MapDecor.BuoyBob, high - low, 2);
    }

    [Fact]
    public void TheDesertOasisHasItsPumpAndBuoy()
    {
        using var w = new MapSceneWorld();
        GameEntry.RegisterScenes();
        Assert.True(w.Load(BuiltInMaps.Desert).IsBuilt);
        Assert.DoesNotContain(w.Logged, e => e.Level is LogLevel.Warning or LogLevel.Error && e.Message.Contains("buoy", StringComparison.Ordinal));
        var decor = GameObject.Find(MapDecor.RootName)!;
        Assert.Single(decor.GetComponentsInChildren<Rotate>());
        Assert.Single(decor.GetComponentsInChildren<Waves>());
    }
}
