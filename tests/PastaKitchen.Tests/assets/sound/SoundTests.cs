using PastaKitchen.Platform;
using PastaKitchen.Sound;

namespace PastaKitchen.Tests.Sound;

public class SoundTests
{
    private static readonly (string Name, double Shortest, double Longest, bool Loops)[] cases =
    {
        ("click", 0.04, 0.08, false),
        ("switch", 0.08, 0.16, false),
        ("machineLoop", 1.5, 3.0, true),
        ("knife", 0.15, 0.3, false),
        ("knifeChicken", 0.2, 0.4, false),
        ("whoosh", 0.25, 0.4, false),
        ("pop", 0.08, 0.15, false),
        ("plop", 0.1, 0.16, false),
        ("complete", 0.8, 1.5, false),
        ("notYet", 0.2, 0.4, false),
        ("yum", 0.3, 0.6, false),
        ("chefYum", 1.0, 1.7, false),
        ("end", 1.0, 1.5, false),
        ("cheerYay", 1.0, 1.7, false),
        ("cheerTaDa", 1.0, 1.7, false),
        ("cheerArpeggio", 1.0, 1.7, false),
        ("cheerTwinkle", 1.0, 1.7, false),
        ("music", 60, 120, true), // minutes of listening before it comes round again
        ("bubbles", 1.0, 4.0, true),
        ("pour", 1.0, 4.0, true),
        ("sizzle", 1.0, 4.0, true),
        ("whisk", 1.0, 4.0, true),
        ("crack", 0.15, 0.5, false),
        ("splash", 0.3, 1.0, false),
        ("sprinkle", 0.15, 0.5, false),
        ("lid", 0.3, 1.0, false),
        ("fire", 1.0, 4.0, true),
        ("knock", 0.08, 0.2, false),
    };

    private static TheoryData<string> Names(Func<bool, bool> loops)
    {
        var data = new TheoryData<string>();
        foreach (var c in cases.Where(c => loops(c.Loops))) data.Add(c.Name);
        return data;
    }

    public static TheoryData<string> AllClips => Names(_ => true);
    public static TheoryData<string> OneShots => Names(loops => !loops);
    public static TheoryData<string> LoopClips => Names(loops => loops);

    internal static AudioClip Find(string name) => SoundBank.All.Single(clip => clip.Name == name);

