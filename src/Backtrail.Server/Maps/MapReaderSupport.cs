// The game's map description reader is compiled into the service (see the project file). These are the few game
// types its files name; the service only reads descriptions, so none of them does anything here.
namespace Backtrail.Game;

/// <summary>The editor's marker of a mud stamp: never made by the service.</summary>
public sealed class GameObject
{
    GameObject() { }
}

/// <summary>The editor content a map's indexes refer to: the service has none and never checks content.</summary>
public sealed class LevelEditorResources
{
    LevelEditorResources() { }

    public object[]? extraObjectsDictionary;
    public object[]? propsDictionary;
    public object[]? stampTextures;
    public object[]? pathPatterns;
    public object[]? mudStampTextures;
}

internal static class Utility
{
    /// <summary>The service writes no descriptions, so it masks nothing.</summary>
    public static string CleanBadWords(string text) => text;
}
