/*
 * Synthesises short mono clips from sine waves and seeded noise, without reading any audio file. A
 * request enters at Get, which checks the name and keeps one lazily made clip per name; Make picks
 * the recipe for it. Each recipe allocates a float buffer, writes or mixes its sound in using
 * times in seconds, and hands the buffer to Clip, which sets the loudness and converts to 16 bits.
 * Since Clip rescales to a peak, the amplitudes inside a recipe matter only relative to each
 * other.
 */
using System.Collections.Concurrent;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// The game's sounds, synthesised at <see cref="SampleRate"/> Hz, mono: "button" (click), "turn"
/// (soft card whoosh and snap), "deal" (card snap), "coins" (jingle), "chips" (clack), "wheel"
/// (slowing ticks), "score" (timer tick), "win" and "lose" stingers, and "music", which loops
/// without a seam. The same every run (noise comes from fixed seeds).
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    /// <summary>
    /// Must agree with the switch in Make: a name listed here without an arm there makes Get and
    /// All throw, and an arm without a name here cannot be reached through Get.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = ["button", "turn", "deal", "coins", "chips", "wheel", "score", "win", "lose", "music"];

    /// <summary>
    /// GetOrAdd may run its factory twice when threads race, but only the stored Lazy has its Value
    /// read, so a clip is synthesised once and callers share the same instance.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<AudioClipData>> Made = new();

    /// <summary>The clip of that name, or null for a name the bank does not make.</summary>
    public static AudioClipData? Get(string? name) =>
        name != null && Names.Contains(name) ? Made.GetOrAdd(name, n => new Lazy<AudioClipData>(() => Make(n))).Value : null;

    /// <summary>
    /// The null-forgiving mark holds because the names come from Names itself. The first call pays
    /// for synthesising whatever is not cached yet.
    /// </summary>
    public static IReadOnlyDictionary<string, AudioClipData> All() => Names.ToDictionary(n => n, n => Get(n)!);

    /// <summary>Registers every clip with the audio service under its name.</summary>
    public static void RegisterAll(IAudio audio)
    {
        foreach (var (name, clip) in All()) audio.Register(name, clip);
    }

    /// <summary>Synthesises a clip afresh (no cache).</summary>
    internal static AudioClipData Make(string name) => name switch
    {
        "button" => Button(),
        "turn" => Turn(),
        "deal" => Deal(),
        "coins" => Coins(),
        "chips" => Chips(),
        "wheel" => Wheel(),
        "score" => Score(),
        "win" => Win(),
        "lose" => Lose(),
        "music" => Music(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    // ---- the sounds ----

    private static AudioClipData Button()
    {
        var b = Buffer(0.07);
        var rng = new Noise(11);
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            // Two decaying sines give the body; noise fading to nothing over the first 4 ms gives
            // the click. At the buffer's end the sines are down to exp(-6.3), about 0.002, so
            // little is cut off.
            b[i] = (float)((Math.Sin(Tau * 1400 * t) + 0.4 * Math.Sin(Tau * 2300 * t)) * Math.Exp(-t * 90)
                           + (t < 0.004 ? rng.Next() * (1 - t / 0.004) * 0.8 : 0));
        }
        return Clip(b, 0.6f);
    }

    private static AudioClipData Turn()
    {
        var b = Buffer(0.2);
        var rng = new Noise(23);
        var band = new BandPass(600, 3000);
        var snap = new BandPass(2000, 7000);
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            // Rises along a quarter sine to 1 at 0.13 s, then decays from 1, so the two halves
            // meet without a jump just where the snap starts.
            double swell = t < 0.13 ? Math.Sin(Math.PI / 2 * t / 0.13) : Math.Exp(-(t - 0.13) * 60);
            double whoosh = band.Step(rng.Next()) * swell * 0.6;
            // From 0.13 s on, two noise values are drawn per sample instead of one, so moving that
            // moment also changes the noise the whoosh gets afterwards.
            double hit = t >= 0.13 ? snap.Step(rng.Next()) * Math.Exp(-(t - 0.13) * 90) * 1.4 : 0;
            b[i] = (float)(whoosh + hit);
        }
        return Clip(b, 0.55f);
    }

    private static AudioClipData Deal()
    {
        var b = Buffer(0.11);
        var rng = new Noise(31);
        var snap = new BandPass(1500, 6500);
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            b[i] = (float)(snap.Step(rng.Next()) * Math.Exp(-t * 55) + 0.5 * Math.Sin(Tau * 170 * t) * Math.Exp(-t * 45));
        }
        return Clip(b, 0.55f);
    }

    private static AudioClipData Coins()
    {
        var b = Buffer(0.75);
        var rng = new Noise(47);
        double[] ratios = [1, 2.76, 5.4, 8.93];
        for (int hit = 0; hit < 7; hit++)
        {
            double start = hit * 0.055 + rng.Unit() * 0.03, f0 = 2400 + rng.Unit() * 1800, gain = 1 - hit * 0.08;
            for (int p = 0; p < ratios.Length; p++)
            {
                // The divisor pulls the partials together: the multiples of f0 come out near 1,
                // 1.45, 1.93 and 2.41. Higher partials are quieter and die sooner.
                double f = f0 * ratios[p] / (1 + p * 0.9), decay = 10 + p * 8, amp = gain / (1 + p);
                // Skips partials above about 10023 Hz, short of the 11025 Hz limit where they
                // would alias. With f0 between 2400 and 4200 this drops just the fourth partial,
                // when f0 exceeds roughly 4153 Hz.
                if (f > SampleRate / 2.2) continue;
                for (int i = At(start); i < b.Length; i++)
                {
                    double t = T(i) - start;
                    double e = Math.Exp(-t * decay);
                    if (e < 1e-3) break;
                    b[i] += (float)(Math.Sin(Tau * f * t) * e * amp);
                }
            }
        }
        return Clip(b, 0.5f);
    }

    private static AudioClipData Chips()
    {
        var b = Buffer(0.3);
        var rng = new Noise(59);
        foreach (var (start, pitch) in new[] { (0.0, 1900.0), (0.07, 2300.0), (0.13, 1700.0) })
        {
            // A new filter per clack starts from zero state, so nothing of the previous clack
            // leaks in; the noise source is shared, so the three clacks differ.
            var band = new BandPass(1200, 5000);
            for (int i = At(start); i < b.Length && T(i) - start < 0.09; i++)
            {
                double t = T(i) - start;
                b[i] += (float)(band.Step(rng.Next()) * Math.Exp(-t * 160) + 0.6 * Math.Sin(Tau * pitch * t) * Math.Exp(-t * 110));
            }
        }
        return Clip(b, 0.55f);
    }

    private static AudioClipData Wheel()
    {
        var b = Buffer(1.8);
        var rng = new Noise(67);
        double at = 0, gap = 0.045;
        // Tick n starts at 0.5 * (1.09^n - 1) seconds, which gives 18 ticks, the last near 1.66 s.
        // Stopping at 1.7 leaves room for a whole 30 ms tick in the 1.8 s buffer.
        while (at < 1.7)
        {
            for (int i = At(at); i < b.Length && T(i) - at < 0.03; i++)
            {
                double t = T(i) - at;
                b[i] += (float)((Math.Sin(Tau * 3100 * t) * 0.7 + rng.Next() * 0.3) * Math.Exp(-t * 260));
            }
            at += gap;
            gap *= 1.09;  // the wheel slows down
        }
        return Clip(b, 0.45f);
    }

    private static AudioClipData Score()
    {
        var b = Buffer(0.06);
        for (int i = 0; i < b.Length; i++)
        {
            double t = T(i);
            b[i] = (float)((Math.Sin(Tau * 880 * t) + 0.3 * Math.Sin(Tau * 1760 * t)) * Math.Exp(-t * 75));
        }
        return Clip(b, 0.5f);
    }

    private static AudioClipData Win()
    {
        var b = Buffer(1.5);
        double[] notes = [72, 76, 79, 84];  // C E G C
        for (int n = 0; n < notes.Length; n++)
            Bell(b, n * 0.11, Hz(notes[n]), n == notes.Length - 1 ? 2.2 : 6, 1);
        // A quieter chord enters at 0.44 s, one step after the last of the four notes (0.33 s),
        // and rings on under it.
        foreach (var m in new double[] { 60, 64, 67 }) Bell(b, 0.44, Hz(m), 2.0, 0.45);
        return Clip(b, 0.6f);
    }

    private static AudioClipData Lose()
    {
        var b = Buffer(1.4);
        double[] notes = [67, 63, 60];  // G Eb C, falling
        // Notes start 0.22 s apart but hold for 0.24 s, so each overlaps the next; the last holds
        // for 0.9 s.
        for (int n = 0; n < notes.Length; n++) Soft(b, n * 0.22, Hz(notes[n]), 0.3, n == notes.Length - 1 ? 0.9 : 0.24);
        Soft(b, 0.66, Hz(48), 0.5, 0.7);
        return Clip(b, 0.55f);
    }

    /// <summary>Four bars of arpeggios over C, A minor, F and G, mixed round the end so the loop has no seam.</summary>
    private static AudioClipData Music()
    {
        const double beat = 60.0 / 96;
        const int barsPerLoop = 4;
        // A beat is 0.625 s, so the loop lasts 10 s, or 220500 samples. The length must stay a
        // whole number of bars, or the wrapped tails would land off the beat.
        var b = new float[(int)(barsPerLoop * 4 * beat * SampleRate)];
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] pattern = [0, 1, 2, 3, 2, 1, 0, 1];  // chord tones, 3 = root an octave up
        for (int bar = 0; bar < barsPerLoop; bar++)
        {
            var chord = chords[bar];
            double barStart = bar * 4 * beat;
            for (int step = 0; step < 8; step++)
            {
                int tone = pattern[step];
                int midi = tone == 3 ? chord[0] + 12 : chord[tone];
                // Eight half-beat steps fill the bar. Over the first chord the tones 60, 64, 67
                // and 72 are played an octave up, as 72, 76, 79 and 84.
                Pluck(b, barStart + step * beat / 2, Hz(midi + 12), 0.32);
            }
            Pluck(b, barStart, Hz(chord[0] - 12), 0.45, decay: 2.2);
            Pluck(b, barStart + 2 * beat, Hz(chord[0] - 12), 0.35, decay: 2.2);
            foreach (int m in chord) Pad(b, barStart, 4 * beat, Hz(m), 0.07);
        }
        // Fading the end would put an audible dip at the loop point, so it is switched off here.
        return Clip(b, 0.42f, fadeOut: false);
    }

    // ---- voices (mixed in with wrap-around, so tails of the last notes land at the start) ----

    private static void Pluck(float[] b, double start, double f, double amp, double decay = 5)
    {
        // Lasts 6 / decay seconds, by which time the envelope is at exp(-6), about 0.0025, so
        // stopping there makes no click. The default decay of 5 gives 1.2 s.
        int n = (int)(SampleRate * 6 / decay);
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            double env = Math.Min(1, t / 0.004) * Math.Exp(-t * decay);
            double v = Math.Sin(Tau * f * t) + 0.35 * Math.Sin(Tau * 2 * f * t) * Math.Exp(-t * 4) + 0.12 * Math.Sin(Tau * 3 * f * t) * Math.Exp(-t * 8);
            // The modulo carries a tail past the end to the start: a bass note at 8.75 s rings for
            // about 2.7 s and ends near 1.5 s into the loop.
            b[(At(start) + k) % b.Length] += (float)(v * env * amp);
        }
    }

    private static void Pad(float[] b, double start, double length, double f, double amp)
    {
        // A quarter longer than the chord, so a 2.5 s bar sounds for 3.125 s and overlaps the next
        // chord.
        int n = (int)(length * SampleRate * 1.25);
        for (int k = 0; k < n; k++)
        {
            double t = (double)k / SampleRate;
            // Swells in, holds, and fades into the next chord's swell.
            double env = Math.Sin(Math.PI * Math.Min(1, t / (length * 1.25)));
            double v = Math.Sin(Tau * f * t) + 0.3 * Math.Sin(Tau * f * 1.003 * t);
            b[(At(start) + k) % b.Length] += (float)(v * env * env * amp);
        }
    }

    /// <summary>
    /// Mixes into what the buffer already holds and stops at its end, with no wrap-around, so a
    /// long ring is cut there and relies on the fade in Clip. The 3 ms attack avoids a click at the
    /// start.
    /// </summary>
    private static void Bell(float[] b, double start, double f, double decay, double amp)
    {
        for (int i = At(start); i < b.Length; i++)
        {
            double t = T(i) - start;
            double env = Math.Min(1, t / 0.003) * Math.Exp(-t * decay);
            b[i] += (float)((Math.Sin(Tau * f * t) + 0.4 * Math.Sin(Tau * 2 * f * t) * Math.Exp(-t * 3) + 0.15 * Math.Sin(Tau * 3.01 * f * t) * Math.Exp(-t * 6)) * env * amp);
        }
    }

    /// <summary>
    /// The length is the held part only; after it the note decays until the buffer ends.
    /// </summary>
    private static void Soft(float[] b, double start, double f, double amp, double length)
    {
        for (int i = At(start); i < b.Length; i++)
        {
            double t = T(i) - start;
            double env = Math.Min(1, t / 0.02) * (t < length ? 1 : Math.Exp(-(t - length) * 8));
            double wobble = 1 + 0.004 * Math.Sin(Tau * 5 * t);
            double v = Math.Sin(Tau * f * wobble * t) + 0.25 * Math.Sin(Tau * 2 * f * wobble * t) + 0.1 * Math.Sin(Tau * 3 * f * t);
            b[i] += (float)(v * env * amp);
        }
    }

    // ---- plumbing ----

    private const double Tau = Math.PI * 2;

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    private static double T(int i) => (double)i / SampleRate;

    /// <summary>
    /// Truncates, so T(At(s)) can fall short of s by less than one sample.
    /// </summary>
    private static int At(double seconds) => (int)(seconds * SampleRate);

    /// <summary>
    /// Equal temperament from note 69 = 440 Hz, 12 notes to a doubling: 60 gives about 261.6 Hz.
    /// </summary>
    private static double Hz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>Scales to a peak (0..1 of full scale), fades the last few milliseconds, and converts to 16 bits.</summary>
    private static AudioClipData Clip(float[] b, float peak, bool fadeOut = true)
    {
        // A floor above zero keeps a silent buffer from dividing by zero below.
        float max = 1e-6f;
        foreach (var v in b) max = Math.Max(max, Math.Abs(v));
        int fade = fadeOut ? Math.Min(b.Length, SampleRate / 200) : 0;
        var s = new short[b.Length];
        for (int i = 0; i < b.Length; i++)
        {
            // The fade covers 110 samples, about 5 ms, falling to 1/110 on the last one. With no
            // fade the condition is never true, so there is no division by zero.
            float g = peak / max * (i >= b.Length - fade ? (float)(b.Length - i) / fade : 1);
            s[i] = (short)Math.Clamp((int)MathF.Round(b[i] * g * 32767), -32767, 32767);
        }
        return new AudioClipData(s, SampleRate);
    }

    /// <summary>Seeded white noise in -1..1 (xorshift).</summary>
    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// Setting the lowest bit keeps the state from being zero, where xorshift would stay for
        /// good.
        /// </summary>
        private uint _s = seed * 2654435761u | 1;

        public double Unit()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return _s / (double)uint.MaxValue;
        }

        public double Next() => Unit() * 2 - 1;
    }

    /// <summary>A crude band-pass: the difference of two one-pole low-passes.</summary>
    private sealed class BandPass(double low, double high)
    {
        /// <summary>
        /// Each coefficient is the share of the gap to the input closed per sample: about 0.157 for
        /// 600 Hz and 0.575 for 3000 Hz.
        /// </summary>
        private readonly double _a = Coefficient(low), _b = Coefficient(high);
        private double _lo, _hi;

        private static double Coefficient(double f) => 1 - Math.Exp(-Tau * f / SampleRate);

        /// <summary>
        /// Carries state between calls, so feed it one sample at a time, in order. A steady input
        /// ends up equal in both low-passes and cancels out.
        /// </summary>
        public double Step(double x)
        {
            _lo += _a * (x - _lo);
            _hi += _b * (x - _hi);
            return (_hi - _lo) * 2;
        }
    }
}
