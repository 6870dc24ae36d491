/*
 * Plays the boiling step without a window and checks its state, its sounds and what is drawn.
 * BoilingScene wraps the step and offers moves that can be chained: switch on, drop something on
 * the pot, wait until presses count, or let the built-in player carry on. The step runs from the
 * stove switch through jug, salt, bowl and lid to the boil, the lifting of the lid and the switch
 * again. Its ingredients list holds what is still to be used, next one first, so the tests read
 * progress from its length. While the stop flag is set the step does not act on presses, so a test
 * waits for it to clear before its next move.
 */
using System.Numerics;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Steps;

/// <summary>The boiling scene on the headless host, and the moves its tests share.</summary>
internal sealed class BoilingScene
{
    /// <summary>
    /// The pasta argument is the number of a kind, which the tests below also use as an index into
    /// PastaKinds.All.
    /// </summary>
    public BoilingScene(int pasta = 0, int seed = 1, GameOptions? options = null)
    {
        Scene = new StepScene<boilingScript>(SceneTable.Boiling, pasta, seed, options);
    }

    public StepScene<boilingScript> Scene { get; }
    public TestGame Game => Scene.Game;
    public boilingScript Step => Scene.Step;
    public SpriteRenderer Water => Step.potIngredients[0].GetComponent<SpriteRenderer>()!;
    /// <summary>
    /// Fullness is read from the renderer's own size and not from a scale, so a renderer without a
    /// size makes this throw.
    /// </summary>
    public float WaterHeight => Water.size!.Value.Y;

    public BoilingScene SwitchOn()
    {
        Game.Tap("stoveSwitch");
        return this;
    }

    /// <summary>Picks the object and moves it onto the pot in one move, so it is dropped in that frame, then lets go.</summary>
    public BoilingScene DropOnPot(string name)
    {
        Game.Press(Game.Centre(name)).Move(Game.Centre("pan")).Release().Go();
        return this;
    }

    public BoilingScene UntilFree(float timeout = 15f)
    {
        // The stop flag is set while the step is busy with a move of its own, such as an
        // ingredient on its way home.
        Game.Until(() => !Step.stop, timeout, "the step to take presses again");
        return this;
    }

    /// <summary>The built-in player plays on until the condition holds.</summary>
    public BoilingScene PlayUntil(Func<bool> condition, float timeout = 60f)
    {
        Scene.PlayUntil(condition, timeout);
        // The condition can come true in the middle of one of the player's presses. Letting go
        // here gives the test's next press a fresh start.
        Game.Release().Go();
        return this;
    }

    /// <summary>
    /// The putLid flag is not enough by itself: during the boil it is still set, together with
    /// stop, and after the boil lidOn is set. The three together pick out the time before the lid
    /// goes on.
    /// </summary>
    public BoilingScene UntilLidCanBePutOn() => PlayUntil(() => Step.putLid && !Step.stop && !Step.lidOn);
}

public class BoilingTests
{
    [Theory]
    [InlineData(4)] // bundles of strands, longer than the pot is deep at its edges
    [InlineData(0)]
    public void The_pasta_lies_inside_the_bowl_and_then_inside_the_pot(int pasta)
    {
        var s = new BoilingScene(pasta);
        // Looked at first in the bowl, before anything is switched on, and again once the bowl has
        // been emptied into the pot.
        AllInside(s.Step.bowl, Room(s.Step.bowl));
        s.UntilLidCanBePutOn();
        // The pot's glass between its walls where they are narrowest (by the floor), over the floor and under the
        // rim, from its back picture (340 by 250) as it is drawn.
        var back = Drawn(s, "pot_back").Single();
        // Pixels of that picture as fractions: walls at 47 and 293 of 340, floor at 229 and rim at
        // 40 of 250. Rows are counted from the top and At wants heights from the bottom, hence the
        // 1 minus: the floor comes out at 0.084 and the rim at 0.84.
        AllInside(s.Game.Find("pan"), Bounds.FromMinMax(DrawnOutlines.At(back, 47f / 340f, 1f - 229f / 250f), DrawnOutlines.At(back, 293f / 340f, 1f - 40f / 250f)));
    }

