using System.Globalization;
using static PastaKitchen.Sound.Instruments;
using static PastaKitchen.Sound.Synth;

namespace PastaKitchen.Sound;

/// <summary>
/// The background tune: a ukulele-and-marimba song in C in four sections of eight bars, A A' B A'', that a
/// grown-up can hear for minutes. The sections change the accompaniment (strums, picking, off-beat chucks
/// with a walking bass, strums with bells), B moves to other chords with a softer voice, and the last bar
/// lands on C, where the first begins, so the loop closes on the home chord. Everything wraps round the end.
/// </summary>
internal static class Tune
{
    private const double Beat = 0.6; // 100 beats a minute: calm, but it still skips along
    private const int BarsPerSection = 8;

    private enum Backing { Strums, Picking, Chucks, StrumsAndBells }

    // Melody one bar per stretch between bars: note:beats, "-" rests. Chords two per bar, as a ukulele holds them.
    private sealed record Section(string Melody, string Chords, Backing Backing, bool SoftVoice = false);

    private static readonly Section[] sections =
    {
        new("E5:1 G5:1 A5:.5 G5:.5 E5:1 | A4:1 C5:1 E5:1.5 D5:.5 | C5:1 F5:1 A5:1 G5:.5 F5:.5 | G5:1.5 D5:.5 B4:1 -:1 |" +
            "E5:1 G5:1 C6:1 G5:1 | A5:1 G5:.5 E5:.5 C5:1 E5:1 | F5:1 A5:1 G5:1 D5:1 | C5:1 E5:.5 D5:.5 C5:2",
            "C C Am Am F F G G C C Am Am F F G C", Backing.Strums),
        new("E5:.5 F5:.5 G5:1 A5:.5 G5:.5 E5:1 | A4:.5 B4:.5 C5:1 E5:1 D5:1 | C5:.5 D5:.5 F5:1 A5:1 G5:.5 F5:.5 | G5:2 B4:1 D5:1 |" +
            "E5:1 G5:.5 A5:.5 C6:1 G5:1 | A5:.5 B5:.5 C6:.5 A5:.5 G5:1 E5:1 | F5:1 A5:1 G5:1 F5:.5 E5:.5 | D5:1 G4:1 B4:1 D5:1",
            "C C Am Am F F G G C C Am Am F F G G", Backing.Picking),
        new("A4:2 C5:1 F5:1 | D5:3 -:1 | B4:2 E5:1 G5:1 | E5:3 C5:1 | A4:2 D5:1 F5:1 | B4:2 D5:2 | E5:2 G5:1 E5:1 | D5:3 -:1",
            "F F G G Em Em Am Am Dm Dm G G C C G G", Backing.Chucks, SoftVoice: true),
        new("E5:1 G5:1 A5:.5 G5:.5 E5:1 | A4:1 C5:1 E5:1.5 D5:.5 | C5:1 F5:1 A5:1 G5:.5 F5:.5 | G5:1.5 D5:.5 B4:1 -:1 |" +
            "E5:1 G5:1 C6:1 G5:1 | A5:1 G5:.5 E5:.5 C5:1 E5:1 | F5:1 A5:1 G5:1 D5:1 | C5:1 E5:.5 D5:.5 C5:2",
            "C C Am Am F F G G C C Am Am F F G C", Backing.StrumsAndBells),
    };

    private static readonly Dictionary<string, (string[] Strings, string Root)> chords = new()
    {
        ["C"] = (["G4", "C4", "E4", "C5"], "C3"),
        ["Am"] = (["A4", "C4", "E4", "A4"], "A2"),
        ["F"] = (["A4", "C4", "F4", "A4"], "F2"),
        ["G"] = (["G4", "D4", "G4", "B4"], "G2"),
        ["Dm"] = (["A4", "D4", "F4", "A4"], "D3"),
        ["Em"] = (["G4", "E4", "G4", "B4"], "E3"),
    };

    private static double SectionLength => BarsPerSection * 4 * Beat;

    public static float[] Make()
    {
        var noise = new Noise(21);
        var music = Buffer(sections.Length * SectionLength);
        // The melody apart, for its gentle echo; run as a loop so the tail greets the start.
        var melody = Buffer(music.Length / (double)Rate);
        for (int k = 0; k < sections.Length; k++)
        {
            double start = k * SectionLength;
            Melody(melody, sections[k], start);
            Accompany(music, sections[k], start, noise);
        }
        Echo(melody, Beat * 0.75, 0.25, 0.22, loop: true);
        Mix(music, melody, 0);
        return RoundPeaks(music);
    }

