using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>One page of the picker: the emoji buttons of one category, in catalogue order.</summary>
public class TabEmoji : Behaviour
{
    private readonly List<BtnEmoji> btns = new();

    internal IReadOnlyList<BtnEmoji> Buttons => btns;

    /// <summary>Names the page after the category and makes one button per emoji, all in this call.</summary>
    public void InitEmojies(IGrouping<string, EmojiData> group)
    {
        gameObject.name = group.Key;
        var template = GameController.Instance?.btnTemplate;
        if (template is null)
        {
            Log.Error($"The picker page '{group.Key}' has no emoji button template; wire btnTemplate on the \"Merge\" screen.");
            return;
        }
        foreach (var data in group)
        {
            var btn = template.Instantiate(gameObject);
            btn.SetEmoji(data);
            btns.Add(btn);
        }
    }

    public void CheckAllBtns()
    {
        foreach (var b in btns) b.CheckInteractable();
    }

    public void EnableAllBtns()
    {
        foreach (var b in btns) b.SetInteractable(true);
    }
}
