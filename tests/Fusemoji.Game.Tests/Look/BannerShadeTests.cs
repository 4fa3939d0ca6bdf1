using Fusemoji.Engine;
using Fusemoji.Game.Art;
using Fusemoji.Game.Tests.Shell;
using Fusemoji.TestSupport;
using SkiaSharp;

namespace Fusemoji.Game.Tests.Look;

public class BannerShadeTests
{
    [Fact]
    public void An_open_panel_dims_the_banner_strip_too_and_keeps_its_taps()
    {
        using var run = new GameRun();
        run.UntilHome();
        var host = run.Host;
        // A banner as the ad network shows one: a root of the persistent screen at the foot.
        var banner = new GameObject(CoversBanner.BannerName);
        EngineObject.DontDestroyOnLoad(banner);
        banner.rectTransform.Place(new Vector2(0.5f, 0), Vector2.zero, new Vector2(1080, 180));
        var face = banner.AddComponent<Image>();
        face.color = Color.white;
        var taps = 0;
        var button = banner.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick.AddListener(() => taps++);
        host.Step();

        // Row 1900 of 1920 lies 20 px above the foot, inside the 180 px banner.
        SKColor Strip()
        {
            using var bmp = FrameCapture.RenderToBitmap(host.Engine, 1080, 1920);
            return bmp.GetPixel(540, 1900);
        }
        // Plain white here proves the sample hits the banner's own face, so a darker value later
        // can only come from something above it.
        Assert.Equal(SKColors.White, Strip());

        host.Click("Home/TopBar/BtnSetting");
        host.StepSeconds(0.6f);
        var dimmed = Strip();
        Assert.True(dimmed.Red < 200 && dimmed.Green < 200, $"the strip should be dimmed under an open panel, is {dimmed}");
        host.ClickAt(new SKPoint(540, 1900));
        Assert.Equal(0, taps);

        host.Click("Home/Panels/SettingsPanel/SafeArea/Card/BtnClose");
        host.StepSeconds(0.6f);
        Assert.Equal(SKColors.White, Strip());
        host.ClickAt(new SKPoint(540, 1900));
        Assert.Equal(1, taps);
    }
}
