using Fusemoji.Engine;

namespace Fusemoji.Game;

/// <summary>
/// The game's sounds, made by code at start: a light looping tune, a soft tap, a bright win jingle
/// and a short falling fail. Mono 16-bit at 22,050 Hz; levels leave headroom so effects can overlap
/// the music without clipping.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    public static List<AudioClip> MakeAll() => [Bgm(), Tap(), Win(), Fail()];

    /// <summary>Eight bars in C major pentatonic over a soft I–vi–IV–V bed, 104 bpm, seamless at the loop point.</summary>
    public static AudioClip Bgm()
    {
        const double bpm = 104;
        var beat = 60.0 / bpm;
        var bars = 8;
        var total = (int)(bars * 4 * beat * Rate);
        var buf = new double[total];
        // Chord roots per bar (MIDI): C, A minor, F, G, repeated.
        int[][] chords = [[48, 55, 64], [45, 52, 60], [41, 48, 57], [43, 50, 59]];
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            for (var b = 0; b < 4; b++)
            {
                // Soft plucked chord tones on each beat, alternating low and high.
                var note = chord[(b % 2 == 0) ? 0 : 1 + (b / 2) % 2];
                AddNote(buf, (bar * 4 + b) * beat, beat * 0.95, Midi(note), 0.10, Pluck);
            }
        }
        // Melody: a short, friendly figure in eighth notes (0 = rest).
        int[] melody =
        [
            72, 0, 74, 76, 79, 0, 76, 74,   72, 0, 69, 72, 74, 0, 0, 0,
            69, 0, 72, 74, 76, 0, 74, 72,   74, 0, 76, 79, 81, 0, 79, 0,
            77, 0, 76, 74, 72, 0, 74, 76,   79, 0, 76, 0, 74, 0, 72, 0,
            74, 0, 76, 74, 72, 0, 69, 67,   72, 0, 0, 0, 72, 0, 0, 0,
        ];
        for (var i = 0; i < melody.Length; i++)
            if (melody[i] != 0) AddNote(buf, i * beat / 2, beat * 0.45, Midi(melody[i]), 0.13, Bell);
        return Clip("bgm", buf, 0.9);
    }

    public static AudioClip Tap()
    {
        var buf = new double[(int)(0.07 * Rate)];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = i / (double)Rate;
            var env = Math.Exp(-t * 70);
            var f = 1200 - 500 * t / 0.07; // a tiny downward chirp reads as a soft "pop"
            buf[i] = 0.45 * env * Math.Sin(2 * Math.PI * f * t);
        }
        return Clip("sfx_tap", buf, 1.0);
    }

    public static AudioClip Win()
    {
        var buf = new double[(int)(0.9 * Rate)];
        int[] notes = [72, 76, 79, 84];
        for (var i = 0; i < notes.Length; i++)
            AddNote(buf, i * 0.09, i == notes.Length - 1 ? 0.55 : 0.16, Midi(notes[i]), 0.30, Bell);
        AddNote(buf, 0.27, 0.6, Midi(88), 0.10, Bell); // sparkle on top of the last note
        return Clip("win", buf, 1.0);
    }

    public static AudioClip Fail()
    {
        var dur = 0.75;
        var buf = new double[(int)(dur * Rate)];
        int[] notes = [67, 64, 60];
        for (var i = 0; i < notes.Length; i++)
        {
            var start = i * 0.18;
            var len = i == notes.Length - 1 ? 0.4 : 0.17;
            var f0 = Midi(notes[i]);
            var s0 = (int)(start * Rate);
            var n = (int)(len * Rate);
            for (var k = 0; k < n && s0 + k < buf.Length; k++)
            {
                var t = k / (double)Rate;
                var bend = i == notes.Length - 1 ? Math.Pow(2, -t * 0.9 / 12 * 2) : 1; // droop on the last note
                var f = f0 * bend * (1 + 0.006 * Math.Sin(2 * Math.PI * 6 * t));
                var env = Math.Min(1, t / 0.01) * Math.Exp(-t * 4.5);
                buf[s0 + k] += 0.30 * env * (Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(4 * Math.PI * f * t));
            }
        }
        return Clip("Fail", buf, 1.0);
    }

    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private delegate double Voice(double f, double t);

    private static double Bell(double f, double t) =>
        Math.Min(1, t / 0.005) * Math.Exp(-t * 5) * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(2 * Math.PI * 2 * f * t) * Math.Exp(-t * 8));

    private static double Pluck(double f, double t) =>
        Math.Min(1, t / 0.01) * Math.Exp(-t * 3) * (Math.Sin(2 * Math.PI * f * t) + 0.15 * Math.Sin(2 * Math.PI * 3 * f * t));

    private static void AddNote(double[] buf, double start, double length, double freq, double gain, Voice voice)
    {
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        var release = Math.Min(n, (int)(0.02 * Rate));
        for (var k = 0; k < n; k++)
        {
            // Wrap so a note that rings past the end of a loop sounds at its start: the loop is seamless.
            var idx = (s0 + k) % buf.Length;
            var t = k / (double)Rate;
            var tail = k > n - release ? (n - k) / (double)release : 1;
            buf[idx] += gain * tail * voice(freq, t);
        }
    }

    private static AudioClip Clip(string name, double[] buf, double master)
    {
        var peak = 0.0;
        foreach (var v in buf) peak = Math.Max(peak, Math.Abs(v));
        var scale = peak > 0.9 ? 0.9 / peak : 1; // never clip
        var samples = new short[buf.Length];
        for (var i = 0; i < buf.Length; i++)
            samples[i] = (short)Math.Clamp(Math.Round(buf[i] * scale * master * short.MaxValue), short.MinValue, short.MaxValue);
        return new AudioClip(name, samples, Rate, 1);
    }
}
