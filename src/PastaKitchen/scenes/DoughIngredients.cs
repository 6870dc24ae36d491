/*
 * Builds the things the player handles in the dough scene: the ingredient groups, the cracked egg,
 * the mixer, the mixing bar and the stirring hint. `Ingredients` calls the group builders in
 * serving order; each hangs its parts under the shared set, and `Build` passes the set, the loose
 * objects and the hints to `IngredientsMixingScript`. Parts are marked for play by tag strings,
 * animation state names and their place in the hierarchy, so changing one of these can break code
 * elsewhere without a compile error. Animators made through `Ready` start disabled, and some parts
 * start inactive or at zero scale, so a built group stays still until something wakes it.
 */
using System.Numerics;
using PastaKitchen.Platform;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>The dough scene's ingredient groups, in serving order, each waiting off screen on its side.</summary>
public static partial class DoughSceneBuilder
{
    /// <summary>
    /// Makes the empty parent of one ingredient. `right` only picks the sign of the waiting place:
    /// x is 11 when true and -11 when false, both well beyond the serving places at 4.8 and -4.8.
    /// </summary>
    private static GameObject Group(Engine engine, GameObject set, string name, string tag, bool right, float y)
    {
        var g = engine.CreateObject(name, set);
        g.Position = At(right ? WaitX : -WaitX, y);
        g.Tag = tag;
        return g;
    }

    /// <summary>A group that is itself the thing dragged: its picture, the box it is picked by, its bob when ready.</summary>
    private static GameObject Standing(GameObject g, string asset, Vector2 box, Vector2 offset = default)
    {
        var r = g.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Get(asset, Art.OriginPivot(asset));
        // The container sits at 21 so that its contents, drawn at 20, show behind it, and faces,
        // caps and lids at 22 or 23 show in front.
        r.sortingOrder = 21;
        Trigger(g, box, offset);
        Ready(g, Motions.Bob("ready", 0.9f, 0.15f));
        return g;
    }

    /// <summary>Poured from the right; its face turns happy while it pours and back when it returns.</summary>
    private static void WaterJug(Engine engine, GameObject set)
    {
        var jug = Standing(Group(engine, set, "waterJug", "Dragable", right: true, y: -0.5f), "dough_jug", new Vector2(1.8f, 2f));
        Pictured(engine, "jugFace", "dough_face", At(-0.05f, 0.05f), 22, jug);
        // Both faces share one place and one order, so just one may be active at a time; the
        // pouring face starts inactive.
        Pictured(engine, "jugFacePouring", "dough_face_pour", At(-0.05f, 0.05f), 22, jug).SetActiveSilently(false);
        var water = Pictured(engine, "jugWater", "dough_jug_water", At(-0.03f, -0.9f), 20, jug);
        // Marks the liquid inside the jug, not the one in the bowl: that is `waterInBowl`, a
        // separate sprite made by `InBowl`.
        water.Tag = "itemInBowl";
        Stream(engine, "jugStream", jug, At(-0.75f, 0.84f), Drops("#7EC8E3", "#A8E0F5") with { Rate = 45f });
    }

    /// <summary>Poured from the left; its cap comes off as it tips and stays off.</summary>
    private static void OilBottle(Engine engine, GameObject set)
    {
        var bottle = Standing(Group(engine, set, "oilBottle", "Dragable", right: false, y: -0.3f), "dough_oil_bottle", new Vector2(1.3f, 2.4f));
        Pictured(engine, "oilCap", "dough_oil_cap", At(0f, 1.02f), 22, bottle);
        // Shares the closed cap's place and order, so it stays inactive until the two are swapped.
        Pictured(engine, "oilOpen", "dough_oil_open", At(0f, 1.02f), 22, bottle).SetActiveSilently(false);
        var oil = Pictured(engine, "oilInside", "dough_oil_inside", At(0f, -1.12f), 20, bottle);
        oil.Tag = "itemInBowl";
        // `with` copies the common drop settings and changes just the rate, here from 30 to 22,
        // for a thinner stream than the jug's 45.
        Stream(engine, "oilStream", bottle, At(0f, 1.1f), Drops("#F4C95D", "#E8A92A") with { Rate = 22f });
    }

