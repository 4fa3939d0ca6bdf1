namespace Fusemoji.Game;

/// <summary>Receives the taps of the Evolution candidate buttons.</summary>
public interface BtnEmojiChooseEvolutionInterface
{
    void OnEmojiChooseEvolution(BtnEmojiChooseEvolution btn);
}
