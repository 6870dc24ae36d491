/*
 * Checks how groups are served, dragged, opened and poured at the dough bowl, from the water jug
 * to the lidded bottles, and ends with a run through the whole scene. A test builds a DoughScene,
 * waits with UntilFree or ServedUpTo until the wanted item can be used, then acts through s.Game.
 * The step works from queues whose heads belong to the current group, so several checks look at
 * the first entry of a list to see that the step has moved on. Poses and amounts are checked when
 * a pour's loop starts or stops in the sound log.
 */
using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using static PastaKitchen.Tests.Steps.DoughScene;

namespace PastaKitchen.Tests.Steps;

/// <summary>Serving, dragging and pouring at the dough bowl: the jug, the oil and the lidded bottles.</summary>
public class DoughPouringTests
{
    private static Vector3 At(float x, float y) => new(x, y, 0f);

    [Fact]
    public void Each_thing_poured_into_the_bowl_is_drawn_over_what_was_poured_before_it()
    {
        var s = new DoughScene();
        var poured = s.Step.ingredientsInBowl.Select(o => o.GetComponent<SpriteRenderer>()!).ToList();
        // Makes sure the list really holds the bowl's contents, since an empty list would pass the
        // order check below.
        Assert.Contains(poured, r => r.gameObject.Name == "vanillaInBowl");
        // Equal orders draw in the order the sprites were made, which is the serving order.
        var keys = poured.Select(r => (r.sortingOrder, r.gameObject.Id)).ToList();
        // Sorting by order and then Id must change nothing. Keys (3, 10), (3, 12), (4, 11) pass;
        // (4, 11) followed by (3, 12) fails, because the later pour would be drawn underneath.
        Assert.Equal(keys.OrderBy(k => k.sortingOrder).ThenBy(k => k.Id), keys);
    }

    [Fact]
    public void The_first_group_slides_in_at_once_and_a_drag_that_misses_the_bowl_snaps_back_bobbing()
    {
        var s = new DoughScene();
        var jug = s.Any("waterJug");
        var hint = s.Any("bowlHint");
        Assert.True(s.Step.stop);
        // Three frames in, the jug is still sliding and stop is set, so the tap that follows must
        // neither pick it nor make a click.
        s.Game.Step(3);
        Assert.InRange(jug.Position.X, 4.8f, 10.99f);
        s.Game.Tap(jug.Position);
        Assert.Null(s.Step.selectedItem);
        Assert.DoesNotContain("click", s.Game.Sounds());

        s.UntilFree();
        AssertNear(At(4.8f, -0.5f), jug.Position);
        Assert.True(jug.GetComponent<Animator>()!.Enabled);
        var home = jug.Position;
        // The drag ends straight above the jug's home, clear of the bowl, and keeps the finger
        // down so that the state in the hand can be checked.
        s.Game.Drag(home, At(4.8f, 2.6f), release: false);
        Assert.Same(jug, s.Step.selectedItem);
        Assert.True(hint.ActiveSelf);
        Assert.True(OnDragLayer(jug));
        Assert.False(jug.GetComponent<Animator>()!.Enabled);

        s.Game.Release().Go();
        // Compared without tolerance right after the release: the jug is back at once rather than
        // gliding home, and stop stays false so the child can try again immediately.
        Assert.Equal(home, jug.Position);
        Assert.Null(s.Step.selectedItem);
        Assert.False(s.Step.stop);
        Assert.False(hint.ActiveSelf);
        Assert.False(OnDragLayer(jug));
        Assert.True(jug.GetComponent<Animator>()!.Enabled);
        // A miss does not use up the hint; it stays at the head of the list for the next try.
        Assert.Same(hint, s.Step.indicators[0]);
    }

