/*
 * Checks the two static tables, scenes and pasta kinds, for the rules their readers rely on. A
 * kind's number is its index and a scene's number is its row, so lookups elsewhere can index
 * directly. The standard tables are checked row by row, including that the art and scripts they
 * name exist. Broken kind tables are passed to the same validation to see that it refuses them.
 * Real games are also started from the rows, to see that each step leads where the table says.
 */
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Scenes;

/// <summary>The scene table and the pasta-kind table, which everything else reads.</summary>
public class TablesTests
{
    [Fact]
    public void Every_pasta_kind_names_art_that_exists_and_exactly_one_way_of_being_made()
    {
        // Checked hands back the very table it was given when nothing is wrong, so it can wrap a
        // table where it is defined.
        Assert.Same(PastaKinds.Standard, PastaKinds.Checked(PastaKinds.Standard));
        foreach (var kind in PastaKinds.Standard)
        {
            // The two sides must differ: a kind with both pieces and a ready-made object fails,
            // and so does a kind with neither.
            Assert.True(kind.IsReadyMade != (kind.Pieces.Count > 0), $"{kind.Name} is made either as pieces or ready-made");
            Assert.True(kind.IsReadyMade == (kind.Boiled != null && kind.Strained != null && kind.InSaucePan != null),
                $"{kind.Name}: a ready-made kind has its one object's looks in the pot, the strainer and the pan, and only it");
            // Kinds made from pieces leave these looks null. OfType drops the nulls, so only names
            // that are set are looked up.
            var named = kind.Pieces.Append(kind.Dish).Append(kind.Picture).Concat(kind.Sauced)
                .Concat(new[] { kind.ReadyMade, kind.Boiled, kind.Strained, kind.InSaucePan }.OfType<string>());
            foreach (var asset in named) Assert.True(Art.Exists(asset), $"{kind.Name}: no art \"{asset}\"");
        }
        // The game's own facts: the spaghetti is the ready-made kind and the one made when nobody chooses;
        // the spirals and the shells wait behind a video.
        Assert.Equal(4, Assert.Single(PastaKinds.Standard, k => k.IsReadyMade).Number);
        Assert.Equal(4, Assert.Single(PastaKinds.Standard, k => k.IsDefault).Number);
        Assert.Equal([2, 5], PastaKinds.Standard.Where(k => k.Locked).Select(k => k.Number));
        // Building a game puts the static selection back to its launch value, which removes
        // whatever an earlier test chose.
        _ = new TestGame();
        Assert.Equal(4, GameManager.itemSelected);
    }

    public static TheoryData<string, PastaKind[]> BadTables
    {
        get
        {
            // The rows come from the standard table and are changed through copies, so the shared
            // table stays intact. In [s[0], s[2]], for example, kind 2 sits at index 1. The
            // one-row tables renumber their kind to 0 so that it matches its index.
            var s = PastaKinds.Standard;
            return new()
            {
                { "empty", [] },
                { "numbered out of place", [s[0], s[2]] },
                { "no default", [s[0], s[1]] },
                { "two defaults", [s[4], s[4] with { Number = 1 }] },
                { "a locked default", [s[4] with { Number = 0, Locked = true }] },
                { "neither pieces nor ready-made", [s[4] with { Number = 0, ReadyMade = null }] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_kinds_table_that_readers_could_not_rely_on_is_refused(string what, PastaKind[] kinds)
    {
        Assert.Throws<ArgumentException>(() => PastaKinds.Checked(kinds));
        // The label is there to name the case in the test results. Using it here keeps the
        // parameter from counting as unused.
        Assert.NotEmpty(what);
    }

    [Fact]
    public void Each_built_step_leads_to_the_next_scene_with_the_interstitial_the_table_gives_it()
    {
        // The final dish has two ways on, its own tests hold them.
        foreach (var row in SceneTable.Scenes.Where(r => r.Player != null && r != SceneTable.Final))
        {
            var game = new TestGame(scene: row);
            var next = game.Script<GoToNextSceneScript>();
            // Scene numbers equal their row index, so adding one gives the following scene.
            var target = SceneTable.Scenes[row.SceneNumber + 1];
            Assert.Equal((target.Number, target.InterstitialBefore), (next.sceneNumber, next.showAdNext));
        }
    }

    [Fact]
    public void Scene_numbers_are_the_rows_and_the_name_prefix_is_one_more()
    {
        for (int n = 0; n < SceneTable.Scenes.Count; n++)
        {
            Assert.Equal(n, SceneTable.Scenes[n].Number);
            Assert.Same(SceneTable.Scenes[n], SceneTable.Row(n));
            // Names count from one and numbers from zero, so scene 7 is "8. Pasta Cooking Scene".
            Assert.StartsWith($"{n + 1}. ", SceneTable.Scenes[n].Name);
        }
        // The game's own scenes keep their numbers and names.
        Assert.Equal((0, "1. Main Menu Scene"), (SceneTable.MainMenu.SceneNumber, SceneTable.MainMenu.Name));
        Assert.Equal((1, "2. Selection Scene"), (SceneTable.Selection.SceneNumber, SceneTable.Selection.Name));
        Assert.Equal((7, "8. Pasta Cooking Scene"), (SceneTable.Sauce.SceneNumber, SceneTable.Sauce.Name));
        Assert.Equal((8, "9. Final Scene"), (SceneTable.Final.SceneNumber, SceneTable.Final.Name));
        // Keyed finds a row by its key alone, so two rows sharing a key would make one of them
        // unreachable.
        Assert.Equal(SceneTable.Rows.Count(), SceneTable.Rows.Select(r => r.Key).Distinct().Count());
        foreach (var row in SceneTable.Rows) Assert.Same(row, SceneTable.Keyed(row.Key));
    }

    [Fact]
    public void Every_play_scene_has_its_checked_in_script_and_only_those_scripts_are_named_by_a_key()
    {
        var scripts = Path.Combine(PastaKitchen.Tests.Structure.LayersTests.RepoRoot(), "scripts");
        foreach (var row in SceneTable.Scenes)
        {
            Assert.True(File.Exists(Path.Combine(scripts, row.Script)), $"\"{row.Name}\" has no scripts/{row.Script}");
            // The file on disk is not enough: the built-in player must also be able to get the
            // script by that name.
            Assert.NotNull(PastaKitchen.Host.Autoplay.CheckedInScript(row.Script));
        }
    }

    [Fact]
    public void Each_builder_is_handed_its_own_row_and_the_one_after_it()
    {
        var links = SceneTable.Links(SceneTable.Boiling);
        Assert.Same(SceneTable.Boiling, links.Row);
        Assert.Same(SceneTable.Straining, links.Next);
        Assert.Same(SceneTable.MainMenu, links.First);
        Assert.Same(SceneTable.Selection, links["selection"]);
        // With no row to follow, Next throws instead of giving null, so a wrong link shows up
        // where it is asked for.
        Assert.Throws<InvalidOperationException>(() => SceneTable.Links(SceneTable.Final).Next);
        Assert.Throws<InvalidOperationException>(() => SceneTable.Links(SceneTable.Loading).Next);
        Assert.Throws<ArgumentException>(() => links["nowhere"]);
    }
}
