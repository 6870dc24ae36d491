/*
 * Plays the sauce step in a test game and checks its course, from lighting the stove through the
 * served ingredients, the lid, the pasta and the mixing to the button that leads on. Sauce builds
 * the scene and hands back the game with its pastaCookingScript, whose flags and lists are what
 * the tests read. PlayUntil plays the step up to a given moment, and from there a test acts by
 * itself with taps, drags or single frames. Other tests start from the scene before, let the game
 * play itself or press at random. GameManager, ScreenFader and LoadingScene hold static state, so
 * it is read from the game just played.
 */
using System.Numerics;
using PastaKitchen.Host;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Scenes;
using PastaKitchen.Sound;
using PastaKitchen.Steps;
using PastaKitchen.Tests.Host;

namespace PastaKitchen.Tests.Steps;

public class SauceTests
{
    private static readonly string SauceScene = SceneTable.Sauce.Name;

    /// <summary>The scene with the rate-us offer already answered for good, unless the test wants it.</summary>
    private static (TestGame Game, pastaCookingScript Step) Sauce(int pasta = 2, bool rateUsOffered = false, GameOptions? options = null)
    {
        // The settings live in memory and are filled before the game is built, because the scene
        // starts inside the TestGame constructor and may put up the offer from then on.
        var settings = new MemorySettingsStore();
        if (!rateUsOffered) settings.SetInt("IsWeRated", 1);
        var game = new TestGame(scene: SceneTable.Sauce, pasta: pasta, settings: settings, options: options);
        return (game, game.Script<pastaCookingScript>());
    }

    /// <summary>
    /// The default limit suits a whole scene. The eachFrame callback lets a test catch states that
    /// come and go before the condition is met.
    /// </summary>
    private static void PlayUntil(TestGame game, Func<bool> condition, float timeout = 90f, Action? eachFrame = null) =>
        StepScene.PlayUntil(game, condition, timeout, eachFrame);

    /// <summary>
    /// True when the player can drag and the named group is the one at the head of the list. The
    /// count is checked before the index, so an empty list between two groups gives false and does
    /// not throw.
    /// </summary>
    private static bool Serving(pastaCookingScript step, string group) =>
        step.dragItem && !step.stop && step.ingredients.Count > 0 && step.ingredients[0].Name == group;

    /// <summary>
    /// Looks in the first ingredient set only. Single makes a missing or doubled name fail right
    /// here.
    /// </summary>
    private static GameObject Group(pastaCookingScript step, string name) =>
        step.ingredientSet[0].Children.Single(c => c.Name == name);

    [Fact]
    public void The_first_hint_waits_while_the_rate_us_popup_is_open_and_shows_in_the_first_frame_it_is_clear()
    {
        var (game, step) = Sauce(rateUsOffered: true);
        // Kept in a variable because the list moves on: once the stove is lit, indicators[0] is
        // another hint.
        var hint = step.indicators[0];
        game.UntilActive("laterButton", timeout: 2f);
        // Thirty frames with the pop-up open show that the hint is held back and not merely late.
        game.Step(30);
        Assert.True(GameManager.rateUsActive);
        Assert.False(hint.ActiveSelf);
        Assert.True(step.stop);
        // The stove's knob lies under the pop-up's buttons: pressed beside them, the backdrop takes the press.
        game.Tap(game.Centre("stoveSwitch") + new Vector3(1.6f, 0f, 0f));
        Assert.True(GameManager.rateUsActive);
        Assert.False(step.stoveOn);

        // The frame in which "later" clears the flag shows the hint.
        game.Press(game.Centre("laterButton")).Go();
        game.Release();
        // A single step lies between letting go and the checks, so a hint that came one frame
        // after the flag was cleared would fail them.
        game.Step();
        Assert.False(GameManager.rateUsActive);
        Assert.True(hint.ActiveSelf);
        Assert.False(step.stop);

        game.Tap("stoveSwitch");
        Assert.True(step.stoveOn);
        Assert.True(step.stoveFire.ActiveSelf);
        Assert.True(step.fireSound!.isPlaying);
        Assert.False(hint.ActiveSelf);
        // The used hint has left the head of the list, and the next one has taken its place.
        Assert.NotSame(hint, step.indicators[0]);
    }

