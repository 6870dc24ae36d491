using PastaKitchen.Platform;

namespace PastaKitchen.Services;

/// <summary>The banner state the game last asked for.</summary>
public enum BannerStatus
{
    Show = 0,
    Hide = 1,
}

/// <summary>The two banner placements; the banner always goes at the top.</summary>
public enum AMPosition
{
    Top = 0,
    Bottom = 1,
}

/// <summary>
/// The game's one gateway to the ad service: starts it (retrying while offline), builds every request with the
/// player's personalisation choice, and runs one banner, a rotation of interstitial units and one rewarded
/// video whose outcome goes back to the caller. The first manager created stays for the whole run.
/// </summary>
public sealed class MobAdsNetwork : Script
{
    private sealed class Ads
    {
        public IBannerView? bannerView;
        public IInterstitialAd? interstitial;
        public IRewardedAd? rewardedAd;
    }

    public static MobAdsNetwork? instance { get => ClassWide.Instance<MobAdsNetwork>(); set => ClassWide.SetInstance(value); }
    public static IBannerView? bannerView { get => ClassWide.Of<Ads>().bannerView; set => ClassWide.Of<Ads>().bannerView = value; }
    public static IInterstitialAd? interstitial { get => ClassWide.Of<Ads>().interstitial; set => ClassWide.Of<Ads>().interstitial = value; }
    public static IRewardedAd? rewardedAd { get => ClassWide.Of<Ads>().rewardedAd; set => ClassWide.Of<Ads>().rewardedAd = value; }

    public BannerStatus statusOfBanner = BannerStatus.Show;
    public string BannerID = AdOptions.TestBannerId;
    public string RewardedVideoId = AdOptions.TestRewardedId;
    public string PackageName = "";
    public string[] InterstitialIds = [];
    public int interstitialCounter = -1;
    public bool initialized;
    public bool initializedCalled;
    public bool bannerUsed = true;
    public bool intersitialUsed = true;
    public bool rewardedAdUsed = true;
    public Action? successAction;
    public Action? failAction;

    private bool missingServiceLogged;

    private bool Online => Services.Reachability.Reachability != NetworkReachability.NotReachable;

    /// <summary>The platform's ad service; without one the manager says so once and stays idle.</summary>
    private IAdService? AdService
    {
        get
        {
            var ads = Services.Ads;
            if (ads == null && !missingServiceLogged)
            {
                missingServiceLogged = true;
                Log("No ad service on this platform: ads stay off");
            }
            return ads;
        }
    }

