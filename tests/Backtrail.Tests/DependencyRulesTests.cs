/*
 * Scans the repository's project files and C# sources on disk and fails when an engine library is
 * referenced or imported where that is not allowed. Both tests find the checkout through RepoRoot,
 * gather violations in a list and assert at the end that it is empty, so one run reports the
 * offenders together.
 */
using System.Xml.Linq;

namespace Backtrail.Tests;

public class DependencyRulesTests
{
    static readonly string[] EngineLibraries = { "Raylib-cs", "Jitter2", "LiteNetLib" };

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Backtrail.slnx. Above the drive
    /// root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Backtrail.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void OnlyThePlatformAndServerReferenceEngineLibraries()
    {
        string root = RepoRoot();
        var offenders = new List<string>();
        foreach (var proj in Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories))
        {
            if (proj.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            string name = Path.GetFileNameWithoutExtension(proj);
            if (name is "Backtrail.Platform" or "Backtrail.Server") continue;
            foreach (var pr in XDocument.Load(proj).Descendants("PackageReference"))
            {
                string? inc = (string?)pr.Attribute("Include");
                // An element without Include, such as one with Update, gives null and is passed
                // over. Case is ignored because NuGet package names are case-insensitive.
                if (inc != null && EngineLibraries.Contains(inc, StringComparer.OrdinalIgnoreCase)) offenders.Add(name + " -> " + inc);
            }
        }
        Assert.Empty(offenders);
    }

    [Fact]
    public void GameCodeDoesNotImportEngineNamespaces()
    {
        string root = RepoRoot();
        var offenders = new List<string>();
        // A listed folder that does not exist makes EnumerateFiles throw, so renaming one fails
        // the test instead of leaving it unchecked.
        foreach (var dir in new[] { "src/Backtrail.Game", "src/Backtrail", "tools" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
                foreach (var line in File.ReadLines(file))
                {
                    string t = line.TrimStart();
                    // Matching by prefix also catches nested namespaces, such as "using
                    // Jitter2.Collision".
                    if (t.StartsWith("using Raylib_cs", StringComparison.Ordinal) || t.StartsWith("using Jitter2", StringComparison.Ordinal) || t.StartsWith("using LiteNetLib", StringComparison.Ordinal))
                        offenders.Add(Path.GetRelativePath(root, file) + ": " + t);
                }
            }
        }
        Assert.Empty(offenders);
    }
}
