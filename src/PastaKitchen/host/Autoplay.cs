using System.Reflection;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;

namespace PastaKitchen.Host;

/// <summary>
/// The built-in player. When a scene starts, its player drives the finger: a step's player looks at the step's
/// state before each move, so it can finish a scene from wherever a person left it; a scene without one plays
/// its checked-in script (the one its row names). The game is over when it is back at the main
/// menu after the final dish, or rests at a loading screen whose target is not built yet. Resting anywhere else
/// with nothing left to play means a scene did not move on: the player is stuck.
/// </summary>
/// <param name="hands">Every touch is left to real hands (see <see cref="InputScript"/>).</param>
public sealed class Autoplay(Engine engine, bool hands = false)
{
    private const float RestSeconds = 4f;
    private static readonly Lazy<Dictionary<string, string>> Scripts = new(LoadScripts);
    private string scene = "";
    private InputScript? current;
    private double restingSince;
    private bool dishServed;

    public bool Done { get; private set; }

    /// <summary>Why the game stopped short of its end, once <see cref="Done"/>; null when it got there.</summary>
    public string? Stuck { get; private set; }

    public static bool HasScript(string sceneName) => Scripts.Value.ContainsKey(sceneName);

    /// <summary>Whether the built-in player can play that scene, by a player of its own or a checked-in script.</summary>
    public static bool CanPlay(string sceneName) => SceneTable.Row(sceneName)?.Player != null || HasScript(sceneName);

    /// <summary>Every scene with a builder that the built-in player can play, by number and name.</summary>
    public static IReadOnlyList<(int Number, string Name)> PlayableScenes() =>
        SceneTable.Scenes.Where(r => r.IsBuilt && CanPlay(r.Name)).Select(r => (r.Number!.Value, r.Name)).ToList();

    public InputState? Next()
    {
        if (engine.Scenes.ActiveSceneName != scene)
        {
            scene = engine.Scenes.ActiveSceneName;
            if (scene == SceneTable.Final.Name) dishServed = true;
            else if (dishServed && scene == SceneTable.MainMenu.Name)
            {
                Done = true;
                return null;
            }
            current = SceneTable.Row(scene)?.Player is { } player ? InputScript.FromPlayer(player(engine), $"player of \"{scene}\"", hands)
                : Scripts.Value.TryGetValue(scene, out var text) ? InputScript.Parse(text, $"autoplay of \"{scene}\"", hands)
                : null;
            restingSince = engine.Time.realtimeSinceStartupAsDouble;
        }
        if (current is { Done: false })
        {
            var input = current.Next(engine);
            restingSince = engine.Time.realtimeSinceStartupAsDouble;
            if (input != null) return input;
        }
        if (!Done && engine.Time.realtimeSinceStartupAsDouble - restingSince > RestSeconds)
        {
            Done = true;
            bool waitsForUnbuilt = scene == LoadingScene.Name && !SceneTable.IsBuilt(LoadingScene.SceneNumber);
            if (!waitsForUnbuilt) Stuck = $"the built-in player has nothing left to do in \"{scene}\", and the scene did not move on";
        }
        return null;
    }

    /// <summary>A script of scripts/ as the game carries it; null when there is none of that name.</summary>
    public static string? CheckedInScript(string file)
    {
        using var stream = typeof(Autoplay).Assembly.GetManifestResourceStream("play/" + file);
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static Dictionary<string, string> LoadScripts()
    {
        var scripts = new Dictionary<string, string>();
        foreach (var row in SceneTable.Scenes)
            if (CheckedInScript(row.Script) is { } text) scripts[row.Name] = text;
        return scripts;
    }
}
