using System.Reflection;
using System.Runtime.CompilerServices;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Structure;

/// <summary>
/// A scene's scripts are wired by its builder into plain fields. Every reference the code holds as never null
/// (a <c>required</c> field, or one without a "?") must be filled once the scene has been built and has woken,
/// for every kind: an empty one would be a null reference at a child's first tap.
/// </summary>
public class WiringTests
{
    public static TheoryData<string> Scenes => [.. SceneTable.Rows.Where(r => r.IsBuilt).Select(r => r.Key)];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_builder_leaves_no_required_reference_of_its_scripts_empty(string key)
    {
        var row = SceneTable.Keyed(key)!;
        var empty = new SortedSet<string>();
        foreach (var kind in PastaKinds.All)
        {
            var game = new TestGame(scene: SceneTable.MainMenu, pasta: kind.Number);
            game.Engine.Scenes.LoadScene(row.Name);
            game.UntilScene(row.Name, timeout: 1f);
            game.Step(2);
            foreach (var component in game.Engine.AllObjects().SelectMany(o => o.Components))
                foreach (var field in Unfilled(component))
                    empty.Add($"{component.gameObject.Name}: {component.GetType().Name}.{field}");
        }
        Assert.True(empty.Count == 0, $"\"{row.Name}\" leaves these empty:\n" + string.Join("\n", empty));
    }

    [Fact]
    public void The_check_finds_a_required_reference_left_empty_and_passes_a_filled_or_optional_one()
    {
        var engine = new Engine(new PastaKitchen.Platform.Services());
        var o = engine.CreateObject("wired");
        var script = o.AddComponent<Wired>();
        Assert.Equal(["required", "plain"], Unfilled(script));
        script.required = o;
        script.plain = o;
        Assert.Empty(Unfilled(script));
    }

    private sealed class Wired : Script
    {
        public required GameObject required;
        public GameObject plain = null!;
        public GameObject? optional = null;
        public int number = 0;
    }

    private static readonly NullabilityInfoContext Nullability = new();

    /// <summary>The reference fields of the component, its own and inherited, that say never null and are null.</summary>
    private static List<string> Unfilled(Component component)
    {
        var missing = new List<string>();
        for (var type = component.GetType(); type != null && type != typeof(object); type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsValueType || field.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (Nullability.Create(field).ReadState != NullabilityState.NotNull) continue;
                if (field.GetValue(component) == null) missing.Add(field.Name);
            }
        return missing;
    }
}