    /// <summary>A bottle whose lid must be tapped off first: a hint shows it on the right, a wiggle on the left.</summary>
    private static void LiddedBottle(Engine engine, GameObject set, string name, string asset, string lidName, string lidAsset,
        bool right, float y, float lidY, ParticleSettings drops)
    {
        var bottle = Group(engine, set, name, "Bottle", right, y);
        var lid = Pictured(engine, lidName, lidAsset, At(0f, lidY), 23, bottle);
        lid.Tag = "lid";
        // The lid has its own box, separate from the bottle's, so a tap can be told apart from a
        // grab of the bottle.
        Trigger(lid, new Vector2(1.3f, 1.2f));
        var popping = lid.AddComponent<Animator>();
        popping.AddState(Motions.Wiggle("wiggle", 0.8f, 10f));
        // Plays once: the lid rises to 1.3 by 0.35 s, drops back to 0.4 while turning 240 degrees,
        // and fades out between 0.55 s and 0.9 s. The state's name must match the entries `Build`
        // puts in `lidAnim`.
        popping.AddState(new AnimationState
        {
            Name = "pop",
            Duration = 0.9f,
            Loop = false,
            Offset = new Track<Vector2>((0f, Vector2.Zero), (0.35f, new Vector2(0.5f, 1.3f)), (0.9f, new Vector2(1.3f, 0.4f))),
            Rotation = new Track<float>((0f, 0f), (0.9f, -240f)),
            Alpha = new Track<float>((0f, 1f), (0.55f, 1f), (0.9f, 0f)),
        });
        popping.Enabled = false;
        Standing(bottle, asset, new Vector2(1.4f, 1.9f), new Vector2(0f, 0.05f));
        // The stream starts at `lidY`, the height of the lid, so the drops leave from the mouth it
        // covered.
        Stream(engine, name + "Stream", bottle, At(0f, lidY), drops);
    }

    private static void FlourBag(Engine engine, GameObject set)
    {
        var bag = Standing(Group(engine, set, "flourBag", "Dragable", right: true, y: -0.45f), "dough_flour_bag", new Vector2(1.8f, 2.2f));
        // Written out in full instead of using `Drops` because nearly everything differs: a spread
        // of 30 against 10, weaker gravity of -4 against -9, and an end alpha of 0 so the dust
        // fades away completely.
        Stream(engine, "flourDust", bag, At(0f, 0.95f), new ParticleSettings
        {
            Sprites = ["fx_dot"],
            Rate = 26f,
            Loop = true,
            Lifetime = (0.4f, 0.7f),
            Speed = (0.3f, 1f),
            Direction = -90f,
            Spread = 30f,
            Gravity = new Vector2(0f, -4f),
            Size = (0.3f, 0.7f),
            EndAlpha = 0f,
            Colors = [Color.White, Color.Hex("#F6EFE2")],
        });
    }

    /// <summary>Three eggs in a carton; the step needs two, and the third leaves with the carton.</summary>
    private static void EggCarton(Engine engine, GameObject set)
    {
        // The carton gets no box or ready motion of its own; those belong to the single eggs.
        var carton = Group(engine, set, "eggCarton", "nonDragable", right: false, y: -1.15f);
        Pictured(engine, "cartonBack", "dough_carton_back", At(-1.4f, 0.15f), 20, carton);
        // The eggs hang under a holder at the carton's own origin, so their offsets read as carton
        // offsets.
        var eggs = engine.CreateObject("eggs", carton);
        eggs.LocalPosition = At(0f, 0f);
        eggs.Tag = "dragItem";
        for (int k = 0; k < 3; k++)
        {
            // The eggs stand at x -2.6, -1.4 and -0.2, so the middle one lines up with the carton
            // pictures at -1.4. Order 21 seats them between the carton's back at 20 and front at
            // 22.
            var egg = Pictured(engine, $"egg{k + 1}", "dough_egg", At(-2.6f + 1.2f * k, 0.55f), 21, eggs);
            egg.Tag = "Egg";
            Trigger(egg, new Vector2(1.2f, 1.3f));
            // Periods of 0.8, 0.9 and 1.0 s keep the eggs from bobbing in step.
            Ready(egg, Motions.Bob("ready", 0.8f + 0.1f * k, 0.14f));
        }
        Pictured(engine, "cartonFront", "dough_carton_front", At(-1.4f, 0f), 22, carton);
    }

