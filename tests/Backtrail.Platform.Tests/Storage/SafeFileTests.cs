using Backtrail.Platform;

namespace Backtrail.Platform.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("backtrail-safefile-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void WritesReplaceTheWholeFile()
    {
        string path = Path.Combine(_dir, "sub", "map.txt");
        SafeFile.WriteAllText(path, "first version, rather long");
        SafeFile.WriteAllText(path, "second");
        Assert.Equal("second", File.ReadAllText(path));
        SafeFile.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void AnInterruptedWriteLeavesTheOldContent()
    {
        string path = Path.Combine(_dir, "save.xml");
        SafeFile.WriteAllText(path, "old content");
        string? temp = null;
        Assert.Throws<IOException>(() => SafeFile.Write(path, new byte[] { 65, 66 }, t =>
        {
            temp = t;
            Assert.Equal(Path.GetDirectoryName(path), Path.GetDirectoryName(t));
            Assert.Equal(new byte[] { 65, 66 }, File.ReadAllBytes(t));
            throw new IOException("power cut");
        }));
        Assert.Equal("old content", File.ReadAllText(path));
        Assert.NotNull(temp);
        Assert.False(File.Exists(temp));
    }
}
