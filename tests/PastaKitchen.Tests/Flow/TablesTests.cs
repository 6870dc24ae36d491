/*
 * Checks the pasta and scene tables against the art they name, their own numbering and the scenes
 * that a TestGame loads from them.
 */
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Flow;

/// <summary>The scene table and the pasta-kind table, which everything else reads.</summary>
public class TablesTests
{
    [Fact]
    public void Every_pasta_kind_names_art_that_exists_and_exactly_one_way_of_being_made()
    {
        Assert.Equal([0, 1, 2, 3, 4, 5], PastaKinds.All.Select(k => k.Number));
        foreach (var kind in PastaKinds.All)
        {
            // The two sides must differ, so a kind with both pieces and a ready-made form fails,
            // and so does a kind with neither.
            Assert.True(kind.IsReadyMade != (kind.Pieces.Count > 0), $"{kind.Name} is made either as pieces or ready-made");
            // OfType drops the null names, so a kind is checked only for the optional art it has.
            var named = kind.Pieces.Append(kind.Dish).Concat(new[] { kind.ReadyMade, kind.Boiled, kind.Strained }.OfType<string>());
            foreach (var asset in named) Assert.True(Art.Exists(asset), $"{kind.Name}: no art \"{asset}\"");
        }
        Assert.Equal(PastaKinds.Spaghetti, Assert.Single(PastaKinds.All, k => k.IsReadyMade).Number);
    }

    [Fact]
    public void Each_built_step_leads_to_the_next_scene_with_the_interstitial_the_table_gives_it()
    {
        foreach (var row in SceneTable.Scenes.Where(r => r.Player != null))
        {
            var game = new TestGame(scene: row.Number);
            var next = game.Script<GoToNextSceneScript>();
            // Uses the scene number as an index into the list, which holds because numbers equal
            // row positions, as the last test checks.
            var target = SceneTable.Scenes[row.Number!.Value + 1];
            Assert.Equal((target.Number, target.InterstitialBefore), (next.sceneNumber, next.showAdNext));
        }
    }

    [Fact]
    public void Scene_numbers_are_the_rows_and_the_name_prefix_is_one_more()
    {
        for (int n = 0; n < SceneTable.Scenes.Count; n++)
        {
            Assert.Equal(n, SceneTable.Scenes[n].Number);
            Assert.StartsWith($"{n + 1}. ", SceneTable.Name(n));
        }
    }
}
