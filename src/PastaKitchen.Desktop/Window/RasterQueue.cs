using System.Collections.Concurrent;

namespace PastaKitchen.Desktop.Window;

/// <summary>
/// Rasters to make, made by a few background workers and handed back for the frame loop to upload. Art a frame
/// is waiting for goes before art that is only made ahead. The frame loop never makes a raster itself.
/// </summary>
internal sealed class RasterQueue<TJob, TMade>(Func<TJob, TMade> make)
{
    // Enough to keep ahead of a scene change, few enough that the frame loop keeps a core of its own.
    private static readonly int MaxWorkers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private readonly ConcurrentQueue<TJob> urgent = new();
    private readonly ConcurrentQueue<TJob> soon = new();
    private readonly ConcurrentQueue<TMade> finished = new();
    private int workers;
    private volatile bool stopped;
    private Action<TMade>? discard;

    /// <summary>Jobs queued or being made; the frame loop's own count, to tell whether art is still coming.</summary>
    public int Waiting { get; private set; }

    /// <summary>Made and not yet taken.</summary>
    public int Finished => finished.Count;

    public void Add(TJob job, bool urgentJob)
    {
        if (stopped) return;
        (urgentJob ? urgent : soon).Enqueue(job);
        Waiting++;
        TryStartWorker();
    }

    /// <summary>A finished raster, if any; called on the frame loop's thread.</summary>
    public bool TryTake(out TMade made)
    {
        if (!finished.TryDequeue(out made!)) return false;
        Waiting--;
        return true;
    }

    /// <summary>No more work is started; what is finished is handed to <paramref name="discard"/>.</summary>
    public void Stop(Action<TMade> discard)
    {
        this.discard = discard;
        stopped = true;
        urgent.Clear();
        soon.Clear();
        while (finished.TryDequeue(out var made)) discard(made);
    }

    private void TryStartWorker()
    {
        int n = Volatile.Read(ref workers);
        if (n >= MaxWorkers || Interlocked.CompareExchange(ref workers, n + 1, n) != n) return;
        Task.Run(Work);
    }

    private void Work()
    {
        while (true)
        {
            while (!stopped && (urgent.TryDequeue(out var job) || soon.TryDequeue(out job)))
            {
                var made = make(job);
                if (stopped) discard?.Invoke(made); else finished.Enqueue(made);
            }
            Interlocked.Decrement(ref workers);
            // A job queued between the last look and leaving would otherwise wait for the next one.
            if (stopped || (urgent.IsEmpty && soon.IsEmpty)) return;
            int n = Volatile.Read(ref workers);
            if (n >= MaxWorkers || Interlocked.CompareExchange(ref workers, n + 1, n) != n) return;
        }
    }
}
