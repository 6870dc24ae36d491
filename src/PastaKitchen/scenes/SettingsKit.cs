using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using static PastaKitchen.Platform.Motions;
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
        Dim(engine, "settingsBackdrop", panel, 0.6f);
        var card = Picture(engine, "settingsCard", panel, "ui_panel", At(0, -0.45f), new Vector2(11.4f, 8.1f));
        card.raycastTarget = true;
        Picture(engine, "settingsGear", panel, "btn_settings", At(-4.35f, 2.6f), new Vector2(1.1f, 1.1f));
        Caption(engine, "settingsTitle", panel, At(0.3f, 2.6f), Say.SettingsTitle, 0.5f, new Vector2(7f, 0.8f));

        var script = root.AddComponent<SettingsScript>();
        script.panel = panel;
        script.clickSound = SoundBank.Click;
        script.musicBar = Level(engine, panel, "music", "settings_music", Say.SettingsMusic, 1.5f, script.MusicDown, script.MusicUp);
        script.soundBar = Level(engine, panel, "sound", "settings_sound", Say.SettingsSounds, 0.3f, script.SoundDown, script.SoundUp);

        const float adsY = -0.9f;
        Picture(engine, "adsIcon", panel, "settings_ads", At(-4.1f, adsY), new Vector2(1.3f, 1.3f));
        Caption(engine, "adsWords", panel, At(-2.3f, adsY), Say.SettingsAds, 0.42f, new Vector2(2f, 0.7f));
        var toggle = UiButton(engine, "adsSwitch", panel, "settings_switch", At(1.55f, adsY), new Vector2(2.6f, 1.3f), script.ToggleAds);
        script.adsOnFace = Picture(engine, "adsOn", toggle, "popup_yes", At(0.62f, 0), new Vector2(1.1f, 1.1f)).gameObject;
        script.adsOffFace = Picture(engine, "adsOff", toggle, "popup_no", At(-0.62f, 0), new Vector2(1.1f, 1.1f)).gameObject;

        // Every pasta open without a video: the fair way to them when there are no ads.
        const float unlockY = -2.15f;
        var row = Group(engine, "unlockRow", panel, At(0, unlockY));
        row.AddComponent<Animator>().AddState(Pulse("show", 0.6f, 0.06f));
        row.Animator!.Enabled = false;
        Picture(engine, "unlockIcon", row, PastaKinds.All[SelectionSceneBuilder.Locked[0]].Picture, At(-4.1f, 0), new Vector2(1.3f, 1f));
        var unlockWords = Caption(engine, "unlockWords", row, At(-1.55f, 0), Say.SettingsUnlockAll, 0.4f, new Vector2(3.6f, 0.7f));
        unlockWords.alignment = TextAlign.Left;
        var unlock = UiButton(engine, "unlockSwitch", row, "settings_switch", At(1.55f, 0), new Vector2(2.6f, 1.3f), script.ToggleUnlockAll);
        script.unlockOnFace = Picture(engine, "unlockOn", unlock, "popup_yes", At(0.62f, 0), new Vector2(1.1f, 1.1f)).gameObject;
        script.unlockOffFace = Picture(engine, "unlockOff", unlock, "popup_no", At(-0.62f, 0), new Vector2(1.1f, 1.1f)).gameObject;
        script.unlockRow = row;

        UiButton(engine, "settingsClose", panel, "ui_close", At(5.25f, 3.05f), new Vector2(1.2f, 1.2f), script.Close);
        panel.SetActiveSilently(false);
        return script;
    }

    /// <summary>One level row: its picture and word, a minus, the bar, a plus. Returns the bar's fill.</summary>
    private static Image Level(Engine engine, GameObject panel, string name, string icon, string key, float y, Action down, Action up)
    {
        Picture(engine, $"{name}Icon", panel, icon, At(-4.1f, y), new Vector2(1.3f, 1.3f));
        Caption(engine, $"{name}Words", panel, At(-2.3f, y), key, 0.42f, new Vector2(2f, 0.7f));
        UiButton(engine, $"{name}Down", panel, "ui_minus", At(-0.7f, y), new Vector2(1.1f, 1.1f), down);
        var track = Picture(engine, $"{name}Track", panel, null, At(1.55f, y), new Vector2(2.9f, 0.6f));
        track.color = Color.Ink.WithAlpha(0.25f);
        var bar = Picture(engine, $"{name}Bar", panel, null, At(1.55f, y), new Vector2(2.9f, 0.6f));
        bar.color = Color.Hex("#6DBE45");
        UiButton(engine, $"{name}Up", panel, "ui_plus", At(3.8f, y), new Vector2(1.1f, 1.1f), up);
        return bar;
    }
}
