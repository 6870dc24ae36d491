using System.Numerics;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Steps;

/// <summary>
/// A step scene on the headless host, where a step's tests start: the real run opened at the scene, its step
/// script, the finger of <see cref="TestGame"/>, and the step's built-in player to get to a later state.
/// </summary>
internal sealed class StepScene<T> where T : StepScript
{
    /// <summary>The built scene of that number, with the chosen pasta kind.</summary>
    public StepScene(SceneRow scene, int pasta = 0, int seed = 1, GameOptions? options = null)
    {
        Game = new TestGame(scene: scene, pasta: pasta, seed: seed, options: options);
        Step = Game.Script<T>();
    }

    /// <summary>A scene the test builds itself, loaded once the run has started: for pinning the framework.</summary>
    public StepScene(string name, Action<Engine> build, int seed = 1)
    {
        Game = new TestGame(seed: seed);
        Game.Engine.Scenes.Register(name, build);
        Game.Engine.Scenes.LoadScene(name);
        Game.UntilScene(name, timeout: 1f);
        Step = Game.Script<T>();
    }

    public TestGame Game { get; }
    public T Step { get; }

    /// <summary>Lets the scene's built-in player drive the finger until the condition holds.</summary>
    public void PlayUntil(Func<bool> condition, float timeout = 60f) => StepScene.PlayUntil(Game, condition, timeout);
}

/// <summary>What step tests check and do on any scene.</summary>
internal static class StepScene
{
    /// <summary>Whether every picture of <paramref name="under"/> is drawn before every picture of <paramref name="over"/>.</summary>
    public static bool DrawnUnder(GameObject under, GameObject over)
    {
        static (int, int) Place(SpriteRenderer r) => (r.SortingLayerIndex, r.sortingOrder);
        var top = under.GetComponentsInChildren<SpriteRenderer>().Select(Place).Max();
        var bottom = over.GetComponentsInChildren<SpriteRenderer>().Select(Place).Min();
        return top.CompareTo(bottom) < 0;
    }

    /// <summary>Whether <paramref name="inner"/> lies within <paramref name="outer"/>, give or take <paramref name="slack"/>.</summary>
    public static bool Within(Bounds inner, Bounds outer, float slack = 0.02f) =>
        inner.Min.X >= outer.Min.X - slack && inner.Max.X <= outer.Max.X + slack &&
        inner.Min.Y >= outer.Min.Y - slack && inner.Max.Y <= outer.Max.Y + slack;

    /// <summary>What the camera sees, in world units.</summary>
    public static Bounds Screen(Engine engine) =>
        new(Vector3.Zero, new Vector3(2 * engine.Camera.HalfWidth, 2 * engine.Camera.orthographicSize, 0f));

    /// <summary>What a step built by a test is handed: a row of its own outside the table, with the table's scenes to lead to.</summary>
    public static SceneLinks OwnRow(string name) => new(new SceneRow(null, "test", name), SceneTable.Scenes);

    public static bool OnDragLayer(GameObject o) =>
        o.GetComponentsInChildren<SpriteRenderer>().Any(r => r.sortingLayerName == "Drag_Layer");

    /// <summary>Lets the scene's built-in player drive the finger until the condition holds.</summary>
    /// <param name="eachFrame">Looks at the scene after every frame on the way.</param>
    public static void PlayUntil(TestGame game, Func<bool> condition, float timeout = 60f, Action? eachFrame = null)
    {
        game.Use();
        var play = SceneTable.Row(game.Scene)?.Player ?? throw new InvalidOperationException($"\"{game.Scene}\" has no built-in player");
        var player = InputScript.FromPlayer(play(game.Engine));
        var idle = new InputState(false, false, false, Vector2.Zero, false);
        for (int i = 0; i < timeout * 60 && !condition(); i++)
        {
            game.Runner.Step(TestGame.Frame, player.Next(game.Engine) ?? idle, 1280, 720);
            eachFrame?.Invoke();
        }
        Assert.True(condition(), $"the player did not get there (scene \"{game.Scene}\", t={game.Time:0.00})");
    }
}
