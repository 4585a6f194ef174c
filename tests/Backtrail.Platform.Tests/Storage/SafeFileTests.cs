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

    [Fact]
    public void APrivateWriteIsOwnerOnlyFromTheStart()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        string path = Path.Combine(_dir, "secret");
        File.WriteAllText(path, "old");
        File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        UnixFileMode? whileWriting = null;
        SafeFile.Write(path, "new"u8.ToArray(), t => whileWriting = OperatingSystem.IsWindows() ? null : File.GetUnixFileMode(t), ownerOnly: true);
        Assert.Equal(OwnerOnly, whileWriting);
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        SafeFile.WriteAllTextPrivate(path, "newer");
        Assert.Equal("newer", File.ReadAllText(path));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
    }

    [Fact]
    public void TheClientTokenFileIsOwnerOnlyEvenOverALeftoverTemporaryFile()
    {
        if (OperatingSystem.IsWindows()) return;
        string leftover = Path.Combine(_dir, "web-client.token.tmp");
        File.WriteAllText(leftover, "");
        File.SetUnixFileMode(leftover, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        string token = Backtrail.Platform.Web.LoadOrCreateClientToken(_dir);
        string path = Path.Combine(_dir, "web-client.token");
        Assert.Equal(token, File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
