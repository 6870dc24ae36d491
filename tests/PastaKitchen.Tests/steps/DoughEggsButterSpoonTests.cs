/*
 * Plays the egg, salt, butter and herb groups of the dough step in a simulated game and checks
 * objects, sounds and timing after each move. A test starts from its own DoughScene, which
 * ServedUpTo plays forward to the group it is about. Input then goes in through s.Game as presses,
 * moves and releases, and the outcome is read from the lists and flags of s.Step and from objects
 * looked up by name. Waits use Until or UntilFree with a time limit, and sounds are read back from
 * the game's event log by time and mode.
 */
using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using static PastaKitchen.Tests.Steps.DoughScene;

namespace PastaKitchen.Tests.Steps;

/// <summary>The eggs, the spoon, the knife and the butter, and the herb leaves that fall in under physics.</summary>
public class DoughEggsButterSpoonTests
{
    private static Vector3 At(float x, float y) => new(x, y, 0f);

    /// <summary>Carries an item from where it stands onto the bowl, a step at a time, and lets go.</summary>
    private static void ToBowl(DoughScene s, GameObject item) => s.Game.Drag(s.Game.Centre(item.Name), At(-1.4f, -0.4f), steps: 10);

    /// <summary>
    /// Keeps one-shot sounds strictly later than the given time, with their times. "click" and
    /// "complete" are dropped so that callers can compare the whole list with just the sounds of
    /// the ingredient.
    /// </summary>
    private static List<(float T, string Clip)> Heard(DoughScene s, float since) =>
        s.Game.OfType("sound").Where(e => e.T > since && e.Text("mode") == "once")
            .Select(e => (e.T, e.Text("clip")!)).Where(e => e.Item2 is not ("click" or "complete")).ToList();

    /// <summary>
    /// Counts only events after the given time, so a loop started or stopped by an earlier group
    /// cannot satisfy a wait. Unlike Heard it filters out no clip names.
    /// </summary>
    private static List<string> Since(DoughScene s, float t, string mode) =>
        s.Game.OfType("sound").Where(e => e.T > t && e.Text("mode") == mode).Select(e => e.Text("clip")!).ToList();

    [Fact]
    public void An_egg_takes_five_moves_and_two_sounds_and_the_spare_egg_leaves_with_the_carton()
    {
        var s = new DoughScene().ServedUpTo("eggCarton");
        var carton = s.Any("eggCarton");
        Assert.Equal(["egg1", "egg2", "egg3"], s.Step.ingredients.Select(e => e.Name));
        Assert.All(s.Step.ingredients, e => Assert.True(e.GetComponent<Animator>()!.Enabled));
        var (shell, yolk) = (s.Any("eggShell"), s.Any("eggYolk"));
        var yolkHome = yolk.LocalPosition;

        // The finger is still down when selectedItem turns null: the bowl takes the egg on touch.
        // The time is therefore read before the release, and the durations below count from the
        // touch.
        s.Game.Press(s.Game.Centre("egg1")).Move(At(-1.4f, -0.4f)).Go();
        Assert.Null(s.Step.selectedItem);
        float dropped = s.Game.Time;
        s.Game.Release().Go();
        s.UntilFree(4f);
        // The step is busy for about 2.5 s: the knock comes near 1 s, the crack near 2 s, and the
        // step is free about half a second after that.
        Assert.True(s.Game.Time - dropped is >= 2.45f and < 2.56f, $"free again after {s.Game.Time - dropped} s");
        var heard = Heard(s, dropped);
        Assert.Equal(["knock", "crack"], heard.Select(h => h.Clip));
        Assert.InRange(heard[0].T - dropped, 0.98f, 1.03f);
        Assert.InRange(heard[1].T - dropped, 1.98f, 2.03f);
        Assert.False(s.Any("egg1").ActiveSelf);
        Assert.False(shell.ActiveSelf);
        // The yolk must be back at the local position recorded before the drop, or it would start
        // the next egg from the wrong place.
        Assert.Equal(yolkHome, yolk.LocalPosition);
        Assert.True(s.Any("eggInBowl1").ActiveSelf);
        // The head of ingredientsInBowl is what the next drop will show, so the first egg's entry
        // has to be gone by now.
        Assert.Equal("eggInBowl2", s.Step.ingredientsInBowl[0].Name);
        // The sounds stay for the next egg.
        Assert.Equal([SoundBank.Knock, SoundBank.Crack], s.Step.audioClipList.Take(2));

        ToBowl(s, s.Any("egg2"));
        // Two eggs end the group although three were served. The third leaves the pickable list
        // and its animator stops, while knock and crack go off the sound queue and leave sprinkle
        // at its head.
        s.Game.Until(() => s.Step.eggCounter == 2, 4f);
        var spare = s.Any("egg3");
        Assert.Empty(s.Step.ingredients);
        Assert.False(spare.GetComponent<Animator>()!.Enabled);
        Assert.Same(SoundBank.Sprinkle, s.Step.audioClipList[0]);
        s.ServedUpTo("saltJarGroup");
        Assert.Equal(-10f, carton.Position.X, 3);
        // The spare egg is still a grandchild of the carton and still active, so it travels out
        // with the carton to x = -10.
        Assert.Same(carton, spare.Parent!.Parent);
        Assert.True(spare.ActiveSelf);
        Assert.DoesNotContain(carton, s.Step.parentIngredients);
    }

