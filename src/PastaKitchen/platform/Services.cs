namespace PastaKitchen.Platform;

/// <summary>Text key → integer, kept across runs. An absent key reads as the default (0).</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
}

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public interface IReachability
{
    NetworkReachability Reachability { get; }
}

public interface ILinkOpener
{
    /// <summary>Hands the link to the system; false when it was not opened (refused, or nothing here opens it).</summary>
    bool OpenURL(string url);
}

public interface IDebugLog
{
    void Log(string text);
    void LogError(string text);
}

public interface IApplication
{
    void Quit();
    bool QuitRequested { get; }
}

/// <summary>Uniform random integers from one seeded source, so a seeded run repeats.</summary>
public interface IRandom
{
    /// <summary>From <paramref name="min"/> up to and excluding <paramref name="max"/>.</summary>
    int Range(int min, int max);
    /// <summary>From 0 up to and excluding 1.</summary>
    float Value();
}

public sealed class SeededRandom(int seed) : IRandom
{
    private readonly Random random = new(seed);
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
    public float Value() => random.NextSingle();
}

/// <summary>The platform's analytics: custom events of a name and text parameters, and a flush.</summary>
public interface IAnalyticsService
{
    /// <summary>Whether the service is configured to start together with the application.</summary>
    bool InitializeOnStartup { get; }
    void LogEvent(string name, IReadOnlyDictionary<string, object> parameters);
    void Flush();
}

// ---- the mobile ad service, as the ad manager sees it ----

public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
    public Dictionary<string, string> Extras { get; } = new();

    public AdRequest AddKeyword(string keyword) { Keywords.Add(keyword); return this; }
    public AdRequest AddExtra(string key, string value) { Extras[key] = value; return this; }
}

public enum AdSize { SmartBanner, Banner }

public enum AdPosition { Top, Bottom }

/// <summary>What every ad format tells and takes.</summary>
public interface IAdUnit
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    void LoadAd(AdRequest request);
    void Show();
}

/// <summary>A banner or an interstitial: it can take the player out of the game, and is destroyed when replaced.</summary>
public interface IPageAd : IAdUnit
{
    event Action? OnAdLeavingApplication;
    void Destroy();
}

public interface IBannerView : IPageAd
{
    void Hide();
}

public interface IInterstitialAd : IPageAd
{
    bool IsLoaded();
}

public interface IRewardedAd : IAdUnit
{
    event Action<string>? OnAdFailedToShow;
    event Action? OnUserEarnedReward;
    bool IsLoaded();
}

/// <summary>
/// A mobile ad service with banner, interstitial and rewarded formats. Notifications must arrive inside the
/// frame loop (between frames, never on another thread), and a reward before the close that follows it.
/// </summary>
public interface IAdService
{
    void Initialize(Action onComplete);
    /// <summary>The iOS-only option that pauses the app while a full-screen ad shows; a no-op elsewhere.</summary>
    void SetiOSAppPauseOnBackground(bool pause);
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedAd CreateRewarded(string adUnitId);
}
