using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// The game's own file dialog for backups, in the window: the folder shown with its subfolders and its
/// backup files, a way up and to the usual places, and either a file name to save under (typed, the
/// date in the default) or a file to restore, which is checked and then confirmed before anything is
/// replaced. A file that can't be restored changes nothing, and the dialog says why.
/// </summary>
public class BackupPanel : BasePanel
{
    public enum Mode { Save, Open }

    internal Text? txtTitle;
    internal Text? txtFolder;
    internal Button? btnUp;
    internal Button? btnPlaceStart;
    internal Button? btnPlaceCopies;
    internal GameObject? listContent;
    internal ScrollRect? listScroll;
    internal Template<Button>? entryTemplate;
    internal GameObject? nameRow;
    internal Text? txtName;
    internal Text? txtMessage;
    internal Button? btnMain;
    internal Text? txtMain;
    internal Button? btnCancel;
    internal GameObject? confirm;
    internal Text? txtConfirm;
    internal Button? btnReplace;
    internal Button? btnKeep;

    /// <summary>Told what happened when the dialog closes with a backup written or restored.</summary>
    internal Action<string>? onDone;

    public const string Extension = ".json";
    public const int MaxNameLength = 80;

    private Mode mode;
    private string folder = "";
    private string typedName = "";
    private string? selected;
    private string? replaceArmed;
    private BackupContents? pending;
    private readonly List<Button> entries = new();
    private readonly List<string?> entryFiles = new();

    public Mode CurrentMode => mode;
    public string Folder => folder;
    public string FileName => typedName;
    public string? Selected => selected;
    public string Message => txtMessage?.text ?? "";
    public bool Confirming => confirm != null && confirm!.activeSelf;
    internal IReadOnlyList<Button> Entries => entries;

    protected override void Awake()
    {
        base.Awake();
        btnUp?.onClick.AddListener(() => { if (Directory.GetParent(folder) is { } up) Browse(up.FullName); });
        btnPlaceStart?.onClick.AddListener(() => Browse(StartFolder()));
        btnPlaceCopies?.onClick.AddListener(() => Browse(Path.Combine(Application.persistentDataPath, PlayerBackup.RollingFolder)));
        btnMain?.onClick.AddListener(OnMain);
        btnCancel?.onClick.AddListener(Cancel);
        btnReplace?.onClick.AddListener(Replace);
        btnKeep?.onClick.AddListener(KeepMine);
    }

    private static string StartFolder() => GameEngine.Current.Services.Get<GameSettings>()?.BackupFolderOr(Application.persistentDataPath) ?? Application.persistentDataPath;

    /// <summary>Opens the dialog to save a backup, the date in the offered name.</summary>
    public void ShowSave()
    {
        Open(Mode.Save, PlayerBackup.DefaultFileName(DailyMix.Today("The backup dialog")));
    }

    /// <summary>Opens the dialog to choose a backup to restore.</summary>
    public void ShowOpen() => Open(Mode.Open, "");

    private void Open(Mode m, string fileName)
    {
        mode = m;
        typedName = fileName;
        selected = null;
        pending = null;
        replaceArmed = null;
        Show();
        if (confirm != null) confirm!.SetActive(false);
        if (txtTitle != null) txtTitle!.text = m == Mode.Save ? "Back up your progress" : "Restore a backup";
        if (txtMain != null) txtMain!.text = m == Mode.Save ? "💾 Save" : "Restore…";
        if (nameRow != null) nameRow!.SetActive(m == Mode.Save);
        Say("");
        Browse(StartFolder());
        ShowName();
    }

