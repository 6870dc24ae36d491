using PastaKitchen.Platform;

namespace PastaKitchen.Kit;

/// <summary>Builds one scene's objects, handed the scene's own row and the rows its buttons lead to.</summary>
public delegate void SceneBuilder(Engine engine, SceneLinks scene);

/// <summary>
/// One scene of the game: its number (none for the loading screen), the key the tests, the command line and CI
/// know it by, its exact name, how it is built, how the built-in player plays it, and whether the loading screen
/// before it ends with an interstitial. A scene not built yet has no builder and no player; the loading screen
/// that leads to it stays.
/// </summary>
public sealed record SceneRow(int? Number, string Key, string Name, SceneBuilder? Build = null,
    Func<Engine, IEnumerable<string>>? Player = null, bool InterstitialBefore = false)
{
    public bool IsBuilt => Build != null;

    /// <summary>The number of a play scene, as a button or the loading screen is given it.</summary>
    public int SceneNumber => Number ?? throw new InvalidOperationException($"\"{Name}\" has no scene number");

    /// <summary>Its checked-in input script, for QA and CI (scripts/ in the repository, play/ in the game).</summary>
    public string Script => $"{Key}.txt";
}

/// <summary>
/// What a builder is handed: its own row, the one after it in the order of play, and every row by key. A builder
/// learns where its buttons lead from here, never from the table itself.
/// </summary>
public sealed class SceneLinks(SceneRow row, IReadOnlyList<SceneRow> scenes)
{
    public SceneRow Row { get; } = row;

    /// <summary>The play scenes in the order of play, by scene number.</summary>
    public IReadOnlyList<SceneRow> Scenes { get; } = scenes;

    /// <summary>Where the game opens and where "home" leads: the first scene.</summary>
    public SceneRow First => Scenes.First();

    /// <summary>The scene after this one in the order of play.</summary>
    public SceneRow Next
    {
        get
        {
            int at = Row.Number is { } n && n < Scenes.Count && Scenes[n] == Row ? n
                : throw new InvalidOperationException($"\"{Row.Name}\" is not a play scene, so nothing follows it");
            return at + 1 < Scenes.Count ? Scenes[at + 1] : throw new InvalidOperationException($"nothing follows \"{Row.Name}\"");
        }
    }

    /// <summary>The play scene of that key.</summary>
    public SceneRow this[string key] =>
        Scenes.FirstOrDefault(r => r.Key == key) ?? throw new ArgumentException($"no scene has the key \"{key}\"", nameof(key));
}
