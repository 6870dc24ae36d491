using PastaKitchen.Platform;

namespace PastaKitchen.Sound;

/// <summary>
/// How loud a clip sounds, in LUFS: the mean square of its K-weighted samples (the broadcast loudness weighting:
/// a gentle lift above about 1.5 kHz, where the ear is keen, and a cut of the deep bass it barely hears).
/// A one-shot is as loud as its loudest 400 ms (the momentary window; a shorter clip counts as padded with
/// silence, which is how a short sound strikes the ear too); a loop or the tune as loud as its whole length,
/// which is what a listener settles into.
/// </summary>
public static class Loudness
{
    public const double Window = 0.4;
    private const double Hop = 0.1;

    public static double Of(float[] samples, SoundRole role) =>
        role is SoundRole.Loop or SoundRole.Music ? Integrated(samples) : Momentary(samples);

    /// <summary>The same measure through a small laptop speaker, which gives out below about 250 Hz.</summary>
    public static double OnLaptop(float[] samples, SoundRole role) => Of(Speaker(samples), role);

    public static double Integrated(float[] samples) => Lufs(MeanSquare(Weighted(samples), 0, samples.Length, samples.Length));

    public static double Momentary(float[] samples)
    {
        var w = Weighted(samples);
        int window = Synth.Samples(Window), hop = Synth.Samples(Hop);
        double loudest = 0;
        for (int start = 0; start == 0 || start + window <= w.Length; start += hop)
            loudest = Math.Max(loudest, MeanSquare(w, start, Math.Min(w.Length, start + window), window));
        return Lufs(loudest);
    }

    public static float[] Weighted(float[] samples)
    {
        var shelf = new Shelf(1681.974450955533, 3.999843853973347, 0.7071752369554196);
        var rumble = new Biquad(FilterKind.HighPass, 38.13547087602444, 0.5003270373238773);
        var w = new float[samples.Length];
        for (int i = 0; i < w.Length; i++) w[i] = rumble.Process(shelf.Process(samples[i]));
        return w;
    }

    public static float[] Speaker(float[] samples)
    {
        var a = new Biquad(FilterKind.HighPass, 250, 0.5412);
        var b = new Biquad(FilterKind.HighPass, 250, 1.3066);
        var s = new float[samples.Length];
        for (int i = 0; i < s.Length; i++) s[i] = b.Process(a.Process(samples[i]));
        return s;
    }

    private static double MeanSquare(float[] w, int from, int to, int over)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)w[i] * w[i];
        return sum / Math.Max(1, over);
    }

    private static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;


    /// <summary>The weighting's first stage: a high shelf.</summary>
    private struct Shelf
    {
        private readonly double b0, b1, b2, a1, a2;
        private double z1, z2;

        public Shelf(double hz, double gainDb, double q)
        {
            double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * hz / Synth.Rate;
            double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), root = 2 * Math.Sqrt(a) * alpha;
            double a0 = a + 1 - (a - 1) * cos + root;
            b0 = a * (a + 1 + (a - 1) * cos + root) / a0;
            b1 = -2 * a * (a - 1 + (a + 1) * cos) / a0;
            b2 = a * (a + 1 + (a - 1) * cos - root) / a0;
            a1 = 2 * (a - 1 - (a + 1) * cos) / a0;
            a2 = (a + 1 - (a - 1) * cos - root) / a0;
            z1 = z2 = 0;
        }

        public float Process(float x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return (float)y;
        }
    }
}
