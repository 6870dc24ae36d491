namespace PastaKitchen.Platform;

/// <summary>The frame's clock, handed in by the host each frame; nothing here reads the wall clock.</summary>
public sealed class Time
{
    /// <summary>Game seconds of this frame: the real duration times <see cref="TimeScale"/>.</summary>
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the run began.</summary>
    public float time { get; private set; }
    public float realtimeSinceStartup { get; private set; }
    /// <summary>0 pauses game time: waits in game seconds, tweens and physics stand still.</summary>
    public float timeScale { get; set; } = 1f;

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        unscaledDeltaTime = realSeconds;
        deltaTime = realSeconds * Math.Max(0f, timeScale);
        time += deltaTime;
        realtimeSinceStartup += realSeconds;
    }
}
