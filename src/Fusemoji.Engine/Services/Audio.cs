namespace Fusemoji.Engine;

/// <summary>A sound in memory: 16-bit PCM samples, interleaved by channel.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        this.name = name;
        Samples = samples;
        frequency = sampleRate;
        this.channels = channels;
    }

    public short[] Samples { get; }
    public int frequency { get; }
    public int channels { get; }
    public int samples => Samples.Length / Math.Max(1, channels);
    public float length => frequency == 0 ? 0 : samples / (float)frequency;

    /// <summary>The clip as a WAV file (RIFF, PCM 16-bit), the form the audio device is fed.</summary>
    public byte[] ToWav()
    {
        var dataBytes = Samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(frequency);
        w.Write(frequency * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in Samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>What the host's audio does: one looping music channel and one-shots that mix.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a clip on a channel of its own from the beginning; returns a voice handle.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
}

public sealed class SilentAudioDevice : IAudioDevice
{
    private int next;
    public int Play(AudioClip clip, float volume, bool loop) => ++next;
    public void Stop(int voice) { }
    public bool IsPlaying(int voice) => false;
    public void SetVolume(int voice, float volume) { }
}

/// <summary>Plays clips through the host's audio device.</summary>
public sealed class AudioSource : Behaviour
{
    private int voice;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    private float vol = 1f;

    public float volume
    {
        get => vol;
        set
        {
            vol = Math.Clamp(value, 0f, 1f);
            if (voice != 0) Device.SetVolume(voice, EffectiveVolume);
        }
    }

    private float EffectiveVolume => mute ? 0 : vol;
    private static IAudioDevice Device => GameEngine.Current.Services.Audio;

    public bool isPlaying => voice != 0 && Device.IsPlaying(voice);

    /// <summary>Starts the source's own clip from the beginning (stopping what it played before).</summary>
    public void Play()
    {
        Stop();
        if (clip is null) return;
        voice = Device.Play(clip, EffectiveVolume, loop);
    }

    public void Stop()
    {
        if (voice != 0) Device.Stop(voice);
        voice = 0;
    }

    /// <summary>Plays a clip once beside whatever this source is playing; the source's own clip stays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        Device.Play(oneShot, EffectiveVolume * volumeScale, loop: false);
    }

    protected override void OnDestroy() => Stop();
}
