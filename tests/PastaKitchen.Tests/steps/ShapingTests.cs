/*
 * Plays the shaping step on a headless game and checks it from the first refused press to the
 * loading scene. ShapingScene wraps the scene and offers moves that have to run in the step's own
 * order: SwitchOn, then DropOnRod, then UntilPastaDone. Each test builds a fresh one, advances
 * game time through it, and compares the script's flags, the recorded sounds and the objects'
 * positions with what that moment should show. The later tests hand the same scene to the built-in
 * player, a recorded script and a random monkey, and expect each of them to reach the cutting
 * step's loading screen.
 */
using System.Numerics;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;
using PastaKitchen.Scenes;

namespace PastaKitchen.Tests.Steps;

/// <summary>The shaping scene on the headless host, and the moves every test here starts with.</summary>
internal sealed class ShapingScene
{
    private readonly StepScene<shapingScript> scene;

    public ShapingScene(int pasta = 0, int seed = 1, GameOptions? options = null) =>
        scene = new StepScene<shapingScript>(SceneTable.Shaping, pasta, seed, options);

    public TestGame Game => scene.Game;
    public shapingScript Step => scene.Step;
    public GameObject Dough => Step.item;

    /// <summary>
    /// A lazy query: the engine is scanned again at each enumeration, so a test that compares
    /// several facts about the same pieces takes a ToList first. Inactive and destroyed pieces are
    /// left out.
    /// </summary>
    public IEnumerable<GameObject> Pieces =>
        Game.Engine.AllObjects().Where(o => o.Name == "pastaPiece" && o.ActiveInHierarchy && !o.IsDestroyed);

    public static bool OnDragLayer(GameObject o) => StepScene.OnDragLayer(o);

    public ShapingScene SwitchOn()
    {
        Game.Tap("onButton");
        return this;
    }

    /// <summary>Picks the dough and moves it onto the rod in one move, so it is taken in that frame; the finger stays down.</summary>
    public ShapingScene DropOnRod()
    {
        Game.Press(Game.Centre("dough")).Move(Game.Centre("rod")).Go();
        // No release has been sent, so an empty selectedItem means the step itself took the dough
        // from the finger. With stop set further input is closed while the machine works, and the
        // rod's hint has left the queue.
        Assert.Null(Step.selectedItem);
        Assert.True(Step.stop);
        Assert.Equal("offSwitchHint", Assert.Single(Step.indicators).Name);
        return this;
    }

    public ShapingScene UntilPastaDone()
    {
        // Needs the dough on the rod first, as nothing else sets pressOffButton. The pasta is done
        // about 6 s after the drop, so 10 s leaves room without hiding a stall.
        Game.Until(() => Step.pressOffButton, timeout: 10f, what: "the pasta to be done");
        return this;
    }
}

public class ShapingTests
{
    /// <summary>
    /// MemberData looks the name up on the test class itself when no MemberType is given, so the
    /// shared list is passed on from here.
    /// </summary>
    public static TheoryData<int> EveryKind => TestKinds.Every;

