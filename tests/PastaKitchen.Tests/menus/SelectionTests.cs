/*
 * Plays through the screen where a pasta kind is chosen: which cards are open, how a video or a
 * grown-up's setting opens the locked ones, and how that is celebrated. Each class has a helper or
 * a few lines that start the selection scene and wait 1.5 seconds, after which tests tap cards and
 * pop-ups by name and read button state, stored settings and sent messages. Progress lives in the
 * settings store, so a second game over the same store shows what survives a restart. Settings
 * that should hold from the start are written before the game is built. The chosen kind is static,
 * in GameManager.itemSelected.
 */
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Services;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Menus;

public class SelectionTests
{
    private static TestGame Selection(ISettingsStore? settings = null, bool online = true, AdOptions? ads = null)
    {
        // Without ads of its own a test gets default AdOptions, with which videos can be watched.
        // Passing FailLoad leaves no video ready.
        var game = new TestGame(scene: SceneTable.Selection, settings: settings, online: online, options: new GameOptions { Ads = ads ?? new AdOptions() });
        game.Seconds(1.5f); // the ads are up and the banner is showing
        return game;
    }

    /// <summary>
    /// Counts over the whole life of the game, so a test for "once" expects the number to stay at 1
    /// after a second press.
    /// </summary>
    private static int BannerHides(TestGame game) => game.OfType("ad").Count(e => e.Text("format") == "banner" && e.Text("op") == "hide");

    /// <summary>
    /// Reads the button's own flag, which says nothing of whether it is showing. The name may be a
    /// path such as "shellsCard/videoButton5", which picks the child of one card.
    /// </summary>
    private static bool Usable(TestGame game, string name) => game.Find(name).GetComponent<Button>()!.interactable;

    [Fact]
    public void Six_cards_in_kind_order_the_locked_ones_behind_a_video()
    {
        var game = Selection();
        var cards = game.Script<SelectionScript>().selectionImages;
        Assert.Equal(PastaKinds.All.Select(SelectionSceneBuilder.CardName), cards.Select(c => c.Name));
        for (int k = 0; k < cards.Count; k++)
        {
            // The position in the list is also the kind's number: it is looked up in Locked and
            // used to name the video button, so the order checked above must hold first.
            bool locked = SelectionSceneBuilder.Locked.Contains(k);
            Assert.Equal(!locked, cards[k].GetComponent<Button>()!.interactable);
            // An open card may have no video button at all, and this counts the same as a hidden
            // one.
            Assert.Equal(locked, cards[k].FindChild(SelectionSceneBuilder.VideoButtonName(k))?.ActiveSelf ?? false);
            Assert.Equal(locked ? 0f : 1f, cards[k].FindChild("picture")!.GetComponent<Image>()!.color.A);
            // The highlight is found by position, so it must stay the card's first child.
            Assert.Equal(0f, cards[k].GetChild(0).GetComponent<Image>()!.color.A); // no highlight yet
        }
        // Other tests take Locked[0] as the kind that gets opened and Locked[1] as the one that
        // stays shut, so they need two.
        Assert.True(SelectionSceneBuilder.Locked.Count >= 2);
        Assert.DoesNotContain(GameManager.itemSelected, SelectionSceneBuilder.Locked); // the kind made without a choice is open
    }

    [Fact]
    public void Choosing_kind_0_stores_it_lights_its_card_and_hides_the_banner_once()
    {
        var game = Selection();
        Assert.True(game.Script<SelectionScript>().banner);
        game.Tap("penneCard");
        Assert.Equal(0, GameManager.itemSelected);
        Assert.Equal(1, BannerHides(game));
        game.Tap("spaghettiCard"); // changing one's mind before the screen fades
        Assert.Equal(4, GameManager.itemSelected);
        // The second choice replaces the stored kind, but the banner is already away, so no second
        // hide may be sent.
        Assert.Equal(1, BannerHides(game));
        game.Seconds(0.5f);
        // Half a second lets the highlight reach full strength. The card looked at is the first
        // one pressed, although the stored kind is now 4.
        Assert.Equal(1f, game.Find("penneCard").GetChild(0).GetComponent<Image>()!.color.A, 2);
        game.UntilScene(LoadingScene.Name, 3f);
        // Scenes change by way of the loading scene, whose SceneNumber tells where it will go
        // next.
        Assert.Equal(SceneTable.Dough.SceneNumber, LoadingScene.SceneNumber);
    }

