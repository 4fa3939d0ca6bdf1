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
    public static readonly Color BackgroundTop = Color.FromHex("#FFF4E0");
    public static readonly Color BackgroundBottom = Color.FromHex("#FFE3EE");
    public static readonly Color Card = Color.FromHex("#FFFFFF");
    public static readonly Color Ink = Color.FromHex("#3A2E4F");
    /// <summary>Muted text: a shade deeper than the sketch's #8C7FA3 so body text reads at 4.5:1 on the card and the backdrop.</summary>
    public static readonly Color MutedInk = Color.FromHex("#706489");
    /// <summary>The main actions: a shade deeper than the sketch's #FF7A59 so white labels read at 3:1.</summary>
    public static readonly Color Primary = Color.FromHex("#EC6A4A");
    public static readonly Color PrimaryEdge = Color.FromHex("#C94E31");
    public static readonly Color Secondary = Color.FromHex("#6C8CFF");
    public static readonly Color SecondaryEdge = Color.FromHex("#4B67D6");
    /// <summary>Deeper faces for big tiles that carry small white text (4.5:1), with their own lower edges.</summary>
    public static readonly Color PrimaryDeep = Color.FromHex("#C94E31");
    public static readonly Color PrimaryDeepEdge = Color.FromHex("#A23A21");
    public static readonly Color SecondaryDeep = Color.FromHex("#4B67D6");
    public static readonly Color SecondaryDeepEdge = Color.FromHex("#3A52B0");
    public static readonly Color Accent = Color.FromHex("#FFC93C");
    public static readonly Color AccentEdge = Color.FromHex("#E8A91A");
    public static readonly Color Right = Color.FromHex("#3CC47C");
    public static readonly Color Wrong = Color.FromHex("#FF5A6E");
    /// <summary>A faint ink wash for tiles and tracks that sit on a card.</summary>
    public static readonly Color Wash = Color.FromHex("#F6F0FA");
    /// <summary>The lower edge of white tiles and round buttons.</summary>
    public static readonly Color CardEdge = Color.FromHex("#E9E1F0");
    /// <summary>Picture tiles on a card (the collection): a tint that sets them apart from the white.</summary>
    public static readonly Color TileFill = Color.FromHex("#F4EEF9");
    public static readonly Color TileEdge = Color.FromHex("#E4DAEE");
    /// <summary>The dimmer behind an open panel: the screen at 50 %.</summary>
    public static readonly Color Dim = Color.FromHex("#3A2E4F").WithAlpha(0.5f);

    public static class Dark
    {
        public static readonly Color BackgroundTop = Color.FromHex("#1F1A2B");
        public static readonly Color BackgroundBottom = Color.FromHex("#2A2238");
        public static readonly Color Card = Color.FromHex("#332A45");
        public static readonly Color Ink = Color.FromHex("#F4EEFF");
    }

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
    public static readonly Backdrop Backdrop = new(BackgroundTop, BackgroundBottom);
}
