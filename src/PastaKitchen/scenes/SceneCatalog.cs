/*
 * Maps scene names to the methods that build them; RegisterAll hands each pair to the engine, and
 * IsBuilt checks the same table by scene number.
 */
using PastaKitchen.Flow;
using PastaKitchen.Platform;

namespace PastaKitchen.Scenes;

/// <summary>Every scene the game has built, by its exact name.</summary>
public static class SceneCatalog
{
    /// <summary>
    /// Keys come from positions in SceneNames, so reordering that list would attach these builders
    /// to other scenes.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Action<Engine>> Builders = new Dictionary<string, Action<Engine>>
    {
        [LoadingScene.Name] = LoadingSceneBuilder.Build,
        [LoadingScene.SceneNames[3]] = ShapingSceneBuilder.Build,
        [LoadingScene.SceneNames[4]] = CuttingSceneBuilder.Build,
        [LoadingScene.SceneNames[7]] = SauceSceneBuilder.Build,
        [LoadingScene.SceneNames[8]] = FinalSceneBuilder.Build,
    };

    public static void RegisterAll(Engine engine)
    {
        foreach (var (name, build) in Builders) engine.Scenes.Register(name, build);
    }

    /// <summary>
    /// The range check runs first, so a number outside the list gives false instead of throwing.
    /// </summary>
    public static bool IsBuilt(int sceneNumber) =>
        sceneNumber >= 0 && sceneNumber < LoadingScene.SceneNames.Count && Builders.ContainsKey(LoadingScene.SceneNames[sceneNumber]);
}
