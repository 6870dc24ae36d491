using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using PastaKitchen.Steps;
using static PastaKitchen.Platform.Motions;
using static PastaKitchen.Scenes.CookwareBuilder;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>
/// "6. Pasta Boiling Scene": the stove in the middle of the worktop with the empty glass pot on it, the lid and
/// the bowl of shaped pasta to the left, the water jug and the salt to the right.
/// </summary>
public static class BoilingSceneBuilder
{
    private static readonly Vector3 StoveAt = At(-0.5f, -0.95f);
    private static readonly Vector3 LidHome = At(-4.4f, -1.05f);

    public static void Build(Engine engine, SceneLinks scene)
    {
        Backdrop(engine, "bg_kitchen");
        FaderAndSound(engine);
        int kind = GameManager.itemSelected;

        var (stove, knob, fire) = Stove(engine, StoveAt);
        var fireSound = stove.AddComponent<AudioSource>();
        fireSound.clip = SoundBank.Fire;
        fireSound.loop = true;
        fireSound.volumeLevel = 0.6f;

        var pot = Pot(engine, OnStove(StoveAt));
        var rim = Rim(engine, "potBorder", pot.Position + At(0, 0.9f), 3.2f);

        var lidArea = engine.CreateObject("lidArea");
        lidArea.Position = pot.Position + At(0, 1.2f);
        var lid = Lid(engine, LidHome);

        // What goes in, in the order it goes in; each bobs when its turn comes.
        var jug = Jug(engine, At(3.4f, -0.48f));
        var salt = Salt(engine, At(5.4f, -0.72f));
        var bowl = PastaBowl(engine, At(-7.2f, -0.85f), kind);

        var steam = Effect(engine, "steamPS", Steam, pot.Position + At(0, 1.0f));
        var bubbles = Effect(engine, "bubblePS", Bubbles, pot.Position + At(0, -0.85f));
        var boilingSound = pot.AddComponent<AudioSource>();
        boilingSound.clip = SoundBank.Bubbles;
        boilingSound.loop = true;
        boilingSound.volumeLevel = 0.5f;
        var bubbling = engine.CreateObject("bubbling").AddComponent<EffectSound>();
        bubbling.effect = bubbles;
        bubbling.source = boilingSound;

        // Hints: the knob, the pot while something is held over it (and its lid to lift), the knob again.
        var onHint = KnobHint(engine, "switchOnHint", knob.Position);
        var potHint = HandHintOn(engine, "potHint", pot.Position + At(0, 0.9f), At(1.25f, -0.05f), new Vector2(1.7f, 0.8f));
        var offHint = KnobHint(engine, "switchOffHint", knob.Position);

        var script = Step<boilingScript>(engine, scene, new StepEnd(NextButton: At(6.7f, -3.2f), TaskBurst: pot.Position, EndBurst: At(-0.5f, -1.5f)));
        script.stoveSwitch = knob;
        script.stoveFire = fire;
        script.ingredients = [jug, salt, bowl];
        script.bowl = bowl;
        foreach (var each in PastaKinds.All) script.PastaSprites(each.Number).AddRange(PieceSprites(each.Number));
        script.pot = pot;
        script.potIngredients = [pot.FindChild("water")!];
        script.border = rim;
        script.lid = lid;
        script.lidArea = lidArea;
        script.lidAnim = ["lidOff"];
        script.pasta = pot.FindChild("pastaPot")!;
        script.audioClipList = [SoundBank.Pour, SoundBank.Sprinkle, SoundBank.Lid];
        script.fireSound = fireSound;
        script.boilingSound = boilingSound;
        script.switchSound = SoundBank.Switch;
        script.steamPS = steam;
        script.bubblePS = bubbles;
        script.wMaxY = WaterFull;
        script.amountDifference = WaterStep;
        script.boilingDelay = 1.5f;
        script.indicators = [onHint, potHint, offHint];
    }

    /// <summary>The jug: its upright look (child 0) and its pouring look (child 1), and the stream from its spout.</summary>
    private static GameObject Jug(Engine engine, Vector3 at)
    {
        var jug = engine.CreateObject("waterJug");
        jug.Position = at;
        SpriteObject(engine, "jugFull", "jug_full", At(0, 0), "Default_Layer", OverOrder, jug);
        SpriteObject(engine, "jugPouring", "jug_pour", At(0, 0), "Default_Layer", OverOrder, jug).SetActiveSilently(false);
        // The end of the drawn stream: straight below it once the jug leans over the pot.
        Effect(engine, "pourPS", JugStream, At(-0.9f, 0.54f)).gameObject.SetParent(jug, worldPositionStays: false);
        // The jug is drawn right of its centre, its handle out to a unit away: the grip covers it, not the air by the spout.
        Grip(jug, new Vector2(1.7f, 1.9f), new Vector2(0.25f, 0f));
        return jug;
    }

