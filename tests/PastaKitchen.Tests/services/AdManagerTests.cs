/*
 * Drives the ad manager with a fake ad service that does nothing until the test fires an event, so
 * every order of load, show, close and failure can be played out. The boot creates the manager and
 * asks the service to start; CompleteInitialization then makes the first banner, interstitial and
 * rewarded video. The tests call the manager and read the recorded calls on the fakes. Manager,
 * banner and rewarded video are reached through statics on MobAdsNetwork, so each test starts its
 * own game before touching them.
 */
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Services;
using PastaKitchen.Tests.Host;
using PastaKitchen.Scenes;
using PastaKitchen.Tests.Ads;

namespace PastaKitchen.Tests.ServicesLayer;

/// <summary>The ad manager against an ad service whose answers the test gives.</summary>
public class AdManagerTests
{
    /// <summary>
    /// Stops before the service reports that it is ready, so a test can act in that gap or switch
    /// the network off first.
    /// </summary>
    private static (TestGame Game, FakeAds Ads, MobAdsNetwork Manager) Start(bool online = true, ISettingsStore? settings = null)
    {
        var ads = new FakeAds();
        // Starting past the main menu (on a scene of its own), the boot starts the ad service as the menu would.
        var game = new TestGame(scene: SceneTable.Final, online: online, ads: ads, settings: settings, host: HostScene.Build);
        return (game, ads, MobAdsNetwork.instance!);
    }

    /// <summary>
    /// Goes one step further than Start: completing the initialization makes the manager request
    /// its first ad of each format.
    /// </summary>
    private static (TestGame Game, FakeAds Ads, MobAdsNetwork Manager) Ready()
    {
        var started = Start();
        started.Ads.CompleteInitialization();
        return started;
    }

