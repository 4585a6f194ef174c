/*
 * Checks that a component search spread over steps finds the same things in the same order as the
 * search done in one go, and that the renderers' list follows the order of switching on. The
 * stepped searches fill a list given by the caller while their enumerator is advanced, and a
 * delegate decides whether to pause. Nothing is found until that enumerator is run, so the tests
 * drain it with Count or MoveNext before they read the list.
 */
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform.Tests.Core;

/// <summary>The hierarchy searches spread over frames, and the renderers' list kept in enable order.</summary>
public class SteppedSearchTests
{
    /// <summary>A root of 20 objects with children of their own, some switched off.</summary>
    static GameObject Tree()
    {
        var root = new GameObject(Names.Unique("Search.Root"));
        for (int i = 0; i < 20; i++)
        {
            var child = new GameObject("child " + i);
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<BoxCollider>();
            // Parts go 0, 1, 2, 0, 1, 2 and so on, 19 in all, so the tree has 40 objects and 58
            // colliders.
            for (int k = 0; k < i % 3; k++)
            {
                var part = new GameObject("part " + i + "." + k);
                part.Transform.SetParent(child.Transform, false);
                part.AddComponent<BoxCollider>();
                part.AddComponent<SphereCollider>();
            }
            // Switches off children 4, 9, 14 and 19 along with their 4 parts, which leaves 32
            // active objects and 46 active colliders.
            if (i % 5 == 4) child.SetActive(false);
        }
        return root;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InStepsTheSameComponentsInTheSameOrderWithAtMostOneObjectAStep(bool includeInactive)
    {
        using var host = new HeadlessHost();
        var root = Tree();
        var whole = root.GetComponentsInChildren<Collider>(includeInactive);
        var stepped = new List<Collider>();
        // The delegate asks for a pause at every chance, so the number of items yielded is the
        // number of pauses. Count also drives the search to its end.
        int steps = root.GetComponentsInChildrenInSteps(includeInactive, stepped, static () => true).Count();
        Assert.Equal(whole, stepped);
        // One wait after every object looked at: a root of tens of thousands never goes through in one piece.
        int visited = root.GetComponentsInChildren<Transform>(includeInactive).Length;
        // 40 pauses with inactive objects included, 32 without. Transforms are counted because an
        // object has exactly one, whatever colliders it carries.
        Assert.Equal(visited, steps);

        var found = new List<Collider>();
        // With a delegate that never asks for a pause, Count is called only to run the search
        // through.
        Object.FindObjectsOfTypeInSteps(found, static () => false, includeInactive).Count();
        Assert.Equal(Object.FindObjectsOfType<Collider>(includeInactive), found);
    }

    [Fact]
    public void AnObjectDestroyedWhileTheSearchWaitsIsLeftOut()
    {
        using var host = new HeadlessHost();
        var root = Tree();
        // Child 7 is active and has one part, so its loss takes three colliders out of the 46.
        var doomed = root.Transform.GetChild(7).GameObject;
        // Worked out while the tree is still whole, because IsChildOf needs the doomed transform
        // alive.
        var expected = root.GetComponentsInChildren<Collider>().Where(c => c.GameObject != doomed && !c.Transform.IsChildOf(doomed.Transform)).ToList();
        var found = new List<Collider>();
        using (var steps = root.GetComponentsInChildrenInSteps(false, found, static () => true).GetEnumerator())
        {
            // Stops after the first object, the root, so the doomed child goes while the search
            // still has it ahead.
            Assert.True(steps.MoveNext());
            Object.DestroyImmediate(doomed);
            while (steps.MoveNext()) { }
        }
        Assert.Equal(expected, found);
    }

    [Fact]
    public void TheRenderersListKeepsTheOrderTheyWereSwitchedOnIn()
    {
        using var host = new HeadlessHost();
        var world = Engine.Current.Module<RenderWorld>();
        var renderers = Enumerable.Range(0, 6).Select(i => new GameObject(Names.Unique("Search.Renderer" + i)).AddComponent<MeshRenderer>()).ToArray();
        // Gives positions in the local array and skips renderers that are not this test's own, so
        // others in the world cannot disturb the comparison.
        List<int> Order() => world.Renderers.Where(renderers.Contains).Select(r => Array.IndexOf(renderers, r)).ToList();
        Assert.Equal([0, 1, 2, 3, 4, 5], Order());
        // Disabling the component and deactivating its object are separate ways out of the list,
        // and both must close the gap without moving the rest.
        renderers[1].Enabled = false;
        renderers[3].GameObject.SetActive(false);
        Assert.Equal([0, 2, 4, 5], Order());
        // Switched on again before the list was read, and after: each goes to the end, as it would one at a time.
        renderers[3].GameObject.SetActive(true);
        renderers[1].Enabled = true;
        renderers[1].Enabled = false;
        renderers[1].Enabled = true;
        Assert.Equal([0, 2, 4, 5, 3, 1], Order());
        Object.DestroyImmediate(renderers[4].GameObject);
        renderers[0].Enabled = false;
        renderers[0].Enabled = true;
        Assert.Equal([2, 5, 3, 1, 0], Order());
        // Switching off and on between reads must not leave a renderer in the list twice.
        Assert.Equal(world.Renderers.Count, world.Renderers.Distinct().Count());
    }
}
