using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Editor operations the panels call that this build's editor does not have yet: each does nothing but say so
/// in the log. An operation of the editor itself, once there, is chosen over these.
/// </summary>
static class PendingEditorOperations
{
    static void Missing(string name) => Log.Warning("The level editor cannot " + name + " in this version");

    public static void ChangeModAction(this LevelEditor e, ModAction a) => Missing("change the terrain action");
    public static void ChangeModType(this LevelEditor e, TerrainModifyingType t) => Missing("change the terrain tool");
    public static void UpdateStampProjector(this LevelEditor e) { }
    public static void UpdatePathSettings(this LevelEditor e) { }
    public static void PreviewStamp(this LevelEditor e) => Missing("preview a stamp");
    public static void PreviewPath(this LevelEditor e) => Missing("preview a path");
    public static void ApplyAndSaveStamp(this LevelEditor e) => Missing("apply a stamp");
    public static void ApplyAndSavePath(this LevelEditor e) => Missing("apply a path");
    public static void RemoveStamp(this LevelEditor e) => Missing("remove the stamp");
    public static void SelectProp(this LevelEditor e, int id) => Missing("select a prop");
    public static void ApplyProp(this LevelEditor e) => Missing("apply a prop");
    public static void DuplicateProp(this LevelEditor e) => Missing("duplicate a prop");
    public static void ResetPropScale(this LevelEditor e) => Missing("reset a prop's size");
    public static void RemoveProp(this LevelEditor e) => Missing("remove a prop");
    public static void SetAlignBySlope(this LevelEditor e, bool align) => e.alignBySlope = align;
    public static int CountProps(this LevelEditor e)
    {
        int n = 0;
        foreach (Transform child in LevelEditorTools.PropsParent)
            if (!child.GameObject.Name.Contains(Prop.SpawnPointMark, StringComparison.Ordinal)) n++;
        return n;
    }
    public static void CreateNewRoute(this LevelEditor e) => Missing("create a route");
    public static void SelectRoute(this LevelEditor e, int id) => Missing("select a route");
    public static void ChangeCurrentRouteName(this LevelEditor e, string name) => Missing("rename a route");
    public static void RemoveCurrentRoute(this LevelEditor e) => Missing("remove a route");
    public static void ApplyRoute(this LevelEditor e) => Missing("finish a route");
    public static void ChangeMudStampPattern(this LevelEditor e, int id) => Missing("change a mud pattern");
    public static void ChangeMudDepth(this LevelEditor e, float depth) => Missing("change a mud depth");
    public static void ChangeMudViscosity(this LevelEditor e, float viscosity) => Missing("change a mud viscosity");
    public static void RemoveAllMudStamps(this LevelEditor e) => Missing("remove the mud stamps");
    public static void UploadMap(this LevelEditor e) => Missing("upload a map");
    public static void RemoveMap(this LevelEditor e) => Missing("remove a map");
}
