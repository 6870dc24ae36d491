using PastaKitchen.Platform;
using static PastaKitchen.Sound.Instruments;
using static PastaKitchen.Sound.Synth;

namespace PastaKitchen.Sound;

/// <summary>
/// Every sound of the game, each a recipe run once, when first needed. They are for young children and the
/// grown-ups beside them: soft attacks, no harsh highs, modest peaks. Loops are built periodic (everything
/// that rings past the end wraps to the start), so they join without a seam.
///
/// A recipe only shapes its sound; its role sets how loud it ends up. Every clip is levelled to its role's
/// <see cref="Target"/> by <see cref="Loudness"/>, so the child's own actions are heard as well as the rewards,
/// and the role also decides how much repeats vary (<see cref="AudioClip.Variation"/>). A new sound joins with
/// one line below, a name, a role and a recipe, e.g.
/// <c>public static AudioClip Stir { get; } = Clip("stir", SoundRole.Action, MakeStir);</c>,
/// and a row in the sound tests' table of lengths. A sound heard on laptops should keep energy above 250 Hz:
/// such speakers play nothing lower, and the tests measure it there too.
/// </summary>
public static class SoundBank
{
    private static readonly Dictionary<AudioClip, Func<float[]>> recipes = new();
    private static readonly List<AudioClip> all = new();

    /// <summary>Loudness each role is levelled to, in LUFS (see <see cref="Loudness"/> for how each is measured).</summary>
    public static double Target(SoundRole role) => role switch
    {
        SoundRole.Action => -19,
        SoundRole.Feedback => -20,
        SoundRole.Reward => -18,
        SoundRole.Loop => -25,
        _ => -27, // the tune plays under everything, for minutes
    };

    /// <summary>Highest peak a clip is made with, whatever its target asks.</summary>
    public const float PeakCeiling = 0.9f;

    private static AudioClip Clip(string name, SoundRole role, Func<float[]> recipe, float lead = 0)
    {
        float[] Make() => Level(recipe(), role);
        var clip = new AudioClip(name, Make, role: role) { Lead = lead };
        recipes[clip] = Make;
        all.Add(clip);
        return clip;
    }

    /// <summary>
    /// Scales a clip to its role's loudness. A short sharp sound can meet its peak ceiling first; then its peaks
    /// are rounded off by a soft saturation, driven no harder than it needs (at most about +9 dB for the body).
    /// </summary>
    private static float[] Level(float[] samples, SoundRole role)
    {
        double target = Target(role);
        double gain = Math.Pow(10, (target - Loudness.Of(samples, role)) / 20);
        float peak = Peak(samples);
        if (peak * gain <= PeakCeiling) return Scale(samples, gain);

        Scale(samples, PeakCeiling / peak);
        var dry = (float[])samples.Clone();
        for (double drive = 1.25; drive <= 3 && Loudness.Of(samples, role) < target - 0.2; drive += 0.25)
        {
            float norm = (float)Math.Tanh(drive);
            for (int i = 0; i < samples.Length; i++)
                samples[i] = PeakCeiling * (float)Math.Tanh(drive * dry[i] / PeakCeiling) / norm;
        }
        // The last step of drive may have gone past the target: take back the difference.
        double over = Loudness.Of(samples, role) - target;
        return over > 0 ? Scale(samples, Math.Pow(10, -over / 20)) : samples;
    }

    public static AudioClip Click { get; } = Clip("click", SoundRole.Feedback, MakeClick);
    public static AudioClip Switch { get; } = Clip("switch", SoundRole.Action, MakeSwitch);
    public static AudioClip MachineLoop { get; } = Clip("machineLoop", SoundRole.Loop, MakeMachineLoop);
    public static AudioClip Knife { get; } = Clip("knife", SoundRole.Action, MakeKnife);
    public static AudioClip KnifeChicken { get; } = Clip("knifeChicken", SoundRole.Action, MakeKnifeChicken);
    public static AudioClip Whoosh { get; } = Clip("whoosh", SoundRole.Action, MakeWhoosh);
    public static AudioClip Pop { get; } = Clip("pop", SoundRole.Action, MakePop);
    public static AudioClip Plop { get; } = Clip("plop", SoundRole.Action, MakePlop);
    public static AudioClip Complete { get; } = Clip("complete", SoundRole.Feedback, MakeComplete);
    // The cheer that follows waits for the rising run and the landing of the last note.
    public static AudioClip End { get; } = Clip("end", SoundRole.Reward, MakeEnd, lead: 0.75f);

    private static readonly AudioClip[] cheers =
    {
        Clip("cheerYay", SoundRole.Reward, MakeCheerYay),
        Clip("cheerTaDa", SoundRole.Reward, MakeCheerTaDa),
        Clip("cheerArpeggio", SoundRole.Reward, MakeCheerArpeggio),
        Clip("cheerTwinkle", SoundRole.Reward, MakeCheerTwinkle),
    };

    /// <summary>The happy jingles a finished step picks from; a fresh array over the shared clips.</summary>
    public static AudioClip[] Cheers => (AudioClip[])cheers.Clone();

    public static AudioClip Music { get; } = Clip("music", SoundRole.Music, Tune.Make);