    /// <summary>
    /// Makes the shell and yolk shown when an egg is cracked. They have no tie to the carton, so
    /// they stay over the bowl when it moves. The yolk is a child of the shell, so the shell's
    /// inactive state hides both; its order of 9 puts it above the bowl's contents but behind the
    /// bowl's front at 12.
    /// </summary>
    private static (GameObject Shell, GameObject Yolk) EggCrack(Engine engine)
    {
        var shell = Pictured(engine, "eggShell", "dough_egg_shell", At(0f, 0.3f), 30);
        var yolk = Pictured(engine, "eggYolk", "dough_egg_yolk", At(0f, -0.3f), 9, shell);
        shell.SetActiveSilently(false);
        return (shell, yolk);
    }

    /// <summary>The jar the spoon dips into, the salt in it, and the spoon leaning beside it.</summary>
    private static void SaltJar(Engine engine, GameObject set)
    {
        var group = Group(engine, set, "saltJarGroup", "hasUtensil", right: true, y: -0.65f);
        var jar = Pictured(engine, "saltJar", "dough_salt_jar", At(0f, 0f), 21, group);
        jar.Tag = "hasEffect";
        Trigger(jar, new Vector2(1.5f, 1.6f));
        Pictured(engine, "saltInJar", "dough_salt_heap", At(0f, -0.05f), 22, group);

        // The spoon is a sibling of the jar under the group, so it can be moved while the jar
        // stays.
        var spoon = Pictured(engine, "spoon", "station_spoon", At(1.05f, -0.6f), 24, group);
        spoon.Tag = "utensil";
        Trigger(spoon, new Vector2(1.3f, 2.1f), new Vector2(0.45f, 0.8f));
        Ready(spoon, Motions.Wiggle("ready", 1f, 6f));
        // A small box round the spoon's pivot, apart from the larger picking box, which is shifted
        // up and right along the handle. Touching with the tip can so be tested separately from
        // grabbing the spoon.
        var tip = engine.CreateObject("spoonTip", spoon);
        tip.LocalPosition = At(0f, 0f);
        tip.Tag = "utensilCollider";
        Trigger(tip, new Vector2(0.7f, 0.5f));
        var load = Pictured(engine, "spoonSalt", "dough_salt_on_spoon", At(-0.03f, 0.1f), 25, spoon);
        load.Tag = "utensilIngredient";
        // Zero scale hides the salt while its object stays active; it shows once it is scaled up.
        load.LocalScale = Vector3.Zero;
        Stream(engine, "spoonSprinkle", spoon, At(-0.3f, -0.05f), Drops("#FFFFFF", "#DDE6EC") with { Size = (0.14f, 0.1f), Rate = 40f });
    }

    /// <summary>A dish with a block of butter, the slice the knife cuts off it, and the knife standing by.</summary>
    private static void Butter(Engine engine, GameObject set, IngredientParts parts)
    {
        var group = Group(engine, set, "butterDish", "hasUtensil", right: false, y: -1.15f);
        Pictured(engine, "dish", "dough_butter_dish", At(-1.1f, -0.25f), 20, group);
        Pictured(engine, "butterBlock", "dough_butter_block", At(-0.9f, 0.3f), 21, group);
        var slice = Pictured(engine, "butterSlice", "dough_butter_slice", At(-2.4f, 0.3f), 22, group);
        slice.Tag = "Butter";
        Trigger(slice, new Vector2(1.3f, 1.2f));
        Ready(slice, Motions.Pulse("ready", 0.9f, 0.07f));
        // Handed back through `parts` because `Build` gives the slice and the whole butter to the
        // script directly. It reads the slice with `!`, so this must be set before `Ingredients`
        // returns.
        parts.ButterSlice = slice;
        // Until the knife has been through it, the block and its slice are one piece of butter.
        parts.WholeButter = Pictured(engine, "butterWhole", "dough_butter_whole", At(-1.575f, 0.3f), 23, group);

        var knife = Pictured(engine, "knife", "station_butter_knife", At(0.4f, 0.15f), 24, group);
        knife.Tag = "utensil";
        Trigger(knife, new Vector2(1.2f, 2.4f), new Vector2(0f, 0.6f));
        Ready(knife, Motions.Wiggle("ready", 1f, 6f));
        // The cutting edge is a narrow box of its own, tagged like the spoon's tip, so holding the
        // knife near the butter is not yet a cut.
        var edge = engine.CreateObject("knifeEdge", knife);
        edge.LocalPosition = At(0f, -0.07f);
        edge.Tag = "utensilCollider";
        Trigger(edge, new Vector2(0.35f, 0.9f));
    }

