using Backtrail.Platform;

namespace Backtrail.Game;

// Upload and removal: the builder on the editor's object writes the description and talks to the map service;
// the outcome comes back here, keeps the player's own-maps list in step, tells the panels and returns to step None.
public partial class LevelEditor
{
    public const string MissingBuilderMessage = "Attach LevelBuilder to LevelEditor object!";

    /// <summary>
    /// What the last upload left out, for the panels to show with its result (routes of fewer than two
    /// checkpoints are kept in the editor but are no course to race); empty when nothing was left out.
    /// </summary>
    public string lastUploadNotice = "";

    /// <summary>Uploads the map under its id (a new map is given one).</summary>
    public void UploadMap()
    {
        var builder = GetComponent<LevelBuilder>();
        if (builder == null)
        {
            MissingBuilder(true);
            return;
        }
        builder.UploadLevel(this, LevelUploaded, LevelUploadFailed);
    }

    /// <summary>Removes the map <see cref="mapID"/> from the service.</summary>
    public void RemoveMap()
    {
        var builder = GetComponent<LevelBuilder>();
        if (builder == null)
        {
            MissingBuilder(false);
            return;
        }
        builder.RemoveLevel(this, LevelRemoved, LevelRemovalFailed);
    }

    // Without a builder nothing can be sent: the failure is told like any other, so the waiting window closes.
    void MissingBuilder(bool upload)
    {
        Log.Error(MissingBuilderMessage);
        if (upload) LevelUploadFailed();
        else LevelRemovalFailed();
    }

    public void LevelUploaded()
    {
        OnLevelUploadFinished?.Invoke(false);
        // The player hears what the map went up without, under the panels' word of success.
        if (lastUploadNotice.Length > 0 && ui.IsAlive()) ui!.ShowMessage("Success", LevelEditorUI.UploadedText + "\n" + lastUploadNotice);
        mapUploaded = true;
        LevelEditorTools.AddMapToMyMaps(mapID);
        ChangeLevelCreationStep(LevelCreationStep.None);
    }

    public void LevelUploadFailed()
    {
        OnLevelUploadFinished?.Invoke(true);
        ChangeLevelCreationStep(LevelCreationStep.None);
    }

    public void LevelRemoved()
    {
        OnLevelRemovalFinished?.Invoke(false);
        mapUploaded = false;
        LevelEditorTools.RemoveFromMyMaps(mapID);
        ChangeLevelCreationStep(LevelCreationStep.None);
    }

    public void LevelRemovalFailed()
    {
        OnLevelRemovalFinished?.Invoke(true);
        ChangeLevelCreationStep(LevelCreationStep.None);
    }

    /// <summary>
    /// The map as its description holds it (props and routes are added when it is composed). The lists are the
    /// editor's own: writing does not change them.
    /// </summary>
    public MapDescription ToDescription() => new()
    {
        mapID = string.IsNullOrEmpty(mapID) ? null : mapID,
        mapName = mapName,
        mapDescription = mapDescription,
        mapRating = mapRating,
        mapVisible = mapVisible,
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
        ignoredExtraObjectIDs = ignoredExtraObjectIDs,
        mudStamps = mudStamps,
        stamps = stamps,
        paths = paths,
    };

    /// <summary>
    /// The whole description of the map as it would be uploaded now, props and complete routes included; a map
    /// without an id is given one. Routes of fewer than two checkpoints stay in the editor and are left out, with
    /// <see cref="lastUploadNotice"/> saying so.
    /// </summary>
    public string ComposeDescription()
    {
        var map = ToDescription();
        var complete = new List<PlayerRoute>(routes);
        string text = LevelBuilder.ComposeLevel(map, complete);
        mapID = map.mapID ?? "";
        int dropped = routes.Count(r => r.IsAlive()) - complete.Count;
        lastUploadNotice = dropped <= 0 ? ""
            : dropped == 1 ? "A route with fewer than two checkpoints was left out of the map"
            : dropped + " routes with fewer than two checkpoints were left out of the map";
        if (lastUploadNotice.Length > 0) Log.Warning(lastUploadNotice);
        return text;
    }
}
