namespace PastaKitchen.Platform;

/// <summary>
/// A sound made by the game's synthesizer: mono float samples in -1..1. The samples are made on first use
/// (or by <see cref="Prepare"/>), once, and shared by every source that plays the clip.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]> make;
    private float[]? samples;

    public AudioClip(string name, Func<float[]> make, int sampleRate = 44100)
    {
        Name = name;
        this.make = make;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples => samples ??= make();
    public float Length => Samples.Length / (float)SampleRate;
    public void Prepare() => _ = Samples;
    public override string ToString() => Name;
}

/// <summary>The sound device, as the engine's audio sources see it. A voice is one playing sound.</summary>
public interface IAudioOutput
{
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
}

/// <summary>No device: sounds are traced but not heard.</summary>
public sealed class SilentAudio : IAudioOutput
{
    private int next;
    public int Play(AudioClip clip, float volume, bool loop) => ++next;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
}
