namespace Fusemoji.Game;

/// <summary>How a Guess Word candidate button reports a tap to its controller.</summary>
public interface BtnEmojiChooseGuessInterface
{
    void OnEmojiChooseGuess(BtnEmojiChooseGuess btn);
}