    /// <summary>
    /// The room is held relative to its container, so the container's position is added. Min and
    /// Max become a centre and a size: a room from -1 to 3 across gives centre 1 and size 4.
    /// </summary>
    private static Bounds Room(GameObject container)
    {
        var room = container.GetComponent<PastaBed>()!.inside!.Value;
        return new Bounds(container.Position + new Vector3((room.Min + room.Max) / 2f, 0f), new Vector3(room.Max - room.Min, 0f));
    }

    /// <summary>Every piece's picture, turned as it lies, within its container: nothing through a floor or a wall.</summary>
    private static void AllInside(GameObject container, Bounds within)
    {
        // Pieces that are switched off are left out, and the NotEmpty below keeps the check from
        // passing because there was nothing to look at.
        var pieces = container.Children.Where(c => c.Name == "pastaPiece" && c.ActiveSelf).ToList();
        Assert.NotEmpty(pieces);
        foreach (var piece in pieces)
        {
            var r = piece.GetComponent<SpriteRenderer>()!;
            var half = r.LocalSize * new Vector2(Math.Abs(piece.LossyScale.X), Math.Abs(piece.LossyScale.Y)) / 2f;
            // Works out the upright box round a turned picture. Half sizes of 1 by 0.1 turned by
            // 90 degrees reach 0.1 sideways and 1 upwards. The absolute values make the direction
            // of the turn irrelevant.
            float a = piece.Rotation * MathF.PI / 180f, cos = MathF.Abs(MathF.Cos(a)), sin = MathF.Abs(MathF.Sin(a));
            var reach = new Vector3(half.X * cos + half.Y * sin, half.X * sin + half.Y * cos, 0f);
            var lies = new Bounds(piece.Position, 2 * reach);
            Assert.True(StepScene.Within(lies, within, 0.03f), $"a piece at {piece.Position} pokes out of {container.Name} ({lies} beyond {within})");
        }
    }

    [Fact]
    public void The_spaghetti_stands_in_the_bowl_is_drawn_all_through_its_fall_and_boils_within_the_glass()
    {
        var spaghetti = PastaKinds.Default;
        var s = new BoilingScene(spaghetti.Number);
        // Each bundle is drawn as one picture, so this count is also the number of draws to
        // expect, standing and falling.
        int bundles = s.Step.bowl.Children.Count(c => c.Name == "pastaPiece");
        var body = DrawnOutlines.BowlBody(Drawn(s, "bowl_front").Single());
        var standing = Drawn(s, spaghetti.ReadyMade!);
        Assert.Equal(bundles, standing.Count);
        // Their feet are hidden behind the bowl's body: nothing hangs out under it.
        foreach (var d in standing)
            Assert.True(DrawnOutlines.Within(DrawnOutlines.At(d, 0f, 0f), body) && DrawnOutlines.Within(DrawnOutlines.At(d, 1f, 0f), body),
                $"a bundle at {d.Position} hangs out of the bowl");

        // From the tipped bowl into the pot every bundle is drawn whole, nothing clipping it.
        s.PlayUntil(() => s.Step.pot.Children.Any(c => c.Name == "pastaPiece"));
        // Goes frame by frame from the moment a bundle first belongs to the pot, so a bundle that
        // is clipped or missing in a single frame is caught.
        for (float end = s.Game.Time + PastaPiece.FallSeconds; s.Game.Time < end; s.Game.Step())
        {
            var falling = Drawn(s, spaghetti.ReadyMade!);
            Assert.Equal(bundles, falling.Count);
            Assert.All(falling, d => Assert.Equal(MaskMode.None, d.Mask));
        }

        // For this kind the boil puts one pasta object in place of the loose bundles, so its
        // coming on marks the change.
        s.PlayUntil(() => s.Step.pasta.ActiveSelf);
        var glass = DrawnOutlines.PotGlass(Drawn(s, "pot_back").Single());
        var tangle = Drawn(s, spaghetti.Boiled!).Single();
        Assert.All(DrawnOutlines.Corners(tangle), c => Assert.True(DrawnOutlines.Within(c, glass), $"the boiled tangle reaches {c}, through the glass"));
    }

