/*
 * Checks that a type query over the loaded scene returns components on inactive objects and
 * disabled components alike, parents before children, and gives an empty result for a type that no
 * object carries.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Core;

public sealed class SceneQueryTests : TestWorld
{
    sealed class FlagPoint : Component { }

    [Fact]
    public void FindObjectsOfTypeAllSeesInactiveObjectsInEveryLoadedScene()
    {
        SceneManager.Register("CtfMap", scene =>
        {
            var root = new GameObject("Flags");
            var red = new GameObject("Red", typeof(FlagPoint));
            red.Transform.SetParent(root.Transform);
            var blue = new GameObject("Blue", typeof(FlagPoint));
            blue.Transform.SetParent(red.Transform);
            // Blue goes off by its own flag while its parent Red stays active; Off keeps its
            // object active and disables just the component.
            blue.SetActive(false);
            var off = new GameObject("Off", typeof(FlagPoint));
            off.GetComponent<FlagPoint>()!.Enabled = false;
            new GameObject("Scenery");
        });
        Host.LoadScene("CtfMap");
        var found = Utility.FindObjectsOfTypeAll<FlagPoint>();
        Assert.Equal(new[] { "Red", "Blue", "Off" }, found.Select(f => f.GameObject.Name));
        Assert.Empty(Utility.FindObjectsOfTypeAll<Collider>());
    }
}