    [Fact]
    public void Only_the_interaction_of_the_moment_answers_a_press()
    {
        var s = new ShapingScene();
        // Before the machine runs: the dough and the off switch only say "not yet", and stay as they are.
        var rest = (s.Dough.Position, s.Dough.Rotation);
        // The rest pose is compared exactly further down, so the shake has to put back the very
        // same position and rotation, not merely come close.
        s.Game.Tap("dough");
        s.Game.Tap(s.Step.offButton.Position);
        Assert.Null(s.Step.selectedItem);
        Assert.False(ShapingScene.OnDragLayer(s.Dough));
        // Sounds() counts from the start of the scene, so the two refusals here are still in the
        // list when the machine and the crank add theirs and make four.
        Assert.Equal(["notYet", "notYet"], s.Game.Sounds());
        s.Game.Seconds(0.5f);
        Assert.Equal(rest, (s.Dough.Position, s.Dough.Rotation));
        // The machine and its crank are never in play, and answer the same way: a shake, back to where they were.
        var machine = s.Game.FindAny("pastaMachine")!;
        var crank = s.Game.FindAny("crank")!;
        var machineRest = (machine.Position, machine.Rotation, crank.Rotation);
        var body = s.Game.FindAny("body")!.Position;
        s.Game.Tap(new System.Numerics.Vector3(body.X, body.Y + 0.4f, 0));
        // The crank's wooden knob, the part a child grabs (at 38, 39 of its 150 × 190 picture).
        var art = crank.GetComponent<SpriteRenderer>()!.bounds;
        // Turns a picture point into a world point: 38/150 is about a quarter of the width from
        // the left edge. Picture rows run downwards while world Y runs upwards, so 39/190 is taken
        // off the top edge.
        s.Game.Tap(new System.Numerics.Vector3(art.Min.X + art.Size.X * 38f / 150f, art.Max.Y - art.Size.Y * 39f / 190f, 0));
        Assert.Equal(["notYet", "notYet", "notYet", "notYet"], s.Game.Sounds());
        s.Game.Seconds(0.5f);
        Assert.Equal(machineRest, (machine.Position, machine.Rotation, crank.Rotation));
        Assert.Null(s.Step.selectedItem);
        // All three hints are still queued, so a refused press uses none of them up. Switching on
        // later takes the first and leaves rodHint and offSwitchHint.
        Assert.Equal(3, s.Step.indicators.Count);

        s.SwitchOn();
        s.Game.Tap("onButton");
        s.Game.Tap(s.Step.offButton.Position);
        // With an expected value, Assert.Single counts just the matching entries, so the "notYet"
        // sounds do not matter. One "switch" means that the second tap on the on switch and the
        // early tap on the off switch did not work a switch.
        Assert.Single(s.Game.Sounds(), "switch");

        // While the dough goes through the machine the off switch is still closed.
        s.DropOnRod();
        s.Game.Release().Go();
        // Two seconds after the drop is well inside the six or so that the machine needs, so the
        // off switch is tapped in the middle of the pressing.
        s.Game.Seconds(2f);
        s.Game.Tap(s.Step.offButton.Position);
        Assert.Single(s.Game.Sounds(), "switch");
        Assert.False(s.Step.button.ActiveSelf);
    }

    [Theory]
    [InlineData(184, 118)] // the left eye's white, in the body's picture
    [InlineData(316, 118)] // the right one
    public void The_turning_crank_never_covers_an_eye(float eyeX, float eyeY)
    {
        var s = new ShapingScene();
        var (body, crank) = (s.Game.Find("body"), s.Game.Find("crank"));
        // The art's own measures: the body is 500 by 270, an eye's white 34 by 38 round; the crank's hub sits at
        // (118, 158) and its knob, about 37 across its corner, at (38, 39).
        const float ppu = Art.PixelsPerUnit;
        float bodyScale = body.LossyScale.X, crankScale = crank.LossyScale.X;
        // Pixel offsets are measured from the middle of the body's picture, (250, 135), with Y
        // turned over. The left eye at (184, 118) is 66 pixels left of the middle and 17 above it.
        // The X scale serves both axes, so the body must be scaled evenly.
        var eye = body.Position + new Vector3((eyeX - 250f) / ppu * bodyScale, (135f - eyeY) / ppu * bodyScale, 0f);
        // 37 and 41 are 3 pixels more than the white's 34 and 38, which keeps a small margin round
        // the eye.
        var (rx, ry) = (37f / ppu * bodyScale, 41f / ppu * bodyScale);
        // From hub to knob in the unturned picture: 80 pixels left and 119 up, an arm of about 143
        // pixels.
        var arm = new Vector2(38f - 118f, 158f - 39f) / ppu * crankScale;
        float knob = 37f / ppu * crankScale;
        for (int degrees = 0; degrees < 360; degrees += 5)
        {
            float a = degrees * MathF.PI / 180f;
            var at = crank.Position + new Vector3(arm.X * MathF.Cos(a) - arm.Y * MathF.Sin(a), arm.X * MathF.Sin(a) + arm.Y * MathF.Cos(a), 0f);
            // Widening the eye's ellipse by the knob's reach lets the knob be treated as a point.
            // The sum of squares is 1 on the edge of that wider ellipse and more outside it: a
            // knob level with the eye at exactly rx + knob gives 1 and fails.
            float dx = (at.X - eye.X) / (rx + knob), dy = (at.Y - eye.Y) / (ry + knob);
            Assert.True(dx * dx + dy * dy > 1f, $"turned {degrees}°, the knob at {at} covers the eye at {eye}");
        }
    }

