using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Services;
using static PastaKitchen.Menus.MenuWidgets;

namespace PastaKitchen.Menus;

/// <summary>
/// The main menu: brings in the title, the mascot and the play button, keeps one background tune playing across
/// every scene, shows the privacy notice on the very first start, records the consent flag, starts the ads and
/// sends the first-start report. Its other operations are bound to the menu's buttons.
/// </summary>
public sealed class MainMenuScript : Script
{
    public static readonly Vector3 PlayButtonRest = new(0.93f, -0.11f, 0f);
    public const string StoreAddress = "market://details?id=";

    private sealed class Values
    {
        public GameObject? bgMusic;
    }

    /// <summary>The music object that currently survives scene changes; none at the start of a run.</summary>
    public static GameObject? bgMusic { get => ClassWide.Of<Values>().bgMusic; set => ClassWide.Of<Values>().bgMusic = value; }

    public required SpriteRenderer title;
    public required GameObject character;
    public required GameObject playButton;
    public required GameObject rateUsButton;
    public required GameObject bgMusicInstance;
    public required GameObject privacyPolicy;
    public required GameObject exit;
    public required GameObject ppButton;
    public bool opened;
    /// <summary>The application's package identifier, for the store page.</summary>
    public string packageName = AdOptions.GamePackage;

    public override void Start()
    {
        Camera.aspect = GameManager.cameraAspect;

        // One tune at any time: the one kept from an earlier visit goes before this visit's starts.
        if (bgMusic != null && bgMusic != bgMusicInstance && !bgMusic.IsDestroyed) Engine.DestroyImmediate(bgMusic);
        bgMusic = bgMusicInstance;
        Engine.DontDestroyOnLoad(bgMusicInstance);
        bgMusicInstance.GetComponent<AudioSource>()?.Play();

        GameManager.skipOnce = false;
        SetAnimator(character, true);

        title.FadeTo(1f, GameManager.gameSpeed + 1f).Then(() =>
            playButton.MoveTo(PlayButtonRest, GameManager.gameSpeed).Then(() =>
            {
                SetAnimator(playButton, true);
                SetInteractable(playButton, true);
            }));

        opened = false;
        var settings = Services.Settings;
        if (!settings.HasKey("AdsPopUp"))
        {
            settings.SetInt("AdsPopUp", 1);
            ShowNotice(true);
        }
        settings.SetInt("ConsentSet", 1);
        MobAdsNetwork.instance?.InitializeAds();
        if (settings.GetInt("Analytics") == 0)
        {
            AnalyticsRelay.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.FirstTimePlay, "First Time And New User");
            settings.SetInt("Analytics", 1);
        }
    }

    public void click()
    {
        SetInteractable(playButton, false);
        SetInteractable(ppButton, false);
        SetAnimator(playButton, false);
        SetAnimator(ppButton, false);
    }

    public void PlayBtn() => AnalyticsRelay.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.PlayButtonClicked, "Play Button Clicked");

    public void OnClickPP() => ShowNotice(!opened);

    public void rateUsClicked()
    {
        LinkSign.Open(Engine, StoreAddress + packageName);
        AnalyticsRelay.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.RateUs, "RateUs Button Clicked");
    }

    private void ShowNotice(bool open)
    {
        privacyPolicy.SetActive(open);
        foreach (var b in new[] { ppButton, rateUsButton, playButton, exit }) b.SetActive(!open);
        opened = open;
    }
}
