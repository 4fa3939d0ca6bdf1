using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>The text assets of a native ad as both native views show them.</summary>
internal static class NativeAdTexts
{
    /// <summary>
    /// Headline, body and call to action replace the authored text only when the ad has one; the rating
    /// and price labels show only when the ad has a rating or a price.
    /// </summary>
    public static void Apply(Text? title, Text? description, Text? cta, Text? ratingLabel, Text? priceLabel,
        string? headline, string? body, string? callToAction, double rating, string? price)
    {
        if (title != null && !string.IsNullOrEmpty(headline)) title.text = headline;
        if (description != null && !string.IsNullOrEmpty(body)) description.text = body;
        if (cta != null && !string.IsNullOrEmpty(callToAction)) cta.text = callToAction;
        if (ratingLabel != null)
        {
            ratingLabel.gameObject.SetActive(rating > 0);
            if (rating > 0) ratingLabel.text = NativeAdSprites.General(rating);
        }
        if (priceLabel != null)
        {
            var hasPrice = !string.IsNullOrEmpty(price);
            if (hasPrice) priceLabel.text = price!;
            priceLabel.gameObject.SetActive(hasPrice);
        }
    }
}