    private static GameObject Salt(Engine engine, Vector3 at)
    {
        var salt = SpriteObject(engine, "salt", "boil_salt", at, "Default_Layer", OverOrder);
        Effect(engine, "saltPS", SaltGrains, At(0, 0.66f)).gameObject.SetParent(salt, worldPositionStays: false);
        Grip(salt, new Vector2(1.3f, 1.6f));
        return salt;
    }

    /// <summary>The bowl from the shaping step with the pasta in it; the step gives the pieces the chosen kind's looks.</summary>
    private static GameObject PastaBowl(Engine engine, Vector3 at, int kind)
    {
        var bowl = engine.CreateObject("bowl");
        bowl.Position = at;
        SpriteObject(engine, "bowlBack", "bowl_back", At(0, 0), "Default_Layer", BackOrder, bowl, 0.62f);
        SpriteObject(engine, "bowlFront", "bowl_front", At(0, 0), "Default_Layer", FrontOrder, bowl, 0.62f);
        var bed = bowl.AddComponent<PastaBed>();
        bed.places = Pile(halfWidth: 0.85f, bottom: 0.05f, rows: 3, rowStep: 0.15f);
        // Standing strands reach down no further than the bowl's own bottom.
        bed.inside = (new Vector2(-0.95f, -0.36f), new Vector2(0.95f, 1.6f));
        Pieces(engine, bowl, kind);
        Grip(bowl, new Vector2(2.6f, 1.4f));
        return bowl;
    }

    private static GameObject Lid(Engine engine, Vector3 at)
    {
        var lid = SpriteObject(engine, "lid", "lid_pot", at, "Default_Layer", OverOrder);
        Grip(lid, new Vector2(3.1f, 1.2f), hasBob: false);
        var animator = lid.GetComponent<Animator>()!;
        animator.AddState(Bob("ready", 0.9f, 0.2f));
        // Lifted off the pot and set down on the worktop where it came from.
        animator.AddState(new AnimationState
        {
            Name = "lidOff",
            Duration = 1f,
            Loop = false,
            Rotation = new Track<float>((0f, 0f), (0.3f, 8f), (0.9f, 0f)),
            Events = [(0.01f, () => lid.MoveTo(lid.Position + At(0, 0.9f), 0.35f).Then(() => lid.MoveTo(LidHome, 0.5f)))],
        });
        return lid;
    }

    /// <summary>A trigger the size a child can grab, and a bob (off) that shows it is its turn.</summary>
    private static void Grip(GameObject o, Vector2 size, Vector2 offset = default, bool hasBob = true)
    {
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.offset = offset;
        box.isTrigger = true;
        var animator = o.AddComponent<Animator>();
        if (hasBob) animator.AddState(Bob("ready", 0.9f, 0.22f));
        animator.Enabled = false;
    }

    /// <summary>A hand whose finger tip rests on the knob's lower right rim, the glow around the knob.</summary>
    private static GameObject KnobHint(Engine engine, string name, Vector3 knob) =>
        HandHintOn(engine, name, knob, At(0.35f, -0.35f), new Vector2(0.75f, 0.75f));

    private static readonly ParticleSettings JugStream = CookwareBuilder.WaterStream with { Area = new Vector2(0.06f, 0.02f), Rate = 55f, Size = (0.24f, 0.18f) };

    private static readonly ParticleSettings SaltGrains = new()
    {
        Sprites = ["fx_dot"],
        Rate = 45f,
        Loop = true,
        Lifetime = (0.35f, 0.55f),
        Speed = (0.6f, 1.4f),
        Direction = -90f,
        Spread = 22f,
        Gravity = new Vector2(0, -6f),
        Area = new Vector2(0.12f, 0.04f),
        Size = (0.1f, 0.08f),
        Spin = 0f,
        Colors = [Color.White, Color.Hex("#EEF3F6")],
    };

    private static readonly ParticleSettings Bubbles = new()
    {
        Sprites = ["boil_bubble"],
        Rate = 10f,
        Loop = true,
        Lifetime = (0.9f, 1.3f),
        Speed = (0.6f, 1.0f),
        Direction = 90f,
        Spread = 8f,
        Area = new Vector2(1.1f, 0.05f),
        Size = (0.14f, 0.28f),
        EndAlpha = 0.3f,
        Spin = 0f,
        Colors = [Color.White],
        SortingLayer = "Default_Layer",
        SortingOrder = StreamOrder,
    };
}
