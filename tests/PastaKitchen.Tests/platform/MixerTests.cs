/*
 * Checks sound by pulling samples out of the Mixer into arrays and comparing them with the clips
 * they came from. A test readies its clips, starts, pauses or stops voices, and calls Render for
 * the stretch of time in between, so the order of calls is the timeline. LargestStep and OwnStep
 * judge whether a change was faded: a cut shows as a jump between neighbouring samples larger than
 * the clip makes by itself. The variation test also puts a RecordingAudio in the mixer's place to
 * see what an AudioSource asks for, and the last test drives a ClipMaker by hand.
 */
using PastaKitchen.Host;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Sound;
using PastaKitchen.Tests.Host;
using PastaKitchen.Tests.Sound;

namespace PastaKitchen.Tests.PlatformLayer;

/// <summary>The mix bus, the variation of repeats and the making of clips ahead of need, all rendered headless.</summary>
public class MixerTests
{
    /// <summary>A bank clip as the game's clip maker leaves it: made before it is played.</summary>
    private static AudioClip Ready(AudioClip clip)
    {
        // A voice whose clip is not made yet renders silence, and a one-shot is given up
        // meanwhile, so a test that compares samples must prepare its clips first.
        clip.Prepare();
        return clip;
    }

    /// <summary>
    /// The mixer keeps its voices' positions between calls, so two renders in a row are one
    /// continuous stretch of sound.
    /// </summary>
    private static float[] Render(Mixer mixer, double seconds)
    {
        // Uneven blocks, as a device asks for them, so nothing can lean on a block lining up with a clip.
        var output = new float[Synth.Samples(seconds)];
        int[] blocks = { 441, 1000, 37, 2048 };
        for (int at = 0, k = 0; at < output.Length; k++)
        {
            // The last block is cut to what is left, so the output is filled exactly, whatever its
            // length.
            int n = Math.Min(blocks[k % blocks.Length], output.Length - at);
            mixer.Render(output.AsSpan(at, n));
            at += n;
        }
        return output;
    }

    /// <summary>
    /// Gives the largest jump between neighbours: 0.5 for the samples 0, 0.5, 0.2. The start is
    /// held at 1 or above because each sample is compared with the one before it, and fewer than
    /// two samples give 0.
    /// </summary>
    private static float LargestStep(float[] samples, int from = 1, int to = int.MaxValue)
    {
        float largest = 0;
        for (int i = Math.Max(1, from); i < Math.Min(to, samples.Length); i++)
            largest = Math.Max(largest, Math.Abs(samples[i] - samples[i - 1]));
        return largest;
    }

    /// <summary>The largest step a loop makes on its own, its seam (last sample to first) included.</summary>
    private static float OwnStep(float[] clip) => Math.Max(LargestStep(clip), Math.Abs(clip[0] - clip[^1]));

    [Theory]
    [InlineData("machineLoop")]
    [InlineData("bubbles")]
    [InlineData("pour")]
    [InlineData("sizzle")]
    [InlineData("whisk")]
    public void ALoopPlaysSampleForSampleAcrossItsSeamsForSeconds(string name)
    {
        var clip = Ready(SoundTests.Find(name));
        var mixer = new Mixer();
        mixer.Play(clip, 1f, loop: true);
        var heard = Render(mixer, 7.0); // three seams and more

        var samples = clip.Samples;
        // The voice fades in at the start, so the exact comparison begins just after that.
        int settled = Synth.Samples(Mixer.FadeSeconds) + 1;
        for (int i = settled; i < heard.Length; i++)
        {
            // The place in the clip is counted from the start of play, so the fade-in must change
            // the level without shifting the loop. The remainder takes the index over the seam:
            // the sample after the last is the first again.
            float expected = samples[i % samples.Length] * Mixer.Headroom;
            if (Math.Abs(heard[i] - expected) > 1e-5f)
                Assert.Fail($"{name} strays from its clip at {i / (double)Synth.Rate:F4} s ({i % samples.Length} into the loop)");
        }
        // Unlike the loop above, this covers the fade-in as well. The small allowance is for
        // rounding in single precision.
        Assert.True(LargestStep(heard) <= OwnStep(samples) * Mixer.Headroom + 1e-5f);
    }

