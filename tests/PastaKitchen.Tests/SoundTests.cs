/*
 * Checks the sound bank's clips as raw samples, without playing them. The cases table holds the
 * expected limits per clip and also feeds the theories: Names filters it into all clips, one-shots
 * and loops, and Find then fetches the clip from SoundBank.All by name. Further tests compare the
 * bank's properties with its list, remake clips to prove they are repeatable, and check the Synth
 * helpers and the bytes of a written WAV file.
 */
using PastaKitchen.Platform;
using PastaKitchen.Sound;

namespace PastaKitchen.Tests;

public class SoundTests
{
    /// <summary>
    /// Lengths are in the unit of AudioClip.Length, and Loudest is the highest absolute sample
    /// allowed. A clip added to the bank needs a row here, since the row count must equal the
    /// bank's count; its Loops flag decides whether it is tested for quiet ends or for a smooth
    /// join.
    /// </summary>
    private static readonly (string Name, double Shortest, double Longest, bool Loops, double Loudest)[] cases =
    {
        ("click", 0.04, 0.08, false, 0.95),
        ("switch", 0.08, 0.16, false, 0.95),
        ("machineLoop", 1.5, 3.0, true, 0.95),
        ("knife", 0.2, 0.3, false, 0.95),
        ("knifeChicken", 0.2, 0.3, false, 0.95),
        ("whoosh", 0.25, 0.4, false, 0.95),
        ("pop", 0.08, 0.15, false, 0.95),
        ("plop", 0.1, 0.16, false, 0.95),
        ("complete", 0.4, 0.8, false, 0.95),
        ("end", 1.1, 1.7, false, 0.95),
        ("cheerYay", 1.0, 1.6, false, 0.95),
        ("cheerTaDa", 1.0, 1.6, false, 0.95),
        ("cheerArpeggio", 1.0, 1.6, false, 0.95),
        ("cheerTwinkle", 1.0, 1.6, false, 0.95),
        ("music", 16, 24, true, 0.55), // background: kept quiet under the effects
        ("bubbles", 1.0, 4.0, true, 0.95),
        ("pour", 1.0, 4.0, true, 0.95),
        ("sizzle", 1.0, 4.0, true, 0.95),
        ("whisk", 1.0, 4.0, true, 0.95),
        ("crack", 0.15, 0.5, false, 0.95),
        ("splash", 0.3, 1.0, false, 0.95),
        ("sprinkle", 0.15, 0.5, false, 0.95),
        ("lid", 0.3, 1.0, false, 0.95),
        ("fire", 1.0, 4.0, true, 0.95),
    };

    /// <summary>
    /// The predicate sees the Loops flag alone. Only names are passed to the theories, and each
    /// test looks up its row or clip again.
    /// </summary>
    private static TheoryData<string> Names(Func<bool, bool> loops)
    {
        var data = new TheoryData<string>();
        foreach (var c in cases.Where(c => loops(c.Loops))) data.Add(c.Name);
        return data;
    }

    public static TheoryData<string> AllClips => Names(_ => true);
    public static TheoryData<string> OneShots => Names(loops => !loops);
    public static TheoryData<string> LoopClips => Names(loops => loops);

    /// <summary>
    /// Single throws on a missing or repeated name, so a row without a matching clip fails here.
    /// </summary>
    private static AudioClip Find(string name) => SoundBank.All.Single(clip => clip.Name == name);

    /// <summary>
    /// Samples are widened to double before squaring, which keeps precision in the sum over a long
    /// clip.
    /// </summary>
    private static double Rms(float[] samples) => Math.Sqrt(samples.Average(x => (double)x * x));