    public static AudioClip Bubbles { get; } = Clip("bubbles", SoundRole.Loop, MakeBubbles);
    public static AudioClip Pour { get; } = Clip("pour", SoundRole.Loop, MakePour);
    public static AudioClip Sizzle { get; } = Clip("sizzle", SoundRole.Loop, MakeSizzle);
    public static AudioClip Whisk { get; } = Clip("whisk", SoundRole.Loop, MakeWhisk);
    public static AudioClip Crack { get; } = Clip("crack", SoundRole.Action, MakeCrack);
    public static AudioClip Splash { get; } = Clip("splash", SoundRole.Action, MakeSplash);
    public static AudioClip Sprinkle { get; } = Clip("sprinkle", SoundRole.Action, MakeSprinkle);
    public static AudioClip Lid { get; } = Clip("lid", SoundRole.Action, MakeLid);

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
        // Its buzz (the odd harmonics up to a kilohertz) is what a laptop speaker can play of it.
        var hum = Tone(length, Wave.Square, 82);
        Mix(hum, Tone(length, Wave.Saw, 164), 0, 0.35);
        Filter(hum, new Biquad(FilterKind.LowPass, 1100), loop: true);
        Filter(hum, OnePole.HighPass(150), loop: true);
        Mix(buf, hum, 0, 0.2);

        // Gears: band-passed noise that flutters with the teeth (12 per second).
        var gears = Filter(noise.PinkBuffer(length), new Biquad(FilterKind.BandPass, 700, 0.9), loop: true);
        for (int i = 0; i < gears.Length; i++) gears[i] *= 0.55f + 0.45f * Sine(12.0 * i / Rate);
        Mix(buf, gears, 0, 1.3);

        // The crank: a soft knock and a tick four times a turn of the loop.
        for (int k = 0; k < 4; k++)
        {
            double at = k * length / 4;
            Mix(buf, Thud(150, 95, 0.035), at, k % 2 == 0 ? 0.5 : 0.4, wrap: true);
            Mix(buf, Decay(Tone(0.1, Wave.Sine, k % 2 == 0 ? 520 : 470), 0.001, 0.015), at, 0.35, wrap: true);
            Mix(buf, Tick(noise, 1300, 0.004, 1.5), at + 0.01, 0.35, wrap: true);
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 3000), loop: true);
        return Normalize(buf, 0.5);
    }

    // A knife on a board is mostly a low knock; small speakers play none of that, so both chops carry their
    // character in the wood's ring and the blade, above 250 Hz, and differ there.
    private static float[] MakeKnife()
    {
        var noise = new Noise(14);
        var buf = Buffer(0.22);
        // Vegetables: a crisp "chk", the blade through something firm, then a bright short tok of the board.
        Mix(buf, Tick(noise, 4200, 0.006, 0.9), 0, 0.9);
        Mix(buf, Tick(noise, 2300, 0.01, 1.4), 0.004, 0.6);
        Mix(buf, Decay(Tone(0.2, Wave.Sine, 820, 700, 0.02), 0.0008, 0.022), 0.012, 0.55);
        Mix(buf, Decay(Tone(0.2, Wave.Sine, 1370), 0.0008, 0.012), 0.012, 0.25);
        Mix(buf, Thud(190, 110, 0.03), 0.012, 0.35);
        Filter(buf, OnePole.HighPass(120));
        return Fade(buf, 0.001, 0.03);
    }

    private static float[] MakeKnifeChicken()
    {
        var noise = new Noise(15);
        var buf = Buffer(0.3);
        // Chicken: a soft wet "thwup", the blade sinking in (a band of noise sliding down), a dull board below.
        var squelch = noise.PinkBuffer(0.12);
        var band = new Biquad(FilterKind.BandPass, 1400, 2.2);
        for (int i = 0; i < squelch.Length; i++)
        {
            if (i % 32 == 0) band.Retune(1400 * Math.Pow(0.35, (double)i / squelch.Length));
            squelch[i] = band.Process(squelch[i]);
        }
        Adsr(squelch, 0.015, 0.03, 0.6, 0.06);
        Mix(buf, squelch, 0, 2.5);
        Mix(buf, Decay(Tone(0.25, Wave.Triangle, 430, 330, 0.04), 0.003, 0.04), 0.05, 0.45);
        Mix(buf, Thud(140, 80, 0.04), 0.05, 0.4);
        Filter(buf, new Biquad(FilterKind.LowPass, 2200));
        Filter(buf, OnePole.HighPass(90));
        return Fade(buf, 0.002, 0.04);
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
        var buf = Buffer(1.0);
        // A light metal clink and a smaller bounce; partials of a thin steel disc.
        foreach (var (at, gain) in new[] { (0.0, 1.0), (0.09, 0.45) })
        {
            foreach (var (ratio, partGain, ring) in new[] { (1.0, 1.0, 0.16), (2.41, 0.5, 0.1), (3.93, 0.3, 0.06), (5.6, 0.15, 0.04) })
                Mix(buf, Decay(Tone(0.9, Wave.Sine, 1180 * ratio), 0.001, ring), at, gain * partGain);
            Mix(buf, Tick(noise, 3000, 0.002), at, gain * 0.3);
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 6000));
        return Fade(Normalize(buf, 0.45), 0.001, 0.08);
    }
}
