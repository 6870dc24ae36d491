/*
 * Builds small station scenes in code and plays them to check how the station serves its groups,
 * where the full dough scene would not reach the case. Station makes the parts that every fixture
 * needs, and each test's callback adds groups under one ingredient set, with tags that tell the
 * station how to treat them. The tests then drop items by hand or let the scene play itself, and
 * read the queues of ingredients, bowl items and sounds to see what was used up.
 * StationShakerTests does the same with a station subclass of its own that has shakers turned on.
 */
using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Sound;
using PastaKitchen.Steps;
using PastaKitchen.Steps.Station;
using static PastaKitchen.Tests.Steps.DoughScene;

namespace PastaKitchen.Tests.Steps;

/// <summary>
/// The station on small scenes of its own, put in the dough scene's place: a package that reveals nothing, and a
/// scene whose queues are all empty when they are read.
/// </summary>
public class StationFixtureTests
{
    private static Vector3 At(float x, float y) => new(x, y, 0f);

    /// <summary>The dough scene's place taken by a bare station: a bowl, the groups <paramref name="fill"/> makes, a plain machine.</summary>
    private static DoughScene Station(Action<Engine, GameObject, IngredientsMixingScript> fill) =>
        new(new StepScene<IngredientsMixingScript>("bare station", engine =>
        {
            SceneKit.FaderAndSound(engine);
            var bowl = engine.CreateObject("bowl");
            bowl.Position = At(0f, -1.5f);
            Box(bowl, 3f, 2f);
            var set = engine.CreateObject("ingredientSet");
            var machine = engine.CreateObject("whiskMachine");
            machine.Position = At(11f, 0f);
            Box(machine, 1.5f, 1.5f);
            var beaters = engine.CreateObject("beaters", machine);
            beaters.LocalPosition = At(0f, -0.5f);
            Box(beaters, 1f, 1f);
            var script = engine.CreateObject("station").AddComponent<IngredientsMixingScript>();
            // One set holds all the groups. The bowl sprites and sounds are not filled in here, so
            // a test that leaves them out runs with those queues empty.
            script.ingredientSet = [set];
            script.bowl = bowl;
            script.whiskMachine = machine;
            script.left = beaters;
            (script.minX, script.maxX, script.minY, script.maxY) = (-1f, 1f, -1f, 0f);
            (script.leftPositionX, script.rightPositionX) = (-4f, 4f);
            script.button = SceneKit.NextButton(engine, SceneTable.Shaping, At(6f, -3f));
            script.endSound = SoundBank.End;
            // Runs last, when the script already has its bowl, machine and limits, so a test can
            // add to these settings or replace them.
            fill(engine, set, script);
        }));

