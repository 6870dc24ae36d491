using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using PastaKitchen.Steps;
using static PastaKitchen.Platform.Motions;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>
/// "8. Pasta Cooking Scene": the stove of the boiling step with a wide pan on it; the lid hangs on a hook above. The oil, the sauce and the herbs come from the right, the chicken and then the plate of pasta
/// from the left; the mixing spoon comes last, from the right.
/// </summary>
public static partial class SauceSceneBuilder
{
    private static readonly Vector3 StoveAt = At(0f, -1.8f);
    private static readonly Vector3 PanAt = At(0f, 0.05f);
    /// <summary>The middle of the pan's inside, where everything in it is drawn.</summary>
    private static readonly Vector3 Inside = PanAt + At(0f, 0.36f);
    private static readonly Vector3 LidHook = At(0f, 2.95f);
    private static readonly Vector3 LidOnPan = PanAt + At(0f, 0.95f);
    private const float RightX = 5.6f, LeftX = -5.6f, Waiting = 11f;

    // Back to front on the kitchen layer, in the cookware's order: what goes into the pan lies between its back
    // and its front wall; what is poured from above is drawn over the front. The lid, once off, hangs at the
    // stream's order: the mixture and the spoon (made after it) stay below that, so the spoon's handle passes
    // behind the hanging lid while its bowl still stirs over the mixture.
    private const int PanBackOrder = CookwareBuilder.BackOrder, OilOrder = CookwareBuilder.WaterOrder, SauceOrder = CookwareBuilder.WaterOrder,
        PiecesOrder = CookwareBuilder.PastaOrder, MixtureOrder = CookwareBuilder.PastaOrder, SpoonOrder = CookwareBuilder.PastaOrder,
        PanFrontOrder = CookwareBuilder.FrontOrder, ContentOrder = 9, ItemOrder = 10, LabelOrder = 11;

    public static void Build(Engine engine, SceneLinks scene)
    {
        Backdrop(engine, "bg_kitchen");
        FaderAndSound(engine);

        var (stove, knob, flame) = CookwareBuilder.Stove(engine, StoveAt);
        var fireSound = stove.AddComponent<AudioSource>();
        fireSound.clip = SoundBank.Fire;
        fireSound.loop = true;
        fireSound.volumeLevel = 0.5f;

        var (pan, inPan, contents) = Pan(engine);
        var border = engine.CreateObject("panBorder");
        border.Position = PanAt + At(2.35f, 1.2f);
        border.AddComponent<BoxCollider>().size = new Vector2(0.2f, 2.6f);
        border.GetComponent<BoxCollider>()!.Enabled = false;

        var (lid, lidArea) = HangingLid(engine);

        var (groups, dummy) = Served(engine);
        var spoon = MixingSpoon(engine);
        var mixer = Mixer(engine);

        var stoveHint = KnobHint(engine, "stoveIndicator", knob.Position);
        var panHint = ArrowHint(engine, "panIndicator", PanAt + At(0f, 0.6f));
        var liftCue = LiftCue(engine, panHint, LidOnPan + At(0f, 0.62f));
        var stirHint = DoughSceneBuilder.StirHint(engine, Inside + At(0.3f, 0.1f));
        var steam = Effect(engine, "steamPS", Steam, Inside + At(0f, 0.3f));
        var bubbles = Effect(engine, "bubblePS", Bubbles, Inside);

        var script = Step<pastaCookingScript>(engine, scene, new StepEnd(At(6.9f, -3.4f), Inside, At(0f, -1.5f)));
        script.bowl = pan;
        script.border = border;
        script.ingredientSet = [groups];
        script.ingredientsInBowlSet = [inPan];
        script.leftPositionX = LeftX;
        script.rightPositionX = RightX;
        script.audioClipList = [SoundBank.Pour, SoundBank.Splash, SoundBank.Lid, SoundBank.Sprinkle, SoundBank.Bubbles];
        script.lidAnim = ["lidLift"];
        script.stoveSwitch = knob;
        script.stoveFire = flame;
        script.fireSound = fireSound;
        script.switchSound = SoundBank.Switch;
        script.steamPS = steam;
        script.bubblePS = bubbles;
        script.dummyObject = dummy;
        script.pastaInPot = contents.PastaInPot;
        script.lid = lid;
        script.lidArea = lidArea;
        script.dropCue = panHint.FindChild("arrow");
        script.liftCue = liftCue;
        // With the fader's own time, the screen is at its darkest just as the cooking ends.
        script.waitDelay = 0.35f;
        script.chickenMixture = contents.ChickenMixture;
        Spoon(script, spoon);
        script.mixtureSet = contents.Mixtures;
        foreach (var kind in PastaKinds.All) script.MixingStates(kind.Number).AddRange(MixingStates);
        script.indicators = [stoveHint, panHint, stirHint, stoveHint];
        mixer.Wire(script);

        // The scene may ask for stars as it opens; the step waits until the pop-up is gone.
        MenuKit.AddRateUs(engine);
    }

