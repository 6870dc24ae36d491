using PastaKitchen.Platform;

namespace PastaKitchen.Sound;

/// <summary>
/// How loud a sound is, in LUFS: the mean square of its K-weighted samples (the broadcast loudness weighting:
/// a lift of about 4 dB above 2 kHz, where the ear is keen, and a cut of the deep bass it barely hears).
/// A one-shot is as loud as its loudest 100 ms, a window that fits a tap (a shorter clip counts as padded with
/// silence, which is how a short sound strikes the ear too) and still takes in the bright opening of a jingle;
/// a loop or the tune is as loud as its whole length, which is what a listener settles into. A whole game's mix
/// is measured as a broadcast meter measures a programme (<see cref="Programme"/>, <see cref="TruePeak"/>).
/// </summary>
public static class Loudness
{
    public const double Window = 0.1;

    /// <summary>
    /// The mix is mono and the device plays it from both speakers; a loudness meter adds the two channels'
    /// power, so the room hears the mono figure plus this.
    /// </summary>
    public const double TwoSpeakers = 3.0103;

    public static double Of(float[] samples, SoundRole role) =>
        role is SoundRole.Loop or SoundRole.Music ? Integrated(samples) : Momentary(samples);

    /// <summary>The same measure through a small laptop speaker, which gives out below about 250 Hz.</summary>
    public static double OnLaptop(float[] samples, SoundRole role) => Of(Speaker(samples), role);

    public static double Integrated(float[] samples) => Lufs(MeanSquare(Weighted(samples), 0, samples.Length, samples.Length));

    /// <summary>The loudest stretch of <paramref name="window"/> seconds (the clip padded with silence if shorter).</summary>
    public static double Momentary(float[] samples, double window = Window)
    {
        var sums = RunningSquares(Weighted(samples));
        int length = Synth.Samples(window), hop = Math.Max(1, length / 10);
        double loudest = 0;
        for (int start = 0; start == 0 || start + length <= samples.Length; start += hop)
        {
            int end = Math.Min(samples.Length, start + length);
            loudest = Math.Max(loudest, (sums[end] - sums[start]) / length);
        }
        return Lufs(loudest);
    }

    /// <summary>
    /// A whole programme's integrated loudness, gated as the broadcast measure gates it: 400 ms blocks every
    /// 100 ms, silence (under −70 LUFS) left out, then every block more than 10 LU under the rest.
    /// </summary>
    public static double Programme(float[] samples)
    {
        var sums = RunningSquares(Weighted(samples));
        int block = Synth.Samples(0.4), step = Synth.Samples(0.1);
        var blocks = new List<double>();
        for (int start = 0; start + block <= samples.Length; start += step)
            blocks.Add((sums[start + block] - sums[start]) / block);
        double Mean(double floor)
        {
            var kept = blocks.Where(ms => Lufs(ms) > floor).ToList();
            return kept.Count == 0 ? 0 : kept.Average();
        }
        double relative = Lufs(Mean(-70)) - 10;
        return Lufs(Mean(Math.Max(-70, relative)));
    }

    /// <summary>
    /// The highest peak of the wave between the samples as well as on them (read four times as finely, as a
    /// converter draws it), in dBTP.
    /// </summary>
    public static double TruePeak(float[] samples)
    {
        const int taps = 16, phases = 4;
        var kernel = new double[phases, 2 * taps];
        for (int p = 0; p < phases; p++)
            for (int j = 0; j < 2 * taps; j++)
            {
                double t = j - taps + 1 - p / (double)phases; // distance from the sample j to the point read
                double window = 0.5 + 0.5 * Math.Cos(Math.PI * t / (taps + 1));
                kernel[p, j] = (t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t)) * window;
            }
        double peak = 0;
        for (int n = 0; n < samples.Length; n++)
        {
            peak = Math.Max(peak, Math.Abs(samples[n]));
            for (int p = 1; p < phases; p++)
            {
                double y = 0;
                for (int j = 0; j < 2 * taps; j++)
                {
                    int at = n + j - taps + 1;
                    if (at >= 0 && at < samples.Length) y += samples[at] * kernel[p, j];
                }
                peak = Math.Max(peak, Math.Abs(y));
            }
        }
        return peak > 0 ? 20 * Math.Log10(peak) : double.NegativeInfinity;
    }

    public static float[] Weighted(float[] samples, int rate = Synth.Rate)
    {
        var (shelf, rumble) = KWeighting(rate);
        var w = new float[samples.Length];
        for (int i = 0; i < w.Length; i++) w[i] = (float)rumble.Process(shelf.Process(samples[i]));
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

    /// <summary>
    /// The weighting's two stages at a sample rate: the standard gives their coefficients for 48 kHz only, so they
    /// are drawn here from the analogue shelf and high-pass those coefficients come from (the same poles and
    /// zeros, mapped by the bilinear transform), which gives the standard's numbers back at 48 kHz.
    /// </summary>
    internal static (Stage Shelf, Stage Rumble) KWeighting(int rate)
    {
        const double shelfHz = 1681.974450955533, shelfDb = 3.999843853973347, shelfQ = 0.7071752369554196;
        double k = Math.Tan(Math.PI * shelfHz / rate);
        double vh = Math.Pow(10, shelfDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / shelfQ + k * k;
        var shelf = new Stage(
            (vh + vb * k / shelfQ + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / shelfQ + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / shelfQ + k * k) / a0);

        const double rumbleHz = 38.13547087602444, rumbleQ = 0.5003270373238773;
        k = Math.Tan(Math.PI * rumbleHz / rate);
        a0 = 1 + k / rumbleQ + k * k;
        var rumble = new Stage(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / rumbleQ + k * k) / a0);
        return (shelf, rumble);
    }

    private static double[] RunningSquares(float[] w)
    {
        var sums = new double[w.Length + 1];
        for (int i = 0; i < w.Length; i++) sums[i + 1] = sums[i] + (double)w[i] * w[i];
        return sums;
    }

    private static double MeanSquare(float[] w, int from, int to, int over)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)w[i] * w[i];
        return sum / Math.Max(1, over);
    }

    private static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;

    /// <summary>One second-order stage of the weighting, in double precision (its poles sit close to the circle).</summary>
    internal struct Stage(double b0, double b1, double b2, double a1, double a2)
    {
        private double z1, z2;

        public readonly (double B0, double B1, double B2, double A1, double A2) Coefficients => (b0, b1, b2, a1, a2);

        public double Process(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }

        /// <summary>The stage's gain in dB at a frequency.</summary>
        public readonly double GainDb(double hz, int rate)
        {
            var z = System.Numerics.Complex.FromPolarCoordinates(1, -2 * Math.PI * hz / rate);
            var h = (b0 + b1 * z + b2 * z * z) / (1 + a1 * z + a2 * z * z);
            return 20 * Math.Log10(h.Magnitude);
        }
    }
}