    [Fact]
    public void Leaving_without_a_choice_keeps_the_launch_kind()
    {
        var game = Selection();
        game.Tap("homeButton");
        game.UntilScene(LoadingScene.Name, 3f);
        Assert.Equal(SceneTable.MainMenu.SceneNumber, LoadingScene.SceneNumber);
        // Kind 4 is what a game starts with, so it must still be there when nothing was tapped but
        // home.
        Assert.Equal(4, GameManager.itemSelected);
    }

    [Fact]
    public void Offline_there_is_no_banner_to_show_or_hide()
    {
        var game = Selection(online: false);
        // The flag stays false when no banner came up, and the choice below then sends no hide
        // message.
        Assert.False(game.Script<SelectionScript>().banner);
        game.Tap("penneCard");
        Assert.Equal(0, BannerHides(game));
    }

    [Fact]
    public void A_watched_video_unlocks_the_kind_for_good_and_one_closed_early_unlocks_nothing()
    {
        var settings = new MemorySettingsStore();
        var game = Selection(settings);
        // The number in the button's name is the kind's number, here 2 for fusilli.
        game.Tap("fusilliCard/videoButton2");
        Assert.NotNull(game.Engine.Find("videoAdPopUp"));
        game.Tap("yesButton");
        game.Seconds(2f);
        game.Tap("adClose"); // too soon: no prize
        game.Seconds(0.5f);
        // Closing early leads back to the offer, so the player can say yes again without tapping
        // the card.
        Assert.NotNull(game.Engine.Find("videoAdPopUp"));
        Assert.False(Usable(game, "fusilliCard"));
        Assert.Equal(0, settings.GetInt("fusilliCard"));

        game.Tap("yesButton");
        // This time the video is left to run. The offer closes by itself once the prize is given,
        // so its absence marks the moment to check.
        game.Until(() => game.Engine.Find("videoAdPopUp") == null, 8f, "the reward");
        Assert.Equal(1, settings.GetInt("fusilliCard"));
        Assert.True(Usable(game, "fusilliCard"));
        Assert.True(Usable(game, "shellsCard/videoButton5")); // the other offer is open again
        // Two videos were started and one was finished, hence two "shown" and one "given". Events
        // with neither parameter become null and are dropped by OfType, and the leading spaces are
        // part of the texts.
        Assert.Equal([" Rewarded Ad Shown", " Rewarded Ad Shown", " Rewarded Given"],
            game.OfType("analytics").Select(e => e.Parameter("RewardedAdShown") ?? e.Parameter("RewardGiven")).OfType<string>());

        // A new game over the same store has only the stored 1 to go by, and must build the card
        // open, with its picture, its animation and no video button.
        var again = Selection(settings);
        var card = again.Find("fusilliCard");
        Assert.True(card.GetComponent<Button>()!.interactable);
        Assert.True(card.GetComponent<Animator>()!.Enabled);
        Assert.False(card.FindChild(SelectionSceneBuilder.VideoButtonName(2))!.ActiveSelf);
        Assert.Equal(1f, card.FindChild("picture")!.GetComponent<Image>()!.color.A);
        Assert.False(Usable(again, "shellsCard"));
    }

    [Fact]
    public void A_video_that_ends_after_the_screen_was_left_unlocks_the_card_it_was_offered_for()
    {
        var settings = new MemorySettingsStore();
        var game = Selection(settings);
        game.Tap("penneCard");                  // the screen fades out to the next scene...
        game.Tap("fusilliCard/videoButton2");   // ...while the offer is taken
        game.Tap("yesButton");
        game.UntilScene(LoadingScene.Name, 3f);
        // The scene has already been left and nothing is stored yet, so the reward has to be
        // written without the selection screen being there.
        Assert.Equal(0, settings.GetInt("fusilliCard"));
        game.Until(() => settings.GetInt("fusilliCard") == 1, 10f, "the reward");
        // The prize belongs under the card's name, which is the key read when the screen is built.
        // Nothing may be left under the button's name.
        Assert.False(settings.HasKey(SelectionSceneBuilder.VideoButtonName(2)));
        Assert.Single(game.Analytics("GamePlay", "RewardGiven"));

        // One earned that way before, and stored under the button's name, is honoured.
        var earlier = new MemorySettingsStore();
        earlier.SetInt(SelectionSceneBuilder.VideoButtonName(5), 1);
        Assert.True(Usable(Selection(earlier), "shellsCard"));
        // Building the screen also copies the old entry to the card's own key, so shellsCard now
        // reads 1.
        Assert.Equal(1, earlier.GetInt("shellsCard"));
    }

