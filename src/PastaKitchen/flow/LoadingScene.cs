/*
 * Holds the number of the wanted scene in a static field while the loading screen runs, so the
 * value survives the change of scene. LoadScene stores the number and opens this screen; Start
 * resets the bar and picks the texts; Update fills the bar frame by frame and, once it is full,
 * hands over to goToNextScene. The static showAd has to be set before Start, which chooses the
 * text by it, and Update reads it again when the bar is full.
 */
using PastaKitchen.Platform;
using PastaKitchen.Services;

namespace PastaKitchen.Flow;

/// <summary>The scene router and the script of the loading screen: every change of scene passes through here.</summary>
public sealed class LoadingScene : Script
{
    public const string Name = "LoadingScene";

    /// <summary>Scene names by scene number; the prefix is the order of play.</summary>
    public static readonly IReadOnlyList<string> SceneNames =
    [
        "1. Main Menu Scene",
        "2. Selection Scene",
        "3. Dough Making Scene",
        "4. Paste Shape Making Scene",
        "5. Vegetable Cutting Scene",
        "6. Pasta Boiling Scene",
        "7. Straining Pasta Scene",
        "8. Pasta Cooking Scene",
        "9. Final Scene",
    ];

    /// <summary>
    /// Zero-based index into SceneNames: 2 opens "3. Dough Making Scene".
    /// </summary>
    public static int SceneNumber;
    public static bool showAd;

    public Image LoadingBar;
    public float LoadingTime;
    public bool barFilled;
    public bool banner;
    public Text percentageText;
    public GameObject numText;
    public GameObject adsText;
    public bool interstitialLoaded;

    public static void ResetToLaunchValues()
    {
        SceneNumber = 0;
        showAd = false;
    }

    /// <summary>
    /// The number is stored before the load because Start reads it; with no current engine it is
    /// stored and nothing loads.
    /// </summary>
    public static void LoadScene(int sceneNumber)
    {
        SceneNumber = sceneNumber;
        Engine.Current?.Scenes.LoadScene(Name);
    }

    public override void Start()
    {
        // The bar takes well over a second: time enough to make the next scene's art before it is shown.
        if (SceneNumber >= 0 && SceneNumber < SceneNames.Count) Engine.PrepareSceneArt(SceneNames[SceneNumber]);
        LoadingBar.fillAmount = 0f;
        barFilled = false;
        // Share of the bar filled per second: 1 / 0.6 gives about 1.7 seconds.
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
            // Reached after about 0.33 seconds (0.2 / 0.6). This only logs, once per visit; showAd
            // alone decides whether an ad is shown.
            if (LoadingBar.fillAmount * 100f >= 20f && !interstitialLoaded && SceneNumber is 2 or 4 or 6)
            {
                Log("Interstitial ad is due at the end of this loading screen");
                interstitialLoaded = true;
            }
        }
        else if (!barFilled)
        {
            // Set first so that later frames on a full bar don't repeat the ad, the fade and the
            // scene change.
            barFilled = true;
            if (showAd)
            {
                MobAdsNetwork.instance?.ShowInterstitial();
                AnalyticsRelay.EventReportAds(analyticsScenes.Loading, analyticsAdsEvents.Interstitial, "Interstitial Ad Shown");
            }
            if (ScreenFader.instance != null) ScreenFader.instance.FadingDirection = 1;
            goToNextScene();
        }
        // Halves round up, so 12.5 reads 13%; the default rounding to even would give 12%.
        percentageText.text = $"Loading: {MathF.Round(LoadingBar.fillAmount * 100f, MidpointRounding.AwayFromZero):0}%";
    }

    /// <summary>
    /// A number outside the table still hides the banner but loads nothing, so the loading screen
    /// stays.
    /// </summary>
    public void goToNextScene()
    {
        Log(".....................Loading The Desired Scene.....................");
        if (banner)
        {
            banner = false;
            MobAdsNetwork.instance?.HideBanner();
        }
        if (SceneNumber >= 0 && SceneNumber < SceneNames.Count)
            Engine.Scenes.LoadScene(SceneNames[SceneNumber]);
    }
}
