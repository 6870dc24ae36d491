using System.Text.Json;

namespace PastaKitchen.Platform;

/// <summary>
/// settings.json in the data directory: loaded once, saved on every write through a temporary file that is
/// flushed and renamed over the old one, so the file is never left half-written. A file that does not read as
/// settings is moved aside, under a name no other copy has, and the game starts from defaults. A file that
/// cannot be opened at all is left as it is: the run plays on defaults in memory and never writes over it.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> values;
    private readonly IDebugLog log;
    private readonly Func<string, string> read;
    private bool saveFailed;
    private bool leftAlone;

    public FileSettingsStore(string directory, IDebugLog log, Func<DateTime>? clock = null, Func<string, string>? read = null)
    {
        this.log = log;
        this.read = read ?? File.ReadAllText;
        FilePath = Path.Combine(directory, "settings.json");
        values = Load(clock ?? (() => DateTime.UtcNow));
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        if (!leftAlone) Save();
    }

    private Dictionary<string, int> Load(Func<DateTime> clock)
    {
        if (!File.Exists(FilePath)) return new();
        string text;
        try
        {
            text = read(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not known to be corrupt: what it holds may come back once it can be opened again.
            leftAlone = true;
            log.LogError($"settings: cannot open {FilePath} ({e.Message}); playing on defaults, and this run will not write over it");
            return new();
        }
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, int>>(text) ?? throw new JsonException("the file holds null");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            SetAside(e.Message, clock().ToUniversalTime());
            return new();
        }
    }

    private void SetAside(string why, DateTime now)
    {
        var stamp = $"{FilePath}.corrupt-{now:yyyyMMddTHHmmssZ}";
        for (int n = 1; n < 1000; n++)
        {
            var aside = n == 1 ? stamp : $"{stamp}-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside, overwrite: false);
                log.LogError($"settings: {FilePath} could not be read ({why}); moved it to {aside} and started from defaults");
                return;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken meanwhile: try the next name.
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Unmovable(why, moveError.Message);
                return;
            }
        }
        Unmovable(why, "every name for a copy is taken");
    }

    private void Unmovable(string why, string moveError)
    {
        leftAlone = true;
        log.LogError($"settings: {FilePath} could not be read ({why}) nor moved aside ({moveError}); playing on defaults, and this run will not write over it");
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
            try { File.Delete(temporary); }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { } // never read, so harmless
            // The value stays in memory for this run; said once per run of failures.
            if (!saveFailed) log.LogError($"settings: cannot save {FilePath}: {e.Message}");
            saveFailed = true;
        }
    }
}
