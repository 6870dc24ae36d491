/*
 * Plays the straining step from a boiled pot to a filled plate and pins its water level, timing,
 * hints and the hand-over of objects between scenes. The usual path is to make a scene with
 * Straining, drop the pan on the strainer with DropOn, wait in UntilStrainerFree, then drop the
 * strainer on the pastaBowl and wait for the next button. Loose pieces travel by changing parent,
 * while spaghetti is scaled down in one vessel and up in the next, so the two have tests of their
 * own. The closing tests cover scene changes, a checked-in script and random input.
 */
using System.Numerics;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Steps;

public class StrainingTests
{
    private static StepScene<strainingScript> Straining(int pasta = 0, int seed = 1) => new(SceneTable.Straining, pasta, seed);

    /// <summary>
    /// The water level is the drawn height of the pot's water sprite, so that sprite must have an
    /// explicit size; a null one throws here.
    /// </summary>
    private static float WaterHeight(strainingScript step) => step.potIngredient!.GetComponent<SpriteRenderer>()!.size!.Value.Y;

    /// <summary>Picks the object and moves it onto the target in one move, so it is dropped in that frame, then lets go.</summary>
    private static void DropOn(TestGame game, string name, string target) =>
        game.Press(game.Centre(name)).Move(game.Centre(target)).Release().Go();

    /// <summary>
    /// Both flags are needed: useStrainer says the strainer's turn has come, and while stop is set
    /// a press picks nothing.
    /// </summary>
    private static void UntilStrainerFree(StepScene<strainingScript> s) =>
        s.Game.Until(() => s.Step.useStrainer && !s.Step.stop, 15f, "the pot to be back and the strainer free");

