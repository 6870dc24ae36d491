/*
 * Adds a seventh kind to the standard table and follows it through the command line, the selection
 * screen and a whole automatic game. The command-line tests build their options through the same
 * reader that supplies the full run, so the kinds list and the chosen number travel together. The
 * layout tests measure cards as boxes and share one overlap check, first on the real screen and
 * then on the grid function alone for several counts. The full run collects the pictures seen in
 * each scene and compares them with the new row.
 */
using System.Globalization;
using System.Numerics;
using PastaKitchen.Desktop;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Kit;

/// <summary>
/// A kind added to the table and nothing else: a seventh row made of art the game already has, chosen on the
/// command line, played through the whole game by the built-in player.
/// </summary>
public class SeventhKindTests
{
    /// <summary>Spirals' pieces, the second kind's sauce looks, the fourth kind's dish, the shells' card; after the game's own.</summary>
    private static readonly PastaKind Seventh = new(PastaKinds.Standard.Count, "twists", "PastaFusilli", "select_pasta_5", "dish_3", "sauce_mix_1",
        ["pasta_fusilli_a", "pasta_fusilli_b"]);

    /// <summary>
    /// The new row goes last because its number is the count of the standard kinds, which makes its
    /// number and its place in the list agree.
    /// </summary>
    private static readonly IReadOnlyList<PastaKind> SevenKinds = [.. PastaKinds.Standard, Seventh];

    /// <summary>
    /// Half the width and height of the area the cards must stay inside, measured from a centre at
    /// zero.
    /// </summary>
    private const float HalfWidth = 8.85f, HalfHeight = 5f;

    /// <summary>Its number as the command line is given it: 6, with the game's six kinds.</summary>
    private static string Number => Seventh.Number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The options the command line reads for <paramref name="args"/>, in a run of seven kinds.</summary>
    private static (bool Ok, GameOptions Options, string Error) Read(params string[] args)
    {
        var cli = new Cli(new GameOptions { Kinds = SevenKinds });
        bool ok = cli.TryRead(cli.Root.Parse(args), out var options, out var error);
        return (ok, options, error);
    }

    [Fact]
    public void The_command_line_takes_the_seventh_kind_and_nothing_past_it()
    {
        var (ok, options, error) = Read("--headless", "--autoplay", "--pasta", Number);
        Assert.True(ok, error);
        Assert.Equal(Seventh.Number, options.Pasta);
        // The very same list must come through the reading, or later steps would not know the
        // seventh kind.
        Assert.Same(SevenKinds, options.Kinds);
        // One past the last number has to be refused, which shows that the limit follows the list
        // and is not fixed.
        Assert.False(Read("--pasta", (Seventh.Number + 1).ToString(CultureInfo.InvariantCulture)).Ok);
        Assert.Contains($"(0-{Number})", new Cli(new GameOptions { Kinds = SevenKinds }).Usage);
        Assert.Contains($"{Number}\ttwists\tpieces\topen\t-", GameTables.KindLines(options));
    }

    [Fact]
    public void Its_card_stands_on_the_screen_clear_of_the_others()
    {
        var game = new TestGame(scene: SceneTable.Selection, options: new GameOptions { Kinds = SevenKinds });
        var cards = SevenKinds.Select(k => game.FindAny(SelectionSceneBuilder.CardName(k))!).ToList();
        var boxes = cards.Select(c => (At: c.Position, Size: c.GetComponent<Image>()!.size)).ToList();
        foreach (var (at, size) in boxes)
        {
            Assert.InRange(at.X - size.X / 2f, -HalfWidth, HalfWidth);
            Assert.InRange(at.X + size.X / 2f, -HalfWidth, HalfWidth);
            Assert.InRange(at.Y - size.Y / 2f, -HalfHeight, HalfHeight);
            Assert.InRange(at.Y + size.Y / 2f, -HalfHeight, HalfHeight);
        }
        // Starting j after i compares each pair once and no card with itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(Overlap(boxes[i], boxes[j]), $"cards {i} and {j} overlap");
        // Cards are in the order of the list, so the kind's number finds its card.
        Assert.Equal(Seventh.Picture, cards[Seventh.Number].FindChild("picture")!.GetComponent<Image>()!.sprite!.Asset);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(12)]
    public void Any_number_of_cards_is_laid_out_on_the_screen_without_overlap(int count)
    {
        var (at, scale) = SelectionSceneBuilder.CardGrid(count);
        // The size of a card at full scale, shrunk by the scale the grid chose.
        var size = new Vector2(3.9f, 3.3f) * scale;
        var boxes = at.Select(a => (At: a, Size: size)).ToList();
        Assert.Equal(count, boxes.Count);
        // The upper limit is 3, not the half height of 5, because the title takes the space above.
        // The absolute value of X covers the left and right edges in one test.
        Assert.All(boxes, b => Assert.True(Math.Abs(b.At.X) + size.X / 2f <= HalfWidth && b.At.Y + size.Y / 2f <= 3f
            && b.At.Y - size.Y / 2f >= -HalfHeight, $"a card at {b.At} leaves the screen or runs into the title"));
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
                Assert.False(Overlap(boxes[i], boxes[j]), $"{count} cards: {i} and {j} overlap");
    }

