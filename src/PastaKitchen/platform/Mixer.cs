namespace PastaKitchen.Platform;

/// <summary>
/// The game's own mix bus. Every voice is summed here in software, so a loop wraps from its last sample to its
/// first with nothing in between, lasting sounds fade in and out over a few milliseconds instead of cutting
/// mid-wave, and the sum passes a headroom gain and a soft limiter before it reaches the device. The device
/// pulls blocks through <see cref="Render"/> from its own thread while the game calls in from the main thread;
/// one lock keeps them apart, which is cheap because a block of mixing takes microseconds.
/// </summary>
public sealed class Mixer : IAudioOutput
{
    public const int Rate = 44100;
    /// <summary>The bus gain before the limiter: room for a few sounds at once before it has work to do.</summary>
    public const float Headroom = 1f;
    /// <summary>The limiter leans in from here (no clip of ordinary play comes this close) …</summary>
    public const float Knee = 0.85f;
    /// <summary>… and the output never reaches this (−1.2 dBFS: room for the wave between the samples under −1 dBTP).</summary>
    public const float Ceiling = 0.87f;
    public const float FadeSeconds = 0.008f;
    // A voice's gain: a source's volume (0..1) times the small lift a varied repeat may get.
    private const float MaxGain = 2f;
    // A child tapping fast should not pile up noise: the oldest play of a clip gives way.
    private const int MaxVoicesPerClip = 8;
    // A one-shot whose clip was not made in time is dropped rather than heard long after the tap.
    private const float LongestWaitSeconds = 0.25f;

    private sealed class Voice
    {
        public int Id;
        public required AudioClip Clip;
        public float[]? Samples;
        public double Position, Step;
        public float Gain, TargetGain, Fade;
        public bool Loop, Stopping, Paused;
        public int Delay, Waited;
    }

    private static readonly float FadeStep = 1f / (FadeSeconds * Rate);
    private static readonly float GainStep = 1f / (0.02f * Rate);
    private static readonly float LimiterAttack = 1f - MathF.Exp(-1f / (0.001f * Rate));
    private static readonly float LimiterRelease = 1f - MathF.Exp(-1f / (0.15f * Rate));

    private readonly object gate = new();
    private readonly List<Voice> voices = new();
    private int nextId;
    private float envelope, master = 1f, masterTarget = 1f;
    // The grown-up's levels: where each bus is, and where it is going (reached over one block).
    private float music = 1f, musicTarget = 1f, sound = 1f, soundTarget = 1f;

    /// <summary>Told (outside the lock) when a voice is started on a clip that is not made yet.</summary>
    public Action<AudioClip>? ClipWanted { get; set; }

    /// <summary>Output samples the limiter has turned down or bent so far: in ordinary play, none.</summary>
    public long Limited
    {
        get { lock (gate) return limited; }
    }
    private long limited;

    public bool Muted
    {
        get { lock (gate) return masterTarget == 0f; }
        set { lock (gate) masterTarget = value ? 0f : 1f; }
    }

    /// <summary>The music bus (the tune) and the sound bus (everything else), each 0..1; changes glide, never click.</summary>
    public void SetLevels(float musicLevel, float soundLevel)
    {
        lock (gate)
        {
            musicTarget = Math.Clamp(float.IsFinite(musicLevel) ? musicLevel : 1f, 0f, 1f);
            soundTarget = Math.Clamp(float.IsFinite(soundLevel) ? soundLevel : 1f, 0f, 1f);
        }
    }

    public (float Music, float Sound) Levels
    {
        get { lock (gate) return (musicTarget, soundTarget); }
    }

    public int Play(AudioClip clip, float volume, bool loop, float pitch = 1f)
    {
        int id;
        lock (gate)
        {
            id = ++nextId;
            GiveWay(clip);
            float gain = Math.Clamp(volume, 0f, MaxGain);
            voices.Add(new Voice
            {
                Id = id, Clip = clip, Step = pitch * clip.SampleRate / Rate, Loop = loop,
                Gain = gain, TargetGain = gain,
                // One-shots are made with their own soft edges; a loop is cut from the middle of its wave.
                Fade = loop ? 0f : 1f,
                Delay = clip.Role == SoundRole.Reward ? LeadStillSounding() : 0,
            });
        }
        if (!clip.IsMade) ClipWanted?.Invoke(clip);
        return id;
    }

    public void Stop(int voice)
    {
        lock (gate)
        {
            var v = Find(voice);
            if (v == null) return;
            if (v.Samples == null || v.Delay > 0) voices.Remove(v); // never heard: nothing to fade
            else v.Stopping = true;
            v.Id = 0;
        }
    }

    /// <summary>
    /// Holds a voice where it is (fading out over a few milliseconds) or lets it go on from there (fading in), so
    /// a loop that rests for a moment is heard to carry on rather than start again.
    /// </summary>
    public void Pause(int voice, bool paused)
    {
        lock (gate)
            if (Find(voice) is { } v) v.Paused = paused;
    }

