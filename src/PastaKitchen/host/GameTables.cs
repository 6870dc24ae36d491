using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;

namespace PastaKitchen.Host;

/// <summary>
/// The scene table and the pasta kinds as the command line and CI see them: the ranges of --scene and --pasta,
/// and one tab-separated line per row for --list-scenes, --list-kinds and --list-languages.
/// </summary>
public static class GameTables
{
    public static int LastScene => SceneTable.Scenes.Count - 1;

    /// <summary>The number of the play scene with this key (the bench starts a scene by it), or null.</summary>
    public static int? SceneNumber(string key) => SceneTable.Keyed(key)?.Number;

    /// <summary>How many kinds the run of these options has.</summary>
    public static int KindCount(GameOptions options) => (options.Kinds ?? PastaKinds.Standard).Count;

    /// <summary>Number, key, exact name and checked-in script of each play scene, in the order of play.</summary>
    public static IEnumerable<string> SceneLines() =>
        SceneTable.Scenes.Select(r => string.Join('\t', r.Number, r.Key, r.Name, Autoplay.CheckedInScript(r.Script) != null ? r.Script : "-"));

    /// <summary>Number (as the settings keep it), code and own name of each language the game speaks.</summary>
    public static IEnumerable<string> LanguageLines() => Words.Languages.Select(l => string.Join('\t', l.Key, l.Code, l.Name));

    /// <summary>Number, name, "pieces" or "ready-made", "locked" or "open", and "default" on the kind nobody chose.</summary>
    public static IEnumerable<string> KindLines(GameOptions options)
    {
        var kinds = options.Kinds ?? PastaKinds.Standard;
        return kinds.Select(k => string.Join('\t', k.Number, k.Name, k.IsReadyMade ? "ready-made" : "pieces",
            k.Locked ? "locked" : "open", k.IsDefault ? "default" : "-"));
    }
}
