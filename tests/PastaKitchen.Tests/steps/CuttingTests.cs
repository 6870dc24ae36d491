/*
 * Plays the vegetable-cutting step through simulated fingers and checks what the step script then
 * shows, counts and plays as sound. Each test gets its own game; most take it from Cutting
 * together with the script, while the autoplay and checked-in-script tests start theirs
 * differently. The script's flags mark the phases a test must pass in order: dragItem, then
 * useKnife, cutItem and dragBunch, with stop false before the knife is used. ReadyToCut walks the
 * first item to its first cut line by hand, and PlayUntil skips ahead to later phases. Checks that
 * follow a gesture directly expect the result at once; the others wait on a condition with a
 * timeout.
 */
using System.Numerics;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Steps;

public class CuttingTests
{
    private static readonly string CuttingScene = SceneTable.Cutting.Name;
    /// <summary>
    /// The two resting places of the plate share X and differ only in height, by 2.2 units, so a
    /// plate that drifts sideways fails against either.
    /// </summary>
    private static readonly Vector3 PlateUp = new(-0.95f, -2.8f, 0f);
    private static readonly Vector3 PlateDown = new(-0.95f, -5f, 0f);

    private static (TestGame Game, VegetableCuttingScript Step) Cutting()
    {
        var scene = new StepScene<VegetableCuttingScript>(SceneTable.Cutting);
        return (scene.Game, scene.Step);
    }

    /// <summary>
    /// Used where a test needs a later phase but not the strokes leading to it. The 60 seconds
    /// cover reaching the chicken; a run to the end of the scene passes a longer limit.
    /// </summary>
    private static void PlayUntil(TestGame game, Func<bool> condition, float timeout = 60f) =>
        StepScene.PlayUntil(game, condition, timeout);

    /// <summary>Presses on the knife and pulls the finger by the given amount, then lets go.</summary>
    private static void Pull(TestGame game, Vector3 by)
    {
        // The centre is read afresh on each call because the knife moves to another slice between
        // strokes. The pull is therefore relative: by (0, -3, 0) ends three units below wherever
        // the knife is now.
        var from = game.Centre("knife");
        game.Drag(from, from + by, steps: 12);
    }

    /// <summary>
    /// Compares the length of the difference over all three axes, so small errors on several axes
    /// add up against the one tolerance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each wait opens the next gesture: the item can be dragged only after dragItem, and the knife
    /// only once useKnife is set and stop has cleared. On return the item is still items[0], uncut,
    /// and the knife rests on its first line.
    /// </summary>
    private static void ReadyToCut(TestGame game, VegetableCuttingScript step)
    {
        game.Until(() => step.dragItem, 2f, "the first item");
        game.Drag(step.items[0].Name, "cuttingBoard");
        game.Until(() => step.useKnife && !step.stop, 2f, "the knife to be free");
        game.Drag("knife", step.items[0].Name);
        game.Until(() => step.cutItem && !step.stop, 2f, "the knife on its first cut line");
    }

    [Fact]
    public void Once_the_item_is_on_the_board_the_arrow_points_at_its_top_and_a_knife_taken_to_the_tip_lands_on_it()
    {
        var (game, step) = Cutting();
        game.Until(() => step.dragItem, 2f, "the first item");
        var arrow = step.boardIndicator.FindChild("arrow")!.GetComponent<SpriteRenderer>()!;
        var carrot = step.items[0];
        game.Drag(carrot.Name, "cuttingBoard");
        game.Until(() => step.useKnife && !step.stop, 2f, "the knife to be free");

        // Tracks the finger rather than the knife. It stays pressed from here through the arrow
        // checks, and the later path to the tip starts from this same point.
        var held = game.Centre("knife");
        game.Press(held).Go();
        held += new Vector3(-0.5f, 0.3f, 0f);
        game.Move(held).Go();
        Assert.True(step.boardIndicator.ActiveSelf);
        // All through its bounce the tip stays over the carrot, touching it at the bottom: pointing, not hiding.
        var grip = carrot.GetComponent<BoxCollider>()!.bounds;
        // Starting at the largest float lets the first frame set the minimum. The arrow bounces,
        // so one sample could catch it high; the lowest of 50 frames is what must meet the
        // carrot's top within 0.02.
        float lowest = float.MaxValue;
        for (int i = 0; i < 50; i++, game.Step()) lowest = MathF.Min(lowest, arrow.bounds.Min.Y);
        Assert.InRange(lowest - grip.Max.Y, -0.02f, 0.02f);
        Assert.InRange(arrow.bounds.Center.X, grip.Min.X, grip.Max.X);

        // The finger taken to where the arrow points drops the knife onto the carrot.
        var tip = new Vector3(arrow.bounds.Center.X, arrow.bounds.Min.Y, 0f);
        // Moves in twelfths, from 1/12 of the way up to exactly the tip at i = 12. The release
        // comes only after cutItem is seen, so the knife has to land while the finger is still
        // down.
        for (int i = 1; i <= 12; i++) game.Move(Vector3.Lerp(held, tip, i / 12f)).Go();
        game.Until(() => step.cutItem, 2f, "the knife on its first cut line");
        game.Release().Go();
    }