    /// <summary>
    /// Where a marimba note lands on a strum and the bass, the sum stands far above the rest of the tune; those
    /// few peaks are rounded down a little, so the tune can sit under a tap without the two meeting the limiter.
    /// </summary>
    private static float[] RoundPeaks(float[] music)
    {
        float peak = Peak(music);
        if (peak <= 0) return music;
        float knee = 0.45f * peak, room = 0.2f * peak;
        for (int i = 0; i < music.Length; i++)
        {
            float a = Math.Abs(music[i]);
            if (a > knee) music[i] = MathF.CopySign(knee + room * MathF.Tanh((a - knee) / room), music[i]);
        }
        return music;
    }

    private static void Melody(float[] buf, Section section, double start)
    {
        double beat = 0;
        foreach (var token in section.Melody.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Trim('|').Split(':');
            if (parts.Length < 2) continue; // a bar line on its own
            double beats = double.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts[0] != "-")
            {
                double hz = Note(parts[0]), at = start + beat * Beat;
                if (section.SoftVoice) Mix(buf, Horn(hz, beats * Beat * 0.95), at, 0.3, wrap: true);
                else Mix(buf, Marimba(hz, 1.0), at, 0.55, wrap: true);
            }
            beat += beats;
        }
    }

    private static void Accompany(float[] buf, Section section, double start, Noise noise)
    {
        var names = section.Chords.Split(' ');
        double[] strumGain = { 0.8, 0.45, 0.65, 0.45 };
        for (int b = 0; b < BarsPerSection * 4; b++)
        {
            var (strings, root) = chords[names[b / 2]];
            double at = start + b * Beat;
            switch (section.Backing)
            {
                case Backing.Strums:
                case Backing.StrumsAndBells:
                    Strum(buf, strings, at, b % 2 == 0, strumGain[b % 4] * 0.2, noise);
                    break;
                case Backing.Picking:
                    // One string per half beat, up and back: the same chords, a lighter texture.
                    int[] pattern = { 1, 2, 3, 0, 2, 3, 1, 2 };
                    for (int e = 0; e < 2; e++)
                        Mix(buf, Pluck(Note(strings[pattern[(b % 4) * 2 + e]]), noise, 0.8), at + e * Beat / 2, 0.2, wrap: true);
                    break;
                case Backing.Chucks:
                    // Short muted strums on the off-beat, over a bass that walks on every beat.
                    Strum(buf, strings, at + Beat / 2, false, 0.14, noise, damping: 0.9);
                    break;
            }
            if (section.Backing == Backing.StrumsAndBells && b % 4 == 0)
                Mix(buf, Bell(Note(strings[3]) * 2, 0.9, 0.3), at, 0.07, wrap: true);

            double bassHz = Note(root);
            if (section.Backing == Backing.Chucks)
                Mix(buf, Bass(bassHz * new[] { 1.0, 1.5, 2.0, 1.5 }[b % 4], 0.5), at, 0.4, wrap: true);
            else if (b % 2 == 0)
                Mix(buf, Bass(b % 4 == 0 ? bassHz : bassHz * 1.5, 0.55), at, 0.5, wrap: true);

            Percussion(buf, at, b, section.Backing, noise);
        }
    }

    private static void Strum(float[] buf, string[] strings, double at, bool down, double gain, Noise noise, double damping = 0.994)
    {
        for (int s = 0; s < strings.Length; s++)
        {
            int order = down ? s : strings.Length - 1 - s;
            Mix(buf, Pluck(Note(strings[s]), noise, damping < 0.95 ? 0.25 : 0.7, damping), at + order * 0.012, gain, wrap: true);
        }
    }

    /// <summary>A soft shaker on the half beats and a tiny kick; B keeps the kick to the bar's first beat.</summary>
    private static void Percussion(float[] buf, double at, int beat, Backing backing, Noise noise)
    {
        for (int e = 0; e < 2; e++)
        {
            var shake = Filter(noise.WhiteBuffer(0.06), new Biquad(FilterKind.HighPass, 5000));
            Decay(shake, 0.004, 0.012);
            Mix(buf, Fade(shake), at + e * Beat / 2, e == 1 ? 0.07 : 0.04, wrap: true);
        }
        bool kick = backing == Backing.Chucks ? beat % 4 == 0 : beat % 2 == 0;
        if (kick) Mix(buf, Thud(110, 50, 0.05), at, 0.35, wrap: true);
    }
}
