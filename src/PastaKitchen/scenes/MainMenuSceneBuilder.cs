/*
 * Assembles the main menu and wires its buttons to the scripts behind them. Build first makes the
 * title, chef and play button in their waiting state, then the gate, settings, privacy notice and
 * exit question, and last the MainMenuScript that is handed most of them. Listeners are attached
 * at the end because they need those scripts. Rating the game and reading the policy go through
 * the parental gate, while play, exit and the notice's OK button do not.
 */
using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using static PastaKitchen.Platform.Widgets;
using static PastaKitchen.Scenes.MenuKit;
using static PastaKitchen.Platform.Motions;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>"1. Main Menu Scene": the title, the chef, the play button and the corner buttons, the privacy notice.</summary>
public static class MainMenuSceneBuilder
{
    /// <summary>
    /// Handed to the canvas script, whose LearnButtonPressed runs only through the gate, from the
    /// notice's "read more" button.
    /// </summary>
    public const string PrivacyPolicyLink = "https://pastakitchen.example/privacy";

    public static void Build(Engine engine, SceneLinks scene)
    {
        Backdrop(engine, "menu_bg");
        FaderAndSound(engine);

        var music = engine.CreateObject("BGMusic");
        var tune = music.AddComponent<AudioSource>();
        tune.clip = SoundBank.Music;
        tune.loop = true;
        tune.volumeLevel = 1f;

        var title = SpriteObject(engine, "title", "menu_title", At(0.6f, 2.85f), "Front_Layer");
        var titleSprite = title.GetComponent<SpriteRenderer>()!;
        // Starts fully transparent; MainMenuScript receives this renderer below.
        titleSprite.color = Color.White.WithAlpha(0f);
        var titleWords = Label(engine, "titleWords", Group(engine, "titleCanvas", null, At(0.6f, 2.97f), 5), At(0, 0),
            "Pasta Kitchen", 1.05f, new Vector2(8.4f, 1.4f), Color.Hex("#FFFFFF"));
        // The words are on a canvas of their own, so the sprite's transparency does not reach
        // them; this component is given both to tie them together.
        var follow = title.AddComponent<TitleWords>();
        follow.follows = titleSprite;
        follow.words = titleWords;

        var chef = SpriteObject(engine, "character", "menu_chef", At(-5.2f, -1.2f), "Front_Layer");
        chef.AddComponent<Animator>().AddState(Bob("hop", 1.4f, 0.25f));
        chef.Animator!.Enabled = false;

        var canvas = Group(engine, "Canvas", null, At(0, 0), ButtonsOrder);
        var play = UiButton(engine, "PlayButton", canvas, "menu_play", At(PlayStart.X, PlayStart.Y), new Vector2(2.9f, 2.9f), pulse: true);
        // Play waits below the screen, without its pulse and deaf to presses, until something
        // enables both; MainMenuScript is given the button for this entrance.
        play.Animator!.Enabled = false;
        play.GetComponent<Button>()!.interactable = false;
        GoToNextSceneScript.On(play, scene.Next);
        var rate = UiButton(engine, "rateButton", canvas, "menu_rate", At(7.5f, -3.85f), new Vector2(1.55f, 1.55f));
        var privacy = UiButton(engine, "privacyButton", canvas, "menu_privacy", At(-7.5f, -3.85f), new Vector2(1.55f, 1.55f));
        var exitButton = UiButton(engine, "exitButton", canvas, "menu_exit", At(-7.6f, 3.05f), new Vector2(1.4f, 1.4f));
        // This tag keeps the exit and privacy buttons from cheering when pressed; play and rate
        // still do.
        exitButton.Tag = "Ignore";
        privacy.Tag = "Ignore";

        var gate = AddParentalGate(engine);
        var gear = SettingsKit.Add(engine, At(7.6f, 3.05f));
        var notice = PrivacyNotice(engine);
        // The settings gear is included here so that it hides behind the exit question, though it
        // is left out of the button canvas below.
        var exit = AddExitPopUp(engine, play, rate, privacy, exitButton, gear);

        // The list order sets the index each button passes to playSound: play 0, rate 1, privacy
        // 2, exit 3. This call also adds its listeners before the ones below.
        var buttons = ButtonCanvas(engine, canvas, [play, rate, privacy, exitButton], exit.gameObject);
        buttons.privacyPolicyLink = PrivacyPolicyLink;

        var menu = engine.CreateObject("MainMenuScript").AddComponent<MainMenuScript>();
        menu.title = titleSprite;
        menu.character = chef;
        menu.playButton = play;
        menu.rateUsButton = rate;
        menu.bgMusicInstance = music;
        menu.privacyPolicy = notice.Root;
        menu.exit = exitButton;
        menu.ppButton = privacy;
        // Read once, at build time: the ad network's package name if it is a valid one, otherwise
        // the game's default.
        menu.packageName = PackageName;

        play.GetComponent<Button>()!.AddListener(menu.click);
        play.GetComponent<Button>()!.AddListener(menu.PlayBtn);
        // The gate receives the action instead of running it here, so rateUsClicked is left for
        // the gate to call.
        rate.GetComponent<Button>()!.AddListener(() => gate.Ask(menu.rateUsClicked));
        privacy.GetComponent<Button>()!.AddListener(menu.OnClickPP);
        exitButton.GetComponent<Button>()!.AddListener(exit.Open);
        // The same handler as the privacy button, so a change to OnClickPP affects both opening
        // and answering the notice.
        notice.Ok.GetComponent<Button>()!.AddListener(menu.OnClickPP);
        notice.ReadMore.GetComponent<Button>()!.AddListener(() => gate.Ask(buttons.LearnButtonPressed));
    }

    /// <summary>Below the screen, where the play button slides in from.</summary>
    public static readonly Vector2 PlayStart = new(0.93f, -7.2f);

    private static (GameObject Root, GameObject Ok, GameObject ReadMore) PrivacyNotice(Engine engine)
    {
        // Order 40 puts the notice over the menu's buttons (10) but under the gate (60), which
        // "read more" opens on top of it.
        var root = Group(engine, "privacyPolicy", null, At(0, 0), NoticeOrder);
        root.AddComponent<Modal>();
        Dim(engine, "noticeBackdrop", root, 0.55f);
        var panel = Group(engine, "noticePanel", root, At(0, 0.1f));
        var card = Picture(engine, "noticeCard", panel, "ui_panel", At(0, 0), new Vector2(12.4f, 8.6f));
        card.raycastTarget = true;
        Picture(engine, "noticeShield", panel, "menu_shield", At(-4.6f, 2.75f), new Vector2(1.9f, 2.1f));
        Caption(engine, "noticeTitle", panel, At(0.6f, 2.95f), Say.NoticeTitle, 0.72f, new Vector2(8.5f, 1f), Tomato);
        Caption(engine, "noticeWords", panel, At(0.05f, 0.45f), Say.NoticeText, 0.4f, new Vector2(10.4f, 3.4f));
        var ok = UiButton(engine, "okButton", panel, "popup_yes", At(1.7f, -2.75f), new Vector2(1.6f, 1.6f), pulse: true, click: Click);
        var more = UiButton(engine, "readMoreButton", panel, "popup_link", At(-1.7f, -2.75f), new Vector2(1.6f, 1.6f), click: Click);
        // Hidden only after its contents are built; Modal is on this same root, so it is switched
        // off along with the notice.
        root.SetActiveSilently(false);
        return (root, ok, more);
    }
}
