using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Steps;

namespace PastaKitchen.Scenes;

/// <summary>
/// The one table of the game's scenes: the loading screen, the catalogue, the built-in player, the ads start-up
/// and the next buttons all read it. Adding a scene fills its row.
/// </summary>
public static class SceneTable
{
    /// <summary>The play scenes by scene number; the prefix of each name is the order of play.</summary>
    public static readonly IReadOnlyList<SceneRow> Scenes =
    [
        new(0, "1. Main Menu Scene", MainMenuSceneBuilder.Build, MenuPlayers.MainMenu),
        new(1, "2. Selection Scene", SelectionSceneBuilder.Build, MenuPlayers.Selection),
        new(2, "3. Dough Making Scene", DoughSceneBuilder.Build, DoughPlayer.Play, InterstitialBefore: true),
        new(3, "4. Paste Shape Making Scene", ShapingSceneBuilder.Build, ShapingPlayer.Play),
        new(4, "5. Vegetable Cutting Scene", CuttingSceneBuilder.Build, CuttingPlayer.Play, InterstitialBefore: true),
        new(5, "6. Pasta Boiling Scene", BoilingSceneBuilder.Build, BoilingPlayer.Play),
        new(6, "7. Straining Pasta Scene", StrainingSceneBuilder.Build, StrainingPlayer.Play, InterstitialBefore: true),
        new(7, "8. Pasta Cooking Scene", SauceSceneBuilder.Build, engine => SaucePlayer.Play(engine, MenuPlayers.ClearPopUp)),
        new(8, "9. Final Scene", FinalSceneBuilder.Build),
    ];

    /// <summary>The screen between any two scenes.</summary>
    public static readonly SceneRow Loading = new(null, LoadingScene.Name, LoadingSceneBuilder.Build);

    /// <summary>Every row: the play scenes, then the loading screen.</summary>
    public static IEnumerable<SceneRow> Rows => Scenes.Append(Loading);

    public static SceneRow? Row(int sceneNumber) => sceneNumber >= 0 && sceneNumber < Scenes.Count ? Scenes[sceneNumber] : null;

    public static SceneRow? Row(string name) => Rows.FirstOrDefault(r => r.Name == name);

    public static string Name(int sceneNumber) => Scenes[sceneNumber].Name;

    public const int MainMenu = 0, Selection = 1;

    /// <summary>The scene number that follows the named scene in the order of play.</summary>
    public static int After(string? sceneName)
    {
        var number = (sceneName == null ? null : Row(sceneName)?.Number)
            ?? throw new InvalidOperationException($"\"{sceneName}\" is not a play scene, so nothing follows it");
        if (number + 1 >= Scenes.Count) throw new InvalidOperationException($"nothing follows \"{sceneName}\"");
        return number + 1;
    }

    public static bool IsBuilt(int sceneNumber) => Row(sceneNumber)?.IsBuilt ?? false;

    public static void RegisterAll(Engine engine)
    {
        foreach (var row in Rows)
            if (row.Build != null) engine.Scenes.Register(row.Name, row.Build);
    }
}
