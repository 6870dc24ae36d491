using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using PastaKitchen.Steps;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>
/// "3. Dough Making Scene": a spotted mixing bowl in the middle of the worktop; the ingredients come in from
/// either side one at a time — a glass water jug, an oil bottle, vanilla and milk with lids to pop, a bag of
/// flour, a carton of eggs, a salt jar with its spoon, butter with a knife, a cup of herbs — and then the whisk
/// machine, which mixes them into the dough while the bar at the top fills.
/// </summary>
/// <remarks>
/// The art is drawn around each object's pivot (the SVG origin), so the numbers here are where pivots stand.
/// Bowl-local y 0.7 is the middle of the bowl's opening; what shows in the bowl is drawn between its back (order 1)
/// and its front (order 12); the counter's items stand at orders 20 and up.
/// </remarks>
public static partial class DoughSceneBuilder
{
    private static readonly Vector3 BowlAt = At(0f, -1.2f);
    private const float ServeX = 4.8f;
    private const float WaitX = 11f;

    public static void Build(Engine engine, SceneLinks scene)
    {
        Backdrop(engine, "bg_kitchen");
        FaderAndSound(engine);

        var bowl = Bowl(engine, out var contents, out var border, out var mixture);
        var inBowl = InBowl(engine, contents);

        var (set, groups) = Ingredients(engine);

        var (eggShell, eggYolk) = EggCrack(engine);
        var machine = WhiskMachine(engine, out var beaters, out var onButton);
        var bar = MixingBar(engine);

        var bowlHint = ArrowHint(engine, "bowlHint", BowlAt + At(0f, 1.5f));
        var stirHint = StirHint(engine, At(1.9f, 0.9f));
        var vanillaLidHint = HandHint(engine, "vanillaLidHint", At(ServeX + 0.1f, 0.1f));
        var milkLidHint = HandHint(engine, "milkLidHint", At(-ServeX + 0.1f, 0.3f));
        var jarHint = ArrowHint(engine, "jarHint", At(ServeX, 0.4f));
        var butterHint = ArrowHint(engine, "butterHint", At(-ServeX - 2.4f, -0.3f));
        var switchHint = HandHint(engine, "switchHint", At(0.85f, 1.1f));

        var script = Step<IngredientsMixingScript>(engine, scene, new StepEnd(NextButton: At(7.3f, -3.2f), TaskBurst: BowlAt, EndBurst: At(0f, -1f)));
        script.ingredientSet = [set];
        script.ingredientsInBowlSet = [inBowl];
        script.butterSlicesSet = [groups.ButterSlice!];
        script.wholeButter = groups.WholeButter;
        script.lidIndicatorSet = [vanillaLidHint, milkLidHint];
        script.butterIndicatorSet = [butterHint];
        script.lidAnim = ["pop", "pop"];
        script.eggCrack = eggShell;
        script.eggYoke = eggYolk;
        script.eggCount = 2;
        script.bowl = bowl;
        script.border = border;
        script.mixture = mixture;
        script.mixingAnimation = ["mix1", "mix2", "mix3", "mix4", "mix5", "mix6"];
        script.barImage = bar;
        script.whiskMachine = machine;
        script.left = beaters;
        script.onButton = onButton;
        // The machine's pivot stays over the bowl while it mixes: its beaters then stay inside.
        script.minX = -0.9f;
        script.maxX = 0.9f;
        script.minY = -0.45f;
        script.maxY = 0.1f;
        // In serving order: water, oil, vanilla, milk, flour, the eggs' knock and crack, the salt; butter and herbs have none.
        script.audioClipList = [SoundBank.Pour, SoundBank.Bubbles, SoundBank.Splash, SoundBank.Pour, SoundBank.Sprinkle,
            SoundBank.Knock, SoundBank.Crack, SoundBank.Sprinkle];
        script.switchSound = SoundBank.Switch;
        script.whiskSound = SoundBank.Whisk;
        script.lidOffSound = SoundBank.Pop;
        script.indicators = [bowlHint, stirHint];
        script.bowlIndicators = [jarHint];
        script.switchIndicator = switchHint;
        script.leftPositionX = -ServeX;
        script.rightPositionX = ServeX;
    }

