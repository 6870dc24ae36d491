using System.Collections;
using System.Globalization;
using System.Resources;

namespace PastaKitchen.Platform;

/// <summary>A language the game speaks: its number in the settings, its code (the resources' culture), its own name.</summary>
public sealed record Language(int Key, string Code, string Name);

/// <summary>
/// The words the game shows, one resource file per language (<c>assets/words/Strings.resx</c> is English, the
/// others <c>Strings.CODE.resx</c>), in the language of the run. The game's own fixed texts (the loading label,
/// the log and analytics values, scene names) are not words of this kind and stay as they are.
/// </summary>
public static class Words
{
    /// <summary>Every language, by its settings number. Numbers are stored: a new language goes at the end.</summary>
    public static readonly IReadOnlyList<Language> Languages =
    [
        new(0, "en", "English"),
        new(1, "es", "Español"),
        new(2, "fr", "Français"),
        new(3, "de", "Deutsch"),
        new(4, "it", "Italiano"),
        new(5, "pt", "Português"),
        new(6, "nl", "Nederlands"),
        new(7, "pl", "Polski"),
        new(8, "tr", "Türkçe"),
        new(9, "ru", "Русский"),
    ];

    public static Language English => Languages[0];

    private static readonly ResourceManager Resources = new("PastaKitchen.assets.words.Strings", typeof(Words).Assembly);

    private sealed class Values
    {
        public Language language = English;
        public Language system = English;
    }

    /// <summary>The language of this run's words.</summary>
    public static Language Language
    {
        get => ClassWide.Of<Values>().language;
        set => ClassWide.Of<Values>().language = value;
    }

    /// <summary>The language the computer asks for (English where it asks for none the game speaks), which the
    /// run follows unless a grown-up has chosen another.</summary>
    public static Language SystemLanguage
    {
        get => ClassWide.Of<Values>().system;
        set => ClassWide.Of<Values>().system = value;
    }

    /// <summary>The words under <paramref name="key"/> in the run's language.</summary>
    public static string Get(string key) => Get(key, Language);

    /// <summary>The words under <paramref name="key"/> in <paramref name="language"/>, else in English, else the key itself.</summary>
    public static string Get(string key, Language language) =>
        Resources.GetString(key, Culture(language)) ?? key;

    /// <summary>Only what <paramref name="language"/>'s own file says (null where it says nothing), for checking a translation.</summary>
    public static string? Own(string key, Language language) =>
        Resources.GetResourceSet(Culture(language), createIfNotExists: true, tryParents: false)?.GetString(key);

    /// <summary>Every key the English file holds.</summary>
    public static IReadOnlyList<string> Keys()
    {
        var set = Resources.GetResourceSet(CultureInfo.InvariantCulture, createIfNotExists: true, tryParents: false)!;
        return [.. set.Cast<DictionaryEntry>().Select(e => (string)e.Key).Order(StringComparer.Ordinal)];
    }

    /// <summary>Every letter the words use in any language, for a host that must load their glyphs.</summary>
    public static IReadOnlyList<int> Characters()
    {
        var keys = Keys();
        var all = new SortedSet<int>();
        foreach (var language in Languages)
            foreach (var key in keys)
            {
                var words = Get(key, language);
                for (int i = 0; i < words.Length; i += char.IsSurrogatePair(words, i) ? 2 : 1)
                    all.Add(char.ConvertToUtf32(words, i));
            }
        return [.. all];
    }

    /// <summary>The language a locale name names ("pt_BR.UTF-8", "de-AT", "ru"), if the game speaks it.</summary>
    public static Language? FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var code = locale.Trim();
        int cut = code.IndexOfAny(['_', '-', '.', '@']);
        if (cut >= 0) code = code[..cut];
        return Languages.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The first of <paramref name="locales"/> (most wanted first) that the game speaks.</summary>
    public static Language? FirstSpoken(IEnumerable<string> locales) =>
        locales.Select(FromLocale).FirstOrDefault(l => l != null);

    /// <summary>
    /// The locales a Unix session asks for, most wanted first, read as gettext does: LANGUAGE (a list split by
    /// colons) comes before the locale of LC_ALL, LC_MESSAGES or LANG (the first one set), but only when that
    /// locale is not "C" or "POSIX", which asks for no translation at all.
    /// </summary>
    public static IReadOnlyList<string> UnixLocales(Func<string, string?> environment)
    {
        var locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(environment).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        if (locale == null) return [];
        var name = locale.Split('.', '@')[0];
        if (name is "C" or "POSIX") return [];
        var wanted = (environment("LANGUAGE") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        wanted.Add(locale);
        return wanted;
    }

    // Invariant globalization still finds satellite resources by a culture's name, as long as cultures not known
    // to the system may be made (PredefinedCulturesOnly is off in the build). Should a runtime refuse, English.
    private static CultureInfo Culture(Language language)
    {
        if (language.Code == English.Code) return CultureInfo.InvariantCulture;
        try { return CultureInfo.GetCultureInfo(language.Code); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }
}

/// <summary>
/// Marks a label whose words come from <see cref="Words"/> under <see cref="key"/>, so that a change of
/// language sets them again (<see cref="RetellAll"/>).
/// </summary>
public sealed class Translated : Component
{
    public string key = "";

    /// <summary>The words set on the label, in the run's language.</summary>
    public void Tell()
    {
        if (gameObject.GetComponent<Text>() is { } label) label.text = Words.Get(key);
    }

    /// <summary>Gives <paramref name="label"/> the words under <paramref name="key"/>, now and at every change of language.</summary>
    public static Text On(Text label, string key)
    {
        var mark = label.gameObject.GetComponent<Translated>() ?? label.gameObject.AddComponent<Translated>();
        mark.key = key;
        mark.Tell();
        return label;
    }

    /// <summary>Every marked label of the scene, inactive ones too, in the run's language again.</summary>
    public static void RetellAll(Engine engine)
    {
        foreach (var o in engine.AllObjects())
            o.GetComponent<Translated>()?.Tell();
    }
}
