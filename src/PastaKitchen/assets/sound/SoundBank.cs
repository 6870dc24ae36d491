using PastaKitchen.Platform;
using static PastaKitchen.Sound.Instruments;
using static PastaKitchen.Sound.Synth;

namespace PastaKitchen.Sound;

/// <summary>
/// Every sound of the game, each a recipe run once on first use. They are for young children and the
/// grown-ups beside them: soft attacks, no harsh highs, modest peaks. Loops are built periodic (everything
/// that rings past the end wraps to the start), so they join without a seam.
/// </summary>
public static class SoundBank
{
    private static readonly Dictionary<AudioClip, Func<float[]>> recipes = new();
    private static readonly List<AudioClip> all = new();

    private static AudioClip Clip(string name, Func<float[]> make)
    {
        var clip = new AudioClip(name, make);
        recipes[clip] = make;
        all.Add(clip);
        return clip;
    }

    public static AudioClip Click { get; } = Clip("click", MakeClick);
    public static AudioClip Switch { get; } = Clip("switch", MakeSwitch);
    public static AudioClip MachineLoop { get; } = Clip("machineLoop", MakeMachineLoop);
    public static AudioClip Knife { get; } = Clip("knife", () => MakeChop(crisp: true));
    public static AudioClip KnifeChicken { get; } = Clip("knifeChicken", () => MakeChop(crisp: false));
    public static AudioClip Whoosh { get; } = Clip("whoosh", MakeWhoosh);
    public static AudioClip Pop { get; } = Clip("pop", MakePop);
    public static AudioClip Plop { get; } = Clip("plop", MakePlop);
    public static AudioClip Complete { get; } = Clip("complete", MakeComplete);
    public static AudioClip End { get; } = Clip("end", MakeEnd);

    private static readonly AudioClip[] cheers =
    {
        Clip("cheerYay", MakeCheerYay),
        Clip("cheerTaDa", MakeCheerTaDa),
        Clip("cheerArpeggio", MakeCheerArpeggio),
        Clip("cheerTwinkle", MakeCheerTwinkle),
    };

    /// <summary>The happy jingles a finished step picks from; a fresh array over the shared clips.</summary>
    public static AudioClip[] Cheers => (AudioClip[])cheers.Clone();

    public static AudioClip Music { get; } = Clip("music", MakeMusic);

    public static AudioClip Bubbles { get; } = Clip("bubbles", MakeBubbles);
    public static AudioClip Pour { get; } = Clip("pour", MakePour);
    public static AudioClip Sizzle { get; } = Clip("sizzle", MakeSizzle);
    public static AudioClip Whisk { get; } = Clip("whisk", MakeWhisk);
    public static AudioClip Crack { get; } = Clip("crack", MakeCrack);
    public static AudioClip Splash { get; } = Clip("splash", MakeSplash);
    public static AudioClip Sprinkle { get; } = Clip("sprinkle", MakeSprinkle);
    public static AudioClip Lid { get; } = Clip("lid", MakeLid);
    public static AudioClip Fire { get; } = Clip("fire", MakeFire);

    public static IReadOnlyList<AudioClip> All { get; } = all.AsReadOnly();

    /// <summary>Runs a clip's recipe again, apart from its shared samples (to check that sounds are repeatable).</summary>
    internal static float[] MakeAgain(AudioClip clip) => recipes[clip]();

    // ---- interface and handling --------------------------------------------------------------------------

    private static float[] MakeClick()
    {
        var noise = new Noise(11);
        var buf = Buffer(0.06);
        // A small wooden block: two body modes and a tiny tap of noise on top.
        Mix(buf, Decay(Tone(0.06, Wave.Sine, 1050, 620, 0.02), 0.0008, 0.010), 0);
        Mix(buf, Decay(Tone(0.06, Wave.Sine, 2450), 0.0005, 0.004), 0, 0.25);
        Mix(buf, Tick(noise, 2200, 0.002), 0, 0.3);
        return Fade(Normalize(buf, 0.55), 0.001, 0.015);
    }

