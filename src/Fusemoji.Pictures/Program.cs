/*
 * Gives the program its command line: a long-running picture service, and one-shot tools that
 * prepare, export, draw, audit and time the same pictures. Options are declared first, each
 * command lists the ones it accepts, and its action reads them from the parse result, loads the
 * catalogue, hands the work to another class and returns an exit code. The last statement makes
 * that code the process's own. The serve action differs in that it changes process-wide settings
 * before the host exists and then waits for a signal.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using Fusemoji.EmojiArt;
using Fusemoji.Pictures.Catalogue;
using Fusemoji.Pictures.Hosting;
using Fusemoji.Pictures.Rendering;
using Fusemoji.Pictures.Tools;

// One instance shared by all the commands, so a change to its name or meaning reaches each of
// them.
var catalogueOption = new Option<string?>("--catalogue") { Description = "Catalogue JSON to use in place of the embedded one" };
// The default is a loopback address, so only the same machine can connect; a container or a remote
// client needs --urls.
var urlsOption = new Option<string>("--urls") { Description = "Addresses to listen on, separated by ';'", DefaultValueFactory = _ => "http://127.0.0.1:47600" };
var dataOption = new Option<string?>("--data-dir") { Description = "Folder for remote-config.json and the picture cache" };
var outDirOption = new Option<string>("--out") { Description = "Folder to write the pictures into", Required = true };
var limitOption = new Option<int?>("--limit") { Description = "Export only the first N combinations" };
// Has the same name as the export folder option, which works because they belong to different
// commands. Values are looked up by option object, so an action must read the very instance its
// command registered.
var sheetOption = new Option<string>("--out") { Description = "PNG file to write", DefaultValueFactory = _ => "sheet.png" };
// Nullable so that 0 is a usable seed, distinct from no seed at all.
var seedOption = new Option<int?>("--seed") { Description = "Draw 48 pairs at random with this seed instead of a few of each recipe" };
var anatomyOption = new Option<bool>("--anatomy") { Description = "Draw every catalogue emoji with its face area, eyes, mouth and hat spot, for reviewing the anatomy table" };
var kindOption = new Option<string?>("--kinds") { Description = "With --anatomy: only emoji of these kinds (face, person, animal, heart, symbol, thing), separated by ','" };
var pairsOption = new Option<string?>("--pairs") { Description = "Draw these pairs (a_b, separated by ',') instead of samples" };
var auditLimitOption = new Option<int?>("--limit") { Description = "Audit only the first N combinations" };
var leftOutOption = new Option<string?>("--left-out") { Description = "Write the pairs with faults to this file, for the catalogue builder to leave out" };
var fingerprintsOption = new Option<string?>("--fingerprints") { Description = "Write each pair's recipe, the recipes turned down, the verdict and a hash of its pixels to this file, to compare two builds with diff" };

var cacheOption = new Option<int>("--memory-cache-mb") { Description = "Memory cache for pictures, in MiB", DefaultValueFactory = _ => 160 };

var serve = new Command("serve", "Run the picture service") { urlsOption, dataOption, catalogueOption, cacheOption };
// The order matters: the arena limit and the socket setting act on the whole process and must come
// before any host thread or socket. The socket variable is written only when unset, so a value
// from the environment wins.
serve.SetAction(async (parse, ct) =>
{
    // One C heap arena a core, not glibc's eight: each render thread frees its rasters and zlib buffers into
    // its own, and every arena keeps some of what was freed in it (4-5 MB less resident after a pass of the
    // catalogue, cold renders as fast; two arenas halved the rate at sixteen clients). Holds for the
    // threads that have not allocated yet, so before the host starts any.
    Fusemoji.EmojiArt.ProcessMemory.LimitCHeapArenas(Environment.ProcessorCount + 1);
    // The socket layer completes reads and writes on its own threads too, not only the server's
    // handler: read once, when the first socket is made, so before the host is built.
    if (Environment.GetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS") is null)
        Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
    var dataDirectory = parse.GetValue(dataOption) ?? PictureServerOptions.DefaultDataDirectory();
    var cataloguePath = parse.GetValue(catalogueOption);
    // Loaded here and not in the background, so a catalogue that cannot be loaded stops the
    // command before anything listens. The same object then serves both the art preparation and
    // the renderer.
    var catalogue = PictureCatalogue.Load(cataloguePath);
    // The SVGs are read by a child process into the data folder (once for this art and this build), and
    // this one loads what it wrote; the service listens meanwhile and /readyz says when it is done.
    var prepared = Task.Run(() => ArtPreparation.ObtainAsync(dataDirectory, catalogue, ArtPreparation.ChildProcess(dataDirectory, cataloguePath), Console.Error.WriteLine, ct), ct);
    // Addresses are split at ';' with blanks dropped, so "a; ;b" gives two. The cache size turns
    // from MiB into bytes in long arithmetic, because 2048 MiB would already overflow an int: the
    // default 160 becomes 167,772,160, and a negative number becomes 0.
    var app = PictureServer.Build(new PictureServerOptions
    {
        InlineIo = true,
        CollectAfterBursts = true,
        DropStartupFilePages = true,
        Urls = parse.GetValue(urlsOption)!.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        DataDirectory = dataDirectory,
        Renderer = new FusionRenderer(catalogue, prepared: prepared),
        MemoryCacheBytes = Math.Max(0, parse.GetValue(cacheOption)) * 1024L * 1024,
    });
    // Asked to end (a container's stop, Ctrl+C): requests in flight finish and the pictures waiting for the
    // disk are written before the process exits.
    using var shutdown = CancellationTokenSource.CreateLinkedTokenSource(ct);
    // One handler for all three signals below. A repeated signal does no harm, since cancelling a
    // source twice has no further effect.
    void Stop(PosixSignalContext signal)
    {
        // Without this the runtime goes on to the signal's default action and ends the process
        // before the orderly shutdown can run.
        signal.Cancel = true;
        shutdown.Cancel();
    }
    // The registrations must stay referenced while the service runs, so they are locals of this
    // action. Locals are disposed in reverse order, so the handlers go before the source that Stop
    // cancels.
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
    await app.StartAsync(shutdown.Token);
    // Printed after the start, when the server has bound its addresses, so a script may take this
    // line as the sign that connections are accepted.
    Console.WriteLine($"picture service listening on {string.Join(", ", app.Urls)}");
    await app.WaitForShutdownAsync(shutdown.Token);
    // Awaited before the exit code is returned, so the process does not end while the host is
    // still letting go of its services.
    await app.DisposeAsync();
    return 0;
});

var prepareDataOption = new Option<string?>("--data-dir") { Description = "The service's data folder, where prepared-art.bin is written" };
var prepare = new Command("prepare", "Read the art set's SVGs once into the data folder's prepared-art.bin, which the service loads instead of parsing them (serve runs it by itself when the file is missing or stale)") { prepareDataOption, catalogueOption };
prepare.SetAction((parse, ct) =>
{
    // Falls back to the same default folder as serve. If one of the two commands is given
    // --data-dir, the other needs the same value, or the service will not look where this file was
    // written.
    var path = Path.Combine(parse.GetValue(prepareDataOption) ?? PictureServerOptions.DefaultDataDirectory(), PreparedArt.FileName);
    // Loading the catalogue and finding the SVGs are inside the try as well, so their I/O errors
    // also give a one-line message and exit code 1, not only a failed write.
    try
    {
        var art = PreparedArt.FromArtSet(PictureCatalogue.Load(parse.GetValue(catalogueOption)), ArtPaths.RequireSvgDirectory());
        art.Write(path);
        Console.WriteLine($"wrote the shapes of {art.ArtCount} emoji and {art.Likeness.Count} thumbnails to {path}");
        return Task.FromResult(0);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"cannot prepare the art into {path}: {e.Message}");
        return Task.FromResult(1);
    }
});

var export = new Command("export", "Pre-render every combination into static files laid out as the addresses") { outDirOption, catalogueOption, limitOption };
export.SetAction((parse, ct) =>
{
    var renderer = new FusionRenderer(PictureCatalogue.Load(parse.GetValue(catalogueOption)));
    var pairs = renderer.Catalogue.Pairs;
    // Keeps the catalogue's order, so the same N picks the same pairs each time. An N above the
    // number of pairs takes them all, and 0 takes none.
    if (parse.GetValue(limitOption) is { } limit) pairs = pairs.Take(limit).ToArray();
    var bar = new Exporter.ProgressBar(Console.Out);
    var result = Exporter.Export(renderer, parse.GetValue(outDirOption)!, pairs, bar.Report, ct);
    Console.WriteLine($"exported {result.Rendered} pictures, kept {result.Skipped} already there, in {result.Elapsed.TotalSeconds:F1} s");
    return Task.FromResult(0);
});

var sheet = new Command("sheet", "Draw sample pairs of every recipe on one contact sheet") { sheetOption, catalogueOption, seedOption, anatomyOption, pairsOption, kindOption };
sheet.SetAction((parse, ct) =>
{
    var renderer = new FusionRenderer(PictureCatalogue.Load(parse.GetValue(catalogueOption)));
    var file = parse.GetValue(sheetOption)!;
    // The modes exclude each other and the first match wins: --anatomy, then --pairs, then --seed,
    // then the default samples. So --kinds is read only with --anatomy; "face, Animal" gives two
    // kinds whatever the case, and a name that is not an EmojiKind throws.
    if (parse.GetValue(anatomyOption))
        SheetMaker.WriteAnatomy(renderer, file, (parse.GetValue(kindOption) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(k => Enum.Parse<EmojiKind>(k, ignoreCase: true)).ToArray());
    else if (parse.GetValue(pairsOption) is { } keys)
    {
        // Filled in the order the keys were typed, and a key given twice is added twice.
        var chosen = new List<(CataloguePair, RecipeKind)>();
        foreach (var key in keys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // All keys are looked up before anything is drawn, so one unknown key ends the command
            // with code 1 and leaves the output file untouched.
            if (renderer.Catalogue.FindPair(key) is not { } pair) { Console.Error.WriteLine($"{key} is not a pair of the catalogue"); return Task.FromResult(1); }
            chosen.Add((pair, renderer.RecipeFor(pair)));
        }
        SheetMaker.Write(renderer, file, chosen);
    }
    else if (parse.GetValue(seedOption) is { } seed) SheetMaker.Write(renderer, file, SheetMaker.RandomSamples(renderer, seed));
    else SheetMaker.Write(renderer, file);
    Console.WriteLine($"wrote {file}");
    return Task.FromResult(0);
});

var audit = new Command("audit", "Render every combination on all cores and count each recipe's measurable faults; exit code 1 when there is any") { catalogueOption, auditLimitOption, leftOutOption, fingerprintsOption };
audit.SetAction((parse, ct) =>
{
    var renderer = new FusionRenderer(PictureCatalogue.Load(parse.GetValue(catalogueOption)));
    var pairs = renderer.Catalogue.Pairs;
    if (parse.GetValue(auditLimitOption) is { } limit) pairs = pairs.Take(limit).ToArray();
    renderer.Warm();
    var bar = new Exporter.ProgressBar(Console.Out);
    var fingerprints = parse.GetValue(fingerprintsOption);
    // The last argument asks for fingerprints only when there is a file to put them in. The
    // null-forgiving reads of report.Fingerprints below rely on the same condition, so keep the
    // two in step.
    var report = Auditor.Run(renderer, pairs, bar.Report, ct, fingerprints is not null);
    Auditor.Print(report, Console.Out);
    if (fingerprints is not null)
    {
        File.WriteAllLines(fingerprints, report.Fingerprints!);
        Console.WriteLine($"wrote {report.Fingerprints!.Count} fingerprint(s) to {fingerprints}");
    }
    if (parse.GetValue(leftOutOption) is { } leftOut)
    {
        Auditor.WriteLeftOut(report, leftOut);
        Console.WriteLine($"wrote {report.Failures.Count} pair(s) to {leftOut}");
    }
    // Returned last, so the requested files are already written when faults make the code
    // non-zero. With --limit it speaks only for the pairs that were audited.
    return Task.FromResult(Auditor.ExitCode(report));
});

var threadsOption = new Option<string>("--threads") { Description = "Thread counts to compare, comma-separated", DefaultValueFactory = _ => "1,15" };
var rendersOption = new Option<int>("--renders") { Description = "Renders a round on many threads (a tenth of it on one)", DefaultValueFactory = _ => 15000 };
var roundsOption = new Option<int>("--rounds") { DefaultValueFactory = _ => 3 };
var allocationsOption = new Option<bool>("--allocations") { Description = "After each round, the types allocated most, from the runtime's allocation samples (one about every 100 kB)" };
var renderThreads = new Command("render-threads", "Time cold renders in this process, no HTTP, on one thread and on many at once: rate, CPU and allocation a render, the collector's pauses, beside the same threads on arithmetic alone") { catalogueOption, threadsOption, rendersOption, roundsOption, allocationsOption };
renderThreads.SetAction((parse, ct) =>
{
    // Text that is not an int becomes 0, which the next check refuses: "1,x,15" gives 1, 0, 15 and
    // so an error, instead of quietly timing fewer thread counts.
    var counts = parse.GetValue(threadsOption)!.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(t => int.TryParse(t, out var n) ? n : 0).ToArray();
    // Arguments are checked before the catalogue is loaded, and bad ones return 2.
    if (counts.Length == 0 || counts.Any(c => c < 1) || parse.GetValue(rendersOption) < 1) { Console.Error.WriteLine("--threads needs counts of 1 or more, --renders 1 or more"); return Task.FromResult(2); }
    RenderThreads.Run(new FusionRenderer(PictureCatalogue.Load(parse.GetValue(catalogueOption))), counts, parse.GetValue(rendersOption), parse.GetValue(roundsOption), Console.Out, parse.GetValue(allocationsOption));
    return Task.FromResult(0);
});

// A command can be reached only if it is listed here; one declared above but left out would be
// rejected as unknown.
var root = new RootCommand("Fusemoji picture service") { serve, prepare, export, sheet, audit, renderThreads };
return await root.Parse(args).InvokeAsync();
