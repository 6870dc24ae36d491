using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Steps;
using PastaKitchen.Steps.Station;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Steps;

/// <summary>
/// A stir as a real hand makes it: strokes with still frames between them. The mixing and its sound carry on
/// through the still frames, stop only after a rest, and go on from where they were held.
/// </summary>
public class StirringTests
{
    /// <summary>The station's stirring tools: the dough's whisk machine (switched on) and the sauce's spoon.</summary>
    public static TheoryData<string> Tools => ["whiskMachine", "mixingSpoon"];

    private static (TestGame Game, StationScript Step) ReadyToStir(string tool)
    {
        if (tool == "whiskMachine")
        {
            var s = new DoughScene();
            s.PlayUntil(() => s.Step.pressSwitch && !s.Step.stop, what: "the machine on the bowl");
            s.Game.Tap("whiskSwitch");
            return (s.Game, s.Step);
        }
        var sauce = new StepScene<pastaCookingScript>(SceneTable.Sauce, pasta: 1);
        sauce.PlayUntil(() => sauce.Step.mix && !sauce.Step.stop);
        return (sauce.Game, sauce.Step);
    }

    [Theory]
    [MemberData(nameof(Tools))]
    public void A_jittery_stir_starts_its_loop_once_rests_only_after_a_real_pause_and_resumes_where_it_was(string tool)
    {
        var (game, step) = ReadyToStir(tool);
        var loop = SoundManager.instance!.loopSource;
        var mixing = step.mixture!.GetComponent<Animator>()!;
        var centre = game.Centre(tool);
        var random = new Random(5);
        int k = 0;
        // Along the bowl for the machine, round the pan for the spoon: a new place every frame.
        Vector3 Along(int k) => tool == "whiskMachine"
            ? new Vector3(-0.8f + 0.04f * (k % 40), -0.2f, 0f)
            : centre + new Vector3(MathF.Cos(k * 0.2f) * 0.8f, MathF.Sin(k * 0.2f) * 0.3f, 0f);
        void Stroke(int frames)
        {
            for (int i = 0; i < frames; i++, k++) game.Move(Along(k)).Go();
        }

        game.Press(centre).Go();
        Stroke(2);
        // Strokes of one to three frames with one to seven still frames between them (under 0.15 s).
        for (int s = 0; s < 6 && !step.justOnce; s++)
        {
            Stroke(random.Next(1, 4));
            int still = random.Next(1, 8);
            for (int i = 0; i < still; i++)
            {
                game.Step();
                Assert.True(mixing.Enabled, $"the mixing stopped after {i + 1} still frames (stroke {s}, once {step.once}, held {step.selectedItem?.Name}, {mixing.CurrentState})");
                Assert.True(loop.isPlaying, $"the sound stopped after {i + 1} still frames");
            }
        }
        Assert.False(step.justOnce, "the stir finished before the rest could be tried");
        // One start of the stirring sound in the whole scene so far (the dough's switch starts it, else the stir).
        var clip = loop.clip!.Name;
        Assert.Equal(1, game.Sounds("loop").Count(c => c == clip));
        Assert.DoesNotContain(game.OfType("sound"), e => e.Text("clip") == clip && e.Text("mode") == "stop");

        // A real rest: both hold where they are ...
        game.Step((int)MathF.Ceiling(StationScript.RestSeconds * 60f) + 1);
        Assert.False(mixing.Enabled);
        Assert.True(loop.isPaused);
        var state = mixing.CurrentState;
        float into = mixing.StateTime;

        // ... and the next stroke goes on from there: no new start of the loop, the same state further on.
        int loopsNow = game.Sounds("loop").Count;
        Stroke(1);
        Assert.True(mixing.Enabled);
        Assert.False(loop.isPaused);
        Assert.True(loop.isPlaying);
        Assert.Equal(state, mixing.CurrentState);
        Assert.True(mixing.StateTime >= into);
        Assert.Equal(loopsNow, game.Sounds("loop").Count);

        // Let go mid-stir: the sound stops, the mixture waits, and the next stir starts both again.
        game.Release().Go();
        Assert.False(loop.isPlaying);
        Assert.False(mixing.Enabled);
        game.Press(game.Centre(tool)).Go();
        centre = game.Centre(tool);
        Stroke(2);
        Assert.True(mixing.Enabled);
        Assert.True(loop.isPlaying);
        Assert.Equal(loopsNow + 1, game.Sounds("loop").Count);
    }
}