    /// <summary>
    /// Goes by what the engine draws and not by the tree of objects. Callers that add Single also
    /// check that the picture is drawn exactly once.
    /// </summary>
    private static List<SpriteDraw> Drawn(BoilingScene s, string asset) =>
        [.. s.Game.Engine.DrawWorld().Sprites.Where(d => d.Asset == asset)];

    [Fact]
    public void The_water_rises_a_step_every_game_speed_from_the_first_step_with_its_loop_and_stops_at_exactly_full()
    {
        var s = new BoilingScene().SwitchOn();
        float step = s.Step.amountDifference, full = s.Step.wMaxY;
        // If full were a whole number of steps, the last one would end there by itself, and the
        // cut to exactly full would go untested.
        Assert.True(full / step % 1f > 0.01f, "the last step overshoots");
        s.DropOnPot("waterJug");

        var rises = new List<(float Time, float Height, bool Looping)>();
        float last = s.WaterHeight;
        // The waiting condition doubles as a recorder: each change of height is noted with its
        // time and whether the pouring loop had started, until the loop is stopped.
        s.Game.Until(() =>
        {
            if (s.WaterHeight != last)
            {
                last = s.WaterHeight;
                rises.Add((s.Game.Time, last, s.Game.Sounds("loop").Contains("pour")));
            }
            return s.Game.Sounds("stop").Contains("pour");
        }, timeout: 15f, what: "the pot to be full");

        // The loop starts with the first step, not when the jug arrives.
        var loopStart = s.Game.Events.First(e => e.Type == "sound" && e.Text("mode") == "loop" && e.Text("clip") == "pour").T;
        Assert.Equal(rises[0].Time, loopStart, 3);
        Assert.All(rises, r => Assert.True(r.Looping));
        // Rounding up counts the shortened last step: with full at 2.5 and steps of 1 there are
        // three rises, to 1, 2 and 2.5. The loop below leaves out the last one, which has to match
        // full exactly.
        int steps = (int)MathF.Ceiling(full / step);
        Assert.Equal(steps, rises.Count);
        for (int k = 0; k < steps - 1; k++) Assert.Equal((k + 1) * step, rises[k].Height, 4);
        Assert.Equal(full, rises[^1].Height);
        Assert.Equal(Design.WaterWidth, s.Water.size!.Value.X);
        // Pairs each rise with the one after it. The gap is compared to two decimals, since a rise
        // can only be seen on a frame.
        Assert.All(rises.Zip(rises.Skip(1)), p => Assert.Equal(GameManager.gameSpeed, p.Second.Time - p.First.Time, 2));
        Assert.Equal(full, s.WaterHeight);
    }

    [Fact]
    public void The_jug_pours_tilted_with_its_pouring_look_and_comes_home_upright_with_steam_and_bubbles()
    {
        var s = new BoilingScene().SwitchOn();
        var jug = s.Step.ingredients[0];
        var home = jug.Position;
        s.DropOnPot("waterJug");
        s.Game.Until(() => s.Game.Sounds("loop").Contains("pour"), 3f);
        Assert.Equal(100f, jug.Rotation, 1);
        // The jug has two looks as its first two children, upright and pouring, and one of them is
        // on at a time. They are swapped for the pour and swapped back at home.
        Assert.Equal((false, true), (jug.GetChild(0).ActiveSelf, jug.GetChild(1).ActiveSelf));
        Assert.True(jug.GetComponentsInChildren<ParticleEffect>().Single().isEmitting);
        Assert.Equal(s.Step.pot.Position + new Vector3(1.5f, 2f, 0f), jug.Position);

        s.UntilFree();
        Assert.Equal(home, jug.Position);
        Assert.Equal(0f, jug.Rotation, 2);
        Assert.Equal((true, false), (jug.GetChild(0).ActiveSelf, jug.GetChild(1).ActiveSelf));
        Assert.False(jug.GetComponentsInChildren<ParticleEffect>().Single().isEmitting);
        Assert.True(s.Step.steamPS!.isEmitting && s.Step.bubblePS!.isEmitting);
        // The finished jug is off the list, which leaves the salt first, and the clips still to
        // come start with the salt's.
        Assert.Equal(["salt", "bowl"], s.Step.ingredients.Select(i => i.Name));
        Assert.Equal(["sprinkle", "lid"], s.Step.audioClipList.Select(c => c.Name));
        // The animator runs on the ingredient that is next in line, so it moves on when the list
        // does.
        Assert.True(s.Step.ingredients[0].GetComponent<Animator>()!.Enabled);
        Assert.False(StepScene.OnDragLayer(jug));
    }

