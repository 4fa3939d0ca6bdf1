using Fusemoji.Engine;

namespace Fusemoji.Engine.Tests;

/// <summary>
/// Run as "dotnet Fusemoji.Engine.Tests.dll save-loop &lt;file&gt;": saves ever-changing large texts to a
/// preference file until it is killed. The save-crash test kills it at random moments.
/// </summary>
public static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != "save-loop")
        {
            Console.Error.WriteLine("usage: save-loop <file>");
            return 2;
        }
        Log.SetSinks();
        var store = new FilePreferenceStore(args[1]);
        for (var i = 0; ; i++)
        {
            store.SetInt("n", i);
            store.SetString("big", SaveText(i));
            store.Save();
            if (i == 0) Console.Out.WriteLine("saving");
            Console.Out.Flush();
        }
    }

    /// <summary>A large text that tells which save wrote it.</summary>
    public static string SaveText(int i) => new string((char)('a' + i % 26), 400_000) + "#" + i;
}
