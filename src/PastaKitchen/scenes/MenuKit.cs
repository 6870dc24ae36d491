using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Services;
using PastaKitchen.Sound;
using static PastaKitchen.Platform.Motions;
using static PastaKitchen.Platform.Widgets;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>
/// The menu screens' pieces (made of <see cref="Widgets"/>) and the pop-ups any scene can add with one call: <see cref="AddRateUs"/>,
/// <see cref="AddExitPopUp"/> and the <see cref="AddParentalGate"/> that stands before every way out of the game.
/// </summary>
public static class MenuKit
{
    public static readonly Color Ink = Color.Ink;
    public static readonly Color Tomato = Color.Hex("#E8503A");
    public static readonly Vector2 Screen = new(17.7f, 10f);

    // Canvas orders, back to front: the screen's own buttons, then each pop-up above the one it may cover.
    public const int ButtonsOrder = 10;
    public const int NoticeOrder = 40;
    public const int RateUsOrder = 50;
    public const int GateOrder = 60;
    public const int ExitOrder = 70;

    /// <summary>A label that says the words under <paramref name="key"/> in the run's language, again at each change of it.</summary>
    public static Text Caption(Engine engine, string name, GameObject? parent, Vector3 position, string key, float fontSize, Vector2 size, Color? color = null) =>
        Translated.On(Label(engine, name, parent, position, "", fontSize, size, color), key);

    /// <summary>The click every grown-up's button and pop-up button makes (<c>UiButton(..., click: Click)</c>).</summary>
    public static readonly Action Click = () => SoundManager.instance?.PlayEffect(SoundBank.Click);

    /// <summary>The full-screen backdrop of a pop-up: dims the screen and catches every press meant for what is behind.</summary>
    public static Image Dim(Engine engine, string name, GameObject parent, float alpha = 0.5f)
    {
        var image = Picture(engine, name, parent, "popup_dim", At(0, 0), Screen);
        image.color = Color.White.WithAlpha(alpha);
        image.raycastTarget = true;
        return image;
    }

    /// <summary>A card in the middle of the screen with a picture, the words under <paramref name="key"/> and room for its buttons below.</summary>
    public static GameObject PopUpPanel(Engine engine, string name, GameObject parent, string? picture, string key)
    {
        var panelSize = new Vector2(9f, 6.2f);
        var panel = Group(engine, name, parent, At(0, 0.1f));
        var card = panel.AddComponent<Image>();
        card.sprite = Sprite.Get("ui_panel");
        card.size = panelSize;
        float top = panelSize.Y / 2f;
        if (picture != null) Picture(engine, "picture", panel, picture, At(0, top - 1.55f), new Vector2(2.4f, 2.0f));
        Caption(engine, "words", panel, At(0, picture != null ? top - 3.35f : 0.7f), key, 0.48f, new Vector2(panelSize.X - 1.4f, 1.5f));
        return panel;
    }

    /// <summary>
    /// The canvas script of a menu screen over <paramref name="buttons"/>: each press clicks, bursts and (unless the
    /// button is tagged "Ignore") cheers, and play freezes them all.
    /// </summary>
    public static GoToSceneScript ButtonCanvas(Engine engine, GameObject canvas, List<GameObject> buttons, GameObject exitPopUp)
    {
        var script = canvas.AddComponent<GoToSceneScript>();
        script.UIButtons = buttons;
        script.audioClipList = [SoundBank.Click];
        script.cheerUpSounds = [.. SoundBank.Cheers];
        script.effectPS = [Effect(engine, "buttonPS", TaskBurst, At(0, 0, -1))];
        script.exitPopUp = exitPopUp;
        for (int i = 0; i < buttons.Count; i++)
        {
            int index = i;
            buttons[i].GetComponent<Button>()!.AddListener(() => script.playSound(index));
        }
        return script;
    }

    /// <summary>The application's package identifier for the store page, as the ad manager has it.</summary>
    public static string PackageName => AdOptions.IsPackageName(MobAdsNetwork.instance?.PackageName) ? MobAdsNetwork.instance!.PackageName : AdOptions.GamePackage;

    // Which pop-ups are modal (nothing else takes a press while one is open, and no ad shows over it): the
    // grown-ups' ones (the privacy notice, the gate, the settings, the rate-us offer) and the exit question. The
    // selection's offer stays open while its video plays, and the album is the child's own, so they are not.

    // ---- the parental gate ----