    [Fact]
    public void The_stove_switch_does_nothing_while_the_ingredients_are_served()
    {
        var (game, step) = Sauce();
        // This tap lights the stove and makes the one "switch" sound that the checks below allow.
        game.Tap("stoveSwitch");
        // A tap that is ignored must leave four things alone: the stove, its fire, the number of
        // switch sounds since the start, and the list of hints, from which a tap that counts would
        // take one.
        void TapAndCheck()
        {
            int hints = step.indicators.Count;
            game.Tap("stoveSwitch");
            Assert.True(step.stoveOn);
            Assert.True(step.stoveFire.ActiveSelf);
            Assert.Single(game.Sounds(), c => c == "switch");
            Assert.Equal(hints, step.indicators.Count);
        }

        PlayUntil(game, () => Serving(step, "oilJug"));
        TapAndCheck();
        // The moment when the lid is asked for and not yet on the pan; stop being false means the
        // player may act.
        PlayUntil(game, () => step.putLid && !step.lidOn && !step.stop);
        TapAndCheck();
        PlayUntil(game, () => Serving(step, "pastaBowl"));
        TapAndCheck();
        PlayUntil(game, () => step.mix);
        TapAndCheck();
        // Only with turnSwitch set does a tap put the stove out, and it must still be false here.
        Assert.False(step.turnSwitch);
    }

    [Theory]
    [InlineData("chickenCubes", true)]
    [InlineData("meatBowl", false)]
    public void Only_the_chicken_cubes_are_followed_by_the_lid(string containerName, bool lidPhase)
    {
        var (game, step) = Sauce();
        var container = Group(step, "chickenCubes");
        // The object stays the same and only its name changes, so a difference between the two
        // cases can come from the name alone.
        container.Name = containerName;
        var shaker = Group(step, "herbShaker");
        PlayUntil(game, () => Serving(step, containerName));
        // The container leaves this list when it is done with. The second after it gives the lid
        // or the shaker time to come in.
        PlayUntil(game, () => !step.parentIngredients.Contains(container));
        game.Seconds(1f);

        Assert.Equal(lidPhase, step.putLid);
        Assert.Equal(lidPhase, step.lid.GetComponent<Animator>()!.Enabled);
        // Without the lid the shaker comes in at once; with it, it waits off screen.
        Assert.Equal(lidPhase ? 11f : step.rightPositionX, shaker.Position.X, 3);
    }