    public override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            // The ad objects belong to the manager of this run, never to one of an earlier run.
            bannerView = null;
            interstitial = null;
            rewardedAd = null;
            Engine.DontDestroyOnLoad(gameObject);
        }
        else if (instance != this)
        {
            Engine.DestroyImmediate(gameObject);
        }
    }

    public override void Start()
    {
        if (instance != null && instance.initialized) return;
        if (string.IsNullOrEmpty(PackageName)) Engine.LogError("Enter a valid package name in inspector view!");
        else Log("Package Name IS :" + PackageName);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- start-up ----

    public void InitializeAds()
    {
        if (initialized) return;
        var ads = AdService;
        if (ads == null) return;
        if (Online)
        {
            ads.Initialize(InitializationComplete);
            ads.SetiOSAppPauseOnBackground(true);
        }
        else
        {
            StartRoutine(InitializeWithTimeDelay());
        }
    }

    public IEnumerator<Wait> InitializeWithTimeDelay()
    {
        if (initializedCalled)
        {
            // A retry is already pending.
            yield return Wait.RealSeconds(0f);
            yield break;
        }
        initializedCalled = true;
        yield return Wait.RealSeconds(5f);
        initializedCalled = false;
        InitializeAds();
    }

    private void InitializationComplete()
    {
        initialized = true;
        if (intersitialUsed) LoadInterstitial(0);
        if (bannerUsed) loadBanner();
        if (rewardedAdUsed) CreateAndLoadRewardedAd();
        interstitialCounter = 0;
    }

    /// <summary>The settings key of the grown-up's switch: 1 means no ads of any kind are asked for.</summary>
    public const string AdsOffKey = "AdsOff";

    /// <summary>Whether the grown-up lets ads be shown; read at every request, so a change counts at once.</summary>
    public bool AdsAllowed => Services.Settings.GetInt(AdsOffKey, 0) != 1;

    /// <summary>After the grown-up's switch: off drops every ad held; on loads them as the start-up does.</summary>
    public void AdsSwitched()
    {
        if (!AdsAllowed)
        {
            bannerView?.Destroy();
            bannerView = null;
            interstitial?.Destroy();
            interstitial = null;
            RemoveRewardedEvents();
            rewardedAd = null;
            Log("Ads switched off by the grown-up's settings");
        }
        else if (initialized)
        {
            if (intersitialUsed) LoadInterstitial(interstitialCounter < 0 ? 0 : interstitialCounter);
            if (bannerUsed && statusOfBanner == BannerStatus.Show) loadBanner();
            if (rewardedAdUsed) CreateAndLoadRewardedAd();
        }
    }

    public AdRequest CreateAdRequest()
    {
        var request = new AdRequest().AddKeyword("game");
        if (Services.Settings.GetInt("ConsentSet", 0) != 1) request.AddExtra("npa", "1");
        return request;
    }

    // ---- banner ----

    public void loadBanner()
    {
        var ads = AdService;
        if (ads == null || !AdsAllowed) return;
        bannerView?.Destroy();
        bannerView = Listen(ads.CreateBanner(BannerID, AdSize.SmartBanner, AdPosition.Top),
            HandleAdLoaded, HandleAdFailedToLoad, HandleAdOpened, HandleAdClosed, HandleAdLeftApplication);
        bannerView.LoadAd(CreateAdRequest());
    }

    private static T Listen<T>(T ad, Action loaded, Action<string> failed, Action opened, Action closed, Action left) where T : IPageAd
    {
        ad.OnAdLoaded += loaded;
        ad.OnAdFailedToLoad += failed;
        ad.OnAdOpening += opened;
        ad.OnAdClosed += closed;
        ad.OnAdLeavingApplication += left;
        return ad;
    }

    public void showBanner()
    {
        statusOfBanner = BannerStatus.Show;
        if (bannerView == null)
        {
            loadBanner();
            return;
        }
        if (initialized) bannerView.Show();
    }

    public void HideBanner()
    {
        statusOfBanner = BannerStatus.Hide;
        if (initialized && bannerView != null) bannerView.Hide();
    }

    public void HandleAdLoaded()
    {
        Log("HandleAdLoaded event received");
        // A banner that finishes loading takes the state last asked for.
        if (statusOfBanner == BannerStatus.Hide) HideBanner();
        else showBanner();
    }

    public void HandleAdFailedToLoad(string message) =>
        Log("HandleFailedToReceiveAd event received with message: " + message);

    public void HandleAdOpened() => Log("HandleAdOpened event received");
    public void HandleAdClosed() => Log("HandleAdClosed event received");
    public void HandleAdLeftApplication() => Log("HandleAdLeftApplication event received");

    // ---- interstitial rotation ----

    public void LoadInterstitial(int id)
    {
        // An index outside the list (a negative one would not load at all) moves the rotation on instead.
        if (id < 0 || id >= InterstitialIds.Length)
        {
            LoadInterstitial();
            return;
        }
        var ads = AdService;
        if (ads == null || !AdsAllowed) return;
        interstitial?.Destroy();
        interstitial = Listen(ads.CreateInterstitial(InterstitialIds[id]), HandleInterstitialLoaded,
            HandleInterstitialFailedToLoad, HandleInterstitialOpened, HandleInterstitialClosed, HandleInterstitialLeftApplication);
        interstitial.LoadAd(CreateAdRequest());
    }

    /// <summary>The next unit of the rotation, wrapping after the last.</summary>
    public void LoadInterstitial()
    {
        interstitialCounter++;
        if (interstitialCounter >= InterstitialIds.Length) interstitialCounter = 0;
        if (InterstitialIds.Length == 0) return;
        LoadInterstitial(interstitialCounter);
    }

    public void ShowInterstitial()
    {
        if (!AdsAllowed) return;
        if (interstitial != null && interstitial.IsLoaded())
            interstitial.Show();
        else if (Online && initialized)
            LoadInterstitial(); // a unit that has not filled is skipped for the next one
    }

    public void HandleInterstitialLoaded() => Log("HandleInterstitialLoaded event received");
    public void HandleInterstitialOpened() => Log("HandleInterstitialOpened event received");
    public void HandleInterstitialLeftApplication() => Log("HandleInterstitialLeftApplication event received");

    public void HandleInterstitialFailedToLoad(string message)
    {
        Log("HandleInterstitialFailedToLoad event received with message: " + message);
        RemoveInterstitialEvents();
    }

    public void HandleInterstitialClosed()
    {
        Log("HandleInterstitialClosed event received");
        RemoveInterstitialEvents();
        LoadInterstitial();
    }

    private void RemoveInterstitialEvents()
    {
        if (interstitial == null) return;
        interstitial.OnAdLoaded -= HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad -= HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening -= HandleInterstitialOpened;
        interstitial.OnAdClosed -= HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication -= HandleInterstitialLeftApplication;
    }

    // ---- rewarded video ----

    public void CreateAndLoadRewardedAd()
    {
        var ads = AdService;
        if (ads == null || !AdsAllowed) return;
        // The one dropped here is no longer listened to: a late failure of it must not unhook its successor.
        RemoveRewardedEvents();
        rewardedAd = ads.CreateRewarded(RewardedVideoId);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += OnSuccess;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(CreateAdRequest());
    }

    /// <summary>
    /// Shows the rewarded video; <paramref name="Success"/> follows when the reward is earned. With nothing
    /// loaded, <paramref name="Fail"/> is called before this returns.
    /// </summary>
    public void ShowRewardedAd(Action Success, Action Fail)
    {
        successAction = Success;
        failAction = Fail;
        if (!AdsAllowed)
        {
            failAction?.Invoke();
            return;
        }
        if (rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
            return;
        }
        bool existed = rewardedAd != null;
        if (Online && initialized && rewardedAdUsed) CreateAndLoadRewardedAd();
        failAction?.Invoke();
        if (existed) Log("Rewarded ad is not ready yet");
    }

    public void OnSuccess() => successAction?.Invoke();

    public void HandleRewardedAdFailedToShow(string message)
    {
        RemoveRewardedEvents();
        failAction?.Invoke();
        CreateAndLoadRewardedAd();
        Log("RewardedAdFailedToShow event received with message: " + message);
    }

    public void HandleRewardedAdClosed()
    {
        RemoveRewardedEvents();
        CreateAndLoadRewardedAd();
        Log("RewardedAdClosed event received");
    }

    public void HandleRewardedAdFailedToLoad(string message)
    {
        RemoveRewardedEvents();
        Log("RewardedAdFailedToLoad event received with message: " + message);
    }

    public void HandleRewardedAdLoaded() => Log("RewardedAdLoaded event received");
    public void HandleRewardedAdOpening() => Log("RewardedAdOpening event received");

    public void RemoveRewardedEvents()
    {
        if (rewardedAd == null) return;
        rewardedAd.OnAdLoaded -= HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad -= HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening -= HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow -= HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward -= OnSuccess;
        rewardedAd.OnAdClosed -= HandleRewardedAdClosed;
    }

    // ---- store page ----

    public bool RateUs() => Services.Links.OpenURL("market://details?id=" + PackageName);
}
