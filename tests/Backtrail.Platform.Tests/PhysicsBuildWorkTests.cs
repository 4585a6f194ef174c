using Backtrail.Platform;

namespace Backtrail.Platform.Tests;

/// <summary>
/// What a map's build leans on when it makes and moves thousands of static objects: pairs of static bodies are not
/// kept for the steps, and one object's collision can be brought up to date in the work's own time.
/// </summary>
public class PhysicsBuildWorkTests
{
    static int PotentialPairs() => Engine.Current.Module<PhysicsInternal.PhysicsWorld>().JWorld.DynamicTree.HashSetInfo.Count;

    [Fact]
    public void OverlappingStaticBodiesKeepNoPairsOfTheirOwnAndABodyAmongThemKeepsOneWithEach()
    {
        using var w = new PhysicsTestWorld();
        var rocks = new[]
        {
            w.Box("rock a", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f)),
            w.Box("rock b", new Vector3(0.5f, 0f, 0f), new Vector3(2f, 2f, 2f)),
            w.Box("rock c", new Vector3(0f, 0f, 0.5f), new Vector3(2f, 2f, 2f)),
        };
        w.Step();
        Assert.Equal(0, PotentialPairs());
        // Moved by code, as a build re-seats them: still none.
        foreach (var r in rocks) r.Transform.Position += new Vector3(0f, 0.25f, 0f);
        w.Step();
        Assert.Equal(0, PotentialPairs());
        // A body in their middle is tested against each of them.
        var crate = w.Box("crate", new Vector3(0.25f, 0.25f, 0.25f), new Vector3(0.5f, 0.5f, 0.5f), body: true);
        crate.GetComponent<Rigidbody>()!.IsKinematic = true;
        w.Step();
        Assert.Equal(rocks.Length, PotentialPairs());
    }

    [Fact]
    public void SyncCollidersPutsAStaticColliderMovedByCodeWhereItIsBeforeTheNextStep()
    {
        using var w = new PhysicsTestWorld();
        var rock = w.Box("rock", Vector3.Zero, Vector3.One);
        w.Step();
        var down = -Vector3.UnitY;
        rock.Transform.Position = new Vector3(10f, 0f, 0f);
        // Queries see a move only after the step...
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), down, out _));
        Assert.False(Physics.Raycast(new Vector3(10f, 5f, 0f), down, out _));
        // ...or once the object is brought up to date.
        Physics.SyncColliders(rock);
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), down, out _));
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, 0f), down, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 4);
        // The step after finds nothing left to do: the rock stays where it is.
        w.Step();
        Assert.True(Physics.Raycast(new Vector3(10f, 5f, 0f), down, out hit));
        Assert.Equal(0.5f, hit.Point.Y, 4);
    }
}