    [Fact]
    public void The_salt_shakes_twice_and_goes_home_in_a_fixed_second_while_the_other_returns_take_game_speed()
    {
        var s = new BoilingScene().SwitchOn();
        // A speed other than 1 sets the two returns apart: the jug's must take 0.8 seconds and the
        // salt's 1. At a speed of 1 they could not be told from each other.
        GameManager.gameSpeed = 0.8f;
        var jug = s.Step.ingredients[0];
        s.DropOnPot("waterJug");
        s.Game.Until(() => s.Game.Sounds("stop").Contains("pour"), 20f);
        // The "complete" sound marks the start of the way home and the clearing of stop its end,
        // so the time between them is the length of the return.
        s.Game.Until(() => s.Game.Sounds().Contains("complete"), 5f);
        float jugBack = s.Game.Time;
        s.UntilFree();
        Assert.Equal(0.8f, s.Game.Time - jugBack, 1);

        var salt = s.Step.ingredients[0];
        var home = salt.Position;
        s.DropOnPot("salt");
        // The jug has already given the first "complete", so the second one in the run is the
        // salt's.
        s.Game.Until(() => s.Game.Sounds().Count(c => c == "complete") == 2, 10f);
        Assert.Equal(2, s.Game.Sounds().Count(c => c == "sprinkle"));
        float saltBack = s.Game.Time;
        s.UntilFree();
        Assert.Equal(1f, s.Game.Time - saltBack, 1);
        Assert.Equal(home, salt.Position);
        Assert.Equal(0f, salt.Rotation, 2);
        Assert.False(StepScene.OnDragLayer(salt));
        Assert.Equal(["bowl"], s.Step.ingredients.Select(i => i.Name));
        Assert.Equal(["lid"], s.Step.audioClipList.Select(c => c.Name));
        Assert.True(s.Step.ingredients[0].GetComponent<Animator>()!.Enabled);
    }

    [Theory]
    [InlineData("waterJug")]
    [InlineData("lid")]
    public void A_pick_sets_the_scale_to_one_and_letting_go_away_from_the_pot_does_not_restore_it(string name)
    {
        var s = new BoilingScene().SwitchOn();
        // The jug is next in line from the start, but the lid can be picked only once the pasta is
        // in the pot.
        if (name == "lid") s.UntilLidCanBePutOn();
        var item = s.Game.Find(name);
        // An odd scale is set by hand, so that the change to one on picking can be seen at all.
        item.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        var home = item.Position;

        s.Game.Press(s.Game.Centre(name)).Go();
        Assert.Same(item, s.Step.selectedItem);
        Assert.Equal(Vector3.One, item.LocalScale);
        Assert.True(s.Game.Find("potHint").ActiveSelf);
        // The item ends 2.2 units above its home, away from the pot, so letting go drops it on
        // nothing and it has to return.
        s.Game.Move(home + new Vector3(0f, 1.1f, 0f)).Move(home + new Vector3(0f, 2.2f, 0f)).Release().Go();

        Assert.Null(s.Step.selectedItem);
        Assert.Equal(home, item.Position);
        Assert.Equal(Vector3.One, item.LocalScale);
        Assert.Null(s.Game.Engine.Find("potHint"));
        // The item is still next in line: its animator runs again, and the step is ready for
        // another try.
        Assert.True(item.GetComponent<Animator>()!.Enabled);
        Assert.False(s.Step.stop);
    }

