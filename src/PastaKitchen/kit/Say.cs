using PastaKitchen.Platform;

namespace PastaKitchen.Kit;

/// <summary>
/// The keys of the words the menus and pop-ups show (their texts are in <c>assets/words/Strings*.resx</c>,
/// one file per language; <see cref="Words"/> looks them up).
/// </summary>
public static class Say
{
    public const string NoticeTitle = nameof(NoticeTitle);
    public const string NoticeText = nameof(NoticeText);
    public const string GateTitle = nameof(GateTitle);
    public const string SettingsTitle = nameof(SettingsTitle);
    public const string SettingsMusic = nameof(SettingsMusic);
    public const string SettingsSounds = nameof(SettingsSounds);
    public const string SettingsAds = nameof(SettingsAds);
    public const string SettingsUnlockAll = nameof(SettingsUnlockAll);
    public const string SettingsLanguage = nameof(SettingsLanguage);
    /// <summary>The language row's value while it follows the computer: "Auto ({0})", {0} the language's own name.</summary>
    public const string LanguageAuto = nameof(LanguageAuto);
    public const string RateUsQuestion = nameof(RateUsQuestion);
    public const string ExitQuestion = nameof(ExitQuestion);
    public const string SelectionTitle = nameof(SelectionTitle);
    public const string VideoOffer = nameof(VideoOffer);
    public const string NoInternet = nameof(NoInternet);
    public const string NoVideo = nameof(NoVideo);
    public const string AdNext = nameof(AdNext);
    public const string FinalTitle = nameof(FinalTitle);

    /// <summary>The number 1–9 as a word, for the grown-up gate: the plain cardinal, in capitals.</summary>
    public static string Number(int digit) => Words.Get(NumberKey(digit));

    public static string NumberKey(int digit) => digit is >= 1 and <= 9
        ? $"Number{digit}"
        : throw new ArgumentOutOfRangeException(nameof(digit), digit, "the gate asks for 1 to 9");
}