    /// <summary>A cup of herb leaves that tumble into the bowl when it is tipped; its walls hold them till then.</summary>
    private static void HerbCup(Engine engine, GameObject set)
    {
        var cup = Group(engine, set, "herbCup", "physics", right: true, y: -0.7f);
        // A trigger does not block pieces, so the leaves can lie inside this box; the solid walls
        // below do the holding.
        Trigger(cup, new Vector2(1.9f, 1.7f));
        Ready(cup, Motions.Bob("ready", 0.9f, 0.12f));
        Pictured(engine, "cupBack", "dough_cup_back", At(0f, 0f), 20, cup);
        foreach (var (name, at, size, turn) in new[]
                 {
                     ("cupFloor", At(0f, -0.68f), new Vector2(1.4f, 0.1f), 0f),
                     ("cupLeft", At(-0.77f, 0f), new Vector2(0.1f, 1.46f), 7.9f),
                     ("cupRight", At(0.77f, 0f), new Vector2(0.1f, 1.46f), -7.9f),
                 })
        {
            var wall = engine.CreateObject(name, cup);
            wall.LocalPosition = at;
            wall.LocalRotation = turn;
            // Left solid, unlike the boxes made by `Trigger`, with low friction so the leaves
            // slide out instead of sticking.
            var box = wall.AddComponent<BoxCollider>();
            box.size = size;
            box.friction = 0.05f;
        }
        for (int k = 0; k < 8; k++)
        {
            // Two rows of four, the upper one shifted by 0.15: leaf 5 is in column 1 of row 1, at
            // (0, -0.13). Neighbours in a row are 0.3 apart, exactly two radii of 0.15, so the
            // circles start without overlapping.
            var leaf = Pictured(engine, "herbLeaf", "dough_leaf", At(-0.45f + 0.3f * (k % 4) + (k / 4) * 0.15f, -0.45f + 0.32f * (k / 4)), 21, cup);
            // Gives a scattered but repeatable turn from -45 up to just under 45 degrees: leaves
            // 0, 1 and 2 get -45, 2 and -41.
            leaf.LocalRotation = k * 47f % 90f - 45f;
            leaf.Tag = "hasPhysics";
            var circle = leaf.AddComponent<CircleCollider>();
            circle.radius = 0.15f;
            circle.friction = 0.05f;
            // A static body ignores gravity, so the leaves rest as placed until their body type is
            // changed; only then do the walls matter.
            leaf.AddComponent<Rigidbody>().bodyType = RigidbodyType.Static;
        }
        Pictured(engine, "cupFront", "dough_cup_front", At(0f, 0f), 22, cup);
    }

