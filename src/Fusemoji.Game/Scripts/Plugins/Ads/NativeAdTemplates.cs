using Fusemoji.Engine;
using Fusemoji.Game.Art;

namespace Fusemoji.Game;

/// <summary>
/// The designed native ad card: a white card with the ad's icon and texts on the left, its pictures and
/// call to action on the right, the ad tag in the corner, and a quiet loading line until an ad comes.
/// Sized by the slot it is placed in (960 × 340 on the home screen).
/// </summary>
public static class NativeAdTemplates
{
    public const float Padding = 28;
    public const float IconSize = 120;
    public const float PictureWidth = 300;
    /// <summary>Where the texts start when the icon is shown: the icon and a gap.</summary>
    public const float DetailOffset = IconSize + Theme.Gap;

    /// <summary>The card as a template, for panels that make copies.</summary>
    public static readonly Template<NativeAdItemAdvance> AdvanceTemplate = new("NativeAdAdvance", parent => Build(parent));

    /// <summary>A copy of the card filling <paramref name="slot"/>.</summary>
    public static NativeAdItemAdvance Advance(GameObject slot) => AdvanceTemplate.Instantiate(slot);

    private static NativeAdItemAdvance Build(GameObject? parent)
    {
        var card = Ui.Card(parent!, "NativeAd");
        card.rectTransform.Fill();
        var root = card.gameObject;

        var loading = Ui.Label(root, "📣 Finding something fun for you…", TextStyle.Muted, "LoadLabel");
        loading.rectTransform.Fill(Padding);

        var content = Ui.Node(root, "Content");
        content.rectTransform.Fill();

        // Right column: the picture cycle above the call to action.
        var picture = Ui.Node(content, "Picture").AddComponent<Image>();
        picture.rectTransform.Place(new Vector2(1, 1), new Vector2(-Padding, -Padding), new Vector2(PictureWidth, PictureWidth * 628 / 1200));
        picture.preserveAspect = true;
        picture.cornerRadius = 16;
        picture.raycastTarget = false;

        var cta = Ui.SecondaryButton(content, "Open", "BtnCTA", PictureWidth);
        cta.rectTransform.Place(new Vector2(1, 0), new Vector2(-Padding, Padding), new Vector2(PictureWidth, 96));
        cta.GetComponent<Image>()!.cornerRadius = 48;
        var ctaText = cta.gameObject.Find("Text")!.GetComponent<Text>()!;
        ctaText.fontSize = 36;
        ctaText.resizeTextMaxSize = 36;

        // Left: the icon, and the text block that AdjustLeftValue moves beside it or to the edge.
        var textArea = Ui.Node(content, "TextArea");
        textArea.rectTransform.Stretch(Padding, Padding, Padding + PictureWidth + Theme.Gap, Padding);

        var icon = Ui.Node(textArea, "Icon").AddComponent<Image>();
        icon.rectTransform.Place(new Vector2(0, 1), Vector2.zero, new Vector2(IconSize, IconSize));
        icon.preserveAspect = true;
        icon.raycastTarget = false;

        var detail = Ui.Node(textArea, "Detail").rectTransform;
        detail.anchorMin = Vector2.zero;
        detail.anchorMax = Vector2.one;
        detail.pivot = new Vector2(0, 0.5f);
        detail.offsetMin = new Vector2(DetailOffset, 0);
        detail.offsetMax = Vector2.zero;

        var title = Ui.Label(detail.gameObject, "", TextStyle.BodyStrong, "Title");
        title.fontWeight = Theme.ExtraBold;
        title.fontSize = 40;
        title.alignment = TextAnchor.MiddleLeft;
        title.wrapping = false;
        title.resizeTextForBestFit = true;
        title.resizeTextMinSize = 32;
        title.rectTransform.PlaceRow(0, 56, 0);

        var description = Ui.Label(detail.gameObject, "", TextStyle.Muted, "Description");
        description.fontSize = 32;
        description.alignment = TextAnchor.UpperLeft;
        description.resizeTextForBestFit = true;
        description.resizeTextMinSize = 32;
        description.resizeTextMaxSize = 32;
        description.rectTransform.PlaceRow(64, 150, 0);

        // The star sits just left of the number, whatever its width.
        var rating = Ui.Label(detail.gameObject, "", TextStyle.Small, "Rating");
        rating.alignment = TextAnchor.MiddleLeft;
        rating.wrapping = false;
        rating.rectTransform.Place(Vector2.zero, new Vector2(44 + 8, 0), new Vector2(90, 56));
        var star = Ui.Label(rating.gameObject, "⭐", TextStyle.Small, "Star");
        star.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(-(44 + 8), 0), new Vector2(44, 44));

        var price = Ui.Label(detail.gameObject, "", TextStyle.Small, "Price");
        price.fontWeight = Theme.Bold;
        price.alignment = TextAnchor.MiddleLeft;
        price.rectTransform.Place(Vector2.zero, new Vector2(150, 0), new Vector2(200, 56));

        // The ad tag in the card's own frame, under the icon: never over the creative's pictures.
        var tag = Ui.Node(content, "AdTag").AddComponent<Image>();
        tag.rectTransform.Place(new Vector2(0, 0), new Vector2(Padding + (IconSize - 72) / 2, Padding), new Vector2(72, 40));
        tag.raycastTarget = false;

        var view = root.AddComponent<NativeAdItemAdvance>();
        view.detail = detail;
        view.detailOffset = DetailOffset;
        view.icon = icon;
        view.img = picture;
        view.adTag = tag;
        view.txtTitle = title;
        view.txtDescription = description;
        view.txtCTA = ctaText;
        view.txtRating = rating;
        view.txtPrice = price;
        view.adsLabel = content;
        view.loadLabel = loading.gameObject;
        return view;
    }
}
