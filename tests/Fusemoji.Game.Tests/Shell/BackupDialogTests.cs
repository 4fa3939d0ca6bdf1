/*
 * Exercises backup and restore as a player would, from the settings buttons through the file
 * dialog to the files on disk and the record in DataManager. The nested World brings the game to
 * its home screen with a backup folder and a fixed date, and offers taps, key presses and typing
 * that step the engine afterwards. Tests put mixes straight into the collection, act through the
 * dialog, then compare the files, the dialog's message and the collection.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Tests.Merge;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Shell;

/// <summary>Backing up and restoring from the settings, through the game's own file dialog.</summary>
public class BackupDialogTests
{

    /// <summary>
    /// Every mix made here shares this one picture; the tests tell mixes apart by their alt text
    /// alone.
    /// </summary>
    private const string Png = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";
    private const string Card = "Home/Panels/BackupPanel/SafeArea/Card/";

    private sealed class World : IDisposable
    {
        /// <summary>
        /// The folder and the clock are put in place before the game is stepped to Home. The fixed
        /// date is what makes the suggested name predictable: "Fusemoji backup 2026-12-24.json".
        /// </summary>
        public World()
        {
            Merge = new MergeWorld();
            Folder = Path.Combine(Merge.Host.Services.DataPath, "My backups");
            Directory.CreateDirectory(Folder);
            Merge.Host.Services.Get<GameSettings>()!.BackupFolder = Folder;
            Merge.Host.Services.Register<TimeProvider>(new SetClock(new DateOnly(2026, 12, 24)));
            // Home being active isn't enough: the start screen's scene must be gone too before
            // anything is tapped.
            Merge.Host.StepUntil(() => Merge.Host.Engine.Scenes.ActiveScene?.name == "Home" && Merge.Host.Engine.Scenes.GetByName(GameBootstrap.StartScreenName) is null, 3000, "the home screen");
            Merge.Host.StepUntil(() => DataManager.Instance.initialized, 600, "the catalogues");
        }

        public MergeWorld Merge { get; }
        public string Folder { get; }
        public BackupPanel Dialog => Merge.Host.Get("Home/Panels/BackupPanel").GetComponent<BackupPanel>()!;
        public List<CollectionData> Collection => DataManager.Instance.playerData.collection;

        /// <summary>
        /// Writes to the collection directly, without a merge, so a test controls exactly which
        /// mixes the record holds.
        /// </summary>
        public void Make(string alt) => DataManager.Instance.SaveToCollection(new EmojiDataCombination { alt = alt }, Png, "😀", "🐱");

        /// <summary>
        /// The steps after each press give the settings panel, and then the dialog, time to open
        /// before the next tap.
        /// </summary>
        public void OpenSettings(string button)
        {
            Merge.Host.Click("Home/TopBar/BtnSetting");
            Merge.Host.Step(20);
            Merge.TapPath("Home/Panels/SettingsPanel/SafeArea/Card/" + button);
            Merge.Host.Step(20);
        }

        public void Tap(string path)
        {
            Merge.TapPath(Card + path);
            Merge.Host.Step(3);
        }

        /// <summary>
        /// Matches the end of the entry's text, so anything shown ahead of the name doesn't matter.
        /// Single throws when no entry or more than one fits, so a label must be unique in the
        /// folder.
        /// </summary>
        public void TapEntry(string label)
        {
            var entry = Dialog.Entries.Single(e => e.GetComponentInChildren<Text>()!.text.EndsWith(label, StringComparison.Ordinal));
            Merge.Tap(entry.gameObject);
            Merge.Host.Step(2);
        }

        /// <summary>
        /// Steps after each press, so repeated keys arrive one per step instead of all at once.
        /// </summary>
        public void Keys(Key key, int times = 1)
        {
            for (var i = 0; i < times; i++)
            {
                Merge.Host.Engine.Input.PressKey(key);
                Merge.Host.Step();
            }
        }

        public void Type(string text)
        {
            Merge.Host.Engine.Input.AddText(text);
            Merge.Host.Step();
        }

        public string SettingsLine => Merge.Host.Get("Home/Panels/SettingsPanel/SafeArea/Card/TxtBackup").GetComponent<Text>()!.text;

        public void Dispose() => Merge.Dispose();
    }

    [Fact]
    public void A_backup_saved_under_a_typed_name_restores_after_a_confirmation_that_says_what_is_replaced()
    {
        using var w = new World();
        w.Make("grin cat");
        w.OpenSettings("BtnBackup");
        Assert.Equal(BackupPanel.Mode.Save, w.Dialog.CurrentMode);
        Assert.Equal("Fusemoji backup 2026-12-24.json", w.Dialog.FileName);
        Assert.Equal(w.Folder, w.Dialog.Folder);

        w.Merge.Host.Step(10);
        Shot(w, "backup-save.png");
        // Five presses remove ".json", leaving "Fusemoji backup 2026-12-24" for the typed " mine"
        // to follow. The file checked below ends in .json again, so saving must supply the missing
        // extension.
        w.Keys(Key.Backspace, 5);
        w.Type(" mine");
        Assert.Equal("Fusemoji backup 2026-12-24 mine", w.Dialog.FileName);
        Assert.Equal("💾 Save", w.Merge.Host.Get(Card + "BtnMain").GetComponentInChildren<Text>(includeInactive: true)!.text);
        w.Tap("BtnMain");
        var file = Path.Combine(w.Folder, "Fusemoji backup 2026-12-24 mine.json");
        Assert.True(File.Exists(file));
        Assert.StartsWith("Backed up to", w.SettingsLine);
        w.Merge.Host.StepUntil(() => !w.Dialog.gameObject.activeSelf, 60, "the dialog to close");

        // Later: a second mix, then the backup comes back.
        w.Make("cat grin");
        w.Merge.TapPath("Home/Panels/SettingsPanel/SafeArea/Card/BtnRestore");
        w.Merge.Host.Step(20);
        Assert.Equal(BackupPanel.Mode.Open, w.Dialog.CurrentMode);
        // There is no name to type when opening a file, so the row is hidden in this mode.
        Assert.False(w.Merge.Host.Get(Card + "NameRow").activeSelf);
        w.TapEntry("Fusemoji backup 2026-12-24 mine.json");
        Shot(w, "backup-open.png");
        w.Tap("BtnMain");
        Assert.True(w.Dialog.Confirming);
        w.Merge.Host.Step(10);
        Shot(w, "backup-confirm.png");
        var question = w.Merge.Host.Get(Card + "Confirm/TxtConfirm").GetComponent<Text>()!.text;
        // The record now holds two mixes and the backup one, so the differing counts show that
        // each half of the question describes the right side.
        Assert.Contains("what you have now (2 mixes, Emoji Evolution level 1, Guess Word level 1", question);
        Assert.Contains("the backup's: 1 mix, Emoji Evolution level 1", question);
        Assert.Equal(2, w.Collection.Count);       // nothing replaced yet

        w.Tap("Confirm/BtnReplace");
        // "cat grin" was made after the backup and must be gone: a restore replaces the collection
        // and doesn't merge into it.
        Assert.Equal(["grin cat"], w.Collection.Select(c => c.alt));
        Assert.StartsWith("Restored", w.SettingsLine);
        w.Merge.Host.Step(20);
        Shot(w, "settings-restored.png");
    }

    /// <summary>
    /// Takes a picture only when the variable names a folder; nothing is compared with it, so an
    /// ordinary run skips it.
    /// </summary>
    private static void Shot(World w, string name)
    {
        if (Environment.GetEnvironmentVariable("FUSEMOJI_SHOTS") is { } dir) w.Merge.Host.Screenshot(Path.Combine(dir, name));
    }

    [Fact]
    public void A_file_that_is_not_a_backup_changes_nothing_and_the_dialog_says_why()
    {
        using var w = new World();
        w.Make("grin cat");
        // Well-formed JSON of the wrong kind, so the refusal has to come from what the file holds,
        // not from a parsing error.
        File.WriteAllText(Path.Combine(w.Folder, "notes.json"), "{\"shopping\":[\"eggs\"]}");
        // The whole record is kept as text, so a change to any serialized part of it would show in
        // the comparison at the end.
        var before = GameJson.ToJson(DataManager.Instance.playerData);

        w.OpenSettings("BtnRestore");
        w.TapEntry("notes.json");
        w.Tap("BtnMain");

        Assert.False(w.Dialog.Confirming);
        Assert.Contains("can't be restored", w.Dialog.Message);
        Assert.Contains("Nothing was changed", w.Dialog.Message);
        Assert.Equal(before, GameJson.ToJson(DataManager.Instance.playerData));
    }

    [Fact]
    public void Escape_at_the_confirmation_keeps_the_record_and_a_second_escape_closes_the_dialog()
    {
        using var w = new World();
        // A valid backup with no mixes: it gets as far as the confirmation, and a restore that
        // went ahead by mistake would empty the collection.
        File.WriteAllText(Path.Combine(w.Folder, "empty.json"), PlayerBackup.Write("{\"collection\":[]}", null, null));
        w.Make("mine");
        w.OpenSettings("BtnRestore");
        w.TapEntry("empty.json");
        w.Tap("BtnMain");
        Assert.True(w.Dialog.Confirming);

        // The first Escape is taken by the question alone; the mix made above must still be there
        // before the second is sent.
        w.Keys(Key.Escape);
        w.Merge.Host.Step(2);
        Assert.False(w.Dialog.Confirming);
        Assert.Equal(["mine"], w.Collection.Select(c => c.alt));
        w.Keys(Key.Escape);
        w.Merge.Host.StepUntil(() => !w.Dialog.gameObject.activeSelf, 60, "the dialog to close");
    }

    [Fact]
    public void Saving_over_a_file_asks_for_a_second_press_and_folders_can_be_walked()
    {
        using var w = new World();
        Directory.CreateDirectory(Path.Combine(w.Folder, "Older"));
        // Sits under the very name the dialog will suggest, so the first Save meets an existing
        // file.
        File.WriteAllText(Path.Combine(w.Folder, "Fusemoji backup 2026-12-24.json"), "old");
        w.OpenSettings("BtnBackup");

        w.Tap("BtnMain");
        Assert.Contains("Press Save again", w.Dialog.Message);
        Assert.Equal("old", File.ReadAllText(Path.Combine(w.Folder, "Fusemoji backup 2026-12-24.json")));

        // Into a subfolder and back up again: the new place saves without asking.
        w.TapEntry("Older");
        Assert.Equal(Path.Combine(w.Folder, "Older"), w.Dialog.Folder);
        w.Tap("BtnUp");
        Assert.Equal(w.Folder, w.Dialog.Folder);
        // Back beside the existing file, Save is pressed twice and the content is read only after
        // the second press. The "kind" at its start shows that "old" was overwritten.
        w.Tap("BtnMain");
        w.Tap("BtnMain");
        Assert.StartsWith("{\"kind\":\"Fusemoji backup\"", File.ReadAllText(Path.Combine(w.Folder, "Fusemoji backup 2026-12-24.json")));
    }

    [Fact]
    public void A_name_with_a_slash_is_refused()
    {
        using var w = new World();
        w.OpenSettings("BtnBackup");
        // Sets the name directly instead of typing it. Joined to the folder, it would lead to
        // outside.json one level up, which is where the last check looks.
        w.Dialog.SetName("../outside");
        w.Tap("BtnMain");
        Assert.Contains("can't hold", w.Dialog.Message);
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(w.Folder)!, "outside.json")));
    }
}