    /// <summary>Every group of the station, in serving order.</summary>
    private static (GameObject Set, IngredientParts Parts) Ingredients(Engine engine)
    {
        var set = engine.CreateObject("ingredientSet");
        var groups = new IngredientParts();
        WaterJug(engine, set);
        OilBottle(engine, set);
        LiddedBottle(engine, set, "vanillaBottle", "dough_vanilla_bottle", "vanillaLid", "dough_vanilla_lid", right: true,
            y: -0.6f, lidY: 0.76f, Drops("#8A4B1E", "#5A2E10"));
        LiddedBottle(engine, set, "milkBottle", "dough_milk_bottle", "milkLid", "dough_milk_lid", right: false,
            y: -0.5f, lidY: 0.86f, Drops("#FFFFFF", "#EDE6DA"));
        FlourBag(engine, set);
        EggCarton(engine, set);
        SaltJar(engine, set);
        Butter(engine, set, groups);
        HerbCup(engine, set);
        return (set, groups);
    }

    private sealed class IngredientParts
    {
        public GameObject? ButterSlice;
        public GameObject? WholeButter;
    }

    /// <summary>The bowl: back, the group its contents go in (child 1), front; the rim that catches loose pieces.</summary>
    private static GameObject Bowl(Engine engine, out GameObject contents, out GameObject border, out GameObject mixture)
    {
        var bowl = engine.CreateObject("bowl");
        bowl.Position = BowlAt;
        Trigger(bowl, new Vector2(4.4f, 2.5f), new Vector2(0f, 0.25f));
        Pictured(engine, "bowlBack", "dough_bowl_back", At(0, 0), 1, bowl);
        contents = engine.CreateObject("bowlContents", bowl);
        contents.LocalPosition = At(0, 0);
        Pictured(engine, "bowlFront", "dough_bowl_front", At(0, 0), 12, bowl);

        border = engine.CreateObject("border", bowl);
        border.LocalPosition = At(0f, 0.42f);
        var rim = border.AddComponent<BoxCollider>();
        rim.size = new Vector2(4f, 0.16f);
        rim.friction = 0.9f;
        rim.Enabled = false;
        border.AddComponent<collisionScript>();
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = engine.CreateObject(side < 0 ? "bowlWallLeft" : "bowlWallRight", bowl);
            wall.LocalPosition = At(side * 2.15f, 0.95f);
            wall.AddComponent<BoxCollider>().size = new Vector2(0.16f, 1.1f);
        }

