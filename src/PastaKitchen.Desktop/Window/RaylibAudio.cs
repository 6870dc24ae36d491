using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PastaKitchen.Platform;
using Raylib_cs;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// The sound device through raylib. Every clip's 16-bit samples are made on a worker thread from the start; a
/// clip becomes a raylib sound the first time it is played, loaded on the main thread in <see cref="Update"/>,
/// so a long tune never stalls a frame; a voice whose clip is not made yet counts as playing and starts late.
/// Overlapping plays of one clip use aliases of its sound. Loops restart when they end.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    // More simultaneous plays of one clip than this are dropped: a child tapping fast should not pile up noise.
    private const int MaxVoicesPerClip = 12;

    private readonly Dictionary<AudioClip, ClipSound> sounds = new();
    private readonly ConcurrentQueue<(AudioClip Clip, short[]? Pcm, Exception? Error)> made = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly ConcurrentDictionary<AudioClip, Lazy<Task<short[]>>> pcm = new();
    private readonly ConcurrentDictionary<AudioClip, bool> loaded = new();
    private readonly IDebugLog log;
    private volatile bool disposed;
    private int nextVoice;
    private bool muted;

    private RaylibAudio(IDebugLog log) => this.log = log;

    /// <summary>Opens the device; without one the game runs silent and says so once.</summary>
    public static IAudioOutput Open(IDebugLog log)
    {
        QuietAlsa();
        Opening = true;
        try { Raylib.InitAudioDevice(); }
        finally { Opening = false; }
        if (Raylib.IsAudioDeviceReady())
        {
            var audio = new RaylibAudio(log);
            audio.PrepareAll();
            return audio;
        }
        log.Log("no audio device: the game runs silent");
        return new SilentAudio();
    }

    /// <summary>While the device opens, raylib's own audio warnings are dropped: the one line above says it.</summary>
    internal static volatile bool Opening;

    // ALSA prints a page of its own errors to standard error on a machine without a sound card; raylib's one
    // warning and our line already say it. Its handler is variadic, and a handler that reads no arguments may
    // ignore the rest.
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    private sealed class ClipSound
    {
        public Raylib_cs.Sound Main;
        public bool Loaded;
        public bool Failed;
        public readonly List<Raylib_cs.Sound> Aliases = new();
        public readonly HashSet<int> Busy = new(); // 0 is the main sound, i + 1 is alias i
    }

    private sealed class Voice(AudioClip clip, float volume, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public float Volume = volume;
        public readonly bool Loop = loop;
        public int Slot = -1; // -1: waiting for the clip's sound to be made
    }

    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            Raylib.SetMasterVolume(muted ? 0f : 1f);
        }
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int id = ++nextVoice;
        var sound = SoundOf(clip);
        if (sound.Failed) return id;
        var voice = new Voice(clip, volume, loop);
        voices[id] = voice;
        if (sound.Loaded && !Start(voice, sound)) voices.Remove(id);
        return id;
    }

    public void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v) || v.Slot < 0) return;
        var sound = sounds[v.Clip];
        Raylib.StopSound(SlotSound(sound, v.Slot));
        sound.Busy.Remove(v.Slot);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        if (v.Slot >= 0) Raylib.SetSoundVolume(SlotSound(sounds[v.Clip], v.Slot), Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(int voice) => voices.ContainsKey(voice);

    /// <summary>Once per frame on the main thread: load finished clips, start waiting voices, loop or retire.</summary>
    public void Update()
    {
        while (made.TryDequeue(out var result)) Load(result.Clip, result.Pcm, result.Error);

        List<int>? ended = null;
        foreach (var (id, voice) in voices)
        {
            var sound = sounds[voice.Clip];
            if (voice.Slot < 0)
            {
                if (sound.Failed) (ended ??= new()).Add(id);
                else if (sound.Loaded && !Start(voice, sound)) (ended ??= new()).Add(id);
                continue;
            }
            var playing = SlotSound(sound, voice.Slot);
            if (Raylib.IsSoundPlaying(playing)) continue;
            if (voice.Loop) { Raylib.PlaySound(playing); continue; }
            sound.Busy.Remove(voice.Slot);
            (ended ??= new()).Add(id);
        }
        if (ended != null) foreach (var id in ended) voices.Remove(id);
    }

    public void Dispose()
    {
        disposed = true;
        foreach (var sound in sounds.Values)
        {
            if (!sound.Loaded) continue;
            foreach (var alias in sound.Aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(sound.Main);
        }
        sounds.Clear();
        voices.Clear();
        Raylib.CloseAudioDevice();
    }

    private ClipSound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound)) return sound;
        sound = new ClipSound();
        sounds[clip] = sound;
        // A broken recipe costs its sound, not the game.
        PcmOf(clip).ContinueWith(t => made.Enqueue(t.IsCompletedSuccessfully ? (clip, t.Result, null)
            : (clip, null, t.Exception?.InnerException)), TaskScheduler.Default);
        return sound;
    }

    // Each clip is made once, by whoever asks first: the player of a sound or the preparer below.
    private Task<short[]> PcmOf(AudioClip clip) =>
        pcm.GetOrAdd(clip, c => new Lazy<Task<short[]>>(() => Task.Run(() => ToPcm(c.Samples)))).Value;

    /// <summary>
    /// Makes every clip of the game, one after another on one worker, while the game starts and plays: the
    /// whole bank takes the better part of a second, and a sound made only when first played starts late.
    /// </summary>
    private void PrepareAll() => Task.Run(async () =>
    {
        foreach (var clip in PastaKitchen.Sound.SoundBank.All)
        {
            if (disposed) return;
            if (loaded.ContainsKey(clip)) continue;
            try { await PcmOf(clip).ConfigureAwait(false); }
            catch (Exception) { } // reported when the clip is played
            if (loaded.ContainsKey(clip)) pcm.TryRemove(clip, out _);
        }
    });

    internal static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            pcm[i] = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }

    private unsafe void Load(AudioClip clip, short[]? pcm, Exception? error)
    {
        var sound = sounds[clip];
        // The device has its own copy now.
        loaded[clip] = true;
        this.pcm.TryRemove(clip, out _);
        if (pcm == null || pcm.Length == 0)
        {
            sound.Failed = true;
            log.LogError($"sound \"{clip.Name}\" could not be made{(error == null ? " (it is empty)" : $": {error.Message}")}");
            return;
        }
        fixed (short* data = pcm)
        {
            // LoadSoundFromWave copies the samples into the device's buffer; the wave only borrows our array.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound.Main = Raylib.LoadSoundFromWave(wave);
        }
        sound.Loaded = Raylib.IsSoundValid(sound.Main);
        if (!sound.Loaded)
        {
            sound.Failed = true;
            log.LogError($"sound \"{clip.Name}\" could not be loaded");
        }
    }

    private static bool Start(Voice voice, ClipSound sound)
    {
        int slot = 0;
        while (sound.Busy.Contains(slot)) slot++;
        if (slot >= MaxVoicesPerClip) return false;
        if (slot > 0 && slot - 1 == sound.Aliases.Count) sound.Aliases.Add(Raylib.LoadSoundAlias(sound.Main));
        sound.Busy.Add(slot);
        voice.Slot = slot;
        var playing = SlotSound(sound, slot);
        Raylib.SetSoundVolume(playing, Math.Clamp(voice.Volume, 0f, 1f));
        Raylib.PlaySound(playing);
        return true;
    }

    private static Raylib_cs.Sound SlotSound(ClipSound sound, int slot) => slot == 0 ? sound.Main : sound.Aliases[slot - 1];
}
