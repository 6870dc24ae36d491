namespace PastaKitchen.Platform;

/// <summary>What a timed routine waits for: <c>yield return Wait.Seconds(1)</c>.</summary>
public abstract class Wait
{
    /// <summary>Game seconds: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);
    /// <summary>Real seconds: goes on while the game is paused.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);
    public static readonly Wait NextFrame = new NextFrameWait();
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal abstract WaitState Begin();

    private sealed class GameSeconds(float s) : Wait { internal override WaitState Begin() => new(s, false, null); }
    private sealed class RealSecondsWait(float s) : Wait { internal override WaitState Begin() => new(s, true, null); }
    private sealed class NextFrameWait : Wait { internal override WaitState Begin() => new(0f, false, null); }
    private sealed class UntilWait(Func<bool> c) : Wait { internal override WaitState Begin() => new(0f, false, c); }
}

internal sealed class WaitState(float remaining, bool real, Func<bool>? until)
{
    public float Remaining = remaining;
    public readonly bool Real = real;
    public readonly Func<bool>? Until = until;
}

/// <summary>A running timed routine, owned by a script.</summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> body;
    private WaitState? waiting;
    private long waitingSince;

    internal Routine(Script owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        this.body = body;
    }

    public Script Owner { get; }
    public bool Done { get; private set; }

    internal void Stop() => Done = true;

    /// <summary>Runs the body to its next wait.</summary>
    internal void Advance(long frame)
    {
        if (Done) return;
        if (!body.MoveNext()) { Done = true; waiting = null; return; }
        waiting = (body.Current ?? Wait.NextFrame).Begin();
        waitingSince = frame;
    }

    internal void Tick(float delta, float realDelta, long frame)
    {
        // A wait begun in this frame counts from the next one.
        if (waiting == null || frame <= waitingSince) return;
        if (waiting.Until != null)
        {
            if (!waiting.Until()) return;
        }
        else
        {
            waiting.Remaining -= waiting.Real ? realDelta : delta;
            if (waiting.Remaining > 1e-5f) return;
        }
        Advance(frame);
    }
}
