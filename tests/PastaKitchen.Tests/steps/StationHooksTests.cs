/*
 * Pins how the step framework drives a step's overridable hooks, then plays a knife group through
 * the sauce step. MixingStep overrides the hooks and keeps what they saw in public fields; Build
 * makes its objects and hands them to those fields before any input runs. The tests on that step
 * start from a new scene and read the fields back. KnifeGroup and Box serve the last test, which
 * must add the group to the step's lists before the stove is switched on.
 */
using System.Numerics;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Tests.Steps;

/// <summary>
/// The framework's hooks for a station-like step, pinned with a small step made here: a tool that is picked
/// again while it mixes, a bowl to drop it on, a lid whose collider starts disabled.
/// </summary>
public class StationHooksTests
{
    /// <summary>
    /// The mix flag chooses how the tool is handled. While false it is lifted, shows the hint, can
    /// be dropped on the bowl and goes home on release; while true the drop test passes it by and
    /// it stays where it is let go.
    /// </summary>
    private sealed class MixingStep : StepScript
    {
        public required GameObject tool;
        public required GameObject bowl;
        public required GameObject lid;
        public bool mix;
        public bool dropped;
        // The movement gate: 1 while the tool has stood still since the last drag frame.
        public int a;
        public Vector3 cpos;
        public readonly List<Vector3> seenBeforeMove = new();

        protected override void BeginStep() { }

        protected override void TestCandidates()
        {
            // The tool is asked only if the lid was not hit, so one press picks at most one of
            // them. In a mixing pick, the null hint and lift: false leave the hint, the drag layer
            // and previousPosition as they were.
            if (Hit(lid)) Pick(lid, null);
            else if (Hit(tool)) Pick(tool, mix ? null : CurrentHint, lift: !mix);
        }

        protected override void BeforeMove(GameObject held)
        {
            seenBeforeMove.Add(held.Position);
            // With the tool going from (-4, 0) to (-3, 0) and resting there, the first call stores
            // (-4, 0) and sets 1, the second finds (-3, 0) and sets 0, the third stores (-3, 0)
            // and sets 1 again.
            if (a == 0)
            {
                cpos = held.Position;
                a = 1;
            }
            if (cpos != held.Position) a = 0;
        }

        protected override MovePass TestDrop(GameObject held)
        {
            if (mix || !Overlap(held, bowl)) return MovePass.Continue;
            // Clearing selectedItem here ends the hold inside the move, so the later release has
            // nothing to send home.
            selectedItem = null;
            dropped = true;
            return MovePass.End;
        }

        protected override bool StaysOnRelease(GameObject held) => mix;
        protected override bool Mixing => mix;
    }

    private static readonly Vector3 ToolHome = At(-4f, 0f);

    private static void Build(Engine engine)
    {
        FaderAndSound(engine);
        var tool = SpriteObject(engine, "tool", "knife", ToolHome);
        tool.AddComponent<BoxCollider>();
        var spray = engine.CreateObject("spray", tool);
        spray.AddComponent<ParticleEffect>().settings = TaskBurst;
        spray.SetActive(false);
        var bowl = SpriteObject(engine, "bowl", "bowl_back", At(3f, 0f));
        bowl.AddComponent<BoxCollider>();
        var lid = SpriteObject(engine, "lid", "ui_pill", At(-4f, 3.5f));
        // Disabled so that the lid, first in TestCandidates, cannot be hit until a test turns its
        // collider on.
        lid.AddComponent<BoxCollider>().Enabled = false;
        var hint = engine.CreateObject("toolHint");
        hint.SetActive(false);

        var step = Step<MixingStep>(engine, StepScene.OwnRow("mixing test"), new StepEnd(At(7f, -3f), At(3f, 0f), At(0f, -1.5f), LeadsTo: SceneTable.MainMenu));
        step.tool = tool;
        step.bowl = bowl;
        step.lid = lid;
        step.indicators = [hint];
    }

    private static StepScene<MixingStep> Scene() => new("mixing test", Build);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tool_is_lifted_and_goes_home_on_release_unless_it_is_mixing(bool mix)
    {
        var s = Scene();
        var hint = s.Game.FindAny("toolHint")!;
        var earlier = At(9f, 9f);
        s.Step.mix = mix;
        // A place where the tool is never put, so that a pick which leaves previousPosition alone
        // can be told from one that stores ToolHome.
        s.Step.previousPosition = earlier;
        // While mixing, the hint is already up and stays.
        hint.SetActive(mix);

        var at = s.Game.Centre("tool");
        s.Game.Press(at).Go();
        Assert.Same(s.Step.tool, s.Step.selectedItem);
        Assert.Equal(!mix, StepScene.OnDragLayer(s.Step.tool));
        Assert.Equal(mix ? earlier : ToolHome, s.Step.previousPosition);
        Assert.True(hint.ActiveSelf);

        // From (-4, 0) this is (-3, -1.5), well away from the bowl at (3, 0), so the release is
        // tested without a drop.
        var left = at + At(1f, -1.5f);
        s.Game.Move(left).Release().Go();
        Assert.Equal(mix ? left : ToolHome, s.Step.tool.Position);
        Assert.Equal(mix, hint.ActiveSelf);
        Assert.False(StepScene.OnDragLayer(s.Step.tool));
        Assert.Null(s.Step.selectedItem);
        Assert.False(s.Step.stop);
    }

