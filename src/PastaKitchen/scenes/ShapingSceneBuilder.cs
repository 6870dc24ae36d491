using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Sound;
using PastaKitchen.Steps;
using static PastaKitchen.Scenes.SceneKit;

namespace PastaKitchen.Scenes;

/// <summary>
/// "4. Paste Shape Making Scene": a friendly pasta machine on the worktop with its switch panel beside it, the
/// dough on a board to the left and a bowl under the machine's mouth.
/// </summary>
public static class ShapingSceneBuilder
{
    /// <summary>Where things stand on the worktop.</summary>
    private const float Worktop = -1.3f;
    private const float MachineX = -0.3f;
    /// <summary>The machine's parts are drawn a little smaller than their art.</summary>
    private const float MachineScale = 0.75f;
    internal static readonly Vector3 CrankHub = At(-1.85f, 1.85f);
    internal const float CrankScale = 0.58f;
    private const float RodY = 2.78f;
    private const float MouthBottom = 0.65f;

    // Back to front on the kitchen layer: the pasta goes between the two halves of the bowl and disappears
    // behind the machine's mouth; the dough goes in between the body and the rod.
    private const int LegsOrder = 0, CableOrder = 1, BowlBackOrder = 2, PastaOrder = 3, BowlFrontOrder = 4,
        BodyOrder = 5, MouthOrder = 6, DoughOrder = 7, RodOrder = 8, CrankOrder = 9;

    public static void Build(Engine engine, SceneLinks scene)
    {
        Backdrop(engine, "bg_kitchen");
        FaderAndSound(engine);

        var (rod, turning, humming) = Machine(engine);
        var (onButton, offButton) = Switches(engine, turning, humming);
        var dough = Dough(engine);
        var bowl = Bowl(engine);
        var shapes = PieceTemplates(engine);
        var spaghetti = ReadySpaghetti(engine);

        // Hints: a hand by each switch, and one by the rod while the dough is held.
        // The "on" hand comes from the right, turned to lie level, so that it stays clear of the "off" switch below.
        var onHint = SwitchHint(engine, "onSwitchHint", onButton.Position, At(0.55f, 0.1f), turn: 60f);
        var rodHint = HandHint(engine, "rodHint", rod.Position + At(1.05f, -0.12f));
        var rodGlow = rodHint.FindChild("glow")!;
        rodGlow.LocalPosition = At(-1.05f, 0.12f);
        rodGlow.LocalScale = new Vector3(1.45f, 0.55f, 1f);
        var offHint = SwitchHint(engine, "offSwitchHint", offButton.Position, At(0.42f, -0.42f));

        var script = Step<shapingScript>(engine, scene, new StepEnd(NextButton: At(6.7f, -3.2f), TaskBurst: bowl.Position, EndBurst: At(MachineX, -1.5f)));
        script.item = dough;
        script.pastaItem5 = spaghetti;
        script.pastaShapes = shapes;
        // The machine spawns pieces only: a ready-made kind comes out as the strands built above.
        foreach (var kind in PastaKinds.All.Where(k => !k.IsReadyMade)) script.PastaSprites(kind.Number).AddRange(CookwareBuilder.PieceSprites(kind.Number));
        script.rod = rod;
        script.onButton = onButton;
        script.offButton = offButton;
        script.bowl = bowl;
        script.instantiationDelay = 0.35f;
        script.switchSound = SoundBank.Switch;
        script.machineSound = SoundBank.MachineLoop;
        script.indicators = [onHint, rodHint, offHint];
    }