    [Theory]
    [MemberData(nameof(TestKinds.EachWay), MemberType = typeof(TestKinds))]
    public void Started_alone_it_boils_a_pot_of_its_own_and_takes_it_over_by_name(int pasta)
    {
        var s = Straining(pasta);
        var pot = s.Step.pot!;
        Assert.Equal("pan", s.Step.potName);
        Assert.Same(pot, s.Game.Find("pan"));
        // After the take-over the pot belongs to this scene and will be destroyed with it at the
        // next change.
        Assert.False(pot.SurvivesLoad);
        Assert.Null(s.Game.FindAny("dummyObject"));
        Assert.Equal("item", s.Step.potIngredient!.Tag);
        Assert.Equal("pasta", s.Step.pastaInPot!.Tag);
        Assert.Equal(s.Step.wMaxY, WaterHeight(s.Step));
        Assert.Equal(s.Step.wMaxY, s.Step.amount);
        Assert.True(pot.GetComponent<Animator>()!.Enabled);
        Assert.True(s.Step.dragItem);
        Assert.Equal(Art.Size("pot_front"), Assert.Single(pot.GetComponents<BoxCollider>()).size);

        var pieces = pot.Children.Where(c => c.Tag == "itemInBowl").ToList();
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.Equal(Design.BoiledTint, p.GetComponent<SpriteRenderer>()!.color));
        // A ready-made kind shows pastaInPot and hides the loose pieces, the others do the
        // reverse; the pieces exist either way.
        bool spaghetti = PastaKinds.All[pasta].IsReadyMade;
        Assert.Equal(spaghetti, s.Step.pastaInPot.ActiveSelf);
        Assert.All(pieces, p => Assert.Equal(!spaghetti, p.ActiveSelf));
    }

    [Fact]
    public void The_pot_tips_onto_the_strainer_drains_to_exactly_empty_and_turns_upright_half_a_second_after_a_step()
    {
        var s = Straining(pasta: 2);
        var pot = s.Step.pot!;
        var home = pot.Position;
        float step = s.Step.amountDifference, full = s.Step.wMaxY;
        // Full must not be a whole number of steps, or the cut-off at zero would go untested.
        Assert.True(full / step % 1f > 0.01f, "the last step would go below empty");
        DropOn(s.Game, "pan", "strainer");
        Assert.False(s.Game.FindAny("strainerHint")!.ActiveSelf);
        var strainer = s.Step.strainer.Position;

        var heights = new List<(float Time, float Height)>();
        float last = WaterHeight(s.Step);
        s.Game.Until(() =>
        {
            // The predicate also records: it stores the game time and the new height whenever the
            // height differs from the last one seen, so the list holds one entry per drain step.
            if (WaterHeight(s.Step) != last) heights.Add((s.Game.Time, last = WaterHeight(s.Step)));
            return last == 0f;
        }, 10f, "the pot to be empty");
        Assert.Equal(new Vector3(strainer.X - 1.5f, strainer.Y + 2f, 0f), pot.Position);
        Assert.Equal(-130f, pot.Rotation, 1);
        // Ceiling counts the short last step. With full 1 and step 0.3 it gives 4: heights 0.7,
        // 0.4 and 0.1, then 0 instead of -0.2.
        int steps = (int)MathF.Ceiling(full / step);
        Assert.Equal(steps, heights.Count);
        for (int k = 0; k < steps - 1; k++) Assert.Equal(full - (k + 1) * step, heights[k].Height, 4);
        Assert.Equal(0f, heights[^1].Height);
        Assert.All(heights.Zip(heights.Skip(1)), p => Assert.Equal(GameManager.gameSpeed, p.Second.Time - p.First.Time, 2));
        Assert.Equal(["pour"], s.Game.Sounds("stop"));
        Assert.True(s.Step.waterDrippingPS!.isEmitting);
        Assert.DoesNotContain(pot.GetComponentsInChildren<ParticleEffect>(), e => e.isEmitting);

        float empty = s.Game.Time;
        // Passing -129 is the first sign of the pot turning back from -130. It comes one more
        // gameSpeed interval plus 0.5 s after the level reached zero.
        s.Game.Until(() => pot.Rotation > -129f, 2f);
        Assert.Equal(GameManager.gameSpeed + 0.5f, s.Game.Time - empty, 1);
        UntilStrainerFree(s);
        Assert.Equal(home, pot.Position);
        Assert.Equal(0f, pot.Rotation, 2);
        Assert.Equal(strainer, s.Step.completePS!.gameObject.Position);
        Assert.True(s.Step.strainer.GetComponent<Animator>()!.Enabled);
        Assert.False(StepScene.OnDragLayer(pot));
    }

    [Theory]
    [MemberData(nameof(TestKinds.InPieces), MemberType = typeof(TestKinds))]
    public void Every_piece_goes_from_the_pot_through_the_strainer_onto_the_plate_which_is_kept_for_the_sauce(int pasta)
    {
        var s = Straining(pasta);
        // Listed before the drop, because the pieces then leave the pot's children for the
        // strainer's.
        var pieces = s.Step.pot!.Children.Where(c => c.Tag == "itemInBowl").ToList();
        DropOn(s.Game, "pan", "strainer");
        s.Game.Until(() => pieces.All(p => p.Parent == s.Step.strainer), 2f, "the pieces in the strainer");
        Assert.True(s.Step.border.GetComponent<Collider>()!.Enabled);
        UntilStrainerFree(s);

        // False here and true once the button shows: the plate is not marked to outlive the scene
        // until the strainer has been dropped on it.
        Assert.False(s.Step.plate.SurvivesLoad);
        DropOn(s.Game, "strainer", "pastaBowl");
        Assert.False(s.Game.FindAny("plateHint")!.ActiveSelf);
        var plate = s.Step.plate.Position;
        s.Game.Until(() => s.Step.button.ActiveSelf, 6f, "the next button");
        Assert.All(pieces, p => Assert.Same(s.Step.plate, p.Parent));
        Assert.True(s.Step.plateBorder.GetComponent<Collider>()!.Enabled);
        Assert.Equal(plate, s.Step.completePS!.gameObject.Position);
        Assert.True(s.Step.plate.SurvivesLoad);
        Assert.Equal("physics", s.Step.plate.Tag);
        Assert.False(s.Step.pastaInPlate.ActiveSelf);
        Assert.False(s.Step.useStrainer);
        // The step ends with stop still set, so nothing more can be picked while the next button
        // waits.
        Assert.True(s.Step.stop);
        Assert.Equal(0f, s.Step.strainer.Rotation, 2);
        // They lie on the plate.
        var dish = s.Step.plate.GetComponent<SpriteRenderer>()!.bounds;
        // Tests each piece's position against the bounds of the plate's sprite, not the piece's
        // whole outline.
        Assert.All(pieces, p => Assert.True(dish.Contains(p.Position), $"a piece at {p.Position}"));
    }

    [Fact]
    public void The_spaghetti_shrinks_out_of_the_pot_into_the_strainer_and_out_of_the_strainer_onto_the_plate()
    {
        var s = Straining(pasta: PastaKinds.Default.Number);
        var inPot = s.Step.pastaInPot!;
        var inStrainer = s.Step.pastaInStrainer;
        var hidden = s.Step.pot!.Children.Where(c => c.Tag == "itemInBowl").ToList();
        Assert.False(inStrainer.ActiveSelf);
        DropOn(s.Game, "pan", "strainer");

        s.Game.Until(() => inStrainer.ActiveSelf, 1.2f);
        // The moment the strainer's tangle becomes active is taken as the tip; it then stays at
        // scale 0 for about one second before it grows.
        float tipped = s.Game.Time;
        Assert.True(s.Step.pot.FindChild("noodlePS")!.GetComponent<ParticleEffect>()!.isEmitting);
        Assert.True(s.Step.pot.FindChild("waterPS")!.GetComponent<ParticleEffect>()!.isEmitting);
        s.Game.Until(() => inStrainer.LocalScale.X > 0f, 2f);
        Assert.Equal(1f, s.Game.Time - tipped, 1);
        s.Game.Until(() => inStrainer.LocalScale.X >= 1f, 1f);
        // By the time the strainer's tangle is full size the pot's must be exactly gone, so the
        // pasta is not left in both.
        Assert.Equal(Vector3.Zero, inPot.LocalScale);
        // The pot's effects end with the scaling though water is still running out.
        s.Game.Step();
        Assert.True(WaterHeight(s.Step) > 0f);
        Assert.DoesNotContain(s.Step.pot.GetComponentsInChildren<ParticleEffect>(), e => e.isEmitting);
        Assert.All(hidden, p => Assert.Same(s.Step.pot, p.Parent));

        UntilStrainerFree(s);
        DropOn(s.Game, "strainer", "pastaBowl");
        s.Game.Until(() => s.Step.pastaInPlate.ActiveSelf, 1.2f);
        Assert.Equal(110f, s.Step.strainer.Rotation, 1);
        s.Game.Until(() => s.Step.pastaInPlate.LocalScale.X >= 1f, 2f);
        Assert.Equal(Vector3.Zero, inStrainer.LocalScale);
        Assert.Equal("spheg (2)", s.Step.pastaInPlate.Name);
        Assert.Same(s.Step.plate, s.Step.pastaInPlate.Parent);
        s.Game.Until(() => s.Step.button.ActiveSelf, 4f);
        Assert.All(hidden, p => Assert.Same(s.Step.pot, p.Parent));
    }

    [Fact]
    public void The_boiled_spaghetti_is_drawn_within_the_glass_while_the_pot_stands_and_still_drawn_as_it_pours()
    {
        var s = Straining(pasta: PastaKinds.Default.Number);
        string tangle = PastaKinds.Default.Boiled!;
        var frame = s.Game.Engine.DrawWorld().Sprites;
        // The outline comes from the pot as drawn in the same frame as the tangle, so the two can
        // be compared directly.
        var glass = DrawnOutlines.PotGlass(frame.Single(d => d.Asset == "pot_back"));
        Assert.All(DrawnOutlines.Corners(frame.Single(d => d.Asset == tangle)),
            c => Assert.True(DrawnOutlines.Within(c, glass), $"the tangle reaches {c}, through the glass"));

        DropOn(s.Game, "pan", "strainer");
        s.Game.Until(() => s.Step.pastaInStrainer.ActiveSelf, 1.2f);
        // Tipped over the strainer it shows, unclipped, until it has shrunk away.
        int frames = 0;
        // Single fails if the tangle is missing from a frame or drawn twice, so each frame of the
        // pour is checked for being drawn as well as for being unmasked.
        for (; s.Step.pastaInPot!.LocalScale.X > 0f; s.Game.Step(), frames++)
            Assert.Equal(MaskMode.None, s.Game.Engine.DrawWorld().Sprites.Single(d => d.Asset == tangle).Mask);
        // Guards against a loop that ended at once and checked nothing; 30 frames are half a
        // second at 60 a second.
        Assert.True(frames > 30, $"the tangle was seen for only {frames} frames of its pour");
    }

    [Fact]
    public void Letting_the_strainer_go_away_from_the_plate_hides_the_pot_hint_and_leaves_the_plate_hint()
    {
        var s = Straining();
        s.Step.strainer.LocalScale = new Vector3(0.9f);
        DropOn(s.Game, "pan", "strainer");
        UntilStrainerFree(s);
        var home = s.Step.strainer.Position;
        // Switched on by hand, since otherwise its being off after the release would prove
        // nothing.
        s.Step.indicator.SetActive(true);

        s.Game.Press(s.Game.Centre("strainer")).Go();
        Assert.Same(s.Step.strainer, s.Step.selectedItem);
        Assert.True(s.Step.indicator1.ActiveSelf);
        Assert.Equal(Vector3.One, s.Step.strainer.LocalScale);
        s.Game.Move(home + new Vector3(0f, 2.5f, 0f)).Release().Go();

        Assert.Equal(home, s.Step.strainer.Position);
        Assert.False(s.Step.indicator.ActiveSelf);
        Assert.True(s.Step.indicator1.ActiveSelf);
        Assert.Equal(Vector3.One, s.Step.strainer.LocalScale);
        Assert.False(s.Step.stop);
    }

    [Fact]
    public void A_press_on_both_the_pot_and_the_strainer_takes_only_the_strainer()
    {
        var s = Straining();
        DropOn(s.Game, "pan", "strainer");
        UntilStrainerFree(s);
        var pot = s.Step.pot!;
        // Someone left the pot standing against the strainer.
        pot.Position = s.Step.strainer.Position + new Vector3(-1.5f, 0f, 0f);
        var potAt = pot.Position;
        // With the pot 1.5 left of the strainer and the press 1.4 left, the press falls 0.1 from
        // the pot's position while still on the strainer, so both could be hit.
        var both = new Vector3(s.Step.strainer.Position.X - 1.4f, s.Step.strainer.Position.Y, 0f);
        s.Game.Press(both).Go();
        Assert.Same(s.Step.strainer, s.Step.selectedItem);
        Assert.False(StepScene.OnDragLayer(pot));
        s.Game.Release().Go();
        Assert.Equal(potAt, pot.Position);
        Assert.DoesNotContain(s.Game.Engine.AllObjects(), StepScene.OnDragLayer);
    }

    [Fact]
    public void The_pot_and_the_plate_each_survive_exactly_one_step_change()
    {
        // Autoplay plays the boiling step to its end, so the pot arrives by a real scene change
        // instead of being made by the straining step.
        var s = new BoilingScene(pasta: 1, options: new GameOptions { Autoplay = true });
        var pot = s.Step.pot;
        s.Game.UntilScene(LoadingScene.Name, timeout: 60f);
        // Kept, but out of sight while the loading screen shows.
        Assert.False(pot.IsDestroyed);
        s.Game.Step();
        Assert.All(pot.GetComponentsInChildren<SpriteRenderer>(), r => Assert.False(r.Enabled));
        s.Game.UntilScene(SceneTable.Straining.Name, timeout: 10f);
        Assert.Same(pot, s.Game.Find("pan"));
        Assert.False(pot.SurvivesLoad);
        s.Game.Step();
        Assert.All(pot.GetComponentsInChildren<SpriteRenderer>(), r => Assert.True(r.Enabled));
        var plate = s.Game.Script<strainingScript>().plate;

        s.Game.UntilScene(LoadingScene.Name, timeout: 60f);
        Assert.True(pot.IsDestroyed);
        Assert.Null(s.Game.FindAny("pan"));
        Assert.Same(plate, s.Game.Find("pastaBowl"));

        // The next scene takes the plate over as the sauce step does, and it goes with that scene.
        s.Game.Engine.Scenes.Register("sauce stand-in", engine =>
        {
            // Putting the plate under an object of this scene ties it to the scene, which is why
            // the following load destroys it.
            var dummy = engine.CreateObject("dummyObject");
            engine.Find("pastaBowl")!.SetParent(dummy);
        });
        s.Game.Engine.Scenes.LoadScene("sauce stand-in");
        s.Game.UntilScene("sauce stand-in", timeout: 1f);
        Assert.False(plate.IsDestroyed);
        s.Game.Engine.Scenes.LoadScene(LoadingScene.Name);
        s.Game.UntilScene(LoadingScene.Name, timeout: 1f);
        Assert.True(plate.IsDestroyed);
    }

    [Fact]
    public void The_checked_in_script_plays_the_scene_to_the_loading_screen()
    {
        CheckedInScript.Play(SceneTable.Straining, pasta: 5);
        // SceneNumber names the scene the loading screen leads to, so sauce shows that the
        // straining was finished.
        Assert.Equal(SceneTable.Sauce.SceneNumber, LoadingScene.SceneNumber);
    }

    [Theory]
    [InlineData(31, 2, 150f)]
    [InlineData(32, 4, 12f)]
    public void A_monkey_breaks_nothing_and_the_player_still_finishes(int seed, int pasta, float seconds)
    {
        // One seed feeds both the scene and the monkey, so a failing run can be repeated.
        var s = Straining(pasta, seed);
        Monkey.OnStep(s.Game, s.Step, seed, seconds, ["pan", "strainer", "pastaBowl", "sink"]);
        Assert.Equal(SceneTable.Straining.Name, s.Game.Scene);
        // Play goes on from whatever state the random input left and must still reach the loading
        // screen within 60 s.
        s.PlayUntil(() => s.Game.Scene == LoadingScene.Name, timeout: 60f);
        Assert.Equal(SceneTable.Sauce.SceneNumber, LoadingScene.SceneNumber);
    }
}
