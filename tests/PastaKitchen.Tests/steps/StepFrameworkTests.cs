using System.Numerics;
using PastaKitchen.Platform;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Steps;

/// <summary>The drag-and-drop rules every kitchen step shares, pinned once on the shaping scene.</summary>
public class StepFrameworkTests
{
    [Fact]
    public void A_press_while_stop_is_set_picks_nothing_and_the_moves_after_it_do_nothing()
    {
        var s = new ShapingScene().SwitchOn();
        var home = s.Dough.Position;
        s.Step.stop = true;
        var at = s.Game.Centre("dough");

        s.Game.Press(at).Go();
        Assert.Equal(at with { Z = 0 }, s.Step.location, new Vector3Comparer());
        s.Game.Move(at + new Vector3(2f, 1f, 0)).Move(s.Game.Centre("rod")).Release().Go();

        Assert.Null(s.Step.selectedItem);
        Assert.Equal(home, s.Dough.Position);
        Assert.False(ShapingScene.OnDragLayer(s.Dough));
        Assert.DoesNotContain("click", s.Game.Sounds());
        Assert.Equal(2, s.Step.indicators.Count);
    }

    /// <summary>Every public field of the step as text (lists by their items), to see that nothing of it changed.</summary>
    private static Dictionary<string, string> StateOf(object step) =>
        step.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => f.Name != "location") // where the finger last went down, on every press
            .ToDictionary(
            f => f.Name,
            f => f.GetValue(step) switch
            {
                string text => text,
                System.Collections.IEnumerable list => string.Join(",", list.Cast<object?>().Select(x => x?.ToString() ?? "null")),
                var v => v?.ToString() ?? "null",
            });

    [Fact]
    public void A_press_on_what_is_not_in_play_yet_or_during_an_animation_is_answered_and_changes_nothing()
    {
        // The jug waits for the stove: a press on it wiggles it, says "not yet" and pulses the stove's hint.
        var b = new BoilingScene();
        var jug = b.Game.Find("waterJug");
        var hint = b.Step.indicators[0];
        Assert.True(hint.ActiveSelf);
        var rest = (jug.Position, jug.Rotation, Hint: hint.LocalScale);
        var before = StateOf(b.Step);
        b.Game.Press(b.Game.Centre("waterJug")).Go();
        b.Game.Step(6);
        Assert.NotEqual(rest.Rotation, jug.Rotation);
        Assert.True(hint.LocalScale.X > rest.Hint.X);
        b.Game.Release().Go();
        b.Game.Seconds(0.6f);
        Assert.Equal(rest, (jug.Position, jug.Rotation, hint.LocalScale));
        Assert.Equal(["notYet"], b.Game.Sounds());
        Assert.Equal(before, StateOf(b.Step));

        // The step busy with an animation: a press on the dough is answered the same way, and nothing changes.
        var s = new ShapingScene().SwitchOn();
        s.Step.stop = true;
        before = StateOf(s.Step);
        int answers = s.Game.Sounds().Count(c => c == "notYet");
        s.Game.Tap("dough");
        Assert.Equal(answers + 1, s.Game.Sounds().Count(c => c == "notYet"));
        Assert.Equal(before, StateOf(s.Step));

        // A press on empty wall, or on a button, is not an object saying "not yet".
        answers = s.Game.Sounds().Count(c => c == "notYet");
        s.Game.Tap(new Vector3(-3f, 3.5f, 0f));
        s.Game.Tap("holdHomeButton");
        Assert.Equal(answers, s.Game.Sounds().Count(c => c == "notYet"));
    }

    [Fact]
    public void Held_still_over_the_target_the_object_is_not_taken_until_it_moves()
    {
        var s = HoldDoughStillOverRod();
        s.Game.Step(30);
        Assert.Same(s.Dough, s.Step.selectedItem);
        Assert.Equal(2, s.Step.indicators.Count);

        s.Game.Move(s.Dough.Position + new Vector3(0.01f, 0, 0)).Go();
        Assert.Null(s.Step.selectedItem);
        Assert.Equal("offSwitchHint", Assert.Single(s.Step.indicators).Name);
    }

    [Fact]
    public void Letting_go_over_the_target_after_holding_still_snaps_back_and_keeps_the_hint_for_next_time()
    {
        var s = HoldDoughStillOverRod();
        var rodHint = s.Game.Find("rodHint");
        var home = s.Step.previousPosition;

        s.Game.Release().Go();
        Assert.Equal(home, s.Dough.Position);
        Assert.Null(s.Step.selectedItem);
        Assert.False(s.Step.stop);
        Assert.False(ShapingScene.OnDragLayer(s.Dough));
        Assert.False(rodHint.ActiveSelf);
        Assert.Same(rodHint, s.Step.indicators[0]);
        // This step leaves the dough still after a release.
        Assert.False(s.Dough.GetComponent<Animator>()!.Enabled);
        Assert.Equal(["machineLoop"], s.Game.Sounds("stop"));

        s.Game.Press(s.Game.Centre("dough")).Go();
        Assert.Same(s.Dough, s.Step.selectedItem);
        Assert.True(rodHint.ActiveSelf);
    }

    [Fact]
    public void The_release_after_a_drop_does_nothing_and_the_object_stays_with_its_tween()
    {
        var s = new ShapingScene().SwitchOn().DropOnRod();
        var home = s.Step.previousPosition;
        s.Game.Release().Go();

        Assert.NotEqual(home, s.Dough.Position);
        Assert.True(s.Step.stop);
        Assert.Empty(s.Game.Sounds("stop"));
        var sprite = s.Dough.GetComponent<SpriteRenderer>()!;
        s.Game.Until(() => sprite.sortingLayerName == "Default_Layer", timeout: 1f);
        ShapingTests.AssertNear(s.Step.rod.Position with { Z = 0 } + new Vector3(0, 0.8f, 0), s.Dough.Position, 0.06f);
    }

    /// <summary>
    /// The dough in the hand, held still, with the rod brought under it: no move of the dough has seen the
    /// overlap yet.
    /// </summary>
    private static ShapingScene HoldDoughStillOverRod()
    {
        var s = new ShapingScene().SwitchOn();
        var at = s.Game.Centre("dough");
        s.Game.Press(at).Move(at + new Vector3(1f, 0.5f, 0)).Go();
        Assert.Same(s.Dough, s.Step.selectedItem);
        Assert.True(s.Game.Find("rodHint").ActiveSelf);
        s.Step.rod.Position = s.Dough.Position;
        Assert.True(s.Dough.GetComponent<SpriteRenderer>()!.bounds.Intersects(s.Step.rod.GetComponent<SpriteRenderer>()!.bounds));
        return s;
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
