using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

// Generation in the editor: the generation values drawn at random or set by the panels, then the map's one
// generation sequence over a reset terrain. Edits made on a terrain would not fit a new one, so generating over
// them first asks; the player's confirmation removes them all.
public partial class LevelEditor
{
    public const string GeneratingTerrainText = "Generating terrain...";

    Routine? _generation;

    /// <summary>True while a generation routine runs.</summary>
    public bool IsGenerating => _generation != null && !_generation.IsDone;

    /// <summary>Generates from the current values (the panels have copied theirs in); asks first when edits exist unless told not to.</summary>
    public void GenerateTerrain(bool dontShowNotification)
    {
        if (IsGenerating) StopRoutine(_generation!);
        _generation = StartRoutine(GeneratingTerrainCor(dontShowNotification));
    }

    /// <summary>New values drawn from the shared generator, shown by the panels, then generated.</summary>
    public void GenerateRandomTerrain()
    {
        var rng = Rand.Shared;
        terrainSize = rng.Range(300, 1000);
        seed = rng.Range(0, 10000);
        bumpsStrength = rng.Range(0.3f, 1f);
        flatCenter = rng.Range(0f, 1f) < 0.5f;
        treesDensity = rng.Range(0f, 1f);
        treesByEdgesOnly = true;
        mainTextureID = rng.Range(0, 3);
        waterEnabled = rng.Range(0f, 1f) < 0.2f;
        waterHeight = rng.Range(0.45f, 0.52f);
        frozenWater = rng.Range(0f, 1f) < 0.3f;
        int kinds = editorResources?.extraObjectsDictionary.Length ?? 0;
        usedExtraObjects ??= MapDescription.NewSlots();
        for (int i = 0; i < usedExtraObjects.Length; i++)
        {
            var slot = usedExtraObjects[i] ??= new ExtraObjectReference { arrayID = -1 };
            slot.arrayID = rng.Range(-1, kinds);
            slot.density = rng.Range(0f, 1f);
            slot.onlyByEdges = rng.Range(0f, 1f) < 0.5f;
        }
        OnTerrainValuesRandomized?.Invoke();
        GenerateTerrain(false);
    }

    /// <summary>The answer to the reset warning: every edit goes (mud stamps too), then the terrain is generated.</summary>
    public void RemoveAllModsAndProceedGeneratingTerrain()
    {
        stamps.Clear();
        paths.Clear();
        routes.Clear();
        ignoredExtraObjectIDs.Clear();
        foreach (var m in mudStamps)
            if (m.stampIndicator.IsAlive()) DestroyImmediate(m.stampIndicator!);
        mudStamps.Clear();
        DestroyImmediate(LevelEditorTools.PropsParent.GameObject);
        DestroyImmediate(LevelEditorTools.RoutesParent.GameObject);
        DestroyImmediate(LevelEditorTools.MudStampsParent.GameObject);
        GenerateTerrain(false);
    }

    /// <summary>Whether anything made on the terrain would be lost by generating (mud stamps move over to a new terrain).</summary>
    public bool HasModsToReset => stamps.Count > 0 || paths.Count > 0 || routes.Count > 0 || ignoredExtraObjectIDs.Count > 0
                                  || LevelEditorTools.PropsParent.ChildCount > 0;

    /// <summary>
    /// The generation values as the map description will hold them: the size in whole metres, every float as
    /// written, the slots present. The terrain is generated from these, so a rebuilt map is the one generated.
    /// </summary>
    void QuantiseGenerationValues()
    {
        terrainSize = Math.Clamp(MapText.Truncate(terrainSize), MapDescription.MinTerrainSize, MapDescription.MaxTerrainSize);
        bumpsStrength = MapText.AsWritten(bumpsStrength);
        treesDensity = MapText.AsWritten(treesDensity);
        waterHeight = MapText.AsWritten(waterHeight);
        var slots = MapDescription.NewSlots();
        for (int i = 0; i < slots.Length && usedExtraObjects != null && i < usedExtraObjects.Length; i++)
            if (usedExtraObjects[i] is { } s) slots[i] = new ExtraObjectReference { arrayID = s.arrayID, density = MapText.AsWritten(s.density), onlyByEdges = s.onlyByEdges };
        usedExtraObjects = slots;
    }

    /// <summary>The editor's generation values, for the shared generation sequence and the map description.</summary>
    public MapGenerationValues GenerationValues() => new()
    {
        seed = seed,
        terrainSize = terrainSize,
        bumpsStrength = bumpsStrength,
        flatCenter = flatCenter,
        treesDensity = treesDensity,
        treesByEdgesOnly = treesByEdgesOnly,
        waterEnabled = waterEnabled,
        frozenWater = frozenWater,
        waterHeight = waterHeight,
        mainTextureID = mainTextureID,
        usedExtraObjects = usedExtraObjects,
    };

    IEnumerator GeneratingTerrainCor(bool dontShowNotification)
    {
        if (!dontShowNotification && HasModsToReset)
        {
            OnModsResetWarning?.Invoke();
            yield break;
        }
        OnProcessingTerrainStarted?.Invoke(GeneratingTerrainText);
        yield return null;

        var clock = Stopwatch.StartNew();
        var t = terrain;
        var res = editorResources;
        if (t == null || t.Data == null || res == null)
        {
            Log.Error("The editor cannot generate: " + (t == null ? "the scene has no terrain" : "the level editor resources are missing"));
            OnProcessingTerrainFinished?.Invoke();
            yield break;
        }
        var goal = cameraTarget_TargetPos;
        var oldPosition = t.Transform.Position;
        float oldSize = t.Data.Size.X;
        QuantiseGenerationValues();
        var placed = new StrongBox<int>();
        // Each stage runs whole in its frame: nothing else draws from the shared generator in the middle of one.
        foreach (var _ in LevelEditorTools.GenerateMapInSteps(t, waterPlane, res, GenerationValues(), placed, static () => false))
            yield return null;
        lastPlacedExtraObjectID = placed.Value;
        // Trees are generated at the top of the terrain's box; the editor shows them standing on the ground.
        LevelEditorTools.SeatTrees(t);
        defHeights = null;
        defWeights = null;
        CaptureGeneratedGround(t.Data);
        var newPosition = t.Transform.Position;
        float newSize = t.Data.Size.X;
        if (oldSize > 0f) cameraTarget_TargetPos = newPosition + (goal - oldPosition) / oldSize * newSize;
        Log.Info("Terrain generated for " + clock.Elapsed.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        yield return null;
        OnProcessingTerrainFinished?.Invoke();
        OnTerrainGenerated?.Invoke();
    }
}