    [Fact]
    public void APausedLoopFadesToSilenceKeepsItsPlaceAndGoesOnFromThereWhenResumed()
    {
        var clip = Ready(SoundBank.Whisk);
        var samples = clip.Samples;
        var mixer = new Mixer();
        int voice = mixer.Play(clip, 1f, loop: true);
        // How far into the clip the voice is when the pause comes; the search for the place of
        // resuming starts from here.
        int played = Synth.Samples(0.3);
        Render(mixer, 0.3);

        mixer.Pause(voice, true);
        var held = Render(mixer, 0.5);
        int fade = Synth.Samples(Mixer.FadeSeconds) + 1;
        // A paused voice still counts as playing, which is how its owner can tell it from one that
        // has ended.
        Assert.True(mixer.IsPlaying(voice));
        Assert.True(LargestStep(held) <= OwnStep(samples) * Mixer.Headroom + 1e-5f, "the pause cut the wave");
        Assert.All(held[fade..], x => Assert.Equal(0f, x));

        mixer.Pause(voice, false);
        var resumed = Render(mixer, 0.2);
        // It goes on where it was held (its fade-out's few samples on), not from the clip's start.
        bool From(int at)
        {
            // Skips twice the fade's length, so the fade-in after the resume does not spoil the
            // match.
            for (int i = 2 * fade; i < resumed.Length; i++)
                if (Math.Abs(resumed[i] - samples[(at + i) % samples.Length] * Mixer.Headroom) > 1e-4f) return false;
            return true;
        }
        // The fade-out uses up some samples after the pause, so offsets from the pause to two
        // fades later are tried and one match is enough. The check that follows rules out a loop
        // that merely began again at its first sample.
        Assert.Contains(Enumerable.Range(played, 2 * fade), From);
        Assert.False(From(0));
        Assert.True(LargestStep(resumed) <= OwnStep(samples) * Mixer.Headroom + 1e-5f, "the resume cut in");

        // A stop ends a held voice too.
        mixer.Pause(voice, true);
        mixer.Stop(voice);
        // Leaves the stop time to take effect before the voice is asked about.
        Render(mixer, 0.05);
        Assert.False(mixer.IsPlaying(voice));
    }

    [Fact]
    public void StartingAndStoppingALoopFadesOverAFewMillisecondsInsteadOfCutting()
    {
        var clip = Ready(SoundBank.MachineLoop);
        var mixer = new Mixer();
        int voice = mixer.Play(clip, 1f, loop: true);
        var start = Render(mixer, 0.3);
        mixer.Stop(voice);
        // The voice counts as ended as soon as Stop returns, although its fade-out is still to be
        // rendered.
        Assert.False(mixer.IsPlaying(voice));
        var stop = Render(mixer, 0.05);

        // A fade adds a little slope of its own to the wave, so 0.002 is allowed on top of the
        // clip's largest step.
        float allowed = OwnStep(clip.Samples) * Mixer.Headroom + 0.002f;
        Assert.Equal(0f, start[0], 4);
        Assert.True(LargestStep(start) <= allowed);
        // The last sample before the stop is put in front of the tail, so a jump between the two
        // renders is measured too.
        Assert.True(LargestStep([start[^1], .. stop]) <= allowed);
        int fade = Synth.Samples(Mixer.FadeSeconds) + 1;
        Assert.All(stop[fade..], x => Assert.Equal(0f, x));
        // In between the loop is heard as made: a fade, not a dip.
        for (int i = fade; i < start.Length; i++) Assert.Equal(clip.Samples[i] * Mixer.Headroom, start[i], 5);
    }

