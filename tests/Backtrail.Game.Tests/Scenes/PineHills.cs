using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Scenes;

/// <summary>The Pine hills map as the game opens it: the registered scene loaded by name on a save with the starter garage.</summary>
static class PineHills
{
    public const string Scene = "Map1NG";

    /// <summary>Loads the map, waits for its build and for the player's truck (the first starter) to stand on its spawn point.</summary>
    public static MapSceneWorld WithStarterTruck()
    {
        var w = new MapSceneWorld();
        GameEntry.RegisterScenes();
        FirstRunSave.WriteIfNoSave();
        Prefs.SetInt(FirstRunSave.TutorialKey, 1);
        Assert.True(w.Load(Scene).IsBuilt);
        Assert.True(w.Host.StepUntil(() => VehicleLoader.Instance!.playerCarController.IsAlive(), 200), "the truck spawned");
        w.Host.Step(30);
        return w;
    }

    /// <summary>The lowest point of the map's ground (the lake's deepest spot), in world space.</summary>
    public static Vector3 Deepest(Terrain terrain)
    {
        var size = terrain.Data!.Size;
        var o = terrain.GetPosition();
        var best = new Vector3(0f, float.PositiveInfinity, 0f);
        for (float z = 20f; z < size.Z - 20f; z += 4f)
            for (float x = 20f; x < size.X - 20f; x += 4f)
            {
                var p = new Vector3(o.X + x, 0f, o.Z + z);
                float h = terrain.SampleHeight(p);
                if (h < best.Y) best = new Vector3(p.X, h, p.Z);
            }
        return best;
    }
}
