using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>
/// A level editor over a small flat terrain with the game's editor resources, a camera looking straight down on
/// the terrain's centre, a stamp projector and a path line, and a scripted finger.
/// </summary>
public class EditorToolsWorld : MapsWorld
{
    protected const float Size = 200f;
    protected readonly Terrain Terrain;
    protected readonly LevelEditor Editor;
    protected readonly Camera Camera;
    protected readonly ScriptedInput Fingers = new();
    protected readonly LevelEditorResources Res;

    static EditorToolsWorld() => EditorResourcesContent.EnsureRegistered();

    protected EditorToolsWorld()
    {
        Input.Source = Fingers;
        Res = LevelEditorTools.editorResources!;
        Terrain = MakeTerrain(resolution: 65, sizeX: Size, layers: 8, alphamapResolution: 64, height: 0.2f);
        Terrain.Data!.TreePrototypes = new[] { new TreePrototype(), new TreePrototype() };
        LevelEditorTools.PaintBaseTexture(Terrain, EditorResourcesContent.Grass);

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(Size / 2f, 400f, Size / 2f);
        cam.Transform.Rotation = Quat.LookRotation(Vec3.Down, Vec3.Forward);

        var go = new GameObject("LevelEditor");
        Editor = go.AddComponent<LevelEditor>();
        // These tests reach their editor directly; the scene-wide one is left to worlds that load the editor scene.
        if (ReferenceEquals(LevelEditor.Instance, Editor)) LevelEditor.Instance = null;
        Editor.editorResources = Res;
        Editor.mainCamera = Camera;
        Editor.seed = 7;
        Editor.terrainSize = Size;
        Editor.modStrength = 0.5f;
        Editor.stampSize = 35f;
        Editor.pathWidth = 12f;
        Editor.pathWaypointsDistance = 5f;
        Editor.maxPathWaypoints = 100;
        Editor.minMudStampSize = 5f;
        Editor.maxMudStampSize = 60f;
        var projector = new GameObject("Stamp projector").AddComponent<Projector>();
        projector.Material = new Material(Shader.Find("unlit")!);
        Editor.stampProjector = projector;
        Editor.lineRenderer = new GameObject("Line renderer").AddComponent<LineRenderer>();
        Editor.lineRenderer.PositionCount = 0;
        Host.Step();
        int n = Terrain.Data.HeightmapResolution;
        Editor.defHeights = Terrain.Data.GetHeights(0, 0, n, n);
    }

    /// <summary>Where a ground point shows on the screen.</summary>
    protected Vector2 ScreenOf(float x, float z)
    {
        var p = Camera.WorldToScreenPoint(new Vector3(x, Terrain.SampleHeight(new Vector3(x, 0f, z)), z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>One finger down over a ground point (read from the next frame on).</summary>
    protected void FingerAt(float x, float z)
    {
        Fingers.SetTouches(new Touch { FingerId = 0, Position = ScreenOf(x, z), Phase = TouchPhase.Moved });
        Host.Step();
    }

    protected void NoFinger()
    {
        Fingers.SetTouches(null);
        Host.Step();
    }

    /// <summary>The gesture's start as the editor's button handling records it: the finger and the ground under it.</summary>
    protected void StartGestureAt(float x, float z)
    {
        FingerAt(x, z);
        var s = ScreenOf(x, z);
        Editor.lastTouchPos = new Vector3(s.X, s.Y, 0f);
        Editor.lastRaycastPos = new Vector3(x, Terrain.SampleHeight(new Vector3(x, 0f, z)), z);
    }

    protected float[,] HeightsNow() => Heights(Terrain);

    protected float[,,] WeightsNow()
    {
        int a = Terrain.Data!.AlphamapResolution;
        return Terrain.Data.GetAlphamaps(0, 0, a, a);
    }

    /// <summary>Steps until the editor's terrain routine has announced its end.</summary>
    protected void RunRoutine(Action start)
    {
        bool done = false;
        ProcessingTerrainFinished onDone = () => done = true;
        Editor.OnProcessingTerrainFinished += onDone;
        start();
        Assert.True(Host.StepUntil(() => done, 20), "the terrain routine ended");
        Editor.OnProcessingTerrainFinished -= onDone;
    }
}