    [Theory]
    [InlineData("cheerYay")]
    [InlineData("cheerTaDa")]
    [InlineData("cheerArpeggio")]
    [InlineData("cheerTwinkle")]
    public void TheCompletionNeverClipsAndItsCheerWaitsForTheFanfaresFirstPhrase(string cheer)
    {
        // The step's completion plays the fanfare and a cheer in one frame; the child flips a switch on top.
        var together = new Mixer();
        together.Play(Ready(SoundBank.End), 1f, false);
        together.Play(Ready(SoundTests.Find(cheer)), 1f, false);
        together.Play(Ready(SoundBank.Switch), 1f, false);
        var mix = Render(together, 3.0);

        // The same sounds without the cheer, so a difference between the two renders can come from
        // the cheer alone.
        var fanfareOnly = new Mixer();
        fanfareOnly.Play(Ready(SoundBank.End), 1f, false);
        fanfareOnly.Play(Ready(SoundBank.Switch), 1f, false);
        var alone = Render(fanfareOnly, 3.0);

        Assert.All(mix, x => Assert.True(float.IsFinite(x)));
        Assert.True(mix.Max(Math.Abs) <= Mixer.Ceiling, $"the completion reaches {mix.Max(Math.Abs):F3}");
        int lead = Synth.Samples(SoundBank.End.Lead);
        // Compared without tolerance: for the length of the fanfare's Lead the cheer may add
        // nothing at all. After it the mixes must part by more than 0.05, or a cheer that was
        // dropped would pass as well.
        Assert.Equal(alone[..lead], mix[..lead]);
        Assert.True(LargestDifference(alone[lead..], mix[lead..]) > 0.05f, "the cheer is never heard");
    }

    /// <summary>
    /// Zip stops at the shorter array, and Max throws if there is nothing to compare, so both
    /// slices need at least one sample.
    /// </summary>
    private static float LargestDifference(float[] a, float[] b) => a.Zip(b, (x, y) => Math.Abs(x - y)).Max();

    [Fact]
    public void EverythingAtOnceStaysUnderTheCeilingAndABrokenClipSilencesNothingElse()
    {
        var mixer = new Mixer();
        foreach (var reward in SoundBank.Cheers.Append(SoundBank.End)) mixer.Play(Ready(reward), 1f, false);
        for (int k = 0; k < 8; k++) mixer.Play(Ready(SoundBank.Knife), 1f, false);
        mixer.Play(Ready(SoundBank.MachineLoop), 1f, true);
        var pile = Render(mixer, 2.0);
        Assert.True(pile.Max(Math.Abs) <= Mixer.Ceiling);
        // Shows that the pile was loud enough to need limiting; without this the ceiling check
        // could pass on a quiet mix.
        Assert.True(mixer.Limited > 0, "a pile of thirteen sounds never reached the limiter");

        // NaN stays NaN through sums and products, so one that got into state the mixer keeps
        // would spoil the sounds that come later. That is why the broken clip is played first and
        // the checks are made on the pop after it.
        var broken = new AudioClip("broken", () => [0.5f, float.NaN, float.PositiveInfinity, 40f, -1e30f, 0f]);
        broken.Prepare();
        var after = new Mixer();
        after.Play(broken, 1f, false);
        Render(after, 0.01);
        after.Play(Ready(SoundBank.Pop), 1f, false);
        var next = Render(after, 0.1);
        Assert.All(next, x => Assert.True(float.IsFinite(x) && Math.Abs(x) <= Mixer.Ceiling));
        Assert.True(next.Max(Math.Abs) > 0.1f, "the sound after a broken one is lost");
    }

    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void AWholeGameMixesToTheRoomsLoudnessUnderTheCeilingAndTheLimiterMeetsOnlyPileUps(int kind)
    {
        // The built-in player's whole game, through the game's own mixer, one frame of sound per frame.
        var mixer = new Mixer();
        // Made up front, so no voice starts late or is dropped and the loudness measured is that
        // of the full game.
        foreach (var clip in SoundBank.All) clip.Prepare();
        var game = new TestGame(pasta: kind, options: new GameOptions { Autoplay = true }, audio: mixer);
        var mix = new List<float>();
        var block = new float[Synth.Rate / 60];
        var limitedAt = new List<double>();
        var starts = new List<(double At, string Clip)>();
        game.Engine.Trace.Written += e =>
        {
            // Written during Step, before that frame's block is mixed, so the samples so far give
            // the time at which the sound begins. Loops are left out, as the check further down
            // counts single sounds.
            if (e.Type == "sound" && e.Text("mode") == "once") starts.Add((mix.Count / (double)Synth.Rate, e.Text("clip")!));
        };
        // The cap of twenty minutes of game time keeps a game that gets stuck from running
        // forever; the check after the loop then fails.
        while (!game.Runner.Finished && game.Time < 20 * 60)
        {
            // Limited is a running count, so a rise across one block shows that the limiter worked
            // in it. The moment noted is the end of that block.
            long before = mixer.Limited;
            game.Step();
            mixer.Render(block);
            mix.AddRange(block);
            if (mixer.Limited > before) limitedAt.Add(mix.Count / (double)Synth.Rate);
        }
        Assert.True(game.Runner.Finished);
        var samples = mix.ToArray();

        // Played from both speakers, a game sits near the usual level for listening at home, with room above.
        double room = Loudness.Programme(samples) + Loudness.TwoSpeakers;
        Assert.InRange(room, -20, -16);
        Assert.True(Loudness.TruePeak(samples) < -1, $"true peak {Loudness.TruePeak(samples):F2} dBTP");

        // No sound on its own reaches the limiter: where it worked, two taps landed within a few frames.
        foreach (var at in limitedAt)
        {
            // Looks back 0.12 s, about seven frames. With the limiter at 10.07 s, sounds begun at
            // 10.00 and 10.05 both count and the moment is accepted; one of them alone would fail.
            var near = starts.Where(s => s.At > at - 0.12 && s.At <= at).Select(s => s.Clip).ToList();
            Assert.True(near.Count >= 2, $"the limiter worked at {at:F2} s after only {string.Join(", ", near)}");
        }
        Assert.True(limitedAt.Count <= 3, $"the limiter worked at {limitedAt.Count} moments");
    }

