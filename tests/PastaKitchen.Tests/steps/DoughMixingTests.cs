using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Host;
using PastaKitchen.Tests.Host;
using static PastaKitchen.Tests.Steps.DoughScene;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Steps;

/// <summary>The whisk machine, its switch, the bar and the mixture; and a child let loose on the scene.</summary>
public class DoughMixingTests
{
    private static Vector3 At(float x, float y) => new(x, y, 0f);

    private static DoughScene AtTheSwitch()
    {
        var s = new DoughScene();
        s.PlayUntil(() => s.Step.pressSwitch && !s.Step.stop, what: "the machine on the bowl");
        return s;
    }

    /// <summary>Moves the held machine one frame at a time along the bowl, each frame to a new place.</summary>
    private static void Stir(DoughScene s, int frames, ref int k)
    {
        for (int i = 0; i < frames; i++, k++) s.Game.Move(At(-0.8f + 0.04f * (k % 40), -0.2f)).Go();
    }

    private static Image Fill(DoughScene s) => s.Any("mixingBarFill").GetComponent<Image>()!;

    [Fact]
    public void The_machine_on_the_bowl_waits_for_its_switch_which_starts_the_whisk_and_hides_the_contents()
    {
        var s = AtTheSwitch();
        var machine = s.Step.whiskMachine!;
        AssertNear(s.Bowl.Position + At(0f, 1f), machine.Position);
        Assert.True(s.Any("mixingBar").ActiveSelf);
        Assert.True(s.Any("switchHint").ActiveSelf);
        Assert.Equal("stirHint", Assert.Single(s.Step.indicators).Name);

        // Not switched on yet: the machine does not come away, and nothing grows.
        var body = machine.Position + At(-0.6f, 1f);
        s.Game.Drag(body, body + At(0.8f, 0.5f));
        Assert.Null(s.Step.selectedItem);
        Assert.Equal(0f, Fill(s).fillAmount);
        Assert.DoesNotContain("whisk", s.Game.Sounds("loop"));

        s.Game.Tap("whiskSwitch");
        Assert.Contains("switch", s.Game.Sounds());
        Assert.Equal(["whisk"], s.Game.Sounds("loop").Where(c => c == "whisk"));
        Assert.True(s.Step.mix && s.Step.switchOn && s.Step.useWhiskMachine);
        Assert.All(s.Step.ingredientsInBowlR, o => Assert.False(o.ActiveInHierarchy));
        Assert.Contains(s.Step.ingredientsInBowlR, o => o.Name == "herbLeaf");
        Assert.True(s.Step.mixture!.ActiveSelf);
        Assert.True(s.Any("stirHint").ActiveSelf);
        Assert.False(s.Any("switchHint").ActiveSelf);
        Assert.True(s.Any("beaters").GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void The_bar_grows_every_second_moving_frame_stops_when_held_still_and_completes_once_on_the_51st_step()
    {
        var s = AtTheSwitch();
        s.Game.Tap("whiskSwitch");
        var machine = s.Step.whiskMachine!;
        var mixing = s.Step.mixture!.GetComponent<Animator>()!;
        int k = 0;

        s.Game.Press(s.Game.Centre("whiskMachine")).Go();
        // A stroke, a rest, a stroke: the dough's state goes on from where the rest left it.
        Stir(s, 6, ref k);
        s.Game.Step(10);
        Assert.False(mixing.Enabled);
        var state = mixing.CurrentState;
        float into = mixing.StateTime;
        Stir(s, 1, ref k);
        Assert.True(mixing.Enabled);
        Assert.Equal(state, mixing.CurrentState);
        Assert.True(mixing.StateTime > into);
        Stir(s, 93, ref k);
        float fifty = 0f;
        for (int i = 0; i < 50; i++) fifty += 0.02f;
        Assert.Equal(fifty, s.Step.fillAmount);
        Assert.True(s.Step.fillAmount < 1f);
        Assert.Equal(s.Step.fillAmount, Fill(s).fillAmount);
        Assert.False(s.Step.justOnce);
        // The dough went through its states while the machine moved.
        Assert.Empty(s.Step.mixingAnimation);
        Assert.Equal("dough_mix_4", s.Step.mixture.GetComponent<SpriteRenderer>()!.sprite!.Asset);

        // Held still: the bar, the dough and the whisk sound all rest.
        s.Game.Step(12);
        Assert.Equal(fifty, s.Step.fillAmount);
        Assert.False(mixing.Enabled);
        Assert.True(SoundManager.instance!.loopSource.isPaused);

        // Let go while mixing: the machine stays where it is and the bar keeps its level.
        var there = machine.Position;
        s.Game.Release().Go();
        Assert.Equal(there, machine.Position);
        Assert.False(DoughScene.OnDragLayer(machine));
        Assert.Equal(fifty, Fill(s).fillAmount);
        Assert.True(s.Any("stirHint").ActiveSelf);

        s.Game.Press(s.Game.Centre("whiskMachine")).Go();
        // Taken up where it stands: not lifted, and its resting place is still the one it was served at.
        Assert.Same(machine, s.Step.selectedItem);
        Assert.False(DoughScene.OnDragLayer(machine));
        Assert.Equal(s.Step.rightPositionX, s.Step.previousPosition.X);
        Stir(s, 2, ref k);
        Assert.True(s.Step.justOnce);
        Assert.Null(s.Step.selectedItem);
        Assert.False(s.Any("mixingBar").ActiveSelf);
        Stir(s, 10, ref k);
        s.Game.Release().Go();

        s.Game.Until(() => s.Step.button.ActiveSelf, 5f);
        Assert.Equal(10f, machine.Position.X, 3);
        Assert.Single(s.Game.Sounds(), "end");
        Assert.Empty(s.Step.indicators);
    }

    [Fact]
    public void The_checked_in_script_makes_the_dough_and_reaches_the_loading_screen()
    {
        var s = new DoughScene();
        var mixture = s.Step.mixture!.GetComponent<SpriteRenderer>()!;
        string? finished = null;
        Assert.True(s.Game.PlayScript(SceneTable.Dough.Script, seconds: 120f, eachFrame: () =>
        {
            if (s.Step.justOnce) finished ??= mixture.sprite!.Asset;
        }));
        Assert.Equal(LoadingScene.Name, s.Game.Scene);
        Assert.Equal(SceneTable.Shaping.SceneNumber, LoadingScene.SceneNumber);
        Assert.Equal("dough_mix_4", finished);
    }

    [Fact]
    public void A_child_let_loose_on_the_scene_breaks_nothing_and_the_player_still_finishes_it()
    {
        var s = new DoughScene(seed: 7);
        // Three minutes of presses anywhere (mostly on what stands ready), drags that often head for the bowl, the
        // jar or the butter, and lets-go at any moment.
        new Monkey(s.Game, 2026)
        {
            NearObjects = () => s.Step.ingredients.Concat([s.Step.ingredientsLid, s.Step.utensil, s.Step.whiskMachine, s.Step.onButton]),
            Stroke = (random, _) =>
            {
                var group = s.Step.parentIngredients.FirstOrDefault();
                var goals = new[] { s.Bowl, group?.ChildCount > 0 ? group.GetChild(0) : null, s.Step.butterSlices.FirstOrDefault() }
                    .Where(o => o is { ActiveInHierarchy: true }).ToList();
                return goals.Count > 0 && random.Next(4) > 0 ? goals[random.Next(goals.Count)]!.Position with { Z = 0 } : null;
            },
        }.Play(180f);
        for (int i = 0; i < 10 * 60 && s.Step.stop && !s.Step.button.ActiveSelf; i++) s.Game.Step();

        Assert.Null(s.Step.selectedItem);
        // Well into the scene by now, and nothing is left drawn on the layer of the hand.
        Assert.True(s.Step.eggCounter > 0);
        Assert.DoesNotContain(s.Game.Engine.AllObjects(), o => o.ActiveInHierarchy && o.GetComponent<SpriteRenderer>() is { sortingLayerName: "Drag_Layer" });
        s.PlayUntil(() => s.Game.Scene == LoadingScene.Name, what: "the loading screen after the monkey");
    }
}
