using PastaKitchen.Platform;
using static PastaKitchen.Sound.Instruments;
using static PastaKitchen.Sound.Synth;

namespace PastaKitchen.Sound;

// The kitchen: the lasting sounds of pots and whisks, and the one-shots of eggs, lids and splashes.
public static partial class SoundBank
{
    // ---- kitchen loops -----------------------------------------------------------------------------------

    private static float[] MakeBubbles()
    {
        const double length = 2.0;
        var noise = new Noise(22);
        var buf = Filter(noise.PinkBuffer(length), new Biquad(FilterKind.LowPass, 300), loop: true);
        Scale(buf, 0.6);
        for (int k = 0; k < 80; k++)
        {
            double size = noise.Unit();
            double hz = 250 + 500 * (1 - size);
            Mix(buf, Bloop(hz, 0.02 + 0.04 * size), noise.Range(0, length), 0.15 + 0.35 * noise.Unit(), wrap: true);
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 3000), loop: true);
        return buf;
    }

    private static float[] MakePour()
    {
        const double length = 2.0;
        var noise = new Noise(23);
        var buf = Filter(noise.PinkBuffer(length), new Biquad(FilterKind.BandPass, 900, 0.6), loop: true);
        // The stream wobbles a little (whole cycles per loop, so it joins).
        for (int i = 0; i < buf.Length; i++)
        {
            double t = (double)i / buf.Length;
            buf[i] *= 0.8f + 0.12f * Sine(3 * t) + 0.08f * Sine(7 * t + 0.3);
        }
        // Little gulps of liquid under the rush.
        for (int k = 0; k < 140; k++)
            Mix(buf, Bloop(noise.Range(500, 1400), noise.Range(0.008, 0.02), 1.4), noise.Range(0, length),
                0.05 + 0.1 * noise.Unit(), wrap: true);
        Filter(buf, new Biquad(FilterKind.LowPass, 4000), loop: true);
        return buf;
    }

    private static float[] MakeFire()
    {
        const double length = 2.0;
        var noise = new Noise(30);
        // A gas flame: a soft roar that breathes a little, with the hiss of the burner on top. The roar's
        // rumble is kept light and its body put in the low mids, which a laptop speaker still plays.
        var roar = Filter(noise.PinkBuffer(length), new Biquad(FilterKind.LowPass, 900), loop: true);
        Filter(roar, OnePole.HighPass(220), loop: true);
        for (int i = 0; i < roar.Length; i++)
        {
            double t = (double)i / roar.Length;
            roar[i] *= 0.85f + 0.1f * Sine(3 * t) + 0.05f * Sine(11 * t + 0.4);
        }
        var hiss = Filter(noise.WhiteBuffer(length), new Biquad(FilterKind.BandPass, 2600, 0.7), loop: true);
        Mix(roar, hiss, 0, 0.06);
        Filter(roar, new Biquad(FilterKind.LowPass, 5000), loop: true);
        return roar;
    }

    private static float[] MakeSizzle()
    {
        const double length = 2.0;
        var noise = new Noise(24);
        var buf = Filter(noise.WhiteBuffer(length), new Biquad(FilterKind.HighPass, 2500), loop: true);
        Scale(buf, 0.12);
        for (int i = 0; i < buf.Length; i++) buf[i] *= 0.75f + 0.25f * Sine(2.0 * i / buf.Length);
        // Crackles: many tiny pops, most of them faint.
        for (int k = 0; k < 320; k++)
        {
            double loud = noise.Unit();
            Mix(buf, Tick(noise, noise.Range(2000, 5500), 0.0008, 0.9), noise.Range(0, length), 0.1 + 0.4 * loud * loud * loud, wrap: true);
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 7000), loop: true);
        return buf;
    }

    private static float[] MakeWhisk()
    {
        const double length = 2.0;
        const int strokes = 8;
        var noise = new Noise(25);
        var buf = Buffer(length);
        for (int k = 0; k < strokes; k++)
        {
            double at = k * length / strokes;
            // Back and forth: each stroke a swish in the batter, alternating a little in pitch.
            var swish = Filter(noise.WhiteBuffer(0.22), new Biquad(FilterKind.BandPass, k % 2 == 0 ? 2600 : 3300, 1.4));
            Adsr(swish, 0.07, 0.05, 0.6, 0.1);
            Mix(buf, swish, at, 0.8, wrap: true);
            // The wires touching the bowl at the turn.
            Mix(buf, Decay(Tone(0.05, Wave.Sine, k % 2 == 0 ? 4100 : 4600), 0.001, 0.008), at + 0.2, 0.06, wrap: true);
        }
        var batter = Filter(noise.PinkBuffer(length), new Biquad(FilterKind.LowPass, 400), loop: true);
        for (int i = 0; i < batter.Length; i++) batter[i] *= 0.6f + 0.4f * Sine((double)strokes / 2 * i / batter.Length);
        Mix(buf, batter, 0, 0.5);
        Filter(buf, new Biquad(FilterKind.LowPass, 6000), loop: true);
        return buf;
    }

    // ---- kitchen one-shots -------------------------------------------------------------------------------

    private static float[] MakeCrack()
    {
        var noise = new Noise(26);
        var buf = Buffer(0.3);
        // A knock on the rim, the shell giving in a few small cracks, then the egg sliding out.
        Mix(buf, Decay(Tone(0.06, Wave.Sine, 430, 300), 0.001, 0.012), 0, 0.6);
        Mix(buf, Tick(noise, 1200, 0.006), 0, 0.4);
        foreach (var (at, hz, gain) in new[] { (0.055, 2600.0, 0.7), (0.07, 3200.0, 0.5), (0.09, 2300.0, 0.45), (0.115, 2900.0, 0.3) })
            Mix(buf, Tick(noise, hz, 0.005, 1.5), at, gain);
        Mix(buf, Bloop(320, 0.08, 0.6), 0.19, 0.3);
        Filter(buf, new Biquad(FilterKind.LowPass, 5000));
        return Fade(buf, 0.001, 0.03);
    }

    private static float[] MakeSplash()
    {
        var noise = new Noise(27);
        var buf = noise.WhiteBuffer(0.6);
        // The spray darkens as it falls.
        var spray = new Biquad(FilterKind.LowPass, 5000, 0.8);
        for (int i = 0; i < buf.Length; i++)
        {
            if (i % 32 == 0) spray.Retune(700 + 4300 * Math.Pow(1 - (double)i / buf.Length, 2));
            buf[i] = spray.Process(buf[i]);
        }
        Decay(buf, 0.008, 0.11);
        Mix(buf, Thud(180, 90, 0.04), 0, 0.5);
        for (int k = 0; k < 6; k++)
            Mix(buf, Bloop(noise.Range(900, 1600), 0.03), noise.Range(0.12, 0.45), 0.25 * noise.Range(0.5, 1));
        return Fade(buf, 0.002, 0.05);
    }

    private static float[] MakeSprinkle()
    {
        var noise = new Noise(28);
        var buf = Buffer(0.3);
        // Grains hitting the pot, most of them in the middle of the shake.
        for (int k = 0; k < 90; k++)
        {
            double at = 0.02 + 0.12 * (noise.Unit() + noise.Unit());
            Mix(buf, Tick(noise, noise.Range(4000, 7000), 0.0007, 1.2), at, noise.Range(0.3, 0.7));
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 8000));
        return Fade(buf, 0.002, 0.03);
    }

    private static float[] MakeLid()
    {
        var noise = new Noise(29);
        var buf = Buffer(1.0);
        // A light metal clink and a smaller bounce; partials of a thin steel disc.
        foreach (var (at, gain) in new[] { (0.0, 1.0), (0.09, 0.45) })
        {
            foreach (var (ratio, partGain, ring) in new[] { (1.0, 1.0, 0.16), (2.41, 0.5, 0.1), (3.93, 0.3, 0.06), (5.6, 0.15, 0.04) })
                Mix(buf, Decay(Tone(0.9, Wave.Sine, 1180 * ratio), 0.001, ring), at, gain * partGain);
            Mix(buf, Tick(noise, 3000, 0.002), at, gain * 0.3);
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 6000));
        return Fade(buf, 0.001, 0.08);
    }

    private static float[] MakeKnock()
    {
        var noise = new Noise(30);
        var buf = Buffer(0.14);
        // An egg tapped on the bowl's rim: a small hollow tock, no crack yet.
        Mix(buf, Decay(Tone(0.12, Wave.Sine, 720, 540, 0.03), 0.001, 0.022), 0);
        Mix(buf, Decay(Tone(0.12, Wave.Sine, 1650), 0.001, 0.008), 0.002, 0.3);
        Mix(buf, Tick(noise, 1800, 0.003), 0, 0.3);
        Filter(buf, new Biquad(FilterKind.LowPass, 4500));
        return Fade(buf, 0.001, 0.02);
    }
}