    /// <summary>
    /// The hand mixer. Its object is scaled to 0.3 (the size it takes when picked), so its parts are placed at
    /// world offsets over 0.3 and drawn at 1 / 0.3.
    /// </summary>
    internal static GameObject WhiskMachine(Engine engine, out GameObject beaters, out GameObject onButton)
    {
        const float s = 0.3f;
        var machine = engine.CreateObject("whiskMachine");
        machine.Position = At(WaitX, -0.15f);
        machine.LocalScale = new Vector3(s);
        machine.Tag = "machine";
        // Sizes and offsets here are in the machine's scaled space: 2.5 / 0.3 is about 8.33, which
        // the scale of 0.3 brings back to 2.5 in the world.
        Trigger(machine, new Vector2(2.5f / s, 1.7f / s), new Vector2(0.35f / s, 1f / s));
        Ready(machine, Motions.Bob("ready", 0.9f, 0.15f / s));

        var body = Pictured(engine, "machineBody", "station_whisk_body", At(0.35f / s, 1f / s), 14, machine);
        // The body ends up at 0.8 of its picture's size, while the beaters and the switch come out
        // at full size.
        body.LocalScale = new Vector3(0.8f / s);
        // Order 11 puts the beaters over the mixture at 10 but behind the bowl's front at 12, so
        // they look sunk into the dough.
        beaters = Pictured(engine, "beaters", "station_whisk_beaters_a", At(0f, -0.45f / s), 11, machine);
        beaters.LocalScale = new Vector3(1f / s);
        // No division by `s` here: the beaters' own scale of 1 / 0.3 already cancels the machine's
        // 0.3. The same holds for the switch's radius.
        Trigger(beaters, new Vector2(1.2f, 1.1f), new Vector2(0f, -0.3f));
        var spin = beaters.AddComponent<Animator>();
        // Swaps two beater pictures every 0.06 s with a slight sideways shake that ends where it
        // began, so repeats join without a jump.
        spin.AddState(new AnimationState
        {
            Name = "spin",
            Duration = 0.12f,
            Sprites = [(0f, Sprite.Get("station_whisk_beaters_a", Art.OriginPivot("station_whisk_beaters_a"))),
                (0.06f, Sprite.Get("station_whisk_beaters_b", Art.OriginPivot("station_whisk_beaters_b")))],
            Offset = new Track<Vector2>((0f, Vector2.Zero), (0.06f, new Vector2(0.03f, 0f)), (0.12f, Vector2.Zero)),
        });
        spin.Enabled = false;

        onButton = Pictured(engine, "whiskSwitch", "station_whisk_switch", At(0.85f / s, 1.3f / s), 15, machine);
        onButton.LocalScale = new Vector3(1f / s);
        var round = onButton.AddComponent<CircleCollider>();
        round.radius = 0.62f;
        round.isTrigger = true;
        return machine;
    }

    /// <summary>The mixing bar at the top of the screen, hidden until the tool is in the vessel (the sauce has it too).</summary>
    internal static GameObject MixingBar(Engine engine)
    {
        var bar = engine.CreateObject("mixingBar");
        bar.Position = At(0f, 3.45f);
        bar.AddComponent<Canvas>();
        var frame = bar.AddComponent<Image>();
        frame.sprite = Sprite.Get("loading_bar_frame");
        frame.size = new Vector2(6.4f, 0.64f);
        frame.raycastTarget = false;
        var fill = engine.CreateObject("mixingBarFill", bar);
        fill.LocalPosition = At(0f, 0f);
        var image = fill.AddComponent<Image>();
        image.sprite = Sprite.Get("loading_bar_fill");
        // Smaller than the frame by 0.14 each way, which leaves an even edge of 0.07 all round.
        // The fill starts at 0 and is hidden along with its parent bar.
        image.size = new Vector2(6.26f, 0.5f);
        image.fillAmount = 0f;
        image.raycastTarget = false;
        bar.SetActiveSilently(false);
        return bar;
    }

    /// <summary>A hand that circles beside the machine: move it about to mix.</summary>
    internal static GameObject StirHint(Engine engine, Vector3 at)
    {
        var hint = engine.CreateObject("stirHint");
        hint.Position = at;
        // Created active because the parent hint does the hiding; activating the hint is then
        // enough to show the hand.
        var hand = HandHint(engine, "stirHand", at, glow: false, active: true);
        hand.SetParent(hint);
        const float r = 0.35f;
        // Nine keys, 45 degrees and 0.15 s apart, trace a circle round `at`: key 2 falls at 0.3 s
        // at (0, 0.35). Key 8 lands on key 0 again, which closes the loop.
        var keys = Enumerable.Range(0, 9).Select(k => (k / 8f * 1.2f, new Vector2(r * MathF.Cos(k * MathF.PI / 4f), r * MathF.Sin(k * MathF.PI / 4f)))).ToArray();
        hint.AddComponent<Animator>().AddState(new AnimationState { Name = "circle", Duration = 1.2f, Offset = new Track<Vector2>(keys) });
        hint.SetActiveSilently(false);
        return hint;
    }
}