    private static float[] MakeSwitch()
    {
        var noise = new Noise(12);
        var buf = Buffer(0.12);
        // "Cl-ack": a light catch, then the lever settling with a low knock.
        Mix(buf, Tick(noise, 1800, 0.004, 2), 0, 0.7);
        Mix(buf, Decay(Tone(0.05, Wave.Sine, 900, 700), 0.0005, 0.006), 0, 0.4);
        Mix(buf, Thud(260, 170, 0.018), 0.032);
        Mix(buf, Tick(noise, 1100, 0.006, 1.5), 0.032, 0.6);
        Filter(buf, new Biquad(FilterKind.LowPass, 5000));
        return Fade(Normalize(buf, 0.55), 0.001, 0.02);
    }

    private static float[] MakeMachineLoop()
    {
        const double length = 2.0;
        var noise = new Noise(13);
        var buf = Buffer(length);

        // The motor: a low hum at a pitch that fits a whole number of cycles into the loop.
        var hum = Tone(length, Wave.Square, 82);
        Mix(hum, Tone(length, Wave.Sine, 164), 0, 0.4);
        Filter(hum, new Biquad(FilterKind.LowPass, 420), loop: true);
        Mix(buf, hum, 0, 0.35);

        // Gears: band-passed noise that flutters with the teeth (12 per second).
        var gears = Filter(noise.PinkBuffer(length), new Biquad(FilterKind.BandPass, 700, 0.9), loop: true);
        for (int i = 0; i < gears.Length; i++) gears[i] *= 0.55f + 0.45f * Sine(12.0 * i / Rate);
        Mix(buf, gears, 0, 0.9);

        // The crank: a soft knock and a tick four times a turn of the loop.
        for (int k = 0; k < 4; k++)
        {
            double at = k * length / 4;
            Mix(buf, Thud(150, 95, 0.035), at, k % 2 == 0 ? 0.8 : 0.6, wrap: true);
            Mix(buf, Tick(noise, 1300, 0.004, 1.5), at + 0.01, 0.25, wrap: true);
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 3000), loop: true);
        return Normalize(buf, 0.5);
    }

    private static float[] MakeChop(bool crisp)
    {
        var noise = new Noise(crisp ? 14u : 15u);
        var buf = Buffer(0.25);
        // The board: a low knock with a wooden ring.
        Mix(buf, Thud(crisp ? 170 : 130, crisp ? 80 : 65, crisp ? 0.045 : 0.055), 0);
        Mix(buf, Decay(Tone(0.2, Wave.Sine, crisp ? 420 : 330), 0.001, 0.03), 0, 0.25);
        // The blade: a crisp short hiss for vegetables, a dull soft one for chicken.
        var blade = crisp ? Tick(noise, 3200, 0.012, 0.8) : Tick(noise, 900, 0.02, 0.7);
        Mix(buf, blade, 0, crisp ? 0.55 : 0.5);
        Filter(buf, new Biquad(FilterKind.LowPass, crisp ? 7000 : 2500));
        return Fade(Normalize(buf, crisp ? 0.7 : 0.55), 0.001, 0.03);
    }

    private static float[] MakeWhoosh()
    {
        var noise = new Noise(16);
        var buf = noise.PinkBuffer(0.3);
        // A band that sweeps up and back down as the object flies past.
        var band = new Biquad(FilterKind.BandPass, 400, 1.1);
        for (int i = 0; i < buf.Length; i++)
        {
            if (i % 32 == 0) band.Retune(350 + 1500 * Sine(0.5 * i / buf.Length));
            buf[i] = band.Process(buf[i]);
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 4000));
        Adsr(buf, 0.12, 0.05, 0.8, 0.13);
        return Fade(Normalize(buf, 0.5), 0.002, 0.02);
    }

    private static float[] MakePop()
    {
        var buf = Buffer(0.1);
        Mix(buf, Decay(Tone(0.1, Wave.Sine, 420, 1300, 0.035), 0.002, 0.022), 0);
        Mix(buf, Decay(Tone(0.1, Wave.Sine, 840, 2600, 0.035), 0.001, 0.01), 0, 0.15);
        return Fade(Normalize(buf, 0.55), 0.001, 0.02);
    }

    private static float[] MakePlop()
    {
        var noise = new Noise(17);
        var buf = Buffer(0.12);
        // A soft landing, then the bowl answering with a faint ceramic tink.
        Mix(buf, Decay(Tone(0.12, Wave.Sine, 620, 210, 0.05), 0.002, 0.03), 0);
        Mix(buf, Tick(noise, 800, 0.006, 0.8), 0, 0.3);
        Mix(buf, Decay(Tone(0.1, Wave.Sine, 1870), 0.001, 0.03), 0.004, 0.12);
        return Fade(Normalize(buf, 0.55), 0.001, 0.02);
    }

    // ---- feedback jingles --------------------------------------------------------------------------------

    private static float[] MakeComplete()
    {
        var noise = new Noise(18);
        var buf = Buffer(0.62);
        Mix(buf, Bell(Note("G5"), 0.5, 0.22), 0, 0.8);
        Mix(buf, Bell(Note("C6"), 0.5, 0.28), 0.11);
        Mix(buf, Marimba(Note("C5"), 0.5), 0.11, 0.3);
        Sparkle(buf, noise, from: 0.12, to: 0.4, count: 7, gain: 0.12);
        Filter(buf, new Biquad(FilterKind.LowPass, 9000));
        return Fade(Normalize(buf, 0.65), 0.001, 0.06);
    }

    private static float[] MakeEnd()
    {
        var buf = Buffer(1.4);
        // Da-da-da-daaa, with a warm chord under the last note.
        Mix(buf, Horn(Note("C5"), 0.14), 0.0, 0.7);
        Mix(buf, Horn(Note("E5"), 0.14), 0.15, 0.7);
        Mix(buf, Horn(Note("G5"), 0.14), 0.30, 0.75);
        Mix(buf, Horn(Note("C6"), 0.85), 0.45, 0.8);
        Mix(buf, Horn(Note("E5"), 0.85), 0.45, 0.35);
        Mix(buf, Horn(Note("G4"), 0.85), 0.45, 0.35);
        Mix(buf, Bass(Note("C3"), 0.9), 0.45, 0.5);
        foreach (var (note, at) in new[] { ("C6", 0.45), ("E6", 0.6), ("G6", 0.75), ("C7", 0.9) })
            Mix(buf, Marimba(Note(note), 0.5), at, 0.18);
        Echo(buf, 0.13, 0.2, 0.2);
        return Fade(Normalize(buf, 0.7), 0.002, 0.12);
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
        return Fade(Normalize(buf, 0.65), 0.002, 0.1);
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
        return Fade(Normalize(buf, 0.65), 0.002, 0.12);
    }

    private static float[] MakeCheerArpeggio()
    {
        var buf = Buffer(1.35);
        var notes = new[] { "C5", "E5", "G5", "C6", "E6", "G6" };
        for (int k = 0; k < notes.Length; k++)
            Mix(buf, Marimba(Note(notes[k]), 0.7), k * 0.085, 0.6);
        Mix(buf, Bell(Note("C7"), 0.8, 0.25), notes.Length * 0.085, 0.35);
        Mix(buf, Marimba(Note("C6"), 0.8), notes.Length * 0.085, 0.5);
        Mix(buf, Bass(Note("C4"), 0.6), notes.Length * 0.085, 0.4);
        Echo(buf, 0.17, 0.25, 0.25);
        return Fade(Normalize(buf, 0.65), 0.002, 0.12);
    }

    private static float[] MakeCheerTwinkle()
    {
        var buf = Buffer(1.55);
        var tune = new[] { ("E6", 0.0), ("G6", 0.1), ("E6", 0.2), ("C6", 0.3), ("D6", 0.45), ("G6", 0.55), ("C7", 0.7) };
        foreach (var (note, at) in tune)
            Mix(buf, Marimba(Note(note), 0.6), at, 0.55);
        Mix(buf, Marimba(Note("C5"), 0.8), 0.7, 0.35);
        Mix(buf, Marimba(Note("G5"), 0.8), 0.72, 0.25);
        Echo(buf, 0.2, 0.3, 0.3);
        return Fade(Normalize(buf, 0.6), 0.002, 0.15);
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

    // ---- background music --------------------------------------------------------------------------------

    private const double Beat = 0.6; // 100 beats a minute: calm, but it still skips along
    private const int Bars = 8;

    // Eight bars of melody, one bar a line: note:beats, "-" rests.
    private const string Melody =
        "E5:1 G5:1 A5:.5 G5:.5 E5:1 | A4:1 C5:1 E5:1.5 D5:.5 | C5:1 F5:1 A5:1 G5:.5 F5:.5 | G5:1.5 D5:.5 B4:1 -:1 |" +
        "E5:1 G5:1 C6:1 G5:1 | A5:1 G5:.5 E5:.5 C5:1 E5:1 | F5:1 A5:1 G5:1 D5:1 | C5:1 E5:.5 D5:.5 C5:2";

    // The chords, one per half bar, as a ukulele holds them (strings G C E A, high G).
    private static readonly string[] chordsByHalfBar =
        { "C", "C", "Am", "Am", "F", "F", "G", "G", "C", "C", "Am", "Am", "F", "F", "G", "G" };

    private static readonly Dictionary<string, (string[] Strings, string Root)> chords = new()
    {
        ["C"] = (new[] { "G4", "C4", "E4", "C5" }, "C3"),
        ["Am"] = (new[] { "A4", "C4", "E4", "A4" }, "A2"),
        ["F"] = (new[] { "A4", "C4", "F4", "A4" }, "F2"),
        ["G"] = (new[] { "G4", "D4", "G4", "B4" }, "G2"),
    };

    private static float[] MakeMusic()
    {
        double length = Bars * 4 * Beat;
        var noise = new Noise(21);

        // Melody on marimba with a gentle echo; the echo runs as a loop so its tail greets the start.
        var melody = Buffer(length);
        double beat = 0;
        foreach (var token in Melody.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Trim('|').Split(':');
            if (parts.Length < 2) continue; // a bar line on its own
            double beats = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            if (parts[0] != "-")
                Mix(melody, Marimba(Note(parts[0]), 1.0), beat * Beat, 0.55, wrap: true);
            beat += beats;
        }
        Echo(melody, Beat * 0.75, 0.25, 0.22, loop: true);

        // Ukulele strums on every beat, down-strums a little louder; bass on beats one and three.
        var strums = Buffer(length);
        var bass = Buffer(length);
        double[] strumGain = { 0.8, 0.45, 0.65, 0.45 };
        for (int b = 0; b < Bars * 4; b++)
        {
            var (strings, root) = chords[chordsByHalfBar[b / 2]];
            bool down = b % 2 == 0;
            for (int s = 0; s < strings.Length; s++)
            {
                int order = down ? s : strings.Length - 1 - s;
                Mix(strums, Pluck(Note(strings[s]), noise, 0.7), b * Beat + order * 0.012, strumGain[b % 4] * 0.22, wrap: true);
            }
            if (b % 2 == 0)
            {
                double bassHz = b % 4 == 0 ? Note(root) : Note(root) * 1.5;
                Mix(bass, Bass(bassHz, 0.55), b * Beat, 0.5, wrap: true);
            }
        }
        Filter(strums, new Biquad(FilterKind.LowPass, 2800), loop: true);

        // Light percussion: a soft shaker on the eighths and a tiny kick on one and three.
        var percussion = Buffer(length);
        for (int e = 0; e < Bars * 8; e++)
        {
            double at = e * Beat / 2;
            var shake = Filter(noise.WhiteBuffer(0.06), new Biquad(FilterKind.HighPass, 5000));
            Decay(shake, 0.004, 0.012);
            Mix(percussion, Fade(shake), at, e % 2 == 1 ? 0.07 : 0.04, wrap: true);
            if (e % 4 == 0) Mix(percussion, Thud(110, 50, 0.05), at, 0.35, wrap: true);
        }
        Filter(percussion, new Biquad(FilterKind.LowPass, 9000), loop: true);

        var music = Buffer(length);
        Mix(music, melody, 0);
        Mix(music, strums, 0);
        Mix(music, bass, 0);
        Mix(music, percussion, 0);
        return Normalize(music, 0.5);
    }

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
        return Normalize(buf, 0.45);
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
        return Normalize(buf, 0.45);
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
            Mix(buf, Tick(noise, noise.Range(2000, 5500), 0.0008, 0.9), noise.Range(0, length), 0.1 + 0.6 * loud * loud * loud, wrap: true);
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 7000), loop: true);
        return Normalize(buf, 0.35);
    }

    private static float[] MakeFire()
    {
        const double length = 2.0;
        var noise = new Noise(30);
        // A gas flame: a soft low roar that breathes a little, with a faint hiss of the burner on top.
        var roar = Filter(noise.PinkBuffer(length), new Biquad(FilterKind.LowPass, 500), loop: true);
        for (int i = 0; i < roar.Length; i++)
        {
            double t = (double)i / roar.Length;
            roar[i] *= 0.85f + 0.1f * Sine(3 * t) + 0.05f * Sine(11 * t + 0.4);
        }
        var hiss = Filter(noise.WhiteBuffer(length), new Biquad(FilterKind.BandPass, 2600, 0.7), loop: true);
        Mix(roar, hiss, 0, 0.08);
        Filter(roar, new Biquad(FilterKind.LowPass, 5000), loop: true);
        return Normalize(roar, 0.3);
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
        return Normalize(buf, 0.4);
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
        return Fade(Normalize(buf, 0.55), 0.001, 0.03);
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
        return Fade(Normalize(buf, 0.55), 0.002, 0.05);
    }

    private static float[] MakeSprinkle()
    {
        var noise = new Noise(28);
        var buf = Buffer(0.3);
        // Grains hitting the pot, most of them in the middle of the shake.
        for (int k = 0; k < 60; k++)
        {
            double at = 0.02 + 0.12 * (noise.Unit() + noise.Unit());
            Mix(buf, Tick(noise, noise.Range(4000, 7000), 0.0007, 1.2), at, noise.Range(0.3, 1));
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 8000));
        return Fade(Normalize(buf, 0.35), 0.002, 0.03);
    }

    private static float[] MakeLid()
    {
        var noise = new Noise(29);
        var buf = Buffer(0.7);
        // A light metal clink and a smaller bounce; partials of a thin steel disc.
        foreach (var (at, gain) in new[] { (0.0, 1.0), (0.09, 0.45) })
        {
            foreach (var (ratio, partGain, ring) in new[] { (1.0, 1.0, 0.22), (2.41, 0.5, 0.13), (3.93, 0.3, 0.07), (5.6, 0.15, 0.04) })
                Mix(buf, Decay(Tone(0.7, Wave.Sine, 1180 * ratio), 0.001, ring), at, gain * partGain);
            Mix(buf, Tick(noise, 3000, 0.002), at, gain * 0.3);
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 6000));
        return Fade(Normalize(buf, 0.45), 0.001, 0.08);
    }
}
