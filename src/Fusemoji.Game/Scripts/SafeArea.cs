/*
 * Polls the banner state and screen size on enabling and on each update, turns them into a pixel
 * rectangle, and writes it to the panel as fractions of the screen height only when the rectangle
 * or the orientation has changed.
 */
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>Keeps a panel's content clear of the banner strip at the bottom by setting its vertical anchors.</summary>
public class SafeArea : Behaviour
{
    internal RectTransform? panel;
    internal Rect lastSafeArea = new(0, 0, 0, 0);
    internal Rect lastOffsetArea = new(0, 0, 0, 0);
    // A value the desktop never reports, so the first refresh always applies.
    internal ScreenOrientation lastScreenOrientation = ScreenOrientation.AutoRotation;
    public float num = 6;

    protected override void OnEnable()
    {
        panel = rectTransform;
        Refresh();
    }

    protected override void Update() => Refresh();

    internal void Refresh()
    {
        ApplyBannerArea();
        float w = Screen.width, h = Screen.height;
        var wanted = new Rect(lastOffsetArea.x, lastOffsetArea.y, w + lastOffsetArea.width, h + lastOffsetArea.height);
        if (wanted == lastSafeArea && Screen.orientation == lastScreenOrientation) return;
        ApplySafeArea(wanted);
    }

    private void ApplyBannerArea()
    {
        var ads = corvane.Singleton<AdsController>.Instance;
        if (ads != null && ads.isBannerShown)
        {
            float w = Screen.width;
            // The strip is the width divided by num. The height shrinks by as much as y rises, so
            // the top edge stays put: at 1080 × 1920 with num 6, y is 180 and the height 1740,
            // which gives anchors 0.09375 and 1.
            lastOffsetArea = new Rect(0, w / num, 0, -(w / num));
        }
        else lastOffsetArea = new Rect(0, 0, 0, 0);
    }

    private void ApplySafeArea(Rect safeArea)
    {
        lastSafeArea = safeArea;
        lastScreenOrientation = Screen.orientation;
        float h = Screen.height;
        var p = panel ?? rectTransform;
        p.anchorMin = new Vector2(p.anchorMin.x, safeArea.y / h);
        p.anchorMax = new Vector2(p.anchorMax.x, (safeArea.y + safeArea.height) / h);
    }
}