    [Fact]
    public void A_second_manager_is_destroyed_at_once_and_the_first_keeps_its_ads()
    {
        var (game, ads, first) = Ready();
        var banner = MobAdsNetwork.bannerView;

        var second = game.Engine.CreateObject("MobAdsNetwork").AddComponent<MobAdsNetwork>();

        // No frame has run since the component was added, so the duplicate must have been
        // destroyed while it was being added.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, MobAdsNetwork.instance);
        Assert.Same(banner, MobAdsNetwork.bannerView);
        game.LoadingThenBack();
        Assert.Same(first, MobAdsNetwork.instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void Offline_there_is_only_one_pending_retry_every_five_real_seconds_even_with_the_game_paused()
    {
        var (game, ads, manager) = Start(online: false);
        // The boot already asked once while offline, so these four calls make five requests that
        // have to share a single pending retry.
        for (int i = 0; i < 4; i++) manager.InitializeAds();
        // With the time scale at 0 a wait in game time would never end, so the retry has to count
        // real seconds.
        game.Engine.Time.timeScale = 0f;

        // The two waits stand on either side of the five-second mark: 4.9 seconds is too early,
        // and 0.2 more makes 5.1.
        game.Seconds(4.9f);
        Assert.True(manager.initializedCalled);
        Assert.Equal(0, ads.InitializeCalls);

        game.Reachability.Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        game.Seconds(0.2f);
        // One retry ran, not five.
        Assert.Equal(1, ads.InitializeCalls);
        Assert.False(manager.initializedCalled);
        // Six seconds is longer than the retry interval, so a retry left over from the other calls
        // would show up here.
        game.Seconds(6f);
        Assert.Equal(1, ads.InitializeCalls);
    }

    [Fact]
    public void Interstitial_units_load_in_rotation_as_they_close_or_are_skipped()
    {
        var (_, ads, manager) = Ready();
        // Getting ready already loaded an interstitial from the default units, so the units, the
        // record and the counter are all set afresh before counting.
        manager.InterstitialIds = ["a", "b", "c"];
        ads.Created.Clear();
        manager.LoadInterstitial(0);
        manager.interstitialCounter = 0;

        // The three helpers are the ways past a unit: shown and closed, asked for before it has
        // loaded, and failed. A failed unit loses its listeners at once, but the next one is
        // requested only when a show is attempted.
        void Close() { var ad = ads.Last("interstitial"); ad.FireLoaded(); manager.ShowInterstitial(); Assert.Contains("show", ad.Calls); ad.FireClosed(); }
        void Skip() { var ad = ads.Last("interstitial"); manager.ShowInterstitial(); Assert.DoesNotContain("show", ad.Calls); }
        void FailThenSkip() { var ad = ads.Last("interstitial"); ad.FireFailedToLoad("no fill"); Assert.Equal(0, ad.Listeners); Skip(); }

        Close();
        Skip();
        FailThenSkip();
        Close();
        // Closing a loads b, skipping b loads c, the failed c wraps round to a, and closing a
        // loads b again.
        Assert.Equal(["a", "b", "c", "a", "b"], ads.Of("interstitial").Select(a => a.Unit));
        // Each unit left behind was destroyed when the next came.
        Assert.All(ads.Of("interstitial").SkipLast(1), a => Assert.Contains("destroy", a.Calls));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(-1)]
    public void An_index_outside_the_units_moves_to_the_next_unit_of_the_rotation(int id)
    {
        var (_, ads, manager) = Ready();
        manager.InterstitialIds = ["a", "b", "c"];
        manager.interstitialCounter = 1;

        manager.LoadInterstitial(id);

        // With the counter at 1 the next unit is index 2, which is c. The index is not wrapped
        // into range: 3 would then give a and 10 would give b.
        Assert.Equal("c", ads.Last("interstitial").Unit);
        Assert.Equal(2, manager.interstitialCounter);
    }

    [Fact]
    public void Interstitial_shows_nothing_when_offline_or_not_ready_and_does_not_move_the_rotation()
    {
        var (game, ads, manager) = Start();
        manager.ShowInterstitial();
        Assert.Empty(ads.Of("interstitial"));

        ads.CompleteInitialization();
        game.Reachability.Reachability = NetworkReachability.NotReachable;
        // Were the rotation to move while offline, this call would load a second interstitial and
        // the single one below would fail.
        manager.ShowInterstitial();
        Assert.Single(ads.Of("interstitial"));
    }

    [Theory]
    [InlineData(false, "hide")]
    [InlineData(true, "show")]
    public void A_banner_asked_for_before_the_start_shows_only_once_ready_and_takes_the_state_last_asked(bool showLast, string expected)
    {
        var (_, ads, manager) = Start();
        manager.showBanner();
        var early = ads.Last("banner");
        // The request goes out at once, but show is held back until the service is ready, even
        // after the banner has loaded.
        Assert.Equal(["load"], early.Calls);
        early.FireLoaded();
        Assert.DoesNotContain("show", early.Calls);

        manager.HideBanner();
        if (showLast) manager.showBanner();
        // Becoming ready replaces the early banner with a new one. The wish for show or hide
        // therefore has to be kept by the manager and applied when the new banner loads.
        ads.CompleteInitialization();

        Assert.Contains("destroy", early.Calls);
        var replacement = ads.Last("banner");
        Assert.NotSame(early, replacement);
        replacement.FireLoaded();
        Assert.Equal(["load", expected], replacement.Calls);
    }

    [Fact]
    public void A_banner_that_failed_to_load_is_only_shown_again_not_reloaded()
    {
        var (_, ads, manager) = Ready();
        var banner = ads.Last("banner");
        banner.FireFailedToLoad("no fill");
        manager.showBanner();
        Assert.Single(ads.Of("banner"));
        // The failed banner object is kept and told to show again, with no second load on it.
        Assert.Equal(["load", "show"], banner.Calls);
    }

    [Theory]
    // exists, online, ready, used → reloads
    [InlineData(false, true, true, true, true)]
    [InlineData(false, false, true, true, false)]
    [InlineData(false, true, false, true, false)]
    [InlineData(false, true, true, false, false)]
    [InlineData(true, true, true, true, true)]
    [InlineData(true, false, true, true, false)]
    public void With_nothing_loaded_fail_comes_before_ShowRewardedAd_returns_and_a_reload_only_online_ready_and_used(
        bool exists, bool online, bool ready, bool used, bool reloads)
    {
        var (game, ads, manager) = Start();
        if (ready) ads.CompleteInitialization();
        // Without this line the video exists but is still loading, since no loaded event was
        // fired. Both states count as nothing to show.
        if (!exists) MobAdsNetwork.rewardedAd = null;
        manager.rewardedAdUsed = used;
        game.Reachability.Reachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        int before = ads.Of("rewarded").Count();

        int fails = 0, successes = 0;
        // The counts are read straight after the call with no frame in between, so fail has to run
        // before the method returns.
        manager.ShowRewardedAd(() => successes++, () => fails++);

        Assert.Equal(1, fails);
        Assert.Equal(0, successes);
        Assert.Equal(before + (reloads ? 1 : 0), ads.Of("rewarded").Count());
        // The message belongs to a video that exists but has not loaded. With no video at all it
        // is not logged.
        Assert.Equal(exists, game.Logs.Contains("Rewarded ad is not ready yet"));
    }

    [Fact]
    public void Only_the_latest_pair_of_callbacks_is_called()
    {
        var (_, ads, manager) = Ready();
        var video = ads.Last("rewarded");
        video.FireLoaded();
        var calls = new List<string>();
        manager.ShowRewardedAd(() => calls.Add("success 1"), () => calls.Add("fail 1"));
        // Asking again before the reward replaces the stored callbacks, so the first pair is
        // dropped without being called.
        manager.ShowRewardedAd(() => calls.Add("success 2"), () => calls.Add("fail 2"));

        video.FireReward();
        video.FireClosed();
        var next = ads.Last("rewarded");
        Assert.NotSame(video, next);
        // The finished video must be unhooked, or a late event from it would reach callbacks meant
        // for the next one.
        Assert.Equal(0, video.Listeners);
        next.FireLoaded();
        manager.ShowRewardedAd(() => calls.Add("success 3"), () => calls.Add("fail 3"));
        // A failure to show calls fail and also requests a replacement, as the last assertion
        // checks.
        next.FireFailedToShow("broken");

        Assert.Equal(["success 2", "fail 3"], calls);
        Assert.NotSame(next, ads.Last("rewarded"));
    }

    [Fact]
    public void A_video_closed_before_its_reward_calls_neither_callback_and_a_new_one_loads()
    {
        var (_, ads, manager) = Ready();
        var video = ads.Last("rewarded");
        video.FireLoaded();
        int calls = 0;
        manager.ShowRewardedAd(() => calls++, () => calls++);

        video.FireClosed();

        Assert.Equal(0, calls);
        // The new video has only been requested, so it still has to load before it can be shown.
        Assert.Equal(["load"], ads.Last("rewarded").Calls);
        Assert.NotSame(video, ads.Last("rewarded"));
    }

    [Fact]
    public void A_dropped_video_that_fails_late_does_not_unhook_the_one_that_replaced_it()
    {
        var (_, ads, manager) = Ready();
        var loading = ads.Last("rewarded");
        // The video is still loading, so this call reports failure, drops it and requests another.
        manager.ShowRewardedAd(() => { }, () => { });
        var replacement = ads.Last("rewarded");
        Assert.NotSame(loading, replacement);

        // The late failure comes from the dropped video. If its handler unhooked whatever video is
        // current, the reward below would reach nobody and the count would stay 0.
        loading.FireFailedToLoad("timed out");
        replacement.FireLoaded();
        int rewards = 0;
        manager.ShowRewardedAd(() => rewards++, () => { });
        replacement.FireReward();

        Assert.Equal(1, rewards);
    }

    /// <summary>
    /// Only a stored 1 counts as consent. An absent key, 0 or another number such as 2 keeps the
    /// npa extra in the request.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Requests_ask_for_non_personalised_ads_unless_consent_is_set(int? consent, bool npa)
    {
        var settings = new MemorySettingsStore();
        if (consent is { } c) settings.SetInt("ConsentSet", c);
        var (_, ads, _) = Start(settings: settings);
        ads.CompleteInitialization();

        // One banner, one interstitial and one rewarded video are requested on becoming ready, and
        // all of them must carry the same consent setting.
        Assert.Equal(3, ads.Created.Count);
        foreach (var ad in ads.Created)
        {
            Assert.Equal(["game"], ad.Request!.Keywords);
            Assert.Equal(npa ? new Dictionary<string, string> { ["npa"] = "1" } : new Dictionary<string, string>(), ad.Request.Extras);
        }
    }

    [Fact]
    public void The_store_link_names_the_package_and_an_empty_package_is_reported_at_start()
    {
        var (game, _, manager) = Start();
        Assert.Contains("Package Name IS :" + AdOptions.GamePackage, game.Logs);
        manager.RateUs();
        Assert.Equal(["market://details?id=" + AdOptions.GamePackage], game.Links.Opened);

        var unnamed = new TestGame(scene: SceneTable.Final, ads: new FakeAds(), options: new GameOptions { Ads = new AdOptions { PackageName = "" } });
        Assert.Contains("Enter a valid package name in inspector view!", unnamed.Logs);
    }
}

/// <summary>
/// Lets a test take the manager through a real scene change, to see what outlives it.
/// </summary>
internal static class TestGameAds
{
    /// <summary>Through the loading screen and back into the final scene.</summary>
    public static void LoadingThenBack(this TestGame game)
    {
        LoadingScene.showAd = false;
        LoadingScene.LoadScene(SceneTable.Final.SceneNumber);
        // The game starts in the final scene, so waiting for that name alone would succeed before
        // anything had changed. Seeing the loading screen first proves that the scene was left.
        game.UntilScene(LoadingScene.Name, 2f);
        game.UntilScene(SceneTable.Final.Name, 4f);
    }
}