    [Fact]
    public void With_no_video_ready_the_offer_says_so_after_reporting_shown_then_failed()
    {
        var game = Selection(ads: new AdOptions { FailLoad = true });
        game.Tap("shellsCard/videoButton5");
        game.Tap("yesButton");
        // "Shown" is reported as soon as "yes" is pressed, before it is known whether there is a
        // video, so a failed attempt gives both events in this order.
        Assert.Equal([" Rewarded Ad Shown", " Rewarded Ad Failed"],
            game.OfType("analytics").Select(e => e.Parameter("RewardedAdShown") ?? e.Parameter("RewardedAdFailed")).OfType<string>());
        Assert.NotNull(game.Engine.Find("RewardedVideoNotAvailablePopUp"));
        Assert.Null(game.Engine.Find("videoAdPopUp"));
    }

    /// <summary>
    /// The three cases are the three ways out of the offer without a prize, and each must restore
    /// the same set of buttons.
    /// </summary>
    [Theory]
    [InlineData("no")]
    [InlineData("offline")]
    [InlineData("not available")]
    public void Buttons_blocked_before_the_offer_stay_blocked_after_it_closes_and_the_rest_come_back(string how)
    {
        var game = Selection(ads: how == "not available" ? new AdOptions { FailLoad = true } : null);
        var video = game.Script<RewardedVideoScript>();
        // Blocked before the offer opens, so the offer must remember it and not switch it on when
        // it gives the other buttons back.
        game.Find("homeButton").GetComponent<Button>()!.interactable = false;
        game.Tap("fusilliCard/videoButton2");
        Assert.All(video.naviButton, b => Assert.False(b.GetComponent<Button>()!.interactable));
        Assert.False(Usable(game, "shellsCard/videoButton5"));

        // The connection is cut after the offer has opened, so it must be checked again on "yes".
        // No "shown" event may be sent in that case.
        if (how == "offline") game.Reachability.Reachability = NetworkReachability.NotReachable;
        if (how != "no") game.Tap("yesButton");
        switch (how)
        {
            case "no": game.Tap("noButton"); break;
            case "offline":
                Assert.NotNull(game.Engine.Find("NoInternetPopUp"));
                Assert.Empty(game.Analytics("GamePlay", "RewardedAdShown"));
                game.Tap("offlineOkButton");
                break;
            case "not available": game.Tap("notAvailableOkButton"); break;
        }

        // The list has to be empty after closing. If homeButton stayed in it, the later offer
        // below would leave that button blocked although it was usable when that offer opened.
        Assert.Empty(video.naviObject);
        Assert.False(Usable(game, "homeButton"));
        Assert.False(Usable(game, "fusilliCard"));   // still locked
        Assert.False(Usable(game, "shellsCard"));
        Assert.True(Usable(game, "penneCard"));
        Assert.True(Usable(game, "fusilliCard/videoButton2"));
        Assert.True(Usable(game, "shellsCard/videoButton5"));
        Assert.All(new[] { "videoAdPopUp", "NoInternetPopUp", "RewardedVideoNotAvailablePopUp" }, p => Assert.Null(game.Engine.Find(p)));

        // A later offer remembers only what is blocked then.
        game.Find("homeButton").GetComponent<Button>()!.interactable = true;
        game.Tap("shellsCard/videoButton5");
        game.Tap("noButton");
        Assert.True(Usable(game, "homeButton"));
    }
}

/// <summary>With ads switched off there is no video: a grown-up's sign leads to "unlock every pasta" behind the gate.</summary>
public class AdsOffSelectionTests
{
    private static TestGame Selection(ISettingsStore settings)
    {
        var game = new TestGame(scene: SceneTable.Selection, settings: settings);
        game.Seconds(1.5f);
        return game;
    }

    /// <summary>
    /// Both signs of an open card must agree: it takes presses and its picture is fully visible.
    /// </summary>
    private static bool Open(GameObject card) => card.GetComponent<Button>()!.interactable && card.FindChild("picture")!.GetComponent<Image>()!.color.A == 1f;