    [Fact]
    public void The_hand_on_the_on_switch_stays_clear_of_the_off_switch_all_through_its_tap()
    {
        var s = new ShapingScene();
        var hint = s.Game.Find("onSwitchHint");
        var hand = hint.FindChild("hand")!.GetComponent<SpriteRenderer>()!;
        var on = s.Step.onButton.GetComponent<SpriteRenderer>()!.bounds;
        var off = s.Step.offButton.GetComponent<SpriteRenderer>()!.bounds;
        Assert.True(on.Contains(hint.Position), "the finger tip is on the on switch");
        // The hand moves during its tap, so its bounds are read afresh at every one of the 60
        // steps, while those of the off switch are taken once beforehand.
        for (int i = 0; i < 60; i++, s.Game.Step())
            Assert.False(hand.bounds.Intersects(off), $"the hand reaches over the off switch at {s.Game.Time:0.00} s");
    }

    [Fact]
    public void The_on_switch_starts_the_machine_and_readies_the_dough()
    {
        var s = new ShapingScene();
        var onHint = s.Game.Find("onSwitchHint");
        s.SwitchOn();
        s.Game.Seconds(0.2f);

        Assert.Equal(["switch"], s.Game.Sounds());
        // Sounds are recorded with a mode, and Sounds() without one lists the single plays. That
        // is why the running loop is missing from the line above and has to be asked for by name.
        Assert.Equal(["machineLoop"], s.Game.Sounds("loop"));
        Assert.False(s.Step.pressOnButton);
        Assert.True(s.Step.dragItem);
        Assert.False(s.Step.stop);
        Assert.False(onHint.ActiveSelf);
        Assert.Equal(["rodHint", "offSwitchHint"], s.Step.indicators.Select(h => h.Name));
        Assert.True(s.Step.onButton.GetComponent<Animator>()!.Enabled);
        Assert.Equal("switch_on_pressed", s.Step.onButton.GetComponent<SpriteRenderer>()!.sprite!.Asset);
        Assert.True(s.Dough.GetComponent<Animator>()!.Enabled);
        Assert.True(s.Game.Find("crank").GetComponent<Animator>()!.Enabled);
    }

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void The_dough_goes_onto_the_rod_into_the_machine_and_the_off_switch_becomes_the_hint(int pasta)
    {
        var s = new ShapingScene(pasta);
        s.SwitchOn().DropOnRod();
        var rod = s.Step.rod.Position;
        Assert.False(s.Game.FindAny("rodHint")!.ActiveSelf);

        float dropped = s.Game.Time;
        var sprite = s.Dough.GetComponent<SpriteRenderer>()!;
        // The change of sorting layer marks the end of the first move, about half a second after
        // the drop. Times in this test count from the drop: 0.5 s above the rod, 1 s on it, 6 s
        // done.
        s.Game.Until(() => sprite.sortingLayerName == "Default_Layer", timeout: 1f);
        Assert.InRange(s.Game.Time - dropped, 0.45f, 0.52f);
        AssertNear(rod + new Vector3(0, 0.8f, 0), s.Dough.Position, 0.06f);
        Assert.Equal(0.65f, s.Dough.LocalScale.X, 3);
        Assert.All(s.Dough.GetComponentsInChildren<SpriteRenderer>(), r =>
        {
            Assert.Equal("Default_Layer", r.sortingLayerName);
            // Outside-mask drawing hides whatever part of the dough a mask covers, so the dough
            // can vanish into the machine bit by bit. Child sprites must switch too, or they would
            // stay visible.
            Assert.Equal(MaskMode.VisibleOutsideMask, r.maskInteraction);
        });

        // Pieces are spawned while it presses; the spaghetti is one object that slides out.
        var hanging = s.Step.pastaItem5.Position;
        // The two ways of making pasta show their start differently: kinds in pieces raise
        // instantiateObject, the ready-made one starts to move pastaItem5. Either ends the wait,
        // and the check on instantiateObject below then makes sure it was the right one for this
        // kind.
        s.Game.Until(() => s.Step.instantiateObject || s.Step.pastaItem5.Position != hanging, timeout: 1f);
        Assert.InRange(s.Game.Time - dropped, 0.95f, 1.02f);
        Assert.Equal(!TestKinds.ReadyMade(pasta), s.Step.instantiateObject);
        AssertNear(rod with { Z = 0 }, s.Dough.Position);

        s.UntilPastaDone();
        Assert.InRange(s.Game.Time - dropped, 5.95f, 6.05f);
        // Pressing takes the dough from the rod to 1.5 below it during the five seconds between
        // the last two time checks.
        AssertNear(rod - new Vector3(0, 1.5f, 0), s.Dough.Position);
        Assert.False(s.Step.instantiateObject);
        Assert.True(s.Step.pressOffButton);
        Assert.False(s.Step.dragItem);
        Assert.False(s.Step.stop);
        Assert.True(s.Game.Find("offSwitchHint").ActiveSelf);
        Assert.True(s.Step.completePS!.isPlaying);
        AssertNear(s.Step.bowl.Position, s.Step.completePS.gameObject.Position);
        Assert.Contains("complete", s.Game.Sounds());
    }

