using System.Text.Json;

namespace PastaKitchen.Platform;

/// <summary>
/// settings.json in the data directory: loaded once, saved on every write through a temporary file that is
/// flushed and renamed over the old one, so the file is never left half-written. A file that does not read as
/// settings (or is far too big to be) is moved aside, under a name no other copy has, and the game starts from
/// defaults; one whose only fault is a value that is not a whole number keeps its other values, is copied aside
/// as it was and written back without the fault. A file that cannot be opened at all, or is not a regular file
/// (a FIFO, a device), is left as it is: the run plays on defaults in memory and never writes over it.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private Dictionary<string, int> values = new();
    private readonly IDebugLog log;
    private readonly Func<string, string> read;
    private bool saveFailed;
    private bool leftAlone;

    public FileSettingsStore(string directory, IDebugLog log, Func<DateTime>? clock = null, Func<string, string>? read = null)
    {
        this.log = log;
        this.read = read ?? (path => PlainFile.ReadAllText(path, MaxBytes));
        FilePath = Path.Combine(directory, "settings.json");
        values = Load(clock ?? (() => DateTime.UtcNow));
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        changed.Add(key);
        if (!leftAlone) Save();
    }

    // The keys this run has set: on a save they win over the file, and every other key is taken from it.
    private readonly HashSet<string> changed = new();

    /// <summary>
    /// What another game on the same data (started twice) stored since this one loaded, so a save of this run's
    /// values never takes back another's unlock. A file that does not read now is simply written over.
    /// </summary>
    private void TakeOthersFromFile()
    {
        if (PlainFile.Check(FilePath, MaxBytes, out _) != FileCheck.Plain) return;
        try
        {
            using var document = JsonDocument.Parse(read(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var (key, value) in Read(document.RootElement).Values)
                if (!changed.Contains(key)) values[key] = value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
    }

    // The settings are a few hundred bytes; a file far bigger is not settings, and is not read into memory.
    internal const long MaxBytes = 1024 * 1024;

    private Dictionary<string, int> Load(Func<DateTime> clock)
    {
        // Asked before opening: a FIFO would hold the start for ever, a device or a huge file fill the memory.
        switch (PlainFile.Check(FilePath, MaxBytes, out var refused))
        {
            case FileCheck.Missing or FileCheck.Directory:
                return new();
            case FileCheck.Device or FileCheck.Pipe:
                leftAlone = true;
                log.LogError($"settings: {FilePath} is not read: {refused}; playing on defaults, and this run will not write over it");
                return new();
            case FileCheck.TooBig:
                SetAside(refused, clock().ToUniversalTime(), keepFile: false);
                return new();
        }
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
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            SetAside(e.Message, clock().ToUniversalTime(), keepFile: false);
            return new();
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside($"it holds {document.RootElement.ValueKind.ToString().ToLowerInvariant()}, not settings", clock().ToUniversalTime(), keepFile: false);
                return new();
            }
            var (values, mended) = Read(document.RootElement);
            // One bad value costs only itself: the rest is kept, and the file as it was is kept aside.
            if (mended.Count > 0 && SetAside(string.Join(", ", mended), clock().ToUniversalTime(), keepFile: true) && !leftAlone)
            {
                this.values = values;
                Save();
            }
            return values;
        }
    }

    /// <summary>The whole numbers in the object; a number past them is clamped to an int, anything else dropped.</summary>
    private static (Dictionary<string, int> Values, List<string> Mended) Read(JsonElement settings)
    {
        var values = new Dictionary<string, int>();
        var mended = new List<string>();
        foreach (var property in settings.EnumerateObject())
        {
            var value = property.Value;
            string key = Shown(property.Name);
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int whole))
                values[property.Name] = whole;
            else if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double number) && double.IsFinite(number))
            {
                values[property.Name] = (int)Math.Clamp(Math.Truncate(number), int.MinValue, int.MaxValue);
                mended.Add($"{key} {Shown(value.GetRawText())} read as {values[property.Name]}");
            }
            else
            {
                values.Remove(property.Name);
                mended.Add($"{key} {Shown(value.GetRawText())} dropped");
            }
        }
        return (values, mended);
    }

    private static string Shown(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>
    /// Keeps the file as it is under a name no other copy has: moved, when it is not read at all, or copied, when
    /// its good values are written back in its place. False when no copy could be made (then it is left alone).
    /// </summary>
    private bool SetAside(string why, DateTime now, bool keepFile)
    {
        var stamp = $"{FilePath}.corrupt-{now:yyyyMMddTHHmmssZ}";
        for (int n = 1; n < 1000; n++)
        {
            var aside = n == 1 ? stamp : $"{stamp}-{n}";
            if (File.Exists(aside)) continue;
            try
            {
                if (keepFile)
                {
                    File.Copy(FilePath, aside, overwrite: false);
                    log.LogError($"settings: {FilePath} had values that are not whole numbers ({why}); kept the rest, and the file as it was is at {aside}");
                }
                else
                {
                    File.Move(FilePath, aside, overwrite: false);
                    log.LogError($"settings: {FilePath} could not be read ({why}); moved it to {aside} and started from defaults");
                }
                return true;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken meanwhile: try the next name.
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Unmovable(why, moveError.Message, keepFile);
                return false;
            }
        }
        Unmovable(why, "every name for a copy is taken", keepFile);
        return false;
    }

    private void Unmovable(string why, string moveError, bool keptGood)
    {
        leftAlone = true;
        log.LogError(keptGood
            ? $"settings: {FilePath} had values that are not whole numbers ({why}) and could not be copied aside ({moveError}); playing on the rest, and this run will not write over it"
            : $"settings: {FilePath} could not be read ({why}) nor moved aside ({moveError}); playing on defaults, and this run will not write over it");
    }

    private void Save()
    {
        TakeOthersFromFile();
        var temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, values, SettingsJson.Default.DictionaryStringInt32);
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

/// <summary>The settings file's shape, written by generated code: no reflection, nothing compiled as a start waits.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class SettingsJson : System.Text.Json.Serialization.JsonSerializerContext;
