using PastaKitchen.Kit;

namespace PastaKitchen.Tests.Host;

/// <summary>The checked-in-script player: a scene played with its script from scripts/, through the real frame loop.</summary>
internal static class CheckedInScript
{
    /// <summary>Plays the scene with its script from scripts/, which must end with the scene left for the loading screen.</summary>
    public static TestGame Play(SceneRow scene, int? pasta = null)
    {
        var game = new TestGame(scene: scene, pasta: pasta);
        Assert.True(game.PlayScript(scene.Script));
        Assert.Contains(LoadingScene.Name, game.ScenesStarted);
        return game;
    }
}