    [Theory]
    [MemberData(nameof(TestKinds.InPieces), MemberType = typeof(TestKinds))]
    public void The_pieces_kinds_spawn_their_own_pieces_and_leave_the_spaghetti_alone(int pasta)
    {
        var looks = PastaKitchen.Kit.PastaKinds.Standard[pasta].Pieces;
        var s = new ShapingScene(pasta);
        var spaghetti = s.Step.pastaItem5.Position;
        s.SwitchOn().DropOnRod().UntilPastaDone();

        var pieces = s.Pieces.ToList();
        // One in the first frame of the spawner, then one per delay over the five seconds of pressing.
        Assert.InRange(pieces.Count, 12, 16);
        Assert.All(pieces, p =>
        {
            Assert.Contains(p.GetComponent<SpriteRenderer>()!.sprite!.Asset, looks);
            Assert.Equal(0.165f, p.GetComponent<CircleCollider>()!.radius);
            Assert.NotNull(p.GetComponent<Rigidbody>());
        });
        // The check above rules out foreign sprites; this one rules out missing ones. The choice
        // of looks has to cover the whole list within a dozen or so pieces, which the scene's
        // fixed seed keeps repeatable.
        Assert.All(looks, look => Assert.Contains(pieces, p => p.GetComponent<SpriteRenderer>()!.sprite!.Asset == look));
        Assert.Equal(spaghetti, s.Step.pastaItem5.Position);
        // Strands are held as static bodies until the finish lets them drop, so static ones here
        // show that the spaghetti was never released.
        Assert.All(s.Step.pastaItem5.Children, c => Assert.Equal(RigidbodyType.Static, c.GetComponent<Rigidbody>()!.bodyType));
    }

    [Fact]
    public void The_spaghetti_slides_out_and_drops_instead_of_pieces()
    {
        var s = new ShapingScene(pasta: TestKinds.FirstReadyMade);
        var start = s.Step.pastaItem5.Position;
        s.SwitchOn().DropOnRod();
        // One second brings the dough onto the rod and 4.9 of the five seconds of sliding follow,
        // so the strands are checked a tenth of a second before they may drop.
        s.Game.Seconds(1f + 4.9f);
        Assert.All(s.Step.pastaItem5.Children, c => Assert.Equal(RigidbodyType.Static, c.GetComponent<Rigidbody>()!.bodyType));
        Assert.False(s.Step.pressOffButton);
        s.UntilPastaDone();

        AssertNear(start - new Vector3(0, 0.9f, 0), s.Step.pastaItem5.Position);
        Assert.Empty(s.Pieces);
        Assert.False(s.Step.instantiateObject);
        // ToList fixes the heights now. A lazy query would read them after the wait and compare
        // each strand with itself.
        var fallen = s.Step.pastaItem5.Children.Select(c => c.Position.Y).ToList();
        s.Game.Seconds(1.5f);
        Assert.All(s.Step.pastaItem5.Children.Zip(fallen), p => Assert.True(p.First.Position.Y < p.Second - 0.2f, "the strands drop"));
    }

