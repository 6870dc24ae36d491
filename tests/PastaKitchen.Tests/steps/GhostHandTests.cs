using System.Numerics;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Steps;

public class GhostHandTests
{
    private static GhostHand Ghost(TestGame game) => game.Script<GhostHand>();
    private static GameObject? Copy(TestGame game) => game.FindAny(GhostHand.CopyName);
    private static bool HandShows(TestGame game) => game.Engine.Find("ghostHand/hand") != null;

    [Fact]
    public void An_idle_child_is_shown_the_current_tasks_first_move_after_the_idle_time_and_only_then()
    {
        var s = new ShapingScene();
        var ghost = Ghost(s.Game);

        s.Game.Seconds(GhostHand.IdleSeconds - 0.3f);
        Assert.Null(ghost.Showing);
        Assert.False(HandShows(s.Game));
        s.Game.Seconds(0.5f);
        Assert.Equal("tap onButton", ghost.Showing);
        Assert.True(HandShows(s.Game));
        Assert.Null(Copy(s.Game)); // a tap carries nothing

        // The next task: the dough goes onto the rod, carried as a copy that cannot be picked; the dough stays put.
        s.Game.Until(() => ghost.Showing == null, timeout: 5f);
        s.SwitchOn();
        var doughAt = s.Dough.Position;
        s.Game.Seconds(GhostHand.IdleSeconds + 0.8f);
        Assert.StartsWith("drag dough to rod", ghost.Showing);
        var copy = Copy(s.Game);
        Assert.NotNull(copy);
        Assert.Empty(copy.GetComponentsInChildren<Collider>());
        Assert.True(Vector3.Distance(copy.Position, s.Game.Centre("dough")) > 0.3f, "the copy travels");
        Assert.Equal(doughAt, s.Dough.Position);

        // Once, then it waits again for a whole idle time before the next show.
        s.Game.Until(() => ghost.Showing == null, timeout: 5f);
        Assert.Null(Copy(s.Game));
        s.Game.Seconds(GhostHand.IdleSeconds - 0.3f);
        Assert.Null(ghost.Showing);
        s.Game.Seconds(0.5f);
        Assert.NotNull(ghost.Showing);
    }

    [Fact]
    public void The_first_touch_ends_the_show_and_the_idle_time_starts_again()
    {
        var s = new ShapingScene();
        var ghost = Ghost(s.Game);
        s.SwitchOn();
        s.Game.Until(() => Copy(s.Game) != null, timeout: GhostHand.IdleSeconds + 2f);

        // A press on nothing in particular: the hand and the copy go at once, and nothing was picked.
        s.Game.Press(new Vector3(-7f, 3f, 0)).Go();
        Assert.Null(ghost.Showing);
        Assert.False(HandShows(s.Game));
        s.Game.Step();
        Assert.Null(Copy(s.Game));
        s.Game.Release().Go();
        Assert.Null(s.Step.selectedItem);

        s.Game.Seconds(GhostHand.IdleSeconds - 0.3f);
        Assert.Null(ghost.Showing);
    }

    [Fact]
    public void Nothing_is_shown_while_something_is_held_or_the_step_is_busy()
    {
        var s = new ShapingScene();
        var ghost = Ghost(s.Game);
        s.SwitchOn();

        // Held still for longer than the idle time: the step has the dough in hand.
        s.Game.Press(s.Game.Centre("dough")).Go();
        Assert.NotNull(s.Step.selectedItem);
        s.Game.Seconds(GhostHand.IdleSeconds + 1f);
        Assert.Null(ghost.Showing);

        // Dropped on the rod: the machine works for longer than the idle time, and shows nothing meanwhile.
        s.Game.Move(s.Game.Centre("rod")).Release().Go();
        bool shownWhileBusy = false;
        while (!s.Step.pressOffButton)
        {
            s.Game.Step();
            shownWhileBusy |= ghost.Showing != null;
        }
        Assert.False(shownWhileBusy);

        // Then the off switch, a whole idle time after the step became free.
        s.Game.Seconds(GhostHand.IdleSeconds - 0.3f);
        Assert.Null(ghost.Showing);
        s.Game.Seconds(0.5f);
        Assert.Equal("tap offButton", ghost.Showing);
    }

    [Theory]
    [InlineData("dough")]
    [InlineData("cutting")]
    [InlineData("boiling")]
    [InlineData("straining")]
    public void Every_step_scene_gets_it_from_its_player(string scene)
    {
        var game = new TestGame(scene: SceneTable.Keyed(scene), pasta: 1);
        var ghost = Ghost(game);
        // A scene may bring its things in first; the idle time runs once the step is free.
        game.Until(() => ghost.Showing != null, timeout: GhostHand.IdleSeconds + 6f);
        var words = ghost.Showing!.Split(' ');
        Assert.Contains(words[0], new[] { "tap", "drag", "stir" });
        Assert.NotNull(game.Engine.Find(words[1]));
    }
}