    /// <summary>
    /// What is served, in order: the oil, the sauce, the chicken, the herbs, then the plate of pasta from the left
    /// (brought here when the scene is played alone, as the straining step would have left it).
    /// </summary>
    private static (GameObject Groups, GameObject PlateArrives) Served(Engine engine)
    {
        var groups = engine.CreateObject("ingredients");
        OilJug(engine, groups);
        TomatoSauce(engine, groups);
        ChickenCubes(engine, groups);
        HerbShaker(engine, groups);
        // The plate of pasta takes this place when the scene starts.
        engine.CreateObject("platePlace", groups).Position = At(-Waiting, -1.3f);

        var dummy = engine.CreateObject("plateArrives");
        dummy.Position = At(-Waiting, -1.3f);
        if (engine.Find("pastaBowl") == null) CookwareBuilder.Plate(engine, dummy.Position, GameManager.itemSelected);
        return (groups, dummy);
    }

    /// <summary>The mixing spoon, served last: its pivot sits above its bowl, and the bowl stays inside the pan.</summary>
    private static void Spoon(pastaCookingScript script, GameObject spoon)
    {
        script.mixSpoon = spoon;
        script.mixSpoonCollider = spoon.FindChild("spoonTip");
        script.sMinX = -1.4f;
        script.sMaxX = 1.4f;
        script.sMinY = PanAt.Y + 0.2f;
        script.sMaxY = PanAt.Y + 0.7f;
    }

    /// <summary>The lid on its hook on the wall, behind everything carried to the pan and tipped over it; its place on the pan.</summary>
    private static (GameObject Lid, GameObject LidArea) HangingLid(Engine engine)
    {
        SpriteObject(engine, "lidHook", "sauce_hook", LidHook + At(-0.14f, 1.1f), order: pastaCookingScript.HangingLidOrder - 1);
        var lid = SpriteObject(engine, "lid", "sauce_lid", LidHook, order: pastaCookingScript.HangingLidOrder);
        var lidBox = Trigger(lid.AddComponent<BoxCollider>());
        lidBox.size = new Vector2(4.8f, 1.3f);
        lidBox.offset = new Vector2(0f, -0.1f);
        var lidAnimator = lid.AddComponent<Animator>();
        lidAnimator.AddState(Bob("ready", 0.9f, 0.15f));
        lidAnimator.AddState(LidLift(lid));
        lidAnimator.Enabled = false;
        var lidArea = engine.CreateObject("lidArea");
        lidArea.Position = LidOnPan;
        return (lid, lidArea);
    }

    /// <summary>
    /// The mixing bar, and the whisk machine waiting off screen for a kitchen that mixes with it instead of the
    /// spoon; its beaters stay over the pan while it mixes.
    /// </summary>
    private static MixerParts Mixer(Engine engine)
    {
        var machine = DoughSceneBuilder.WhiskMachine(engine, out var beaters, out var machineSwitch);
        machine.Position = At(Waiting, PanAt.Y + 1.1f);
        var machineHint = KnobHint(engine, "switchIndicator", machineSwitch.Position);
        machineHint.SetParent(machine);
        var bar = DoughSceneBuilder.MixingBar(engine);
        bar.Position = At(0f, -3.55f);
        return new MixerParts(machine, beaters, machineSwitch, machineHint, bar);
    }