    [Theory]
    [MemberData(nameof(TestKinds.EachWay), MemberType = typeof(TestKinds))]
    public void What_comes_out_of_the_machine_comes_to_rest_in_the_bowl(int pasta)
    {
        var s = new ShapingScene(pasta);
        s.SwitchOn().DropOnRod().UntilPastaDone();
        s.Game.Seconds(3f);

        var bowl = s.Step.bowl.GetComponentsInChildren<SpriteRenderer>().First(r => r.gameObject.Name == "bowlFront").bounds;
        // The ready-made kind ends up as the children of pastaItem5, the others as spawned pieces.
        // NotEmpty matters because Assert.All passes on an empty list.
        var outcome = TestKinds.ReadyMade(pasta) ? s.Step.pastaItem5.Children.ToList() : s.Pieces.ToList();
        Assert.NotEmpty(outcome);
        Assert.All(outcome, p =>
        {
            Assert.InRange(p.Position.X, bowl.Min.X, bowl.Max.X);
            // The heap may stand up to 0.6 above the bowl's front, but nothing may lie below the
            // bowl or beside it.
            Assert.InRange(p.Position.Y, bowl.Min.Y, bowl.Max.Y + 0.6f);
            Assert.True(p.GetComponent<Rigidbody>()!.velocity.Length() < 0.1f, $"{p.Name} still moves");
        });
        // The floor freezes what lands on it.
        Assert.Contains(outcome, p => p.GetComponent<Rigidbody>()!.bodyType == RigidbodyType.Static);
    }

    [Fact]
    public void After_the_finish_no_piece_is_made_even_while_a_delay_runs()
    {
        var s = new ShapingScene(pasta: 1);
        // Two pieces fit into the five seconds; the third delay is still running at the finish.
        s.Step.instantiationDelay = 4.8f;
        s.SwitchOn().DropOnRod().UntilPastaDone();
        Assert.True(s.Step.timeOut);
        Assert.Equal(2, s.Pieces.Count());

        s.Game.Seconds(6f);
        s.Game.Tap("offButton");
        s.Game.Seconds(2f);
        Assert.Equal(2, s.Pieces.Count());
    }

    [Fact]
    public void Letting_go_of_the_dough_off_the_rod_puts_it_back_silences_the_machine_for_good_and_it_can_be_picked_again()
    {
        var s = new ShapingScene();
        s.SwitchOn();
        var home = s.Dough.Position;
        s.Game.Drag(s.Game.Centre("dough"), s.Game.Centre("dough") + new Vector3(2f, 1.5f, 0));

        // The dough has to return to exactly where it lay, and stop must be false again, or the
        // second pick below could not start.
        Assert.Equal(home, s.Dough.Position);
        Assert.False(s.Dough.GetComponent<Animator>()!.Enabled);
        Assert.Equal(["machineLoop"], s.Game.Sounds("stop"));
        Assert.False(s.Step.stop);

        s.DropOnRod();
        s.Game.Release().Go();
        s.UntilPastaDone();
        // Still a single loop entry after a complete second run: the machine's sound does not come
        // back once the dough has been let go.
        Assert.Equal(["machineLoop"], s.Game.Sounds("loop"));
    }