    private static GameObject Box(GameObject o, float w, float h)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector2(w, h);
        // A trigger can be found by touch and overlap but pushes nothing, so items may pass over
        // the bowl and each other.
        box.isTrigger = true;
        return o;
    }

    private static GameObject Item(Engine engine, GameObject parent, string name, string tag, Vector3 at)
    {
        var o = engine.CreateObject(name, parent);
        // Set after the parent, and as a world position, so a nested item such as an egg is placed
        // in the scene's coordinates whatever its holder's own position is.
        o.Position = at;
        o.Tag = tag;
        Box(o, 1.2f, 1.2f);
        o.AddComponent<SpriteRenderer>().sprite = Sprite.Get("fx_dot");
        return o;
    }

    [Fact]
    public void A_package_with_no_bowl_item_pours_for_a_second_with_its_sound_and_leaves_the_bowl_queue_alone()
    {
        var s = Station((engine, set, script) =>
        {
            var package = Item(engine, set, "saltBag", "Dragable", At(11f, 0f));
            engine.CreateObject("nothingInBowl", package).Tag = "hasNoBowlItem";
            var inBowl = engine.CreateObject("inBowl");
            var kept = engine.CreateObject("kept", inBowl);
            // A height of zero is the witness: if the pour took this sprite and showed it, the Y
            // scale would no longer be 0 when it is read after the pour.
            kept.LocalScale = new Vector3(1f, 0f, 1f);
            script.ingredientsInBowlSet = [inBowl];
            script.audioClipList = [SoundBank.Pour];
        });
        s.UntilFree();
        var package = s.Any("saltBag");
        s.Game.Press(package.Position).Move(At(1f, -1f)).Go();
        Assert.Null(s.Step.selectedItem);
        float dropped = s.Game.Time;

        s.Game.Until(() => s.Game.Sounds("loop").Contains("pour"), 3f);
        float poured = s.Game.Time;
        // The move, the tilt, then gameSpeed + 0.25 s.
        Assert.InRange(poured - dropped, 1.7f, 1.8f);
        // The pour is timed from the start of its loop to its stop, one second with a few frames
        // of slack, though there is no bowl sprite to set its length.
        s.Game.Until(() => s.Game.Sounds("stop").Contains("pour"), 2f);
        Assert.InRange(s.Game.Time - poured, 0.98f, 1.03f);
        Assert.Equal(0f, s.Any("kept").LocalScale.Y);

        s.Game.Until(() => s.Step.useWhiskMachine, 6f);
        // The emptied package leaves to the right, and its sound has been taken from the queue
        // while the bowl sprite stays for a later group.
        Assert.Equal(10f, package.Position.X, 3);
        Assert.Equal("kept", Assert.Single(s.Step.ingredientsInBowl).Name);
        Assert.Empty(s.Step.audioClipList);
    }

    [Fact]
    public void With_every_queue_empty_where_it_is_read_the_step_skips_those_parts_and_still_ends()
    {
        var s = Station((engine, set, script) =>
        {
            Item(engine, set, "package", "Dragable", At(11f, 0f));
            var bottle = Item(engine, set, "bottle", "Bottle", At(-11f, 0f));
            Item(engine, bottle, "cap", "lid", At(-11f, 1f));
            var holder = engine.CreateObject("holder", set);
            holder.Position = At(11f, -1f);
            holder.Tag = "nonDragable";
            var eggs = engine.CreateObject("eggs", holder);
            eggs.Tag = "dragItem";
            Item(engine, eggs, "egg", "Egg", At(11f, -1f));
            // One egg is present and one is needed, so the counter has to reach 1 before the
            // holder leaves.
            script.eggCount = 1;
            var spoonGroup = engine.CreateObject("jar", set);
            spoonGroup.Position = At(11f, 0f);
            spoonGroup.Tag = "hasUtensil";
            Item(engine, spoonGroup, "jarBody", "hasEffect", At(11f, 0f));
            engine.CreateObject("jarContents", spoonGroup);
            var spoon = Item(engine, spoonGroup, "spoon", "utensil", At(12.5f, 0f));
            Item(engine, spoon, "spoonTip", "utensilCollider", At(12.5f, 0f));
            engine.CreateObject("spoonLoad", spoon).Tag = "utensilIngredient";
            // No in-bowl sprites, sounds, lid states, hints, shell or yolk.
        });

        s.PlayUntil(() => s.Step.button.ActiveSelf, 60f, "the end of the bare station");
        // An empty list of groups shows that each kind, from package to jar, was served and
        // removed; reaching the button alone would not show that.
        Assert.Empty(s.Step.parentIngredients);
        Assert.Equal(1, s.Step.eggCounter);
        Assert.Single(s.Game.Sounds(), "end");
        // A machine without the "machine" tag starts on the bowl, with no switch.
        Assert.DoesNotContain("switch", s.Game.Sounds());
    }

    [Theory]
    [InlineData(1, 2, 1)] // fewer than the step needs: it leaves once empty, rather than wait for ever
    [InlineData(2, 2, 2)] // as many as it needs: none is left behind
    [InlineData(3, 2, 2)] // one to spare: the spare leaves with the holder
    [InlineData(3, 3, 3)]
    public void An_egg_holder_leaves_once_its_eggs_are_cracked_and_takes_the_egg_sounds_with_it(int inHolder, int needed, int cracked)
    {
        var s = Station((engine, set, script) =>
        {
            var holder = engine.CreateObject("holder", set);
            holder.Position = At(-11f, -1f);
            holder.Tag = "nonDragable";
            var eggs = engine.CreateObject("eggs", holder);
            eggs.Tag = "dragItem";
            // Eggs stand 1.3 apart and are 1.2 wide, at -12.3, -11 and -9.7, so their boxes leave
            // a gap of 0.1 and a press meets one egg.
            for (int i = 0; i < inHolder; i++) Item(engine, eggs, $"egg{i}", "Egg", At(-12.3f + 1.3f * i, -1f));
            script.eggCount = needed;
            Item(engine, set, "afterEggs", "Dragable", At(11f, 0f));
            script.audioClipList = [SoundBank.Knock, SoundBank.Crack, SoundBank.Pour];
        });
        s.UntilFree();
        // Stops as soon as the next ingredient is no longer an egg. With three eggs and two
        // needed, two are dragged and the third is never touched.
        for (int i = 0; i < inHolder && s.Step.ingredients.FirstOrDefault()?.Tag == "Egg"; i++)
        {
            s.Game.Drag(s.Game.Centre(s.Step.ingredients[0].Name), At(0f, -1f), steps: 8);
            // Waiting for stop to clear as well as for the count matters: a drag begun while input
            // is still closed would be lost.
            s.Game.Until(() => s.Step.eggCounter == i + 1 && !s.Step.stop, 8f, $"egg {i + 1} cracked");
        }
        s.Game.Until(() => s.Step.ingredients.FirstOrDefault()?.Name == "afterEggs" && !s.Step.stop, 8f, "the next group");
        Assert.Equal(cracked, s.Step.eggCounter);
        Assert.Equal(-10f, s.Any("holder").Position.X, 3);
        // Cracked eggs are switched off, so those still active are the spares: 3 - 2 = 1 in the
        // third case, none in the others.
        Assert.Equal(inHolder - cracked, s.Any("eggs").Children.Count(e => e.ActiveSelf));
        // Knock and crack serve all the eggs and go together with the holder. Were they left
        // behind, the next group would take an egg's sound for its own.
        Assert.Equal([SoundBank.Pour], s.Step.audioClipList);
    }
}

