/*
 * Tests the grown-ups' settings from the gate in front of them to what they change: stored values,
 * audio levels and ads. The menu tests go through Menu, which brings a game to where its corner
 * buttons take taps, and then OpenSettings, which passes the gate. The two ad tests skip the menu
 * and work on the ad manager or GrownUpSettings directly, and the mixer test needs no game. The ad
 * manager is reached through a static instance, so it is read after the test has built its own
 * game.
 */
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Services;
using PastaKitchen.Tests.Ads;
using PastaKitchen.Tests.Host;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Menus;

public class GrownUpSettingsTests
{
    /// <summary>The main menu after a first start's privacy notice, so its corner buttons take presses.</summary>
    private static TestGame Menu(ISettingsStore settings, IAudioOutput? audio = null, IAdService? ads = null)
    {
        // Asked before the game is built, because a first start sets this key itself and a later
        // look could miss that the notice is due.
        bool firstStart = !settings.HasKey("AdsPopUp");
        var game = new TestGame(scene: SceneTable.MainMenu, settings: settings, audio: audio, ads: ads);
        if (firstStart)
        {
            game.UntilActive("okButton", timeout: 5f);
            game.Tap("okButton");
        }
        game.UntilActive("settingsButton", timeout: 5f);
        game.Seconds(1f);
        return game;
    }

    /// <summary>The gear, then the gate's numbers as a grown-up taps them.</summary>
    private static SettingsScript OpenSettings(TestGame game)
    {
        game.Tap("settingsButton");
        var gate = game.Script<ParentalGate>();
        Assert.True(gate.IsOpen);
        // The answer is copied first, so the loop keeps the same digits whatever a tap does to the
        // gate.
        foreach (var digit in gate.Answer.ToArray()) game.Tap($"gateKey{digit}");
        var settings = game.Script<SettingsScript>();
        Assert.True(settings.IsOpen);
        return settings;
    }

    [Fact]
    public void The_settings_open_only_through_the_gate()
    {
        var game = Menu(new MemorySettingsStore());
        var settings = game.Script<SettingsScript>();
        var gate = game.Script<ParentalGate>();

        game.Tap("settingsButton");
        Assert.True(gate.IsOpen);
        Assert.False(settings.IsOpen);
        // The lowest digit that differs from the answer's first: 2 if the answer starts with 1,
        // otherwise 1. A single wrong digit is enough to close the gate, so no full answer is
        // typed.
        int wrong = Enumerable.Range(1, 9).First(d => d != gate.Answer[0]);
        game.Tap($"gateKey{wrong}");
        game.Until(() => !gate.IsOpen, timeout: 2f);
        Assert.False(settings.IsOpen);

        game.Tap("settingsButton");
        game.Tap("gateClose");
        Assert.False(settings.IsOpen);

        OpenSettings(game);
        game.Tap("settingsClose");
        Assert.False(settings.IsOpen);
    }

    [Fact]
    public void Levels_and_the_ads_switch_are_kept_applied_at_once_and_at_the_next_start()
    {
        var store = new MemorySettingsStore();
        var audio = new SilentAudio();
        var game = Menu(store, audio);
        Assert.Equal((1f, 1f), audio.Levels);

        OpenSettings(game);
        game.Tap("musicDown");
        game.Tap("soundDown");
        game.Tap("soundDown");
        game.Tap("adsSwitch");
        // Each press moves a level by 25 from 100: music once to 75, sound twice to 50.
        Assert.Equal((75, 50, true), (GrownUpSettings.Music(store), GrownUpSettings.Sound(store), GrownUpSettings.AdsOff(store)));
        // The output gets the square of the stored share: 0.75 × 0.75 = 0.5625 and 0.5 × 0.5 =
        // 0.25. The bar below shows the plain share, 0.75.
        Assert.Equal((0.5625f, 0.25f), audio.Levels);
        Assert.Equal(0.75f, game.Engine.Find("musicBar")!.GetComponent<Image>()!.fillAmount);
        Assert.NotNull(game.Engine.Find("adsOff"));
        Assert.Null(game.Engine.Find("adsOn"));

        // Levels stop at their ends.
        for (int i = 0; i < 6; i++) game.Tap("musicUp");
        // Six presses are more than either level needs: music reaches 100 after one and sound
        // reaches 0 after two, so the rest must change nothing.
        for (int i = 0; i < 6; i++) game.Tap("soundDown");
        Assert.Equal((100, 0), (GrownUpSettings.Music(store), GrownUpSettings.Sound(store)));

        // A new output with the same store shows that the levels are read back at the start,
        // without opening the settings.
        var again = new SilentAudio();
        Menu(store, again);
        Assert.Equal((1f, 0f), again.Levels);
    }

