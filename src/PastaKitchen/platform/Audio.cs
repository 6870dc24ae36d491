using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace PastaKitchen.Platform;

/// <summary>What a sound is for: it sets how loud the sound is made and how much repeats of it vary.</summary>
public enum SoundRole
{
    /// <summary>The child's own doing: a chop, a switch, a drop.</summary>
    Action,
    /// <summary>The game answering: a click on pick-up, a task's bell.</summary>
    Feedback,
    /// <summary>A finished step: the fanfare and the cheers.</summary>
    Reward,
    /// <summary>A sound that lasts while something runs: the machine, the boiling pot.</summary>
    Loop,
    /// <summary>The background tune.</summary>
    Music,
}

/// <summary>
/// A sound made by the game's synthesizer: mono float samples in -1..1. The samples are made once, on first
/// use or by <see cref="Prepare"/> on any thread, and shared by every voice that plays the clip.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> samples;

    public AudioClip(string name, Func<float[]> make, int sampleRate = 44100, SoundRole role = SoundRole.Action)
    {
        Name = name;
        SampleRate = sampleRate;
        Role = role;
        samples = new Lazy<float[]>(make, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    public int SampleRate { get; }
    public SoundRole Role { get; }
    public float[] Samples => samples.Value;
    public bool IsMade => samples.IsValueCreated;
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>
    /// How far a repeat may stray: pitch in semitones and level in decibels, either way. Repeated actions that
    /// sound the same every time tire the ear; jingles and loops keep theirs.
    /// </summary>
    public (float Semitones, float Decibels) Variation => Role switch
    {
        SoundRole.Action => (0.7f, 1.5f),
        SoundRole.Feedback => (0.25f, 1f),
        _ => (0f, 0f),
    };

    /// <summary>
    /// For a reward: how long its first phrase lasts. Another reward started meanwhile waits for it, so that
    /// two tunes are never heard on top of each other from their first notes.
    /// </summary>
    public float Lead { get; init; }

    public void Prepare() => _ = Samples;
    public override string ToString() => Name;

    /// <summary>Every clip the given components hold in their fields (single clips, arrays and lists).</summary>
    public static HashSet<AudioClip> HeldBy(IEnumerable<Component> components)
    {
        var found = new HashSet<AudioClip>();
        foreach (var component in components)
            foreach (var field in ClipFields(component.GetType()))
                switch (field.GetValue(component))
                {
                    case AudioClip clip: found.Add(clip); break;
                    case IEnumerable list:
                        foreach (var item in list) if (item is AudioClip c) found.Add(c);
                        break;
                }
        return found;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> clipFields = new();

    private static FieldInfo[] ClipFields(Type type) => clipFields.GetOrAdd(type, FindClipFields);

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070",
        Justification = "Only components' types come here, whose fields the attribute on Component keeps.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "Every type up the chain is a component, whose fields the attribute on Component keeps.")]
    private static FieldInfo[] FindClipFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var at = type; at != null && at != typeof(Component); at = at.BaseType)
            foreach (var f in at.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(AudioClip) || typeof(IEnumerable<AudioClip>).IsAssignableFrom(f.FieldType))
                    fields.Add(f);
        return fields.ToArray();
    }
}

/// <summary>The sound device, as the engine's audio sources see it. A voice is one playing sound.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice; <paramref name="pitch"/> is a playback rate (1 as made).</summary>
    int Play(AudioClip clip, float volume, bool loop, float pitch = 1f);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    /// <summary>Holds a voice where it is, or lets a held one go on from there.</summary>
    void Pause(int voice, bool paused) { }
    /// <summary>Everything silent at once (the M key), the mix going on unheard.</summary>
    bool Muted { get => false; set { } }
    /// <summary>The grown-up's levels, 0..1: the music (the tune) and every other sound.</summary>
    void SetLevels(float music, float sound) { }
}

/// <summary>No device: sounds are traced but not heard.</summary>
public sealed class SilentAudio : IAudioOutput
{
    private int next;
    public bool Muted { get; set; }
    public int Play(AudioClip clip, float volume, bool loop, float pitch = 1f) => ++next;
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => false;
    public (float Music, float Sound) Levels { get; private set; } = (1f, 1f);
    public void SetLevels(float music, float sound) => Levels = (music, sound);
}
