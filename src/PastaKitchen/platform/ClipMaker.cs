namespace PastaKitchen.Platform;

/// <summary>
/// Makes clips ahead of their first play without holding up the start: the first scene's clips before its
/// first frame (in parallel, while the window opens), a later scene's as it is built and any clip asked for
/// at once, and every other clip one by one on a low-priority worker only after the first frame was shown.
/// The tune is the exception: it is long to make and fades in anyway, so it is never waited for.
/// </summary>
public sealed class ClipMaker : IDisposable
{
    private readonly IReadOnlyList<AudioClip> everything;
    private readonly IDebugLog log;
    private readonly object gate = new();
    private readonly LinkedList<AudioClip> wanted = new();
    private readonly HashSet<AudioClip> failed = new();
    private readonly Thread? worker;
    private int restAt = -1; // index into everything once the rest may be made
    private bool disposed;

    /// <param name="background">False leaves the queue to <see cref="MakeNext"/>, for a caller that drives it.</param>
    public ClipMaker(IReadOnlyList<AudioClip> everything, IDebugLog log, bool background = true)
    {
        this.everything = everything;
        this.log = log;
        if (!background) return;
        worker = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "clip maker" };
        worker.Start();
    }

    /// <summary>Makes these clips now, side by side, and returns when they are ready (the tune excepted: it is queued).</summary>
    public void MakeNow(IEnumerable<AudioClip> clips)
    {
        var now = new List<AudioClip>();
        foreach (var clip in clips)
        {
            if (clip.IsMade) continue;
            if (clip.Role == SoundRole.Music) Want(clip);
            else now.Add(clip);
        }
        Parallel.ForEach(now, clip => Make(clip));
    }

    /// <summary>Puts clips at the front of the queue, in the order given.</summary>
    public void Want(IEnumerable<AudioClip> clips)
    {
        foreach (var clip in clips.Reverse()) Want(clip);
    }

    public void Want(AudioClip clip)
    {
        if (clip.IsMade) return;
        lock (gate)
        {
            wanted.Remove(clip);
            wanted.AddFirst(clip);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The first frame is on screen: from now on the worker makes every remaining clip.</summary>
    public void MakeTheRest()
    {
        lock (gate)
        {
            if (restAt < 0) restAt = 0;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Makes the next clip in the queue on this thread; false when there is nothing to make yet.</summary>
    public bool MakeNext()
    {
        var clip = Next();
        if (clip == null) return false;
        Make(clip);
        return true;
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Monitor.PulseAll(gate);
        }
    }

    private AudioClip? Next()
    {
        lock (gate)
        {
            while (wanted.First?.Value is { } first)
            {
                wanted.RemoveFirst();
                if (!first.IsMade && !failed.Contains(first)) return first;
            }
            while (restAt >= 0 && restAt < everything.Count)
            {
                var clip = everything[restAt++];
                if (!clip.IsMade && !failed.Contains(clip)) return clip;
            }
            return null;
        }
    }

    private void Work()
    {
        while (true)
        {
            lock (gate)
            {
                if (disposed) return;
                if (wanted.Count == 0 && (restAt < 0 || restAt >= everything.Count)) Monitor.Wait(gate);
                if (disposed) return;
            }
            MakeNext();
        }
    }

    private void Make(AudioClip clip)
    {
        lock (gate)
            if (failed.Contains(clip)) return;
        // A broken recipe costs its sound, not the game: its voices wait in silence.
        try { clip.Prepare(); }
        catch (Exception e)
        {
            lock (gate)
                if (!failed.Add(clip)) return;
            log.LogError($"sound \"{clip.Name}\" could not be made: {e.Message}");
        }
    }
}