    // The jug is drawn right of its centre: from its spout, half a unit left, to its handle, a unit right.
    [Theory]
    [InlineData(0.95f, true)]   // the outer bend of the handle, where a hand takes a jug
    [InlineData(0.3f, true)]    // the middle of the water
    [InlineData(-0.75f, false)] // the air beyond the spout
    public void The_jug_is_picked_where_it_is_drawn(float right, bool picked)
    {
        var s = new BoilingScene().SwitchOn();
        var jug = s.Game.Find("waterJug");

        s.Game.Press(jug.Position + new Vector3(right, 0f, 0f)).Go();

        Assert.Equal(picked, s.Step.selectedItem == jug);
    }

    [Fact]
    public void The_bowl_tips_its_pieces_into_the_pot_and_the_rim_is_switched_on()
    {
        var s = new BoilingScene(pasta: 3).SwitchOn();
        // One ingredient left means that jug and salt are done. The stop flag must have cleared
        // too, or dropping the bowl would have no effect.
        s.PlayUntil(() => s.Step.ingredients.Count == 1 && !s.Step.stop);
        // The list is made while the pieces are still in the bowl and then kept, because they
        // change their parent below.
        var pieces = s.Step.bowl.Children.Where(c => c.Tag == "itemInBowl").ToList();
        Assert.Equal(CookwareBuilder.PiecesPerDish, pieces.Count);
        // Checked as off before the bowl is dropped, so that its being on afterwards can be put
        // down to the tipping.
        Assert.False(s.Step.border.GetComponent<Collider>()!.Enabled);

        s.DropOnPot("bowl");
        s.Game.Until(() => pieces[0].Parent == s.Step.pot, 2f);
        Assert.Equal(-100f, s.Step.bowl.Rotation, 1);
        Assert.All(pieces, p => Assert.Same(s.Step.pot, p.Parent));
        Assert.True(s.Step.border.GetComponent<Collider>()!.Enabled);
        Assert.DoesNotContain(s.Step.bowl.Children, c => c.Tag == "itemInBowl");

        s.UntilFree();
        // They have come to rest on the bottom of the pot, inside its walls.
        var inside = s.Step.pot.GetComponent<Collider>()!.bounds;
        // Only the position of each piece is held against the pot's collider here. Whether whole
        // pictures fit is the matter of The_pasta_lies_inside_the_bowl_and_then_inside_the_pot.
        Assert.All(pieces, p => Assert.True(inside.Contains(p.Position), $"{p.Name} at {p.Position}"));
        // With no ingredient left the lid takes over as the thing to pick: putLid allows it and
        // its animator starts.
        Assert.Empty(s.Step.ingredients);
        Assert.True(s.Step.putLid);
        Assert.True(s.Step.lid!.GetComponent<Animator>()!.Enabled);
        // The bowl uses up no clip: "lid" was the only one left after the salt, and it is still
        // waiting.
        Assert.Equal(["lid"], s.Step.audioClipList.Select(c => c.Name));
    }

