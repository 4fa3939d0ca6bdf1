/*
 * Lays out the developer screen and then keeps it current. Build creates the checker and the first
 * SVG tool and passes them, with the widgets, to a DevToolsView. The checker's records supply the
 * ids, SvgUrl turns an id into an address, and a tool given that address works on the shared image
 * and raw image. The arrows go through Step, which replaces the tool, while Update polls the
 * checker, the tool and the image and refreshes the texts and the scale.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Art;

namespace Fusemoji.Game.Screens;

/// <summary>
/// The developer screen ("--screen devtools"): the emoji checker writing the flat list, and the SVG
/// rasteriser showing a catalogue emoji's SVG, fetched from the picture service, as a tessellated sprite
/// beside the sprite's colour texture. ◀ and ▶ fetch the previous or next catalogue emoji.
/// </summary>
public static class DevToolsScreen
{
    public const string Name = ScreenName.DevTools;
    /// <summary>
    /// Shown at once, without waiting for the catalogue. The first step looks this id's address up
    /// in the records to learn where to start from.
    /// </summary>
    public const string FirstEmojiId = "1f600";

    /// <summary>The address of a catalogue emoji's SVG on the picture service (mapped to the one in use).</summary>
    public static string SvgUrl(string id) => GameSettings.CatalogueOrigin + "/v1/emoji/" + id + ".svg";

    /// <summary>
    /// Side of the two square frames. Their centres lie Box / 2 + 12 = 222 either side of the
    /// card's middle, so they span -432 to -12 and 12 to 432, with 24 between them.
    /// </summary>
    private const float Box = 420;

    /// <summary>
    /// Creates the whole screen under the scene's background; the view is added last because it
    /// needs references to nearly everything made before it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = Ui.Background(scene);
        var title = Ui.Label(root, "Developer tools", TextStyle.Title, "Title");
        title.alignment = TextAnchor.MiddleLeft;
        title.rectTransform.PlaceRow(60, 140, 60);

        // The checker and its report.
        var checkerCard = Ui.Card(root, "CheckerCard");
        checkerCard.rectTransform.PlaceRow(230, 300, 60);
        var checkerHeading = Ui.Label(checkerCard.gameObject, "Emoji checker", TextStyle.Heading, "Heading");
        checkerHeading.alignment = TextAnchor.MiddleLeft;
        checkerHeading.rectTransform.PlaceRow(Theme.CardPadding, 70);
        var checkerStatus = Ui.Label(checkerCard.gameObject, "Reading the catalogue…", TextStyle.Body, "Status");
        checkerStatus.alignment = TextAnchor.UpperLeft;
        checkerStatus.wrapping = true;
        checkerStatus.rectTransform.PlaceRow(130, 130);
        var checker = checkerCard.gameObject.AddComponent<EmojiChecker>();

        // The rasteriser: the sprite on the left, its texture on the right.
        var svgCard = Ui.Card(root, "SvgCard");
        svgCard.rectTransform.PlaceRow(580, 1060, 60);
        var svgHeading = Ui.Label(svgCard.gameObject, "SVG rasteriser", TextStyle.Heading, "Heading");
        svgHeading.alignment = TextAnchor.MiddleLeft;
        svgHeading.rectTransform.PlaceRow(Theme.CardPadding, 70);
        var address = Ui.Label(svgCard.gameObject, SvgUrl(FirstEmojiId), TextStyle.Muted, "Address");
        address.alignment = TextAnchor.MiddleLeft;
        address.wrapping = false;
        address.resizeTextForBestFit = true;
        address.resizeTextMinSize = 22;
        address.rectTransform.PlaceRow(120, 50);

        var spriteBox = Frame(svgCard.gameObject, "SpriteBox", -(Box / 2 + 12));
        // The holder takes the scale that DevToolsView.Update works out, so the image inside can
        // keep its own size.
        var holder = Ui.Node(spriteBox, "SpriteHolder");
        holder.rectTransform.Place(Vector2.half, Vector2.zero, new Vector2(Box, Box));
        var imageGo = Ui.Node(holder, "Sprite");
        imageGo.rectTransform.Place(Vector2.half, Vector2.zero, new Vector2(Box, Box));
        var image = imageGo.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;

        var textureBox = Frame(svgCard.gameObject, "TextureBox", Box / 2 + 12);
        var rawGo = Ui.Node(textureBox, "Texture");
        // 380 a side, which leaves 20 clear on each side within the frame.
        rawGo.rectTransform.Place(Vector2.half, Vector2.zero, new Vector2(Box - 40, Box - 40));
        var raw = rawGo.AddComponent<RawImage>();
        raw.raycastTarget = false;
        raw.preserveAspect = true;

        var spriteLabel = Caption(svgCard.gameObject, "SpriteCaption", -(Box / 2 + 12), "Tessellated sprite");
        var textureLabel = Caption(svgCard.gameObject, "TextureCaption", Box / 2 + 12, "Sprite texture");
        // Stays empty until the tool reports a saved path. The row at 790 comes after the
        // captions, which start at 660 and are 110 high.
        var saved = Ui.Label(svgCard.gameObject, "", TextStyle.Muted, "Saved");
        saved.alignment = TextAnchor.MiddleLeft;
        saved.wrapping = false;
        saved.resizeTextForBestFit = true;
        saved.resizeTextMinSize = 22;
        saved.rectTransform.PlaceRow(790, 50);

        var previous = Ui.IconButton(svgCard.gameObject, "◀️", "BtnPrevious");
        previous.rectTransform.Place(new Vector2(0, 0), new Vector2(Theme.CardPadding, Theme.CardPadding), new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
        var next = Ui.IconButton(svgCard.gameObject, "▶️", "BtnNext");
        next.rectTransform.Place(new Vector2(1, 0), new Vector2(-Theme.CardPadding, Theme.CardPadding), new Vector2(Theme.IconButtonSize, Theme.IconButtonSize));
        var which = Ui.Label(svgCard.gameObject, "", TextStyle.BodyStrong, "Which");
        which.wrapping = false;
        which.resizeTextForBestFit = true;
        which.resizeTextMinSize = 26;
        which.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, Theme.CardPadding + 14), new Vector2(640, 100));

        // Replacement tools get the same two targets as the first one, so a new picture takes the
        // old one's place. The address is not set here; whoever instantiates the template must set
        // it.
        var toolTemplate = new Template<SVGToTextureFromURL>("SvgTool", parent =>
        {
            var tool = new GameObject("SvgTool", parent).AddComponent<SVGToTextureFromURL>();
            tool.image = image;
            tool.debugImage = raw;
            return tool;
        });
        // Made directly rather than from the template, with its address already known, so a
        // picture can appear before any records are read.
        var firstTool = new GameObject("SvgTool", svgCard.gameObject).AddComponent<SVGToTextureFromURL>();
        firstTool.svgUrl = SvgUrl(FirstEmojiId);
        firstTool.image = image;
        firstTool.debugImage = raw;

        // The view's Awake subscribes to the two buttons and skips a null one without a word, so
        // these fields must be filled before Awake runs.
        var view = root.AddComponent<DevToolsView>();
        view.checker = checker;
        view.checkerStatus = checkerStatus;
        view.tool = firstTool;
        view.toolTemplate = toolTemplate;
        view.toolParent = svgCard.gameObject;
        view.image = image;
        view.holder = holder.rectTransform;
        view.raw = raw;
        view.address = address;
        view.spriteCaption = spriteLabel;
        view.textureCaption = textureLabel;
        view.saved = saved;
        view.which = which;
        view.btnPrevious = previous;
        view.btnNext = next;
        view.box = Box;
    }

    /// <summary>
    /// Makes a square backdrop whose top is 200 below the card's top; x is measured from the card's
    /// middle.
    /// </summary>
    private static GameObject Frame(GameObject card, string name, float x)
    {
        var frame = Ui.Node(card, name);
        frame.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(x, -200), new Vector2(Box, Box));
        var look = frame.AddComponent<Image>();
        look.color = Theme.Wash;
        look.cornerRadius = Theme.TileRadius;
        look.outlineWidth = 2;
        look.outlineColor = Theme.CardEdge;
        look.raycastTarget = false;
        return frame;
    }

    /// <summary>
    /// Sits under a frame: the frame ends at 200 + 420 = 620 and the caption starts at 660. It is
    /// as wide as the frame and has room for the extra line that Update adds.
    /// </summary>
    private static Text Caption(GameObject card, string name, float x, string text)
    {
        var t = Ui.Label(card, text, TextStyle.Small, name);
        t.wrapping = true;
        t.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(x, -660), new Vector2(Box, 110));
        t.alignment = TextAnchor.UpperCenter;
        return t;
    }
}

/// <summary>Keeps the developer screen's texts and the sprite's scale in step with the two tools.</summary>
internal sealed class DevToolsView : Behaviour
{
    /// <summary>
    /// Build fills these fields; they are nullable, and the code below checks them before use.
    /// </summary>
    internal EmojiChecker? checker;
    internal Text? checkerStatus;
    internal SVGToTextureFromURL? tool;
    internal Template<SVGToTextureFromURL>? toolTemplate;
    internal GameObject? toolParent;
    internal Image? image;
    internal RectTransform? holder;
    internal RawImage? raw;
    internal Text? address;
    internal Text? spriteCaption;
    internal Text? textureCaption;
    internal Text? saved;
    internal Text? which;
    internal Button? btnPrevious;
    internal Button? btnNext;
    internal float box;

    /// <summary>
    /// Position in the checker's records, or -1 until the first step, when it is found from the
    /// address on show.
    /// </summary>
    private int index = -1;
    /// <summary>
    /// The sprite the captions were last written for, so they are rewritten only when another one
    /// arrives.
    /// </summary>
    private Sprite? shownSprite;

    protected override void Awake()
    {
        btnPrevious?.onClick.AddListener(() => Step(-1));
        btnNext?.onClick.AddListener(() => Step(+1));
    }

    /// <summary>
    /// Moves by one record and swaps the tool for one with the new address. Without records or a
    /// template it does nothing.
    /// </summary>
    private void Step(int by)
    {
        var records = checker?.Records;
        if (records is null || records.Count == 0 || toolTemplate is null) return;
        if (index < 0) index = Math.Max(0, IndexOf(records, tool?.svgUrl));
        // Wraps at both ends. C#'s remainder keeps the sign, hence the added count: with 10
        // records, stepping back from 0 gives (-1 + 10) % 10 = 9, and stepping on from 9 gives 0.
        index = ((index + by) % records.Count + records.Count) % records.Count;
        var id = records[index].id;
        // A record without an id leaves the current picture up, but the index has already moved,
        // so the next press carries on past it.
        if (string.IsNullOrEmpty(id)) return;
        // The old tool has to go because it holds the same image targets as its replacement.
        if (tool is not null) Destroy(tool.gameObject);
        // A fresh tool fetches and converts before its first frame, as the first one did.
        var fresh = toolTemplate.Instantiate(toolParent);
        fresh.svgUrl = DevToolsScreen.SvgUrl(id);
        tool = fresh;
    }

    /// <summary>
    /// A tool knows only its address, so each record's address is built and compared. With no
    /// match, or a null address, stepping starts from the first record.
    /// </summary>
    private static int IndexOf(IReadOnlyList<EmojiDataF> records, string? url)
    {
        for (var i = 0; i < records.Count; i++)
            if (records[i].id is { Length: > 0 } id && url == DevToolsScreen.SvgUrl(id)) return i;
        return 0;
    }

    /// <summary>
    /// Polls on every frame, and compares before assigning so that unchanged texts and states are
    /// not set again.
    /// </summary>
    protected override void Update()
    {
        if (checker is not null && checkerStatus is not null)
        {
            // A written path decides first; without one, the presence of records tells a list that
            // was read but not written from one still being read.
            var status = checker.LastWritten is { } path
                ? $"{checker.Records.Count} emoji written to {path}"
                : checker.Records.Count > 0 ? $"{checker.Records.Count} emoji read; the file could not be written (see the log)" : "Reading the catalogue…";
            if (checkerStatus.text != status) checkerStatus.text = status;
        }
        // Stepping needs the catalogue's ids, which the checker reads.
        var canStep = checker is { Records.Count: > 0 };
        if (btnPrevious is not null && btnPrevious.interactable != canStep) btnPrevious.interactable = canStep;
        if (btnNext is not null && btnNext.interactable != canStep) btnNext.interactable = canStep;
        // The checker's status and the arrows are handled above because they do not depend on a
        // tool; everything below does.
        if (tool is null) return;
        // The address as fetched: the catalogue's origin is mapped to the picture service in use.
        var fetched = tool.svgUrl is { } u ? GameEngine.Current.Services.Web.Resolve(u) : "";
        if (address is not null && address.text != fetched) address.text = fetched;
        if (which is not null)
        {
            // Compares with the tool's own address, not the resolved one, because SvgUrl builds on
            // the catalogue's origin too. No match gives an empty label.
            var current = checker?.Records.FirstOrDefault(r => r.id is { Length: > 0 } id && DevToolsScreen.SvgUrl(id) == tool.svgUrl);
            var label = current is null ? "" : $"{current.emoji} {current.alt}";
            if (which.text != label) which.text = label;
        }
        var sprite = image?.sprite;
        // The size check also keeps the division below from dividing by zero.
        if (sprite is not null && holder is not null && sprite.rect.Width > 0 && sprite.rect.Height > 0)
        {
            // The image keeps the sprite's own pixel size; its holder scales it up to fill the frame.
            var s = (box - 60) / MathF.Max(sprite.rect.Width, sprite.rect.Height);
            // The longer side is fitted to 420 - 60 = 360: a 72 × 36 sprite gets a scale of 5 and
            // shows as 360 × 180. The tolerance stops tiny rounding differences from setting the
            // scale again.
            if (MathF.Abs(holder.localScale.x - s) > 1e-4f) holder.localScale = new Vector3(s, s, 1);
        }
        // While the image has no sprite, the captions keep their last text.
        if (!ReferenceEquals(sprite, shownSprite) && sprite is not null)
        {
            shownSprite = sprite;
            // The triangle count appears only for vector geometry; other sprites show just their
            // size.
            var triangles = sprite.geometry is Fusemoji.Platform.Svg.VectorSpriteGeometry g ? $" · {g.TriangleCount} triangles" : "";
            if (spriteCaption is not null) spriteCaption.text = $"Tessellated sprite\n{sprite.rect.Width:0.#} × {sprite.rect.Height:0.#} px{triangles}";
            if (textureCaption is not null) textureCaption.text = $"Sprite texture\n{sprite.texture.width} × {sprite.texture.height} px";
        }
        if (saved is not null)
        {
            // A tool with no saved path blanks the line, so the path of the one before it does not
            // linger.
            var line = tool.LastSavedPath is { } p ? "Saved: " + p : "";
            if (saved.text != line) saved.text = line;
        }
    }
}
