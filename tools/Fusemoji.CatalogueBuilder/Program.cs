/*
 * Command-line entry point that builds the two catalogue texts or checks the ones already on disk.
 * Cli.Run takes the first argument as the command, turns the rest into an option dictionary and
 * hands it to Build or Validate, whose return value becomes the process exit code. Build makes
 * both texts in memory and writes them only once the checks find nothing. Exit codes are 0 for
 * success, 1 for bad usage or reported problems and 2 for a SourceException.
 */
using Fusemoji.CatalogueBuilder;
using Fusemoji.EmojiArt;

return Cli.Run(args, Console.Out, Console.Error);

internal static class Cli
{
    private const string Usage =
        "usage: build [--origin URL] [--out DIR] [--data DIR] [--keep-all]\n" +
        "       validate [--dir DIR]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0) { stderr.WriteLine(Usage); return 1; }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            // The one flag without a value: build every pair the rules make, listed ones too.
            if (args[i] == "--keep-all") { options[args[i]] = "true"; continue; }
            // An option needs a leading "--" and a following argument, so a lone "--out" at the
            // end is refused.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                stderr.WriteLine($"unexpected argument '{args[i]}'\n{Usage}");
                return 1;
            }
            // Steps over the value, so the loop resumes at the next option. A repeated option
            // keeps its last value.
            options[args[i]] = args[++i];
        }
        try
        {
            return args[0] switch
            {
                "build" => Build(options, stdout, stderr),
                "validate" => Validate(options, stdout, stderr),
                _ => Fail(stderr, $"unknown command '{args[0]}'\n{Usage}"),
            };
        }
        catch (SourceException e)
        {
            // Faults in the source data get their own code, 2, so a caller can tell them from the
            // 1 of usage errors and validation problems.
            stderr.WriteLine(e.Message);
            return 2;
        }
    }

    private static int Build(Dictionary<string, string> options, TextWriter stdout, TextWriter stderr)
    {
        if (!Known(options, stderr, "--origin", "--out", "--data", "--keep-all")) return 1;
        var root = RepoPaths.Root();
        var origin = options.GetValueOrDefault("--origin", CombinationRules.DefaultOrigin);
        // UrlOf puts the origin in front of each picture path, so a bad one is refused here once
        // instead of being reported for each combination.
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            return Fail(stderr, $"--origin '{origin}' is not an absolute http(s) URL");
        var data = options.GetValueOrDefault("--data", RepoPaths.DataDirectory(root));
        var outDir = options.GetValueOrDefault("--out", RepoPaths.ResourceDirectory(root));

        var build = CatalogueBuild.FromSources(data, id => ArtPaths.SvgFile(id) != null, origin, options.ContainsKey("--keep-all"));
        var emojiJson = build.EmojiJson();
        var guessJson = build.GuessJson();
        // Never ship a text the validator rejects; the rules and the checks are written apart on purpose.
        var problems = CatalogueValidator.Validate(emojiJson, guessJson, id => ArtPaths.SvgFile(id) != null)
            .Concat(AnatomyCheck.ProblemsOfFile(data, build.Emoji.Select(e => e.Id))).ToList();
        // Returning before the directory is created leaves earlier output files as they were when
        // a build fails.
        if (problems.Count > 0) return Report(problems, stderr);

        Directory.CreateDirectory(outDir);
        File.WriteAllText(Path.Combine(outDir, RepoPaths.EmojiResource), emojiJson, CatalogueWriter.FileEncoding);
        File.WriteAllText(Path.Combine(outDir, RepoPaths.GuessResource), guessJson, CatalogueWriter.FileEncoding);
        stdout.WriteLine(build.Summary());
        stdout.WriteLine($"wrote {Path.Combine(outDir, RepoPaths.EmojiResource)} and {RepoPaths.GuessResource}");
        return 0;
    }

    private static int Validate(Dictionary<string, string> options, TextWriter stdout, TextWriter stderr)
    {
        if (!Known(options, stderr, "--dir")) return 1;
        var dir = options.GetValueOrDefault("--dir") ?? RepoPaths.ResourceDirectory(RepoPaths.Root());
        var emojiPath = Path.Combine(dir, RepoPaths.EmojiResource);
        var guessPath = Path.Combine(dir, RepoPaths.GuessResource);
        foreach (var path in new[] { emojiPath, guessPath })
            if (!File.Exists(path)) return Fail(stderr, $"missing {path}");
        var emojiText = File.ReadAllText(emojiPath);
        var problems = CatalogueValidator.Validate(emojiText, File.ReadAllText(guessPath), id => ArtPaths.SvgFile(id) != null).ToList();
        // The anatomy check waits for a clean first result because CatalogueIds reads the text
        // without any shape checks and would throw on a broken one.
        if (problems.Count == 0)
            problems.AddRange(AnatomyCheck.ProblemsOfFile(RepoPaths.DataDirectory(RepoPaths.Root()), CatalogueIds(emojiText)));
        if (problems.Count > 0) return Report(problems, stderr);
        stdout.WriteLine($"{emojiPath} and {RepoPaths.GuessResource}: no problems");
        return 0;
    }

    private static IEnumerable<string> CatalogueIds(string emojiJson)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(emojiJson);
        // The list is filled before the document is disposed; a lazy sequence would read from it
        // too late.
        return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetString() ?? "").ToList();
    }

    /// <summary>
    /// Run accepts any "--name value", so each command names its own options here: "validate
    /// --keep-all" parses but is refused at this point. Unknown names are reported together on one
    /// line.
    /// </summary>
    private static bool Known(Dictionary<string, string> options, TextWriter stderr, params string[] known)
    {
        var unknown = options.Keys.Where(k => !known.Contains(k)).ToList();
        if (unknown.Count == 0) return true;
        stderr.WriteLine($"unknown option {string.Join(", ", unknown)}\n{Usage}");
        return false;
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement; Fail does the
    /// same, which lets it serve as a switch arm.
    /// </summary>
    private static int Report(IReadOnlyList<string> problems, TextWriter stderr)
    {
        foreach (var p in problems) stderr.WriteLine(p);
        stderr.WriteLine($"{problems.Count} problem(s)");
        return 1;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine(message);
        return 1;
    }
}
