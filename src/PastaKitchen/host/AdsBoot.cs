using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Services;

namespace PastaKitchen.Host;

/// <summary>
/// Creates the ad manager at launch, before the first scene starts, with the house ad service unless the host
/// brought its own, and the test panel when asked for.
/// </summary>
public static class AdsBoot
{
    public const string ManagerName = "MobAdsNetwork";

    public static MobAdsNetwork Create(Engine engine, GameOptions options, string dataDirectory)
    {
        var ads = options.Ads.WithFile(dataDirectory, engine.LogError);
        // Nobody watches an unattended run: its cards close themselves as soon as they may.
        if (options.Autoplay) ads = ads with { AutoClose = true };
        engine.Services.Ads ??= HouseAdsHost.Launch(engine, ads, options.Seed, PastaKinds.Showcase);

        var manager = engine.CreateObject(ManagerName).AddComponent<MobAdsNetwork>();
        manager.BannerID = ads.BannerID;
        manager.RewardedVideoId = ads.RewardedVideoId;
        manager.InterstitialIds = [.. ads.InterstitialIds];
        manager.PackageName = ads.PackageName;

        if (options.AdsPanel) AdsCallingScript.Build(engine, ReplayWithAd);

        // The main menu starts the ad service; a run that opens past it starts the service here instead.
        if (GameRunner.FirstScene(options.Scene) != SceneTable.MainMenu.Name) manager.InitializeAds();
        return manager;
    }

    /// <summary>The panel's replay button: through the loading screen, with an ad due, to the scene on the screen.</summary>
    private static void ReplayWithAd(Button button)
    {
        var go = button.gameObject.AddComponent<GoToNextSceneScript>();
        go.showAdNext = true;
        // Runs before the move's own handler, which reads the target later.
        button.AddListener(() => go.sceneNumber = CurrentSceneNumber(button.Engine));
    }

    /// <summary>The play scene on the screen, or, on the loading screen, the one it leads to.</summary>
    private static int CurrentSceneNumber(Engine engine) =>
        SceneTable.Row(engine.Scenes.ActiveSceneName)?.Number ?? LoadingScene.SceneNumber;
}
