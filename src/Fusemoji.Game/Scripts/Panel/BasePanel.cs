using System.Collections;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// Base of every pop-up panel. Opening fills its native ad view (if it has one) and asks for a
/// banner; closing plays "Close", asks for a banner again and deactivates the panel. The panel's
/// visible content sits in a direct child named "SafeArea", kept above the banner strip.
/// </summary>
public class BasePanel : Behaviour
{
    internal NativeAdItemAdvance? nativeAd;
    internal Animator? animator;

    protected override void Awake()
    {
        var safe = gameObject.Find("SafeArea");
        if (safe is not null) safe.AddComponent<SafeArea>();
        else Log.Warning($"Panel '{name}' has no \"SafeArea\" child; its content is not kept above the banner.");
        if (animator == null) animator = GetComponent<Animator>();
    }

    public virtual void Show()
    {
        gameObject.SetActive(true);
        if (nativeAd != null) corvane.Singleton<AdsController>.Instance.ShowNativeAd(nativeAd!);
        corvane.Singleton<AdsController>.Instance.RequestBanner();
    }

    public virtual void Hide()
    {
        if (animator == null) AfterHide();
        else StartTask(IHide());
    }

    private IEnumerator IHide()
    {
        var player = animator!;
        player.Play("Close");
        var elapsed = 0f;
        while (elapsed < player.GetCurrentAnimatorStateInfo(0).length)
        {
            yield return null;
            elapsed += Time.deltaTime;
        }
        AfterHide();
    }

    protected void AfterHide()
    {
        corvane.Singleton<AdsController>.Instance.RequestBanner();
        gameObject.SetActive(false);
    }
}
