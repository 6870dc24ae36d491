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

    /// <summary>
    /// A seeded monkey for <paramref name="seconds"/> of game time: presses near one of <paramref name="names"/> or
    /// anywhere (but the next button's corner), drags to another such place or where <paramref name="stroke"/>
    /// says, mostly lets go, rests a little; at the end lets go and waits. Then nothing may be left on "Drag_Layer".
    /// </summary>
    public static void Monkey(TestGame game, int seed, string[] names, float seconds, Func<Random, Vector3, Vector3?>? stroke = null)
    {
        var random = new Random(seed);
        Vector3 Somewhere()
        {
            var o = random.Next(3) > 0 ? game.Engine.Find(names[random.Next(names.Length)]) : null;
            if (o != null) return game.Centre(o.Name) + new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 0f);
            // Anywhere but the next button's corner and the home button: either would leave the scene.
            while (true)
            {
                var p = new Vector3((float)random.NextDouble() * 14f - 8f, (float)random.NextDouble() * 9f - 4.5f, 0f);
                if (!(game.Engine.Find("holdHomeButton")?.GetComponent<Button>()?.rect.Contains(p) ?? false)) return p;
            }
        }

        while (game.Time < seconds)
        {
            var from = Somewhere();
            var to = stroke?.Invoke(random, from) ?? Somewhere();
            int steps = random.Next(1, 40);
            game.Press(from);
            for (int i = 1; i <= steps; i++) game.Move(Vector3.Lerp(from, to, i / (float)steps));
            if (random.Next(10) > 0) game.Release();
            game.Go();
            game.Step(random.Next(0, 30));
        }
        game.Release().Go();
        game.Seconds(3f);

        var lifted = game.Engine.AllObjects().SelectMany(o => o.GetComponents<SpriteRenderer>())
            .Where(r => r.sortingLayerName == "Drag_Layer").Select(r => r.gameObject.Name).ToList();
        Assert.Empty(lifted);
    }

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