    /// <summary>The gate for this scene's links and grown-up choices; ask it with <see cref="ParentalGate.Ask"/>.</summary>
    public static ParentalGate AddParentalGate(Engine engine)
    {
        var root = Group(engine, "ParentalGate", null, At(0, 0), GateOrder);
        var panel = Group(engine, "gatePanel", root, At(0, 0));
        panel.AddComponent<Modal>();
        Dim(engine, "gateBackdrop", panel, 0.7f);
        var card = Picture(engine, "gateCard", panel, "ui_panel", At(0, -0.45f), new Vector2(10.5f, 8f));
        card.raycastTarget = true;
        Picture(engine, "gateLock", panel, "gate_lock", At(-4.05f, 2.45f), new Vector2(1.5f, 1.5f));
        Caption(engine, "gateTitle", panel, At(0.2f, 2.6f), Say.GateTitle, 0.4f, new Vector2(7f, 0.7f));
        var question = Label(engine, "gateQuestion", panel, At(0.2f, 1.85f), "", 0.62f, new Vector2(8.4f, 0.9f), Tomato);

        var gate = root.AddComponent<ParentalGate>();
        gate.panel = panel;
        gate.question = question;
        for (int i = 0; i < ParentalGate.Length; i++)
        {
            var mark = Picture(engine, $"gateMark{i}", panel, "gate_mark", At((i - 1) * 0.9f, 1.0f), new Vector2(0.55f, 0.55f));
            gate.marks.Add(mark);
        }
        var keypad = Group(engine, "gateKeypad", panel, At(0, 0));
        gate.keypad = keypad;
        for (int digit = 1; digit <= 9; digit++)
        {
            int d = digit;
            var at = At(((digit - 1) % 3 - 1) * 1.55f, -0.3f - (digit - 1) / 3 * 1.35f);
            var key = UiButton(engine, $"gateKey{digit}", keypad, "gate_key", at, new Vector2(1.3f, 1.25f), () => gate.KeyPressed(d));
            Label(engine, "digit", key, At(0, 0.04f), digit.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.7f, new Vector2(1.2f, 1f));
        }
        // Where the keys were while the gate is locked: an hourglass, and a bar that runs down with the wait.
        var wait = Group(engine, "gateWait", panel, At(0, 0));
        var glass = Picture(engine, "gateWaitGlass", wait, "gate_wait", At(0, -1.35f), new Vector2(1.9f, 2.4f));
        glass.gameObject.AddComponent<Animator>().AddState(Wiggle("wait", 1.6f, 8f));
        var track = Picture(engine, "gateWaitTrack", wait, null, At(0, -3.05f), new Vector2(3.8f, 0.4f));
        track.color = Ink.WithAlpha(0.25f);
        gate.waitBar = Picture(engine, "gateWaitBar", wait, null, At(0, -3.05f), new Vector2(3.8f, 0.4f));
        gate.waitBar.color = Color.Hex("#F2B33D");
        wait.SetActiveSilently(false);
        gate.waitSign = wait;
        UiButton(engine, "gateClose", panel, "ui_close", At(4.6f, 2.95f), new Vector2(1.25f, 1.25f), gate.Cancel, click: Click);
        gate.keySound = SoundBank.Click;
        gate.wrongSound = SoundBank.Plop;
        panel.SetActiveSilently(false);
        return gate;
    }

    // ---- rate us ----

    /// <summary>
    /// The rate-us pop-up, offered when the scene starts (every fifth visit after "later"; never after "rate").
    /// Its "rate" asks the gate first. One call per scene that should offer it.
    /// </summary>
    public static RateUsScript AddRateUs(Engine engine, ParentalGate? gate = null, bool isCounterBased = true)
    {
        gate ??= engine.FindObjectOfType<ParentalGate>() ?? AddParentalGate(engine);
        var root = Group(engine, "RateUs", null, At(0, 0), RateUsOrder);
        // Modal from the moment it is offered (the dim fading in) until it is answered.
        root.AddComponent<Modal>().Enabled = false;
        var backdrop = Dim(engine, "rateUsBackdrop", root, 0f);
        backdrop.raycastTarget = false;

        var popUp = Group(engine, "rateUsPopUp", root, At(0, 0));
        PopUpPanel(engine, "rateUsPanel", popUp, "popup_stars", Say.RateUsQuestion);
        var rate = RateUsScriptFor(root, backdrop, popUp, isCounterBased);
        UiButton(engine, "rateNowButton", popUp, "popup_yes", At(-1.6f, -1.85f), new Vector2(1.6f, 1.6f), () => gate.Ask(rate.rateUsButton), pulse: true, click: Click);
        UiButton(engine, "laterButton", popUp, "popup_later", At(1.6f, -1.85f), new Vector2(1.6f, 1.6f), rate.WillRateUsLaterButton, click: Click);
        popUp.SetActiveSilently(false);
        return rate;
    }

    private static RateUsScript RateUsScriptFor(GameObject root, Image backdrop, GameObject popUp, bool isCounterBased)
    {
        var rate = root.AddComponent<RateUsScript>();
        rate.blackTexture = backdrop;
        rate.rateUsPopUp = popUp;
        rate.isCounterBased = isCounterBased;
        rate.rateUsLink = PackageName;
        return rate;
    }

    // ---- exit ----

    /// <summary>The exit question on the back key, hiding <paramref name="buttonsToHide"/> while it is open.</summary>
    public static ExitPopUp AddExitPopUp(Engine engine, params GameObject[] buttonsToHide)
    {
        var root = Group(engine, "ExitPopUp", null, At(0, 0), ExitOrder);
        var backdrop = Dim(engine, "exitBackdrop", root, 0.6f);
        var bg = Group(engine, "ExitPopBg", root, At(0, 0));
        bg.AddComponent<Modal>();
        PopUpPanel(engine, "exitPanel", bg, "popup_door", Say.ExitQuestion);
        var exit = root.AddComponent<ExitPopUp>();
        exit.ExitPopBg = bg;
        exit.blackTexture = backdrop.gameObject;
        exit.arrayOfButtonsToHide = buttonsToHide;
        exit.buttonAudioSource = root.AddComponent<AudioSource>();
        exit.buttonClickSound = SoundBank.Click;
        UiButton(engine, "YesButton", bg, "popup_yes", At(-1.6f, -1.85f), new Vector2(1.6f, 1.6f), exit.YesButton);
        UiButton(engine, "NoButton", bg, "popup_no", At(1.6f, -1.85f), new Vector2(1.6f, 1.6f), exit.NoButton, pulse: true);
        return exit;
    }
}
