/*
 * Feeds `MapDescription.TryRead` damaged copies of two good texts, the hand-written `Sample` and a
 * built-in map, and expects either a whole map or a named refusal, never an exception. Every text
 * goes through `Read`, which also runs the content check on whatever was accepted. The resources
 * and the built-in text are made once, each in a short-lived host, so the thousands of readings
 * need no running scene.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

/// <summary>The reader against broken texts: cuts at every position and random edits of real descriptions.</summary>
public class MapReaderFuzzTests
{
    static readonly LevelEditorResources Resources = ResourcesForChecks();

    /// <summary>
    /// The host is disposed on return, so the tables that the content check looks things up in are
    /// gathered in an object of their own.
    /// </summary>
    static LevelEditorResources ResourcesForChecks()
    {
        using var host = new HeadlessHost();
        EditorResourcesContent.EnsureRegistered();
        var r = LevelEditorTools.editorResources!;
        return new LevelEditorResources
        {
            stampTextures = r.stampTextures, pathPatterns = r.pathPatterns, mudStampTextures = r.mudStampTextures,
            extraObjectsDictionary = r.extraObjectsDictionary, propsDictionary = r.propsDictionary,
        };
    }

    /// <summary>Reads without throwing; a text that is taken also passes the content check or names its problem.</summary>
    static bool Read(string text)
    {
        bool ok = MapDescription.TryRead(text, out var map, out string error);
        Assert.Equal(ok, map != null);
        if (!ok)
        {
            Assert.StartsWith("Broken map description: ", error);
            return false;
        }
        // The outcome is ignored on purpose: an edited map may well name unknown content, and only
        // an exception counts as failure here.
        _ = map!.CheckContent(Resources, 8);
        return true;
    }

    [Fact]
    public void EveryCutOfTheTextIsRefused()
    {
        foreach (string text in new[] { MapDescriptionTests.Sample, MapSceneTexts.PineHills })
        {
            // Runs from the empty text to the one that lacks only its last character. For `Sample`
            // that is the final line break, so even a text with all its values is refused without
            // it.
            for (int cut = 0; cut < text.Length; cut++)
                Assert.False(Read(text[..cut]), "a text cut at " + cut + " was read");
            Assert.True(Read(text));
        }
    }

    [Fact]
    public void RandomEditsNeverThrowAndAreTakenOnlyWhole()
    {
        var rng = new RandomGenerator(20261227);
        const string alphabet = "0123456789|/;!.,-+eE \nTrueFalsNa";
        int taken = 0;
        foreach (string sample in new[] { MapDescriptionTests.Sample, MapSceneTexts.PineHills })
            for (int round = 0; round < 1500; round++)
            {
                var chars = new List<char>(sample);
                // The upper bound is exclusive, so each text gets one to three edits.
                int edits = rng.Range(1, 4);
                for (int e = 0; e < edits; e++)
                {
                    int at = rng.Range(0, chars.Count);
                    switch (rng.Range(0, 4))
                    {
                        case 0: chars[at] = alphabet[rng.Range(0, alphabet.Length)]; break;
                        case 1: chars.RemoveAt(at); break;
                        case 2: chars.Insert(at, alphabet[rng.Range(0, alphabet.Length)]); break;
                        default:
                            // A whole line doubled or dropped.
                            var lines = new string(chars.ToArray()).Split('\n').ToList();
                            // Leaves out the last piece, which is the empty one after the final
                            // line break as long as the text still ends in one.
                            int l = rng.Range(0, lines.Count - 1);
                            if (rng.Range(0, 2) == 0) lines.Insert(l, lines[l]); else lines.RemoveAt(l);
                            chars = new List<char>(string.Join('\n', lines));
                            break;
                    }
                    // Removals could empty the list, and the next edit needs a character to work
                    // on.
                    if (chars.Count == 0) chars.Add('\n');
                }
                if (Read(new string(chars.ToArray()))) taken++;
            }
        // Two samples of 1500 rounds make 3000 texts, so these bounds ask for at least one
        // accepted and at least one refused.
        Assert.InRange(taken, 1, 2999); // some edits leave a readable map, most do not
    }
}

/// <summary>Descriptions of the built-in maps, composed once for the tests that read them.</summary>
static class MapSceneTexts
{
    public static readonly string PineHills = Compose("Map1NG");

    /// <summary>
    /// The scenes must be registered in a live host before a description can be asked for. The
    /// result is plain text, so it outlives the host.
    /// </summary>
    static string Compose(string name)
    {
        using var host = new HeadlessHost();
        MapScenes.Register();
        return MapScenes.Description(name);
    }
}