        mixture = Pictured(engine, "mixture", "dough_mix_1", At(0f, 0.72f), 10, bowl);
        var done = mixture.AddComponent<AnimationScript>();
        var stirring = mixture.AddComponent<Animator>();
        // Short states, so each stroke of the machine moves the dough on: it is lumpy, then smooth.
        int[] looks = [1, 1, 2, 2, 3, 4];
        for (int k = 0; k < looks.Length; k++) stirring.AddState(MixState($"mix{k + 1}", $"dough_mix_{looks[k]}", done));
        // Once the states have all been played, stirring on just rocks the finished dough.
        stirring.AddState(new AnimationState
        {
            Name = "mixed",
            Duration = 0.6f,
            Sprites = [(0f, Sprite.Get("dough_mix_4", Art.OriginPivot("dough_mix_4")))],
            Rotation = new Track<float>((0f, 0f), (0.15f, 1.5f), (0.45f, -1.5f), (0.6f, 0f)),
        });
        stirring.DefaultState = "mixed";
        stirring.Enabled = false;
        mixture.SetActiveSilently(false);
        return bowl;
    }

    /// <summary>One state of the dough: its picture, a wobble while the beaters turn, and the end event.</summary>
    private static AnimationState MixState(string name, string asset, AnimationScript done) => new()
    {
        Name = name,
        Duration = 0.18f,
        Loop = false,
        Sprites = [(0f, Sprite.Get(asset, Art.OriginPivot(asset)))],
        Rotation = new Track<float>((0f, 0f), (0.045f, 2f), (0.135f, -2f), (0.18f, 0f)),
        Scale = new Track<float>((0f, 1f), (0.09f, 1.03f), (0.18f, 1f)),
        Events = [(0.18f, done.completeAnim)],
    };

    /// <summary>The in-bowl sprites, in the order they appear, each hidden or flat until its pour.</summary>
    private static GameObject InBowl(Engine engine, GameObject contents)
    {
        GameObject Flat(string name, string asset, Vector3 at, int order)
        {
            var o = Pictured(engine, name, asset, at, order, contents);
            o.LocalScale = new Vector3(1f, 0f, 1f);
            return o;
        }
        GameObject Small(string name, string asset, Vector3 at, int order)
        {
            var o = Pictured(engine, name, asset, at, order, contents);
            o.LocalScale = Vector3.Zero;
            return o;
        }
        GameObject Hidden(string name, string asset, Vector3 at, int order)
        {
            var o = Pictured(engine, name, asset, at, order, contents);
            o.SetActiveSilently(false);
            return o;
        }
        // What is poured later lies over what came before: the vanilla drops go under the milk and the flour.
        Flat("waterInBowl", "dough_in_water", At(0f, 0.66f), 2);
        Flat("oilInBowl", "dough_in_oil", At(-0.35f, 0.74f), 3);
        Small("vanillaInBowl", "dough_in_vanilla", At(0.75f, 0.78f), 3);
        Small("milkInBowl", "dough_in_milk", At(-0.6f, 0.6f), 4);
        Flat("flourInBowl", "dough_in_flour", At(0.1f, 0.42f), 5);
        Hidden("eggInBowl1", "dough_in_egg", At(-0.75f, 0.78f), 6);
        Hidden("eggInBowl2", "dough_in_egg", At(0.8f, 0.72f), 6);
        Small("saltInBowl", "dough_in_salt", At(1.15f, 0.55f), 7);
        Hidden("butterInBowl", "dough_in_butter", At(-1.2f, 0.62f), 8);
        return contents;
    }

    // ---- helpers ----

    /// <summary>A sprite object whose pivot is the picture's own origin.</summary>
    private static GameObject Pictured(Engine engine, string name, string asset, Vector3 at, int order, GameObject? parent = null)
    {
        var o = SpriteObject(engine, name, asset, at, "Default_Layer", order, parent);
        o.GetComponent<SpriteRenderer>()!.sprite = Sprite.Get(asset, Art.OriginPivot(asset));
        return o;
    }

    /// <summary>A box that is only tested for picking and drops, never pushed by falling pieces.</summary>
    private static BoxCollider Trigger(GameObject o, Vector2 size, Vector2 offset = default)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.offset = offset;
        box.isTrigger = true;
        return box;
    }

    private static Animator Ready(GameObject o, AnimationState state)
    {
        var animator = o.AddComponent<Animator>();
        animator.AddState(state);
        animator.Enabled = false;
        return animator;
    }

    private static ParticleEffect Stream(Engine engine, string name, GameObject parent, Vector3 at, ParticleSettings settings)
    {
        var o = engine.CreateObject(name, parent);
        o.LocalPosition = at;
        var effect = o.AddComponent<ParticleEffect>();
        effect.settings = settings;
        return effect;
    }

    private static ParticleSettings Drops(string colour, string shade) => new()
    {
        Sprites = ["fx_dot"],
        Rate = 30f,
        Loop = true,
        Lifetime = (0.3f, 0.45f),
        Speed = (0.4f, 1.2f),
        Direction = -90f,
        Spread = 10f,
        Gravity = new Vector2(0f, -9f),
        Size = (0.26f, 0.16f),
        EndAlpha = 0.5f,
        Colors = [Color.Hex(colour), Color.Hex(shade)],
    };
}