    /// <summary>Shows <paramref name="path"/>: its subfolders first, then its backup files, by name.</summary>
    public void Browse(string path)
    {
        replaceArmed = null;
        selected = null;
        List<string> dirs, files;
        try
        {
            var full = Path.GetFullPath(path);
            if (!Directory.Exists(full))
            {
                // The automatic copies' folder appears with the first save; until then there is nothing to show.
                Say($"There is no folder at {full}.");
                if (folder.Length == 0) folder = full;
                dirs = new();
                files = new();
            }
            else
            {
                folder = full;
                dirs = Directory.EnumerateDirectories(full).Where(d => !Path.GetFileName(d).StartsWith('.')).OrderBy(d => Path.GetFileName(d), StringComparer.CurrentCultureIgnoreCase).ToList();
                files = Directory.EnumerateFiles(full, "*" + Extension).Where(f => !Path.GetFileName(f).StartsWith('.')).OrderBy(f => Path.GetFileName(f), StringComparer.CurrentCultureIgnoreCase).ToList();
                Say("");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Say($"That folder can't be opened: {ex.Message}");
            return;
        }
        if (txtFolder != null) txtFolder!.text = Shortened(folder, FolderChars);
        if (btnUp != null) btnUp!.interactable = Directory.GetParent(folder) is not null;
        foreach (var e in entries) EngineObject.Destroy(e.gameObject);
        entries.Clear();
        entryFiles.Clear();
        if (entryTemplate is null || listContent is null) return;
        foreach (var d in dirs) AddEntry("📁 " + Path.GetFileName(d), null, () => Browse(d));
        foreach (var f in files) AddEntry("📄 " + Path.GetFileName(f), f, () => Choose(f));
        if (dirs.Count + files.Count == 0) AddEntry(mode == Mode.Save ? "No folders or backups here" : "No backups here", null, null);
        if (listScroll != null) listScroll!.normalizedPosition = new Vector2(0, 1);
    }

    /// <summary>How much of the folder's path its line shows; a longer one keeps its end, where the player is.</summary>
    public const int FolderChars = 44;

    public static string Shortened(string path, int chars) => path.Length <= chars ? path : "…" + path[^(chars - 1)..];

    private void AddEntry(string label, string? file, Action? onTap)
    {
        var b = entryTemplate!.Instantiate(listContent);
        var t = b.GetComponentInChildren<Text>(includeInactive: true);
        if (t != null) t!.text = label;
        if (onTap is null) b.interactable = false;
        else b.onClick.AddListener(() => onTap());
        entries.Add(b);
        entryFiles.Add(file);
    }

    // The file chosen to restore is marked in the list.
    private void MarkSelected()
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var img = entries[i].GetComponent<Image>();
            if (img != null) img!.color = entryFiles[i] is { } f && f == selected ? Art.Theme.Accent.WithAlpha(0.35f) : Art.Theme.Card;
        }
    }

    /// <summary>A file tapped: in Save its name is taken, in Open it becomes the one to restore.</summary>
    internal void Choose(string file)
    {
        if (mode == Mode.Save)
        {
            typedName = Path.GetFileName(file);
            ShowName();
            Say("");
            return;
        }
        selected = file;
        MarkSelected();
        Say("Restore " + Path.GetFileName(file) + "?");
    }

    protected override void Update()
    {
        if (mode != Mode.Save || Confirming || !gameObject.activeInHierarchy) return;
        var input = Input.State;
        var typed = input.TypedText;
        var back = input.WasKeyPressed(Key.Backspace);
        if (input.WasKeyPressed(Key.Enter)) { OnMain(); return; }
        if (typed.Length == 0 && !back) return;
        var text = typedName;
        if (back && text.Length > 0) text = text[..System.Globalization.StringInfo.ParseCombiningCharacters(text)[^1]];
        text += typed;
        if (text.Length > MaxNameLength) text = text[..MaxNameLength];
        SetName(text);
    }

    /// <summary>The typed file name.</summary>
    public void SetName(string text)
    {
        typedName = text;
        replaceArmed = null;
        ShowName();
    }

    private void ShowName()
    {
        if (txtName != null) txtName!.text = typedName.Length > 0 ? typedName : "Type a file name";
    }

    private void OnMain()
    {
        if (mode == Mode.Save) SaveHere();
        else Check();
    }

    /// <summary>Writes the backup as the typed name in the folder shown; a file of that name is replaced only on a second press.</summary>
    internal void SaveHere()
    {
        var file = typedName.Trim();
        if (file.Length == 0) { Say("Type a name for the backup file."); return; }
        if (file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || file.Contains('/') || file.Contains('\\') || file is "." or "..")
        {
            Say("A file name can't hold / \\ or control characters.");
            return;
        }
        if (!file.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)) file += Extension;
        var path = Path.Combine(folder, file);
        if (File.Exists(path) && replaceArmed != path)
        {
            replaceArmed = path;
            Say($"{file} is already here. Press Save again to replace it.");
            return;
        }
        if (DataManager.Instance.ExportBackup(path) is { } problem)
        {
            Say($"The backup could not be written: {problem}");
            return;
        }
        Finish($"Backed up to {path}");
    }

    /// <summary>Reads and checks the chosen file; a sound backup is confirmed before it replaces anything.</summary>
    internal void Check()
    {
        if (selected is null) { Say("Choose a backup file first."); return; }
        try
        {
            pending = PlayerBackup.ReadFile(selected);
        }
        catch (BackupException ex)
        {
            pending = null;
            Say($"This file can't be restored. {ex.Message} Nothing was changed.");
            Log.Warning($"A backup was turned down ({selected}): {ex.Message}");
            return;
        }
        if (txtConfirm != null) txtConfirm!.text = ConfirmText(DataManager.Instance.playerData, pending, Path.GetFileName(selected));
        if (confirm != null) confirm!.SetActive(true);
    }

    /// <summary>What a restore will replace, in the player's words.</summary>
    public static string ConfirmText(PlayerData now, BackupContents backup, string file)
    {
        static string Mixes(int n) => n == 1 ? "1 mix" : $"{n} mixes";
        static string Progress(PlayerData d) => $"{Mixes(d.collection.Count)}, Emoji Evolution level {d.evolutionLevel + 1}, Guess Word level {d.guessLevel + 1}";
        var also = (backup.Settings is null ? "" : ", your sound settings") + (backup.Extras is null ? "" : " and your other choices");
        return $"Restore {file}?\n\nIt replaces what you have now ({Progress(now)}{also}) with the backup's: {Progress(backup.Record)}.\n\nWhat you have now is kept as an automatic copy.";
    }

    private void Replace()
    {
        if (pending is null) return;
        DataManager.Instance.RestoreBackup(pending);
        var file = Path.GetFileName(selected);
        pending = null;
        if (confirm != null) confirm!.SetActive(false);
        Finish($"Restored {file}");
    }

    private void KeepMine()
    {
        pending = null;
        if (confirm != null) confirm!.SetActive(false);
        Say("Nothing was changed.");
    }

    /// <summary>The dialog's back: the confirmation first, then the dialog.</summary>
    internal void Cancel()
    {
        if (Confirming) { KeepMine(); return; }
        Hide();
    }

    private void Finish(string line)
    {
        onDone?.Invoke(line);
        Hide();
    }

    private void Say(string text)
    {
        if (txtMessage != null) txtMessage!.text = text;
    }
}