    [Fact]
    public void The_game_s_six_cards_keep_their_two_rows_of_three()
    {
        var (at, scale) = SelectionSceneBuilder.CardGrid(6);
        Assert.Equal(1f, scale);
        // Full-size cards just fit here: columns 4.7 apart leave 0.8 between cards 3.9 wide, the
        // top edge is at 1 + 1.65 = 2.65 and the bottom edge at -2.75 - 1.65 = -4.4.
        Assert.Equal([-4.7f, 0f, 4.7f, -4.7f, 0f, 4.7f], at.Select(a => MathF.Round(a.X, 3)));
        Assert.Equal([1f, 1f, 1f, -2.75f, -2.75f, -2.75f], at.Select(a => MathF.Round(a.Y, 3)));
    }

    [Fact]
    public void The_built_in_player_takes_the_seventh_kind_from_the_menu_to_its_dish()
    {
        var (ok, options, error) = Read("--headless", "--autoplay", "--pasta", Number);
        Assert.True(ok, error);
        var game = new TestGame(pasta: options.Pasta, options: options);
        var looks = new List<string>();
        var spawned = new HashSet<string>();
        string? dish = null;
        for (int frame = 0; frame < 60 * 60 * 20 && !game.Runner.Finished; frame++)
        {
            game.Step();
            // The pieces are gathered on each frame because they come and go; a set is enough, as
            // many pieces share a picture.
            if (game.Scene == SceneTable.Shaping.Name)
                foreach (var piece in game.Engine.AllObjects().Where(o => o.Name.StartsWith("pastaPiece", StringComparison.Ordinal) && o.ActiveSelf))
                    if (piece.GetComponent<SpriteRenderer>()?.sprite?.Asset is { } asset) spawned.Add(asset);
            // A look is added only when it differs from the last one, so the list holds the order
            // of changes and not one entry a frame.
            if (game.Scene == SceneTable.Sauce.Name && game.Engine.Find($"mixture{Seventh.Number}")?.GetComponent<SpriteRenderer>()?.sprite?.Asset is { } look
                && (looks.Count == 0 || looks[^1] != look))
                looks.Add(look);
            if (game.Scene == SceneTable.Final.Name)
                dish ??= game.Script<FinalScript>().pastaObject.GetComponent<SpriteRenderer>()!.sprite?.Asset;
        }
        Assert.True(game.Runner.Finished, $"the game did not end (scene \"{game.Scene}\", t={game.Time:0})");
        Assert.True(game.Runner.ExitCode == 0, game.Runner.Engine.Scenes.ActiveSceneName);
        Assert.Equal(Seventh.Number, GameManager.itemSelected);
        // Compared as sets: each piece picture must turn up and no other, in any order. The sauce
        // looks below must match in order as well.
        Assert.Equal(Seventh.Pieces.ToHashSet(), spawned);
        Assert.Equal(Seventh.Sauced, looks);
        Assert.Equal(Seventh.Dish, dish);
    }

    /// <summary>
    /// Boxes overlap only if their centres are closer than half their sizes added together on both
    /// axes. The 0.001 taken off lets cards touch: at 3.9 wide and 4.7 apart, 4.7 &lt; 3.899 is
    /// false, so they are clear. Depth is ignored.
    /// </summary>
    private static bool Overlap((Vector3 At, Vector2 Size) a, (Vector3 At, Vector2 Size) b) =>
        Math.Abs(a.At.X - b.At.X) < (a.Size.X + b.Size.X) / 2f - 1e-3f && Math.Abs(a.At.Y - b.At.Y) < (a.Size.Y + b.Size.Y) / 2f - 1e-3f;
}
