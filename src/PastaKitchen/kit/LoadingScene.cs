using PastaKitchen.Platform;
using PastaKitchen.Services;

namespace PastaKitchen.Kit;

/// <summary>The scene router and the script of the loading screen: every change of scene passes through here.</summary>
public sealed class LoadingScene : Script
{
    public const string Name = "LoadingScene";

    private sealed class Route
    {
        public int SceneNumber;
        public bool showAd;
    }

    public static int SceneNumber { get => ClassWide.Of<Route>().SceneNumber; set => ClassWide.Of<Route>().SceneNumber = value; }
    public static bool showAd { get => ClassWide.Of<Route>().showAd; set => ClassWide.Of<Route>().showAd = value; }

    public required Image LoadingBar;
    public float LoadingTime;
    public bool barFilled;
    public bool banner;
    public required Text percentageText;
    public required GameObject numText;
    public required GameObject adsText;
    public bool interstitialLoaded;
    /// <summary>The scenes by scene number, from the scene table: what to load and where an interstitial is due.</summary>
    public IReadOnlyList<SceneRow> scenes = [];

    public static void LoadScene(int sceneNumber)
    {
        SceneNumber = sceneNumber;
        Engine.Current?.Scenes.LoadScene(Name);
    }

    public override void Start()
    {
        StartRoutine(PrepareNextScenesArt());
        LoadingBar.fillAmount = 0f;
        barFilled = false;
        LoadingTime = 0.6f;
        numText.SetActive(!showAd);
        adsText.SetActive(showAd);
        interstitialLoaded = false;
        if (Services.Reachability.Reachability != NetworkReachability.NotReachable)
        {
            banner = true;
            AnalyticsRelay.EventReportAds(analyticsScenes.Loading, analyticsAdsEvents.Banner, "Banner Ad Shown");
            MobAdsNetwork.instance?.showBanner();
        }
        AnalyticsRelay.EventReport(analyticsScenes.Loading, analyticsGameEvents.LoadingStart, "Loading Scene");
    }

    public override void Update()
    {
        if (LoadingBar.fillAmount < 1f)
        {
            LoadingBar.fillAmount += LoadingTime * Time.deltaTime;
            if (LoadingBar.fillAmount * 100f >= 20f && !interstitialLoaded && Target?.InterstitialBefore == true)
            {
                Log("Interstitial ad is due at the end of this loading screen");
                interstitialLoaded = true;
            }
        }
        else if (!barFilled)
        {
            barFilled = true;
            if (showAd)
            {
                MobAdsNetwork.instance?.ShowInterstitial();
                AnalyticsRelay.EventReportAds(analyticsScenes.Loading, analyticsAdsEvents.Interstitial, "Interstitial Ad Shown");
            }
            if (ScreenFader.instance != null) ScreenFader.instance.FadingDirection = 1;
            goToNextScene();
        }
        percentageText.text = $"Loading: {MathF.Round(LoadingBar.fillAmount * 100f, MidpointRounding.AwayFromZero):0}%";
    }

    private SceneRow? Target => SceneNumber >= 0 && SceneNumber < scenes.Count ? scenes[SceneNumber] : null;

    // The bar takes well over a second: time enough to make the next scene's art before it is shown. Asked a
    // frame after this screen's own first frame, which has enough to do.
    private IEnumerator<Wait> PrepareNextScenesArt()
    {
        yield return Wait.NextFrame;
        if (Target is { } next) Engine.PrepareSceneArt(next.Name);
    }

    public void goToNextScene()
    {
        Log(".....................Loading The Desired Scene.....................");
        if (banner)
        {
            banner = false;
            MobAdsNetwork.instance?.HideBanner();
        }
        if (Target is { } target) Engine.Scenes.LoadScene(target.Name);
    }
}