    [Fact]
    public void Each_slice_takes_one_stroke_shows_its_piece_and_sends_the_knife_to_the_next_slice()
    {
        var (game, step) = Cutting();
        ReadyToCut(game, step);
        var carrot = step.items[0];
        var pieces = step.itemsBunchSet[0];
        // Cut slices are hidden, not removed, so this count and the index k stay valid through the
        // whole loop.
        int slices = carrot.ChildCount;
        Assert.True(slices >= 3);

        for (int k = 0; k < slices; k++)
        {
            var slice = carrot.GetChild(k);
            // The knife waits up and to the left of the slice it will cut: for a slice at (2, -1)
            // it would stand at (1.75, 0).
            AssertNear(slice.Position + new Vector3(-0.25f, 1f, 0f), step.knife.Position);
            Assert.True(step.cutIndicator.ActiveSelf);
            Assert.False(pieces.GetChild(k).ActiveSelf);

            Pull(game, new Vector3(0f, -3f, 0f));

            Assert.False(slice.ActiveSelf);
            Assert.True(pieces.GetChild(k).ActiveSelf);
            Assert.False(step.cutIndicator.ActiveSelf);
            Assert.Equal(k + 1, game.Sounds().Count(c => c == "knife"));
            // The last stroke is left out because finishing the item puts countChild back to 0,
            // which is checked after the loop.
            if (k < slices - 1)
            {
                Assert.Equal(k + 1, step.countChild);
                game.Until(() => !step.stop, 2f, "the knife at the next slice");
            }
        }

        Assert.False(carrot.ActiveSelf);
        Assert.DoesNotContain(carrot, step.items);
        Assert.Equal(0, step.countChild);
        Assert.DoesNotContain("knifeChicken", game.Sounds());
        game.Until(() => step.dragBunch, 2f, "the plate");
        AssertNear(step.knifePosition, step.knife.Position);
        Assert.False(step.useKnife || step.cutItem);
    }

    [Fact]
    public void A_stroke_let_go_above_the_end_of_its_travel_is_not_counted_and_the_knife_keeps_its_line()
    {
        var (game, step) = Cutting();
        ReadyToCut(game, step);
        var start = step.knife.Position;
        var from = game.Centre("knife");

        // Sideways and upwards the knife stays on its cut line, between minY and maxY.
        game.Press(from).Move(from + new Vector3(2f, 3f, 0f)).Go();
        Assert.Equal(start.X, step.knife.Position.X, 4);
        Assert.Equal(step.maxY, step.knife.Position.Y, 4);
        // The knife stays in the hand where the finger took it, by the handle above its tip.
        float grip = from.Y - start.Y;
        // Adding the grip turns a wanted knife height into a finger height. If the finger took the
        // knife 0.5 above its position, it must go to minY + 0.8 to hold the knife at minY + 0.3.
        // This also shows that being stopped at maxY has not shifted the grip.
        game.Move(new Vector3(from.X - 2f, step.minY + 0.3f + grip, 0f)).Go();
        AssertNear(new Vector3(start.X, step.minY + 0.3f, 0f), step.knife.Position);
        game.Release().Go();

        AssertNear(start, step.knife.Position);
        Assert.Equal(0, step.countChild);
        Assert.True(step.items[0].GetChild(0).ActiveSelf);
        Assert.True(step.cutIndicator.ActiveSelf);
        Assert.DoesNotContain("knife", game.Sounds());
        Assert.False(step.stop);

        // A full stroke from the same line now counts as the first, so the abandoned one left
        // nothing behind.
        Pull(game, new Vector3(0f, -3f, 0f));
        Assert.Equal(1, step.countChild);
    }