    [Fact]
    public void Under_the_lid_the_oil_and_the_sauce_stay_and_everything_else_gives_way_to_the_cooked_chicken()
    {
        var (game, step) = Sauce();
        // Collected before the pour, while the cubes are still children of their container.
        var cubes = Group(step, "chickenCubes").Children.Where(c => c.Tag == "hasPhysics").ToList();
        PlayUntil(game, () => step.putLid && !step.lidOn && !step.stop);
        Assert.All(cubes, c => Assert.Contains(c, step.ingredientsInBowlR));
        Assert.All(cubes, c => Assert.True(c.ActiveSelf));

        game.Drag("lid", "saucePan");
        // The clip at the head of the list changes when the lid lands, which makes it a mark for
        // the exact frame. The time is taken there.
        game.Until(() => step.audioClipList[0] == SoundBank.Sprinkle, 2f, "the lid to land");
        float landed = game.Time;
        Assert.Equal("lid", game.Sounds().Last());
        game.Until(() => ScreenFader.instance!.FadingDirection == 1, 2f, "the dim");
        game.Until(() => step.lidOn, 5f, "the chicken to cook");
        // One second, the fade and the step's own delay, counted from the landing. Rounding to one
        // decimal absorbs the length of a frame.
        Assert.Equal(1f + ScreenFader.instance!.FadingSpeed + step.waitDelay, game.Time - landed, 1);
        Assert.Equal(-1, ScreenFader.instance.FadingDirection);

        var stayed = step.ingredientsInBowlR.Where(o => o.ActiveSelf).Select(o => o.Name).ToList();
        // The names come in list order, so this also pins that the cooked mixture stands after the
        // oil and the sauce.
        Assert.Equal(["oil", "PASTA SAUCE (5)", "chickenMixture"], stayed);
        Assert.All(cubes, c => Assert.False(c.ActiveSelf));
        Assert.True(step.indicators[0].ActiveSelf);
        // The lid is to come off: the hint shows a hand on its knob and an arrow up, not its arrow down.
        Assert.True(step.liftCue!.ActiveInHierarchy);
        Assert.False(step.dropCue!.ActiveSelf);

        // A tap is enough to lift the lid. The two cues swap at once, while the lid itself needs a
        // moment to come off.
        game.Tap("lid");
        Assert.False(step.liftCue.ActiveSelf);
        Assert.True(step.dropCue.ActiveSelf);
        game.Until(() => !step.putLid, 2f, "the lid to come off");
        Assert.Equal(pastaCookingScript.HangingLidOrder, step.lid.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Empty(step.lidAnim);
        Assert.True(step.steamPS!.isEmitting);
    }

    [Theory]
    [MemberData(nameof(TestKinds.EachWayFromEachSide), MemberType = typeof(TestKinds))]
    public void The_plate_tips_from_the_left_pours_level_from_the_right_and_the_spaghetti_goes_over_as_one(int side, int pasta)
    {
        var (game, step) = Sauce(pasta);
        var plate = step.plate!;
        // Left alone, the plate comes in from the left. Putting it at 11, off screen on the right,
        // before it is served makes it come from there.
        if (side > 0) plate.Position = plate.Position with { X = 11f };
        // Held in a list from the start, because the pieces change their parent when they go over
        // into the pan.
        var pieces = plate.Children.Where(c => c.Tag == "hasPhysics").ToList();
        var noodles = plate.Children.Single(c => c.Name == "noodlePS").GetComponent<ParticleEffect>()!;
        var border = step.border!.GetComponent<Collider>()!;
        PlayUntil(game, () => Serving(step, "pastaBowl"));

        float lowest = 0f;
        bool rim = false, poured = false;
        PlayUntil(game, () => step.useSpoon, eachFrame: () =>
        {
            // IEEERemainder brings the angle into -180 to 180, so a rotation stored as 260 counts
            // as -100 and 350 as -10. Starting from 0, the lowest value stays 0 for a plate that
            // never tips.
            lowest = Math.Min(lowest, MathF.IEEERemainder(plate.Rotation, 360f));
            // The rim and the stream of noodles last only for part of the pour, so each is
            // remembered once seen.
            rim |= border.Enabled;
            poured |= noodles.isEmitting;
        });

        Assert.Equal(side < 0 ? -100f : 0f, lowest, 1);
        // The rim is raised only for loose pieces sliding off a tipped plate. Spaghetti and a
        // level pour use the particle stream instead or as well, as the next check says.
        Assert.Equal(side < 0 && !TestKinds.ReadyMade(pasta), rim);
        Assert.Equal(side > 0 || TestKinds.ReadyMade(pasta), poured);
        Assert.False(border.Enabled);
        Assert.Equal(0f, MathF.IEEERemainder(plate.Rotation, 360f), 2);
        if (TestKinds.ReadyMade(pasta))
        {
            Assert.Empty(pieces);
            // Ready-made pasta goes over as one by scale: the heap on the plate shrinks to nothing
            // and the one in the pot grows to full size. Loose pieces are handed to the pan one by
            // one, and the heap in the pot stays at zero.
            Assert.Equal(Vector3.Zero, step.pastaInPlate!.LocalScale);
            Assert.Equal(Vector3.One, step.pastaInPot!.LocalScale);
        }
        else
        {
            Assert.Equal(CookwareBuilder.PiecesPerDish, pieces.Count);
            Assert.All(pieces, p => Assert.Same(step.bowl.GetChild(0), p.Parent));
            Assert.All(pieces, p => Assert.Contains(p, step.ingredientsInBowlR));
            Assert.Equal(Vector3.Zero, step.pastaInPot!.LocalScale);
        }
        // The plate has to leave both lists, or the step would go on treating it as something
        // still to be served.
        Assert.DoesNotContain(plate, step.parentIngredients);
        Assert.DoesNotContain(plate, step.ingredients);
    }

    [Fact]
    public void The_bar_grows_by_a_hundredth_on_every_second_moving_frame_and_is_full_on_the_101st_step()
    {
        var (game, step) = Sauce(pasta: 5);
        PlayUntil(game, () => step.mix && !step.stop);
        // The set is indexed by the kind of pasta, so kind 5 must get entry 5.
        var mixture = step.mixtureSet[5];
        Assert.Same(mixture, step.mixture);
        Assert.True(mixture.ActiveSelf);
        // The finished mixture takes the place of the separate ingredients, which are hidden but
        // stay in the list.
        Assert.All(step.ingredientsInBowlR, o => Assert.False(o.ActiveSelf));
        Assert.Equal(["stir1", "stir2", "stir3"], step.mixingAnimation);
        // The spoon stirs over the mixture, and its handle passes in front of the lid hanging on the wall.
        var drawn = game.Engine.DrawWorld().Sprites.Select(s => s.Asset).ToList();
        int mixtureAt = drawn.FindIndex(a => a != null && a.StartsWith("sauce_mix_5_")), spoonAt = drawn.IndexOf("sauce_spoon");
        // Sprites are drawn in list order, later ones on top, so the spoon must have the higher
        // index. The lower bound 0 also catches a sprite that was not drawn, for which the search
        // gives -1.
        Assert.InRange(mixtureAt, 0, spoonAt - 1);
        Assert.InRange(drawn.IndexOf("sauce_lid"), 0, spoonAt - 1);
        var fill = step.barImage!.GetChild(0).GetComponent<Image>()!;

        var centre = game.Centre("mixingSpoon");
        var steps = Stir(game, step, centre, fill);
        // 0.01 a hundred times stays below 1 in 32 bits: the 101st step fills the bar, on every second moving frame.
        Assert.Equal(100, steps);
        Assert.False(step.barImage.ActiveSelf);
        // The step lets go of the spoon by itself while the pointer is still held down.
        Assert.Null(step.selectedItem);

        game.Release().Go();
        game.Until(() => step.turnSwitch, 3f, "the spoon to leave");
        Assert.True(step.indicators[0].ActiveSelf);
        Assert.Same(step.indicators[0], game.Find("stoveIndicator"));
        Assert.Equal(10f, step.mixSpoon!.Position.X, 3);
        // With the spoon the step is not over yet, for the stove has still to be turned off.
        Assert.DoesNotContain("end", game.Sounds());
    }

    /// <summary>
    /// Holds the tool and moves it round every frame until the mixing is over; the growth steps seen before the
    /// one that completes (the completion empties the bar in the same frame), checked against the frames taken.
    /// </summary>
    private static int Stir(TestGame game, pastaCookingScript step, Vector3 centre, Image? shownAtOnce = null)
    {
        game.Press(centre).Go();
        int steps = 0, frames = 0;
        float last = 0f;
        // justOnce turns true on the step that fills the bar. The limit of 1000 frames ends the
        // loop if that never happens.
        while (!step.justOnce && frames < 1000)
        {
            frames++;
            // A turn of 0.2 radians a frame on a flat ellipse keeps the pointer moving in every
            // frame, and growth needs that movement.
            float angle = frames * 0.2f;
            game.Move(centre + new Vector3(MathF.Cos(angle) * 0.8f, MathF.Sin(angle) * 0.3f, 0f)).Go();
            // Counts only the frames in which the bar grew. The frame that completes the mixing
            // has already emptied it and is left out, hence 100 counted steps for 101 taken.
            if (step.justOnce || step.fillAmount <= last) continue;
            steps++;
            // The picture of the bar must follow in the same frame as the value behind it.
            if (shownAtOnce != null) Assert.Equal(step.fillAmount, shownAtOnce.fillAmount);
            last = step.fillAmount;
        }
        Assert.True(last < 1f);
        // 101 steps on every second frame make about 202 frames; the range allows for where the
        // counting starts.
        Assert.InRange(frames, 201, 204);
        return steps;
    }

    [Fact]
    public void With_the_machine_the_bar_is_full_on_its_101st_step_and_the_stove_still_burns_at_the_end()
    {
        var (game, step) = Sauce(pasta: 0);
        // Set before play begins, so that the mixing brings out the machine and the spoon stays
        // off screen.
        step.useMachine = true;
        PlayUntil(game, () => step.mix && !step.stop);
        Assert.True(step.switchOn);
        Assert.Same(step.mixtureSet[0], step.mixture);
        Assert.True(step.mixture!.ActiveSelf);
        Assert.False(step.mixSpoon!.Position.X < 10f);

        var centre = game.Centre("whiskMachine");
        game.Press(centre).Go();
        var steps = Stir(game, step, centre);
        // The fills of a second ago are still running: the first to end after the 101st step ends the mixing.
        Assert.Equal(100, steps);
        game.Release().Go();
        game.Until(() => step.button.ActiveSelf, 6f, "the next button");

        // Unlike the way with the spoon, the machine ends the step with the stove alight and never
        // asks for it to be turned off.
        Assert.True(step.stoveOn);
        Assert.True(step.stoveFire.ActiveSelf);
        Assert.True(step.fireSound!.isPlaying);
        Assert.False(step.turnSwitch);
        Assert.Single(game.Sounds(), c => c == "end");
        // Two more seconds show that a fill still running does not end the step a second time.
        game.Seconds(2f);
        Assert.Single(game.Sounds(), c => c == "end");
    }

    [Fact]
    public void The_stove_off_completes_the_step_once_and_leads_to_the_final_scene()
    {
        var (game, step) = Sauce();
        // PlayUntil stops as soon as turning off is allowed, so the test itself makes the deciding
        // tap.
        PlayUntil(game, () => step.turnSwitch && step.stoveOn);
        game.Tap("stoveSwitch");
        Assert.False(step.stoveOn);
        Assert.False(step.stoveFire.ActiveSelf);
        Assert.False(step.fireSound!.isPlaying);
        // A second tap during the wait for the button must not complete the step again, which the
        // single "end" sound proves.
        game.Tap("stoveSwitch");
        game.Until(() => step.button.ActiveSelf, 2f, "the next button");
        Assert.Single(game.Sounds(), c => c == "end");
        Assert.Equal(SceneTable.Final.Number, step.button.GetComponent<GoToNextSceneScript>()!.sceneNumber);
    }

    [Fact]
    public void A_utensil_group_served_anyway_is_let_go_once_it_has_left_and_the_step_still_ends()
    {
        var (game, step) = Sauce();
        var group = SpoonGroup(game.Engine);
        // What the pan is to show for this group. It starts at scale zero and is revealed when the
        // spoon empties into the pan.
        var sugar = game.Engine.CreateObject("sugarInPan", step.bowl);
        sugar.LocalScale = Vector3.Zero;
        // The group goes to the head of parentIngredients, and its result and its sound to the
        // heads of their own lists. The step takes from the front, so leaving one out would pair
        // every later ingredient with the wrong entry.
        step.parentIngredients.Insert(0, group);
        step.ingredientsInBowl.Insert(0, sugar);
        step.ingredientsInBowlR.Add(sugar);
        step.audioClipList.Insert(0, SoundBank.Pour);

        game.Tap("stoveSwitch");
        // The spoon is used in two drags: first to the jar, where it dips, and then to the pan.
        // The step has to clear stop before each, or the drag would come too early.
        game.Until(() => step.useUtensil && !step.stop, 2f, "the spoon");
        game.Drag("spoon", "sugarJar");
        game.Until(() => step.pourInBowl && !step.stop, 3f, "the spoon to dip");
        game.Drag("spoon", "saucePan");
        game.Until(() => Serving(step, "oilJug"), 10f, "the oil after the spoon");
        Assert.Equal(Vector3.One, sugar.LocalScale);
        // With the group gone the step must hold no utensil, or the oil that follows would be
        // handled as another spoonful.
        Assert.Null(step.utensil);

        PlayUntil(game, () => step.button.ActiveSelf);
        Assert.Single(game.Sounds(), c => c == "end");
    }

    /// <summary>A spoon with a jar of sugar, as the dough step serves it.</summary>
    private static GameObject SpoonGroup(Engine engine)
    {
        var group = engine.CreateObject("sugarSpoon");
        group.Tag = "hasUtensil";
        // Off screen to the right, from where the step brings it in.
        group.Position = new Vector3(11f, -0.6f, 0f);
        var jar = engine.CreateObject("sugarJar", group);
        jar.Tag = "hasEffect";
        // Triggers only report an overlap and push nothing, so the jar does not hold back the
        // spoon.
        jar.AddComponent<BoxCollider>().isTrigger = true;
        jar.GetComponent<BoxCollider>()!.size = new Vector2(1.4f, 1.4f);
        engine.CreateObject("sugar", group).LocalPosition = new Vector3(0f, 0.3f, 0f);
        var spoon = engine.CreateObject("spoon", group);
        spoon.Tag = "utensil";
        // The tip hangs 0.8 below the spoon's centre, at (-1.6, -0.2) in the group. The jar's box
        // reaches only 0.7 to each side, so the centre of the tip starts outside it and has to be
        // dragged in.
        spoon.LocalPosition = new Vector3(-1.6f, 0.6f, 0f);
        var grip = spoon.AddComponent<BoxCollider>();
        grip.isTrigger = true;
        grip.size = new Vector2(0.8f, 2f);
        var tip = engine.CreateObject("tip", spoon);
        tip.Tag = "utensilCollider";
        tip.LocalPosition = new Vector3(0f, -0.8f, 0f);
        tip.AddComponent<BoxCollider>().isTrigger = true;
        engine.CreateObject("load", spoon).Tag = "utensilIngredient";
        return group;
    }

    [Theory]
    [MemberData(nameof(TestKinds.EachWay), MemberType = typeof(TestKinds))]
    public void Played_alone_the_scene_brings_a_plate_filled_as_straining_leaves_it(int pasta)
    {
        var (_, step) = Sauce(pasta);
        var plate = step.plate!;
        Assert.Equal("pastaBowl", plate.Name);
        Assert.Equal("physics", plate.Tag);
        // Last in the list, so the pasta is served after all the other ingredients.
        Assert.Same(plate, step.parentIngredients[^1]);
        Assert.Same(step.ingredientSet[0], plate.Parent);
        Assert.DoesNotContain(step.ingredientSet[0].Children, c => c.Name == "platePlace" && step.parentIngredients.Contains(c));
        Assert.Null(plate.Children.Single(c => c.Tag == "collider").GetComponent<collisionScript>());
        var pieces = plate.Children.Where(c => c.Tag == "hasPhysics").ToList();
        if (TestKinds.ReadyMade(pasta))
        {
            Assert.Empty(pieces);
            Assert.Equal("spheg (2)", step.pastaInPlate!.Name);
            Assert.Equal(Vector3.One, step.pastaInPlate.LocalScale);
        }
        else
        {
            Assert.Equal(CookwareBuilder.PiecesPerDish, pieces.Count);
            // Static bodies without a box stay where they lie while the plate slides in.
            Assert.All(pieces, p => Assert.Equal(RigidbodyType.Static, p.GetComponent<Rigidbody>()!.bodyType));
            Assert.All(pieces, p => Assert.Null(p.GetComponent<BoxCollider>()));
            Assert.Null(step.pastaInPlate);
        }
    }

    [Fact]
    public void A_plate_carried_over_from_straining_is_taken_over_and_no_other_is_made()
    {
        // Any scene other than the sauce would do as a start. The plate is built there by hand and
        // marked to outlive the change of scene.
        var game = new TestGame(scene: SceneTable.Final, pasta: 1, online: false);
        var carried = CookwareBuilder.Plate(game.Engine, new Vector3(3f, 2f, 0f), 1);
        game.Engine.DontDestroyOnLoad(carried);
        game.Engine.Scenes.LoadScene(SauceScene);
        game.Step();

        var step = game.Script<pastaCookingScript>();
        Assert.Same(carried, step.plate);
        Assert.Single(game.Engine.AllObjects(), o => o.Name == "pastaBowl" && !o.IsDestroyed);
        // The plate was left at x = 3; taking it over moves it to its starting place off screen on
        // the left.
        Assert.Equal(-11f, carried.Position.X, 3);
        game.Step();
        Assert.Null(game.FindAny("plateArrives"));
    }

    [Theory]
    [MemberData(nameof(TestKinds.EachWay), MemberType = typeof(TestKinds))]
    public void After_straining_the_plate_it_left_is_the_one_the_sauce_takes_over(int pasta)
    {
        var game = new TestGame(scene: SceneTable.Straining, pasta: pasta, options: new GameOptions { Autoplay = true });
        // Caught between the scenes: the loading screen is up and the plate has no parent any
        // more, which shows that it was set free to be carried over.
        game.Until(() => game.Engine.Find("pastaBowl") is { } p && p.Parent == null && game.Scene == LoadingScene.Name, 60f, "the plate kept");
        var strained = game.Find("pastaBowl");
        // The pieces still carry the tag from straining. They are listed now because the sauce
        // gives them its own tag, checked below.
        var pieces = strained.Children.Where(c => c.Tag == "itemInBowl" && c.Name != "spheg (2)").ToList();
        game.UntilScene(SauceScene, timeout: 10f);
        var step = game.Script<pastaCookingScript>();

        Assert.Same(strained, step.plate);
        Assert.Single(game.Engine.AllObjects(), o => o.Name == "pastaBowl" && !o.IsDestroyed);
        Assert.Same(step.parentIngredients[^1], strained);
        if (TestKinds.ReadyMade(pasta)) Assert.Same(strained.FindChild("spheg (2)"), step.pastaInPlate);
        else Assert.All(pieces, p => Assert.Equal("hasPhysics", p.Tag));
        // Playing to the end shows that the carried plate can also be served and poured, not only
        // found.
        game.UntilScene(SceneTable.Final.Name, timeout: 90f);
    }

    [Theory]
    [MemberData(nameof(TestKinds.Every), MemberType = typeof(TestKinds))]
    public void Autoplay_cooks_the_sauce_for_every_kind_and_goes_on_to_the_final_scene(int pasta)
    {
        // The rate-us offer comes up first; the player answers it.
        var (game, _) = Sauce(pasta, rateUsOffered: true, options: new GameOptions { Autoplay = true });
        game.UntilScene(SceneTable.Final.Name, timeout: 90f);
        Assert.Single(game.Sounds(), c => c == "end");
        // The whole list is compared, so a scene started twice or an extra one in between would
        // fail too.
        Assert.Equal([SauceScene, LoadingScene.Name, SceneTable.Final.Name], game.ScenesStarted);
    }

    /// <summary>Slips of the pictures that a glance at the screen catches, each pinned where the scene shows it.</summary>
    public static TheoryData<string> PictureCases => ["oil in its jug", "lid behind what passes it", "pieces stay in the pan", "hand on screen at the next button"];

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void Everything_is_drawn_where_it_belongs(string what)
    {
        var (game, step) = Sauce();
        var pan = step.bowl;
        // The labels must match the strings of PictureCases word for word, since a string without
        // a label runs no check.
        switch (what)
        {
            case "oil in its jug":
                var jug = Group(step, "oilJug");
                var level = jug.FindChild("level")!.GetComponent<SpriteRenderer>()!.bounds;
                // The body is the jug's picture less its handle, which reaches out to the right.
                var body = jug.GetComponent<SpriteRenderer>()!.bounds;
                Assert.Equal(jug.Position.X, level.Center.X, 2);
                // Besides lying within the picture, the oil must end 0.4 short of its right edge,
                // which is the room taken by the handle.
                Assert.True(StepScene.Within(level, body) && level.Max.X < body.Max.X - 0.4f, $"the oil {level} spills out of its jug {body}");
                break;
            case "lid behind what passes it":
                var passing = new[] { Group(step, "chickenCubes"), step.plate!, game.Find("mixingSpoon") };
                Assert.All(passing, o => Assert.True(StepScene.DrawnUnder(step.lid, o), $"the hanging lid covers {o.Name}"));
                PlayUntil(game, () => step.useSpoon);
                // The cubes are skipped the second time because their container has been served
                // and is gone by now.
                Assert.All(passing.Skip(1), o => Assert.True(StepScene.DrawnUnder(step.lid, o), $"the lid back on its hook covers {o.Name}"));
                break;
            case "pieces stay in the pan":
                // Once a piece belongs to the pan it only falls into it: nothing flings it up over the rim.
                var handedAt = new Dictionary<GameObject, float>();
                PlayUntil(game, () => step.useSpoon, eachFrame: () =>
                {
                    foreach (var piece in pan.SelfAndDescendants().Where(o => o.Tag == "hasPhysics" && o.ActiveInHierarchy))
                    {
                        // The height at first sight is kept and never updated, so slow climbing is
                        // caught as well as a jump: a piece first seen at 1.00 may not pass 1.25
                        // at any later time.
                        if (!handedAt.TryGetValue(piece, out var y)) handedAt[piece] = y = piece.Position.Y;
                        Assert.True(piece.Position.Y <= y + 0.25f, $"{piece.Name} flies up from {y:F2} to {piece.Position.Y:F2} at t={game.Time:F2}");
                        Assert.InRange(piece.Position.X - pan.Position.X, -2.1f, 2.1f);
                    }
                });
                // Makes sure the loop really watched the chicken, for without any pieces it would
                // pass unseen.
                Assert.Contains(handedAt.Keys, p => p.Name == "chickenCube");
                break;
            case "hand on screen at the next button":
                PlayUntil(game, () => step.button.ActiveInHierarchy);
                var ghost = game.Script<GhostHand>();
                var hand = ghost.hand;
                bool shown = false;
                game.Until(() =>
                {
                    // Frames without a visible hand end the wait only if it was seen before and is
                    // no longer showing. A hand that is merely transparent for a moment keeps the
                    // wait going.
                    if (ghost.Showing == null || hand.color.A == 0f) return shown && ghost.Showing == null;
                    shown = true;
                    Assert.True(StepScene.Within(hand.bounds, StepScene.Screen(game.Engine)), $"the hand {hand.bounds} leaves the screen");
                    return false;
                }, timeout: GhostHand.IdleSeconds + 5f);
                Assert.True(shown);
                break;
        }
    }

    [Fact]
    public void The_checked_in_script_plays_the_scene_to_the_loading_screen()
    {
        var (game, _) = Sauce(pasta: 3);
        Assert.True(game.PlayScript(SceneTable.Sauce.Script));
        Assert.Equal(LoadingScene.Name, game.Scene);
        // The loading screen is the same for every scene, so its target number tells where the
        // game is heading.
        Assert.Equal(SceneTable.Final.SceneNumber, LoadingScene.SceneNumber);
    }

    [Fact]
    public void Random_presses_drags_and_releases_break_nothing_and_the_player_still_finishes()
    {
        var (game, _) = Sauce(pasta: 1);
        string[] names = ["stoveSwitch", "saucePan", "lid", "oilJug", "tomatoSauce", "chickenCubes", "herbShaker",
            "pastaBowl", "mixingSpoon"];
        // The fixed seed repeats the same run each time. Presses are drawn to the named objects,
        // and about one stroke in three ends at the pan, so that some drags really serve
        // something; null leaves the goal to the Monkey.
        new Monkey(game, 20261224) { Near = names, Stroke = (random, _) => random.Next(3) == 0 ? game.Centre("saucePan") : null }.Play(240f);
        Monkey.NothingLifted(game);
        // The random play must not have left the scene, because what follows has to finish this
        // one from whatever state it is in.
        Assert.Equal(SauceScene, game.Scene);

        PlayUntil(game, () => game.Scene == LoadingScene.Name, timeout: 120f);
        Assert.Equal(SceneTable.Final.SceneNumber, LoadingScene.SceneNumber);
    }
}
