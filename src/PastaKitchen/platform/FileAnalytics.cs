using System.Buffers;
using System.Collections.Concurrent;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PastaKitchen.Platform;

/// <summary>
/// The desktop analytics service: one JSON line per event in analytics.jsonl, the file rotated at 5 MB with one
/// previous file kept. The frame thread only makes the line; a writer thread of its own writes and flushes each
/// line as it comes, so a report never waits for the disk. Disposing drains what is still queued. A write that
/// fails is said once, on the frame thread, and the line is tried again with the next one; a line is in the file
/// whole or not at all, and a cut one left by a crash is dropped when the file is opened.
/// </summary>
public sealed class FileAnalytics : IAnalyticsService, IDisposable
{
    private const int MaxBacklog = 10_000;
    private static readonly JsonWriterOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string directory;
    private readonly Func<DateTime> clock;
    private readonly IDebugLog log;
    private readonly long rotateBytes;
    private readonly Func<string, FileStream>? open;
    private readonly BlockingCollection<string> lines = new();
    private readonly ConcurrentQueue<string> problems = new();
    private readonly Thread writer;
    private readonly List<string> backlog = new();
    private FileStream? file;
    private bool failing;

    public FileAnalytics(string directory, Func<DateTime> clock, IDebugLog log, long rotateBytes = 5 * 1024 * 1024,
        Func<string, FileStream>? open = null)
    {
        this.open = open;
        this.directory = directory;
        this.clock = clock;
        this.log = log;
        this.rotateBytes = rotateBytes;
        writer = new Thread(Write) { IsBackground = true, Name = "analytics writer" };
        writer.Start();
    }

    public string FilePath => Path.Combine(directory, "analytics.jsonl");
    public bool InitializeOnStartup => true;

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        SayProblems();
        if (!lines.IsAddingCompleted) lines.Add(Line(clock().ToUniversalTime(), name, parameters));
    }

    // Every line is written as it comes; what is left to do on the frame thread is to say what went wrong.
    public void Flush() => SayProblems();

    /// <summary>Writes what is queued, then stops the writer.</summary>
    public void Dispose()
    {
        if (!lines.IsAddingCompleted) lines.CompleteAdding();
        // A disk that hangs must not hold the exit for ever.
        writer.Join(TimeSpan.FromSeconds(5));
        SayProblems();
    }

    /// <summary>The event as one JSON line, written by hand: no reflection, so the first report costs no more than the rest.</summary>
    internal static string Line(DateTime time, string name, IReadOnlyDictionary<string, object> parameters)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, Json))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToString("O"));
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var (key, value) in parameters)
            {
                w.WritePropertyName(key);
                TraceJson.WriteValue(w, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void SayProblems()
    {
        while (problems.TryDequeue(out var problem)) log.LogError(problem);
    }

    // ---- the writer thread ----

    private void Write()
    {
        foreach (var line in lines.GetConsumingEnumerable())
        {
            if (backlog.Count < MaxBacklog) backlog.Add(line);
            try
            {
                while (backlog.Count > 0)
                {
                    Append(backlog[0]);
                    backlog.RemoveAt(0);
                }
                failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CloseFile();
                if (!failing) problems.Enqueue($"analytics: cannot write {FilePath}: {e.Message}");
                failing = true;
            }
        }
        CloseFile();
    }

    private void Append(string line)
    {
        var stream = file ??= Open();
        if (stream.Length >= rotateBytes)
        {
            CloseFile();
            File.Move(FilePath, FilePath + ".1", overwrite: true);
            stream = file = Open();
        }
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        // At the end as it is now, not where this run last wrote: a second game on the same data (started twice)
        // appends to the same file, and a write at a stale end would land on its lines.
        long before = stream.Seek(0, SeekOrigin.End);
        try
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whole or not at all: the part that fitted (a full disk) is cut off again; failing that, the next open does it.
            try { stream.SetLength(before); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(directory);
        // Unbuffered: each line goes to the disk as it is written, so a failed write leaves nothing held back.
        var stream = open?.Invoke(FilePath) ?? new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        try
        {
            // A last line cut short (a crash, a full disk) is no event: it goes, and the next line starts clean.
            long whole = EndOfLastLine(stream);
            if (whole < stream.Length) stream.SetLength(whole);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Where the last whole line ends (just past its newline), 0 when there is none.</summary>
    private static long EndOfLastLine(FileStream stream)
    {
        var chunk = new byte[4096];
        for (long end = stream.Length; end > 0;)
        {
            int size = (int)Math.Min(chunk.Length, end);
            stream.Seek(end - size, SeekOrigin.Begin);
            stream.ReadExactly(chunk, 0, size);
            int at = Array.LastIndexOf(chunk, (byte)'\n', size - 1);
            if (at >= 0) return end - size + at + 1;
            end -= size;
        }
        return 0;
    }

    private void CloseFile()
    {
        var f = file;
        file = null;
        try { f?.Dispose(); }
        catch (IOException) { } // it held nothing unwritten: every line is flushed as it goes
    }
}