    [Fact]
    public void The_off_switch_completes_the_step_and_the_next_button_leads_through_an_ad_to_vegetable_cutting()
    {
        var s = new ShapingScene();
        s.SwitchOn().DropOnRod();
        s.Game.Release().Go();
        s.UntilPastaDone();
        var onlyCheer = SoundBank.Cheers[^1];
        // With one cheer to choose from the random pick is settled, so the whole list of sounds
        // can be compared in order.
        SoundManager.instance!.arrayOfCheerUps = [onlyCheer];
        // Remembering the event count lets the check skip everything recorded before the tap, the
        // earlier "switch" included.
        int before = s.Game.Events.Count;

        s.Game.Tap("offButton");
        var after = s.Game.Events.Skip(before).Where(e => e.Type == "sound").Select(e => (e.Text("clip"), e.Text("mode"))).ToList();
        Assert.Equal(new List<(string?, string?)> { ("machineLoop", "stop"), ("switch", "once"), ("end", "once"), (onlyCheer.Name, "once") }, after);
        Assert.True(s.Step.endPS!.isPlaying);
        Assert.True(s.Step.stop);
        Assert.False(s.Step.pressOffButton);
        Assert.Empty(s.Step.indicators);
        Assert.False(s.Game.FindAny("offSwitchHint")!.ActiveSelf);

        // Brackets the next button's appearance: still hidden 0.9 s after the tap, shown by 1.05
        // s.
        s.Game.Seconds(0.9f);
        Assert.False(s.Step.button.ActiveSelf);
        s.Game.Seconds(0.15f);
        Assert.True(s.Step.button.ActiveSelf);

        // Nothing opens again: the dough and the switches stay shut.
        s.Game.Tap("onButton");
        s.Game.Tap("offButton");
        // One sound from switching on and one from switching off; the two late taps add nothing.
        Assert.Equal(2, s.Game.Sounds().Count(c => c == "switch"));

        s.Game.Tap("nextButton");
        s.Game.UntilScene(LoadingScene.Name, timeout: 3f);
        // The loading scene holds its destination in static members, which the step being left has
        // to set.
        Assert.Equal(SceneTable.Cutting.SceneNumber, LoadingScene.SceneNumber);
        Assert.True(LoadingScene.showAd);
    }

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void The_built_in_player_finishes_the_scene_for_every_pasta(int pasta)
    {
        var s = new ShapingScene(pasta, options: new GameOptions { Autoplay = true });
        s.Game.UntilScene(LoadingScene.Name, timeout: 20f);
        Assert.Equal(SceneTable.Cutting.SceneNumber, LoadingScene.SceneNumber);
        Assert.Equal([SceneTable.Shaping.Name, LoadingScene.Name], s.Game.ScenesStarted);
    }

    [Fact]
    public void The_checked_in_script_plays_to_the_loading_screen()
    {
        using var stream = typeof(Autoplay).Assembly.GetManifestResourceStream("play/" + SceneTable.Shaping.Script)!;
        var script = InputScript.Parse(new StreamReader(stream).ReadToEnd(), SceneTable.Shaping.Script);
        var errors = new StringWriter();
        var runner = new GameRunner(new GameOptions { Scene = SceneTable.Shaping.Number, Headless = true, Seed = 1, Seconds = 30 },
            new PastaKitchen.Platform.Services(), errors: errors, script: script);
        using var run = runner.Engine.Enter();
        // Input comes from the parsed script, so each step passes none of its own. The loop also
        // ends when the runner finishes, so a script that stalls fails on the scene check rather
        // than hanging.
        while (!runner.Finished && runner.Engine.Scenes.ActiveSceneName != LoadingScene.Name)
            runner.Step(TestGame.Frame, InputState.None, 1280, 720);
        Assert.Equal("", errors.ToString());
        Assert.Equal(LoadingScene.Name, runner.Engine.Scenes.ActiveSceneName);
        Assert.Equal(SceneTable.Cutting.SceneNumber, LoadingScene.SceneNumber);
    }

    [Theory]
    [InlineData(11, 180f)] // long enough to finish the step many times over
    [InlineData(12, 3f)]   // the player takes over early on
    [InlineData(13, 9f)]
    public void A_monkey_breaks_nothing_and_the_player_still_finishes_afterwards(int seed, float seconds)
    {
        var s = new ShapingScene(pasta: 5, seed: seed);
        Monkey.OnStep(s.Game, s.Step, seed, seconds, ["onButton", "offButton", "dough", "rod", "bowl"]);
        // The next button is not among the names given to the monkey, so however often it finishes
        // the step, the scene must still be this one.
        Assert.Equal(SceneTable.Shaping.Name, s.Game.Scene);


        // The player starts from whatever state the monkey left, with switches pressed or dough
        // half moved, so it has to work out what remains. It gets at most 1800 frames, and a frame
        // without a move counts as no input.
        var player = InputScript.FromPlayer(ShapingPlayer.Play(s.Game.Engine));
        for (int frame = 0; frame < 60 * 30 && s.Game.Scene != LoadingScene.Name; frame++)
            s.Game.Runner.Step(TestGame.Frame, player.Next(s.Game.Engine) ?? InputState.None, 1280, 720);
        Assert.Equal(LoadingScene.Name, s.Game.Scene);
        Assert.Equal(SceneTable.Cutting.SceneNumber, LoadingScene.SceneNumber);
    }

    /// <summary>
    /// Measures the distance over all three axes, so a wrong Z fails as well.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
