/*
 * Finds clips by name in a list and plays them through two sources, one for looping music and one
 * for one-shot effects. A missing source or effect clip means silence, not an error.
 * SceneController calls the two tap methods as screens come and go, so the tap listener has to be
 * handed out again to the buttons that exist at that moment.
 */
using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>Background music, the named effects, and the tap sound on every button.</summary>
public class SoundController : Singleton<SoundController>
{
    public List<AudioClip> sounds = new();
    internal AudioSource? sourceBGM;
    internal AudioSource? sourceSFX;

    /// <summary>
    /// Held once, so adding, checking and removing the listener use the same delegate.
    /// </summary>
    private readonly Action playTap;

    public SoundController() => playTap = PlayTap;

    protected override void Start()
    {
        var settings = PlayerSettings.Load();
        SetVolumes(settings.Music, settings.Effects);
        PlayBGM("bgm");
    }

    public void PlaySound(string name)
    {
        var clip = GetClipByName(name);
        if (clip is null || sourceSFX == null) return;
        sourceSFX!.PlayOneShot(clip);
    }

    public void PlayBGM(string name)
    {
        if (sourceBGM == null) return;
        sourceBGM!.clip = GetClipByName(name);
        sourceBGM.loop = true;
        sourceBGM.Play();
    }

    public void StopBGM()
    {
        if (sourceBGM != null) sourceBGM!.Stop();
    }

    /// <summary>Music and effects volumes, 0 to 1 (the settings panel).</summary>
    public void SetVolumes(float music, float effects)
    {
        if (sourceBGM != null) sourceBGM!.volume = music;
        if (sourceSFX != null) sourceSFX!.volume = effects;
    }

    public void AssignAllTapSound()
    {
        // This runs again with each screen change, so buttons that already have the listener are
        // skipped; otherwise one press would play the tap twice.
        foreach (var button in AllButtons())
            if (!button.onClick.HasListener(playTap)) button.onClick.AddListener(playTap);
    }

    public void UnAssignAllTapSound()
    {
        // Buttons of screens that stay loaded lose the tap too, until AssignAllTapSound runs
        // again.
        foreach (var button in AllButtons()) button.onClick.RemoveListener(playTap);
    }

    /// <summary>Every button that exists now, in every loaded screen, shown or hidden.</summary>
    private static List<Button> AllButtons()
    {
        var list = new List<Button>();
        foreach (var scene in GameEngine.Current.Scenes.AllWithPersistent())
            foreach (var root in scene.GetRootGameObjects())
                list.AddRange(root.GetComponentsInChildren<Button>(includeInactive: true));
        return list;
    }

    private AudioClip? GetClipByName(string name)
    {
        // Names must match exactly, case included; the first match in the list wins.
        foreach (var c in sounds)
            if (c is not null && c.name == name) return c;
        return null;
    }

    private void PlayTap() => PlaySound("sfx_tap");
}
