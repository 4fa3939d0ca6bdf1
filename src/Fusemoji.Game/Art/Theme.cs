using Fusemoji.Engine;

namespace Fusemoji.Game.Art;

/// <summary>The text styles of the type scale.</summary>
public enum TextStyle
{
    /// <summary>The game's name on the start screen: ExtraBold 120.</summary>
    Logo,
    /// <summary>Screen titles: ExtraBold 72.</summary>
    Title,
    /// <summary>Card headings: ExtraBold 52.</summary>
    Heading,
    /// <summary>Button labels: Bold 52.</summary>
    Button,
    /// <summary>Body text: Regular 40.</summary>
    Body,
    /// <summary>Body text that stands out: SemiBold 40.</summary>
    BodyStrong,
    /// <summary>Small labels: SemiBold 32.</summary>
    Small,
    /// <summary>Hints and captions: SemiBold 32 in the muted ink.</summary>
    Muted,
}

/// <summary>
/// The one look of the game: colours, type, shapes, shadows and motion. Sizes are canvas pixels of the
/// 1080 × 1920 canvas. Screens take every value from here (mostly through <see cref="Ui"/>), so a restyle
/// touches this folder only.
/// </summary>
public static class Theme
{
    // --- palette ---
    // Every colour comes from the palette in use: the light one, or its dark set of the same values.
    public static Color BackgroundTop => Current.BackgroundTop;
    public static Color BackgroundBottom => Current.BackgroundBottom;
    public static Color Card => Current.Card;
    public static Color Ink => Current.Ink;
    /// <summary>Muted text: a shade deeper than the sketch's #8C7FA3 so body text reads at 4.5:1 on the card and the backdrop.</summary>
    public static Color MutedInk => Current.MutedInk;
    /// <summary>The main actions: a shade deeper than the sketch's #FF7A59 so white labels read at 3:1.</summary>
    public static Color Primary => Current.Primary;
    public static Color PrimaryEdge => Current.PrimaryEdge;
    public static Color Secondary => Current.Secondary;
    public static Color SecondaryEdge => Current.SecondaryEdge;
    /// <summary>Deeper faces for big tiles that carry small white text (4.5:1), with their own lower edges.</summary>
    public static Color PrimaryDeep => Current.PrimaryDeep;
    public static Color PrimaryDeepEdge => Current.PrimaryDeepEdge;
    public static Color SecondaryDeep => Current.SecondaryDeep;
    public static Color SecondaryDeepEdge => Current.SecondaryDeepEdge;
    public static Color Accent => Current.Accent;
    public static Color AccentEdge => Current.AccentEdge;
    public static Color Right => Current.Right;
    public static Color Wrong => Current.Wrong;
    /// <summary>Deeper right and wrong faces for chips and toggles that carry white text (4.5:1); the mark ✓ or ✗ goes with them.</summary>
    public static Color RightDeep => Current.RightDeep;
    public static Color WrongDeep => Current.WrongDeep;
    /// <summary>A faint ink wash for tiles and tracks that sit on a card.</summary>
    public static Color Wash => Current.Wash;
    /// <summary>The lower edge of white tiles and round buttons.</summary>
    public static Color CardEdge => Current.CardEdge;
    /// <summary>Picture tiles on a card (the collection): a tint that sets them apart from the white.</summary>
    public static Color TileFill => Current.TileFill;
    public static Color TileEdge => Current.TileEdge;
    /// <summary>The dimmer behind an open panel: the screen at 50 %.</summary>
    public static Color Dim => Current.Dim;

    /// <summary>The palette the current engine's screens are built with (light unless the player chose dark).</summary>
    /// <summary>
    /// The sign between a pair's two emoji: the art set's ➕ on the light cards; its dark grey would
    /// vanish on the dark ones, so there it is the font's plus in the ink.
    /// </summary>
    public static string PlusSign => ReferenceEquals(Current, Palette.Dark) ? "+" : "➕";
    /// <summary>The volume buttons' minus, for the same reason as <see cref="PlusSign"/>.</summary>
    public static string MinusSign => ReferenceEquals(Current, Palette.Dark) ? "−" : "➖";