    [Fact]
    public void The_lid_is_picked_before_the_boil_does_nothing_during_it_and_is_lifted_off_by_a_tap_after_it()
    {
        var s = new BoilingScene(pasta: 1).SwitchOn().UntilLidCanBePutOn();
        var lid = s.Step.lid!;
        var home = lid.Position;
        // Before the boil a tap merely picks the lid up and lets it go again, so it ends where it
        // was. The same tap lifts it off later on.
        s.Game.Tap("lid");
        Assert.Equal(home, lid.Position);

        s.DropOnPot("lid");
        s.Game.Until(() => s.Game.Sounds().Contains("lid"), 2f);
        Assert.Equal(s.Step.lidArea.Position, lid.Position);
        Assert.False(s.Step.steamPS!.isEmitting);
        Assert.False(StepScene.OnDragLayer(lid));

        // The boil: the screen covers and clears again; every press meanwhile only says "not yet".
        List<string> Doings() => s.Game.Sounds().Where(c => c != "notYet").ToList();
        // Both counts are taken before the presses, because sounds from earlier in the run stay on
        // record.
        int sounds = Doings().Count, answers = s.Game.Sounds().Count(c => c == "notYet");
        var pieces = s.Step.pot.Children.Where(c => c.Tag == "itemInBowl").ToList();
        // A direction of 1 is the screen covering and -1 is it clearing, so the presses below fall
        // into the first half of the boil.
        s.Game.Until(() => ScreenFader.instance!.FadingDirection == 1, 2f);
        foreach (var name in new[] { "lid", "pan", "stoveSwitch", "bowl", "salt" }) s.Game.Tap(name);
        s.Game.Drag("lid", "bowl");
        Assert.Equal(sounds, Doings().Count);
        // Five taps and one drag make six presses, and each is answered exactly once.
        Assert.Equal(answers + 6, s.Game.Sounds().Count(c => c == "notYet"));
        Assert.Equal(s.Step.lidArea.Position, lid.Position);
        // Still untinted at this point, yet tinted by the time lidOn is set: the look changes in
        // between, during the fade.
        Assert.All(pieces, p => Assert.Equal(Color.White, p.GetComponent<SpriteRenderer>()!.color));

        s.Game.Until(() => s.Step.lidOn, 5f);
        Assert.Equal(-1, ScreenFader.instance!.FadingDirection);
        Assert.False(s.Step.stop);
        Assert.True(s.Step.bubblePS!.isEmitting);
        Assert.All(pieces, p => Assert.Equal(Design.BoiledTint, p.GetComponent<SpriteRenderer>()!.color));
        Assert.True(s.Game.Find("potHint").ActiveSelf);

        s.Game.Tap("lid");
        Assert.True(s.Step.stop);
        Assert.Equal("lidOff", lid.GetComponent<Animator>()!.CurrentState);
        Assert.Equal("click", s.Game.Sounds()[^1]);
        Assert.Null(s.Game.Engine.Find("potHint"));
        // The lifting takes about a second, and 1.05 runs just past it. The step then lets go of
        // the lid and its animators.
        s.Game.Seconds(1.05f);
        Assert.Null(s.Step.lid);
        Assert.Empty(s.Step.lidAnim);
        Assert.False(s.Step.putLid || s.Step.lidOn || s.Step.stop);
        // This flag makes the stove switch answer again, and the one indicator left is the hint
        // for it.
        Assert.True(s.Step.turnSwitch);
        Assert.True(s.Step.steamPS.isEmitting);
        Assert.Equal("switchOffHint", Assert.Single(s.Step.indicators).Name);
        Assert.True(s.Step.indicators[0].ActiveSelf);
        // It rests beside the pot where it came from, and no press picks it again.
        Assert.Equal(home, lid.Position);
        s.Game.Tap(lid.Position);
        Assert.Null(s.Step.selectedItem);
    }

