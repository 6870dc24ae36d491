/*
 * Stands in for the ad service so that nothing is answered until the test says so. The code under
 * test asks for ads through the Create methods, which keep each new ad in Created; the test picks
 * one with Of or Last, reads its Calls and Request, and raises its events with the Fire methods.
 */
using PastaKitchen.Platform;

namespace PastaKitchen.Tests.Ads;

/// <summary>An ad service whose answers the test gives by hand.</summary>
public sealed class FakeAds : IAdService
{
    private readonly List<Action> initializations = new();

    public List<FakeAd> Created { get; } = new();
    public int InitializeCalls { get; private set; }

    public void Initialize(Action onComplete)
    {
        InitializeCalls++;
        initializations.Add(onComplete);
    }

    public void CompleteInitialization()
    {
        // Copied and cleared before the calls, so a callback that calls Initialize again neither
        // breaks the loop nor runs in this round; it waits for the next CompleteInitialization.
        var pending = initializations.ToArray();
        initializations.Clear();
        foreach (var done in pending) done();
    }

    public void SetiOSAppPauseOnBackground(bool pause) { }
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => Add("banner", adUnitId);
    public IInterstitialAd CreateInterstitial(string adUnitId) => Add("interstitial", adUnitId);
    public IRewardedAd CreateRewarded(string adUnitId) => Add("rewarded", adUnitId);

    public IEnumerable<FakeAd> Of(string format) => Created.Where(a => a.Format == format);
    /// <summary>
    /// The newest ad of that format; throws if none has been created yet.
    /// </summary>
    public FakeAd Last(string format) => Of(format).Last();

    private FakeAd Add(string format, string unit)
    {
        var ad = new FakeAd(format, unit);
        Created.Add(ad);
        return ad;
    }
}

public sealed class FakeAd(string format, string unit) : IBannerView, IInterstitialAd, IRewardedAd
{
    public string Format { get; } = format;
    public string Unit { get; } = unit;
    public List<string> Calls { get; } = new();
    public AdRequest? Request { get; private set; }
    public bool Loaded { get; set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;
    public event Action<string>? OnAdFailedToShow;
    public event Action? OnUserEarnedReward;

    /// <summary>How many handlers listen, over all notifications.</summary>
    public int Listeners =>
        new Delegate?[] { OnAdLoaded, OnAdFailedToLoad, OnAdOpening, OnAdClosed, OnAdLeavingApplication, OnAdFailedToShow, OnUserEarnedReward }
            .Sum(d => d?.GetInvocationList().Length ?? 0);

    /// <summary>
    /// Only records the request: Loaded stays as it was until FireLoaded or the test sets it.
    /// </summary>
    public void LoadAd(AdRequest request) { Calls.Add("load"); Request = request; }
    public bool IsLoaded() => Loaded;
    public void Show() => Calls.Add("show");
    public void Hide() => Calls.Add("hide");
    public void Destroy() => Calls.Add("destroy");

    /// <summary>
    /// Loaded changes before the event is raised, so a handler that asks IsLoaded gets true;
    /// FireClosed likewise clears it first.
    /// </summary>
    public void FireLoaded() { Loaded = true; OnAdLoaded?.Invoke(); }
    /// <summary>
    /// Leaves Loaded untouched, unlike FireLoaded and FireClosed.
    /// </summary>
    public void FireFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    public void FireClosed() { Loaded = false; OnAdClosed?.Invoke(); }
    public void FireReward() => OnUserEarnedReward?.Invoke();
    public void FireFailedToShow(string message) => OnAdFailedToShow?.Invoke(message);
}
