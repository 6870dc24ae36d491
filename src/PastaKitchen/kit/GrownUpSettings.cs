using PastaKitchen.Platform;
using PastaKitchen.Services;

namespace PastaKitchen.Kit;

/// <summary>
/// The grown-up's choices, kept in the settings store: the music and sound levels (0–100, absent is full),
/// whether ads may be shown, and the language (a language's number; absent, or no language's number, follows the
/// computer). <see cref="Apply"/> hands them to the mixer and the words; the run calls it at start, the
/// settings pop-up at every change.
/// </summary>
public static class GrownUpSettings
{
    public const string MusicKey = "MusicVolume";
    public const string SoundKey = "SoundVolume";
    public const string AdsOffKey = MobAdsNetwork.AdsOffKey;
    /// <summary>1: every pasta kind is open on the selection screen, whether or not its video was watched.</summary>
    public const string UnlockAllKey = "UnlockAllPasta";
    public const string LanguageKey = "Language";
    /// <summary>Stored when a grown-up goes back to following the computer (the store cannot forget a key).</summary>
    public const int FollowSystem = -1;
    public const int Full = 100;
    public const int Step = 25;

    public static int Music(ISettingsStore settings) => Level(settings, MusicKey);
    public static int Sound(ISettingsStore settings) => Level(settings, SoundKey);
    public static bool AdsOff(ISettingsStore settings) => settings.GetInt(AdsOffKey, 0) == 1;
    public static bool UnlockAll(ISettingsStore settings) => settings.GetInt(UnlockAllKey, 0) == 1;

    public static void SetUnlockAll(Engine engine, bool on) => engine.Services.Settings.SetInt(UnlockAllKey, on ? 1 : 0);

    /// <summary>The language a grown-up has chosen, or null when the run follows the computer.</summary>
    public static Language? ChosenLanguage(ISettingsStore settings) =>
        settings.HasKey(LanguageKey) ? Words.Languages.FirstOrDefault(l => l.Key == settings.GetInt(LanguageKey, FollowSystem)) : null;

    /// <summary>Chooses <paramref name="language"/> (null: follow the computer again) and says every label in it.</summary>
    public static void SetLanguage(Engine engine, Language? language)
    {
        engine.Services.Settings.SetInt(LanguageKey, language?.Key ?? FollowSystem);
        ApplyLanguage(engine);
    }

    /// <summary>The run's words in the chosen language, else the computer's; every label of the scene follows.</summary>
    public static void ApplyLanguage(Engine engine)
    {
        var language = ChosenLanguage(engine.Services.Settings) ?? Words.SystemLanguage;
        if (language == Words.Language) return;
        Words.Language = language;
        Translated.RetellAll(engine);
    }

    private static int Level(ISettingsStore settings, string key) => Math.Clamp(settings.GetInt(key, Full), 0, Full);

    public static void SetMusic(Engine engine, int level) => Set(engine, MusicKey, level);
    public static void SetSound(Engine engine, int level) => Set(engine, SoundKey, level);

    public static void SetAdsOff(Engine engine, bool off)
    {
        engine.Services.Settings.SetInt(AdsOffKey, off ? 1 : 0);
        MobAdsNetwork.instance?.AdsSwitched();
    }

    private static void Set(Engine engine, string key, int level)
    {
        engine.Services.Settings.SetInt(key, Math.Clamp(level, 0, Full));
        Apply(engine);
    }

    /// <summary>The levels to the mixer. A level is heard as a square law, so the middle step sounds like half.</summary>
    public static void Apply(Engine engine)
    {
        var settings = engine.Services.Settings;
        engine.Services.Audio.SetLevels(Gain(Music(settings)), Gain(Sound(settings)));
    }

    public static float Gain(int level)
    {
        float x = Math.Clamp(level, 0, Full) / (float)Full;
        return x * x;
    }
}
