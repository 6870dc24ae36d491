using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Services;

namespace PastaKitchen.Menus;

/// <summary>The choice of pasta: keeps it in <see cref="GameManager.itemSelected"/>, lights the chosen picture up and
/// shows a banner while the screen is open, until the first choice.</summary>
public sealed class SelectionScript : Script
{
    /// <summary>One entry per pasta kind, in kind order; the first child of each carries its highlight.</summary>
    public List<GameObject> selectionImages = new();
    public bool banner;

    public override void Start()
    {
        Camera.aspect = GameManager.cameraAspect;
        if (Services.Reachability.Reachability != NetworkReachability.NotReachable)
        {
            banner = true;
            MobAdsNetwork.instance?.showBanner();
        }
    }

    public void GetSelectionNumber(int num)
    {
        GameManager.itemSelected = num;
        selectionImages[num].GetChild(0).GetComponent<Image>()?.FadeTo(1f, GameManager.gameSpeed);
        if (banner)
        {
            banner = false;
            MobAdsNetwork.instance?.HideBanner();
        }
    }
}