    [Fact]
    public void The_spoon_points_at_the_jar_before_the_dip_and_at_the_bowl_after_then_pours_with_a_loop()
    {
        var s = new DoughScene().ServedUpTo("saltJarGroup");
        var (spoon, jarHint, bowlHint) = (s.Any("spoon"), s.Any("jarHint"), s.Any("bowlHint"));
        var (load, inJar, salt) = (s.Any("spoonSalt"), s.Any("saltInJar"), s.Any("saltInBowl"));
        Assert.True(s.Step.useUtensil);
        Assert.Same(spoon, s.Step.utensil);
        var home = spoon.Position;

        // A press without a move is enough to show the hint, and letting go puts the spoon back
        // exactly where it stood.
        s.Game.Press(s.Game.Centre("spoon")).Go();
        Assert.True(jarHint.ActiveSelf);
        Assert.False(bowlHint.ActiveSelf);
        s.Game.Release().Go();
        Assert.False(jarHint.ActiveSelf);
        Assert.Equal(home, spoon.Position);

        // Dragged onto the bowl before the dip it does nothing there.
        s.Game.Press(s.Game.Centre("spoon")).Move(At(5.8f, 3f)).Move(At(0f, -0.4f)).Move(At(0.2f, -0.4f)).Go();
        // Still in hand after two moves over the bowl. An egg would have been taken at the first
        // touch, but the bowl accepts the spoon only once the dip has set pourInBowl.
        Assert.Same(spoon, s.Step.selectedItem);
        s.Game.Release().Go();

        s.Game.Drag(s.Game.Centre("spoon"), s.Game.Centre("saltJar"));
        s.UntilFree(3f);
        Assert.True(s.Step.pourInBowl);
        // The bowl's hint has already left the list here, yet it is shown at the next press. That
        // is why the test looked the object up beforehand.
        Assert.Empty(s.Step.bowlIndicators);
        Assert.Equal(1f, load.LocalScale.X, 3);
        Assert.Equal(0.8f, inJar.LocalScale.X, 3);

        s.Game.Press(s.Game.Centre("spoon")).Go();
        Assert.True(bowlHint.ActiveSelf);
        s.Game.Move(At(0.5f, 0f)).Go();
        // The same kind of touch that did nothing before the dip now takes the spoon out of the
        // hand.
        Assert.Null(s.Step.selectedItem);
        s.Game.Release().Go();
        float dropped = s.Game.Time;
        s.Game.Until(() => Since(s, dropped, "loop").Contains("sprinkle"), 4f);
        Assert.Equal(30f, spoon.Rotation, 1);
        AssertNear(s.Bowl.Position + At(1f, 2.5f), spoon.Position);
        // When the loop stops the amounts have changed places: the salt in the bowl is at full
        // scale and the spoon's load, 1 after the dip, is at 0.
        s.Game.Until(() => Since(s, dropped, "stop").Contains("sprinkle"), 1f);
        Assert.Equal(1f, salt.LocalScale.X, 3);
        Assert.Equal(0f, load.LocalScale.X, 3);

        s.ServedUpTo("butterDish");
        Assert.Equal(10f, s.Any("saltJarGroup").Position.X, 3);
        // The group leaves from x = 4.8 to x = 10, a shift of 5.2. A spoon at home plus 5.2 has
        // therefore gone back to its place in the group and left with it.
        AssertNear(home + At(10f - 4.8f, 0f), spoon.Position, 0.01f);
        Assert.Equal("butterInBowl", s.Step.ingredientsInBowl[0].Name);
        // The spoon's group used a sound of the queue: it is gone, and none is left for butter or herbs.
        Assert.Empty(s.Step.audioClipList);
    }