    [Fact]
    public void The_jug_drops_as_soon_as_it_touches_the_bowl_pours_happily_and_leaves_for_the_oil()
    {
        var s = new DoughScene().UntilFree();
        var jug = s.Any("waterJug");
        var (face, pouringFace) = (s.Any("jugFace"), s.Any("jugFacePouring"));
        var stream = s.Any("jugStream").GetComponent<ParticleEffect>()!;
        var (water, inJug) = (s.Any("waterInBowl"), s.Any("jugWater"));

        // Still over the counter, then onto the bowl's box: taken in that frame, the finger still down.
        s.Game.Press(jug.Position).Move(At(3.6f, 1f)).Go();
        Assert.Same(jug, s.Step.selectedItem);
        s.Game.Move(At(2.5f, 0.5f)).Go();
        Assert.Null(s.Step.selectedItem);
        Assert.False(s.Any("bowlHint").ActiveSelf);
        // Read at the touch, before the release, so the delay to the pour's loop is counted from
        // the moment the bowl took the jug.
        float dropped = s.Game.Time;
        s.Game.Release().Go();
        Assert.True(s.Step.stop);

        // Onto the rim, tipped, then the pour: its loop after gameSpeed + 0.25 s.
        s.Game.Until(() => s.Game.Sounds("loop").Contains("pour"), 3f);
        Assert.InRange(s.Game.Time - dropped, 1.7f, 1.85f);
        AssertNear(s.Bowl.Position + At(2f, 2f), jug.Position);
        Assert.Equal(100f, jug.Rotation, 1);
        Assert.False(face.ActiveSelf);
        Assert.True(pouringFace.ActiveSelf);
        Assert.True(stream.isEmitting);

        // The end of the loop marks the end of the pour: the water in the bowl has reached full
        // height, the water in the jug is at 0 and the stream no longer emits.
        s.Game.Until(() => s.Game.Sounds("stop").Contains("pour"), 1f);
        Assert.Equal(1f, water.LocalScale.Y, 3);
        Assert.Equal(0f, inJug.LocalScale.Y, 3);
        Assert.Null(s.Step.itemInIngredient);
        Assert.False(stream.isEmitting);

        var oil = s.Any("oilBottle");
        s.UntilFree();
        // Once the step is free again the jug is off to the right, upright and with its usual
        // face, and the heads of the content and sound queues belong to the oil.
        Assert.Equal(10f, jug.Position.X, 3);
        Assert.Equal(0f, jug.Rotation, 1);
        Assert.True(face.ActiveSelf);
        Assert.False(pouringFace.ActiveSelf);
        Assert.Contains("complete", s.Game.Sounds());
        Assert.Equal("oilInBowl", s.Step.ingredientsInBowl[0].Name);
        Assert.Same(SoundBank.Bubbles, s.Step.audioClipList[0]);
        Assert.Equal([oil], s.Step.ingredients);
        AssertNear(At(-4.8f, -0.3f), oil.Position);
    }

    [Fact]
    public void The_oil_pours_from_the_left_with_its_cap_off_and_keeps_it_off()
    {
        var s = new DoughScene().ServedUpTo("oilBottle");
        var oil = s.Any("oilBottle");
        s.Game.Drag(oil.Position, At(-1.6f, 0f));
        s.Game.Until(() => s.Game.Sounds("loop").Contains("bubbles"), 3f);
        // Coming from the left, the oil tips the other way: it stands left of the bowl's centre at
        // -100 degrees, where the jug stood right of it at 100.
        AssertNear(s.Bowl.Position + At(-1.5f, 2f), oil.Position);
        Assert.Equal(-100f, oil.Rotation, 1);
        Assert.False(s.Any("oilCap").ActiveSelf);
        Assert.True(s.Any("oilOpen").ActiveSelf);

        s.ServedUpTo("vanillaBottle");
        Assert.Equal(-10f, oil.Position.X, 3);
        // The jug gets its first face back on leaving, but the oil's cap must still be off after
        // the bottle has gone.
        Assert.False(s.Any("oilCap").ActiveSelf);
        Assert.Equal(1f, s.Any("oilInBowl").LocalScale.Y, 3);
    }

