using System.Collections;
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// The picture sizes offered beside save and share, one chip each; the chosen one is lit and remembered
/// in the player's extras, so the next panel offers it again.
/// </summary>
public class SizePresets : Behaviour
{
    /// <summary>One chip per preset, in <see cref="PictureSizes.Presets"/> order (screen-wired).</summary>
    internal List<Button> chips = new();
    internal Sprite? onSprite;
    internal Sprite? offSprite;
    /// <summary>A line under the chips: what went wrong with the last sized picture.</summary>
    internal Text? txtNote;

    public int Size => DataManager.Instance.extras.pictureSize;

    protected override void Awake()
    {
        for (var i = 0; i < chips.Count && i < PictureSizes.Presets.Length; i++)
        {
            var size = PictureSizes.Presets[i].Size;
            chips[i].onClick.AddListener(() => Choose(size));
        }
    }

    protected override void OnEnable()
    {
        Note("");
        Show();
    }

    public void Note(string line)
    {
        if (txtNote != null) txtNote!.text = line;
    }

    public void Choose(int size)
    {
        if (!PictureSizes.IsOffered(size)) return;
        var extras = DataManager.Instance.extras;
        if (extras.pictureSize != size)
        {
            extras.pictureSize = size;
            extras.Save();
        }
        Show();
    }

    private void Show()
    {
        var size = DataManager.Instance is { } d ? d.extras.pictureSize : PictureSizes.Stored;
        for (var i = 0; i < chips.Count && i < PictureSizes.Presets.Length; i++)
        {
            var img = chips[i].GetComponent<Image>();
            if (img != null) img!.sprite = PictureSizes.Presets[i].Size == size ? onSprite : offSprite;
        }
    }
}