    /// <summary>The pasta machine: legs, cable, body, mouth and rod; the crank that turns and the body that hums while it runs.</summary>
    private static (GameObject Rod, Animator Turning, Animator Humming) Machine(Engine engine)
    {
        var machine = engine.CreateObject("pastaMachine");
        machine.Position = At(MachineX, 0);
        var legs = SpriteObject(engine, "legs", "machine_legs", At(0, Worktop + 1.1f), "Default_Layer", LegsOrder, machine);
        legs.LocalScale = new Vector3(0.7f, 1f, 1f);
        SpriteObject(engine, "cable", "machine_cable", At(2.35f, 1.05f), "Default_Layer", CableOrder, machine, 0.8f);
        var body = SpriteObject(engine, "body", "machine_body", At(0, 1.94f), "Default_Layer", BodyOrder, machine, MachineScale);
        SpriteObject(engine, "mouth", "machine_mouth", At(0, MouthBottom + 0.18f), "Default_Layer", MouthOrder, machine, MachineScale);
        var rod = SpriteObject(engine, "rod", "machine_rod", At(0, RodY), "Default_Layer", RodOrder, machine, MachineScale);

        // The crank turns about its hub while the machine runs, short enough that its knob passes the eyes by.
        var crank = SpriteObject(engine, "crank", "machine_crank", CrankHub, "Default_Layer", CrankOrder, machine, CrankScale);
        crank.GetComponent<SpriteRenderer>()!.sprite = Sprite.Get("machine_crank", new Vector2(118f / 150f, 1f - 158f / 190f));
        var turning = crank.AddComponent<Animator>();
        turning.AddState(new AnimationState { Name = "turn", Duration = 1.4f, Rotation = new Track<float>((0f, 0f), (1.4f, -360f)) });
        turning.Enabled = false;
        var humming = body.AddComponent<Animator>();
        humming.AddState(new AnimationState
        {
            Name = "hum",
            Duration = 0.24f,
            Offset = new Track<Vector2>((0f, Vector2.Zero), (0.06f, new Vector2(0.02f, 0.015f)), (0.12f, Vector2.Zero), (0.18f, new Vector2(-0.02f, 0.015f)), (0.24f, Vector2.Zero)),
        });
        humming.Enabled = false;

        // Out of play, but a press on it is answered: the machine, or its crank, shakes its head ("not yet").
        var bodyBounds = body.GetComponent<SpriteRenderer>()!.bounds;
        var whole = machine.AddComponent<BoxCollider>();
        whole.size = new Vector2(bodyBounds.Size.X, bodyBounds.Size.Y);
        whole.offset = new Vector2(bodyBounds.Center.X - machine.Position.X, bodyBounds.Center.Y - machine.Position.Y);
        whole.Enabled = false;
        crank.AddComponent<BoxCollider>().Enabled = false;

        // Hides the dough once it is below the rod, inside the machine.
        var mask = engine.CreateObject("machineMask", machine);
        mask.LocalPosition = At(0, (RodY + MouthBottom) / 2f);
        mask.AddComponent<SpriteMask>().size = new Vector2(3.7f, RodY - MouthBottom);
        return (rod, turning, humming);
    }

    /// <summary>
    /// The switch panel on the worktop to the right of the machine; on and off: the crank turns and the body
    /// hums from one press to the other.
    /// </summary>
    private static (GameObject On, GameObject Off) Switches(Engine engine, Animator turning, Animator humming)
    {
        SpriteObject(engine, "panel", "machine_panel", At(3.5f, Worktop + 1.44f), "Default_Layer", BodyOrder);
        var onButton = Switch(engine, "onButton", "switch_on", At(3.5f, 0.9f));
        var offButton = Switch(engine, "offButton", "switch_off", At(3.5f, -0.62f));

        var onPress = onButton.GetComponent<Animator>()!;
        onPress.AddState(Press("switch_on_pressed", () =>
        {
            turning.Enabled = true;
            humming.Enabled = true;
        }));
        var offPress = offButton.GetComponent<Animator>()!;
        offPress.AddState(Press("switch_off_pressed", () =>
        {
            turning.Enabled = false;
            humming.Enabled = false;
            onButton.GetComponent<SpriteRenderer>()!.sprite = Sprite.Get("switch_on");
        }));
        return (onButton, offButton);
    }

    /// <summary>The dough waits on its board and bounces once the machine runs.</summary>
    private static GameObject Dough(Engine engine)
    {
        SpriteObject(engine, "board", "dough_board", At(-6.0f, Worktop + 0.1f), "Default_Layer", LegsOrder);
        var dough = SpriteObject(engine, "dough", "dough", At(-6.0f, Worktop + 0.85f), "Default_Layer", DoughOrder);
        var grip = dough.AddComponent<BoxCollider>();
        grip.size = new Vector2(1.9f, 1.3f);
        grip.isTrigger = true;
        var bounce = dough.AddComponent<Animator>();
        bounce.AddState(new AnimationState
        {
            Name = "ready",
            Duration = 0.9f,
            Offset = new Track<Vector2>((0f, Vector2.Zero), (0.3f, new Vector2(0, 0.28f)), (0.55f, Vector2.Zero), (0.9f, Vector2.Zero)),
            Scale = new Track<float>((0f, 1f), (0.3f, 1.04f), (0.55f, 0.96f), (0.7f, 1f)),
        });
        bounce.Enabled = false;
        return dough;
    }

    /// <summary>The bowl under the mouth: its back, the pasta, then its front.</summary>
    private static GameObject Bowl(Engine engine)
    {
        var bowl = engine.CreateObject("bowl");
        bowl.Position = At(MachineX, Worktop + 0.74f);
        bowl.LocalScale = new Vector3(0.75f);
        SpriteObject(engine, "bowlBack", "bowl_back", At(0, 0), "Default_Layer", BowlBackOrder, bowl);
        SpriteObject(engine, "bowlFront", "bowl_front", At(0, 0), "Default_Layer", BowlFrontOrder, bowl);
        BowlColliders(engine, bowl);
        return bowl;
    }

