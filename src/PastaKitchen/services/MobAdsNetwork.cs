using PastaKitchen.Platform;

namespace PastaKitchen.Services;

// Stand-in until the ad manager lands: the loading screen's calls compile and do nothing.
public sealed class MobAdsNetwork : Script
{
    public static MobAdsNetwork? instance;
    public void showBanner() { }
    public void HideBanner() { }
    public void ShowInterstitial() { }
}
