using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Menus;

public class PicturesOnlyTests
{
    /// <summary>
    /// A child who cannot read answers every pop-up by its pictures: every button of every built scene (pop-ups
    /// and the gate included, shown or not) is a picture, never words on a plain patch.
    /// </summary>
    [Fact]
    public void Every_button_of_every_scene_is_a_picture()
    {
        var wordOnly = new List<string>();
        foreach (var row in SceneTable.Scenes.Where(r => r.IsBuilt))
        {
            var game = new TestGame(scene: row);
            foreach (var o in game.Engine.AllObjects().Where(o => o.GetComponent<Button>() != null))
                if (o.GetComponent<Image>() is not { sprite: not null })
                    wordOnly.Add($"{row.Name}: {o.Name}");
        }
        Assert.Empty(wordOnly);
    }
}
