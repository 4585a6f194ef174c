using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Platform.Tests;

/// <summary>
/// The entry point of this assembly when a test runs it as a child process (the test host never calls it).
/// "prefs-writer FILE ROUND" writes to the store in FILE until killed: single keys, and groups of five keys,
/// printing each write's name once it has returned (is committed).
/// </summary>
public static class ChildProcess
{
    public const string PrefsWriter = "prefs-writer";
    public const int GroupSize = 5;

    public static int Main(string[] args)
    {
        if (args is not [PrefsWriter, string file, string round]) return 2;
        new Engine(headless: true).MakeCurrent();
        using var store = PrefStore.OpenFile(file);
        if (!store.IsPersistent || store.Notices.Count > 0)
        {
            Console.Out.WriteLine("unusable");
            return 3;
        }
        var output = Console.Out;
        for (int i = 0; ; i++)
        {
            string step = "r" + round + "." + i.ToString(CultureInfo.InvariantCulture);
            if (i % 3 == 0)
            {
                using (store.Group())
                {
                    for (int k = 0; k < GroupSize; k++) store.SetInt(step + ".g" + k.ToString(CultureInfo.InvariantCulture), i);
                }
                output.WriteLine("g " + step);
            }
            else
            {
                store.SetString(step + ".s", new string('v', i % 500));
                output.WriteLine("s " + step);
            }
            output.Flush();
        }
    }
}