    /// <summary>
    /// The text both names the case and selects its checks, so each InlineData string must match a
    /// case label in the switch exactly.
    /// </summary>
    [Theory]
    [InlineData("the plate stands on its shelf")]
    [InlineData("the knife stays in the hand where it was taken")]
    public void Everything_is_drawn_where_it_belongs(string what)
    {
        var (game, step) = Cutting();
        switch (what)
        {
            case "the plate stands on its shelf":
                PlayUntil(game, () => step.dragBunch && !step.stop);
                var plate = step.plate.GetComponent<SpriteRenderer>()!.bounds;
                var shelf = game.Find("plateShelf").GetComponent<SpriteRenderer>()!.bounds;
                Assert.InRange(plate.Min.Y, shelf.Min.Y, shelf.Max.Y);
                Assert.InRange(plate.Center.X, shelf.Min.X, shelf.Max.X);
                break;
            case "the knife stays in the hand where it was taken":
                game.Until(() => step.dragItem, 2f, "the first item");
                game.Drag(step.items[0].Name, "cuttingBoard");
                game.Until(() => step.useKnife && !step.stop, 2f, "the knife to be free");
                var handle = game.Centre("knife");
                // Offset from the finger to the knife's position at the moment of taking it; the
                // same offset must hold after the move.
                var from = step.knife.Position - handle;
                game.Press(handle).Move(handle + new Vector3(-1.5f, 1f, 0f)).Go();
                Assert.Same(step.knife, step.selectedItem);
                AssertNear(handle + new Vector3(-1.5f, 1f, 0f) + from, step.knife.Position);
                game.Release().Go();
                break;
        }
    }

    [Fact]
    public void The_plate_rises_for_the_pieces_carries_them_away_and_the_next_item_slides_in()
    {
        var (game, step) = Cutting();
        PlayUntil(game, () => step.dragBunch);
        var pieces = step.itemsBunchSet[0];
        // The carrot has left the list by the time dragBunch is set, so index 0 is already the
        // item that should slide in next.
        var next = step.items[0];
        AssertNear(PlateUp, step.plate.Position);

        game.Drag(pieces.Name, "plate");
        game.Until(() => pieces.Parent == step.plate, 2f, "the pieces on the plate");
        AssertNear(PlateUp, pieces.Position);
        Assert.Contains("complete", game.Sounds());

        // The loaded plate has to stay up for at least this long before it leaves; the hiding of
        // the pieces then marks the moment it is down.
        game.Seconds(0.9f);
        AssertNear(PlateUp, step.plate.Position);
        game.Until(() => !pieces.ActiveSelf, 2f, "the plate to leave");
        AssertNear(PlateDown, step.plate.Position);
        Assert.DoesNotContain(pieces, step.itemsBunchSet);
        Assert.Empty(step.itemsBunch);

        game.Until(() => step.dragItem, 2f, "the next item");
        Assert.Equal(4.75f, next.Position.X, 3);
    }

