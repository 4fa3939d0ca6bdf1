using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>Music and effects volume, the privacy choice, where pictures are saved, and the credits.</summary>
public class SettingsPanel : BasePanel
{
    internal Button? btnMusicDown;
    internal Button? btnMusicUp;
    internal Text? txtMusic;
    internal Button? btnEffectsDown;
    internal Button? btnEffectsUp;
    internal Text? txtEffects;
    internal Button? btnPrivacy;
    internal Text? txtPicturesFolder;
    internal Button? btnClose;

    private PlayerSettings settings = new();

    protected override void Awake()
    {
        base.Awake();
        btnMusicDown?.onClick.AddListener(() => Change(music: -1));
        btnMusicUp?.onClick.AddListener(() => Change(music: +1));
        btnEffectsDown?.onClick.AddListener(() => Change(effects: -1));
        btnEffectsUp?.onClick.AddListener(() => Change(effects: +1));
        btnPrivacy?.onClick.AddListener(OnPrivacy);
        btnClose?.onClick.AddListener(Hide);
    }

    public override void Show()
    {
        base.Show();
        settings = PlayerSettings.Load();
        if (txtPicturesFolder != null)
            txtPicturesFolder!.text = DataManager.BreakPath(GameEngine.Current.Services.Get<GameSettings>()?.PicturesFolder ?? new GameSettings().PicturesFolder, 36);
        ShowLevels();
    }

    internal void Change(int music = 0, int effects = 0)
    {
        settings.musicVolume = Math.Clamp(settings.musicVolume + music, 0, PlayerSettings.Steps);
        settings.effectsVolume = Math.Clamp(settings.effectsVolume + effects, 0, PlayerSettings.Steps);
        settings.Save();
        SoundController.Instance.SetVolumes(settings.Music, settings.Effects);
        ShowLevels();
    }

    private void ShowLevels()
    {
        if (txtMusic != null) txtMusic!.text = Level(settings.musicVolume);
        if (txtEffects != null) txtEffects!.text = Level(settings.effectsVolume);
        if (btnMusicDown != null) btnMusicDown!.interactable = settings.musicVolume > 0;
        if (btnMusicUp != null) btnMusicUp!.interactable = settings.musicVolume < PlayerSettings.Steps;
        if (btnEffectsDown != null) btnEffectsDown!.interactable = settings.effectsVolume > 0;
        if (btnEffectsUp != null) btnEffectsUp!.interactable = settings.effectsVolume < PlayerSettings.Steps;
    }

    private static string Level(int tenths) => tenths == 0 ? "Off" : $"{tenths * 10}%";

    private void OnPrivacy() => corvane.Singleton<AdsController>.Instance.ShowPrivacyOptions();
}
