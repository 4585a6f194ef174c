using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

/// <summary>The desert's drag strip as the game loads it: nothing solid stands on it.</summary>
[Collection("Map scenes")]
public class TrailCorridorSceneTests
{
    [Fact]
    public void NoScatteredObjectStandsOnTheStrip()
    {
        using var w = new MapSceneWorld();
        GameEntry.RegisterScenes();
        Assert.True(w.Load(BuiltInMaps.Desert).IsBuilt);
        var strip = Platform.Object.FindObjectsOfType<Route>(true).Single(r => r.MultiplayerTrail && r.MultiplayerName == "The Strip");
        var first = strip.Waypoints[0].Position;
        var last = strip.Waypoints[^1].Position;
        // Both lanes and the gates' width, from the start line to the finish.
        float half = PropContent.GateHalfWidth;
        var inTheWay = LevelEditorTools.ExtraObjectsParent.GetComponentsInChildren<Collider>(false)
            .Where(c => !c.IsTrigger && c.Enabled)
            .Where(c =>
            {
                var b = c.Bounds;
                return b.max.X > Math.Min(first.X, last.X) - half && b.min.X < Math.Max(first.X, last.X) + half
                    && b.max.Z > Math.Min(first.Z, last.Z) && b.min.Z < Math.Max(first.Z, last.Z);
            })
            .Select(c => c.GameObject.Name + " at " + c.Bounds.center)
            .ToArray();
        Assert.Empty(inTheWay);
    }
}