    public void SetVolume(int voice, float volume)
    {
        lock (gate)
            if (Find(voice) is { } v) v.TargetGain = Math.Clamp(volume, 0f, MaxGain);
    }

    /// <summary>A voice waiting for its clip or its turn counts as playing; one fading out after a stop does not.</summary>
    public bool IsPlaying(int voice)
    {
        lock (gate) return Find(voice) != null;
    }

    /// <summary>Fills <paramref name="output"/> (mono, <see cref="Rate"/>) with the next stretch of the mix.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            int kept = 0;
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                bool isMusic = v.Clip.Role == SoundRole.Music;
                var bus = isMusic ? (music, musicTarget) : (sound, soundTarget);
                if (MixVoice(v, output, bus)) voices[kept++] = v;
            }
            voices.RemoveRange(kept, voices.Count - kept);
            music = musicTarget;
            sound = soundTarget;

            for (int i = 0; i < output.Length; i++)
            {
                master += Math.Clamp(masterTarget - master, -FadeStep, FadeStep);
                output[i] = Limit(output[i] * Headroom * master);
            }
        }
    }

    /// <summary>Adds one voice into the block; false when it has ended.</summary>
    private bool MixVoice(Voice v, Span<float> output, (float From, float To) bus)
    {
        if (v.Samples == null)
        {
            if (!v.Clip.IsMade)
            {
                v.Waited += output.Length;
                return v.Loop || v.Clip.Role == SoundRole.Music || v.Waited < LongestWaitSeconds * Rate;
            }
            v.Samples = v.Clip.Samples;
        }
        var s = v.Samples;
        int length = s.Length;
        if (length == 0) return false;
        int begin = Math.Min(v.Delay, output.Length);
        v.Delay -= begin;
        for (int i = begin; i < output.Length; i++)
        {
            // Held: once faded out it keeps its place and takes no time; a stop still ends it.
            if (v.Paused && !v.Stopping && v.Fade <= 0f) return true;
            int p = (int)v.Position;
            if (p >= length) return false;
            float here = s[p];
            float next = p + 1 < length ? s[p + 1] : v.Loop ? s[0] : 0f;
            float x = here + (next - here) * (float)(v.Position - p);
            // Clips hold -1..1; a broken one must not stick in the limiter and silence everything after it.
            x = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;

            v.Gain += Math.Clamp(v.TargetGain - v.Gain, -GainStep, GainStep);
            if (v.Stopping)
            {
                v.Fade -= FadeStep;
                if (v.Fade <= 0f) return false;
            }
            else if (v.Paused) v.Fade = Math.Max(0f, v.Fade - FadeStep);
            else if (v.Fade < 1f) v.Fade = Math.Min(1f, v.Fade + FadeStep);
            float fade = v.Fade * v.Fade * (3f - 2f * v.Fade);
            float level = bus.From + (bus.To - bus.From) * i / output.Length;
            output[i] += x * v.Gain * fade * level;

            v.Position += v.Step;
            if (v.Loop && v.Position >= length) v.Position -= length;
        }
        return true;
    }

    /// <summary>
    /// A peak follower rides the gain down when the sum goes past the knee, and a soft curve bends whatever a
    /// fast transient still pushes above it towards the ceiling, which it never reaches.
    /// </summary>
    private float Limit(float x)
    {
        float a = Math.Abs(x);
        envelope += (a - envelope) * (a > envelope ? LimiterAttack : LimiterRelease);
        if (envelope <= Knee && a <= Knee) return x;
        limited++;
        float y = envelope > Knee ? x * Knee / envelope : x;
        float m = Math.Abs(y);
        if (m <= Knee) return y;
        float bent = Knee + (Ceiling - Knee) * MathF.Tanh((m - Knee) / (Ceiling - Knee));
        return MathF.CopySign(bent, y);
    }

    /// <summary>Output samples until every reward now sounding has played its first phrase.</summary>
    private int LeadStillSounding()
    {
        int wait = 0;
        foreach (var v in voices)
        {
            if (v.Clip.Role != SoundRole.Reward || v.Stopping || v.Clip.Lead <= 0) continue;
            double leadLeft = v.Clip.Lead * v.Clip.SampleRate - v.Position;
            wait = Math.Max(wait, v.Delay + (int)Math.Ceiling(leadLeft / v.Step));
        }
        return wait;
    }

    private void GiveWay(AudioClip clip)
    {
        int count = 0;
        Voice? oldest = null;
        foreach (var v in voices)
        {
            if (v.Clip != clip || v.Stopping) continue;
            count++;
            oldest ??= v;
        }
        if (count < MaxVoicesPerClip || oldest == null) return;
        oldest.Stopping = true;
        oldest.Id = 0;
    }

    private Voice? Find(int id)
    {
        if (id == 0) return null;
        foreach (var v in voices) if (v.Id == id) return v;
        return null;
    }
}
