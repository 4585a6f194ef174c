using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

/// <summary>
/// Programs made ready before the player sees the world. A software renderer builds a program's machine code
/// the first time it is drawn with a new combination of features and render state, a tenth of a second or more
/// each: what a map's play will draw later (dust, splashes, rain, a vehicle's parts with and without its lights)
/// is queued here and drawn once, as a triangle of no area, in the window's camera while a
/// <see cref="LoadingCover"/> is shown, at most one new build a frame, so no frame under the cover grows long
/// and no frame of play pays for a build.
/// </summary>
public static class RenderWarmUp
{
    static RenderWorld W => Engine.Current.Module<RenderWorld>();

    /// <summary>Queues the material (once; one already drawn in every way it is warmed leaves the queue at once).</summary>
    public static void Add(Material? material)
    {
        if (material == null || !material.IsAlive()) return;
        var w = W;
        if (w.WarmQueued.Add(material)) w.WarmQueue.Enqueue(material);
    }

    /// <summary>Queues the materials of every renderer under <paramref name="root"/>, inactive ones included (a renderer without one: its default).</summary>
    public static void AddFrom(GameObject? root)
    {
        if (root == null || !root.IsAlive()) return;
        var w = W;
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
        {
            int n = Math.Max(1, r.SharedMaterials.Length);
            for (int i = 0; i < n; i++) Add(r.MaterialFor(i, w));
        }
    }

    /// <summary>Queues the materials of every object of the loaded scenes, inactive ones included.</summary>
    public static void AddLoadedScenes()
    {
        for (int i = 0; i < SceneManager.SceneCount; i++)
            foreach (var root in SceneManager.GetSceneAt(i).GetRootGameObjects()) AddFrom(root);
    }

    /// <summary>Whether the material is queued and not yet warmed (false where nothing is drawn).</summary>
    public static bool Waiting(Material material) => W.CanDraw && W.WarmQueue.Contains(material);

    /// <summary>Whether this world draws (a window); headless nothing is drawn, so nothing needs waiting for.</summary>
    public static bool Draws => W.CanDraw;

    /// <summary>Materials queued and not yet warmed; 0 where nothing is drawn (headless).</summary>
    public static int Pending => W.CanDraw ? W.WarmQueue.Count : 0;

    /// <summary>Program and render-state combinations this world has drawn for the first time (each one a build on a software renderer).</summary>
    public static int ProgramsFirstDrawn => W.ProgramsFirstDrawn;

    /// <summary>Of those, the ones first drawn in a frame with no loading cover shown: builds the player saw.</summary>
    public static int ProgramsFirstDrawnInPlay => W.ProgramsFirstDrawnInPlay;

    /// <summary>Of those, the ones drawn by the warm-up itself.</summary>
    public static int ProgramsWarmed => W.ProgramsWarmed;
}
