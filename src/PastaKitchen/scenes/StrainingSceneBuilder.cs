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
/// "7. Straining Pasta Scene": the pot from the stove stands on the left of the worktop, the strainer in the sink
/// in the middle, the plate on the right.
/// </summary>
public static class StrainingSceneBuilder
{
    private static readonly Vector3 PotAt = At(-5.3f, -0.3f);
    private static readonly Vector3 StrainerAt = At(0.3f, -0.55f);
    private static readonly Vector3 PlateAt = At(5.4f, -1.0f);

    public static void Build(Engine engine, SceneLinks scene)
    {
        Backdrop(engine, "bg_kitchen");
        FaderAndSound(engine);

        // Started on its own, the scene boils its own pot, as the boiling step would have left it.
        if (engine.Find("pan") == null) Pot(engine, PotAt, boiledWith: GameManager.itemSelected);
        var dummy = engine.CreateObject("dummyObject");
        dummy.Position = PotAt;

        SpriteObject(engine, "sink", "strain_sink", StrainerAt + At(0.2f, -0.55f), "Default_Layer", 0);
        var strainer = Strainer(engine, StrainerAt);
        var rim = Rim(engine, "strainerBorder", StrainerAt + At(0, 0.55f), 2.8f);

        var plate = Plate(engine, PlateAt);
        var plateRim = Rim(engine, "plateBorder", PlateAt + At(0, 0.45f), 3.2f);

        var drips = Effect(engine, "waterDrippingPS", Drips, StrainerAt + At(0, -0.75f));

        // Hints: a hand on the strainer while the pot is held, one on the plate while the strainer is held.
        var strainerHint = HandHintOn(engine, "strainerHint", StrainerAt + At(0, 0.2f), At(1.2f, 0f), new Vector2(1.6f, 1f));
        var plateHint = HandHintOn(engine, "plateHint", PlateAt + At(0, 0.1f), At(1.3f, 0f), new Vector2(1.7f, 0.7f));

        var script = Step<strainingScript>(engine, scene, new StepEnd(NextButton: At(6.7f, -3.2f), TaskBurst: StrainerAt, EndBurst: PlateAt + At(0, -0.5f)));
        script.dummyObject = dummy;
        script.strainer = strainer;
        script.pastaInStrainer = strainer.FindChild("pastaStrainer")!;
        script.border = rim;
        script.plate = plate;
        script.pastaInPlate = plate.FindChild("spheg (2)")!;
        script.plateBorder = plateRim;
        script.wMaxY = WaterFull;
        script.amountDifference = WaterStep;
        script.waterDrippingPS = drips;
        script.pourSound = SoundBank.Pour;
        script.indicator = strainerHint;
        script.indicator1 = plateHint;
    }

    /// <summary>The colander: its front is its own sprite; its back, its spaghetti (hidden, at scale 0) and "noodlePS" are children.</summary>
    private static GameObject Strainer(Engine engine, Vector3 at)
    {
        var strainer = SpriteObject(engine, "strainer", "strain_colander_front", at, "Default_Layer", FrontOrder);
        SpriteObject(engine, "strainerBack", "strain_colander_back", At(0, 0), "Default_Layer", BackOrder, strainer);
        var spaghetti = SpriteObject(engine, "pastaStrainer", Tangle(GameManager.itemSelected)?.Strained, At(0, 0.22f), "Default_Layer", PastaOrder, strainer, 0.85f);
        spaghetti.LocalScale = Vector3.Zero;
        spaghetti.SetActiveSilently(false);
        // The mouth: facing the plate once the strainer leans over it.
        Effect(engine, "noodlePS", NoodleFall, At(0, 0.5f)).gameObject.SetParent(strainer, worldPositionStays: false);
        strainer.AddComponent<PastaBed>().places = Pile(halfWidth: 0.85f, bottom: 0.12f, rows: 3, rowStep: 0.12f);
        var grip = strainer.AddComponent<BoxCollider>();
        grip.size = Art.Size("strain_colander_front");
        grip.isTrigger = true;
        strainer.AddComponent<Animator>().AddState(Bob("ready", 0.9f, 0.2f)).Enabled = false;
        return strainer;
    }

    private static readonly ParticleSettings Drips = CookwareBuilder.WaterStream with
    {
        Rate = 14f,
        Loop = false,
        Duration = 2.5f,
        Speed = (0f, 0.2f),
        // Gone into the sink's drain before they would pass its rim.
        Lifetime = (0.18f, 0.28f),
        Gravity = new Vector2(0, -6f),
        Area = new Vector2(0.7f, 0.02f),
        Size = (0.16f, 0.12f),
        SortingOrder = 0,
    };
}