    [Fact]
    public void AVoiceWhoseClipIsNotMadeAsksForItAndStartsOnceItIs()
    {
        int made = 0;
        var hum = new AudioClip("hum", () => { made++; return Synth.Tone(1.0, Wave.Sine, 300); }, role: SoundRole.Loop);
        var tap = new AudioClip("tap", () => Synth.Fade(Synth.Tone(0.1, Wave.Sine, 900)));
        var wanted = new List<AudioClip>();
        var mixer = new Mixer { ClipWanted = wanted.Add };

        int loop = mixer.Play(hum, 1f, true);
        int shot = mixer.Play(tap, 1f, false);
        // Both clips are asked for by Play itself, in order, before anything is rendered.
        Assert.Equal([hum, tap], wanted);
        // The recipe adds to this count when it runs, so zero shows that Play asked for the clip
        // without making it.
        Assert.Equal(0, made); // never on the device's thread
        Assert.All(Render(mixer, 0.3), x => Assert.Equal(0f, x));

        hum.Prepare();
        tap.Prepare();
        // During the 0.3 s of silence the one-shot went stale while the loop kept waiting. Once
        // both clips are made, the loop is heard and the tap stays unheard.
        var later = Render(mixer, 0.1);
        Assert.True(mixer.IsPlaying(loop) && later.Max(Math.Abs) > 0.3f, "the loop starts late rather than never");
        // A tap heard long after the finger is worse than none.
        Assert.False(mixer.IsPlaying(shot));
    }

