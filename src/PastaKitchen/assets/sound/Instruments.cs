using System.Runtime.CompilerServices;

namespace PastaKitchen.Sound;

/// <summary>The few voices the jingles and the tune are played on, built from <see cref="Synth"/>.</summary>
internal static class Instruments
{
    /// <summary>A wooden bar: the fundamental plus the bar's high partials (about 4x and 10x) that die fast.</summary>
    public static float[] Marimba(double hz, double seconds = 0.9)
    {
        double ring = 0.32 * Math.Pow(262 / hz, 0.35);
        var note = Synth.Decay(Synth.Tone(seconds, Wave.Sine, hz), 0.002, ring);
        // The overtone is inaudible after seven time constants: no need to render it further.
        double overtone = Math.Min(seconds, ring / 5 * 7);
        Synth.Mix(note, Synth.Decay(Synth.Tone(overtone, Wave.Sine, hz * 3.93), 0.001, ring / 5), 0, 0.22);
        if (hz * 9.8 < 14000)
            Synth.Mix(note, Synth.Decay(Synth.Tone(0.06, Wave.Sine, hz * 9.8), 0.001, 0.008), 0, 0.06);
        return Synth.Fade(note, 0.001, 0.02);
    }

    /// <summary>A small bell: inharmonic partials, long ring on the lowest.</summary>
    public static float[] Bell(double hz, double seconds = 0.8, double ring = 0.3)
    {
        var note = Synth.Decay(Synth.Tone(seconds, Wave.Sine, hz), 0.001, ring);
        Synth.Mix(note, Synth.Decay(Synth.Tone(seconds, Wave.Sine, hz * 2.76), 0.001, ring / 2.5), 0, 0.3);
        Synth.Mix(note, Synth.Decay(Synth.Tone(seconds, Wave.Sine, hz * 5.40), 0.001, ring / 5), 0, 0.12);
        return Synth.Fade(note, 0.001, 0.02);
    }

    /// <summary>
    /// A plucked nylon string (Karplus-Strong): a short soft noise burst circulating in a delay line that
    /// averages itself smoother on every trip, which is what a real string does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Pluck(double hz, Noise noise, double seconds = 0.9, double damping = 0.994)
    {
        var buf = Synth.Buffer(seconds);
        int period = Math.Max(2, (int)Math.Round(Synth.Rate / hz));
        var line = new float[period];
        var soften = OnePole.LowPass(hz * 4);
        for (int i = 0; i < period; i++) line[i] = soften.Process(noise.White());
        float keep = (float)damping * 0.5f;
        for (int i = 0, at = 0; i < buf.Length; i++)
        {
            int next = at + 1 == period ? 0 : at + 1;
            buf[i] = line[at];
            line[at] = (line[at] + line[next]) * keep;
            at = next;
        }
        Synth.Filter(buf, OnePole.HighPass(40));
        return Synth.Fade(buf, 0.001, 0.03);
    }

    /// <summary>A round, soft horn for the fanfare: triangle with a little hollow square, a touch of vibrato.</summary>
    public static float[] Horn(double hz, double seconds)
    {
        var note = Synth.Tone(seconds, Wave.Triangle, hz, vibratoHz: 5.5, vibratoDepth: 0.004);
        Synth.Mix(note, Synth.Tone(seconds, Wave.Square, hz, vibratoHz: 5.5, vibratoDepth: 0.004), 0, 0.25);
        Synth.Filter(note, new Biquad(FilterKind.LowPass, Math.Min(3000, hz * 4)));
        return Synth.Adsr(note, 0.02, 0.08, 0.7, Math.Min(0.12, seconds / 3));
    }

    /// <summary>A soft round bass: sine with a little triangle for presence on small speakers.</summary>
    public static float[] Bass(double hz, double seconds = 0.5)
    {
        var note = Synth.Tone(seconds, Wave.Sine, hz);
        Synth.Mix(note, Synth.Tone(seconds, Wave.Triangle, hz * 2), 0, 0.15);
        Synth.Decay(note, 0.006, seconds / 2.5);
        return Synth.Fade(note, 0.004, 0.03);
    }

    /// <summary>A short high twinkle for sparkles.</summary>
    public static float[] Glint(double hz) =>
        Synth.Fade(Synth.Decay(Synth.Tone(0.12, Wave.Sine, hz), 0.001, 0.03), 0.001, 0.01);

    /// <summary>A bubble: a sine whose pitch rises as it closes, dying quickly.</summary>
    public static float[] Bloop(double hz, double seconds, double rise = 1.7) =>
        Synth.Fade(Synth.Decay(Synth.Tone(seconds, Wave.Sine, hz, hz * rise), 0.002, seconds / 3), 0.001, seconds / 4);

    /// <summary>A short burst of band-passed noise: the crisp part of clicks, chops and cracks.</summary>
    public static float[] Tick(Noise noise, double hz, double decay, double q = 1.2)
    {
        var buf = Synth.Filter(noise.WhiteBuffer(decay * 6), new Biquad(FilterKind.BandPass, hz, q));
        return Synth.Fade(Synth.Decay(buf, 0.0005, decay), 0.0005, decay);
    }

    /// <summary>A soft low knock whose pitch drops: the body of a thud or a kick.</summary>
    public static float[] Thud(double hz, double endHz, double decay) =>
        Synth.Fade(Synth.Decay(Synth.Tone(decay * 6, Wave.Sine, hz, endHz, decay * 2), 0.002, decay), 0.001, decay);
}