    [Fact]
    public void A_bottle_from_the_right_shows_its_lid_hint_one_from_the_left_wiggles_its_lid_and_both_open_first()
    {
        var s = new DoughScene().ServedUpTo("vanillaBottle");
        var (bottle, lid, hint) = (s.Any("vanillaBottle"), s.Any("vanillaLid"), s.Any("vanillaLidHint"));
        Assert.True(s.Step.takeLidOff);
        Assert.True(hint.ActiveSelf);
        Assert.False(lid.GetComponent<Animator>()!.Enabled);

        // The bottle is not to be picked while its lid is on.
        s.Game.Tap(bottle.Position);
        Assert.Null(s.Step.selectedItem);
        // While the lid is on, the bottle is not in the pickable list at all. It is added only
        // when the lid has gone.
        Assert.Empty(s.Step.ingredients);

        s.Game.Tap(s.Game.Centre("vanillaLid"));
        Assert.False(hint.ActiveSelf);
        Assert.Equal("pop", lid.GetComponent<Animator>()!.CurrentState);
        Assert.Contains("pop", s.Game.Sounds());
        Assert.True(s.Step.stop);
        s.UntilFree(1.2f);
        Assert.False(lid.ActiveSelf);
        // The lid has been detached from the bottle as well as hidden, so it is no longer carried
        // along when the bottle moves.
        Assert.Null(lid.Parent);
        Assert.Equal([bottle], s.Step.ingredients);
        Assert.True(s.Step.dragItem);
        // The vanilla's hint has been taken off the list, leaving the milk's at the head.
        Assert.Equal(["milkLidHint"], s.Step.lidIndicators.Select(h => h.Name));

        s.Game.Drag(bottle.Position, At(1.5f, 0f));
        s.Game.Until(() => s.Game.Sounds("loop").Contains("splash"), 3f);
        AssertNear(s.Bowl.Position + At(1f, 2.5f), bottle.Position);

        s.ServedUpTo("milkBottle");
        var milkLid = s.Any("milkLid");
        Assert.Equal(1f, s.Any("vanillaInBowl").LocalScale.X, 3);
        // The milk's hint stays hidden and the lid wiggles instead. Its list entry must still go
        // when the lid is opened, which the empty lidIndicators below confirms.
        Assert.False(s.Any("milkLidHint").ActiveSelf);
        Assert.True(milkLid.GetComponent<Animator>()!.Enabled);
        Assert.Equal("wiggle", milkLid.GetComponent<Animator>()!.CurrentState);
        s.Game.Tap(s.Any("milkBottle").Position);
        Assert.Null(s.Step.selectedItem);
        s.Game.Tap(s.Game.Centre("milkLid"));
        Assert.Equal("pop", milkLid.GetComponent<Animator>()!.CurrentState);
        s.UntilFree(1.2f);
        Assert.Empty(s.Step.lidIndicators);
        Assert.Empty(s.Step.lidAnim);
        Assert.Equal(["milkBottle"], s.Step.ingredients.Select(i => i.Name));
    }

    [Fact]
    public void The_trace_has_every_ingredients_sound_and_the_whisk_loop_in_serving_order()
    {
        var s = new DoughScene();
        s.PlayUntil(() => s.Game.Scene == LoadingScene.Name, what: "the loading screen");
        // The knock and crack pair stands twice because two eggs are used. Butter and herbs add no
        // entry, so the switch follows the salt's sprinkle directly. Stop events are left out
        // below, so a loop counts only where it starts.
        string[] served = ["pour", "bubbles", "pop", "splash", "pop", "pour", "sprinkle", "knock", "crack", "knock", "crack", "sprinkle", "switch", "whisk"];
        var heard = s.Game.OfType("sound").Where(e => e.Text("mode") != "stop").Select(e => e.Text("clip")!)
            .Where(c => served.Contains(c)).ToList();
        // Each entry once, in order; the whisk loop may start more than once while stirring.
        Assert.Equal(served, heard.Take(served.Length));
        // After the 14 expected entries only the whisk may follow; a late second pour or crack
        // would fail here. Clips not named in the list, such as "click", were filtered out, which
        // is why "end" is counted separately.
        Assert.All(heard.Skip(served.Length), c => Assert.Equal("whisk", c));
        Assert.Equal(1, s.Game.Sounds().Count(c => c == "end"));
    }
}
