/*
 * Builds an on-screen panel for trying out ads by hand and handles its presses. Build creates the
 * objects, wires the buttons to the script's methods and returns the script with its two counter
 * texts filled in. A press goes to the shared MobAdsNetwork.instance, looked up at that moment, so
 * without a manager the request is simply dropped. The rewarded request also hands over two
 * callbacks, through which the manager's answer comes back and raises one of the counters.
 * PillButton, Counter and Label only create and place the widgets.
 */
using System.Globalization;
using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Services;

/// <summary>The ad test panel: drives the ad manager from buttons and counts rewarded outcomes.</summary>
public sealed class AdsCallingScript : Script
{
    public int success;
    public int fails;
    /// <summary>
    /// Both texts are null until Build assigns them as its last step; InitializeAds and the two
    /// reward callbacks write to them without a check, so a script added another way needs them set
    /// first.
    /// </summary>
    public Text successCount = null!;
    public Text failCOunt = null!;

    public void InitializeAds()
    {
        MobAdsNetwork.instance?.InitializeAds();
        successCount.text = "0";
        failCOunt.text = "0";
    }

    public void ShowIntersitial() => MobAdsNetwork.instance?.ShowInterstitial();
    public void ShowBanner() => MobAdsNetwork.instance?.showBanner();
    public void HideBanner() => MobAdsNetwork.instance?.HideBanner();
    /// <summary>
    /// Neither counter moves on the press itself: the manager receives both methods as callbacks,
    /// and the one it calls does the counting.
    /// </summary>
    public void ShowRewardedAd() => MobAdsNetwork.instance?.ShowRewardedAd(RewardSuccessfull, RewardFailed);

    public void RewardSuccessfull()
    {
        success++;
        successCount.text = success.ToString(CultureInfo.InvariantCulture);
    }

    public void RewardFailed()
    {
        fails++;
        failCOunt.text = fails.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the panel ----

    public const int CanvasOrder = 950;

    /// <summary>
    /// The panel down the left edge, kept across scenes: five buttons for the manager's operations, a sixth that
    /// replays the current scene through the loading screen with an ad due (the game wires it with
    /// <paramref name="replayWithAd"/>, since moving between scenes is not the ads' business), and the two counters.
    /// </summary>
    public static AdsCallingScript Build(Engine engine, Action<Button> replayWithAd)
    {
        var root = engine.CreateObject("adsPanel");
        engine.DontDestroyOnLoad(root);
        root.Position = new Vector3(-7.05f, -0.45f, 0);
        root.AddComponent<Canvas>().sortingOrder = CanvasOrder;
        var script = root.AddComponent<AdsCallingScript>();

        // The body folds away behind its title, so the panel never hides a scene's own buttons for good.
        var panel = engine.CreateObject("adsPanelBody", root);
        panel.LocalPosition = Vector3.Zero;
        var back = panel.AddComponent<Image>();
        back.size = new Vector2(3.5f, 8.3f);
        back.color = Color.Hex("#FFF4DC", 0.92f);
        // The title hangs from the root and not from the body, so it stays on screen and clickable
        // while the body is inactive; as a child of the body it would vanish with it and nothing
        // could unfold the panel.
        var title = engine.CreateObject("adsPanelTitle", root);
        title.LocalPosition = new Vector3(0, 3.72f, 0);
        var titleBack = title.AddComponent<Image>();
        titleBack.size = new Vector2(3.3f, 0.7f);
        titleBack.color = Color.Hex("#FFE3A3");
        var titleButton = title.AddComponent<Button>();
        titleButton.size = new Vector2(3.3f, 0.7f);
        titleButton.AddListener(() => panel.SetActive(!panel.ActiveSelf));
        var tab = Label(title, "adsPanelTitleText", Vector3.Zero, "Ad tests", 0.46f);
        tab.size = new Vector2(3.3f, 0.7f);

        (string Name, string Label, Action Press)[] buttons =
        [
            ("adsInitialize", "Start ads", script.InitializeAds),
            ("adsShowBanner", "Show banner", script.ShowBanner),
            ("adsHideBanner", "Hide banner", script.HideBanner),
            ("adsInterstitial", "Interstitial", script.ShowIntersitial),
            ("adsRewarded", "Rewarded video", script.ShowRewardedAd),
        ];
        // Rows are 1.02 apart and a pill is 0.92 high, leaving a gap of 0.1: the five buttons sit
        // at 2.85, 1.83, 0.81, -0.21 and -1.23.
        for (int i = 0; i < buttons.Length; i++)
            PillButton(panel, buttons[i].Name, new Vector3(0, 2.85f - i * 1.02f, 0), buttons[i].Label).AddListener(buttons[i].Press);

        // Takes the slot after the five above, at 2.85 - 5 * 1.02 = -2.25. The 5 is written out,
        // so another entry in the array would land on this button unless it is raised too.
        var next = PillButton(panel, "adsNextWithAd", new Vector3(0, 2.85f - 5 * 1.02f, 0), "Replay with ad");
        replayWithAd(next);

        // Each counter is 1.6 wide, so centres at -0.75 and 0.85 make the two meet at x = 0.05
        // without overlapping.
        script.successCount = Counter(panel, "successCount", new Vector3(-0.75f, -3.55f, 0), "Rewards");
        script.failCOunt = Counter(panel, "failCOunt", new Vector3(0.85f, -3.55f, 0), "Fails");
        return script;
    }

    private static Button PillButton(GameObject panel, string name, Vector3 at, string label)
    {
        var o = panel.Engine.CreateObject(name, panel);
        o.LocalPosition = at;
        var size = new Vector2(3.1f, 0.92f);
        var image = o.AddComponent<Image>();
        image.sprite = Sprite.Get("ui_pill");
        image.size = size;
        var button = o.AddComponent<Button>();
        button.size = size;
        var text = Label(o, name + "Label", new Vector3(0, 0.03f, 0), label, 0.36f);
        text.color = Color.White;
        return button;
    }

    private static Text Counter(GameObject panel, string name, Vector3 at, string caption)
    {
        var label = Label(panel, name + "Caption", at + new Vector3(0, 0.3f, 0), caption, 0.28f);
        label.size = new Vector2(1.6f, 0.4f);
        var count = Label(panel, name, at - new Vector3(0, 0.15f, 0), "0", 0.5f);
        count.size = new Vector2(1.6f, 0.6f);
        return count;
    }

    /// <summary>
    /// The box height follows the font, for example 0.36 * 1.5 = 0.54; callers that need another
    /// box overwrite size on the returned text.
    /// </summary>
    private static Text Label(GameObject parent, string name, Vector3 at, string text, float fontSize) =>
        Widgets.Label(parent.Engine, name, parent, at, text, fontSize, new Vector2(3.2f, fontSize * 1.5f), Color.Ink);
}
