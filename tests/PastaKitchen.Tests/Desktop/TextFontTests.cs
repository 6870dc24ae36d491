using System.Xml.Linq;
using PastaKitchen.Desktop.Window;
using SkiaSharp;

namespace PastaKitchen.Tests.Desktop;

public class TextFontTests
{
    private static readonly string Bundled = Path.Combine(AppContext.BaseDirectory, TextFont.BundledFile);

    [Fact]
    public void The_game_letters_with_its_own_font_with_its_licence_beside_it()
    {
        Assert.True(File.Exists(Bundled), $"{Bundled} is missing: the build takes it from fonts-sil-andika (apt-get install fonts-sil-andika)");
        Assert.Equal(Bundled, TextFont.FindFontFile());
        var licence = File.ReadAllText(Path.Combine(Path.GetDirectoryName(Bundled)!, "Andika-OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence);
    }

    [Fact]
    public void The_font_has_a_glyph_for_every_letter_the_game_loads()
    {
        using var typeface = SKTypeface.FromFile(Bundled);
        Assert.NotNull(typeface);
        using var font = new SKFont(typeface);
        var missing = TextFont.Codepoints().Where(c => font.GetGlyph(c) == 0).Select(c => $"U+{c:X4}").ToList();
        Assert.True(missing.Count == 0, $"no glyph for {string.Join(", ", missing)}");
    }

    [Theory]
    [InlineData("Ärger über Öl, Straße")]
    [InlineData("¡Qué rico! ¿Más pasta, señor?")]
    [InlineData("Ça gèle, cœur à l'œuf")]
    [InlineData("Zażółć gęślą jaźń")]
    [InlineData("Işık, ğ, ş, İstanbul")]
    [InlineData("Съешь же ещё этих мягких булок, Ёлка")]
    [InlineData("„Lekker!” — ‘ja’ … €")]
    public void Every_letter_of_the_game_s_languages_is_loaded(string text)
    {
        var loaded = TextFont.Codepoints().ToHashSet();
        var missing = text.EnumerateRunes().Where(r => !loaded.Contains(r.Value)).Select(r => r.ToString()).ToList();
        Assert.True(missing.Count == 0, $"not loaded: {string.Join(" ", missing)}");
    }

    /// <summary>The translated texts, wherever they are kept as resources, are all set in loaded letters.</summary>
    [Fact]
    public void Every_letter_of_the_translated_texts_is_loaded()
    {
        var loaded = TextFont.Codepoints().ToHashSet();
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "PastaKitchen.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no PastaKitchen.slnx above the tests");
        var missing = new List<string>();
        foreach (var resx in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.resx", SearchOption.AllDirectories))
            foreach (var value in XDocument.Load(resx).Descendants("data").Select(d => (Name: (string?)d.Attribute("name"), Text: (string?)d.Element("value"))))
                foreach (var rune in (value.Text ?? "").EnumerateRunes())
                    if (rune.Value >= 32 && !loaded.Contains(rune.Value))
                        missing.Add($"{Path.GetFileName(resx)} {value.Name}: {rune} (U+{rune.Value:X4})");
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct()));
    }
}
