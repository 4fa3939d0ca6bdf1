/*
 * Runs the whole game on a folder that refuses writes, and follows one failure from start to end.
 * A good record is saved first, then the fault is applied, a pause fails to save, the notice
 * appears and is dismissed, a second pause fails quietly, and after the disk heals a quit saves
 * the progress. The steps build on one another, so their order matters.
 */
using Fusemoji.Engine;
using Fusemoji.Game.Tests.Shell;
using Fusemoji.TestSupport;

namespace Fusemoji.Game.Tests.Data;

public class SaveFailureTests
{
    /// <summary>
    /// Path of the notice in the object tree; its parts are found by adding to it.
    /// </summary>
    private const string Notice = "DataManager/SaveNotice";

    [Theory]
    [InlineData(DiskFaultKind.ReadOnly)]
    [InlineData(DiskFaultKind.Full)]
    public void When_progress_cannot_be_saved_the_player_is_told_once_where_and_the_old_record_stays_whole(DiskFaultKind kind)
    {
        using var disk = DiskFault.Create(kind, kilobytes: 512);
        var file = Path.Combine(disk.Folder, "preferences.json");
        var earlier = new FilePreferenceStore(file);
        earlier.SetString(DataManager.PlayerDataKey, GameJson.ToJson(new PlayerData { guessLevel = 5 }));
        earlier.Save();
        // These bytes are the yardstick: after each failed save the file must still match them
        // exactly.
        var before = File.ReadAllBytes(file);
        // A read-only folder is so from the start; a disk fills up while the game runs.
        if (kind == DiskFaultKind.ReadOnly) disk.Apply();

        // The game gets its own store, tied to the faulty disk, so it has to load guessLevel 5
        // from the file.
        using var run = new GameRun(preferences: disk.Attach(new FilePreferenceStore(file)));
        var host = run.Host;
        var notice = host.Get(Notice);
        host.Step(5);
        Assert.Equal(5, DataManager.Instance.playerData.guessLevel);
        if (kind == DiskFaultKind.Full)
        {
            Assert.False(notice.activeSelf, "the notice showed while the disk still had room");
            disk.Apply();
        }

        var data = DataManager.Instance;
        data.playerData.guessLevel = 9;
        // The long picture makes the new record far larger than the stored one, so saving it needs
        // much more room.
        data.playerData.collection.Add(new CollectionData { alt = "big", base64img = new string('A', 100_000) });
        host.Engine.SendApplicationPause(true);
        host.Engine.SendApplicationPause(false);
        host.Step();

        Assert.True(notice.activeSelf, "the player was not told that progress cannot be saved");
        // An ad that opens afterwards stacks itself last; the notice stays above it.
        EngineObject.DontDestroyOnLoad(new GameObject("AdBanner"));
        host.Step();
        Assert.Same(data.gameObject, host.Engine.Scenes.Persistent.GetRootGameObjects()[^1]);
        var where = host.Get(Notice + "/Card/Where/Folder").GetComponent<Text>()!.text;
        // The shown path may be broken over several lines, so the breaks are taken out before
        // comparing.
        Assert.Equal(disk.Folder, where.Replace("\n", ""));
        Assert.Equal(before, File.ReadAllBytes(file));
        // A failed save must not leave a half-written temporary file behind.
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.tmp"));
        // The count is kept because the next failed save must add exactly one line to it, even
        // though the notice stays hidden.
        var failures = host.LogCapture.Texts(LogLevel.Error).Count(t => t.Contains("could not be written"));
        Assert.True(failures >= 1);

        host.Click(Notice + "/Card/BtnOk");
        host.Step();
        Assert.False(notice.activeSelf);

        // Every save tries again; the player was told once.
        host.Engine.SendApplicationPause(true);
        host.Engine.SendApplicationPause(false);
        host.Step();
        Assert.False(notice.activeSelf);
        Assert.Equal(failures + 1, host.LogCapture.Texts(LogLevel.Error).Count(t => t.Contains("could not be written")));
        Assert.Equal(before, File.ReadAllBytes(file));

        disk.Heal();
        host.Engine.SendApplicationQuit();
        // Read through a new store, so the 9 has to come from the file. It was set before the
        // first failure and stayed in memory until this save worked.
        var saved = GameJson.FromJson<PlayerData>(new FilePreferenceStore(file).GetString(DataManager.PlayerDataKey));
        Assert.Equal(9, saved.guessLevel);
        Assert.Contains(host.LogCapture.Texts(LogLevel.Info), t => t.Contains("saved again"));
    }
}