    [Fact]
    public void The_switch_does_nothing_from_its_first_tap_to_the_end_of_the_lift_off_and_then_ends_the_step()
    {
        var s = new BoilingScene(pasta: 5);
        var fire = s.Step.stoveFire;
        Assert.False(fire.ActiveSelf);
        s.SwitchOn();
        Assert.True(fire.ActiveSelf && fire.GetComponent<Animator>()!.Enabled);
        Assert.Equal(["fire"], s.Game.Sounds("loop"));
        // Through the glass, the flame reads as under the pot: behind it, and all through its flicker its picture
        // reaches no higher than just over the glass's bottom (itself 0.18 above the pot picture's lower edge).
        float potBottom = s.Step.pot.GetComponent<SpriteRenderer>()!.bounds.Min.Y, flameTop = 0f;
        for (int i = 0; i < 30; i++, s.Game.Step()) flameTop = MathF.Max(flameTop, fire.GetComponent<SpriteRenderer>()!.bounds.Max.Y);
        Assert.InRange(flameTop - potBottom, 0f, 0.35f);
        var drawn = s.Game.Engine.DrawWorld().Sprites.Select(d => d.Asset).ToList();
        // Sprites are listed from back to front, so the flame has to come before the pot's back.
        // FindIndex gives -1 when no flame is drawn, which the lower limit of 0 turns down.
        Assert.InRange(drawn.FindIndex(a => a != null && a.StartsWith("stove_fire")), 0, drawn.IndexOf("pot_back") - 1);
        Assert.True(s.Step.dragItem);

        // The first tap has made the only "switch" sound of the run so far. A second one would
        // mean that a later tap had counted, even if the flame stayed on.
        void TapsDoNothing()
        {
            s.Game.Tap("stoveSwitch");
            Assert.Single(s.Game.Sounds(), c => c == "switch");
            Assert.True(fire.ActiveSelf);
        }
        TapsDoNothing();
        s.PlayUntil(() => s.Step.ingredients.Count == 2);
        TapsDoNothing();
        // The lid lying on its place with stop set is the boil itself.
        s.PlayUntil(() => s.Step.putLid && s.Step.stop && s.Step.lid!.Position == s.Step.lidArea.Position);
        TapsDoNothing();
        s.PlayUntil(() => s.Step.lidOn);
        s.Game.Tap("lid");
        // Just short of the end of the lifting, when the switch must still be dead.
        s.Game.Seconds(0.9f);
        TapsDoNothing();
        s.Game.Until(() => s.Step.turnSwitch, 1f);
        // The pot is not yet marked to outlive the scene. The tap that ends the step does that, as
        // the next scene goes on with the very same pot.
        Assert.False(s.Step.pot.SurvivesLoad);

        // Cut down to one entry, so it is known which cheer will be played and the order of sounds
        // can be compared as a whole.
        SoundManager.instance!.arrayOfCheerUps = [SoundManager.instance.arrayOfCheerUps[0]];
        int before = s.Game.Events.Count;
        s.Game.Tap("stoveSwitch");
        var after = s.Game.Events.Skip(before).Where(e => e.Type == "sound").Select(e => $"{e.Text("clip")} {e.Text("mode")}").ToList();
        Assert.Equal(["switch once", "fire stop", "bubbles stop", "end once", $"{SoundManager.instance.arrayOfCheerUps[0].Name} once"], after);
        Assert.False(fire.ActiveSelf);
        Assert.False(s.Step.stoveOn || s.Step.turnSwitch);
        Assert.False(s.Step.bubblePS!.isEmitting);
        Assert.True(s.Step.pot.SurvivesLoad);
        Assert.Empty(s.Step.indicators);
        s.Game.Seconds(1.05f);
        Assert.True(s.Step.button.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(TestKinds.InPieces), MemberType = typeof(TestKinds))]
    public void The_pieces_take_their_kinds_looks_and_are_only_tinted_by_the_boil(int pasta)
    {
        var s = new BoilingScene(pasta).SwitchOn();
        var kind = PastaKinds.All[pasta];
        var pieces = s.Step.bowl.Children.Where(c => c.Tag == "itemInBowl").ToList();
        // A kind can have several pictures for its pieces, and each piece may show any one of
        // them.
        Assert.All(pieces, p => Assert.Contains(p.GetComponent<SpriteRenderer>()!.sprite!.Asset, kind.Pieces));

        s.PlayUntil(() => s.Step.lidOn);
        Assert.All(pieces, p =>
        {
            Assert.True(p.ActiveSelf);
            Assert.Same(s.Step.pot, p.Parent);
            Assert.Equal(Design.BoiledTint, p.GetComponent<SpriteRenderer>()!.color);
        });
        // The single pasta object is for the kind that boils into a tangle; with loose pieces it
        // stays off.
        Assert.False(s.Step.pasta.ActiveSelf);
    }

