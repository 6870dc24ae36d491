/*
 * Checks the font file that ships beside the program: that the game picks it, that its licence
 * lies in the same folder, and that it can draw all the characters the game loads.
 */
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
        // Glyph 0 is a font's sign for a character it lacks. The missing ones are gathered and
        // reported together as code points.
        var missing = TextFont.Codepoints().Where(c => font.GetGlyph(c) == 0).Select(c => $"U+{c:X4}").ToList();
        Assert.True(missing.Count == 0, $"no glyph for {string.Join(", ", missing)}");
    }
}
