/*
 * Checks which house ad the simulated network picks for a banner, given what else is on screen.
 * The tests set up a state, a native ad on a card or a named scene, then reload one banner many
 * times through BannerCreative and collect the keys it got. The loads outnumber the creatives, so
 * a rotation would bring a wrongly allowed one into the list.
 */
using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Platform.Tests.Ads;

public sealed class CreativeChoiceTests
{
    private static HouseAd BannerCreative(NetworkWorld w, IBannerView view)
    {
        view.LoadAd(new AdRequest());
        // The world's loads take one second, so 1.1 seconds of frames carries the load past its
        // end before the creative is read.
        w.Seconds(1.1f);
        return ((SimBannerView)view).Creative!;
    }

    [Fact]
    public void The_banner_never_repeats_the_creative_a_shown_native_ad_has()
    {
        using var w = new NetworkWorld();
        INativeAd? native = null;
        var loader = w.Network.CreateNativeAdLoader(AdUnits.TestNative, NativeAdFormat.Native);
        loader.OnNativeAdLoaded += (_, e) => native = e.nativeAd;
        loader.LoadAd(new AdRequest());
        w.Host.StepUntil(() => native is not null, 200, "the native ad");
        var view = new GameObject("NativeIcon");
        // Registering the icon object is what makes the native ad count as shown.
        Assert.True(native!.RegisterIconImageGameObject(view));
        var onCard = ((SimNativeAd)native).Creative.Key;

        var banner = w.Network.CreateBannerView(AdUnits.TestBanner, new AdSize(1080, 180), AdPosition.Bottom);
        var seen = Enumerable.Range(0, HouseAds.All.Count * 2).Select(_ => BannerCreative(w, banner).Key).ToList();
        Assert.DoesNotContain(onCard, seen);

        // Once the card is gone its creative may come round again.
        EngineObject.Destroy(view);
        // The destroyed card needs a frame to pass before the next loads are made.
        w.Host.Step();
        // One load per creative is a full round, so the freed one must turn up.
        var later = Enumerable.Range(0, HouseAds.All.Count).Select(_ => BannerCreative(w, banner).Key).ToList();
        Assert.Contains(onCard, later);
    }

    [Theory]
    [InlineData("Evolution", "evolution")]
    [InlineData("Guess", "guess")]
    public void No_house_ad_promotes_the_screen_the_player_is_on(string screen, string promoting)
    {
        using var w = new NetworkWorld();
        w.Host.Engine.Scenes.Register(screen, _ => new GameObject(screen));
        w.Host.Engine.Scenes.LoadImmediate(screen);
        var banner = w.Network.CreateBannerView(AdUnits.TestBanner, new AdSize(1080, 180), AdPosition.Bottom);
        var seen = Enumerable.Range(0, HouseAds.All.Count * 2).Select(_ => BannerCreative(w, banner).Key).ToList();
        Assert.DoesNotContain(promoting, seen);
        // One creative is barred, so the rest must appear; a banner stuck on a single permitted ad
        // would pass the check above.
        Assert.True(seen.Distinct().Count() >= HouseAds.All.Count - 1, "the others take turns: " + string.Join(", ", seen));
    }
}
