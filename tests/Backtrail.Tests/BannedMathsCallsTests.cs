/*
 * Reads the C# sources of the game and tools folders as plain text and fails when a line calls one
 * of the banned System.Numerics methods. FindBannedCalls takes the root and the folder as
 * arguments, so one test runs it on the repository and the other on a small temporary tree with a
 * known offender. The second test shows that an empty result in the first means no matches, not a
 * scan that finds nothing.
 */
namespace Backtrail.Tests;

/// <summary>
/// System.Numerics' Normalize/Lerp/Slerp give NaN at zero length or leave t unclamped; game code goes through the
/// platform's Vec3/Quat helpers instead.
/// </summary>
public class BannedMathsCallsTests
{
    /// <summary>
    /// The open parenthesis makes the method name end there, so a longer name that begins alike
    /// does not match. It is trimmed off for the message.
    /// </summary>
    static readonly string[] Banned = { "Vector3.Normalize(", "Vector3.Lerp(", "Quaternion.Lerp(", "Quaternion.Slerp(" };

    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds the solution file; Parent is
    /// null above the drive's root, which ends the loop and throws.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Backtrail.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    internal static List<string> FindBannedCalls(string root, string folder)
    {
        var offenders = new List<string>();
        string sep = Path.DirectorySeparatorChar.ToString();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
        {
            // Taken relative to the root so that a bin or obj folder above the root cannot exclude
            // everything.
            string rel = Path.GetRelativePath(root, file);
            if (rel.Contains(sep + "bin" + sep) || rel.Contains(sep + "obj" + sep)) continue;
            int n = 0;
            foreach (var line in File.ReadLines(file))
            {
                n++;
                string code = line;
                int comment = code.IndexOf("//", StringComparison.Ordinal);
                if (comment >= 0) code = code[..comment];
                foreach (var call in Banned)
                    if (code.Contains(call, StringComparison.Ordinal))
                        offenders.Add($"{rel.Replace('\\', '/')}:{n}: {call.TrimEnd('(')} (use Vec3/Quat)");
            }
        }
        return offenders;
    }

    [Fact]
    public void GameCodeUsesTheSafeVectorHelpers()
    {
        var offenders = FindBannedCalls(RepoRoot(), Path.Combine("src", "Backtrail.Game"));
        offenders.AddRange(FindBannedCalls(RepoRoot(), "tools"));
        Assert.True(offenders.Count == 0, "Banned System.Numerics calls in game code:\n" + string.Join("\n", offenders));
    }

    [Fact]
    public void TheScanFindsAnOffenderWithFileAndLine()
    {
        string root = Path.Combine(Path.GetTempPath(), "bt-banned-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "game", "obj"));
            File.WriteAllText(Path.Combine(root, "game", "A.cs"), "class A {\n  // Vector3.Lerp( in a comment is fine\n  var q = Quaternion.Slerp(a, b, t);\n}\n");
            File.WriteAllText(Path.Combine(root, "game", "obj", "Gen.cs"), "var v = Vector3.Normalize(x);\n");
            var found = FindBannedCalls(root, "game");
            Assert.Equal(new[] { "game/A.cs:3: Quaternion.Slerp (use Vec3/Quat)" }, found);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
