/*
 * Checks that the log file stays bounded by writing far more than its limit, closing it and then
 * measuring the current and set-aside files on disk. Log's settings are static, so the test saves
 * them first and puts them back in the finally block.
 */
namespace Backtrail.Platform.Tests.Core;

public class LogFileTests
{
    [Fact]
    public void LongLinesAreCutAndAFullLogIsSetAsideSoTheFileStaysBounded()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bt-log-" + Guid.NewGuid().ToString("N"));
        long maxBytes = Log.MaxFileBytes;
        bool console = Log.ToConsole;
        try
        {
            Log.ToConsole = false;
            Log.MaxFileBytes = 256 * 1024;
            Log.OpenFile(dir);
            using var capture = Log.Capture();
            string name = new string('n', 60_000);
            // About 36 million characters go in against a limit of 262,144 bytes, so the file must
            // fill up and be set aside.
            for (int i = 0; i < 600; i++) Log.Warning("Multiplayer: a vehicle named '" + name + "' arrived");
            Log.Info("last line");
            Log.CloseFile();

            string current = Path.Combine(dir, "log.txt"), old = Path.Combine(dir, "log.old.txt");
            Assert.True(File.Exists(old));
            Assert.True(new FileInfo(current).Length + new FileInfo(old).Length < 3 * Log.MaxFileBytes);
            Assert.All(File.ReadAllLines(old), line => Assert.True(line.Length < Log.MaxLineChars + 100));
            Assert.Contains("last line", File.ReadAllText(current));
            // The cut line ends with the full message's length: 30 characters before the name,
            // 60,000 in it and 9 after make 60,039.
            Assert.EndsWith("(60039 characters)", File.ReadAllLines(old)[^1]);
            // What a test captures is the whole message.
            Assert.Contains(capture.Entries, e => e.Message.Length > 60_000);
        }
        finally
        {
            Log.CloseFile();
            Log.MaxFileBytes = maxBytes;
            Log.ToConsole = console;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