    [Theory]
    [MemberData(nameof(AllClips))]
    public void EveryClipHasASensibleLengthAndLevel(string name)
    {
        var expected = cases.Single(c => c.Name == name);
        var clip = Find(name);
        var samples = clip.Samples;

        Assert.NotEmpty(samples);
        Assert.InRange(clip.Length, expected.Shortest, expected.Longest);
        Assert.All(samples, x => Assert.True(float.IsFinite(x)));
        // The lower bound of 0.2 rejects a clip that is too faint at its loudest point. The RMS
        // check below covers another case: a lone spike in near silence would pass this line.
        Assert.InRange(samples.Max(Math.Abs), 0.2, expected.Loudest);
        Assert.True(Rms(samples) > 0.01, $"{name} is nearly silent");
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
        // The 99th percentile stands for a usual step: of 1000 sorted steps it is the one at index
        // 990. Taking the maximum would let one sharp jump inside the clip excuse an equally sharp
        // one at the join.
        float usual = steps[(int)(steps.Length * 0.99)];
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= usual, $"{name} jumps where it loops");
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void AClipMadeAgainIsIdentical(string name)
    {
        var clip = Find(name);
        // Compares sample by sample, so a clip that uses noise has to produce the same noise on
        // each making.
        Assert.Equal(clip.Samples, SoundBank.MakeAgain(clip));
    }

    [Fact]
    public void TheBankListsEveryClipOnceAndEachIsOneSharedInstance()
    {
        // Cheers is an array, so the filter on AudioClip properties misses it and its clips are
        // appended by hand.
        var properties = typeof(SoundBank).GetProperties()
            .Where(p => p.PropertyType == typeof(AudioClip))
            .Select(p => (AudioClip)p.GetValue(null)!)
            .Concat(SoundBank.Cheers)
            .ToList();

        // Equal counts and equal sets are both needed: sets alone would hide a clip listed twice,
        // and counts alone would hide one clip swapped for another.
        Assert.Equal(properties.Count, SoundBank.All.Count);
        Assert.Equal(properties.ToHashSet(), SoundBank.All.ToHashSet());
        Assert.Equal(SoundBank.All.Count, SoundBank.All.Select(c => c.Name).Distinct().Count());
        Assert.Equal(cases.Length, SoundBank.All.Count);
        Assert.Same(SoundBank.Click, SoundBank.Click);
        Assert.Same(SoundBank.Click.Samples, SoundBank.Click.Samples);
    }

    [Fact]
    public void TheFourCheersAreDistinctJingles()
    {
        var cheers = SoundBank.Cheers;
        Assert.Equal(4, cheers.Length);
        Assert.Equal(4, cheers.Distinct().Count());
        // Starting b after a visits each pair once, six comparisons for four cheers.
        for (int a = 0; a < cheers.Length; a++)
            for (int b = a + 1; b < cheers.Length; b++)
                Assert.NotEqual(cheers[a].Samples, cheers[b].Samples);

        // Handing out the array must not let a caller change the bank's own list.
        cheers[0] = SoundBank.Click;
        Assert.NotSame(SoundBank.Click, SoundBank.Cheers[0]);
    }

    [Fact]
    public void NormalizeNeverGoesAboveTheCeilingAndFadesEndAtZero()
    {
        // The requested peak of 2.0 lies above the ceiling, so the result has to stop at 0.95.
        var loud = Synth.Normalize(Synth.Tone(0.1, Wave.Saw, 220), 2.0);
        Assert.Equal(0.95f, Synth.Peak(loud), 3);

        var faded = Synth.Fade(Synth.Tone(0.1, Wave.Square, 220));
        Assert.Equal(0f, faded[0]);
        Assert.InRange(Math.Abs(faded[^1]), 0, 1e-3);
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
            // The data chunk's size counts bytes, two for each 16-bit sample; with the 44-byte
            // header it must account for the whole file.
            Assert.Equal(SoundBank.Pop.Samples.Length * 2, BitConverter.ToInt32(bytes, 40));
            Assert.Equal(44 + SoundBank.Pop.Samples.Length * 2, bytes.Length);
            // The index is attached after Abs but still matches the original array, so the next
            // line can read the sample with its sign.
            int loudest = SoundBank.Pop.Samples.Select(Math.Abs).Select((x, i) => (x, i)).MaxBy(p => p.x).i;
            // Pins scale and rounding: 0.5 * 32767 is 16383.5, which Math.Round takes to the even
            // 16384.
            Assert.Equal((short)Math.Round(SoundBank.Pop.Samples[loudest] * short.MaxValue), BitConverter.ToInt16(bytes, 44 + loudest * 2));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