/// <summary>The shaker, which only the sauce step serves: a station with the dough's settings and shakers on.</summary>
public class StationShakerTests
{
    private sealed class ShakerStation : StationScript
    {
        /// <summary>
        /// The with expression copies the dough's settings and changes one of them in the copy, so
        /// the timings below follow the dough's own and its settings stay as they are.
        /// </summary>
        protected override StationSettings Settings { get; } = IngredientsMixingScript.Dough with { ServesShakers = true };
        protected override void BeginStep()
        {
            SetUpStation();
            bringItems();
        }
        /// <summary>
        /// Empty on purpose of the fixture: once the shaker has left, nothing more happens and the
        /// queues can be read at rest.
        /// </summary>
        protected override void ServingOver() { }
    }

    private static Vector3 At(float x, float y) => new(x, y, 0f);

    [Fact]
    public void Three_shakes_take_six_strokes_of_game_speed_less_0_35_after_the_turn_each_with_its_sound()
    {
        var s = new StepScene<ShakerStation>("shaker station", engine =>
        {
            SceneKit.FaderAndSound(engine);
            var bowl = engine.CreateObject("bowl");
            bowl.Position = At(0f, -1.5f);
            bowl.AddComponent<BoxCollider>().size = new Vector2(3f, 2f);
            var set = engine.CreateObject("ingredientSet");
            var shaker = engine.CreateObject("pepper", set);
            shaker.Position = At(11f, 0f);
            shaker.Tag = "shaker";
            shaker.AddComponent<BoxCollider>().size = new Vector2(1.2f, 1.2f);
            var inBowl = engine.CreateObject("inBowl");
            engine.CreateObject("untouched", inBowl);
            var script = SceneKit.Step<ShakerStation>(engine, StepScene.OwnRow("shakers"), new StepEnd(At(6f, -3f), At(0f, 0f), At(0f, 0f), LeadsTo: SceneTable.Shaping));
            script.ingredientSet = [set];
            script.ingredientsInBowlSet = [inBowl];
            script.bowl = bowl;
            (script.leftPositionX, script.rightPositionX) = (-4f, 4f);
            script.audioClipList = [SoundBank.Sprinkle, SoundBank.Pour];
        });
        // Input stays closed while the shaker travels in from the side, so the press has to wait
        // for stop to clear.
        s.Game.Until(() => !s.Step.stop, 2f);
        var shaker = s.Game.Find("pepper");
        s.Game.Press(shaker.Position).Move(At(1f, -1f)).Go();
        Assert.Null(s.Step.selectedItem);
        float dropped = s.Game.Time;

        s.Game.Until(() => s.Game.Sounds().Count(c => c == "sprinkle") == 3, 3f);
        // Times count from the drop. A gameSpeed of 0.5 gives strokes of 0.15 s, so the first
        // sound comes at 0.5 + 0.5 + 0.15 = 1.15 s and the next ones two strokes apart, at 1.45 s
        // and 1.75 s.
        var shakes = s.Game.OfType("sound").Where(e => e.Text("clip") == "sprinkle").Select(e => e.T - dropped).ToList();
        // Onto the rim (gameSpeed), the turn (gameSpeed), then a stroke down before each sound and one up after it.
        for (int k = 0; k < 3; k++) Assert.InRange(shakes[k], 1.15f + 0.3f * k - 0.05f, 1.15f + 0.3f * k + 0.02f);
        Assert.Equal(160f, shaker.Rotation, 1);

        s.Game.Until(() => s.Step.ingredients.Count == 0, 5f);
        Assert.Equal(10f, shaker.Position.X, 3);
        Assert.Equal("untouched", Assert.Single(s.Step.ingredientsInBowl).Name);
        // The sprinkle is played three times but leaves the queue once, which keeps the pour for
        // whatever group comes next.
        Assert.Equal([SoundBank.Pour], s.Step.audioClipList);
    }
}
