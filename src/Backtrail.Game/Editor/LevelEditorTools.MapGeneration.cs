using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The values a map's base terrain is generated from, as the editor sets them and the description stores them.</summary>
public sealed class MapGenerationValues
{
    public int seed;
    public float terrainSize;
    public float bumpsStrength;
    public bool flatCenter;
    public float treesDensity;
    public bool treesByEdgesOnly;
    public bool waterEnabled;
    public bool frozenWater;
    public float waterHeight;
    public int mainTextureID;
    public ExtraObjectReference[] usedExtraObjects = MapDescription.NewSlots();
}

// The one generation sequence of a map, run by the editor when the player generates and by the builder when it
// rebuilds a stored map: whatever either of them does between the stages, the same values give the same
// terrain, trees, scatter objects, cliffs and texture layers.
public static partial class LevelEditorTools
{
    /// <summary>The stages of <see cref="GenerateMapInSteps"/>, each announced before it runs.</summary>
    public static readonly string[] GenerationStages =
        { "Generating terrain", "Pouring water", "Planting trees", "Placing rocks", "Placing cliffs", "Applying textures" };

    /// <summary>
    /// From a reset terrain: the seeded relief, water, trees, scatter objects (numbered from 0), cliffs, the base
    /// layer and the rock and water layers. Yields between stages and whenever <paramref name="pause"/> says a
    /// frame's share of work is used up; <paramref name="stage"/> hears each stage's index (into
    /// <see cref="GenerationStages"/>) and how far it has come. The number of scatter objects made comes back in
    /// <paramref name="extraObjectsPlaced"/>.
    /// </summary>
    public static IEnumerable<object?> GenerateMapInSteps(Terrain terrain, Transform? waterPlane, LevelEditorResources res, MapGenerationValues v,
        StrongBox<int> extraObjectsPlaced, Func<bool> pause, Action<int, float>? stage = null)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(res);
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(extraObjectsPlaced);
        ResetTerrain(terrain);
        foreach (float f in GenerateStampBasedTerrainInSteps(terrain, res.terrainGenerationStamps, v.seed, v.terrainSize, v.flatCenter, v.bumpsStrength))
            if (pause())
            {
                stage?.Invoke(0, f);
                yield return null;
            }

        stage?.Invoke(1, 0f);
        yield return null;
        ApplyWater(terrain, waterPlane, v.waterEnabled, v.terrainSize, v.waterHeight, v.frozenWater, res.frozenWaterMaterial, res.waterMaterial);

        stage?.Invoke(2, 0f);
        yield return null;
        foreach (var p in PlaceTreesInSteps(terrain, waterPlane, v.seed, v.terrainSize, res.maxTreesCount, v.treesDensity, v.treesByEdgesOnly, pause))
            yield return p;

        stage?.Invoke(3, 0f);
        yield return null;
        foreach (var p in PlaceExtraObjectsInSteps(terrain, waterPlane, v.seed, v.usedExtraObjects, res.extraObjectsDictionary, v.terrainSize, 0,
                     extraObjectsPlaced, pause))
            yield return p;

        stage?.Invoke(4, 0f);
        yield return null;
        PlaceCliffs(terrain, res.cliffPrefabs, v.terrainSize, v.seed, res.baseCliffsCount, res.minHillAngle);

        stage?.Invoke(5, 0f);
        yield return null;
        PaintBaseTexture(terrain, v.mainTextureID);
        foreach (float _ in PaintRockAndWaterTexturesInBands(terrain, waterPlane, v.waterEnabled, v.frozenWater, res.underwaterTextureID,
                     res.rockTextureID, res.minRockAngle, res.maxRockAngle, v.mainTextureID, pause))
            yield return null;
    }
}
