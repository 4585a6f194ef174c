using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>
/// Scatter edits (trees and rocks added and taken away) made before, after and between ground edits: the editor
/// shows the trees and scatter objects the build of the written map places, at the same points and under the
/// same ids, so an object taken over as a prop is the one the build leaves out.
/// </summary>
[Collection("Map scenes")]
public sealed class EditorScatterReplayTests
{
    public static TheoryData<string> Orders() => new()
    {
        // The ground edits after the scatter edits they change: a tree stamp then the lowering that sinks it,
        // a rock path then the stamp that takes rocks away, a rock taken over before the rocks of a stamp.
        "trees lower rocks remove take smooth rockstamp raise",
        // The same edits the other way round.
        "raise rockstamp smooth take remove rocks lower trees",
        // Ground first, then scatter.
        "lower raise smooth trees rocks rockstamp remove take",
        // Scatter first, then ground.
        "rocks take trees remove rockstamp smooth raise lower",
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void ScatterAndGroundEditsInAnyOrderShowTheRebuiltMapsObjectsAndIds(string order)
    {
        using var w = new MapSceneWorld();
        var builder = w.Load(MapScenes.LevelEditor);
        var e = LevelEditor.Instance!;
        var t = w.Terrain;
        void Run(Action start) => EditorToolsRebuildTests.RunToItsEnd(w, e, start);
        e.seed = 4321;
        e.terrainSize = 400f;
        e.bumpsStrength = 0.6f;
        e.treesDensity = 0.3f;
        e.waterEnabled = true;
        e.waterHeight = 0.47f;
        e.usedExtraObjects[0] = new ExtraObjectReference { arrayID = 0, density = 0.6f };
        Run(() => e.GenerateTerrain(true));
        int generated = e.lastPlacedExtraObjectID;

        Vector3 At(float x, float z) => new(x, t.SampleHeight(new Vector3(x, 0f, z)), z);
        void Stamp(ModAction action, float x, float z, float size, float strength = 1f, int extra = 0)
        {
            e.ChangeLevelCreationStep(LevelCreationStep.Modifying);
            e.ChangeModType(TerrainModifyingType.Stamp);
            e.ChangeModAction(action);
            e.modStrength = strength;
            e.addingExtraObjectID = extra;
            e.stampSize = size;
            e.PlaceStamp(At(x, z));
            Run(e.ApplyAndSaveStamp);
        }
        void Path(ModAction action, float strength, int extra, params (float X, float Z)[] points)
        {
            e.ChangeLevelCreationStep(LevelCreationStep.Modifying);
            e.ChangeModType(TerrainModifyingType.Path);
            e.ChangeModAction(action);
            e.modStrength = strength;
            e.addingExtraObjectID = extra;
            e.pathWidth = 30f;
            e.pathPositions.AddRange(points.Select(p => At(p.X, p.Z)));
            e.pathState = PathState.FinishedDrawing;
            Run(e.ApplyAndSavePath);
        }
        void TakeOver()
        {
            // The newest rock an edit added (else a generated one) becomes a prop with a tap.
            e.ChangeLevelCreationStep(LevelCreationStep.None);
            var rock = LevelEditorTools.ExtraObjectsParent.GetComponentsInChildren<ExtraObject>()
                .Where(x => x.GetComponentInChildren<Collider>() != null).OrderByDescending(x => x.ID).First();
            var cam = e.mainCamera!;
            cam.Transform.Position = rock.Transform.Position + new Vector3(0f, 30f, -20f);
            cam.Transform.Rotation = Quat.LookRotation(rock.Transform.Position - cam.Transform.Position, Vec3.Up);
            var p = cam.WorldToScreenPoint(rock.GetComponentInChildren<Collider>()!.Bounds.center);
            int before = e.ignoredExtraObjectIDs.Count;
            e.OnTouchTap(new Vector3(p.X, p.Y, 0f), false, false);
            Assert.Equal(before + 1, e.ignoredExtraObjectIDs.Count);
            e.ApplyProp();
            e.ChangeLevelCreationStep(LevelCreationStep.None);
        }
        foreach (string edit in order.Split(' '))
        {
            switch (edit)
            {
                case "trees": Stamp(ModAction.AddingExtraObjects, 200f, 200f, 40f, 1f, -1); break;
                case "lower": Stamp(ModAction.LandscapeLowering, 205f, 195f, 50f); break;
                case "raise": Path(ModAction.LandscapeRaising, 0.8f, 0, (150f, 230f), (260f, 240f)); break;
                case "smooth": Path(ModAction.Smoothing, 1f, 0, (170f, 170f), (250f, 250f)); break;
                case "rocks": Path(ModAction.AddingExtraObjects, 1f, 0, (160f, 180f), (240f, 220f), (260f, 260f)); break;
                case "rockstamp": Stamp(ModAction.AddingExtraObjects, 220f, 230f, 45f, 1f, 0); break;
                case "remove": Stamp(ModAction.RemovingExtraObjects, 215f, 215f, 35f, 0.7f); break;
                case "take": TakeOver(); break;
            }
        }
        Assert.True(e.lastPlacedExtraObjectID > generated, "the edits added rocks");
        e.ChangeLevelCreationStep(LevelCreationStep.None);
        w.Host.Step(2);
        var seen = MapDigest.Of(t);
        int trees = t.Data!.TreeInstanceCount, objects = LevelEditorTools.ExtraObjectsParent.ChildCount, last = e.lastPlacedExtraObjectID;

        Assert.True(builder.OnLevelDownloaded(e.ComposeDescription()));
        Assert.True(w.Host.StepUntil(() => builder.IsBuilt, 3000));
        w.Host.Step(2);
        Assert.Equal(trees, t.Data!.TreeInstanceCount);
        Assert.Equal(objects, LevelEditorTools.ExtraObjectsParent.ChildCount);
        Assert.Equal(last, builder.lastPlacedExtraObject);
        Assert.Equal(seen, MapDigest.Of(t));
    }
}
