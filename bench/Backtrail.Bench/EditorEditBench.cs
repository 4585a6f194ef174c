/*
 * Loads the level editor headlessly, waits for its map to be built, then times how long a list of
 * ground edits takes to apply to that terrain. For each of three list sizes it fills one stamp
 * list and one path list from a seeded generator and replays them whole, without checkpoints. It
 * then replays them with a checkpoint object that is kept while three more edits are appended one
 * at a time. The local functions work on those same lists, so an appended edit is part of every
 * later replay of that size.
 */
using System.Diagnostics;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// One ground edit in the editor: the map's height, smooth and paint edits replayed over the generated ground in
/// the build's sequence (what the editor does after each such edit), for maps holding more and more of them.
/// </summary>
public sealed class EditorEditBench : IBenchmark
{
    public string Name => "editor-edit";

    public void Run()
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost(1f / 60f);
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        Input.Source = new ScriptedInput();
        VehicleTemplates.Register();
        MapScenes.Register();
        GameState.mapToDownload = "";
        host.LoadScene(MapScenes.LevelEditor);
        host.Step();
        var builder = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
        host.StepUntil(() => builder.IsBuilt, 5000);
        var terrain = SurfaceManager.Instance!.BaseTerrain!;
        var res = LevelEditorTools.editorResources!;
        var data = terrain.Data!;
        int n = data.HeightmapResolution, a = data.AlphamapResolution;
        // Read once, before the first replay: every run is handed these same arrays as its
        // starting ground, so the sizes are compared from equal terrain.
        var defHeights = data.GetHeights(0, 0, n, n);
        var defWeights = data.GetAlphamaps(0, 0, a, a);
        float size = data.Size.X;
        Console.WriteLine($"height grid {n} x {n}, weight map {a} x {a} x {data.AlphamapLayers}");

        foreach (var (stampCount, pathCount) in new[] { (10, 4), (50, 20), (200, 60) })
        {
            // Reseeded for each size, so a rerun draws the same edits and its times can be
            // compared.
            var rng = new RandomGenerator(5);
            var actions = new[] { ModAction.LandscapeRaising, ModAction.LandscapeLowering, ModAction.Smoothing, ModAction.Painting };
            var stamps = new List<TerrainStamp>();
            // The index picks the action in rotation, so 10 stamps give three raising, three
            // lowering, two smoothing and two painting.
            for (int i = 0; i < stampCount; i++)
                stamps.Add(new TerrainStamp
                {
                    stampAction = actions[i % actions.Length],
                    stampTextureID = i % res.stampTextures.Length,
                    stampPosition = new Vector2(rng.Range(20f, size - 20f), rng.Range(20f, size - 20f)),
                    stampRotation = rng.Range(0, 360),
                    stampSize = rng.Range(10f, 60f),
                    stampStrength = rng.Range(0.2f, 1f),
                    extraInt = EditorResourcesContent.Sand,
                });
            var paths = new List<TerrainPath>();
            for (int i = 0; i < pathCount; i++)
            {
                var p = new TerrainPath { pathAction = actions[i % actions.Length], pathStrength = 0.6f, pathWidth = 8f, extraInt = EditorResourcesContent.Dirt };
                float x = rng.Range(40f, size - 40f), z = rng.Range(40f, size - 40f);
                // Six points, the last 30 further in x and 15 in z than the first; with starts
                // kept 40 from the edges, the path stays on the map.
                for (int k = 0; k < 6; k++) p.pathPositions.Add(new Vector3(x + k * 6f, 0f, z + k * 3f));
                paths.Add(p);
            }
            void Replay(MapEditCheckpoints? marks = null)
            {
                var run = new MapEditRun
                {
                    terrain = terrain, res = res, stamps = stamps, paths = paths, mainTextureID = 0,
                    defHeights = defHeights, defWeights = defWeights, checkpoints = marks, parallel = true,
                };
                // The edits are applied as the sequence is enumerated, so the empty loop is what
                // runs them to the end.
                foreach (var _ in LevelEditorTools.ApplyMapEditsInSteps(run)) { }
            }
            // Untimed, so that first-call compilation stays out of the average below.
            Replay();
            const int runs = 3;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < runs; i++) Replay();
            Console.WriteLine($"{stampCount} stamps and {pathCount} paths (a quarter each of raise, lower, smooth, paint), all replayed: {sw.Elapsed.TotalMilliseconds / runs:F0} ms");

            // With the ground kept between edits: a stamp, a height path and a smooth or paint path added last.
            var marks = new MapEditCheckpoints();
            void Edit(string what, Action add)
            {
                // Appended before the stopwatch starts, so only the replay is timed, and just
                // once.
                add();
                var edit = Stopwatch.StartNew();
                Replay(marks);
                Console.WriteLine($"  then {what}: {edit.Elapsed.TotalMilliseconds:F0} ms");
            }
            // Untimed pass that hands the new checkpoints the full list before the first edit is
            // measured.
            Replay(marks);
            Edit("a raising stamp", () => stamps.Add(new TerrainStamp { stampAction = ModAction.LandscapeRaising, stampPosition = new Vector2(size / 2f, size / 2f), stampSize = 30f, stampStrength = 0.5f }));
            Edit("a height path", () => paths.Add(new TerrainPath { pathAction = ModAction.LandscapeLowering, pathWidth = 8f, pathStrength = 0.5f, pathPositions = { new Vector3(100f, 0f, 100f), new Vector3(140f, 0f, 120f) } }));
            Edit("a paint path", () => paths.Add(new TerrainPath { pathAction = ModAction.Painting, pathWidth = 8f, extraInt = EditorResourcesContent.Sand, pathPositions = { new Vector3(100f, 0f, 140f), new Vector3(140f, 0f, 160f) } }));
        }
        Log.ToConsole = true;
    }

}
