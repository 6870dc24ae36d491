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
/// fails is said once, on the frame thread, and the line is tried again with the next one.
/// </summary>
public sealed class FileAnalytics : IAnalyticsService, IDisposable
{
    private const int MaxBacklog = 10_000;
    private static readonly JsonWriterOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string directory;
    private readonly Func<DateTime> clock;
    private readonly IDebugLog log;
    private readonly long rotateBytes;
    private readonly BlockingCollection<string> lines = new();
    private readonly ConcurrentQueue<string> problems = new();
    private readonly Thread writer;
    private readonly List<string> backlog = new();
    private FileStream? file;
    private bool failing;

    public FileAnalytics(string directory, Func<DateTime> clock, IDebugLog log, long rotateBytes = 5 * 1024 * 1024)
    {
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
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(directory);
        var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        try
        {
            // A last line cut short (a crash, a full disk) would swallow the next event: start on a line of its own.
            if (stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                bool ended = stream.ReadByte() == '\n';
                stream.Seek(0, SeekOrigin.End);
                if (!ended) stream.WriteByte((byte)'\n');
            }
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private void CloseFile()
    {
        var f = file;
        file = null;
        try { f?.Dispose(); }
        catch (IOException) { } // it held nothing unwritten: every line is flushed as it goes
    }
}
