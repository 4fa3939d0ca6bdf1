using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fusemoji.Engine;
using Raylib_cs;

namespace Fusemoji.Desktop;

/// <summary>
/// Sounds through Raylib's audio: each clip is loaded once from its WAV bytes; every play gets an alias of
/// that sound, so one-shots overlap and a looping clip can play beside its own one-shots. Loops restart
/// when they end. Without a device (no sound card, CI) every call is silent.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> finished = new();
    private int next;
    private bool disposed;

    private sealed record Voice(Sound Alias, bool Loop);

    public RaylibAudioDevice()
    {
        var alsa = QuietAlsa();
        // The X11 window opens no Raylib window, which would otherwise have set this: the library's chatter stays out.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        // Back to the library's own error reporting once the device question is settled.
        if (alsa is not null) alsa(0);
        if (!Ready) Log.Info("audio: no audio device found; the game runs silent");
    }

    public bool Ready { get; }

    /// <summary>
    /// On a machine without a sound card the ALSA library prints dozens of lines while the device is
    /// looked for; the one log line above says all of it. Returns the handler setter to restore it.
    /// </summary>
    private static delegate* unmanaged[Cdecl]<nint, int> QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var fn)) return null;
        var set = (delegate* unmanaged[Cdecl]<nint, int>)fn;
        set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&IgnoreAlsaError);
        return set;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = ++next;
        if (!Ready || disposed) return id;
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        voices[id] = new Voice(alias, loop);
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && (v.Loop || Raylib.IsSoundPlaying(v.Alias));

    public void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Once a frame: restarts loops that reached their end and frees one-shots that finished.</summary>
    public void Update()
    {
        if (!Ready || voices.Count == 0) return;
        foreach (var (id, v) in voices)
        {
            if (Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else finished.Add(id);
        }
        foreach (var id in finished) Stop(id);
        finished.Clear();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        var wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        sounds[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Ready) return;
        foreach (var id in voices.Keys.ToArray()) Stop(id);
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