    public static Palette Current => Fusemoji.Engine.GameEngine.CurrentOrNull?.Services.Get<ThemeChoice>()?.Palette ?? Palette.Light;

    // --- shapes ---
    public const float CardRadius = 40;
    public const float CardPadding = 40;
    public const float TileRadius = 32;
    public const float ButtonHeight = 144;
    public const float SecondaryButtonHeight = 112;
    public const float ButtonEdge = 8;
    /// <summary>A pressed pill moves down this far, onto its edge.</summary>
    public const float PressDepth = 6;
    public const float IconButtonSize = 128;
    public const float ChipHeight = 80;
    public const float Gap = 24;
    public static readonly Shadow CardShadow = new(8, 24, Color.FromHex("#3A2E4F").WithAlpha(0.12f));
    public static readonly Shadow ButtonShadow = new(6, 14, Color.FromHex("#3A2E4F").WithAlpha(0.14f));

    // --- type ---
    public const int ExtraBold = 800;
    public const int Bold = 700;
    public const int SemiBold = 600;
    public const int Regular = 400;

    public static (float size, int weight, Color color) Type(TextStyle style) => style switch
    {
        TextStyle.Logo => (120, ExtraBold, Ink),
        TextStyle.Title => (72, ExtraBold, Ink),
        TextStyle.Heading => (52, ExtraBold, Ink),
        TextStyle.Button => (52, Bold, Color.white),
        TextStyle.Body => (40, Regular, Ink),
        TextStyle.BodyStrong => (40, SemiBold, Ink),
        TextStyle.Small => (32, SemiBold, Ink),
        TextStyle.Muted => (32, SemiBold, MutedInk),
        _ => (40, Regular, Ink),
    };

    // --- states ---
    public const float DisabledAlpha = 0.35f;
    public static readonly ColorBlock ButtonTint = new(
        Color.white,
        new Color(1.0f, 0.97f, 0.95f),
        new Color(0.92f, 0.9f, 0.9f),
        new Color(1f, 1f, 1f, DisabledAlpha));

    // --- motion (seconds) ---
    public const float OpenSeconds = 0.22f;
    public const float CloseSeconds = 0.18f;
    public const float PressSeconds = 0.06f;
    public const float PopSeconds = 0.35f;
    public const string OpenState = "Open";
    public const string CloseState = "Close";

    /// <summary>The backdrop behind every screen and in the letterbox bars.</summary>
    public static Backdrop Backdrop => new(BackgroundTop, BackgroundBottom);
}

/// <summary>One set of the theme's colours; <see cref="Light"/> is the game's look, <see cref="Dark"/> the same roles for a dark room.</summary>
public sealed class Palette
{
    public required Color BackgroundTop { get; init; }
    public required Color BackgroundBottom { get; init; }
    public required Color Card { get; init; }
    public required Color Ink { get; init; }
    public required Color MutedInk { get; init; }
    public required Color Primary { get; init; }
    public required Color PrimaryEdge { get; init; }
    public required Color Secondary { get; init; }
    public required Color SecondaryEdge { get; init; }
    public required Color PrimaryDeep { get; init; }
    public required Color PrimaryDeepEdge { get; init; }
    public required Color SecondaryDeep { get; init; }
    public required Color SecondaryDeepEdge { get; init; }
    public required Color Accent { get; init; }
    public required Color AccentEdge { get; init; }
    public required Color Right { get; init; }
    public required Color Wrong { get; init; }
    public required Color RightDeep { get; init; }
    public required Color WrongDeep { get; init; }
    public required Color Wash { get; init; }
    public required Color CardEdge { get; init; }
    public required Color TileFill { get; init; }
    public required Color TileEdge { get; init; }
    public required Color Dim { get; init; }

