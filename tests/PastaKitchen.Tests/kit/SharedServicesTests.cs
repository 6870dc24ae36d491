/*
 * Exercises the fader, the sound manager, a delayed button press, the landing script and the
 * animation event, each in its own small host scene. The tests set a state directly, let game time
 * pass and read the result from the service, the trace or the object. Very long frames check that
 * values are clamped, and a time scale of zero checks what stops with the game clock.
 */
using System.Numerics;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using PastaKitchen.Tests.Host;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Kit;

/// <summary>The fader, the sound manager and the small scene helpers, on a scene that holds nothing else.</summary>
public class SharedServicesTests
{
    [Fact]
    public void The_fader_stays_within_zero_and_one_and_turns_back_from_where_it_is()
    {
        var game = TestGame.OnHostScene();
        var fader = ScreenFader.instance!;
        game.Step(1, dt: 10f);
        Assert.Equal(0f, fader.a);
        fader.FadingDirection = 1;
        game.Seconds(0.5f);
        float midway = fader.a;
        // About 0.4 after half a second means a fade of some 0.8 a second. One frame back is then
        // near 0.013, well inside the 0.05 allowed below.
        Assert.Equal(0.4f, midway, 1);
        fader.FadingDirection = -1;
        game.Step();
        Assert.True(fader.a < midway && fader.a > midway - 0.05f);
        fader.FadingDirection = 1;
        game.Step(1, dt: 10f);
        Assert.Equal(1f, fader.a);
        // The runner is stepped directly because the overlay is only found in the frame it
        // returns.
        var overlay = game.Runner.Step(1f / 60f, InputState.None, 1280, 720).Overlays.Single();
        Assert.Equal(1f, overlay.Color.A);
        Assert.Equal(-1000, overlay.Depth);
    }

    [Fact]
    public void The_loop_is_replaced_stopped_and_restarted_and_two_effects_in_one_frame_both_play()
    {
        var game = TestGame.OnHostScene();
        var sound = SoundManager.instance!;
        // Drops the events from starting up, so the list below holds only what these calls write.
        game.Events.Clear();
        sound.PlayLoop(SoundBank.MachineLoop);
        sound.PlayLoop(SoundBank.Bubbles);
        sound.StopLoop();
        sound.StopLoop(); // harmless when nothing loops
        sound.PlayLoop(SoundBank.MachineLoop);
        sound.PlayEffect(SoundBank.Pop);
        sound.PlayEffect(SoundBank.Pop);
        var lines = game.OfType("sound").Select(e => $"{e.Text("clip")} {e.Text("mode")}").ToList();
        // Starting the bubbles first writes a stop for the loop they replace, while the second
        // stop in a row writes nothing.
        Assert.Equal(["machineLoop loop", "machineLoop stop", "bubbles loop", "bubbles stop", "machineLoop loop", "pop once", "pop once"], lines);
        Assert.Same(SoundBank.MachineLoop, sound.loopSource.clip);
    }

    [Fact]
    public void A_press_while_paused_waits_until_the_game_runs_again()
    {
        var game = TestGame.OnHostScene();
        game.UntilActive("homeButton", timeout: 2f);
        game.Engine.Time.timeScale = 0f;
        game.Tap("homeButton");
        // Five seconds of frames pass with the game clock standing still, so the fade out must not
        // begin.
        game.Step(300);
        Assert.Equal(-1, ScreenFader.instance!.FadingDirection);
        game.Engine.Time.timeScale = 1f;
        game.Seconds(0.85f);
        Assert.Equal(1, ScreenFader.instance!.FadingDirection);
        game.UntilScene(LoadingScene.Name, timeout: 1f);
    }

    [Fact]
    public void A_landing_piece_tagged_hasPhysics_stops_on_contact_and_an_untagged_one_falls_on()
    {
        var game = TestGame.OnHostScene();
        var engine = game.Engine;
        var shelf = engine.CreateObject("shelf");
        shelf.Position = new Vector3(0, -2, 0);
        shelf.AddComponent<BoxCollider>().size = new Vector2(6, 0.5f);
        shelf.AddComponent<collisionScript>();
        // Both pieces come from here and differ only in tag and side; at -1 and 1 each is over the
        // shelf, which reaches from -3 to 3.
        Rigidbody Drop(string name, string tag, float x)
        {
            var piece = engine.CreateObject(name);
            piece.Tag = tag;
            piece.Position = new Vector3(x, 0, 0);
            var body = piece.AddComponent<Rigidbody>();
            piece.AddComponent<CircleCollider>().radius = 0.165f;
            return body;
        }
        var tagged = Drop("tagged", "hasPhysics", -1);
        var untagged = Drop("untagged", "Untagged", 1);
        game.Seconds(2f);
        Assert.Equal(RigidbodyType.Static, tagged.bodyType);
        Assert.Equal(RigidbodyType.Dynamic, untagged.bodyType);
        // The shelf's top is at -2 + 0.25 = -1.75, so a circle of radius 0.165 comes to rest near
        // -1.585.
        Assert.InRange(tagged.gameObject.Position.Y, -1.7f, -1.5f);
    }

    [Fact]
    public void The_animation_end_event_sets_animationComplete()
    {
        var game = TestGame.OnHostScene();
        var o = game.Engine.CreateObject("whisk");
        var script = o.AddComponent<AnimationScript>();
        o.AddComponent<Animator>().AddState(new AnimationState { Name = "spin", Duration = 0.5f, Loop = false, Events = [(0.5f, script.completeAnim)] });
        // 0.4 s is short of the event at 0.5 s, and the further 0.2 s goes past it.
        game.Seconds(0.4f);
        Assert.False(GameManager.animationComplete);
        game.Seconds(0.2f);
        Assert.True(GameManager.animationComplete);
    }
}
