using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>One category tab of the picker. A tab it was tapped ignores taps until it is switched off.</summary>
public class TabBtn : Behaviour
{
    internal Sprite? enableSprite;
    internal Sprite? disableSprite;
    private TabBtnInterface? _interface;
    private Button? btn;
    private Image? img;
    public string? category;
    private bool active;

    internal bool IsMarkedActive => active;

    /// <summary>The category the screen drew this tab's icon for; the controller warns when the catalogue disagrees.</summary>
    internal string? authoredFor;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        img = GetComponent<Image>();
        btn?.onClick.AddListener(OnClick);
    }

    public void InitTabBtn(string category, TabBtnInterface inter)
    {
        this.category = category;
        _interface = inter;
    }

    public void SetEnable(bool enable)
    {
        if (img != null) img!.sprite = enable ? enableSprite : disableSprite;
        if (!enable) active = false;
    }

    private void OnClick()
    {
        // A tab never bound to a category has nothing to show.
        if (active || _interface is null) return;
        active = true;
        _interface.OnChangeTab(this);
    }
}