    private static double Rms(float[] samples, int from, int count)
    {
        double sum = 0;
        for (int i = from; i < from + count; i++) sum += (double)samples[i] * samples[i];
        return Math.Sqrt(sum / count);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClipHasASensibleLengthAndNeverPassesTheCeiling(string name)
    {
        var expected = cases.Single(c => c.Name == name);
        var clip = Find(name);
        var samples = clip.Samples;

        Assert.InRange(clip.Length, expected.Shortest, expected.Longest);
        Assert.All(samples, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Synth.Peak(samples), 0.05, SoundBank.PeakCeiling + 1e-4);
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClipIsAsLoudAsItsRoleAndStillHeardOnALaptop(string name)
    {
        var clip = Find(name);
        double target = SoundBank.Target(clip.Role);
        Assert.InRange(Loudness.Of(clip.Samples, clip.Role), target - 1, target + 1);
        // A small speaker plays nothing below about 250 Hz: what is left must still carry the sound, and most
        // of its power must be up there.
        Assert.InRange(Loudness.OnLaptop(clip.Samples, clip.Role), target - 6, target + 1);
        double all = clip.Samples.Sum(x => (double)x * x), heard = Loudness.Speaker(clip.Samples).Sum(x => (double)x * x);
        Assert.True(heard / all >= 0.5, $"{name} has {100 * (1 - heard / all):F0} % of its power below 250 Hz");
    }

    [Fact]
    public void TheRolesKeepActionsUnderTheRewardsAndTheTuneWellUnderBoth()
    {
        double action = SoundBank.Target(SoundRole.Action), reward = SoundBank.Target(SoundRole.Reward);
        // A tap the child makes sixty times a game must not stand above the cheer it earns.
        Assert.InRange(reward - action, 2, 6);
        Assert.True(SoundBank.Target(SoundRole.Feedback) <= action);
        // The tune is there to be heard, but under what the child does and earns.
        Assert.InRange((action + reward) / 2 - SoundBank.Target(SoundRole.Music), 6, 8);
        Assert.True(SoundBank.Target(SoundRole.Music) < SoundBank.Target(SoundRole.Loop));
        Assert.True(SoundBank.Target(SoundRole.Loop) < action);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(500)]
    [InlineData(1000)]
    [InlineData(1500)]
    [InlineData(2000)]
    [InlineData(5000)]
    [InlineData(12000)]
    public void TheWeightingIsTheBroadcastOneAtEitherRate(double hz)
    {
        // The standard's own coefficients at 48 kHz; drawn for 44.1 kHz, the same curve must come out.
        var (shelf, rumble) = Loudness.KWeighting(48000);
        var expected = new[]
        {
            (1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585),
            (1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621),
        };
        foreach (var (got, want) in new[] { shelf.Coefficients, rumble.Coefficients }.Zip(expected))
        {
            Assert.Equal(want.Item1, got.B0, 1e-9);
            Assert.Equal(want.Item2, got.B1, 1e-9);
            Assert.Equal(want.Item3, got.B2, 1e-9);
            Assert.Equal(want.Item4, got.A1, 1e-9);
            Assert.Equal(want.Item5, got.A2, 1e-9);
        }
        var (shelf44, rumble44) = Loudness.KWeighting(44100);
        double at48 = shelf.GainDb(hz, 48000) + rumble.GainDb(hz, 48000);
        double at44 = shelf44.GainDb(hz, 44100) + rumble44.GainDb(hz, 44100);
        Assert.Equal(at48, at44, 0.02);
    }

    [Fact]
    public void TheProgrammeMeasureGatesSilenceAndTheTruePeakFindsWhatFallsBetweenSamples()
    {
        // A tone with as much silence after it reads as the tone alone: the gate leaves the silence out.
        var tone = Synth.Scale(Synth.Tone(4.0, Wave.Sine, 1000), 0.3);
        var withSilence = tone.Concat(new float[tone.Length]).ToArray();
        Assert.Equal(Loudness.Integrated(tone), Loudness.Programme(withSilence), 0.2);
        // A quarter-rate sine sampled at 45° off its crests peaks 3 dB above every sample.
        var between = Enumerable.Range(0, 4000).Select(i => (float)(0.5 * Math.Sin(Math.PI / 2 * i + Math.PI / 4))).ToArray();
        Assert.Equal(20 * Math.Log10(0.5), Loudness.TruePeak(between), 0.2);
        Assert.True(20 * Math.Log10(Synth.Peak(between)) < Loudness.TruePeak(between) - 2.5);
    }

    [Theory]
    [InlineData(0.05, 0.3)]   // a tap
    [InlineData(0.1, 0.3)]    // the measure's own window
    [InlineData(2.0, 0.3)]    // a held tone: as loud as its level says
    public void TheMeasureReadsASteadyMidToneAtItsLevel(double seconds, double amplitude)
    {
        // A 1 kHz sine of amplitude A reads 20 log A − 3 LUFS, as the broadcast measure defines it (its −0.691 takes
        // back the weighting's small lift at 1 kHz). A tap shorter than the window counts as padded with silence.
        var tone = Synth.Scale(Synth.Tone(seconds, Wave.Sine, 1000), amplitude);
        double level = 20 * Math.Log10(amplitude) - 3.01;
        double padded = level + 10 * Math.Log10(Math.Min(1, seconds / Loudness.Window));
        Assert.InRange(Loudness.Momentary(tone), padded - 0.5, padded + 0.5);
        Assert.InRange(Loudness.Integrated(tone), level - 0.5, level + 0.5);
        // Deep bass barely counts, and a laptop hears none of it.
        var hum = Synth.Scale(Synth.Tone(seconds, Wave.Sine, 60), amplitude);
        Assert.True(Loudness.OnLaptop(hum, SoundRole.Loop) < Loudness.Integrated(hum) - 20);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void OneShotsThatRingRingOutBeforeTheirEnd(string name)
    {
        var samples = Find(name).Samples;
        // Measured in windows of a twentieth of the clip, at most 30 ms, so a tap has as many as a chime.
        int window = Math.Min(Synth.Samples(0.03), samples.Length / 20);
        double loudest = 0;
        for (int i = 0; i + window <= samples.Length; i += window / 2) loudest = Math.Max(loudest, Rms(samples, i, window));
        double Down(int from) => 20 * Math.Log10(Rms(samples, from, window) / loudest);

        // Every one-shot has died away by its last window, not been cut off in the middle of its sound.
        Assert.True(Down(samples.Length - window) < -25, $"{name} is still sounding when it ends");
        // One long enough to ring (half a second or more) has rung out a window before that.
        if (samples.Length >= Synth.Samples(0.5))
            Assert.True(Down(samples.Length - 2 * window) < -35, $"{name} is cut while it still rings");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void OneShotsStartAndStopAtRest(string name)
    {
        var samples = Find(name).Samples;
        Assert.InRange(Math.Abs(samples[0]), 0, 0.01);
        Assert.InRange(Math.Abs(samples[^1]), 0, 0.01);
        // No click at the ends: a chop may strike fast, but it still ramps in, and it dies away before it stops.
        Assert.InRange(samples.Take(5).Max(Math.Abs), 0, 0.05);
        Assert.InRange(samples.TakeLast(Synth.Samples(0.001)).Max(Math.Abs), 0, 0.05);
    }

    [Theory]
    [MemberData(nameof(LoopClips))]
    public void LoopsJoinWithoutAJump(string name)
    {
        var samples = Find(name).Samples;
        // The step from the last sample back to the first must look like any other step of the clip.
        var steps = new float[samples.Length - 1];
        for (int i = 1; i < samples.Length; i++) steps[i - 1] = Math.Abs(samples[i] - samples[i - 1]);
        Array.Sort(steps);
        float usual = steps[(int)(steps.Length * 0.99)];
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= usual, $"{name} jumps where it loops");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void AClipMadeAgainIsIdentical(string name)
    {
        var clip = Find(name);
        Assert.Equal(clip.Samples, SoundBank.MakeAgain(clip));
    }

    [Fact]
    public void TheBankListsEveryClipOnceAndEachClipIsMadeOnlyOnce()
    {
        var properties = typeof(SoundBank).GetProperties()
            .Where(p => p.PropertyType == typeof(AudioClip))
            .Select(p => (AudioClip)p.GetValue(null)!)
            .Concat(SoundBank.Cheers)
            .ToList();

        Assert.Equal(properties.Count, SoundBank.All.Count);
        Assert.Equal(properties.ToHashSet(), SoundBank.All.ToHashSet());
        Assert.Equal(SoundBank.All.Count, SoundBank.All.Select(c => c.Name).Distinct().Count());
        Assert.Equal(cases.Length, SoundBank.All.Count);

        // Playing a clip again must not run its recipe again.
        int made = 0;
        var counted = new AudioClip("counted", () => { made++; return new float[441]; });
        counted.Prepare();
        _ = counted.Samples;
        _ = counted.Length;
        Assert.Equal(1, made);
    }

    /// <summary>A coarse picture of a sound: energy in 16 bands from 200 Hz to 8 kHz, 50 ms at a time.</summary>
    private static double[] Picture(float[] samples, int frames)
    {
        const int bands = 16;
        int frame = Synth.Samples(0.05);
        var picture = new double[bands * frames];
        for (int b = 0; b < bands; b++)
        {
            var filter = new Biquad(FilterKind.BandPass, 200 * Math.Pow(40, (b + 0.5) / bands), 4);
            for (int i = 0; i < Math.Min(samples.Length, frames * frame); i++)
            {
                float y = filter.Process(samples[i]);
                picture[b * frames + i / frame] += y * y;
            }
        }
        return picture.Select(Math.Sqrt).ToArray();
    }

    private static double Likeness(AudioClip a, AudioClip b)
    {
        int frames = Math.Min(a.Samples.Length, b.Samples.Length) / Synth.Samples(0.05);
        var x = Picture(a.Samples, frames);
        var y = Picture(b.Samples, frames);
        double dot = 0, xx = 0, yy = 0;
        for (int i = 0; i < x.Length; i++) { dot += x[i] * y[i]; xx += x[i] * x[i]; yy += y[i] * y[i]; }
        return dot / Math.Sqrt(xx * yy);
    }

    /// <summary>The loudest semitone (octaves folded) of each 50 ms, or -1 where the clip is all but silent.</summary>
    private static int[] Notes(float[] samples, int frames)
    {
        const int semitones = 60;
        int frame = Synth.Samples(0.05);
        var energy = new double[semitones, frames];
        for (int k = 0; k < semitones; k++)
        {
            var filter = new Biquad(FilterKind.BandPass, 130.8 * Math.Pow(2, k / 12.0), 17);
            for (int i = 0; i < Math.Min(samples.Length, frames * frame); i++)
            {
                float y = filter.Process(samples[i]);
                energy[k, i / frame] += y * y;
            }
        }
        double loudest = energy.Cast<double>().Max();
        var notes = new int[frames];
        for (int t = 0; t < frames; t++)
        {
            int best = -1;
            double most = loudest * 1e-3;
            for (int k = 0; k < semitones; k++)
                if (energy[k, t] > most) { most = energy[k, t]; best = k; }
            notes[t] = best < 0 ? -1 : best % 12;
        }
        return notes;
    }

    /// <summary>How much of the time two tunes sound the same note.</summary>
    private static double SharedNotes(AudioClip a, AudioClip b)
    {
        int frames = Math.Min(a.Samples.Length, b.Samples.Length) / Synth.Samples(0.05);
        var x = Notes(a.Samples, frames);
        var y = Notes(b.Samples, frames);
        var heard = Enumerable.Range(0, frames).Where(t => x[t] >= 0 && y[t] >= 0).ToList();
        return heard.Count == 0 ? 0 : heard.Count(t => x[t] == y[t]) / (double)heard.Count;
    }

    [Fact]
    public void TheFourCheersSoundLikeFour()
    {
        var cheers = SoundBank.Cheers;
        Assert.Equal(4, cheers.Distinct().Count());
        // Two jingles that run through the same notes in the same rhythm are one jingle to a listener.
        for (int a = 0; a < cheers.Length; a++)
            for (int b = a + 1; b < cheers.Length; b++)
                Assert.True(SharedNotes(cheers[a], cheers[b]) < 0.4, $"{cheers[a]} and {cheers[b]} play the same tune");

        // Handing out the array must not let a caller change the bank's own list.
        cheers[0] = SoundBank.Click;
        Assert.NotSame(SoundBank.Click, SoundBank.Cheers[0]);
    }

    [Fact]
    public void TheKnifeIsCrispOnVegetablesAndDullOnChicken()
    {
        static double BrightShare(float[] samples)
        {
            var heard = Loudness.Speaker(samples);
            var bright = Synth.Filter((float[])heard.Clone(), new Biquad(FilterKind.HighPass, 2000));
            return bright.Sum(x => (double)x * x) / heard.Sum(x => (double)x * x);
        }
        double knife = BrightShare(SoundBank.Knife.Samples), chicken = BrightShare(SoundBank.KnifeChicken.Samples);
        Assert.True(knife > 2.5 * chicken, $"knife {knife:F3}, chicken {chicken:F3}: the two cuts sound alike");
        Assert.True(Likeness(SoundBank.Knife, SoundBank.KnifeChicken) < 0.7);
    }

    [Fact]
    public void WavHoldsTheClipAsSixteenBitMonoPcm()
    {
        var path = Path.Combine(Path.GetTempPath(), $"pasta-sound-{Guid.NewGuid():N}.wav");
        try
        {
            Wav.Write(path, SoundBank.Pop);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));           // mono
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(SoundBank.Pop.Samples.Length * 2, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + SoundBank.Pop.Samples.Length * 2, bytes.Length);
            int loudest = SoundBank.Pop.Samples.Select(Math.Abs).Select((x, i) => (x, i)).MaxBy(p => p.x).i;
            Assert.Equal((short)Math.Round(SoundBank.Pop.Samples[loudest] * short.MaxValue), BitConverter.ToInt16(bytes, 44 + loudest * 2));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