    [Fact]
    public void With_ads_off_no_banner_interstitial_or_video_is_asked_for()
    {
        var store = new MemorySettingsStore();
        // Stored before the game exists, so ads are off already when initialization completes, the
        // moment at which the next test gets its banner.
        store.SetInt(MobAdsNetwork.AdsOffKey, 1);
        var ads = new FakeAds();
        var game = new TestGame(scene: SceneTable.Final, settings: store, ads: ads);
        ads.CompleteInitialization();
        var manager = MobAdsNetwork.instance!;
        manager.showBanner();
        manager.ShowInterstitial();
        bool failed = false;
        // The refusal must come through the second callback, or a caller would wait for a video
        // that never starts.
        manager.ShowRewardedAd(() => { }, () => failed = true);
        LoadingScene.showAd = true;
        LoadingScene.LoadScene(SceneTable.Final.SceneNumber);
        game.UntilScene(SceneTable.Final.Name, timeout: 10f);
        Assert.Empty(ads.Created);
        Assert.True(failed);
    }

    [Fact]
    public void Switching_ads_off_drops_the_banner_and_on_asks_again()
    {
        var store = new MemorySettingsStore();
        var ads = new FakeAds();
        var game = new TestGame(scene: SceneTable.Final, settings: store, ads: ads);
        ads.CompleteInitialization();
        var banner = ads.Last("banner");

        GrownUpSettings.SetAdsOff(game.Engine, true);
        Assert.Contains("destroy", banner.Calls);
        Assert.Null(MobAdsNetwork.bannerView);
        // Counted after switching off, so that Skip(made) below sees just the ads requested once
        // they are on again.
        int made = ads.Created.Count;
        MobAdsNetwork.instance!.showBanner();
        Assert.Equal(made, ads.Created.Count);

        GrownUpSettings.SetAdsOff(game.Engine, false);
        Assert.Contains(ads.Created.Skip(made), a => a.Format == "banner");
        Assert.Contains(ads.Created.Skip(made), a => a.Format == "interstitial");
    }

    [Fact]
    public void The_mixer_levels_the_music_and_the_other_sounds_apart()
    {
        // Returns the loudest sample of a looped 0.3 sine under the given levels. One wave takes
        // about 63 samples, so a block spans many waves and its peak is steady enough to compare
        // to three decimals.
        static float Peak(SoundRole role, float music, float sound)
        {
            var mixer = new Mixer();
            mixer.SetLevels(music, sound);
            var tone = new AudioClip("tone", () => [.. Enumerable.Range(0, 4410).Select(i => 0.3f * MathF.Sin(i * 0.1f))], role: role);
            tone.Prepare();
            mixer.Play(tone, 1f, loop: true);
            var block = new float[2048];
            mixer.Render(block); // the fade-in of the loop
            mixer.Render(block);
            return block.Max(MathF.Abs);
        }

        float full = Peak(SoundRole.Music, 1f, 1f);
        // The mixer uses a level as a plain factor; the squaring seen in the settings test happens
        // before the levels get here.
        Assert.Equal(full * 0.25f, Peak(SoundRole.Music, 0.25f, 1f), 3);
        Assert.Equal(full, Peak(SoundRole.Music, 1f, 0f), 3);
        Assert.Equal(0f, Peak(SoundRole.Action, 1f, 0f));
        // The music's peak serves as the yardstick here too, since the same tone differs between
        // roles just in which level applies.
        Assert.Equal(full * 0.5f, Peak(SoundRole.Action, 0f, 0.5f), 3);
    }
}
