/*
 * Checks how a content prop scatters its debris, writes and reads its text line, and is baked into
 * static meshes. The tests place live copies of content templates with Place, change them through
 * PlaceDebris, Deserialize, PreBakeProp or BakeProp, and then inspect transforms, colliders and
 * renderers. A pre-bake can be undone with CancelPreBake, while BakeProp removes the Prop
 * component, so values needed for comparison are read before it. The bake tests run Host.Step
 * before they check that something is gone. The last test goes through MapObjects, which places
 * whole lists of lines.
 */
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.Maps.Props;

public sealed class DebrisAndBakingTests : PropsWorld
{
    /// <summary>
    /// Copies each piece's pose and name into value tuples, so the result can still be compared
    /// after PlaceDebris has replaced the pieces. Array equality then checks order as well as
    /// values.
    /// </summary>
    static (Vector3 Pos, Quaternion Rot, Vector3 Scale, string Name)[] Pieces(Prop p)
        => LevelEditorTools.GetAllChildren(p.debrisParent!).Select(t => (t.Position, t.Rotation, t.LocalScale, t.GameObject.Name)).ToArray();

    [Fact]
    public void TheSameSeedAndCountGiveTheSameDebris()
    {
        var a = Place("JunkPile", new Vector3(3f, 0f, 4f));
        a.PlaceDebris(417, 6);
        var first = Pieces(a);
        Assert.Equal(6, first.Length);
        Rand.Seed(99); // whatever drew before
        // Six pieces again, not twelve: a new call replaces the debris that the previous one left
        // under the parent.
        a.PlaceDebris(417, 6);
        Assert.Equal(first, Pieces(a));
        // Placed at the same pose as the first pile, so the world positions can differ only
        // through the seed.
        var b = Place("JunkPile", new Vector3(3f, 0f, 4f));
        b.PlaceDebris(418, 6);
        Assert.NotEqual(first.Select(p => p.Pos), Pieces(b).Select(p => p.Pos));
        foreach (var p in first)
        {
            Assert.InRange(p.Scale.X, a.minDebrisScale, a.maxDebrisScale);
            Assert.Equal(p.Scale.X, p.Scale.Z);
        }
    }

    /// <summary>
    /// The count is clamped to 0 through 8 for this prop: -7 becomes 0, 4 stays and 500 becomes 8.
    /// The clamped count is stored in debrisCount, while the seed is stored as given.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0)]      // none asked, none placed
    [InlineData(5, 4, 4)]
    [InlineData(5, 500, 8)]    // held to the prop's maximum
    [InlineData(5, -7, 0)]
    public void AnExplicitCountIsKeptWithinTheCap(int seed, int count, int placed)
    {
        var p = Place("JunkPile", Vector3.Zero);
        p.PlaceDebris(seed, count);
        Assert.Equal(placed, p.debrisParent!.ChildCount);
        Assert.Equal(placed, p.debrisCount);
        Assert.Equal(seed, p.debrisSeed);
    }

    /// <summary>
    /// Passing -1 for both seed and count makes the prop draw them itself. With a maximum of 0 the
    /// drawn count can only be 0, and the fallback of 3 then applies even though it exceeds that
    /// maximum. The drawn seed is kept in debrisSeed, within 0 to 999.
    /// </summary>
    [Fact]
    public void ADrawnCountThatTruncatesToNoneGivesThree()
    {
        var p = Place("JunkPile", Vector3.Zero);
        p.maxDebrisCount = 0;
        p.PlaceDebris(-1, -1);
        Assert.Equal(3, p.debrisParent!.ChildCount);
        Assert.InRange(p.debrisSeed, 0, 999);
    }

    [Fact]
    public void TheLineRoundTripsWithAnglesReducedAndScaleHeld()
    {
        var sign = Place("Sign", new Vector3(12.5f, 3f, -40.25f), yaw: 30f);
        sign.ToggleExtra0(false);
        sign.ToggleExtra1(true);
        sign.currentLift = 1.5f;
        string line = sign.Serialize();
        // The fields run template number, position, Euler angles, scale, then the two extras. The
        // debris and lift fields that follow are left to the round trip below.
        Assert.StartsWith("15|12.5|3|-40.25|0|30|0|1|1|1|False|True|", line);

        // The copy starts at another pose with its own defaults, so an equal line shows that the
        // written values were really read back.
        var copy = Place("Sign", Vector3.Zero);
        copy.Deserialize(line);
        Assert.Equal(line, copy.Serialize());
        Assert.False(copy.extra0!.ActiveSelf);
        Assert.True(copy.extra1!.ActiveSelf);

        // 750 degrees reduces to 30 (750 - 720) and -90 to 270. A scale of 0 is raised to
        // MinReadScale, and -1E-09 is held to the same size but keeps its sign; the 2 passes
        // unchanged.
        copy.Deserialize("15|0|0|0|0|750|-90|0|2|-1E-09|False|False|0|0|0|");
        var e = MapAngles.ToEuler(copy.Transform.Rotation);
        Assert.Equal(30f, e.Y, 2);
        Assert.Equal(270f, e.Z, 2);
        Assert.Equal(new Vector3(Prop.MinReadScale, 2f, -Prop.MinReadScale), copy.Transform.LocalScale);
        Assert.Throws<FormatException>(() => copy.Deserialize("15|0|0|"));
    }

