using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PastaKitchen.Platform;
using Raylib_cs;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// The sound device through raylib: one float audio stream whose buffer the device refills from the game's
/// <see cref="Mixer"/> on its own thread, so loops and overlaps are mixed sample-exactly and never wait for a
/// frame. Clips are made by a <see cref="ClipMaker"/>: the first scene's before its first frame, the rest later.
/// </summary>
internal sealed class RaylibAudio : IAudioOutput, IDisposable
{
    // The mixer the device's thread pulls from; there is one device, so one at a time.
    private static volatile Mixer? pulled;

    private readonly Mixer mixer = new();
    private readonly ClipMaker maker;
    private AudioStream stream;
    private bool firstFrameShown;

    private RaylibAudio(IDebugLog log)
    {
        maker = new ClipMaker(PastaKitchen.Sound.SoundBank.All, log);
        mixer.ClipWanted = maker.Want;
    }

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
            if (audio.StartStream()) return audio;
            audio.Dispose();
            log.Log("the sound device gave no stream: the game runs silent");
            return new SilentAudio();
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

    /// <summary>
    /// raylib opens the device in stereo and pans every stream with a sine-shaped law, which at the centre sends
    /// 0.5 · 0.5 · (3 − 0.5²) = 0.6875 of it to each side (−3.26 dB). The stream's volume takes that back, so
    /// the speakers get the mixer's own output, whose limiter keeps its true peaks under −1 dBTP.
    /// </summary>
    internal const float PanLawMakeUp = 1f / (0.5f * 0.5f * (3f - 0.5f * 0.5f));

    private unsafe bool StartStream()
    {
        // 32-bit float mono: the mixer's own format, so the device converts once.
        stream = Raylib.LoadAudioStream(Mixer.Rate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return false;
        Raylib.SetAudioStreamVolume(stream, PanLawMakeUp);
        pulled = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (pulled is { } mixer) mixer.Render(output);
            else output.Clear();
        }
        catch (Exception)
        {
            // Nothing may cross back into the device's thread; a broken block is a moment of silence.
            output.Clear();
        }
    }

    public bool Muted
    {
        get => mixer.Muted;
        set => mixer.Muted = value;
    }

    public int Play(AudioClip clip, float volume, bool loop, float pitch = 1f) => mixer.Play(clip, volume, loop, pitch);
    public void Stop(int voice) => mixer.Stop(voice);
    public void SetVolume(int voice, float volume) => mixer.SetVolume(voice, volume);
    public void Pause(int voice, bool paused) => mixer.Pause(voice, paused);
    public bool IsPlaying(int voice) => mixer.IsPlaying(voice);
    public void SetLevels(float music, float sound) => mixer.SetLevels(music, sound);

    /// <summary>Before the first frame (off the main thread, while the window opens): that scene's clips.</summary>
    public void PrepareFirstScene(DrawFrame first)
    {
        if (first.NewSceneClips is { } clips) maker.MakeNow(clips);
    }

    /// <summary>Once per presented frame on the main thread: a new scene's clips go to the front of the queue.</summary>
    public void Update(DrawFrame frame)
    {
        if (frame.NewSceneClips is { } clips) maker.Want(clips);
        if (firstFrameShown) return;
        firstFrameShown = true;
        maker.MakeTheRest();
    }

    public void Dispose()
    {
        maker.Dispose();
        if (pulled == mixer)
        {
            Raylib.StopAudioStream(stream);
            pulled = null;
            Raylib.UnloadAudioStream(stream);
        }
        Raylib.CloseAudioDevice();
    }
}
