using System.Globalization;
using System.Numerics;
using PastaKitchen.Desktop.Window;
using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Desktop;

/// <summary>
/// Every label with words, in every language, set by the window's own layout with the window's font at the
/// default window size: each line within its box's width, all lines within its height, at no less than
/// <see cref="SmallestShare"/> of its size (the window sets words that wrap past their box smaller).
/// </summary>
public class TextFitTests
{
    private const float SmallestShare = 0.8f;
    // 1280 × 720: the screen is ten units high.
    private const float PixelsPerUnit = 72f;

    private sealed record Box(string Where, string Label, float FontSize, Vector2 Size);

    /// <summary>Every label of the scenes with words, open or not, and the words it may show in a language.</summary>
    private static readonly Lazy<List<(Box Box, Func<Language, IEnumerable<string>> Words)>> Labels = new(() =>
    {
        var found = new List<(Box, Func<Language, IEnumerable<string>>)>();
        void Collect(TestGame game, string where)
        {
            foreach (var o in game.Engine.AllObjects())
            {
                if (o.GetComponent<Text>() is not { } text) continue;
                var box = new Box(where, o.Name, text.fontSize, new Vector2(text.rect.Size.X, text.rect.Size.Y));
                if (o.GetComponent<Translated>() is { } said)
                {
                    string key = said.key;
                    found.Add((box, l => [Words.Get(key, l)]));
                }
                else if (o.Name == "gateQuestion") found.Add((box, l => [LongestQuestion(l)]));
                else if (o.Name == "languageName") found.Add((box, LanguageChoices));
            }
        }
        foreach (var scene in new[] { SceneTable.MainMenu, SceneTable.Selection, SceneTable.Sauce, SceneTable.Final })
            Collect(new TestGame(scene: scene), scene.Name);
        var loading = new TestGame(scene: SceneTable.Final);
        loading.UntilActive("homeButton", 10f);
        loading.Tap("homeButton");
        loading.UntilScene(LoadingScene.Name, 5f);
        Collect(loading, LoadingScene.Name);
        return found;
    });

    // The three widest number words, as the gate sets them.
    private static string LongestQuestion(Language language) =>
        string.Join("   ", Enumerable.Range(1, 9).Select(d => Words.Get(Say.NumberKey(d), language)).OrderByDescending(w => w.Length).Take(3));

    // What the language row may say in this language: any language's own name, or "Auto" with any of them.
    private static IEnumerable<string> LanguageChoices(Language language) => Words.Languages.SelectMany(l => new[]
    {
        l.Name, string.Format(CultureInfo.InvariantCulture, Words.Get(Say.LanguageAuto, language), l.Name),
    });

    public static TheoryData<string> Codes() => [.. Words.Languages.Select(l => l.Code)];

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_label_fits_its_box_in_every_language(string code)
    {
        var language = Words.Languages.Single(l => l.Code == code);
        using var font = TextFont.ForMeasuring();
        Assert.True(font != null, "no font to measure with (CI installs DejaVu)");
        using var labels = new TextLabels(font);
        Assert.Contains(Labels.Value, l => l.Box.Label == "gateQuestion");
        Assert.Contains(Labels.Value, l => l.Box.Label == "languageName");

        var misfits = new List<string>();
        foreach (var (box, words) in Labels.Value)
            foreach (var text in words(language))
            {
                float size = box.FontSize * PixelsPerUnit, width = box.Size.X * PixelsPerUnit, height = box.Size.Y * PixelsPerUnit;
                var layout = labels.Layout(text, size, width, height);
                float widest = layout.Widths.Max(), tall = layout.Lines.Length * layout.Size * TextLayout.LineHeight;
                if (layout.Size < size * SmallestShare || widest > width + 0.5f || (layout.Lines.Length > 1 && tall > height + 0.5f))
                    misfits.Add($"{box.Where} {box.Label}: \"{text}\" at {layout.Size / size:P0} in {layout.Lines.Length} lines, "
                        + $"{widest:0}×{tall:0} px in {width:0}×{height:0}");
            }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }
}