    /// <summary>
    /// Stands in for the mixer and writes down each request instead of sounding it, so pitch and
    /// volume can be read as numbers.
    /// </summary>
    private sealed class RecordingAudio : IAudioOutput
    {
        public readonly List<(AudioClip Clip, float Volume, bool Loop, float Pitch)> Plays = new();
        public int Play(AudioClip clip, float volume, bool loop, float pitch = 1f)
        {
            Plays.Add((clip, volume, loop, pitch));
            // Voices are numbered from 1 in the order they are played, and IsPlaying below reports
            // each as already ended.
            return Plays.Count;
        }
        public void Stop(int voice) { }
        public void SetVolume(int voice, float volume) { }
        public bool IsPlaying(int voice) => false;
    }

    /// <summary>
    /// Builds a new engine and a new random source each time, so the same seed starts the same
    /// sequence over and two calls can be compared play by play.
    /// </summary>
    private static RecordingAudio PlayMany(int seed, AudioClip clip, int times, float volume = 0.8f)
    {
        var audio = new RecordingAudio();
        var engine = new Engine(new Platform.Services { Audio = audio, Random = new SeededRandom(seed) });
        var source = engine.CreateObject("sound").AddComponent<AudioSource>();
        source.volumeLevel = volume;
        for (int k = 0; k < times; k++) source.PlayOneShot(clip);
        return audio;
    }

    [Fact]
    public void RepeatedActionsVaryInPitchAndLevelWithinBoundsAndTheSameSeedRepeatsThem()
    {
        var strokes = PlayMany(seed: 3, SoundBank.Knife, 17).Plays;
        var (semitones, decibels) = SoundBank.Knife.Variation;
        Assert.All(strokes, p =>
        {
            // Turns the pitch ratio into semitones and, on the next line, the volume against the
            // source's 0.8 into decibels. A ratio of 1.0595 is one semitone up, and a volume of
            // 0.88 is about 0.83 dB louder.
            Assert.InRange(12 * Math.Log2(p.Pitch), -semitones - 1e-4, semitones + 1e-4);
            Assert.InRange(20 * Math.Log10(p.Volume / 0.8), -decibels - 1e-4, decibels + 1e-4);
        });
        var pitches = strokes.Select(p => p.Pitch).ToList();
        Assert.True(pitches.Distinct().Count() >= 15, "seventeen strokes, hardly any different");
        // Distinct values could still lie close together, so the gap between the highest and
        // lowest stroke must also be more than half the permitted variation to one side.
        Assert.True(12 * Math.Log2(pitches.Max() / pitches.Min()) > semitones / 2, "the strokes barely differ");

        Assert.Equal(strokes, PlayMany(seed: 3, SoundBank.Knife, 17).Plays);
        Assert.NotEqual(strokes, PlayMany(seed: 4, SoundBank.Knife, 17).Plays);

        // And as heard, at a source's full volume: louder and softer strokes than the clip, none far from it.
        var mixer = new Mixer();
        var engine = new Engine(new Platform.Services { Audio = mixer, Random = new SeededRandom(3) });
        var source = engine.CreateObject("sound").AddComponent<AudioSource>();
        // The yardstick is the clip at the mixer's own level, so only the variation is left in the
        // differences. Scaling a clone leaves the array the mixer plays untouched.
        double made = Loudness.Momentary(Synth.Scale((float[])Ready(SoundBank.Knife).Samples.Clone(), Mixer.Headroom));
        var heard = new List<double>();
        for (int k = 0; k < 17; k++)
        {
            source.PlayOneShot(SoundBank.Knife);
            heard.Add(Loudness.Momentary(Render(mixer, 0.35)) - made);
        }
        // Half a decibel wider than the variation itself, since the loudness is measured on the
        // rendered sound and not read from the volume asked for.
        Assert.All(heard, d => Assert.InRange(d, -decibels - 0.5, decibels + 0.5));
        Assert.True(heard.Min() < -0.5 && heard.Max() > 0.5, $"strokes from {heard.Min():F1} to {heard.Max():F1} dB");

        // A tune is a tune: rewards are played as made.
        Assert.All(PlayMany(seed: 3, SoundBank.End, 5).Plays, p => Assert.Equal((1f, 0.8f), (p.Pitch, p.Volume)));
    }

