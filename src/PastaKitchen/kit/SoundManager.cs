using PastaKitchen.Platform;

namespace PastaKitchen.Kit;

/// <summary>The one place scripts play effects and the single looping sound through.</summary>
public sealed class SoundManager : Script
{
    public static SoundManager? instance { get => ClassWide.Instance<SoundManager>(); set => ClassWide.SetInstance(value); }

    public required AudioSource effectSource;
    public required AudioSource loopSource;
    public required AudioClip buttonClick;
    public AudioClip[] arrayOfCheerUps = [];

    public override void Awake() => instance = this;

    public void PlayEffect(AudioClip x) => effectSource.PlayOneShot(x);

    /// <summary>Starts the loop from its beginning, or lets it go on where <see cref="PauseLoop"/> held it.</summary>
    public void PlayLoop(AudioClip x)
    {
        if (loopSource.isPaused && loopSource.clip == x)
        {
            loopSource.UnPause();
            return;
        }
        loopSource.Stop();
        loopSource.clip = x;
        loopSource.loop = true;
        loopSource.Play();
    }

    /// <summary>Makes <paramref name="x"/> the loop that sounds: one held goes on, one already playing stays as it is.</summary>
    public void KeepLoop(AudioClip x)
    {
        if (loopSource.clip == x && loopSource.isPlaying) return;
        PlayLoop(x);
    }

    /// <summary>Holds the loop where it is, for a short rest; <see cref="PlayLoop"/> of the same clip goes on.</summary>
    public void PauseLoop() => loopSource.Pause();

    public void StopLoop()
    {
        loopSource.Stop();
        loopSource.clip = null;
    }
}

/// <summary>A small sign in a corner while the sound is muted (the M key), so a parent knows why it is quiet.</summary>
public sealed class MuteSign : Script
{
    public required GameObject sign;

    public override void Start() => sign.SetActiveSilently(Services.Audio.Muted);

    public override void Update()
    {
        bool muted = Services.Audio.Muted;
        if (sign.ActiveSelf != muted) sign.SetActive(muted);
    }
}