    [Fact]
    public void SnapEntriesGoToThePointsWithBothAffectors()
    {
        var road = Place("DirtRoad", Vector3.Zero);
        // A point lacking one affector gets no entry in the line. That leaves the 15 fixed fields
        // plus one entry for the second point, hence 16 separators.
        road.snapPoints[0].leftAffector = null; // the first point now has only one
        string line = road.Serialize();
        Assert.Equal(16, line.Split('|').Length - 1);
        var moved = line + "1/2/3!4/5/6|";
        var other = Place("DirtRoad", Vector3.Zero);
        other.snapPoints[0].leftAffector = null;
        // Swaps the last entry for a new one. The search starts before the closing separator, so
        // "a|b|c|" is cut to "a|b|" before the entry is added. An entry holds the left and right
        // affector positions, split by "!", and reading must skip the first point just as writing
        // did.
        other.Deserialize(line.Substring(0, line.LastIndexOf('|', line.Length - 2) + 1) + "1/2/3!4/5/6|");
        Assert.Equal(new Vector3(1f, 2f, 3f), other.snapPoints[1].leftAffector!.Position);
        Assert.Equal(new Vector3(4f, 5f, 6f), other.snapPoints[1].rightAffector!.Position);
        Assert.NotNull(moved);
    }

    [Fact]
    public void PreBakeCopiesSkinnedPartsAndCancelRestoresThem()
    {
        var road = Place("DirtRoad", Vector3.Zero);
        // An uneven scale makes the bounds comparison below fail if the copy ignores the scale or
        // applies it twice.
        road.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        // Fetched before the glow is attached, so this is the road's own surface renderer.
        var skin = road.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // A skinned highlight is skipped.
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(road.Transform, false);
        glow.AddComponent<SkinnedMeshRenderer>().SharedMesh = MeshBuilder.Cube();
        road.highlightedObject = glow;

        road.PreBakeProp();
        // The array has a slot for each of the two skinned renderers, and the slot of the skipped
        // highlight stays null. Code that walks it has to allow for nulls.
        Assert.Equal(2, road.preBakedMeshes.Length);
        var copy = road.preBakedMeshes.Single(m => m != null)!;
        Assert.Equal(Prop.PreBakedPrefix + "RoadSurface", copy.GameObject.Name);
        Assert.NotNull(copy.GetComponent<MeshCollider>());
        Assert.False(skin.Enabled);
        Assert.False(road.placementCollider!.Enabled);
        // The copy stands where the surface was drawn, at its size.
        Assert.Equal(skin.Bounds.size.X, copy.Bounds.size.X, 3);
        Assert.Equal(skin.Bounds.size.Z, copy.Bounds.size.Z, 3);

        road.CancelPreBake();
        Host.Step();
        Assert.False(copy.IsAlive());
        Assert.True(skin.Enabled);
        Assert.True(glow.GetComponent<SkinnedMeshRenderer>()!.Enabled);
        Assert.True(road.placementCollider.Enabled);
    }

    [Fact]
    public void DebrisOverNothingStaysUpOnAPreBakeAndGoesOnTheFinalBake()
    {
        // The terrain spans -10 to 10 in x and z, so a piece moved to 500 has no ground below it.
        MakeTerrain(resolution: 33, sizeX: 20f, position: new Vector3(-10f, -50f, -10f));
        var pile = Place("JunkPile", Vector3.Zero);
        pile.PlaceDebris(7, 8);
        // One piece far off the terrain: nothing under it.
        var stray = pile.debrisParent!.GetChild(0);
        stray.Position = new Vector3(500f, 0f, 500f);
        var onGround = pile.debrisParent.GetChild(1);
        pile.PreBakeProp();
        // The pre-bake lifts a piece by 1 before dropping it. With nothing to land on, the stray
        // stays at the lifted height, y = 0 + 1.
        Assert.Equal(new Vector3(500f, 1f, 500f), stray.Position);
        Assert.True(onGround.Position.Y < 1.2f); // fell from 1.3 onto the ground or a piece below

        // The final bake deletes a piece that found no ground and keeps the landed ones, which
        // outlive the Prop they were placed by.
        pile.BakeProp();
        Host.Step();
        Assert.False(stray.IsAlive());
        Assert.True(onGround.IsAlive());
        Assert.False(pile.IsAlive());
    }

