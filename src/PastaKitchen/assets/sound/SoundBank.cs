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
public static partial class SoundBank
{
    private static readonly Dictionary<AudioClip, Func<float[]>> recipes = new();
    private static readonly List<AudioClip> all = new();

    /// <summary>Loudness each role is levelled to, in LUFS (see <see cref="Loudness"/> for how each is measured).</summary>
    public static double Target(SoundRole role) => role switch
    {
        SoundRole.Action => -20.5,
        SoundRole.Feedback => -21.5,
        SoundRole.Reward => -16.5,
        SoundRole.Loop => -22.5,
        _ => -24.5, // the tune plays under everything, for minutes
    };

    /// <summary>
    /// Highest peak a clip is made with: played at full volume on the strongest lift a repeat may get, over the
    /// loop and the tune, it stays under the mixer's knee, so the limiter never has to touch a clip of its own.
    /// </summary>
    public const float PeakCeiling = 0.5f;

    private static AudioClip Clip(string name, SoundRole role, Func<float[]> recipe, float lead = 0)
    {
        float[] Make() => Level(recipe(), role);
        var clip = new AudioClip(name, Make, role: role) { Lead = lead };
        recipes[clip] = Make;
        all.Add(clip);
        return clip;
    }

    /// <summary>
    /// Scales a clip to its role's loudness, but never past the peak ceiling: a sound too sharp to reach its
    /// target there is left quieter (the sound tests name it) rather than squashed.
    /// </summary>
    private static float[] Level(float[] samples, SoundRole role)
    {
        double gain = Math.Pow(10, (Target(role) - Loudness.Of(samples, role)) / 20);
        return Scale(samples, Math.Min(gain, PeakCeiling / Peak(samples)));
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
    public static AudioClip NotYet { get; } = Clip("notYet", SoundRole.Feedback, MakeNotYet);
    public static AudioClip Yum { get; } = Clip("yum", SoundRole.Feedback, MakeYum);
    public static AudioClip ChefYum { get; } = Clip("chefYum", SoundRole.Reward, MakeChefYum, lead: 0.6f);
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
    public static AudioClip Knock { get; } = Clip("knock", SoundRole.Action, MakeKnock);
    public static AudioClip Fire { get; } = Clip("fire", SoundRole.Loop, MakeFire);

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
        return Fade(buf, 0.001, 0.015);
    }

    private static float[] MakeNotYet()
    {
        var buf = Buffer(0.3);
        // "Uh-uh", hummed: two soft round notes, the second a little lower, nothing that sounds like a mistake.
        Mix(buf, Decay(Tone(0.14, Wave.Sine, Note("A4"), Note("G4"), 0.1), 0.012, 0.06), 0);
        Mix(buf, Decay(Tone(0.14, Wave.Sine, 2 * Note("A4"), 2 * Note("G4"), 0.1), 0.012, 0.04), 0, 0.35);
        Mix(buf, Decay(Tone(0.16, Wave.Sine, Note("E4"), Note("D4"), 0.12), 0.015, 0.07), 0.13);
        Mix(buf, Decay(Tone(0.16, Wave.Sine, 2 * Note("E4"), 2 * Note("D4"), 0.12), 0.015, 0.045), 0.13, 0.35);
        return Fade(buf, 0.004, 0.03);
    }

    private static float[] MakeSwitch()
    {
        var noise = new Noise(12);
        var buf = Buffer(0.12);
        // "Cl-ack": a light catch, then the lever settling with a knock; the knock's body rings in the plastic
        // (above 250 Hz, where a laptop speaker plays it) more than in the thud under it.
        Mix(buf, Tick(noise, 1800, 0.004, 2), 0, 0.45);
        Mix(buf, Decay(Tone(0.05, Wave.Sine, 900, 700), 0.0005, 0.006), 0, 0.3);
        Mix(buf, Thud(260, 170, 0.018), 0.032, 0.45);
        Mix(buf, Decay(Tone(0.06, Wave.Sine, 640, 520), 0.003, 0.018), 0.034, 0.4);
        Mix(buf, Tick(noise, 1100, 0.006, 1.5), 0.032, 0.35);
        Filter(buf, new Biquad(FilterKind.LowPass, 5000));
        return Fade(buf, 0.001, 0.02);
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
        Mix(buf, hum, 0, 0.12);

        // Gears: band-passed noise that flutters with the teeth (12 per second).
        var gears = Filter(noise.PinkBuffer(length), new Biquad(FilterKind.BandPass, 700, 0.9), loop: true);
        for (int i = 0; i < gears.Length; i++) gears[i] *= 0.55f + 0.45f * Sine(12.0 * i / Rate);
        Mix(buf, gears, 0, 1.6);

        // The crank: a soft knock and a tick four times a turn of the loop.
        for (int k = 0; k < 4; k++)
        {
            double at = k * length / 4;
            Mix(buf, Thud(150, 95, 0.035), at, k % 2 == 0 ? 0.3 : 0.25, wrap: true);
            Mix(buf, Decay(Tone(0.1, Wave.Sine, k % 2 == 0 ? 520 : 470), 0.001, 0.015), at, 0.35, wrap: true);
            Mix(buf, Tick(noise, 1300, 0.004, 1.5), at + 0.01, 0.35, wrap: true);
        }
        Filter(buf, new Biquad(FilterKind.LowPass, 3000), loop: true);
        return buf;
    }

    // A knife on a board is mostly a low knock; small speakers play none of that, so both chops carry their
    // character in the wood's ring and the blade, above 250 Hz, and differ there.
    private static float[] MakeKnife()
    {
        var noise = new Noise(14);
        var buf = Buffer(0.22);
        // Vegetables: a crisp "chk", the blade through something firm, then a bright short tok of the board.
        Mix(buf, Tick(noise, 4200, 0.006, 0.9), 0, 0.7);
        Mix(buf, Tick(noise, 2300, 0.01, 1.4), 0.004, 0.45);
        Mix(buf, Decay(Tone(0.2, Wave.Sine, 820, 700, 0.02), 0.002, 0.026), 0.012, 0.5);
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
        return Fade(buf, 0.002, 0.02);
    }

    private static float[] MakePop()
    {
        var buf = Buffer(0.1);
        Mix(buf, Decay(Tone(0.1, Wave.Sine, 420, 1300, 0.035), 0.002, 0.022), 0);
        Mix(buf, Decay(Tone(0.1, Wave.Sine, 840, 2600, 0.035), 0.001, 0.01), 0, 0.15);
        return Fade(buf, 0.001, 0.02);
    }

    private static float[] MakePlop()
    {
        var noise = new Noise(17);
        var buf = Buffer(0.12);
        // A soft landing, then the bowl answering with a faint ceramic tink.
        Mix(buf, Decay(Tone(0.12, Wave.Sine, 620, 210, 0.05), 0.002, 0.03), 0);
        Mix(buf, Tick(noise, 800, 0.006, 0.8), 0, 0.3);
        Mix(buf, Decay(Tone(0.1, Wave.Sine, 1870), 0.001, 0.03), 0.004, 0.12);
        return Fade(buf, 0.001, 0.02);
    }
}
