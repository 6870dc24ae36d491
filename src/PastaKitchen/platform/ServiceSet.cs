namespace PastaKitchen.Platform;

/// <summary>The platform services one run uses. Hosts fill it; the engine wraps each so that it is traced.</summary>
public sealed class Services
{
    public ISettingsStore Settings { get; init; } = new MemorySettingsStore();
    public IReachability Reachability { get; init; } = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
    public ILinkOpener Links { get; init; } = new NoLinks();
    public IDebugLog DebugLog { get; init; } = new NullLog();
    public IApplication Application { get; init; } = new FlagApplication();
    public IRandom Random { get; init; } = new SeededRandom(1);
    public IAnalyticsService Analytics { get; init; } = new NullAnalytics();
    /// <summary>The ad service, if the host has one; the ad manager asks the engine for it.</summary>
    public IAdService? Ads { get; set; }
    public IAudioOutput Audio { get; init; } = new SilentAudio();
    /// <summary>Where the child's kept pictures go.</summary>
    public IAlbum Album { get; init; } = new MemoryAlbum();
    /// <summary>Makes pictures of the game's own draw list, where the host can; without one nothing can be kept.</summary>
    public IPictureRenderer? Pictures { get; init; }
    /// <summary>The local date and time, for what a kept picture says; hosts give the wall clock, tests a fixed one.</summary>
    public Func<DateTime> Clock { get; init; } = () => new DateTime(2026, 12, 24, 12, 0, 0);
}

public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> values = new();
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
}

public sealed class FixedReachability(NetworkReachability value) : IReachability
{
    public NetworkReachability Reachability { get; set; } = value;
}

public sealed class NoLinks : ILinkOpener
{
    public List<string> Opened { get; } = new();
    /// <summary>Whether the links it is handed count as opened.</summary>
    public bool Opens { get; set; } = true;

    public bool OpenURL(string url)
    {
        Opened.Add(url);
        return Opens;
    }
}

public sealed class NullLog : IDebugLog
{
    public void Log(string text) { }
    public void LogError(string text) { }
}

public sealed class FlagApplication : IApplication
{
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}

public sealed class NullAnalytics : IAnalyticsService
{
    public bool InitializeOnStartup => true;
    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) { }
    public void Flush() { }
}

/// <summary>Settings writes show in the trace.</summary>
internal sealed class TracedSettings(ISettingsStore inner, Trace trace) : ISettingsStore
{
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public void SetInt(string key, int value)
    {
        inner.SetInt(key, value);
        trace.Write("settings", ("key", key), ("value", value));
    }
}

internal sealed class TracedAnalytics(IAnalyticsService inner, Trace trace) : IAnalyticsService
{
    public bool InitializeOnStartup => inner.InitializeOnStartup;
    public void Flush() => inner.Flush();
    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        trace.Write("analytics", ("name", name), ("parameters", parameters.ToDictionary(kv => kv.Key, kv => kv.Value)));
        inner.LogEvent(name, parameters);
    }
}

internal sealed class TracedApplication(IApplication inner, Trace trace) : IApplication
{
    public bool QuitRequested => inner.QuitRequested;
    public void Quit()
    {
        trace.Write("quit");
        inner.Quit();
    }
}
