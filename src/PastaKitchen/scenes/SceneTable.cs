using PastaKitchen.Kit;
using PastaKitchen.Menus;
using PastaKitchen.Platform;
using PastaKitchen.Steps;

namespace PastaKitchen.Scenes;

/// <summary>
/// The one table of the game's scenes: the catalogue, the built-in player, the ads start-up, the command line and
/// CI read it, and each builder is handed its row (<see cref="SceneLinks"/>). Adding a scene fills its row; the
/// order of <see cref="Scenes"/> is the order of play, and a row's number is its place there.
/// </summary>
public static class SceneTable
{
    public static readonly SceneRow MainMenu = new(0, "menu", "1. Main Menu Scene", MainMenuSceneBuilder.Build, MenuPlayers.MainMenu);
    public static readonly SceneRow Selection = new(1, "selection", "2. Selection Scene", SelectionSceneBuilder.Build, MenuPlayers.Selection);
    public static readonly SceneRow Dough = new(2, "dough", "3. Dough Making Scene", DoughSceneBuilder.Build, DoughPlayer.Play, InterstitialBefore: true);
    public static readonly SceneRow Shaping = new(3, "shaping", "4. Paste Shape Making Scene", ShapingSceneBuilder.Build, ShapingPlayer.Play);
    public static readonly SceneRow Cutting = new(4, "cutting", "5. Vegetable Cutting Scene", CuttingSceneBuilder.Build, CuttingPlayer.Play, InterstitialBefore: true);
    public static readonly SceneRow Boiling = new(5, "boiling", "6. Pasta Boiling Scene", BoilingSceneBuilder.Build, BoilingPlayer.Play);
    public static readonly SceneRow Straining = new(6, "straining", "7. Straining Pasta Scene", StrainingSceneBuilder.Build, StrainingPlayer.Play, InterstitialBefore: true);
    public static readonly SceneRow Sauce = new(7, "sauce", "8. Pasta Cooking Scene", SauceSceneBuilder.Build, engine => SaucePlayer.Play(engine, MenuPlayers.ClearPopUp));
    public static readonly SceneRow Final = new(8, "final", "9. Final Scene", FinalSceneBuilder.Build, MenuPlayers.FinalDish);

    /// <summary>The play scenes by scene number; the prefix of each name is the order of play.</summary>
    public static readonly IReadOnlyList<SceneRow> Scenes = [MainMenu, Selection, Dough, Shaping, Cutting, Boiling, Straining, Sauce, Final];

    /// <summary>The screen between any two scenes.</summary>
    public static readonly SceneRow Loading = new(null, "loading", LoadingScene.Name, LoadingSceneBuilder.Build);

    /// <summary>Every row: the play scenes, then the loading screen.</summary>
    public static IEnumerable<SceneRow> Rows => Scenes.Append(Loading);

    public static SceneRow? Row(int sceneNumber) => sceneNumber >= 0 && sceneNumber < Scenes.Count ? Scenes[sceneNumber] : null;

    /// <summary>The row of that exact scene name.</summary>
    public static SceneRow? Row(string name) => Rows.FirstOrDefault(r => r.Name == name);

    /// <summary>The row of that key.</summary>
    public static SceneRow? Keyed(string key) => Rows.FirstOrDefault(r => r.Key == key);

    /// <summary>What the builder of <paramref name="row"/> is handed.</summary>
    public static SceneLinks Links(SceneRow row) => new(row, Scenes);

    /// <summary>The play scene after <paramref name="row"/>, going round from the last to the first.</summary>
    public static SceneRow AfterInRound(SceneRow row) => Scenes[(row.Number!.Value + 1) % Scenes.Count];

    public static bool IsBuilt(int sceneNumber) => Row(sceneNumber)?.IsBuilt ?? false;

    public static void RegisterAll(Engine engine)
    {
        foreach (var row in Rows)
            if (row.Build is { } build)
            {
                var links = Links(row);
                engine.Scenes.Register(row.Name, e => build(e, links));
            }
    }
}
