using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// The Guess screen once the counter has passed the last word: the count, and an offer to play the words
/// again from the first. The counter goes back to 0 only when the player asks for it.
/// </summary>
public class GuessAllSolved : Behaviour
{
    internal Text? txtCount;
    internal Button? btnPlayAgain;
    /// <summary>The parts of the play screen that have nothing to show meanwhile (word, slots, clock, pause).</summary>
    internal GameObject[] hideWhileShown = [];

    protected override void Awake() => btnPlayAgain?.onClick.AddListener(OnPlayAgain);

    public void Show(int count)
    {
        if (txtCount != null)
            txtCount!.text = count switch
            {
                0 => "There are no words to guess yet.",
                1 => "You solved the only word there is.",
                _ => $"You solved all {count} words.",
            };
        if (btnPlayAgain != null) btnPlayAgain!.gameObject.SetActive(count > 0);
        foreach (var go in hideWhileShown) go.SetActive(false);
        gameObject.SetActive(true);
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        foreach (var go in hideWhileShown) go.SetActive(true);
    }

    private void OnPlayAgain()
    {
        DataManager.Instance.playerData.guessLevel = 0;
        GuessController.Instance?.OnNextLevel();
    }
}