    [Fact]
    public void The_spaghetti_stands_thin_and_tall_in_the_bowl_and_becomes_one_tangle_in_the_pot()
    {
        var s = new BoilingScene(pasta: PastaKinds.Default.Number).SwitchOn();
        var pieces = s.Step.bowl.Children.Where(c => c.Tag == "itemInBowl").ToList();
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p =>
        {
            Assert.Equal(new Vector3(1f, 1.2f, 0f), p.LocalScale);
            // The collider is in the piece's own units: 0.77 high at a scale of 1.2 makes about
            // 0.92 within the bowl, at a width of well under a hundredth.
            var box = p.GetComponent<BoxCollider>()!;
            Assert.Equal(new Vector2(-0.001f, 0f), box.offset);
            Assert.Equal(new Vector2(0.006f, 0.77f), box.size);
            Assert.Equal(PastaKinds.Default.ReadyMade, p.GetComponent<SpriteRenderer>()!.sprite!.Asset);
        });
        Assert.False(s.Step.pasta.ActiveSelf);

        s.PlayUntil(() => s.Step.lidOn);
        // Asks more than ActiveSelf would: the parents have to be active as well for the tangle to
        // be seen.
        Assert.True(s.Step.pasta.ActiveInHierarchy);
        Assert.Equal("pasta", s.Step.pasta.Tag);
        // The bundles are switched off and not just covered; left on, they would be drawn along
        // with the tangle.
        Assert.All(pieces, p => Assert.False(p.ActiveSelf));
    }

    [Theory]
    [MemberData(nameof(TestKinds.Every), MemberType = typeof(TestKinds))]
    public void The_built_in_player_boils_and_strains_with_the_pot_carried_over_to_the_loading_screen_towards_the_sauce(int pasta)
    {
        var s = new BoilingScene(pasta, options: new GameOptions { Autoplay = true });
        // Taken before the scene changes, so that the pot found in the straining scene can be
        // compared as an object and not just by name.
        var pot = s.Step.pot;
        s.Game.UntilScene(SceneTable.Straining.Name, timeout: 60f);
        Assert.Same(pot, s.Game.Find("pan"));
        Assert.Same(pot, s.Game.Script<strainingScript>().pot);
        s.Game.UntilScene(LoadingScene.Name, timeout: 60f);
        Assert.Equal(SceneTable.Sauce.SceneNumber, LoadingScene.SceneNumber);
        Assert.Equal([SceneTable.Boiling.Name, LoadingScene.Name, SceneTable.Straining.Name, LoadingScene.Name], s.Game.ScenesStarted);
    }

    [Fact]
    public void The_checked_in_script_plays_the_scene_to_the_loading_screen()
    {
        CheckedInScript.Play(SceneTable.Boiling, pasta: 2);
        // The number names the target of the latest load, so it tells which step comes next while
        // the loading screen is still up.
        Assert.Equal(SceneTable.Straining.SceneNumber, LoadingScene.SceneNumber);
    }

    [Theory]
    [InlineData(21, 0, 200f)] // long enough to finish the step many times over
    [InlineData(22, 4, 20f)]  // the player takes over half way
    public void A_monkey_breaks_nothing_and_the_player_still_finishes(int seed, int pasta, float seconds)
    {
        var s = new BoilingScene(pasta, seed);
        Monkey.OnStep(s.Game, s.Step, seed, seconds, ["stoveSwitch", "waterJug", "salt", "bowl", "lid", "pan"]);
        // The button that leads on is not among the names given to the monkey, so however far it
        // gets, the scene must not have changed.
        Assert.Equal(SceneTable.Boiling.Name, s.Game.Scene);
        // The player has to pick up from whatever state the random presses have left, be it a
        // fresh step or a finished one.
        StepScene.PlayUntil(s.Game, () => s.Game.Scene == LoadingScene.Name, timeout: 90f);
        Assert.Equal(SceneTable.Straining.SceneNumber, LoadingScene.SceneNumber);
    }
}