    private sealed record MixerParts(GameObject Machine, GameObject Beaters, GameObject Switch, GameObject Hint, GameObject Bar)
    {
        public void Wire(pastaCookingScript script)
        {
            script.barImage = Bar;
            script.useMachine = false;
            script.whiskMachine = Machine;
            script.left = Beaters;
            script.onButton = Switch;
            script.switchIndicator = Hint;
            script.whiskSound = SoundBank.Whisk;
            script.minX = -1.3f;
            script.maxX = 1.3f;
            script.minY = PanAt.Y + 0.9f;
            script.maxY = PanAt.Y + 1.4f;
        }
    }

    private sealed record PanContents(GameObject ChickenMixture, GameObject PastaInPot, List<GameObject> Mixtures);

    /// <summary>
    /// The pan: child 0 gathers the pieces that fall in; its back, the in-pan sprites and its front; a floor that
    /// holds what lands on it and two walls.
    /// </summary>
    private static (GameObject Pan, GameObject InPan, PanContents Contents) Pan(Engine engine)
    {
        var pan = engine.CreateObject("saucePan");
        pan.Position = PanAt;
        // Wider and taller than the pan: what is carried to it is taken over before it is low over the floor.
        var box = Trigger(pan.AddComponent<BoxCollider>());
        box.size = new Vector2(5.4f, 2.2f);
        box.offset = new Vector2(0f, 0.5f);
        // Pasta pieces handed to the pan drop onto these places; the chicken falls where it falls.
        var contents = engine.CreateObject("panContents", pan);
        contents.LocalPosition = At(0f, 0.36f);
        contents.AddComponent<PastaBed>().places = CookwareBuilder.Pile(halfWidth: 1.6f, bottom: -0.32f, rows: 3, rowStep: 0.13f);
        SpriteObject(engine, "panBack", "sauce_pan_back", At(0f, 0f), order: PanBackOrder, parent: pan);

        var inPan = engine.CreateObject("inPan", pan);
        inPan.LocalPosition = At(0f, 0.36f);
        var oil = SpriteObject(engine, "oil", "sauce_pan_oil", At(0f, 0f), order: OilOrder, parent: inPan);
        oil.LocalScale = new Vector3(1f, 0f, 1f);
        var sauce = SpriteObject(engine, "PASTA SAUCE (5)", "sauce_pan_sauce", At(0f, 0f), order: SauceOrder, parent: inPan);
        sauce.LocalScale = new Vector3(1f, 0f, 1f);

        var chicken = SpriteObject(engine, "chickenMixture", "sauce_chicken_mix", At(0f, 0.36f), order: SauceOrder, parent: pan);
        chicken.SetActiveSilently(false);
        // Only the ready-made kind goes in as one object; the others come as pieces.
        var inPot = CookwareBuilder.Tangle(GameManager.itemSelected)?.InSaucePan;
        var spaghetti = SpriteObject(engine, "pastaInPot", inPot, At(0f, 0.36f), order: PiecesOrder, parent: pan);
        spaghetti.LocalScale = Vector3.Zero;
        var mixtures = PastaKinds.All.Select(k => Mixture(engine, pan, k)).ToList();

        SpriteObject(engine, "panFront", "sauce_pan_front", At(0f, 0f), order: PanFrontOrder, parent: pan);
        // Only the middle of the floor holds what lands on it: a container carried in over the rim must not
        // catch its pieces on the floor's ends.
        var floor = engine.CreateObject("panFloor", pan);
        floor.LocalPosition = At(0f, -0.08f);
        floor.AddComponent<BoxCollider>().size = new Vector2(3.2f, 0.12f);
        floor.AddComponent<collisionScript>();
        foreach (var side in new[] { -1f, 1f })
        {
            var end = engine.CreateObject(side < 0 ? "panFloorLeft" : "panFloorRight", pan);
            end.LocalPosition = At(side * 1.82f, -0.08f);
            end.AddComponent<BoxCollider>().size = new Vector2(0.44f, 0.12f);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = engine.CreateObject(side < 0 ? "panLeft" : "panRight", pan);
            wall.LocalPosition = At(side * 2.1f, 0.3f);
            wall.LocalRotation = -side * 20f;
            wall.AddComponent<BoxCollider>().size = new Vector2(0.14f, 0.9f);
        }
        return (pan, inPan, new PanContents(chicken, spaghetti, mixtures));
    }