    [Theory]
    [InlineData("shaping", new[] { "machineLoop", "switch", "click", "complete", "end" })]
    [InlineData("cutting", new[] { "knife", "knifeChicken", "click", "complete", "end" })]
    [InlineData("final", new[] { "end" })]
    public void AScenesClipsAreTheOnesItsScriptsHold(string scene, string[] plays)
    {
        var runner = new GameRunner(new GameOptions { Scene = SceneTable.Keyed(scene)!.Number, Pasta = 0, Headless = true }, new Platform.Services());
        IReadOnlyCollection<AudioClip>? clips = null;
        // NewSceneClips is null on a frame that brings no new scene, so up to five frames are
        // stepped until a list appears.
        for (int k = 0; k < 5 && clips == null; k++) clips = runner.Step(1f / 60f, InputState.None, 1280, 720).NewSceneClips;

        Assert.NotNull(clips);
        var names = clips.Select(c => c.Name).ToHashSet();
        // The first set must lie within the second: the scene may hold further clips, but the
        // listed ones and the cheers have to be there.
        Assert.Superset(plays.Concat(SoundBank.Cheers.Select(c => c.Name)).ToHashSet(), names);
        // No scene yet plays these: they must not hold up any scene's first frame.
        Assert.DoesNotContain("sizzle", names);
        Assert.DoesNotContain("whisk", names);
        Assert.DoesNotContain("pour", names);
    }

    [Fact]
    public void TheFirstScenesClipsAreMadeBeforeItsFrameAndTheRestOnlyAfterIt()
    {
        var made = new List<string>();
        // Each recipe notes its name when it runs, so the list shows what was made and in which
        // order. The lock keeps the list whole should a recipe run on another thread.
        AudioClip Clip(string name, SoundRole role = SoundRole.Action) =>
            new(name, () => { lock (made) made.Add(name); return [0f, 0.1f, 0f]; }, role: role);
        var knife = Clip("knife");
        var click = Clip("click", SoundRole.Feedback);
        var tune = Clip("tune", SoundRole.Music);
        var sizzle = Clip("sizzle", SoundRole.Loop);
        var pour = Clip("pour", SoundRole.Loop);
        var broken = new AudioClip("broken", () => throw new InvalidOperationException("no recipe"));
        var log = new MemoryLog();
        // With background off, clips are made inside the calls below, so the test decides when
        // each step happens.
        var maker = new ClipMaker([knife, click, tune, broken, sizzle, pour], log, background: false);

        maker.MakeNow([knife, click, tune]);
        // The names are sorted first, so the order in which the two were made is left open.
        Assert.Equal(["click", "knife"], made.Order());
        // The tune is long to make and fades in: it is next in line, never waited for.
        Assert.True(maker.MakeNext());
        Assert.Equal("tune", made[^1]);
        Assert.False(maker.MakeNext()); // before the first frame, nothing else
        Assert.False(sizzle.IsMade || pour.IsMade);

        // A direct request is served even before the rest is released; sizzle, which nobody asked
        // for, has to wait for MakeTheRest.
        maker.Want(pour); // a voice asked for it
        Assert.True(maker.MakeNext());
        Assert.Equal("pour", made[^1]);

        maker.MakeTheRest();
        while (maker.MakeNext()) { }
        // The full lists are compared, so a clip made twice would fail, and so would sizzle going
        // unmade because the recipe listed before it threw.
        Assert.Equal(new[] { "knife", "click", "tune", "pour", "sizzle" }.Order(), made.Order());
        // The failure is logged exactly once, under the clip's name, and does not escape from
        // MakeNext.
        Assert.Single(log.Errors, e => e.Contains("\"broken\""));
        maker.Want(broken);
        Assert.False(maker.MakeNext()); // a broken recipe is tried once
    }

    /// <summary>
    /// Keeps the errors for the test to read and drops ordinary messages.
    /// </summary>
    private sealed class MemoryLog : IDebugLog
    {
        public readonly List<string> Errors = new();
        public void Log(string text) { }
        public void LogError(string text) => Errors.Add(text);
    }
}
