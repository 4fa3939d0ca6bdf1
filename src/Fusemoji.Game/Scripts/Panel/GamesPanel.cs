/*
 * Each game button loads its scene through SceneController without hiding the panel itself, while
 * the back button just hides it; Awake connects all three and passes over a button that isn't
 * wired.
 */
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>The choice of a mini-game.</summary>
public class GamesPanel : BasePanel
{
    internal Button? btnEmojiEvolution;
    internal Button? btnGuessWord;
    internal Button? btnBack;

    protected override void Awake()
    {
        base.Awake();
        btnEmojiEvolution?.onClick.AddListener(OnEmojiEvolution);
        btnGuessWord?.onClick.AddListener(OnGuessWord);
        btnBack?.onClick.AddListener(Hide);
    }

    public override void Show() => base.Show();

    private void OnEmojiEvolution() => SceneController.Instance.LoadScene(ScreenName.Evolution);

    private void OnGuessWord() => SceneController.Instance.LoadScene(ScreenName.Guess);
}
