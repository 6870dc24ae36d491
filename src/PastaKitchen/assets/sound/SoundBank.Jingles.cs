using PastaKitchen.Platform;
using static PastaKitchen.Sound.Instruments;
using static PastaKitchen.Sound.Synth;

namespace PastaKitchen.Sound;

// The game answering the child: the task bell, the fanfare and the four cheers.
public static partial class SoundBank
{
    // ---- feedback jingles --------------------------------------------------------------------------------

    private static float[] MakeComplete()
    {
        var noise = new Noise(18);
        // Long enough for the bells to ring out on their own: the fade only takes the last whisper.
        var buf = Buffer(1.3);
        Mix(buf, Bell(Note("G5"), 1.2, 0.2), 0, 0.8);
        Mix(buf, Bell(Note("C6"), 1.2, 0.24), 0.11);
        Mix(buf, Marimba(Note("C5"), 0.8), 0.11, 0.3);
        Sparkle(buf, noise, from: 0.12, to: 0.4, count: 7, gain: 0.12);
        Filter(buf, new Biquad(FilterKind.LowPass, 9000));
        return Fade(buf, 0.001, 0.08);
    }

    private static float[] MakeEnd()
    {
        var buf = Buffer(1.25);
        // Da-da-da-daaa, with a warm chord under the last note; short enough to leave the stage to the cheer.
        Mix(buf, Horn(Note("C5"), 0.14), 0.0, 0.7);
        Mix(buf, Horn(Note("E5"), 0.14), 0.15, 0.7);
        Mix(buf, Horn(Note("G5"), 0.14), 0.30, 0.75);
        Mix(buf, Horn(Note("C6"), 0.55), 0.45, 0.8);
        Mix(buf, Horn(Note("E5"), 0.55), 0.45, 0.35);
        Mix(buf, Horn(Note("G4"), 0.55), 0.45, 0.35);
        Mix(buf, Bass(Note("C3"), 0.6), 0.45, 0.5);
        foreach (var (note, at) in new[] { ("C6", 0.45), ("E6", 0.55), ("G6", 0.65), ("C7", 0.75) })
            Mix(buf, Marimba(Note(note), 0.45), at, 0.18);
        Echo(buf, 0.13, 0.2, 0.2);
        return Fade(buf, 0.002, 0.12);
    }

    private static float[] MakeCheerYay()
    {
        var noise = new Noise(19);
        var buf = Buffer(1.2);
        // Two sung "yay"s rising, on a bright vowel-like tone, then a marimba chord.
        Mix(buf, Sung(Note("G4"), Note("C5"), 0.22), 0.0, 0.75);
        Mix(buf, Sung(Note("C5"), Note("G5"), 0.55), 0.26);
        foreach (var (note, at) in new[] { ("C5", 0.34), ("E5", 0.36), ("G5", 0.38), ("C6", 0.40) })
            Mix(buf, Marimba(Note(note), 0.8), at, 0.3);
        Sparkle(buf, noise, from: 0.4, to: 0.85, count: 6, gain: 0.1);
        return Fade(buf, 0.002, 0.1);
    }

    private static float[] MakeYum()
    {
        var noise = new Noise(41);
        var buf = Buffer(0.5);
        // The dish, tapped: a round bloop that bounces up, and a little glint on top.
        Mix(buf, Bloop(Note("E5"), 0.16, 1.25), 0, 0.8);
        Mix(buf, Marimba(Note("B5"), 0.35), 0.09, 0.5);
        Mix(buf, Glint(Note("E6")), 0.1, 0.25);
        Sparkle(buf, noise, from: 0.1, to: 0.3, count: 3, gain: 0.06);
        return Fade(buf, 0.002, 0.06);
    }

    private static float[] MakeChefYum()
    {
        var noise = new Noise(42);
        var buf = Buffer(1.4);
        // The chef tastes: a hummed "mm-mm" going up, then a sung "ah!" and a bright chord.
        Mix(buf, Sung(Note("E4"), Note("G4"), 0.22), 0.0, 0.55);
        Mix(buf, Sung(Note("G4"), Note("C5"), 0.24), 0.26, 0.6);
        Mix(buf, Sung(Note("C5"), Note("E5"), 0.42), 0.6);
        foreach (var (note, at) in new[] { ("C5", 0.66), ("E5", 0.68), ("G5", 0.7), ("E6", 0.74) })
            Mix(buf, Marimba(Note(note), 0.7), at, 0.28);
        Sparkle(buf, noise, from: 0.7, to: 1.15, count: 6, gain: 0.1);
        return Fade(buf, 0.002, 0.1);
    }