    [Fact]
    public void A_locked_card_shows_the_grown_up_sign_whose_gate_opens_the_unlock_setting_and_it_opens_every_card()
    {
        var settings = new MemorySettingsStore();
        // Written before the game is built, so the screen comes up with the grown-up's sign from
        // the start.
        settings.SetInt(GrownUpSettings.AdsOffKey, 1);
        var game = Selection(settings);
        var cards = game.Script<SelectionScript>().selectionImages;
        foreach (var k in SelectionSceneBuilder.Locked)
        {
            Assert.False(Open(cards[k]));
            Assert.False(cards[k].FindChild(SelectionSceneBuilder.VideoButtonName(k))!.ActiveSelf);
            Assert.True(cards[k].FindChild(SelectionSceneBuilder.GrownUpSignName(k))!.ActiveSelf);
        }

        // The sign asks the gate first; closing it leaves everything as it was.
        var k0 = SelectionSceneBuilder.Locked[0];
        // The sign is reached through its card, as a path of card name and child name.
        var sign = $"{cards[k0].Name}/{SelectionSceneBuilder.GrownUpSignName(k0)}";
        var gate = game.Script<ParentalGate>();
        var grownUps = game.Script<SettingsScript>();
        game.Tap(sign);
        Assert.True(gate.IsOpen);
        game.Tap("gateClose");
        Assert.False(grownUps.IsOpen);
        Assert.False(settings.HasKey(GrownUpSettings.UnlockAllKey));

        // Through the gate: the settings, on the unlock row, which pulses.
        game.Tap(sign);
        // The right digits are taken once, before the first key is tapped, and then entered one by
        // one.
        foreach (var digit in gate.Answer.ToArray()) game.Tap($"gateKey{digit}");
        Assert.True(grownUps.IsOpen);
        Assert.True(grownUps.unlockRow.Animator!.Enabled);
        game.Tap("unlockSwitch");
        Assert.Equal(1, settings.GetInt(GrownUpSettings.UnlockAllKey));
        game.Tap("settingsClose");
        Assert.All(cards, c => Assert.True(Open(c)));
        Assert.All(SelectionSceneBuilder.Locked, k => Assert.False(cards[k].FindChild(SelectionSceneBuilder.GrownUpSignName(k))!.ActiveSelf));

        // It holds on the next start, ads on or off; nothing was stored per card.
        Assert.All(SelectionSceneBuilder.Locked, k => Assert.False(settings.HasKey(cards[k].Name)));
        foreach (var adsOff in new[] { 1, 0 })
        {
            settings.SetInt(GrownUpSettings.AdsOffKey, adsOff);
            var again = Selection(settings);
            Assert.All(again.Script<SelectionScript>().selectionImages, c => Assert.True(Open(c)));
            // Looks at ActiveInHierarchy, so a button under a hidden parent counts as hidden.
            Assert.DoesNotContain(again.Engine.AllObjects(), o => o.ActiveInHierarchy && o.Name.StartsWith("videoButton"));
        }
    }

    [Fact]
    public void Switched_back_the_kinds_a_video_unlocked_stay_open_and_the_others_lock_again()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(GrownUpSettings.AdsOffKey, 1);
        settings.SetInt(GrownUpSettings.UnlockAllKey, 1);
        var (watched, other) = (SelectionSceneBuilder.Locked[0], SelectionSceneBuilder.Locked[1]);
        // Stores the same entry that a watched video would leave, so this kind is open for two
        // reasons and the other only through the setting.
        settings.SetInt(SelectionSceneBuilder.CardName(PastaKinds.All[watched]), 1);
        var game = Selection(settings);
        var cards = game.Script<SelectionScript>().selectionImages;
        var settingsPopUp = game.Script<SettingsScript>();
        settingsPopUp.Open();
        // The switch starts on, because its key was stored as 1, so one tap turns it off and the
        // cards change at once, with the settings still open.
        game.Tap("unlockSwitch");
        Assert.Equal(0, settings.GetInt(GrownUpSettings.UnlockAllKey));
        Assert.True(Open(cards[watched]));
        Assert.False(Open(cards[other]));
        Assert.True(cards[other].FindChild(SelectionSceneBuilder.GrownUpSignName(other))!.ActiveSelf);

        // Ads back on: the video is offered again where the sign was.
        game.Tap("adsSwitch");
        Assert.True(cards[other].FindChild(SelectionSceneBuilder.VideoButtonName(other))!.ActiveSelf);
        Assert.False(cards[other].FindChild(SelectionSceneBuilder.GrownUpSignName(other))!.ActiveSelf);
    }
}

/// <summary>A kind that opens while the screen is up is celebrated: a burst, a glow round its card and a cheer.</summary>
public class UnlockCelebrationTests
{
    private static int Cheers(TestGame game) => game.Sounds().Count(c => c.StartsWith("cheer", StringComparison.Ordinal));

