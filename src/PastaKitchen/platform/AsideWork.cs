namespace PastaKitchen.Platform;

/// <summary>
/// Slow work handed off the frame thread (a kept picture: drawn, encoded, written), one job after another on a
/// worker, each job's result handed back to the frame thread at the start of a frame. A headless run waits at
/// the next frame for what was handed aside in this one, so its frames come out the same every time; a window
/// never waits and takes each result in the first frame after it is ready.
/// </summary>
public sealed class AsideWork
{
    private readonly object gate = new();
    private readonly List<Action> finished = new();
    private Task chain = Task.CompletedTask;
    private int running;

    /// <summary>Whether the next frame waits for the jobs handed aside before it (true unless a window says otherwise).</summary>
    public bool WaitEachFrame { get; set; } = true;

    /// <summary>Jobs handed aside whose result the frame thread has not taken yet.</summary>
    public bool Busy => Volatile.Read(ref running) > 0;

    /// <summary>Runs <paramref name="work"/> after the jobs before it; <paramref name="done"/> gets its result on the frame thread.</summary>
    public void Run<T>(Func<T> work, Action<T> done)
    {
        Interlocked.Increment(ref running);
        lock (gate)
        {
            chain = chain.ContinueWith(_ =>
            {
                Action hand;
                try
                {
                    var result = work();
                    hand = () => done(result);
                }
                catch (Exception e)
                {
                    // Not the worker's to swallow: it comes up on the frame thread as it would have there.
                    var caught = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                    hand = caught.Throw;
                }
                lock (gate)
                {
                    finished.Add(hand);
                    Monitor.PulseAll(gate);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>At the start of a frame: the results ready (all of them, when this run waits), in the order asked.</summary>
    internal void Deliver()
    {
        if (!Busy) return;
        Action[] ready;
        lock (gate)
        {
            // Waiting on the job's task could run it right here, on the frame thread; wait for its word instead.
            if (WaitEachFrame)
                while (finished.Count < Volatile.Read(ref running)) Monitor.Wait(gate);
            if (finished.Count == 0) return;
            ready = [.. finished];
            finished.Clear();
        }
        foreach (var hand in ready)
        {
            Interlocked.Decrement(ref running);
            hand();
        }
    }
}