    private static float[] Sung(double fromHz, double toHz, double seconds)
    {
        var tone = Tone(seconds, Wave.Saw, fromHz, toHz, seconds * 0.45, vibratoHz: 6, vibratoDepth: 0.01);
        var vowel = (float[])tone.Clone();
        Filter(tone, new Biquad(FilterKind.BandPass, 800, 2));
        Filter(vowel, new Biquad(FilterKind.BandPass, 1800, 3));
        Mix(tone, vowel, 0, 0.6);
        Filter(tone, new Biquad(FilterKind.LowPass, 3500));
        return Adsr(tone, 0.03, 0.05, 0.85, seconds * 0.4);
    }

    private static float[] MakeCheerTaDa()
    {
        var noise = new Noise(20);
        var buf = Buffer(1.3);
        // "Ta" a grace note, "daaa" a full bright chord that shimmers.
        Mix(buf, Horn(Note("G4"), 0.12), 0, 0.6);
        Mix(buf, Horn(Note("B4"), 0.12), 0, 0.3);
        var chord = Buffer(1.1);
        foreach (var note in new[] { "C4", "E4", "G4", "C5", "E5" })
            Mix(chord, Horn(Note(note), 1.1), 0, 0.3);
        for (int i = 0; i < chord.Length; i++) chord[i] *= 0.85f + 0.15f * Sine(6.0 * i / Rate);
        Mix(buf, chord, 0.15);
        Mix(buf, Bass(Note("C3"), 1.0), 0.15, 0.4);
        Mix(buf, Bell(Note("C6"), 0.8, 0.25), 0.15, 0.3);
        Sparkle(buf, noise, from: 0.2, to: 0.8, count: 8, gain: 0.09);
        return Fade(buf, 0.002, 0.12);
    }

    private static float[] MakeCheerArpeggio()
    {
        var noise = new Noise(31);
        var buf = Buffer(1.6);
        // A harp: a quick glissando up the pentatonic scale, then a plucked chord, and its softer answer.
        var run = new[] { "C4", "D4", "E4", "G4", "A4", "C5", "D5", "E5", "G5", "A5", "C6" };
        for (int k = 0; k < run.Length; k++)
            Mix(buf, Pluck(Note(run[k]), noise, 0.6, 0.997), k * 0.045, 0.35);
        foreach (var (at, gain) in new[] { (0.62, 0.5), (0.85, 0.3) })
            foreach (var note in new[] { "C3", "G3", "E4", "C5" })
                Mix(buf, Pluck(Note(note), noise, 0.7, 0.985), at + (note == "C3" ? 0 : 0.015), gain);
        Filter(buf, new Biquad(FilterKind.LowPass, 6000));
        return Fade(buf, 0.002, 0.12);
    }

    private static float[] MakeCheerTwinkle()
    {
        var noise = new Noise(30);
        var buf = Buffer(1.6);
        // A music box: little bells tumbling down in a swing rhythm, then a trill that settles on a bright chord.
        var tune = new[] { ("G6", 0.0), ("E6", 0.16), ("C6", 0.24), ("A6", 0.4), ("F6", 0.56), ("D6", 0.64), ("B5", 0.8), ("C6", 0.9), ("B5", 0.95), ("C6", 1.0) };
        foreach (var (note, at) in tune)
            Mix(buf, Bell(Note(note), 0.5, 0.16), at, 0.5);
        foreach (var note in new[] { "C5", "G5", "E6" })
            Mix(buf, Bell(Note(note), 0.55, 0.2), 1.0, 0.3);
        Sparkle(buf, noise, from: 1.0, to: 1.3, count: 5, gain: 0.1);
        Filter(buf, new Biquad(FilterKind.LowPass, 8000));
        return Fade(buf, 0.002, 0.1);
    }

    /// <summary>A few tiny high glints scattered over a stretch of time.</summary>
    private static void Sparkle(float[] buf, Noise noise, double from, double to, int count, double gain)
    {
        var pitches = new[] { "C7", "E7", "G7", "A7" };
        for (int k = 0; k < count; k++)
        {
            double at = noise.Range(from, to);
            string pitch = pitches[(int)(noise.Unit() * pitches.Length)];
            Mix(buf, Glint(Note(pitch)), at, gain * noise.Range(0.5, 1));
        }
    }
}