    /// <summary>
    /// The text selects the case in the switch, so a text and its case label must be changed
    /// together.
    /// </summary>
    [Theory]
    [InlineData("butter whole until the knife is through")]
    [InlineData("spoon in the open jar, never above it")]
    public void Everything_is_drawn_where_it_belongs(string what)
    {
        switch (what)
        {
            case "butter whole until the knife is through":
            {
                var s = new DoughScene().ServedUpTo("butterDish");
                var (whole, block, slice, knife) = (s.Any("butterWhole"), s.Any("butterBlock"), s.Any("butterSlice"), s.Any("knife"));
                Assert.True(whole.ActiveSelf);
                // Both pieces are there from the start, hidden beneath the whole butter. The
                // bounds checks that follow allow them 0.1 of margin, since a piece reaching
                // further out would show before the cut.
                Assert.True(StepScene.DrawnUnder(block, whole) && StepScene.DrawnUnder(slice, whole));
                var covered = whole.GetComponent<SpriteRenderer>()!.bounds;
                Assert.True(StepScene.Within(block.GetComponent<SpriteRenderer>()!.bounds, covered, 0.1f));
                Assert.True(StepScene.Within(slice.GetComponent<SpriteRenderer>()!.bounds, covered, 0.1f));
                s.Game.Press(s.Game.Centre("knife")).Move(slice.Position).Release().Go();
                float lowest = knife.Position.Y;
                float? parted = null;
                // The condition also samples the knife each time it is checked. lowest follows it
                // down, while parted keeps only the first height seen with the whole butter gone.
                // If that happened at 1.0 and the knife went on to 0.4, the two would differ and
                // the test would fail.
                s.Game.Until(() =>
                {
                    lowest = Math.Min(lowest, knife.Position.Y);
                    if (!whole.ActiveSelf) parted ??= knife.Position.Y;
                    return s.Step.ingredients.Contains(slice);
                }, 3f);
                // Whole while the knife goes down; in two pieces once it is at the bottom of its cut.
                Assert.NotNull(parted);
                Assert.Equal(lowest, parted.Value, 3);
                break;
            }
            case "spoon in the open jar, never above it":
            {
                var s = new DoughScene().ServedUpTo("saltJarGroup");
                var (spoon, jar) = (s.Any("spoon"), s.Any("saltJar"));
                var glass = jar.GetComponent<SpriteRenderer>()!.bounds;
                s.Game.Drag(s.Game.Centre("spoon"), s.Game.Centre("saltJar"));
                bool dipped = false;
                s.Game.Until(() =>
                {
                    // Down in the jar it is behind the glass.
                    if (spoon.Position.Y < glass.Max.Y - 0.5f)
                    {
                        dipped = true;
                        Assert.True(StepScene.DrawnUnder(spoon, jar), "the spoon scoops in front of the jar");
                    }
                    return s.Step.pourInBowl;
                }, 3f);
                // The drawing check above runs only while the spoon is low in the jar. Without
                // this line, a spoon that never went down would pass unchecked.
                Assert.True(dipped);
                // Loaded, it stands in the jar's mouth until it is carried to the bowl, not in the air above.
                Assert.InRange(spoon.Position.X, glass.Min.X, glass.Max.X);
                Assert.InRange(spoon.Position.Y, glass.Max.Y - 0.6f, glass.Max.Y + 0.3f);
                Assert.True(StepScene.DrawnUnder(spoon, jar));
                break;
            }
        }
    }