    private static readonly string[] MixingStates = ["stir1", "stir2", "stir3"];

    /// <summary>One kind's mixture: three looks, from pasta on the sauce to everything coated, one state each.</summary>
    private static GameObject Mixture(Engine engine, GameObject pan, PastaKind kind)
    {
        var mixture = SpriteObject(engine, $"mixture{kind.Number}", kind.Sauced[0], At(0f, 0.36f), order: MixtureOrder, parent: pan);
        var ends = mixture.AddComponent<AnimationScript>();
        var animator = mixture.AddComponent<Animator>();
        for (int stage = 0; stage < MixingStates.Length; stage++)
            animator.AddState(new AnimationState
            {
                Name = MixingStates[stage],
                Duration = 1f,
                Loop = false,
                Rotation = new Track<float>((0f, 0f), (0.25f, 2.5f), (0.75f, -2.5f), (1f, 0f)),
                Scale = new Track<float>((0f, 1f), (0.5f, 1.02f), (1f, 1f)),
                Sprites = [(0f, Sprite.Get(kind.Sauced[stage]))],
                Events = [(1f, ends.completeAnim)],
            });
        // Started again once every state has played, it keeps the finished look.
        animator.DefaultState = MixingStates[^1];
        animator.Enabled = false;
        mixture.SetActiveSilently(false);
        return mixture;
    }

    /// <summary>Up off the pan, and over to its hook, where the animation leaves it for good.</summary>
    private static AnimationState LidLift(GameObject lid) => new()
    {
        Name = "lidLift",
        Duration = 0.95f,
        Loop = false,
        Offset = new Track<Vector2>((0f, Vector2.Zero), (0.35f, new Vector2(0.4f, 1.1f)),
            (0.8f, new Vector2(LidHook.X - LidOnPan.X, LidHook.Y - LidOnPan.Y)), (0.801f, Vector2.Zero)),
        Rotation = new Track<float>((0f, 0f), (0.35f, -10f), (0.8f, 0f)),
        Events = [(0.8f, () => lid.Position = LidHook)],
    };

    /// <summary>
    /// The pan hint's second look, for taking the lid off: a hand on the lid's knob and a green arrow up, rising,
    /// not the red arrow down that everywhere means "drop here". Hidden until the chicken is cooked.
    /// </summary>
    private static GameObject LiftCue(Engine engine, GameObject panHint, Vector3 knob)
    {
        var cue = HandHint(engine, "liftCue", knob, active: true);
        cue.SetParent(panHint);
        cue.LocalPosition = knob - panHint.Position;
        var arrow = SpriteObject(engine, "arrowUp", "hint_arrow_up", At(0f, 1.05f), "Hint_Layer", 1, cue, scale: 0.9f);
        arrow.AddComponent<Animator>().AddState(Motions.Bob("rise", 0.8f, 0.3f));
        cue.SetActiveSilently(false);
        return cue;
    }

    /// <summary>A hand on a knob or a switch, its glow round it.</summary>
    private static GameObject KnobHint(Engine engine, string name, Vector3 knob)
    {
        var rim = At(0.45f, -0.45f);
        var hint = HandHint(engine, name, knob + rim);
        hint.FindChild("glow")!.LocalPosition = -rim;
        return hint;
    }

    private static readonly ParticleSettings Bubbles = new()
    {
        Sprites = ["fx_dot"],
        Rate = 9f,
        Loop = true,
        Lifetime = (0.5f, 0.9f),
        Speed = (0.15f, 0.4f),
        Direction = 90f,
        Spread = 20f,
        Size = (0.12f, 0.26f),
        EndAlpha = 0f,
        Area = new Vector2(1.6f, 0.18f),
        Colors = [Color.White.WithAlpha(0.8f), Color.Hex("#FFE9B0")],
        SortingLayer = "Default_Layer",
        SortingOrder = SpoonOrder,
    };

    private static T Trigger<T>(T collider) where T : Collider
    {
        collider.isTrigger = true;
        return collider;
    }
}
