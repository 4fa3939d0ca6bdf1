using Fusemoji.Engine;
using Fusemoji.Platform.Ads;

namespace Fusemoji.Game;

/// <summary>What a game offers its hint button: the emoji to show, how to light it, and its clock.</summary>
public interface IHintTarget
{
    /// <summary>The right emoji the next pick needs; none when there is nothing to hint.</summary>
    EmojiData? HintEmoji();

    /// <summary>Lights the candidate showing <paramref name="emoji"/>.</summary>
    void LightHint(EmojiData emoji);

    /// <summary>Holds the clock while an ad is on screen, and lets it go again.</summary>
    void HoldClock(bool hold);
}

/// <summary>
/// The hint button of both games: one of the two right emoji lit among the candidates, once a level.
/// One hint a day is free (shared by both games); further hints follow a rewarded ad, and are given only
/// when the ad's reward arrives: closing it early, or an ad that fails to show, gives nothing.
/// </summary>
public class HintGiver : Behaviour
{
    internal Button? btnHint;
    internal Text? txtState;
    internal IHintTarget? target;

    public const string FreeLine = "Free hint";
    public const string AdLine = "📺 Ad hint";
    public const string UsedLine = "Hint shown";
    public const string NoneLine = "No hint ready";
    public const string WaitingLine = "📺 …";

    private bool used;
    private bool waiting;
    private int level;

    public bool Used => used;

    protected override void Awake() => btnHint?.onClick.AddListener(OnHint);

    /// <summary>A new level is laid out: a hint may be asked for again.</summary>
    public void NewLevel()
    {
        level++;
        used = false;
    }

    protected override void Update()
    {
        var (line, on) = State();
        if (txtState != null && txtState!.text != line) txtState.text = line;
        if (btnHint != null && btnHint!.interactable != on) btnHint.interactable = on;
    }

    private (string line, bool on) State()
    {
        if (used) return (UsedLine, false);
        if (waiting) return (WaitingLine, false);
        if (target?.HintEmoji() is null) return (NoneLine, false);
        if (FreeToday() is not null) return (FreeLine, true);
        return Ads()?.IsRewardedReady() == true ? (AdLine, true) : (NoneLine, false);
    }

    private static AdsController? Ads() => corvane.Singleton<AdsController>.Instance;

    // Today, while today's free hint is still to be taken.
    private static DateOnly? FreeToday()
    {
        if (DailyMix.TodayIfKnown("The free hint") is not { } today) return null;
        return DailyMix.ParseDay(DataManager.Instance.extras.freeHintDay) == today ? null : today;
    }

    internal void OnHint()
    {
        if (used || waiting || target is null || target.HintEmoji() is null) return;
        if (FreeToday() is { } today)
        {
            var extras = DataManager.Instance.extras;
            extras.freeHintDay = today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            extras.Save();
            Give("today's free hint");
            return;
        }
        var ads = Ads();
        if (ads is null || !ads.IsRewardedReady()) return;
        waiting = true;
        target.HoldClock(true);
        var asked = level;
        ads.ShowRewarded(
            onComplete: () => Release(),
            onSkip: () =>
            {
                Log.Warning("The rewarded ad for a hint could not be shown; no hint given.");
                Release();
            },
            onReward: (Reward _) =>
            {
                // A reward for a level already left lights nothing on the new one.
                if (asked == level) Give("a rewarded ad");
            });
    }

    private void Release()
    {
        if (!waiting) return;
        waiting = false;
        target?.HoldClock(false);
    }

    private void Give(string how)
    {
        if (used || target?.HintEmoji() is not { } emoji) return;
        used = true;
        target.LightHint(emoji);
        Log.Info($"Hint ({how}): {emoji.emoji} lit.");
    }
}