    public static readonly Palette Light = new()
    {
        BackgroundTop = Color.FromHex("#FFF4E0"),
        BackgroundBottom = Color.FromHex("#FFE3EE"),
        Card = Color.FromHex("#FFFFFF"),
        Ink = Color.FromHex("#3A2E4F"),
        MutedInk = Color.FromHex("#706489"),
        Primary = Color.FromHex("#EC6A4A"),
        PrimaryEdge = Color.FromHex("#C94E31"),
        Secondary = Color.FromHex("#6C8CFF"),
        SecondaryEdge = Color.FromHex("#4B67D6"),
        PrimaryDeep = Color.FromHex("#C94E31"),
        PrimaryDeepEdge = Color.FromHex("#A23A21"),
        SecondaryDeep = Color.FromHex("#4B67D6"),
        SecondaryDeepEdge = Color.FromHex("#3A52B0"),
        Accent = Color.FromHex("#FFC93C"),
        AccentEdge = Color.FromHex("#E8A91A"),
        Right = Color.FromHex("#3CC47C"),
        Wrong = Color.FromHex("#FF5A6E"),
        RightDeep = Color.FromHex("#1F7F4F"),
        WrongDeep = Color.FromHex("#CC2F47"),
        Wash = Color.FromHex("#F6F0FA"),
        CardEdge = Color.FromHex("#E9E1F0"),
        TileFill = Color.FromHex("#F4EEF9"),
        TileEdge = Color.FromHex("#E4DAEE"),
        Dim = Color.FromHex("#3A2E4F").WithAlpha(0.5f),
    };

    /// <summary>The dark set: the backdrop, cards and ink turned over; the action and answer colours kept.</summary>
    public static readonly Palette Dark = new()
    {
        BackgroundTop = Color.FromHex("#1F1A2B"),
        BackgroundBottom = Color.FromHex("#2A2238"),
        Card = Color.FromHex("#332A45"),
        Ink = Color.FromHex("#F4EEFF"),
        MutedInk = Color.FromHex("#BDB1D6"),
        Primary = Light.Primary,
        PrimaryEdge = Light.PrimaryEdge,
        Secondary = Light.Secondary,
        SecondaryEdge = Light.SecondaryEdge,
        PrimaryDeep = Light.PrimaryDeep,
        PrimaryDeepEdge = Light.PrimaryDeepEdge,
        SecondaryDeep = Light.SecondaryDeep,
        SecondaryDeepEdge = Light.SecondaryDeepEdge,
        Accent = Light.Accent,
        AccentEdge = Light.AccentEdge,
        Right = Light.Right,
        Wrong = Light.Wrong,
        RightDeep = Light.RightDeep,
        WrongDeep = Light.WrongDeep,
        Wash = Color.FromHex("#3D3352"),
        CardEdge = Color.FromHex("#4A3F62"),
        TileFill = Color.FromHex("#3A3050"),
        TileEdge = Color.FromHex("#4C4166"),
        Dim = Color.FromHex("#0C0914").WithAlpha(0.6f),
    };
}

/// <summary>Which palette the player wants ("system", "light", "dark"), and the one in use; a service of the engine.</summary>
public sealed class ThemeChoice
{
    public const string System = "system";
    public const string LightName = "light";
    public const string DarkName = "dark";

    /// <summary>Whether the machine prefers a dark look, where the host can tell; null where it can't.</summary>
    public bool? SystemPrefersDark { get; init; }

    public Palette Palette { get; private set; } = Palette.Light;

    public string Choice { get; private set; } = System;

    /// <summary>Uses <paramref name="choice"/>; "system" follows the machine where it can tell and is light where it can't.</summary>
    public void Use(string? choice)
    {
        Choice = choice is LightName or DarkName ? choice : System;
        var dark = Choice == DarkName || Choice == System && SystemPrefersDark == true;
        Palette = dark ? Palette.Dark : Palette.Light;
    }

    public bool IsDark => ReferenceEquals(Palette, Palette.Dark);
}
