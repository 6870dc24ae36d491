using System.Text.RegularExpressions;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Structure;

/// <summary>
/// The scene table is the one place that knows the scenes: the scenes folder has no file cycle (the table names
/// the builders, a builder is handed its row and never reaches back), and no scene number or scene name is
/// written out anywhere else in the code, the tests or CI.
/// </summary>
public partial class SceneFolderTests
{
    [Fact]
    public void No_file_of_the_scenes_folder_reaches_back_to_itself()
    {
        var folder = Path.Combine(LayersTests.RepoRoot(), "src", "PastaKitchen", "scenes");
        // Which file declares each type of the folder.
        var fileOf = new Dictionary<string, string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs"))
            foreach (Match m in Declared().Matches(File.ReadAllText(file)))
                fileOf[m.Groups[1].Value] = Path.GetFileName(file);

        var uses = new Dictionary<string, HashSet<string>>();
        foreach (var type in typeof(SceneTable).Assembly.GetTypes().Where(t => t.Namespace == typeof(SceneTable).Namespace))
        {
            if (!fileOf.TryGetValue(Outermost(type).Name, out var from)) continue;
            var to = uses.TryGetValue(from, out var set) ? set : uses[from] = new HashSet<string>();
            foreach (var used in LayersTests.TypesUsedBy(type))
                if (used.Namespace == type.Namespace && fileOf.TryGetValue(Outermost(used).Name, out var file) && file != from)
                    to.Add(file);
        }
        Assert.Contains("SceneTable.cs", uses.Keys);
        Assert.Null(Cycle(uses));
    }

    [Fact]
    public void The_cycle_finder_finds_a_cycle_and_nothing_in_a_chain()
    {
        var chain = new Dictionary<string, HashSet<string>> { ["a"] = ["b"], ["b"] = ["c"], ["c"] = [] };
        Assert.Null(Cycle(chain));
        chain["c"].Add("a");
        Assert.Equal("a > b > c > a", Cycle(chain));
    }

    private static Type Outermost(Type t)
    {
        while (t.IsNested) t = t.DeclaringType!;
        return t;
    }

    /// <summary>The first cycle met, as "a > b > a", or null.</summary>
    private static string? Cycle(Dictionary<string, HashSet<string>> edges)
    {
        var done = new HashSet<string>();
        var path = new List<string>();
        string? Visit(string node)
        {
            if (path.Contains(node)) return string.Join(" > ", path.Skip(path.IndexOf(node)).Append(node));
            if (!done.Add(node)) return null;
            path.Add(node);
            foreach (var next in edges.GetValueOrDefault(node) ?? [])
                if (Visit(next) is { } found) return found;
            path.RemoveAt(path.Count - 1);
            return null;
        }
        foreach (var node in edges.Keys.Order())
            if (Visit(node) is { } cycle) return cycle;
        return null;
    }

    [GeneratedRegex(@"\b(?:class|struct|record|enum|interface|delegate\s+\w+)\s+(\w+)")]
    private static partial Regex Declared();

    // ---- no scene written out by number or name ----

    /// <summary>Where the scenes are written out on purpose: the table, and its own tests.</summary>
    private static readonly string[] Allowed =
    [
        "src/PastaKitchen/scenes/SceneTable.cs",
        "tests/PastaKitchen.Tests/scenes/TablesTests.cs",
        "tests/PastaKitchen.Tests/Structure/SceneFolderTests.cs",
    ];

    /// <summary>A scene told by its number: where a run starts, where a button leads, what a loading screen loads.</summary>
    private static readonly Regex[] ByNumber =
    [
        new(@"--scene[""\s,]+\d"),
        new(@"\b(?:scene|Scene|SceneNumber|sceneNumber)\s*(?:[:=]|==|!=)\s*\d"),
        new(@"\bLoadScene\s*\(\s*\d"),
        new(@"\bSceneTable\.Row\s*\(\s*\d"),
        new(@"\bSceneTable\.Scenes\s*\[\s*\d"),
        new(@"StepScene<\w+>\(\s*\d"),
        new(@"\bscripts/\d-"),
        new(@"\b\d-(?:menu|selection|dough|shaping|cutting|boiling|straining|sauce|final)\.txt"),
    ];

    [Fact]
    public void No_scene_is_written_out_by_number_or_name_outside_the_table()
    {
        var root = LayersTests.RepoRoot();
        var names = SceneTable.Scenes.Select(r => r.Name).ToList();
        var files = new[] { "src", "tests" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(root, d), "*.cs", SearchOption.AllDirectories))
            .Concat(Directory.EnumerateFiles(Path.Combine(root, ".ci")))
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/") && !Allowed.Contains(f));
        var faults = new List<string>();
        foreach (var file in files)
        {
            bool shell = !file.EndsWith(".cs", StringComparison.Ordinal);
            var lines = File.ReadAllLines(Path.Combine(root, file));
            for (int i = 0; i < lines.Length; i++)
            {
                var code = WithoutComment(lines[i], shell);
                if (ByNumber.FirstOrDefault(r => r.IsMatch(code)) is { } rule || names.FirstOrDefault(n => code.Contains(n, StringComparison.Ordinal)) is not null)
                    faults.Add($"{file}:{i + 1}: {lines[i].Trim()}");
            }
        }
        Assert.True(faults.Count == 0, "ask the scene table (a row by its key) instead:\n" + string.Join("\n", faults));
    }

    [Theory]
    [InlineData("var game = new TestGame(scene: 8);", false)]
    [InlineData("Assert.Equal(4, LoadingScene.SceneNumber == 4);", false)]
    [InlineData("LoadingScene.LoadScene(2);", false)]
    [InlineData("game=(pasta-kitchen --headless --scene 7 --pasta 1)", true)]
    [InlineData("Run(\"--headless\", \"--scene\", \"8\")", false)]
    [InlineData("game.UntilScene(\"9. Final Scene\");", false)]
    [InlineData("--script scripts/7-sauce.txt", true)]
    [InlineData("var row = SceneTable.Row(3);", false)]
    public void The_finder_sees_a_scene_written_out(string line, bool shell)
    {
        var code = WithoutComment(line, shell);
        Assert.True(ByNumber.Any(r => r.IsMatch(code)) || SceneTable.Scenes.Any(r => code.Contains(r.Name, StringComparison.Ordinal)));
    }

    /// <summary>The code of a line: a doc or line comment may name a scene for people.</summary>
    private static string WithoutComment(string line, bool shell)
    {
        var trimmed = line.TrimStart();
        if (shell) return trimmed.StartsWith('#') ? "" : line;
        int at = line.IndexOf("//", StringComparison.Ordinal);
        return at < 0 ? line : line[..at];
    }
}