    [Fact]
    public void TheFinalBakeLeavesStaticMeshesWithCollidersAndNoEditingParts()
    {
        var road = Place("AsphaltRoad", new Vector3(5f, 0f, 5f));
        road.Transform.LocalScale = new Vector3(1.5f, 1f, 1.5f);
        var root = road.GameObject;
        // Measured now because the bake removes the skinned renderers; the static surface must
        // come out equally wide.
        float width = road.GetComponentInChildren<SkinnedMeshRenderer>()!.Bounds.size.X;
        road.BakeProp();
        Host.Step();
        Assert.Null(root.GetComponent<Prop>());
        Assert.Empty(root.GetComponentsInChildren<SkinnedMeshRenderer>(true));
        var surface = root.Transform.Find("RoadSurface")!;
        Assert.NotNull(surface.GetComponent<MeshCollider>());
        Assert.Equal(width, surface.GetComponent<MeshRenderer>()!.Bounds.size.X, 3);
        foreach (var gone in new[] { "FrontEnd", "RearEnd", "FrontEndLeft", "RearEndRight", "FrontSupport", "RearSupport", "Highlight" })
            Assert.Null(root.Transform.Find(gone));
        // If no box collider is left, the name is null and the check passes too.
        Assert.False(root.GetComponentInChildren<BoxCollider>()?.GameObject.Name == "PlacementCollider");
        // A ray from above lands on the baked surface.
        Assert.True(Physics.Raycast(new Vector3(6.3f, 10f, 4.1f), Vec3.Down, out var hit, 20f));
        Assert.Equal(0.3f, hit.Point.Y, 2);
    }

    [Fact]
    public void RoadsJoinedAtAnAngleBakeTheirBentEndsIntoTheColliders()
    {
        // Two pieces meeting at an angle: rigid, the outer side of the joint is a wedge with nothing under it.
        var a = Place("DirtRoad", Vector3.Zero);
        // The centre of b lies 5 m beyond (0, 0, 5) along its own heading, so its rear end meets
        // the front of a while the roads stand 28.43 degrees apart.
        var b = Place("AsphaltRoad", new Vector3(0f, 0f, 5f) + Vector3.Transform(new Vector3(0f, 0f, 5f), MapAngles.Yaw(28.43f)), 28.43f);
        b.DoSnapping();
        Assert.True(a.snapPoints[0].busy);
        // One snapping call closes just part of the angle, from 28.43 to about 20 degrees, so a
        // real bend is left for the bake.
        Assert.InRange(Vec3.SignedAngle(a.Transform.Forward, b.Transform.Forward, Vec3.Up), 19.5f, 20.5f);
        // b turns towards +x, which opens the joint on the -x side; this point lies in that
        // opening.
        var wedge = new Vector3(-3f, 10f, 5.6f);
        // The joint and the bounds are read before the bake takes the snapping and skinned parts
        // away. They serve the failure message.
        var joint = b.snapPoints[1].transform!.Position;
        var bentEnd = b.GetComponentInChildren<SkinnedMeshRenderer>()!.Bounds;
        a.BakeProp();
        b.BakeProp();
        Host.Step();
        Assert.True(Physics.Raycast(wedge, Vec3.Down, out var hit, 20f), $"a ray at the joint's outer side finds ground (joint at {joint}, bent end {bentEnd.min})");
        Assert.Equal(0.3f, hit.Point.Y, 2);
    }

    [Fact]
    public void PlacedPropsKeepTheirLinesAndABrokenLineLeavesNothing()
    {
        var res = Resources;
        var lines = new List<string>
        {
            "0|10|2|-5|0|90|0|1|1|1|False|False|0|0|0|",
            "2|1|0|1|0|0|0|1|1|1|False|False|0|0|0|",
            "16|-20|0|4|0|180|0|1|1|1|False|False|321|5|0.5|",
        };
        Assert.True(MapObjects.TryPlaceProps(lines, res, out var props, out string error), error);
        Assert.Equal(3, props.Count);
        Assert.All(props, p => Assert.Same(LevelEditorTools.PropsParent, p.Transform.Parent));
        Assert.Equal(lines, props.Select(p => p.Serialize()).ToList());
        Assert.Equal(5, props[2].debrisParent!.ChildCount);
        // The line with template 0 is the one that yields a spawn point, at its own position.
        var spawns = MapObjects.GetSpawnPoints();
        Assert.Single(spawns);
        Assert.Equal(new Vector3(10f, 2f, -5f), spawns[0].Position);

        // Placing is all or nothing. The three good lines come first, yet one unknown template
        // leaves the container empty, with the props of the earlier call gone as well.
        lines.Add("99|0|0|0|0|0|0|1|1|1|False|False|0|0|0|");
        Assert.False(MapObjects.TryPlaceProps(lines, res, out props, out error));
        Assert.Contains("template 99", error);
        Assert.Empty(props);
        Assert.Equal(0, LevelEditorTools.PropsParent.ChildCount);
        // CheckWork reports a list that is one line over MaxProps through its returned message.
        Assert.Contains("at most", MapObjects.CheckWork(Enumerable.Repeat(lines[0], MapObjects.MaxProps + 1).ToList(), [], res));
    }
}
