/*
 * Computes each sound as an array of samples, from nothing but arithmetic. Make picks a builder by
 * name; the builder sizes an array with Buffer, then fills it sample by sample with oscillators
 * multiplied by envelopes. The helpers take a sample index instead of keeping a position, so a
 * builder can restart a note by passing an index counted from that note's start. Noise does keep
 * state, and each builder that needs it creates a new one, which makes its output repeatable.
 */
namespace SalonChain.Desktop;

/// <summary>
/// The game's sounds made from code, so no asset files are needed: short envelopes over sines, triangles
/// and noise. Samples are mono floats in −1..1 at <see cref="SampleRate"/>.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// SoundBank calls Make for each entry, so a name added here needs an arm in Make too;
    /// otherwise the default arm throws while the bank is being constructed.
    /// </summary>
    public static readonly string[] Names = { "bell", "cash", "click", "crate", "fanfare", "pop", "whoosh", "music" };

    public static float[] Make(string name) => name switch
    {
        "bell" => Bell(),
        "cash" => Cash(),
        "click" => Click(),
        "crate" => Crate(),
        "fanfare" => Fanfare(),
        "pop" => Pop(),
        "whoosh" => Whoosh(),
        "music" => Music(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such sound"),
    };

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// The phase comes straight from the index, which suits a fixed pitch. Pop, whose pitch glides,
    /// adds up its phase instead.
    /// </summary>
    private static float Sine(double hz, int i) => MathF.Sin((float)(2 * Math.PI * hz * i / SampleRate));

    private static float Triangle(double hz, int i)
    {
        // p is the position within the cycle, from 0 up to 1. The wave is 1 at p = 0, 0 at 0.25
        // and -1 at 0.5, so it starts at its peak and needs Attack to begin without a click.
        var p = hz * i / SampleRate % 1.0;
        return (float)(4 * Math.Abs(p - 0.5) - 1);
    }

    /// <summary>A deterministic noise source (the sounds are the same every run).</summary>
    private sealed class Noise
    {
        /// <summary>
        /// The seed must not be zero: the shifts and xors below would then give zero for ever.
        /// </summary>
        private uint m_state = 0x9E3779B9u;

        public float Next()
        {
            m_state ^= m_state << 13;
            m_state ^= m_state >> 17;
            m_state ^= m_state << 5;
            return m_state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>
    /// Exponential fall: 1 at i = 0, about 0.37 after the given seconds and about 0.14 after twice
    /// that. It never quite reaches zero, so buffers are made several times longer than the decay.
    /// </summary>
    private static float Decay(int i, double seconds) => MathF.Exp(-(float)i / (float)(seconds * SampleRate));

    /// <summary>
    /// Linear rise from 0 at i = 0 to 1 after the given seconds, then held at 1.
    /// </summary>
    private static float Attack(int i, double seconds) => MathF.Min(1f, i / (float)(seconds * SampleRate));

    private static float[] Bell()
    {
        var s = Buffer(1.4);
        for (var i = 0; i < s.Length; i++)
        {
            // The two upper partials have shorter decays of their own, so the strike is bright and
            // the ring that remains is nearly a pure tone. The weights add up to at most 1.75,
            // which the 0.35 below brings to about 0.61.
            var v = Sine(1046.5, i) + 0.5f * Sine(2093, i) * Decay(i, 0.25) + 0.25f * Sine(3140, i) * Decay(i, 0.12);
            s[i] = 0.35f * v * Decay(i, 0.45) * Attack(i, 0.002);
        }
        return s;
    }

    private static float[] Cash()
    {
        var s = Buffer(0.7);
        var noise = new Noise();
        var second = (int)(0.09 * SampleRate);
        for (var i = 0; i < s.Length; i++)
        {
            var v = 0.6f * noise.Next() * Decay(i, 0.02);
            v += 0.4f * Sine(1568, i) * Decay(i, 0.08);
            if (i >= second)
            {
                // Counting from the second note's start gives it a fresh phase, attack and decay.
                var j = i - second;
                v += 0.5f * (Sine(2093, j) + 0.4f * Sine(2637, j)) * Decay(j, 0.2) * Attack(j, 0.002);
            }
            s[i] = 0.4f * v;
        }
        return s;
    }

    private static float[] Click()
    {
        var s = Buffer(0.05);
        var noise = new Noise();
        for (var i = 0; i < s.Length; i++)
        {
            // The buffer lasts about eight decay times, so the sound has faded to roughly 0.0002
            // of its level by the end and needs no fade-out.
            s[i] = 0.35f * (0.6f * Sine(1800, i) + 0.4f * noise.Next()) * Decay(i, 0.006);
        }
        return s;
    }

    private static float[] Crate()
    {
        var s = Buffer(0.45);
        var noise = new Noise();
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            // Low-passed noise for the wood, a falling sine for the thump.
            low += 0.08f * (noise.Next() - low);
            // Falls from 140 at the first sample to 80 at 0.15 s (sample 6615), where Math.Min
            // holds it.
            var hz = 140 - 60 * Math.Min(1.0, i / (0.15 * SampleRate));
            s[i] = 0.6f * (1.4f * low * Decay(i, 0.06) + 0.7f * Sine(hz, i) * Decay(i, 0.12));
        }
        return s;
    }

    private static float[] Fanfare()
    {
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        double[] lengths = { 0.14, 0.14, 0.14, 0.6 };
        // The slots add up to 1.02 s; the extra 0.3 s leaves room for the last note's 0.25 s tail.
        var total = lengths.Sum() + 0.3;
        var s = Buffer(total);
        var start = 0;
        for (var n = 0; n < notes.Length; n++)
        {
            // Each note is computed for 0.25 s beyond its slot, while start moves on by the slot
            // alone. Tails therefore overlap the next note, and the samples must be added with +=
            // rather than assigned.
            var len = (int)((lengths[n] + 0.25) * SampleRate);
            for (var j = 0; j < len && start + j < s.Length; j++)
            {
                // Full level during the slot, then a release whose index starts again at 0, so the
                // level leaves 1 without a jump.
                var hold = j < lengths[n] * SampleRate ? 1f : Decay(j - (int)(lengths[n] * SampleRate), 0.06);
                s[start + j] += 0.22f * (Triangle(notes[n], j) + 0.3f * Sine(notes[n] * 2, j)) * hold * Attack(j, 0.01);
            }
            start += (int)(lengths[n] * SampleRate);
        }
        return s;
    }

    private static float[] Pop()
    {
        var s = Buffer(0.12);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var hz = 380 + 900 * i / (double)s.Length;
            // Adding up small steps keeps the wave continuous while hz climbs from 380 towards
            // 1280.
            phase += 2 * Math.PI * hz / SampleRate;
            s[i] = 0.45f * MathF.Sin((float)phase) * Decay(i, 0.035) * Attack(i, 0.002);
        }
        return s;
    }

    private static float[] Whoosh()
    {
        var s = Buffer(0.45);
        var noise = new Noise();
        var low = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)s.Length;
            // The filter opens and closes with the envelope, like air rushing past.
            var env = MathF.Sin(MathF.PI * t);
            // One-pole low-pass whose coefficient runs from 0.02 at the ends to 0.27 in the
            // middle; a larger value lets more high frequencies through.
            low += (0.02f + 0.25f * env) * (noise.Next() - low);
            s[i] = 0.8f * low * env * env;
        }
        return s;
    }

    private static float[] Music()
    {
        // Eight bars of soft chords and a slow tune; the host replays it to loop.
        const double beat = 0.5;
        double[][] chords =
        {
            new[] { 261.63, 329.63, 392.0 }, new[] { 220.0, 261.63, 329.63 },
            new[] { 174.61, 220.0, 261.63 }, new[] { 196.0, 246.94, 293.66 },
        };
        double[] tune = { 659.25, 587.33, 523.25, 587.33, 659.25, 659.25, 587.33, 523.25, 440.0, 493.88, 523.25, 587.33, 523.25, 493.88, 440.0, 392.0 };
        var bars = 8;
        var s = Buffer(bars * 4 * beat);
        // A bar is 2 s or 88,200 samples, and eight of them fill the 705,600 samples exactly, so
        // the index i below stays in range.
        var barLen = (int)(4 * beat * SampleRate);
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % chords.Length];
            for (var j = 0; j < barLen; j++)
            {
                // The tones use the index of the whole piece, so their phase does not depend on
                // the bar, while the envelope uses j and swells anew in each bar: it dips to 0.4
                // halfway.
                var i = bar * barLen + j;
                var env = Attack(j, 0.25) * (0.7f + 0.3f * MathF.Cos(MathF.PI * 2 * j / barLen));
                var v = 0f;
                foreach (var hz in chord)
                {
                    v += Sine(hz, i) + 0.15f * Sine(hz * 2, i);
                }
                s[i] += 0.05f * v * env;
            }
        }
        var noteLen = (int)(2 * beat * SampleRate);
        // Each note lasts two beats, or 1 s, so the sixteen notes span the 16 s. The length test
        // drops notes that would not fit if the tune grew.
        for (var n = 0; n < tune.Length && (n + 1) * noteLen <= s.Length; n++)
        {
            for (var j = 0; j < noteLen; j++)
            {
                s[n * noteLen + j] += 0.08f * Triangle(tune[n], j) * Attack(j, 0.03) * Decay(j, 0.5);
            }
        }
        // Fade the ends so the loop joins without a click.
        var edge = (int)(0.05 * SampleRate);
        for (var i = 0; i < edge; i++)
        {
            // k is 0 for the very first and very last sample and rises inwards over 2205 samples,
            // so both ends meet at silence.
            var k = i / (float)edge;
            s[i] *= k;
            s[^(i + 1)] *= k;
        }
        return s;
    }
}
