namespace PastaKitchen.Platform;

/// <summary>One thing that happened, with the game time it happened at.</summary>
public sealed record TraceEvent(float T, string Type, IReadOnlyDictionary<string, object?> Fields)
{
    public object? this[string key] => Fields.TryGetValue(key, out var v) ? v : null;
    public string? Text(string key) => this[key]?.ToString();
    public override string ToString() => $"{T:0.000} {Type} {string.Join(", ", Fields.Select(kv => $"{kv.Key}={kv.Value}"))}";
}

/// <summary>The run's event record: sounds, log lines, analytics, scenes, ads, settings. Hosts listen.</summary>
public sealed class Trace(Time time)
{
    public event Action<TraceEvent>? Written;

    public void Write(string type, params (string Key, object? Value)[] fields)
    {
        var handler = Written;
        if (handler == null) return;
        var map = new Dictionary<string, object?>(fields.Length);
        foreach (var (k, v) in fields) map[k] = v;
        handler(new TraceEvent(time.time, type, map));
    }
}
