using Fusemoji.Soak;

// Headless drivers for the soak, crash and fault runs in bench/soak/ (see bench/README.md).
//   crash-saver --data-dir DIR --entries N --last-saved G [--once]
//   frame-time --origin URL [--seconds S]
//   autoplay --minutes M [--seed S] [--faults] [--fault-seconds N] [--port P]
// The C heap is set up as the desktop game sets it up.
Fusemoji.Engine.NativeHeap.ConfigureForGame();

static int Usage()
{
    Console.Error.WriteLine("usage: Fusemoji.Soak crash-saver --data-dir DIR --entries N --last-saved G [--once]");
    Console.Error.WriteLine("       Fusemoji.Soak autoplay --minutes M [--seed S] [--faults] [--fault-seconds N] [--port P]");
    return 2;
}

string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

if (args.Length == 0) return Usage();
switch (args[0])
{
    case "crash-saver":
        if (Option("--data-dir") is not { } dir) return Usage();
        return CrashSaver.Run(dir, int.Parse(Option("--entries") ?? "500"), int.Parse(Option("--last-saved") ?? "-1"), !args.Contains("--once"));
    case "autoplay":
        return AutoplayRun.Run(double.Parse(Option("--minutes") ?? "1", System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(Option("--seed") ?? "1"), args.Contains("--faults"), double.Parse(Option("--fault-seconds") ?? "20", System.Globalization.CultureInfo.InvariantCulture),
            Option("--port") is { } port ? int.Parse(port) : null);
    case "frame-time":
        if (Option("--origin") is not { } origin) return Usage();
        return FrameTimeRun.Run(origin, double.Parse(Option("--seconds") ?? "20", System.Globalization.CultureInfo.InvariantCulture), 8);
    default:
        return Usage();
}
