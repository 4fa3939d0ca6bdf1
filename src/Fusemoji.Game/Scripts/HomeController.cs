/*
 * Wires the home screen's four buttons when it awakes: merge changes scene, the other three open
 * their panels over this one. Separately, a task begun at start fills the native ad view once an
 * ad is ready.
 */
using System.Collections;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>The home screen: merge, the games panel, the collection, settings.</summary>
public class HomeController : Behaviour
{
    internal Button? btnMerge;
    internal Button? btnGame;
    internal Button? btnCollection;
    internal Button? btnSetting;
    internal NativeAdItemAdvance? nativeAd;
    internal GamesPanel? gamesPanel;
    internal CollectionPanel? collectionPanel;
    internal SettingsPanel? settingsPanel;

    protected override void Awake()
    {
        btnMerge?.onClick.AddListener(OnMerge);
        btnGame?.onClick.AddListener(OnGames);
        btnCollection?.onClick.AddListener(OnCollection);
        btnSetting?.onClick.AddListener(OnSetting);
    }

    protected override void Start() => StartTask(IShowNative());

    /// <summary>
    /// Polls once a frame with no time limit, so an ad that loads late still appears. Without an
    /// ads controller or an ad view it ends at once, and the buttons work regardless.
    /// </summary>
    private IEnumerator IShowNative()
    {
        var ads = corvane.Singleton<AdsController>.Instance;
        if (ads == null || nativeAd == null) yield break;
        while (!ads.IsNativeAdReady()) yield return null;
        ads.ShowNativeAd(nativeAd!);
    }

    private void OnMerge()
    {
        SceneController.Instance.LoadScene(ScreenName.Merge);
        // "Merge" stays preloaded between visits: start each one with nothing chosen.
        GameController.Instance?.Clear();
    }

    private void OnGames() => gamesPanel?.Show();

    private void OnCollection() => collectionPanel?.Show();

    private void OnSetting() => settingsPanel?.Show();
}