    private static GameObject Switch(Engine engine, string name, string asset, Vector3 position)
    {
        var o = SpriteObject(engine, name, asset, position, "Default_Layer", MouthOrder, scale: 0.95f);
        var collider = o.AddComponent<CircleCollider>();
        collider.radius = 0.65f;
        collider.isTrigger = true;
        o.AddComponent<Animator>().Enabled = false;
        return o;
    }

    /// <summary>The switch sinks in and lights up; the machine starts or stops as it does.</summary>
    private static AnimationState Press(string pressedAsset, Action machine) => new()
    {
        Name = "press",
        Duration = 0.3f,
        Loop = false,
        Scale = new Track<float>((0f, 1f), (0.08f, 0.88f), (0.3f, 1f)),
        Sprites = [(0f, Sprite.Get(pressedAsset))],
        Events = [(0.08f, machine)],
    };

    /// <summary>
    /// A hand whose finger tip rests on the switch's rim at <paramref name="rim"/> from its centre, turned by
    /// <paramref name="turn"/> degrees about the finger tip; the glow around the switch.
    /// </summary>
    private static GameObject SwitchHint(Engine engine, string name, Vector3 switchCentre, Vector3 rim, float turn = 0f)
    {
        var hint = HandHint(engine, name, switchCentre + rim);
        hint.Rotation = turn;
        hint.FindChild("glow")!.Position = switchCentre;
        return hint;
    }

    /// <summary>
    /// Static sides that guide the pieces in and a floor (with <see cref="collisionScript"/>) where they come to
    /// rest, high enough in the bowl that the pasta shows above its front rim. Bowl-local units, 100 per world unit
    /// before the bowl's scale.
    /// </summary>
    private static void BowlColliders(Engine engine, GameObject bowl)
    {
        var floor = engine.CreateObject("bowlFloor", bowl);
        floor.LocalPosition = At(0, -0.06f);
        floor.AddComponent<BoxCollider>().size = new Vector2(3.2f, 0.2f);
        floor.AddComponent<collisionScript>();
        foreach (var side in new[] { -1f, 1f })
        {
            var wall = engine.CreateObject(side < 0 ? "bowlLeft" : "bowlRight", bowl);
            wall.LocalPosition = At(side * 1.78f, 0.45f);
            wall.LocalRotation = -side * 25f; // open towards the top
            wall.AddComponent<BoxCollider>().size = new Vector2(0.16f, 1.1f);
        }
    }

    /// <summary>
    /// Hidden templates along the mouth: the pieces drop from there. Uneven spacing, so that pieces do not
    /// balance on top of each other but roll off and spread over the bowl.
    /// </summary>
    private static List<GameObject> PieceTemplates(Engine engine)
    {
        var shapes = new List<GameObject>();
        foreach (var hole in new[] { -0.52f, -0.33f, -0.11f, 0.06f, 0.27f, 0.49f })
        {
            var shape = SpriteObject(engine, "pastaPiece", PastaKinds.All.FirstOrDefault(k => !k.IsReadyMade)?.Pieces[0], At(MachineX + hole, MouthBottom - 0.2f), "Default_Layer", PastaOrder);
            shape.Tag = "hasPhysics";
            shape.SetActiveSilently(false);
            shapes.Add(shape);
        }
        return shapes;
    }

    /// <summary>
    /// The ready-made kind (the spaghetti), made as one object: bundles of strands hidden inside the mouth that slide out and then
    /// drop into the bowl. Their bodies stay static until the strands are let go.
    /// </summary>
    private static GameObject ReadySpaghetti(Engine engine)
    {
        var spaghetti = engine.CreateObject("pastaItem5");
        spaghetti.Position = At(MachineX, MouthBottom + 0.05f);
        // Slightly fanned, and short enough to leave the mouth by the end of the slide.
        foreach (var (hole, lean) in new[] { (-0.45f, 5f), (-0.15f, 2f), (0.15f, -2f), (0.45f, -5f) })
        {
            var strands = SpriteObject(engine, "strands", CookwareBuilder.Tangle(GameManager.itemSelected)?.ReadyMade, At(hole, 0.42f), "Default_Layer", PastaOrder, spaghetti, 0.75f);
            strands.LocalRotation = lean;
            strands.Tag = "hasPhysics";
            strands.AddComponent<BoxCollider>().size = new Vector2(0.3f, 1.0f);
            strands.AddComponent<Rigidbody>().bodyType = RigidbodyType.Static;
        }
        return spaghetti;
    }
}