    [Fact]
    public void The_chicken_is_pushed_apart_then_cut_once_sideways_with_the_tilted_knife()
    {
        var (game, step) = Cutting();
        // The count is tested first because items[0] would throw on an empty list.
        PlayUntil(game, () => step.items.Count > 0 && step.items[0].Tag == "chicken" && step.cutItem && !step.stop);
        var chicken = step.items[0];
        var cubes = step.itemsBunchSet[0];
        Assert.False(cubes.ActiveSelf);
        // Earlier vegetables have already added knife sounds, so only those after this point are
        // compared.
        var before = game.Sounds().Count;

        // Each push is 0.06 shorter than the one before. The slices move right by these amounts
        // and stay visible, unlike vegetable slices, which vanish when cut.
        float[] pushes = [0.2f, 0.14f, 0.08f, 0.02f];
        for (int k = 0; k < pushes.Length; k++)
        {
            var slice = chicken.GetChild(k);
            var at = slice.Position;
            Pull(game, new Vector3(0f, -3f, 0f));
            Assert.True(slice.ActiveSelf);
            Assert.Equal(at.X + pushes[k], slice.Position.X, 4);
            Assert.Equal(at.Y, slice.Position.Y, 4);
            game.Until(() => !step.stop, 2f, "the knife again");
        }
        // The prefix matches both knife sounds, so a plain "knife" among the four pushes would
        // break the sequence as well.
        Assert.Equal(Enumerable.Repeat("knifeChicken", 4), game.Sounds().Skip(before).Where(c => c.StartsWith("knife", StringComparison.Ordinal)));

        Assert.True(step.cutHorizontal);
        AssertNear(new Vector3(1.38f, -1.08f, 0f), step.knife.Position);
        // The remainder folds whole turns away, so a rotation stored as 325 compares equal to -35.
        Assert.Equal(-35f, MathF.IEEERemainder(step.knife.Rotation, 360f), 2);
        Assert.True(step.cutIndicator1.ActiveSelf);

        // Not far enough left: nothing is cut.
        Pull(game, new Vector3(-1f, 0f, 0f));
        Assert.True(chicken.ActiveSelf);
        Pull(game, new Vector3(-4f, 2f, 0f));

        Assert.Equal("knife", game.Sounds().Last(c => c.StartsWith("knife", StringComparison.Ordinal)));
        Assert.False(chicken.ActiveSelf);
        Assert.True(cubes.ActiveSelf);
        Assert.False(step.cutIndicator1.ActiveSelf);
        game.Until(() => step.dragBunch, 2f, "the plate");
        Assert.Equal(0f, MathF.IEEERemainder(step.knife.Rotation, 360f), 2);
        AssertNear(step.knifePosition, step.knife.Position);
    }

    [Fact]
    public void Autoplay_cuts_everything_and_leaves_through_the_loading_screen_towards_the_boiling_scene()
    {
        var game = new TestGame(scene: SceneTable.Cutting, options: new GameOptions { Autoplay = true });
        var step = game.Script<VegetableCuttingScript>();
        // The test makes no gesture of its own: autoplay must empty both lists, bring up the
        // button and then leave the scene.
        game.UntilActive("nextButton", timeout: 60f);
        Assert.Empty(step.items);
        Assert.Empty(step.itemsBunchSet);
        Assert.Single(game.Sounds(), c => c == "end");
        game.UntilScene(LoadingScene.Name, timeout: 5f);
        // Read while the loading scene is showing, when this number tells which scene comes next.
        Assert.Equal(SceneTable.Boiling.SceneNumber, LoadingScene.SceneNumber);
        game.UntilScene(SceneTable.Boiling.Name, timeout: 5f);
        Assert.Contains(".....................Loading The Desired Scene.....................", game.Logs);
    }

    [Fact]
    public void The_checked_in_script_plays_the_scene_to_the_loading_screen()
    {
        CheckedInScript.Play(SceneTable.Cutting);
        Assert.Equal(SceneTable.Boiling.SceneNumber, LoadingScene.SceneNumber);
    }

    [Fact]
    public void Random_presses_drags_and_releases_break_nothing_and_the_player_still_finishes()
    {
        var (game, step) = Cutting();
        string[] names = ["knife", "cuttingBoard", "plate", "carrot", "tomato", "pepper", "chicken",
            "carrotPieces", "tomatoPieces", "pepperPieces", "chickenPieces"];
        // Next(4) yields 0 to 3, so about one stroke in four is a downward pull of three units,
        // the length that cuts a slice; the rest return null and give no target of their own.
        new Monkey(game, 20240607) { Near = names, Stroke = (random, from) => random.Next(4) == 0 ? from + new Vector3(0f, -3f, 0f) : null }.Play(180f);
        Monkey.NothingLifted(game);
        Assert.Equal(CuttingScene, game.Scene);

        // Play resumes from whatever state the random input left, with double the usual time to
        // finish.
        PlayUntil(game, () => game.Scene == LoadingScene.Name, timeout: 120f);
        Assert.Equal(SceneTable.Boiling.SceneNumber, LoadingScene.SceneNumber);
    }
}
