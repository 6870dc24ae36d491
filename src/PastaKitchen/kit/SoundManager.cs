using PastaKitchen.Platform;

namespace PastaKitchen.Kit;

/// <summary>The one place scripts play effects and the single looping sound through.</summary>
public sealed class SoundManager : Script
{
    public static SoundManager? instance { get => ClassWide.Instance<SoundManager>(); set => ClassWide.SetInstance(value); }

    public AudioSource effectSource;
    public AudioSource loopSource;
    public AudioClip buttonClick;
    public AudioClip[] arrayOfCheerUps = [];

    public override void Awake() => instance = this;

    public void PlayEffect(AudioClip x) => effectSource.PlayOneShot(x);

    public void PlayLoop(AudioClip x)
    {
        loopSource.Stop();
        loopSource.clip = x;
        loopSource.loop = true;
        loopSource.Play();
    }

    public void StopLoop()
    {
        loopSource.Stop();
        loopSource.clip = null;
    }
}
