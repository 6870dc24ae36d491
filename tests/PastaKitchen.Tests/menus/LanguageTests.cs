using System.Text.RegularExpressions;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Menus;

public class LanguageTests
{
    public static TheoryData<string> Codes() => [.. Words.Languages.Select(l => l.Code)];

    private static Language Named(string code) => Words.Languages.Single(l => l.Code == code);

    /// <summary>The main menu of a computer set to <paramref name="locale"/>, past the first start's notice.</summary>
    private static TestGame MenuIn(string locale, ISettingsStore? settings = null)
    {
        settings ??= new MemorySettingsStore();
        settings.SetInt("AdsPopUp", 1);
        var game = new TestGame(settings: settings, options: new GameOptions { SystemLocales = [locale] });
        game.UntilActive("settingsButton", timeout: 5f);
        game.Seconds(1f);
        return game;
    }

    private static string Shown(TestGame game, string name) => game.Engine.AllObjects().First(o => o.Name == name).GetComponent<Text>()!.text;

    [Fact]
    public void Every_key_has_its_own_words_in_every_language_with_the_same_blanks()
    {
        var keys = Words.Keys();
        Assert.Contains(Say.GateTitle, keys);
        var missing = new List<string>();
        foreach (var language in Words.Languages)
            foreach (var key in keys)
            {
                var own = Words.Own(key, language);
                if (string.IsNullOrWhiteSpace(own)) { missing.Add($"{language.Code} {key}: nothing"); continue; }
                // A blank ({0}) is filled in by the code: a translation has the same ones as the English.
                var blanks = Regex.Matches(own, @"\{\d+\}").Select(m => m.Value).Order();
                var english = Regex.Matches(Words.Get(key, Words.English), @"\{\d+\}").Select(m => m.Value).Order();
                if (!blanks.SequenceEqual(english)) missing.Add($"{language.Code} {key}: blanks {string.Join(",", blanks)}");
            }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
        // Another language's words really come from its own file, not from the English beside them.
        Assert.Equal("Für Eltern", Words.Get(Say.SettingsTitle, Named("de")));
        Assert.Equal("ДЕВЯТЬ", Words.Get(Say.NumberKey(9), Named("ru")));
    }

    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("pt_BR.UTF-8@euro", "pt")]
    [InlineData("tr-TR", "tr")]
    [InlineData("RU", "ru")]
    [InlineData("nl", "nl")]
    [InlineData("ja_JP.UTF-8", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("", null)]
    public void A_locale_names_its_language_by_the_code_before_the_country(string locale, string? code) =>
        Assert.Equal(code, Words.FromLocale(locale)?.Code);

    [Theory]
    [InlineData("LANG=fr_FR.UTF-8", "fr")]
    [InlineData("LANG=fr_FR.UTF-8 LC_MESSAGES=pl_PL.UTF-8", "pl")]
    [InlineData("LANG=fr_FR.UTF-8 LC_MESSAGES=pl_PL.UTF-8 LC_ALL=it_IT.UTF-8", "it")]
    [InlineData("LANG=en_GB.UTF-8 LANGUAGE=ja:es:en", "es")]   // LANGUAGE first, its first language the game speaks
    [InlineData("LANG=ja_JP.UTF-8 LANGUAGE=sv", null)]
    [InlineData("LANG=C.UTF-8 LANGUAGE=de", null)]              // "C" asks for no translation, whatever LANGUAGE says
    [InlineData("LANGUAGE=de", null)]                             // nor does no locale at all
    [InlineData("", null)]
    public void A_unix_session_asks_for_languages_as_gettext_reads_them(string variables, string? code)
    {
        var set = variables.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(v => v[0], v => v[1]);
        Assert.Equal(code, Words.FirstSpoken(Words.UnixLocales(name => set.GetValueOrDefault(name)))?.Code);
    }

    // The plain cardinals 1–9, written here apart from the strings files: the gate must read as these.
    private static readonly Dictionary<string, string[]> Cardinals = new()
    {
        ["en"] = ["one", "two", "three", "four", "five", "six", "seven", "eight", "nine"],
        ["es"] = ["uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve"],
        ["fr"] = ["un", "deux", "trois", "quatre", "cinq", "six", "sept", "huit", "neuf"],
        ["de"] = ["eins", "zwei", "drei", "vier", "fünf", "sechs", "sieben", "acht", "neun"],
        ["it"] = ["uno", "due", "tre", "quattro", "cinque", "sei", "sette", "otto", "nove"],
        ["pt"] = ["um", "dois", "três", "quatro", "cinco", "seis", "sete", "oito", "nove"],
        ["nl"] = ["één", "twee", "drie", "vier", "vijf", "zes", "zeven", "acht", "negen"],
        ["pl"] = ["jeden", "dwa", "trzy", "cztery", "pięć", "sześć", "siedem", "osiem", "dziewięć"],
        ["tr"] = ["bir", "iki", "üç", "dört", "beş", "altı", "yedi", "sekiz", "dokuz"],
        ["ru"] = ["один", "два", "три", "четыре", "пять", "шесть", "семь", "восемь", "девять"],
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void A_grown_up_reading_the_gate_in_the_computers_language_gets_through(string code)
    {
        var game = MenuIn($"{code}_XX.UTF-8");
        Assert.Equal(Words.Get(Say.SettingsTitle, Named(code)), Shown(game, "settingsTitle"));

        game.Tap("settingsButton");
        var gate = game.Script<ParentalGate>();
        Assert.Equal(Words.Get(Say.GateTitle, Named(code)), gate.panel.FindChild("gateTitle")!.GetComponent<Text>()!.text);
        // Read as a grown-up reads: the words on the card, in capitals as they stand, never the answer itself.
        var lower = Cardinals[code].Select(w => w.ToUpperInvariant()).ToList();
        if (code == "tr") lower = ["BİR", "İKİ", "ÜÇ", "DÖRT", "BEŞ", "ALTI", "YEDİ", "SEKİZ", "DOKUZ"]; // Turkish capitals keep the dot
        var read = gate.question.text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => lower.IndexOf(w) + 1).ToList();
        Assert.True(read.All(d => d > 0), $"\"{gate.question.text}\" has a word that is no number 1–9 in {code}");
        foreach (var digit in read) game.Tap($"gateKey{digit}");
        Assert.True(game.Script<SettingsScript>().IsOpen, $"\"{gate.question.text}\" read as {string.Join(" ", read)} did not open the gate");
    }

    [Fact]
    public void The_language_row_chooses_a_language_for_good_and_goes_back_to_the_computers()
    {
        var settings = new MemorySettingsStore();
        var game = MenuIn("de_DE.UTF-8", settings);
        game.Tap("settingsButton");
        game.AnswerGate(right: true);
        Assert.Equal("Automatisch (Deutsch)", Shown(game, "languageName"));
        Assert.False(settings.HasKey(GrownUpSettings.LanguageKey));

        // On from "Auto": English first, then Spanish; every label on the screen and behind it follows at once.
        game.Tap("languageChoice");
        Assert.Equal("English", Shown(game, "languageName"));
        game.Tap("languageNext");
        Assert.Equal("Español", Shown(game, "languageName"));
        Assert.Equal(1, settings.GetInt(GrownUpSettings.LanguageKey));
        Assert.Equal("Para adultos", Shown(game, "settingsTitle"));
        Assert.Equal(Words.Get(Say.GateTitle, Named("es")), Shown(game, "gateTitle"));
        Assert.Equal(Words.Get(Say.ExitQuestion, Named("es")), game.Engine.AllObjects().First(o => o.Name == "exitPanel").FindChild("words")!.GetComponent<Text>()!.text);

        // A new run on the same computer keeps the grown-up's choice, and its scenes are built in it.
        var again = MenuIn("de_DE.UTF-8", settings);
        Assert.Equal("Para adultos", Shown(again, "settingsTitle"));

        // Back past the first language to "Auto": the computer's language again, said so in it.
        again.Tap("settingsButton");
        again.AnswerGate(right: true);
        again.Tap("languagePrevious");
        again.Tap("languagePrevious");
        Assert.Equal(GrownUpSettings.FollowSystem, settings.GetInt(GrownUpSettings.LanguageKey));
        Assert.Equal("Automatisch (Deutsch)", Shown(again, "languageName"));
        Assert.Equal("Für Eltern", Shown(again, "settingsTitle"));
        // And once more back, around to the last language.
        again.Tap("languagePrevious");
        Assert.Equal("Русский", Shown(again, "languageName"));
    }

    [Theory]
    [InlineData(42)]  // a number no language has (one from a newer game, say)
    [InlineData(GrownUpSettings.FollowSystem)]
    public void A_stored_language_that_is_none_follows_the_computer(int stored)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(GrownUpSettings.LanguageKey, stored);
        Assert.Equal("Voor ouders", Shown(MenuIn("nl_BE.UTF-8", settings), "settingsTitle"));
    }

    [Fact]
    public void The_selection_and_the_dish_are_titled_in_the_language_and_the_games_own_texts_stay()
    {
        var options = new GameOptions { SystemLocales = ["pl_PL.UTF-8"] };
        var selection = new TestGame(scene: SceneTable.Selection, options: options);
        Assert.Equal("Jaki makaron ugotujemy?", Shown(selection, "title"));
        Assert.Contains(selection.Engine.AllObjects(), o => o.Name == "name" && o.GetComponent<Text>()!.text == "Kokardki");

        var dish = new TestGame(scene: SceneTable.Final, options: options);
        Assert.Equal("Mniam! Twój makaron jest gotowy!", Shown(dish, "title"));
        dish.UntilActive("homeButton", 10f);
        dish.Tap("homeButton");
        dish.UntilScene(LoadingScene.Name, 5f);
        dish.Seconds(0.5f);
        // The loading label is the game's own, in every language.
        Assert.StartsWith("Loading: ", Shown(dish, "percentageText"));
    }

    // Labels that are not words of a language: the game's name, the keypad's digits, the labels their scripts set
    // from the words themselves, the loading label; and the house ads, which stand for another firm's ads.
    private static readonly string[] NotWords = ["titleWords", "digit", "gateQuestion", "languageName", "percentageText"];

    [Fact]
    public void Every_label_of_the_menus_and_pop_ups_is_told_in_the_runs_language()
    {
        var untold = new List<string>();
        void Look(TestGame game, string where)
        {
            foreach (var o in game.Engine.AllObjects())
            {
                var root = o;
                while (root.Parent != null) root = root.Parent;
                if (o.GetComponent<Text>() != null && o.GetComponent<Translated>() == null && !NotWords.Contains(o.Name) && root.Name != "HouseAds")
                    untold.Add($"{where}: {root.Name}/{o.Name} \"{o.GetComponent<Text>()!.text}\"");
            }
        }
        foreach (var scene in new[] { SceneTable.MainMenu, SceneTable.Selection, SceneTable.Sauce, SceneTable.Final })
        {
            var game = new TestGame(scene: scene);
            game.Seconds(1f);
            Look(game, scene.Key);
            if (scene != SceneTable.Final) continue;
            game.UntilActive("homeButton", 10f);
            game.Tap("homeButton");
            game.UntilScene(LoadingScene.Name, 5f);
            Look(game, LoadingScene.Name);
        }
        Assert.True(untold.Count == 0, "words that no language file has:\n" + string.Join("\n", untold));
    }
}
