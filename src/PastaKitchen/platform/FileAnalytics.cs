using System.Text.Encodings.Web;
using System.Text.Json;

namespace PastaKitchen.Platform;

/// <summary>
/// The desktop analytics service: one JSON line per event in analytics.jsonl, written to disk on flush, the file
/// rotated at 5 MB with one previous file kept. A write that fails is logged once and the game goes on.
/// </summary>
public sealed class FileAnalytics(string directory, Func<DateTime> clock, IDebugLog log, long rotateBytes = 5 * 1024 * 1024) : IAnalyticsService
{
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly List<string> queued = new();
    private bool failedOnce;

    public string FilePath => Path.Combine(directory, "analytics.jsonl");
    public bool InitializeOnStartup => true;

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var line = JsonSerializer.Serialize(new
        {
            time = clock().ToUniversalTime().ToString("O"),
            name,
            parameters,
        }, Json);
        queued.Add(line);
    }

    public void Flush()
    {
        if (queued.Count == 0) return;
        try
        {
            Directory.CreateDirectory(directory);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length >= rotateBytes)
                File.Move(FilePath, FilePath + ".1", overwrite: true);
            using (var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read))
            using (var writer = new StreamWriter(stream))
            {
                foreach (var line in queued) writer.WriteLine(line);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            queued.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept queued for the next flush; said once so the log is not flooded.
            if (!failedOnce) log.LogError($"analytics: cannot write {FilePath}: {e.Message}");
            failedOnce = true;
        }
    }
}
