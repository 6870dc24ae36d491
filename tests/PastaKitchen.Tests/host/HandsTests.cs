/*
 * Runs the built-in player in the mode where it only writes "hand" trace lines, and turns those
 * lines into input. The first test reads the new lines on each frame, expands them into a queue of
 * input states and feeds the runner one state a frame until the shaping scene gives way to its
 * loading screen. The second sends no touch at all and expects the run to give up by itself.
 */
using System.Numerics;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Host;

/// <summary>
/// The built-in player with real hands: it only says, in "hand" trace lines, what to touch where in window
/// pixels; here a stand-in hand does it, frame by frame, with nothing but those pixels.
/// </summary>
public class HandsTests
{
    // Taps and a drag: the dough onto the machine's rod.
    private static readonly SceneRow Shaping = SceneTable.Shaping;

    private static TestGame HandedGame(SceneRow scene) =>
        new(scene: scene, pasta: 1, options: new GameOptions { Autoplay = true, Hands = true });

    [Fact]
    public void A_hand_that_does_what_the_lines_say_plays_the_scene_through()
    {
        var game = HandedGame(Shaping);
        var hand = new Queue<InputState>();
        var at = Vector2.Zero;
        int read = 0;
        bool MovedOn() => game.Scene == LoadingScene.Name && LoadingScene.SceneNumber == SceneTable.AfterInRound(Shaping).Number;
        for (int frame = 0; frame < 60 * 120 && !MovedOn() && !game.Runner.Finished; frame++)
        {
            foreach (var line in game.OfType("hand").Skip(read).ToList())
            {
                read++;
                var points = ((IEnumerable<int[]>)line["points"]!).Select(p => new Vector2(p[0], p[1])).ToList();
                // Spreads the line's duration over the gaps between its points at 60 frames a
                // second: 0.5 s over 6 points is 30 / 5 = 6 frames a point. A lone point has no
                // gap to divide by, and the floor of 1 keeps a very quick drag from skipping
                // points.
                int framesPerPoint = points.Count < 2 ? 1 : Math.Max(1, (int)((float)line["seconds"]! * 60f / (points.Count - 1)));
                switch (line.Text("op"))
                {
                    case "key": hand.Enqueue(new InputState(false, false, false, at, true)); break;
                    case "release": hand.Enqueue(new InputState(false, true, false, at, false)); break;
                    case "move": hand.Enqueue(new InputState(false, false, false, at = points[0], false)); break;
                    default:
                        hand.Enqueue(new InputState(true, false, true, at = points[0], false));
                        foreach (var p in points.Skip(1))
                            for (int i = 0; i < framesPerPoint; i++) hand.Enqueue(new InputState(false, false, true, at = p, false));
                        // A press leaves the button down, and a later "release" line ends it.
                        if (line.Text("op") != "press") hand.Enqueue(new InputState(false, true, false, at, false));
                        break;
                }
            }
            game.Runner.Step(TestGame.Frame, hand.Count > 0 ? hand.Dequeue() : new InputState(false, false, false, at, false), 1280, 720);
        }
        Assert.True(MovedOn(), $"the hand did not get the scene through (scene \"{game.Scene}\", exit {game.Runner.ExitCode})");
        Assert.Contains(game.OfType("hand"), l => l.Text("op") == "drag");
    }

    [Fact]
    public void A_touch_no_hand_does_fails_the_run()
    {
        var game = HandedGame(Shaping);
        // The extra 30 s lets the runner's own timeout end the run before this wait does.
        game.Until(() => game.Runner.Finished, timeout: InputScript.HandTimeout + 30f, what: "the run to give up");
        Assert.Equal(1, game.Runner.ExitCode);
        Assert.Single(game.OfType("hand"));
    }
}
