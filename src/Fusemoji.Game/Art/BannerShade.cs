using Fusemoji.Engine;

namespace Fusemoji.Game.Art;

/// <summary>
/// Put on a panel's or a notice's dim: while the dim is shown, the banner strip (an overlay of the ad
/// network, drawn above every screen) is dimmed with it and takes no taps, so no ad sits bright on
/// top of a modal. The shade is drawn right above each banner and beneath full-screen ads.
/// </summary>
public sealed class CoversBanner : Behaviour
{
    /// <summary>The name of the ad network's banner overlays among the persistent screen's objects.</summary>
    public const string BannerName = "AdBanner";

    private readonly List<GameObject> shades = new();
    private readonly List<GameObject> banners = new();

    protected override void OnEnable() => Follow();

    protected override void Update() => Follow();

    protected override void OnDisable()
    {
        foreach (var s in shades) if (s) Destroy(s);
        shades.Clear();
    }

    private void Follow()
    {
        // Every frame while the dim is up, so no allocation here.
        banners.Clear();
        var roots = GameEngine.Current.Scenes.Persistent.GetRootGameObjects();
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].activeSelf && roots[i].name == BannerName) banners.Add(roots[i]);
        while (shades.Count < banners.Count)
        {
            var shade = new GameObject("BannerShade");
            EngineObject.DontDestroyOnLoad(shade);
            var img = shade.AddComponent<Image>();
            img.color = Theme.Dim;
            shades.Add(shade);
        }
        for (var i = 0; i < shades.Count; i++)
        {
            var shade = shades[i];
            var on = i < banners.Count;
            if (shade.activeSelf != on) shade.SetActive(on);
            if (!on) continue;
            var b = banners[i].rectTransform;
            var rt = shade.rectTransform;
            if (rt.anchorMin != b.anchorMin) rt.anchorMin = b.anchorMin;
            if (rt.anchorMax != b.anchorMax) rt.anchorMax = b.anchorMax;
            if (rt.pivot != b.pivot) rt.pivot = b.pivot;
            if (rt.sizeDelta != b.sizeDelta) rt.sizeDelta = b.sizeDelta;
            if (rt.anchoredPosition != b.anchoredPosition) rt.anchoredPosition = b.anchoredPosition;
            var bannerAt = banners[i].GetSiblingIndex();
            var at = shade.GetSiblingIndex();
            if (at != bannerAt + 1) shade.SetSiblingIndex(at < bannerAt ? bannerAt : bannerAt + 1);
        }
    }
}
