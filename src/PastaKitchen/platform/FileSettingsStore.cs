using System.Text.Json;

namespace PastaKitchen.Platform;

/// <summary>
/// settings.json in the data directory: loaded once, saved on every write through a temporary file that is
/// flushed and renamed over the old one, so the file is never left half-written. A file that cannot be read is
/// moved aside and the game starts from defaults.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> values;
    private readonly IDebugLog log;
    private bool saveFailed;

    public FileSettingsStore(string directory, IDebugLog log, Func<DateTime>? clock = null)
    {
        this.log = log;
        FilePath = Path.Combine(directory, "settings.json");
        values = Load(clock ?? (() => DateTime.UtcNow));
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    private Dictionary<string, int> Load(Func<DateTime> clock)
    {
        if (!File.Exists(FilePath)) return new();
        try
        {
            var text = File.ReadAllText(FilePath);
            return JsonSerializer.Deserialize<Dictionary<string, int>>(text) ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = $"{FilePath}.corrupt-{clock().ToUniversalTime():yyyyMMddTHHmmssZ}";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                log.LogError($"settings: {FilePath} could not be read ({e.Message}); moved it to {aside} and started from defaults");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.LogError($"settings: {FilePath} could not be read ({e.Message}) nor moved aside ({moveError.Message}); started from defaults");
            }
            return new();
        }
    }

    private void Save()
    {
        var temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, values, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, FilePath, overwrite: true);
            saveFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; said once per run of failures.
            if (!saveFailed) log.LogError($"settings: cannot save {FilePath}: {e.Message}");
            saveFailed = true;
        }
    }
}
