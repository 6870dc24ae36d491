using PastaKitchen.Flow;
using PastaKitchen.Platform;

namespace PastaKitchen.Services;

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
        engine.Services.Ads ??= HouseAdsHost.Launch(engine, ads, options.Seed);

        var manager = engine.CreateObject(ManagerName).AddComponent<MobAdsNetwork>();
        manager.BannerID = ads.BannerID;
        manager.RewardedVideoId = ads.RewardedVideoId;
        manager.InterstitialIds = [.. ads.InterstitialIds];
        manager.PackageName = ads.PackageName;

        if (options.AdsPanel) AdsCallingScript.Build(engine);

        // The main menu starts the ad service; a run that opens past it starts the service here instead.
        if (GameRunner.FirstScene(options.Scene) != LoadingScene.SceneNames[0]) manager.InitializeAds();
        return manager;
    }
}
