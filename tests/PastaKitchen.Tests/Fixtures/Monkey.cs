using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Tests.Steps;

namespace PastaKitchen.Tests.Host;

/// <summary>
/// The seeded monkey every monkey test uses: taps, drags, presses held a while, lets go, rests, and with
/// <see cref="BackKey"/> the back key. It goes mostly for the objects <see cref="Near"/> names (or, with none
/// named, for anything that takes a touch), else anywhere; never onto the ad banner along the top, a button
/// that leaves the scene by its order (moving on is the player's job) or "yes, quit".
/// </summary>
internal sealed class Monkey(TestGame game, int seed)
{
    public Random Random { get; } = new(seed);
    /// <summary>The objects it goes for; null: anything active with an enabled collider or a live button.</summary>
    public string[]? Near { get; init; }
    /// <summary>The objects it goes for, asked afresh each time (what stands ready now); before <see cref="Near"/>.</summary>
    public Func<IEnumerable<GameObject?>>? NearObjects { get; init; }
    /// <summary>Where a drag from a point goes, when not to another such place (null from it: another place).</summary>
    public Func<Random, Vector3, Vector3?>? Stroke { get; init; }
    public bool BackKey { get; init; }

    /// <summary>
    /// Plays for <paramref name="seconds"/> of game time, calling <paramref name="after"/> after each gesture;
    /// then lets go and waits three seconds for what it started to end.
    /// </summary>
    public void Play(float seconds, Action? after = null)
    {
        while (game.Time < seconds)
        {
            Act();
            after?.Invoke();
        }
        game.Release().Go();
        game.Seconds(3f);
    }

    /// <summary>One gesture.</summary>
    public void Act()
    {
        switch (Random.Next(BackKey ? 10 : 9))
        {
            case 0 or 1 or 2: game.Tap(Somewhere()); break;
            case 3 or 4 or 5:
                var from = Somewhere();
                game.Drag(from, Stroke?.Invoke(Random, from) ?? Somewhere(), steps: Random.Next(1, 40));
                break;
            case 6:
                game.Press(Somewhere()).Go();
                game.Step(Random.Next(1, 60));
                game.Release().Go();
                break;
            case 7: game.Release().Go(); break;
            case 8: game.Step(Random.Next(1, 90)); break;
            default: game.Back().Go(); break;
        }
    }

    public Vector3 Somewhere()
    {
        float Spread(float half) => (Random.NextSingle() * 2f - 1f) * half;
        var p = Target() is { } target && Random.Next(3) > 0
            ? target + new Vector3(Spread(0.8f), Spread(0.8f), 0f)
            : new Vector3(Spread(8.8f), Spread(4.4f) - 0.5f, 0f);
        p.Y = MathF.Min(p.Y, 3.9f);
        foreach (var o in game.Engine.AllObjects().Where(o => o.ActiveInHierarchy && (o.GetComponent<GoToNextSceneScript>() != null || o.Name == "YesButton")))
            if (o.GetComponent<Button>() is { } b && b.rect.Contains(p)) return Vector3.Zero;
        return p;
    }

    private Vector3? Target()
    {
        if (NearObjects != null)
        {
            var live = NearObjects().Where(o => o is { ActiveInHierarchy: true }).ToList();
            return live.Count > 0 ? live[Random.Next(live.Count)]!.Position with { Z = 0 } : null;
        }
        if (Near != null)
        {
            var name = Near[Random.Next(Near.Length)];
            return game.Engine.Find(name) != null ? game.Centre(name) : null;
        }
        var touchable = game.Engine.AllObjects()
            .Where(o => o.ActiveInHierarchy && (o.GetComponent<Collider>() is { Enabled: true } || o.GetComponent<Button>() is { interactable: true }))
            .ToList();
        if (touchable.Count == 0) return null;
        var t = touchable[Random.Next(touchable.Count)];
        return (t.GetComponent<Collider>() is { Enabled: true } c ? c.bounds.Center
            : t.GetComponent<Button>() is { } button ? button.rect.Center : t.Position) with { Z = 0 };
    }

    /// <summary>The monkey on a step: whenever nothing is in the hand and no sequence runs, nothing is left lifted.</summary>
    public static void OnStep(TestGame game, PastaKitchen.Steps.StepScript step, int seed, float seconds, string[] near)
    {
        new Monkey(game, seed) { Near = near }.Play(seconds, () =>
        {
            if (step.selectedItem == null && !step.stop) NothingLifted(game);
        });
        if (!step.stop) NothingLifted(game);
    }

    /// <summary>Nothing the monkey lifted is left on the drag layer.</summary>
    public static void NothingLifted(TestGame game) => Assert.DoesNotContain(game.Engine.AllObjects(), o => !o.IsDestroyed && StepScene.OnDragLayer(o));
}
