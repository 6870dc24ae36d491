using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>A looping sound that plays exactly while a particle effect emits (the bubbling of the pot).</summary>
public sealed class EffectSound : Script
{
    public required ParticleEffect effect;
    public required AudioSource source;

    public override void Update()
    {
        if (source.IsDestroyed || effect.IsDestroyed) return;
        // Stopped by someone else (the stove going off) counts as stopped for good until the effect starts again.
        if (effect.isEmitting && !wasEmitting) source.Play();
        else if (!effect.isEmitting && wasEmitting && source.isPlaying) source.Stop();
        wasEmitting = effect.isEmitting;
    }

    private bool wasEmitting;
}
