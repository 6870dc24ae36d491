using System.Runtime.CompilerServices;

namespace PastaKitchen.Sound;

public enum Wave { Sine, Triangle, Square, Saw }

public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>
/// The small DSP kit every sound of the game is built from. Buffers are mono float samples at
/// <see cref="Rate"/>. Loops are made periodic rather than cross-faded: mixing can wrap around the end,
/// and filters and echoes can be run "as a loop" (warmed up on one pass, then applied), so the last
/// sample flows into the first. The per-sample loops are compiled fully optimized from their first call:
/// a clip is made once, long before tiered compilation would get round to them.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static float[] Buffer(double seconds) => new float[Samples(seconds)];

    // A table with linear interpolation is plenty for sound and much cheaper than Math.Sin per sample.
    private const int TableSize = 4096;
    private static readonly float[] sineTable = MakeSineTable();

    private static float[] MakeSineTable()
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return table;
    }

    /// <summary>Phase in cycles; any value, wrapped to one cycle.</summary>
    public static float Sine(double phase)
    {
        double p = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)p;
        float f = (float)(p - i);
        return sineTable[i] + (sineTable[i + 1] - sineTable[i]) * f;
    }

    public static float Triangle(double phase)
    {
        double p = phase + 0.25;
        p -= Math.Floor(p);
        return (float)(1 - 4 * Math.Abs(p - 0.5));
    }

    /// <summary>A sine pushed into a soft clip: square-ish and hollow, with rounded edges instead of a buzz.</summary>
    public static float SoftSquare(double phase)
    {
        float x = 3f * Sine(phase);
        return x / (1f + Math.Abs(x)) * (4f / 3f);
    }

    /// <summary>A band-limited saw (polyBLEP); <paramref name="step"/> is the phase advance per sample.</summary>
    public static float Saw(double phase, double step)
    {
        double p = phase - Math.Floor(phase);
        return (float)(2 * p - 1 - PolyBlep(p, step));
    }

    private static double PolyBlep(double p, double step)
    {
        if (p < step) { p /= step; return p + p - p * p - 1; }
        if (p > 1 - step) { p = (p - 1) / step; return p * p + p + p + 1; }
        return 0;
    }

    public static float Oscillator(Wave wave, double phase, double step) => wave switch
    {
        Wave.Sine => Sine(phase),
        Wave.Triangle => Triangle(phase),
        Wave.Square => SoftSquare(phase),
        _ => Saw(phase, step),
    };

    /// <summary>
    /// A steady tone, or an exponential pitch sweep from <paramref name="hz"/> to <paramref name="endHz"/>
    /// over <paramref name="sweepSeconds"/> (the whole tone when 0), then held. Optional vibrato depth is a
    /// fraction of the pitch.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Tone(double seconds, Wave wave, double hz, double endHz = 0, double sweepSeconds = 0,
        double vibratoHz = 0, double vibratoDepth = 0)
    {
        var buf = Buffer(seconds);
        int sweepLength = sweepSeconds > 0 ? Math.Min(buf.Length, Samples(sweepSeconds)) : buf.Length;
        double ratio = endHz > 0 && sweepLength > 0 ? Math.Pow(endHz / hz, 1.0 / sweepLength) : 1;
        double vibratoStep = vibratoHz / Rate;
        double phase = 0, vibratoPhase = 0, freq = hz;
        for (int i = 0; i < buf.Length; i++)
        {
            double f = vibratoDepth > 0 ? freq * (1 + vibratoDepth * Sine(vibratoPhase)) : freq;
            double step = f / Rate;
            buf[i] = Oscillator(wave, phase, step);
            phase += step;
            if (phase >= 1) phase -= 1;
            vibratoPhase += vibratoStep;
            if (i < sweepLength) freq *= ratio;
        }
        return buf;
    }

    /// <summary>Linear attack, decay to the sustain level, hold, and a release that ends the buffer at zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Adsr(float[] buf, double attack, double decay, double sustain, double release)
    {
        int a = Math.Max(1, Samples(attack)), d = Math.Max(1, Samples(decay)), r = Math.Max(1, Samples(release));
        int releaseStart = Math.Max(0, buf.Length - r);
        float level = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            if (i < releaseStart)
                level = i < a ? (float)i / a : i < a + d ? (float)(1 - (1 - sustain) * (i - a) / d) : (float)sustain;
            float gain = i < releaseStart ? level : level * (buf.Length - i) / (float)(buf.Length - releaseStart);
            buf[i] *= gain;
        }
        return buf;
    }

    /// <summary>Linear attack, then exponential decay with time constant <paramref name="decay"/> (to 1/e).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Decay(float[] buf, double attack, double decay)
    {
        int a = Math.Max(1, Samples(attack));
        float factor = (float)Math.Exp(-1.0 / (decay * Rate));
        float level = 1;
        for (int i = 0; i < buf.Length; i++)
        {
            if (i < a) buf[i] *= (float)i / a;
            else { buf[i] *= level; level *= factor; }
        }
        return buf;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at a time; wrapping puts the overhang at the start (loops).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(float[] dst, float[] src, double atSeconds, double gain = 1, bool wrap = false)
    {
        int start = Samples(atSeconds);
        float g = (float)gain;
        for (int i = 0; i < src.Length; i++)
        {
            int at = start + i;
            if (at >= dst.Length)
            {
                if (!wrap) break;
                at %= dst.Length;
            }
            dst[at] += src[i] * g;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Scale(float[] buf, double gain)
    {
        float g = (float)gain;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
        return buf;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(float[] buf)
    {
        float peak = 0;
        foreach (float x in buf) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    /// <summary>Raised-cosine fades at both ends, so a one-shot starts and stops without a click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Fade(float[] buf, double inSeconds = 0.002, double outSeconds = 0.01)
    {
        int fadeIn = Math.Min(buf.Length / 2, Samples(inSeconds));
        int fadeOut = Math.Min(buf.Length / 2, Samples(outSeconds));
        for (int i = 0; i < fadeIn; i++) buf[i] *= 0.5f - 0.5f * Sine(0.25 + 0.5 * i / fadeIn);
        for (int i = 0; i < fadeOut; i++) buf[buf.Length - 1 - i] *= 0.5f - 0.5f * Sine(0.25 + 0.5 * i / fadeOut);
        return buf;
    }

    /// <summary>Runs a filter over the buffer; as a loop, one silent pass first sets its state to where the loop leaves it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Filter<T>(float[] buf, T filter, bool loop = false) where T : struct, IFilter
    {
        if (loop) foreach (float x in buf) filter.Process(x);
        for (int i = 0; i < buf.Length; i++) buf[i] = filter.Process(buf[i]);
        return buf;
    }

    /// <summary>A feedback echo; <paramref name="mix"/> is how much of the echo is heard.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Echo(float[] buf, double delaySeconds, double feedback, double mix, bool loop = false)
    {
        var line = new float[Math.Max(1, Samples(delaySeconds))];
        float fb = (float)feedback, wet = (float)mix;
        int at = 0;
        for (int pass = loop ? 0 : 1; pass < 2; pass++)
        {
            for (int i = 0; i < buf.Length; i++)
            {
                float delayed = line[at];
                line[at] = buf[i] + delayed * fb;
                if (pass == 1) buf[i] += delayed * wet;
                if (++at == line.Length) at = 0;
            }
        }
        return buf;
    }

    /// <summary>Pitch of a note name such as "A4" (440 Hz), "C#5" or "Bb3".</summary>
    public static double Note(string name)
    {
        int semitone = name[0] switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new ArgumentException($"not a note: {name}", nameof(name)),
        };
        int at = 1;
        if (name[at] == '#') { semitone++; at++; }
        else if (name[at] == 'b') { semitone--; at++; }
        int octave = int.Parse(name.AsSpan(at));
        return 440 * Math.Pow(2, (semitone - 9 + 12 * (octave - 4)) / 12.0);
    }
}

public interface IFilter
{
    float Process(float x);
}

/// <summary>The gentlest filter: 6 dB per octave.</summary>
public struct OnePole : IFilter
{
    private readonly float coefficient;
    private readonly bool highPass;
    private float state;

    private OnePole(double hz, bool highPass)
    {
        coefficient = (float)(1 - Math.Exp(-2 * Math.PI * hz / Synth.Rate));
        this.highPass = highPass;
        state = 0;
    }

    public static OnePole LowPass(double hz) => new(hz, false);
    public static OnePole HighPass(double hz) => new(hz, true);

    public float Process(float x)
    {
        state += coefficient * (x - state);
        return highPass ? x - state : state;
    }
}

/// <summary>A two-pole filter (the usual cookbook forms); the band pass peaks at 0 dB.</summary>
public struct Biquad : IFilter
{
    private readonly FilterKind kind;
    private readonly double q;
    private float b0, b1, b2, a1, a2, z1, z2;

    public Biquad(FilterKind kind, double hz, double q = 0.7071)
    {
        this.kind = kind;
        this.q = q;
        b0 = b1 = b2 = a1 = a2 = z1 = z2 = 0;
        Retune(hz);
    }

    /// <summary>Moves the corner (or centre) frequency and keeps the state, for sweeps.</summary>
    public void Retune(double hz)
    {
        double w = 2 * Math.PI * Math.Min(hz, Synth.Rate * 0.45) / Synth.Rate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double n0, n1, n2;
        switch (kind)
        {
            case FilterKind.LowPass: n0 = (1 - cos) / 2; n1 = 1 - cos; n2 = n0; break;
            case FilterKind.HighPass: n0 = (1 + cos) / 2; n1 = -(1 + cos); n2 = n0; break;
            default: n0 = alpha; n1 = 0; n2 = -alpha; break;
        }
        double d0 = 1 + alpha;
        b0 = (float)(n0 / d0); b1 = (float)(n1 / d0); b2 = (float)(n2 / d0);
        a1 = (float)(-2 * cos / d0); a2 = (float)((1 - alpha) / d0);
    }

    public float Process(float x)
    {
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}

/// <summary>A fixed-seed noise source (xorshift), so every sound is the same on every run.</summary>
public sealed class Noise
{
    private uint state;
    private float p0, p1, p2, p3, p4, p5, p6;

    public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    private uint Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>Uniform in 0..1.</summary>
    public double Unit() => (Next() >> 8) / 16777216.0;

    public double Range(double min, double max) => min + (max - min) * Unit();

    public float White() => (float)(Unit() * 2 - 1);

    /// <summary>Pink noise (Paul Kellet's filter): softer and warmer than white.</summary>
    public float Pink()
    {
        float w = White();
        p0 = 0.99886f * p0 + w * 0.0555179f;
        p1 = 0.99332f * p1 + w * 0.0750759f;
        p2 = 0.96900f * p2 + w * 0.1538520f;
        p3 = 0.86650f * p3 + w * 0.3104856f;
        p4 = 0.55000f * p4 + w * 0.5329522f;
        p5 = -0.7616f * p5 - w * 0.0168980f;
        float pink = p0 + p1 + p2 + p3 + p4 + p5 + p6 + w * 0.5362f;
        p6 = w * 0.115926f;
        return pink * 0.11f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] WhiteBuffer(double seconds)
    {
        var buf = Synth.Buffer(seconds);
        for (int i = 0; i < buf.Length; i++) buf[i] = White();
        return buf;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] PinkBuffer(double seconds)
    {
        var buf = Synth.Buffer(seconds);
        for (int i = 0; i < buf.Length; i++) buf[i] = Pink();
        return buf;
    }
}
