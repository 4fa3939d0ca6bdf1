/*
 * Settings come from two places: the volumes sit in a PlayerSettings copy held by the panel, while
 * the relaxed modes, tile size and theme are read from DataManager's extras at each use. The
 * volume, toggle and theme buttons share one path: change the value, save it, then redraw the
 * labels from it. Show and OnBackupDone reload the volume copy before they redraw. Backup and
 * restore are handed to backupPanel, which reports back through its onDone callback.
 */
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
    internal Button? btnBackup;
    internal Button? btnRestore;
    /// <summary>What the last backup or restore did.</summary>
    internal Text? txtBackup;
    internal BackupPanel? backupPanel;
    internal Button? btnRelaxedEvolution;
    internal Button? btnRelaxedGuess;
    internal Button? btnLargeTiles;
    internal Button? btnTheme;

    /// <summary>
    /// Holds defaults until Show loads the stored volumes; Change then edits this copy and saves
    /// it.
    /// </summary>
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
        btnBackup?.onClick.AddListener(() => backupPanel?.ShowSave());
        btnRestore?.onClick.AddListener(() => backupPanel?.ShowOpen());
        // Assigned rather than added, so this handler replaces one set earlier.
        if (backupPanel != null) backupPanel!.onDone = OnBackupDone;
        btnRelaxedEvolution?.onClick.AddListener(() => Toggle(ref DataManager.Instance.extras.relaxedEvolution));
        btnRelaxedGuess?.onClick.AddListener(() => Toggle(ref DataManager.Instance.extras.relaxedGuess));
        btnLargeTiles?.onClick.AddListener(() => Toggle(ref DataManager.Instance.extras.largeTiles));
        btnTheme?.onClick.AddListener(NextTheme);
    }

    /// <summary>System → light → dark → system; Home is built again in the new palette at once.</summary>
    private void NextTheme()
    {
        var extras = DataManager.Instance.extras;
        // A value that is neither System nor LightName, an unknown one included, takes the last
        // arm and becomes System.
        extras.theme = extras.theme switch
        {
            Art.ThemeChoice.System => Art.ThemeChoice.LightName,
            Art.ThemeChoice.LightName => Art.ThemeChoice.DarkName,
            _ => Art.ThemeChoice.System,
        };
        // Saved and relabelled before the service lookup, so the choice is kept even when no
        // ThemeChoice is registered.
        extras.Save();
        ShowToggles();
        var choice = GameEngine.Current.Services.Get<Art.ThemeChoice>();
        if (choice is null)
        {
            Log.Error($"The theme needs the ThemeChoice service, and none is registered ({GameServices.Hint}).");
            return;
        }
        // Compares the resulting palette, not the choice: if System already resolves to light,
        // moving to LightName changes nothing on screen and the method stops before rebuilding
        // Home.
        var wasDark = choice.IsDark;
        choice.Use(extras.theme);
        if (choice.IsDark == wasDark) return;
        Log.Info($"Theme: {(choice.IsDark ? "dark" : "light")}.");
        GameEngine.Current.Backdrop = Art.Theme.Backdrop;
        // The waiting merge studio was built in the old palette: it is made again when next opened.
        if (SceneManager.GetSceneByName(ScreenName.Merge) is { isLoaded: true } merge && !ReferenceEquals(merge, SceneManager.GetActiveScene()))
            SceneController.Instance.UnloadScene(ScreenName.Merge);
        SceneController.Instance.LoadScene(ScreenName.Home);
    }

    /// <summary>
    /// Takes the field by reference, so the flip lands in extras itself and the Save that follows
    /// stores it.
    /// </summary>
    private void Toggle(ref bool setting)
    {
        setting = !setting;
        DataManager.Instance.extras.Save();
        ShowToggles();
    }

    private void ShowToggles()
    {
        var extras = DataManager.Instance.extras;
        ShowToggle(btnRelaxedEvolution, "Evolution", extras.relaxedEvolution);
        ShowToggle(btnRelaxedGuess, "Guess Word", extras.relaxedGuess);
        ShowToggle(btnLargeTiles, "Larger tiles", extras.largeTiles);
        var label = btnTheme?.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label!.text = extras.theme switch
        {
            Art.ThemeChoice.DarkName => "🌙 Theme: Dark",
            Art.ThemeChoice.LightName => "☀️ Theme: Light",
            _ => "🖥️ Theme: System",
        };
    }

    private static void ShowToggle(Button? button, string game, bool on)
    {
        if (button == null) return;
        var label = button!.GetComponentInChildren<Text>(includeInactive: true);
        // The state in words and a mark, never by colour alone.
        if (label != null) label!.text = $"{(on ? "✓" : "✗")} {game}: {(on ? "On" : "Off")}";
        var face = button.GetComponent<Image>();
        // Face and text colours follow the same flag because they are paired: white on RightDeep,
        // Ink on Wash. Changing one alone could make the label hard to read.
        if (face != null) face!.color = on ? Art.Theme.RightDeep : Art.Theme.Wash;
        if (label != null) label!.color = on ? Color.white : Art.Theme.Ink;
    }

    private void OnBackupDone(string line)
    {
        if (txtBackup != null) txtBackup!.text = line;
        // A restore may have brought other volumes.
        settings = PlayerSettings.Load();
        ShowLevels();
        ShowToggles();
    }

    public override void Show()
    {
        base.Show();
        // Read again at each opening, so the volume buttons step from the stored values and not
        // from an older copy.
        settings = PlayerSettings.Load();
        if (txtBackup != null) txtBackup!.text = "";
        ShowToggles();
        // Without a registered GameSettings a default instance answers, so the folder line is
        // still filled in.
        if (txtPicturesFolder != null)
            txtPicturesFolder!.text = DataManager.BreakPath((GameEngine.Current.Services.Get<GameSettings>() ?? new GameSettings()).PicturesFolderOr(Application.persistentDataPath), 36);
        ShowLevels();
    }

    /// <summary>
    /// The arguments are relative steps that default to zero, so a button moves one volume and
    /// leaves the other where it is.
    /// </summary>
    internal void Change(int music = 0, int effects = 0)
    {
        // Clamping keeps the level within 0 and Steps: at 0, a step of -1 stays at 0.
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
        // A button whose press would only run into the clamp is disabled: down at 0, up at Steps.
        if (btnMusicDown != null) btnMusicDown!.interactable = settings.musicVolume > 0;
        if (btnMusicUp != null) btnMusicUp!.interactable = settings.musicVolume < PlayerSettings.Steps;
        if (btnEffectsDown != null) btnEffectsDown!.interactable = settings.effectsVolume > 0;
        if (btnEffectsUp != null) btnEffectsUp!.interactable = settings.effectsVolume < PlayerSettings.Steps;
    }

    /// <summary>
    /// One step is ten percent, so 7 reads "70%" and 0 reads "Off".
    /// </summary>
    private static string Level(int tenths) => tenths == 0 ? "Off" : $"{tenths * 10}%";

    private void OnPrivacy() => corvane.Singleton<AdsController>.Instance.ShowPrivacyOptions();
}
