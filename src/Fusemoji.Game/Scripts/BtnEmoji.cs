/*
 * Ties one emoji record to a button: a click hands the record to GameController, whose
 * listCanMerge decides in CheckInteractable whether the button responds.
 */
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>One emoji of the picker. Its emoji text is the graphic the button tints, so a filtered-out emoji shows dimmed.</summary>
public class BtnEmoji : Behaviour
{
    internal Text? txtEmoji;
    private Button? btn;
    private EmojiData? emojiData;

    internal EmojiData? Data => emojiData;
    internal Button? Button => btn;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        if (btn is null) return;
        // Read only here, so txtEmoji must be assigned before Awake for the tint to reach it.
        if (txtEmoji != null) btn.targetGraphic = txtEmoji;
        btn.onClick.AddListener(OnClick);
    }

    public void SetEmoji(EmojiData data)
    {
        emojiData = data;
        if (txtEmoji != null) txtEmoji!.text = data.emoji;
    }

    public void SetInteractable(bool interactable)
    {
        // Has no effect until Awake has found the button.
        if (btn != null) btn!.interactable = interactable;
    }

    public void CheckInteractable()
    {
        // A missing record, controller or list disables the button, as does an id absent from the
        // list.
        var list = GameController.Instance?.listCanMerge;
        SetInteractable(emojiData is not null && list is not null && list.Contains(emojiData.id));
    }

    private void OnClick()
    {
        if (emojiData is null) return;
        Log.Info(emojiData.id);
        GameController.Instance?.OnChooseEmoji(emojiData);
    }
}
