namespace PastaKitchen.Platform;

/// <summary>
/// The frame's clock, handed in by the host each frame; nothing here reads the wall clock. The run's totals are
/// kept in double precision: a float sum of 1/60 s steps drifts after days and stops after about six.
/// </summary>
public sealed class Time
{
    /// <summary>Game seconds of this frame: the real duration times <see cref="TimeScale"/>.</summary>
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the run began.</summary>
    public double timeAsDouble { get; private set; }
    public double realtimeSinceStartupAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    public float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;
    /// <summary>0 pauses game time: waits in game seconds, tweens and physics stand still.</summary>
    public float timeScale { get; set; } = 1f;

    internal void Advance(float realSeconds)
    {
        if (realSeconds < 0f || float.IsNaN(realSeconds)) realSeconds = 0f;
        unscaledDeltaTime = realSeconds;
        deltaTime = realSeconds * Math.Max(0f, timeScale);
        timeAsDouble += deltaTime;
        realtimeSinceStartupAsDouble += realSeconds;
    }
}
