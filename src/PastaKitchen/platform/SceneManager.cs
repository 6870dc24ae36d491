namespace PastaKitchen.Platform;

/// <summary>The scenes by name, each a builder that creates its objects.</summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<string, Action<Engine>> builders = new();

    internal SceneManager(Engine engine) => this.engine = engine;

    public string ActiveSceneName { get; internal set; } = "";

    public void Register(string name, Action<Engine> builder) => builders[name] = builder;
    public bool IsRegistered(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>
    /// Loads in the background: the current scene runs on until the start of the next frame, when every object
    /// not kept is destroyed and the new scene is built. False (and nothing happens) for an unknown scene.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            engine.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return false;
        }
        engine.RequestLoad(name);
        return true;
    }

    internal void Build(string name) => builders[name](engine);

    /// <summary>Builds the scene into another engine (a preview of its art) with this engine's builders.</summary>
    internal void BuildInto(string name, Engine other) => builders[name](other);
}
