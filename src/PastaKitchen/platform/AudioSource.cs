namespace PastaKitchen.Platform;

/// <summary>Plays clips through the sound device: one main clip (looping or not) and any number of one-shots.</summary>
public sealed class AudioSource : Component
{
    private int mainVoice;
    private readonly List<int> oneShots = new();
    private float volume = 1f;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }

    public float volumeLevel
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            var audio = Engine.Services.Audio;
            if (mainVoice != 0) audio.SetVolume(mainVoice, volume);
            foreach (var v in oneShots) audio.SetVolume(v, volume);
        }
    }

    public bool isPlaying => mainVoice != 0 && !isPaused && (loop || Engine.Services.Audio.IsPlaying(mainVoice));

    /// <summary>The main clip is held where it was by <see cref="Pause"/>.</summary>
    public bool isPaused { get; private set; }

    /// <summary>Starts <see cref="clip"/> from its beginning, replacing what the main channel played.</summary>
    public void Play()
    {
        var audio = Engine.Services.Audio;
        if (mainVoice != 0) audio.Stop(mainVoice);
        mainVoice = 0;
        isPaused = false;
        if (clip == null) return;
        Engine.Trace.Write("sound", ("clip", clip.Name), ("mode", loop ? "loop" : "once"));
        if (loop) mainVoice = audio.Play(clip, volume, true);
        else
        {
            var (gain, pitch) = Vary(clip);
            mainVoice = audio.Play(clip, volume * gain, false, pitch);
        }
    }

    /// <summary>Plays a clip once on top of whatever this source already plays.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null) return;
        Engine.Trace.Write("sound", ("clip", shot.Name), ("mode", "once"));
        var audio = Engine.Services.Audio;
        oneShots.RemoveAll(v => !audio.IsPlaying(v));
        var (gain, pitch) = Vary(shot);
        oneShots.Add(audio.Play(shot, volume * volumeScale * gain, false, pitch));
    }

    /// <summary>A small seeded nudge of level and pitch within the clip's own bounds, so repeats are not copies.</summary>
    private (float Gain, float Pitch) Vary(AudioClip shot)
    {
        var (semitones, decibels) = shot.Variation;
        if (semitones == 0 && decibels == 0) return (1f, 1f);
        var random = Engine.SoundRandom;
        float pitch = MathF.Pow(2f, semitones * (2f * (float)random.NextDouble() - 1f) / 12f);
        float gain = MathF.Pow(10f, decibels * (2f * (float)random.NextDouble() - 1f) / 20f);
        return (gain, pitch);
    }

    /// <summary>
    /// Holds the main clip where it is; <see cref="UnPause"/> goes on from there. Neither is a new sound, so
    /// neither writes a trace line.
    /// </summary>
    public void Pause()
    {
        if (mainVoice == 0 || isPaused) return;
        Engine.Services.Audio.Pause(mainVoice, true);
        isPaused = true;
    }

    public void UnPause()
    {
        if (mainVoice == 0 || !isPaused) return;
        Engine.Services.Audio.Pause(mainVoice, false);
        isPaused = false;
    }

    /// <summary>Stops the main clip and the one-shots.</summary>
    public void Stop()
    {
        var audio = Engine.Services.Audio;
        if (clip != null && (mainVoice != 0 || oneShots.Count > 0))
            Engine.Trace.Write("sound", ("clip", clip.Name), ("mode", "stop"));
        if (mainVoice != 0) audio.Stop(mainVoice);
        foreach (var v in oneShots) audio.Stop(v);
        mainVoice = 0;
        isPaused = false;
        oneShots.Clear();
    }

    internal override void Detached()
    {
        var audio = Engine.Services.Audio;
        if (mainVoice != 0) audio.Stop(mainVoice);
        foreach (var v in oneShots) audio.Stop(v);
        mainVoice = 0;
        oneShots.Clear();
    }

    internal override void ResetForClone()
    {
        mainVoice = 0;
        isPaused = false;
        typeof(AudioSource).GetField(nameof(oneShots), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(this, new List<int>());
    }
}
