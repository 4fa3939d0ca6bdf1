/*
 * Turns the command line and the text of settings.json into one outcome: options to run with, or a
 * message and an exit code. CommandLineValues.Read goes first and collects the given options as
 * raw text; help or a usage mistake ends the parse there. DesktopOptions.Parse then looks each
 * shared key up on the command line before the settings, and hands the text to small parsers.
 * These report a bad value with a FormatException, which Parse turns into a failed outcome. Keys
 * are option names without the leading dashes, which is what lets one lookup serve both sources.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Fusemoji.Desktop;

/// <summary>What the player (or a script) asked for, after the command line was merged over settings.json.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    /// <summary>
    /// Both limits are inclusive and apply to each side separately: 160x8192 is accepted, 159x960
    /// is not.
    /// </summary>
    public const int MinSide = 160;
    public const int MaxSide = 8192;

    public string? DataDir { get; init; }
    /// <summary>
    /// Read from the command line only, since a settings file cannot say which settings file to
    /// read. Parse is handed the file's text and merely records this path.
    /// </summary>
    public string? ConfigFile { get; init; }
    public Uri? PictureOrigin { get; init; }
    public bool NoEmbeddedServer { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Stays 0 unless --after is given, which is accepted only together with --screenshot.
    /// </summary>
    public double ScreenshotAfter { get; init; }
    public Uri? ProbeUrl { get; init; }
    /// <summary>Log frame-time figures when the run ends.</summary>
    public bool Stats { get; init; }
    /// <summary>Draw every frame, moving or not (for measuring the drawing cost).</summary>
    public bool RedrawAlways { get; init; }
    /// <summary>Open this screen: a game screen (Merge, Evolution, Guess, Home) right after start-up; a developer screen in place of it.</summary>
    public string? Screen { get; init; }
    /// <summary>Which window to open: the plain X11 one where GL would draw in software (auto), or either one.</summary>
    public WindowKind Window { get; init; }

    /// <summary>The options that can also come from settings.json, under the same names without dashes.</summary>
    internal static readonly string[] SettingsKeys =
        ["data-dir", "picture-origin", "no-embedded-server", "size", "probe-url", "stats", "screen", "window"];

    /// <summary>Parses the command line, merged over <paramref name="settingsJson"/> (the command line wins).</summary>
    public static OptionsOutcome Parse(string[] args, string? settingsJson, string settingsName = "settings.json")
    {
        var cli = CommandLineValues.Read(args);
        // Returns before the settings are looked at, so --help still answers when settings.json is
        // broken.
        if (cli.Outcome is { } early) return early;

        Dictionary<string, JsonElement> settings;
        try
        {
            settings = ReadSettings(settingsJson);
        }
        catch (JsonException e)
        {
            return OptionsOutcome.Fail($"{settingsName} is not valid JSON ({e.Message}); fix or remove it.");
        }
        catch (DuplicateSettingException e)
        {
            return OptionsOutcome.Fail($"{settingsName}: '{e.Key}' is given twice; keep one of them.");
        }

        // An unknown key does not stop the run. That includes options which exist only on the
        // command line, such as "screenshot". The warnings travel with a successful outcome only,
        // as Fail carries an empty list.
        var warnings = new List<string>();
        foreach (var key in settings.Keys)
            if (!SettingsKeys.Contains(key))
                warnings.Add($"{settingsName}: '{key}' is not a setting and is ignored (known: {string.Join(", ", SettingsKeys)}).");

        // Being given on the command line is enough to win, even with an empty text, which then
        // fails its check instead of falling back to the settings. JSON booleans and numbers
        // become text so that both sources pass through the same parsers. A JSON null counts as
        // not given; an array or object is an error.
        string? Pick(string key)
        {
            if (cli.Values.TryGetValue(key, out var v)) return v;
            if (!settings.TryGetValue(key, out var s)) return null;
            return s.ValueKind switch
            {
                JsonValueKind.String => s.GetString(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                JsonValueKind.Number => s.GetRawText(),
                JsonValueKind.Null => null,
                _ => throw new FormatException($"{settingsName}: '{key}' must be a string, a number or true/false."),
            };
        }

        // Covers the lookups as well as the parsers, so a setting of the wrong JSON kind ends in
        // the same failed outcome as a bad value.
        try
        {
            var o = new DesktopOptions
            {
                DataDir = NonEmpty(Pick("data-dir"), "--data-dir"),
                ConfigFile = cli.Values.GetValueOrDefault("config"),
                PictureOrigin = ParseUrl(Pick("picture-origin"), "--picture-origin", originOnly: true),
                NoEmbeddedServer = ParseBool(Pick("no-embedded-server"), "no-embedded-server"),
                ProbeUrl = ParseUrl(Pick("probe-url"), "--probe-url", originOnly: false),
                Stats = ParseBool(Pick("stats"), "stats"),
                RedrawAlways = cli.Values.ContainsKey("redraw-always"),
                Screen = NonEmpty(Pick("screen"), "--screen"),
                ScreenshotPath = NonEmpty(cli.Values.GetValueOrDefault("screenshot"), "--screenshot"),
                Window = ParseWindow(Pick("window")),
            };
            // Without a size from either source the defaults of 540 by 960 stand.
            if (Pick("size") is { } size)
            {
                var (w, h) = ParseSize(size);
                o = o with { Width = w, Height = h };
            }
            if (cli.Values.GetValueOrDefault("after") is { } after)
            {
                // Checked once the options are built, because it needs the screenshot path that
                // was accepted.
                if (o.ScreenshotPath is null) throw new FormatException("--after needs --screenshot PATH (it says when to take the screenshot).");
                o = o with { ScreenshotAfter = ParseSeconds(after) };
            }
            return new OptionsOutcome(o, null, null, warnings);
        }
        catch (FormatException e)
        {
            return OptionsOutcome.Fail(e.Message);
        }
    }

    /// <summary>
    /// Throws FormatException for a wrong shape or range, so a caller other than Parse has to catch
    /// it. " 540 x 960 " and "540×960" both give (540, 960); "100x960" has the right shape but
    /// fails the range check.
    /// </summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        // At most six digits a side, so the number fits an int and an oversized one gets the range
        // message instead of an overflow.
        var m = Regex.Match(text.Trim(), @"^(\d{1,6})\s*[xX×]\s*(\d{1,6})$");
        if (!m.Success) throw new FormatException($"--size '{text}' is not WIDTHxHEIGHT (for example 540x960).");
        var w = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var h = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
            throw new FormatException($"--size {w}x{h} is out of range: each side must be between {MinSide} and {MaxSide} pixels.");
        return (w, h);
    }

    /// <summary>
    /// Null, meaning given nowhere, is Auto; a text WindowChoice does not know is an error, not a
    /// silent Auto.
    /// </summary>
    private static WindowKind ParseWindow(string? text)
    {
        if (text is null) return WindowKind.Auto;
        return WindowChoice.Parse(text) ?? throw new FormatException($"--window '{text}' is not auto, x11 or gl.");
    }

    private static double ParseSeconds(string text)
    {
        // The invariant culture makes "2.5" mean the same everywhere. "NaN" and "Infinity" parse
        // as doubles, so the finite check is what refuses them.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s))
            throw new FormatException($"--after '{text}' is not a number of seconds.");
        if (s < 0) throw new FormatException($"--after {text}: the seconds cannot be negative.");
        return s;
    }

    private static Uri? ParseUrl(string? text, string name, bool originOnly)
    {
        if (text is null) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
            throw new FormatException($"{name} '{text}' is not an http:// or https:// address.");
        if (originOnly && (uri.AbsolutePath != "/" || uri.Query.Length > 0))
            throw new FormatException($"{name} '{text}' must be an origin only (scheme://host:port), without a path.");
        return uri;
    }

    /// <summary>
    /// Null means given nowhere and counts as false. The match is exact, so "True" or a JSON number
    /// 1 is an error.
    /// </summary>
    private static bool ParseBool(string? text, string name) => text switch
    {
        null => false,
        "true" => true,
        "false" => false,
        _ => throw new FormatException($"'{name}' must be true or false, not '{text}'."),
    };

    /// <summary>
    /// Null passes through as not given, while an empty or blank text is a mistake. The text comes
    /// back untrimmed.
    /// </summary>
    private static string? NonEmpty(string? text, string name)
    {
        if (text is null) return null;
        if (string.IsNullOrWhiteSpace(text)) throw new FormatException($"{name} needs a value.");
        return text;
    }

    private static Dictionary<string, JsonElement> ReadSettings(string? json)
    {
        // No text, or only blanks, means no settings and is not an error.
        if (string.IsNullOrWhiteSpace(json)) return new();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Thrown as a JsonException so that Parse reports it with the file's name, like a syntax
        // error.
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level must be an object");
        // Names are compared by case, so "Size" is not "size" and ends up as an unknown key. The
        // values are cloned because the document is disposed on return, and its elements cannot be
        // used after that.
        var read = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // Which of two values would win is a guess the player should not have to make.
        foreach (var p in doc.RootElement.EnumerateObject())
            if (!read.TryAdd(p.Name, p.Value.Clone())) throw new DuplicateSettingException(p.Name);
        return read;
    }

    /// <summary>
    /// Kept apart from JsonException so that Parse can name the repeated key instead of calling the
    /// file invalid JSON.
    /// </summary>
    private sealed class DuplicateSettingException(string key) : Exception($"'{key}' is given twice")
    {
        public string Key { get; } = key;
    }
}

/// <summary>Either options to run with, or a message and an exit code (help: 0; a mistake: 2).</summary>
public sealed record OptionsOutcome(DesktopOptions? Options, string? Message, int? ExitCode, IReadOnlyList<string> Warnings)
{
    public const int UsageError = 2;

    public static OptionsOutcome Fail(string message) => new(null, message, UsageError, []);
    public static OptionsOutcome Help(string text) => new(null, text, 0, []);
}

/// <summary>The raw command line: which options were given and their text, before any checking of values.</summary>
internal sealed class CommandLineValues
{
    /// <summary>
    /// Holds only options that were really given, keyed as "data-dir" for --data-dir. It stays
    /// empty when Outcome is set.
    /// </summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);
    public OptionsOutcome? Outcome { get; private set; }

    /// <summary>
    /// Hands out the same Option objects it adds to the command, since Read looks the results up by
    /// them. A new option also needs a line in Parse, and one in SettingsKeys if settings.json may
    /// hold it.
    /// </summary>
    private static RootCommand BuildCommand(out Option[] options)
    {
        options =
        [
            new Option<string>("--data-dir") { Description = "Folder for the player's data and settings (moves the config folder too).", HelpName = "DIR" },
            new Option<string>("--config") { Description = "Read settings from this settings.json instead of the config folder's.", HelpName = "FILE" },
            new Option<string>("--picture-origin") { Description = "Picture service to use (scheme://host:port); naming another one than the default skips the embedded service.", HelpName = "URL" },
            new Option<bool>("--no-embedded-server") { Description = "Do not start the picture service inside the game." },
            new Option<string>("--size") { Description = "Window size in pixels, for example 540x960.", HelpName = "WxH" },
            new Option<string>("--screenshot") { Description = "Save a PNG of the drawn frame, then quit.", HelpName = "PATH" },
            new Option<string>("--after") { Description = "Seconds of running before the screenshot.", HelpName = "SECONDS" },
            new Option<string>("--probe-url") { Description = "Connectivity probe (default: the picture service's /healthz).", HelpName = "URL" },
            new Option<bool>("--stats") { Description = "Log frame-time figures when the game ends." },
            new Option<bool>("--redraw-always") { Description = "Draw every frame even when nothing moved (for measuring)." },
            new Option<string>("--window") { Description = "Which window to open: auto (a plain X11 window where GL would draw in software, else the GL window), x11 or gl.", HelpName = "KIND" },
            new Option<string>("--screen") { Description = "Open this screen right after start-up (Merge, Evolution, Guess); Gallery or devtools open a developer screen instead of the game.", HelpName = "NAME" },
        ];
        var root = new RootCommand("Fusemoji: merge two emoji into a new one, collect them, and play two timed games.");
        foreach (var o in options) root.Add(o);
        return root;
    }

    public static CommandLineValues Read(string[] args)
    {
        var result = new CommandLineValues();
        var root = BuildCommand(out var options);
        var parse = root.Parse(args);
        // Help and version answer and end the run; the game itself is the root command's absence of an action.
        if (parse.Action is not null && parse.Errors.Count == 0)
        {
            // The text is caught in a writer instead of going to the console, so the caller gets
            // it as the outcome's message.
            using var output = new StringWriter();
            parse.Invoke(new InvocationConfiguration { Output = output, Error = output });
            result.Outcome = OptionsOutcome.Help(output.ToString().TrimEnd());
            return result;
        }
        if (parse.Errors.Count > 0)
        {
            var lines = parse.Errors.Select(e => e.Message).Distinct().ToList();
            result.Outcome = OptionsOutcome.Fail(string.Join(Environment.NewLine, lines) + Environment.NewLine + "Run with --help to see the options.");
            return result;
        }
        foreach (var o in options)
        {
            // Skips options that are absent or only filled in by default. A stored default would
            // count as given: a "false" nobody typed would beat "stats": true in settings.json.
            if (parse.GetResult(o) is not { Implicit: false }) continue;
            var key = o.Name.TrimStart('-');
            // A switch is stored with its value, so "--stats false" can turn off what
            // settings.json turns on.
            result.Values[key] = o switch
            {
                Option<bool> b => parse.GetValue(b) ? "true" : "false",
                Option<string> s => parse.GetValue(s) ?? "",
                _ => "",
            };
        }
        return result;
    }
}
