using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Editor operations the panels call that this build's editor does not have yet: each says so in the log and
/// answers as a failure, so the waiting window closes with the error message. An operation of the editor itself,
/// once there, is chosen over these.
/// </summary>
static class PendingEditorOperations
{
    static void Missing(string name) => Log.Warning("The level editor cannot " + name + " in this version");

    public static void UploadMap(this LevelEditor e)
    {
        Missing("upload a map");
        e.ui?.LevelUploadFinished(true);
    }

    public static void RemoveMap(this LevelEditor e)
    {
        Missing("remove a map");
        e.ui?.LevelRemovalFinished(true);
    }
}