    /// <summary>
    /// The index is the place among the locked kinds, not the kind's number, so fusilli's number 2
    /// must not be used here.
    /// </summary>
    private static GameObject Party(TestGame game, int lockedIndex) => game.Script<RewardedVideoScript>().celebration[lockedIndex];

    [Fact]
    public void A_watched_video_is_celebrated_and_a_card_open_from_the_start_is_not()
    {
        var settings = new MemorySettingsStore();
        // The second locked kind is open before the screen is built, so it must bring neither
        // cheer nor burst.
        settings.SetInt(SelectionSceneBuilder.CardName(PastaKinds.LockedKinds[1]), 1);
        var game = new TestGame(scene: SceneTable.Selection, settings: settings,
            options: new GameOptions { Ads = new AdOptions { AutoClose = true } });
        game.Seconds(1.5f);
        Assert.Equal(0, Cheers(game));
        Assert.False(Party(game, 1).ActiveSelf);

        var kind = PastaKinds.LockedKinds[0];
        game.Tap($"{SelectionSceneBuilder.CardName(kind)}/{SelectionSceneBuilder.VideoButtonName(kind.Number)}");
        game.Tap("yesButton");
        // Nothing of it is drawn under the video's card.
        game.Until(() =>
        {
            if (game.Engine.Input.IsBlocked) Assert.Equal(0, Cheers(game));
            return settings.GetInt(SelectionSceneBuilder.CardName(kind)) == 1;
        }, 10f, "the reward");
        // The prize may be stored while the video's card still covers the screen, and the
        // celebration waits until presses are let through again.
        game.Until(() => !game.Engine.Input.IsBlocked, 10f, "the video's card to close");
        // Twenty steps in, the glow must be more than half visible and the confetti must have
        // moved away from its start.
        game.Step(20);
        var party = Party(game, 0);
        Assert.True(party.ActiveSelf);
        Assert.True(party.FindChild("unlockGlow")!.GetComponent<Image>()!.color.A > 0.5f);
        Assert.All(party.Children.Where(c => c.Name == "confetti"), c => Assert.True(c.LocalPosition.Length() > 0.3f));
        Assert.Equal(1, Cheers(game));
        game.Seconds(2.5f);
        Assert.False(party.ActiveSelf);
        // The burst has ended and put itself away, and the count shows that the cheer was not
        // repeated.
        Assert.Equal(1, Cheers(game));
    }

    [Fact]
    public void A_press_on_a_locked_card_beside_its_way_in_makes_the_way_in_jump()
    {
        var game = new TestGame(scene: SceneTable.Selection);
        game.Seconds(1.5f);
        var kind = PastaKinds.LockedKinds[0];
        var card = game.Find(SelectionSceneBuilder.CardName(kind));
        var video = card.FindChild(SelectionSceneBuilder.VideoButtonName(kind.Number))!;
        var rest = video.LocalScale;
        // A point 0.2 in from the card's upper right corner, which is on the card but beside the
        // video button. Z is then set to 0 for the press.
        var corner = card.GetComponent<Button>()!.rect.Max - new System.Numerics.Vector3(0.2f, 0.2f, 0f);
        game.Press(corner with { Z = 0f }).Go();
        game.Step(5);
        Assert.True(video.LocalScale.X > rest.X);
        game.Release().Go();
        game.Seconds(0.5f);
        // The scale must return to exactly what it was, or repeated presses would leave the button
        // larger or smaller each time. The press must not open the offer either.
        Assert.Equal(rest, video.LocalScale);
        Assert.Null(game.Engine.Find("videoAdPopUp"));
    }

    [Fact]
    public void Every_card_the_grown_ups_setting_opens_is_celebrated_when_the_settings_close()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(GrownUpSettings.AdsOffKey, 1);
        var game = new TestGame(scene: SceneTable.Selection, settings: settings);
        game.Seconds(1.5f);
        var grownUps = game.Script<SettingsScript>();
        grownUps.Open();
        game.Tap("unlockSwitch");
        game.Seconds(1f);
        // A whole second passes with the settings still open, which shows that the celebration is
        // held back and not merely slow.
        Assert.Equal(0, Cheers(game));
        game.Tap("settingsClose");
        game.Step(10);
        Assert.All(Enumerable.Range(0, PastaKinds.LockedKinds.Count), i => Assert.True(Party(game, i).ActiveSelf));
        // Each card has its own burst, but the number of cheers may be anything from one to one
        // for each kind.
        Assert.InRange(Cheers(game), 1, PastaKinds.LockedKinds.Count);
    }
}