    [Fact]
    public void The_hook_before_a_move_sees_where_the_held_object_stood()
    {
        var s = Scene();
        var at = s.Game.Centre("tool");
        var first = at + At(1f, 0f);
        // It takes two moves to bring the gate to 0: on the first the hook still sees ToolHome,
        // and only on the second does it see the tool moved.
        s.Game.Press(at).Move(first).Move(first).Go();
        Assert.Equal(0, s.Step.a);
        s.Game.Move(first).Go();
        Assert.Equal(1, s.Step.a);
        s.Game.Move(at + At(2f, 0f)).Go();

        // Four moves give four entries, each the position before that move; the press adds none.
        Assert.Equal([ToolHome, first, first, first], s.Step.seenBeforeMove);
    }

    [Fact]
    public void Every_effect_of_an_object_plays_and_stops_inactive_children_included()
    {
        var s = Scene();
        var spray = s.Game.FindAny("spray")!.GetComponent<ParticleEffect>()!;
        StepScript.PlayEffects(s.Step.tool);
        Assert.True(spray.isEmitting);
        StepScript.StopEffects(s.Step.tool);
        Assert.False(spray.isEmitting);
    }

    [Fact]
    public void A_disabled_collider_or_an_inactive_object_is_never_picked_and_never_overlaps()
    {
        var s = Scene();
        s.Game.Tap("lid");
        Assert.Null(s.Step.selectedItem);
        s.Step.lid.GetComponent<BoxCollider>()!.Enabled = true;
        s.Game.Press(s.Game.Centre("lid")).Go();
        Assert.Same(s.Step.lid, s.Step.selectedItem);
        s.Game.Release().Go();

        var toolAt = s.Game.Centre("tool");
        s.Step.tool.SetActive(false);
        s.Game.Tap(toolAt);
        Assert.Null(s.Step.selectedItem);
        s.Step.tool.SetActive(true);

        // Placed right on the bowl, the tool can fail the overlap only through the bowl's collider
        // or active state.
        s.Step.tool.Position = s.Step.bowl.Position;
        Assert.True(StepScript.Overlap(s.Step.tool, s.Step.bowl));
        s.Step.bowl.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(StepScript.Overlap(s.Step.tool, s.Step.bowl));
        s.Step.bowl.GetComponent<BoxCollider>()!.Enabled = true;
        s.Step.bowl.SetActive(false);
        Assert.False(StepScript.Overlap(s.Step.tool, s.Step.bowl));
        s.Step.bowl.SetActive(true);

        // With everything switched back on, an ordinary drag must reach TestDrop again and set
        // dropped.
        s.Step.tool.Position = ToolHome;
        s.Game.Drag("tool", "bowl");
        Assert.True(s.Step.dropped);
    }

    /// <summary>A dish with the slice a knife cuts off, and the knife, as a group to serve from the left.</summary>
    private static (GameObject Group, GameObject Slice) KnifeGroup(Engine engine, GameObject set)
    {
        var group = engine.CreateObject("butterDish", set);
        group.Position = At(-12f, -1.15f);
        group.Tag = "hasUtensil";
        SpriteObject(engine, "dish", "dough_butter_dish", At(-1.1f, -0.25f), order: 20, parent: group);
        var slice = SpriteObject(engine, "butterSlice", "dough_butter_slice", At(-2.4f, 0.3f), order: 22, parent: group);
        slice.Tag = "Butter";
        Box(slice, new Vector2(1.3f, 1.2f));
        var knife = SpriteObject(engine, "knife", "station_butter_knife", At(0.4f, 0.15f), order: 24, parent: group);
        knife.Tag = "utensil";
        Box(knife, new Vector2(1.2f, 2.4f), new Vector2(0f, 0.6f));
        // The edge is much narrower than the knife's own box and starts nearly 2 units to the
        // right of the slice's box (0.225 against -1.75), so the two meet only once the knife is
        // dragged.
        var edge = engine.CreateObject("knifeEdge", knife);
        edge.LocalPosition = At(0f, -0.07f);
        edge.Tag = "utensilCollider";
        Box(edge, new Vector2(0.35f, 0.9f));
        return (group, slice);
    }

    private static void Box(GameObject o, Vector2 size, Vector2 offset = default)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.offset = offset;
        box.isTrigger = true;
    }

    // The station's drop order (the item's test before the utensil's) holds in the sauce step too: a knife group
    // served there would otherwise wait for ever for its butter slice.
    [Fact]
    public void A_knife_group_served_in_the_sauce_step_cuts_its_slice_and_the_slice_drops_into_the_pan()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("IsWeRated", 1);
        var game = new TestGame(scene: SceneTable.Sauce, pasta: 2, settings: settings);
        var step = game.Script<pastaCookingScript>();
        var (group, slice) = KnifeGroup(game.Engine, step.ingredientSet[0]);
        // First in the list means served first, ahead of the groups the scene made itself.
        step.parentIngredients.Insert(0, group);
        step.butterSlices.Add(slice);

        game.Until(() => step.turnSwitch && !step.stop, 5f, "the stove to be free");
        game.Tap("stoveSwitch");
        game.Until(() => step.useUtensil && !step.stop, 5f, "the knife group to be served");
        game.Drag("knife", "butterSlice");
        // Once cut, the slice counts as an ingredient and can be dragged by itself.
        game.Until(() => step.dragItem && !step.stop && step.ingredients.Contains(slice), 5f, "the slice to be cut");
        game.Drag(game.Centre("butterSlice"), step.bowl.Position);
        game.Until(() => !slice.ActiveSelf, 5f, "the slice to drop into the pan");
        game.Until(() => !step.parentIngredients.Contains(group) && step.utensil == null, 10f, "the knife group to leave");
        game.Until(() => !step.stop && step.dragItem, 10f, "the next group to be served");
    }
}
