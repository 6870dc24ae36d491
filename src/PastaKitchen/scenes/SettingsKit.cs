using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using static PastaKitchen.Platform.Motions;
using static PastaKitchen.Platform.Widgets;
using static PastaKitchen.Scenes.MenuKit;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>The small gear for grown-ups and the settings pop-up behind the scene's parental gate.</summary>
public static class SettingsKit
{
    // Above the screen's buttons and the album, below the gate (which closes before the pop-up opens).
    public const int SettingsOrder = 57;

    /// <summary>The gear (for the scene to hide under its own pop-ups) and the pop-up behind the scene's gate.</summary>
    public static GameObject Add(Engine engine, Vector3 gearAt)
    {
        var gate = Gate(engine);
        var settings = PopUp(engine);
        var canvas = Group(engine, "settingsCanvas", null, At(0, 0), ButtonsOrder);
        return UiButton(engine, "settingsButton", canvas, "btn_settings", gearAt, new Vector2(1.25f, 1.25f), () => gate.Ask(settings.Open));
    }

    /// <summary>The scene's parental gate, made if it has none yet.</summary>
    public static ParentalGate Gate(Engine engine) => engine.FindObjectOfType<ParentalGate>() ?? AddParentalGate(engine);

    /// <summary>The settings pop-up alone, closed: for a scene that opens it its own way (behind its gate).</summary>
    public static SettingsScript PopUp(Engine engine)
    {
        var root = Group(engine, "Settings", null, At(0, 0), SettingsOrder);
        var panel = Group(engine, "settingsPanel", root, At(0, 0));
        panel.AddComponent<Modal>();
        Dim(engine, "settingsBackdrop", panel, 0.6f);
        var card = Picture(engine, "settingsCard", panel, "ui_panel", At(0, -0.45f), new Vector2(11.4f, 8.4f));
        card.raycastTarget = true;
        Picture(engine, "settingsGear", panel, "btn_settings", At(-4.35f, 2.55f), new Vector2(1.1f, 1.1f));
        Caption(engine, "settingsTitle", panel, At(0.3f, 2.55f), Say.SettingsTitle, 0.5f, new Vector2(7f, 0.8f));

        var script = root.AddComponent<SettingsScript>();
        script.panel = panel;
        script.clickSound = SoundBank.Click;
        script.musicBar = Level(engine, panel, "music", "settings_music", Say.SettingsMusic, LineAt(0), script.MusicDown, script.MusicUp);
        script.soundBar = Level(engine, panel, "sound", "settings_sound", Say.SettingsSounds, LineAt(1), script.SoundDown, script.SoundUp);

        float adsY = LineAt(2);
        RowHead(engine, panel, "ads", "settings_ads", Say.SettingsAds, adsY);
        var toggle = UiButton(engine, "adsSwitch", panel, "settings_switch", At(1.2f, adsY), new Vector2(2.4f, 1.2f), script.ToggleAds);
        script.adsOnFace = Picture(engine, "adsOn", toggle, "popup_yes", At(0.57f, 0), new Vector2(1.0f, 1.0f)).gameObject;
        script.adsOffFace = Picture(engine, "adsOff", toggle, "popup_no", At(-0.57f, 0), new Vector2(1.0f, 1.0f)).gameObject;

        // Every pasta open without a video: the fair way to them when there are no ads.
        float unlockY = LineAt(3);
        var row = Group(engine, "unlockRow", panel, At(0, unlockY));
        row.AddComponent<Animator>().AddState(Pulse("show", 0.6f, 0.06f));
        row.Animator!.Enabled = false;
        Picture(engine, "unlockIcon", row, PastaKinds.LockedKinds[0].Picture, At(-4.1f, 0), new Vector2(1.15f, 0.9f));
        var unlockWords = Caption(engine, "unlockWords", row, At(-1.75f, 0), Say.SettingsUnlockAll, 0.36f, new Vector2(3.4f, 0.98f));
        unlockWords.alignment = TextAlign.Left;
        var unlock = UiButton(engine, "unlockSwitch", row, "settings_switch", At(1.2f, 0), new Vector2(2.4f, 1.2f), script.ToggleUnlockAll);
        script.unlockOnFace = Picture(engine, "unlockOn", unlock, "popup_yes", At(0.57f, 0), new Vector2(1.0f, 1.0f)).gameObject;
        script.unlockOffFace = Picture(engine, "unlockOff", unlock, "popup_no", At(-0.57f, 0), new Vector2(1.0f, 1.0f)).gameObject;
        script.unlockRow = row;

        // The language: back and on through the computer's ("Auto") and every language, each in its own name.
        float languageY = LineAt(4);
        RowHead(engine, panel, "language", "settings_language", Say.SettingsLanguage, languageY);
        UiButton(engine, "languagePrevious", panel, "ui_arrow_left", At(-0.7f, languageY), new Vector2(1.05f, 1.05f), script.LanguagePrevious);
        var choice = UiButton(engine, "languageChoice", panel, "ui_pill", At(1.55f, languageY), new Vector2(3.1f, 1.0f), script.LanguageNext);
        script.languageName = Label(engine, "languageName", choice, At(0, 0.03f), "", 0.34f, new Vector2(2.8f, 0.85f));
        UiButton(engine, "languageNext", panel, "ui_arrow_right", At(3.8f, languageY), new Vector2(1.05f, 1.05f), script.LanguageNext);

        UiButton(engine, "settingsClose", panel, "ui_close", At(5.25f, 3.2f), new Vector2(1.2f, 1.2f), script.Close);
        panel.SetActiveSilently(false);
        return script;
    }

    // The rows, top to bottom, under the title.
    private static float LineAt(int i) => 1.45f - i * 1.17f;

    /// <summary>A row's picture and its word.</summary>
    private static void RowHead(Engine engine, GameObject panel, string name, string icon, string key, float y)
    {
        Picture(engine, $"{name}Icon", panel, icon, At(-4.1f, y), new Vector2(1.15f, 1.15f));
        Caption(engine, $"{name}Words", panel, At(-2.35f, y), key, 0.4f, new Vector2(2.1f, 0.7f));
    }

    /// <summary>One level row: its picture and word, a minus, the bar, a plus. Returns the bar's fill.</summary>
    private static Image Level(Engine engine, GameObject panel, string name, string icon, string key, float y, Action down, Action up)
    {
        RowHead(engine, panel, name, icon, key, y);
        UiButton(engine, $"{name}Down", panel, "ui_minus", At(-0.7f, y), new Vector2(1.05f, 1.05f), down);
        var track = Picture(engine, $"{name}Track", panel, null, At(1.55f, y), new Vector2(2.9f, 0.6f));
        track.color = Color.Ink.WithAlpha(0.25f);
        var bar = Picture(engine, $"{name}Bar", panel, null, At(1.55f, y), new Vector2(2.9f, 0.6f));
        bar.color = Color.Hex("#6DBE45");
        UiButton(engine, $"{name}Up", panel, "ui_plus", At(3.8f, y), new Vector2(1.05f, 1.05f), up);
        return bar;
    }
}