    [Theory]
    [InlineData("saltJarGroup", "butterDish")] // the spoon sprinkles the salt: its one sound is used and taken off
    [InlineData("butterDish", "herbCup")]      // the knife makes no sound: the queue is left as it was
    public void A_utensil_group_takes_off_the_sound_queue_only_the_sound_it_used(string group, string next)
    {
        var s = new DoughScene().ServedUpTo(group);
        // A sound still waiting for a later group.
        s.Step.audioClipList.Add(SoundBank.Pour);
        // With the salt the queue is sprinkle, then pour, and only sprinkle may go. With the
        // butter it was empty, so pour stands at its head and must survive a group that plays
        // nothing.
        s.ServedUpTo(next);
        Assert.DoesNotContain(s.Any(group), s.Step.parentIngredients);
        Assert.Equal([SoundBank.Pour], s.Step.audioClipList);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void The_knife_cuts_the_slice_and_goes_home_in_one_second_whatever_the_game_speed(float speed)
    {
        var s = new DoughScene().ServedUpTo("butterDish");
        // Set after the dish is served, so the chosen speed affects the knife's work and not the
        // way there.
        GameManager.gameSpeed = speed;
        var (knife, slice, butter) = (s.Any("knife"), s.Any("butterSlice"), s.Any("butterInBowl"));
        var butterHint = s.Any("butterHint");

        s.Game.Press(s.Game.Centre("knife")).Go();
        Assert.True(butterHint.ActiveSelf);
        s.Game.Move(slice.Position).Go();
        Assert.Null(s.Step.selectedItem);
        Assert.False(butterHint.ActiveSelf);
        s.Game.Release().Go();

        s.Game.Until(() => s.Step.ingredients.Contains(slice), 3f);
        // The clock starts when the slice becomes pickable, so only the knife's way home is
        // measured. Both speeds must give about one second; a trip scaled by gameSpeed would
        // differ between 0.5 and 0.2.
        float cut = s.Game.Time;
        Assert.Empty(s.Step.butterSlices);
        Assert.True(knife.GetComponent<SpriteRenderer>()!.sortingOrder < slice.GetComponent<SpriteRenderer>()!.sortingOrder);
        s.UntilFree(2f);
        Assert.InRange(s.Game.Time - cut, 0.98f, 1.04f);
        AssertNear(s.Step.utensilOrigin, knife.Position);
        Assert.False(s.Step.useUtensil);
        Assert.True(slice.GetComponent<Animator>()!.Enabled);

        // The knife has nothing left to cut; the slice goes into the bowl and the dish leaves.
        ToBowl(s, slice);
        s.Game.Until(() => butter.ActiveSelf, 3f);
        Assert.False(slice.ActiveSelf);
        // The butter's entry is still at the head once it shows in the bowl. It is gone by the
        // time the herb cup is served, which leaves the list empty because the leaves are tracked
        // in ingredientsInBowlR.
        Assert.Same(butter, s.Step.ingredientsInBowl[0]);
        s.ServedUpTo("herbCup");
        Assert.Empty(s.Step.ingredientsInBowl);
        Assert.Equal(-10f, s.Any("butterDish").Position.X, 3);
    }

    [Fact]
    public void The_herb_leaves_tumble_into_the_bowl_and_rest_inside_it()
    {
        var s = new DoughScene().ServedUpTo("herbCup");
        var cup = s.Any("herbCup");
        // ToList takes the leaves now, while they are children of the cup. The pour moves them
        // under the bowl, and a query run later would no longer find them here.
        var leaves = cup.Children.Where(c => c.Tag == "hasPhysics").ToList();
        var border = s.Any("border").GetComponent<Collider>()!;
        Assert.Equal(8, leaves.Count);
        Assert.Equal(leaves, s.Step.ingredientsHavingPhysics);
        Assert.False(border.Enabled);

        s.Game.Drag(cup.Position, At(1.5f, 0f), steps: 10);
        // The herb cup is the last group, so an empty parentIngredients means its pour is over.
        s.Game.Until(() => s.Step.parentIngredients.Count == 0, 8f);
        Assert.True(border.Enabled);
        // The bowl's second child holds the contents. The leaves must end up under it, so a change
        // in the order of the bowl's children breaks this lookup.
        var contents = s.Bowl.GetChild(1);
        var opening = s.Bowl.GetComponent<Collider>()!.bounds;
        Assert.All(leaves, leaf =>
        {
            Assert.Same(contents, leaf.Parent);
            Assert.Contains(leaf, s.Step.ingredientsInBowlR);
            Assert.InRange(leaf.Position.X, opening.Min.X, opening.Max.X);
            Assert.InRange(leaf.Position.Y, s.Bowl.Position.Y, s.Bowl.Position.Y + 1.4f);
        });
        Assert.Empty(s.Step.ingredientsHavingPhysics);
        s.Game.Until(() => s.Step.useWhiskMachine, 3f);
        Assert.Equal(10f, cup.Position.X, 3);
        // Those that landed on the rim were frozen where they touched it.
        Assert.Contains(leaves, leaf => leaf.GetComponent<Rigidbody>()!.bodyType == RigidbodyType.Static);
    }
}
