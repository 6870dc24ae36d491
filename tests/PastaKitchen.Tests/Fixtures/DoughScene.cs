using System.Numerics;
using PastaKitchen.Platform;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Steps;

/// <summary>
/// A station step on the headless host (the dough scene, or a small station a test builds), with the dough's
/// built-in player to bring it to any stage.
/// </summary>
internal sealed class DoughScene
{
    public DoughScene(int pasta = 0, int seed = 1) : this(new StepScene<IngredientsMixingScript>(SceneTable.Dough, pasta, seed)) { }

    public DoughScene(StepScene<IngredientsMixingScript> scene)
    {
        Game = scene.Game;
        Step = scene.Step;
    }

    public TestGame Game { get; }
    public IngredientsMixingScript Step { get; }
    public GameObject Bowl => Step.bowl;

    public GameObject Any(string name) => Game.FindAny(name) ?? throw new Xunit.Sdk.XunitException($"no object \"{name}\"");

    /// <summary>Lets the built-in player drive the finger until the condition holds.</summary>
    public DoughScene PlayUntil(Func<bool> condition, float timeout = 90f, string? what = null)
    {
        var player = InputScript.FromPlayer(DoughPlayer.Play(Game.Engine));
        var idle = new InputState(false, false, false, Vector2.Zero, false);
        for (int i = 0; i < timeout * 60 && !condition(); i++)
            Game.Runner.Step(TestGame.Frame, player.Next(Game.Engine) ?? idle, 1280, 720);
        Assert.True(condition(), $"the player did not get to {what ?? "the stage"} (scene \"{Game.Scene}\", t={Game.Time:0.00})");
        return this;
    }

    /// <summary>Plays until the named group has arrived and the station takes presses again.</summary>
    public DoughScene ServedUpTo(string group) =>
        PlayUntil(() => !Step.stop && Step.selectedItem == null && Served(group), what: $"\"{group}\" served");

    /// <summary>The group stands at its serving place, still on the queues.</summary>
    private bool Served(string group)
    {
        var g = Any(group);
        return MathF.Abs(MathF.Abs(g.Position.X) - Step.rightPositionX) < 1e-3f
               && (Step.parentIngredients.Contains(g) || Step.ingredients.Contains(g));
    }

    public DoughScene UntilFree(float timeout = 15f)
    {
        Game.Until(() => !Step.stop, timeout, "the station to take presses again");
        return this;
    }

    public static bool OnDragLayer(GameObject o) => StepScene.OnDragLayer(o);

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected with { Z = 0 }, actual with { Z = 0 }) < tolerance, $"expected {expected}, got {actual}");
}
