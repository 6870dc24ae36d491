using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using PastaKitchen.Steps.Station;

namespace PastaKitchen.Steps;

/// <summary>
/// "8. Pasta Cooking Scene": the stove goes on, the sauce's ingredients come to the pan one group at a time, the
/// lid goes over the chicken while the screen dims, the plate of strained pasta carried over from the straining
/// step is tipped in, the mixing spoon (or the whisk machine) stirs until the bar is full, and the stove goes off.
/// </summary>
/// <remarks>The station does the serving and pouring; this class holds the sauce's own objects and phases.</remarks>
public sealed partial class pastaCookingScript : StationScript
{
    public static readonly StationSettings Sauce = new()
    {
        PackageRightMove = new Vector2(2.2f, 1.5f),
        SwappedPouringRight = "oilJug",
        SwappedBackOnReturn = "oilJug",
        ContainerRightMove = new Vector2(0.7f, 1.5f),
        ContainerLeftMove = new Vector2(-0.7f, 2f),
        ContainerTiltRight = -100f,
        ContainerTiltLeft = -100f,
        LoosePiecesUnder = 0,
        BorderOffAfterContainer = true,
        ContainerByGroupTag = false,
        SpoonSoundLoops = false,
        ServesShakers = true,
        BarStep = 0.01f,
        BarFillTweened = true,
        MachineDropStartsMixture = false,
        MachineDropShowsBar = false,
        MachineRise = 4.5f,
    };

    protected override StationSettings Settings => Sauce;

    // ---- scene data ----
    public required GameObject stoveSwitch;
    public required GameObject stoveFire;
    public AudioSource? fireSound;
    public ParticleEffect? steamPS;
    public ParticleEffect? bubblePS;
    public GameObject? dummyObject;
    public GameObject? pastaInPot;
    public required GameObject lid;
    /// <summary>The lid's place in the drawing while it hangs on the wall: under the pan and all that passes it.</summary>
    public const int HangingLidOrder = 0;
    public required GameObject lidArea;
    /// <summary>The pan's hint has two looks: the arrow that says "drop here", and the lift cue (a hand on the
    /// lid's knob and an arrow up) for when the lid must come off.</summary>
    public GameObject? dropCue;
    public GameObject? liftCue;
    public float waitDelay;
    public GameObject? chickenMixture;

    // ---- state ----
    public GameObject? plate;
    public GameObject? pastaInPlate;
    public bool turnSwitch;
    public bool stoveOn;
    public bool putLid;
    public bool lidOn;
    public bool doOnce;

    private const string PlateName = "pastaBowl";
    private const string PlatePastaName = "spheg (2)";

    private static int Kind => GameManager.itemSelected;

    /// <summary>The chosen kind goes over as one tangle rather than pieces.</summary>
    private static bool ReadyMade => PastaKinds.Chosen.IsReadyMade;

    /// <summary>Nothing is served yet: the stove comes first, once no pop-up holds the scene.</summary>
    protected override void BeginStep()
    {
        stoveOn = mix = putLid = lidOn = useSpoon = doOnce = false;
        turnSwitch = true;
        SetUpStation();
        TakeOverPlate();
    }

    /// <summary>The plate the straining step left (or the scene's own) becomes the last group served.</summary>
    private void TakeOverPlate()
    {
        plate = Find(PlateName);
        if (plate == null) return;
        if (dummyObject != null)
        {
            plate.Position = dummyObject.Position;
            plate.SetParent(dummyObject);
            Destroy(dummyObject);
        }
        if (plate.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = true;
            box.offset = new Vector2(0f, -0.2f);
            box.size = new Vector2(2.35f, 1.5f);
        }
        // The scene keeps a place for the plate at the end of the queue.
        if (parentIngredients.Count > 0) parentIngredients.RemoveAt(parentIngredients.Count - 1);
        parentIngredients.Add(plate);
        if (ingredientSet.Count > 0) plate.SetParent(ingredientSet[0]);

        foreach (var child in plate.Children.ToArray())
        {
            if (child.Tag == "itemInBowl")
            {
                if (ReadyMade) pastaInPlate = child;
                else if (child.Name != PlatePastaName)
                {
                    child.Tag = "hasPhysics";
                    if (child.GetComponent<Rigidbody>() is { } body) body.bodyType = RigidbodyType.Static;
                    LoosePiece(child);
                }
            }
            // The pieces should fall off the plate now, not stick to it.
            if (child.Tag == "collider" && child.GetComponent<collisionScript>() is { } sticky) Destroy(sticky);
        }
    }

    /// <summary>
    /// The straining step piles the pieces close, their boxes overlapping; loose, such a heap would burst apart
    /// and throw pasta off the plate. A small round body each lets it settle where it lies.
    /// </summary>
    private void LoosePiece(GameObject piece)
    {
        foreach (var box in piece.GetComponents<BoxCollider>().ToArray()) Destroy(box);
        piece.AddComponent<CircleCollider>().radius = LoosePieceRadius / MathF.Max(0.01f, MathF.Abs(piece.LossyScale.X));
    }

    private const float LoosePieceRadius = 0.09f;

    protected override void StepUpdate()
    {
        base.StepUpdate();
        if (doOnce || GameManager.rateUsActive) return;
        doOnce = true;
        ShowCurrentHint();
        stop = false;
    }

    // ---- the stove ----

    protected override void TestStepCandidatesFirst()
    {
        if (turnSwitch && Hit(stoveSwitch)) TurnStove();
    }

    private void TurnStove()
    {
        if (switchSound != null) Sound.PlayEffect(switchSound);
        RemoveCurrentHint();
        turnSwitch = false;
        stoveOn = !stoveOn;
        stoveFire.SetActive(stoveOn);
        EnableAnimator(stoveFire, stoveOn);
        if (stoveOn)
        {
            fireSound?.Play();
            bringItems();
            return;
        }
        fireSound?.Stop();
        TaskComplete();
        StartRoutine(nextScene());
    }

    // ---- serving: the sauce's departures from the station ----

    protected override Vector3 PickScale(GameObject item) => item.Name == "oilJug" ? new Vector3(0.7f, 0.7f, 1f) : base.PickScale(item);

    protected override Vector2 PackageRightMove(GameObject item) =>
        item.Name == "tomatoSauce" ? new Vector2(1.5f, 1.5f) : Settings.PackageRightMove;

    protected override void PackageReturning(GameObject package)
    {
        if (package.Name != "oilJug") return;
        // The oil is hot now.
        bubblePS?.Play();
        steamPS?.Play();
    }

    /// <summary>The chicken cooks under the lid before anything else is served.</summary>
    protected override bool ContainerCleanedUp(GameObject container)
    {
        // Wider than the edge of the screen is far, the plate would still peek in where it slid off to.
        if (container.Name == PlateName) container.SetActive(false);
        if (container.Name != "chickenCubes" || ingredients.Count > 0) return false;
        putLid = true;
        EnableAnimator(lid);
        stop = false;
        return true;
    }

    /// <summary>
    /// A utensil group is never part of the sauce, but if one is served anyway the step must not stay stuck on
    /// it: once the group has left, no utensil is set, so the mixing spoon is never taken for a utensil of that name.
    /// </summary>
    protected override void UtensilGroupFinished(GameObject group)
    {
        utensil = null;
        utensilCollider = null;
        utensilIngredient = null;
    }

    protected override void ServingOver()
    {
        if (!useMachine)
        {
            BringSpoon();
            return;
        }
        // The machine's switch shows the mixture; it is the chosen kind's, as the spoon would show it.
        mixture = MixtureOfTheKind;
        lowerMachine();
    }

    // ---- touch: the lid and the spoon ----

    protected override void TestStepCandidatesLast()
    {
        if (putLid && !lidOn && Hit(lid)) Pick(lid, First(indicators));
        if (putLid && lidOn && Hit(lid)) LiftLid();
        if (useSpoon && Hit(mixSpoon)) Pick(mixSpoon!, First(indicators), lift: !mix);
    }

    protected override MovePass TestStepDrops(GameObject held)
    {
        if (held.Name == "lid" && Overlap(bowl, held))
        {
            LidOnPan(held);
            return MovePass.End;
        }
        return held.Name == "mixingSpoon" ? SpoonMoved(held) : MovePass.Continue;
    }

    protected override Vector3 HeldPosition(GameObject held)
    {
        if (!mix || held != mixSpoon) return base.HeldPosition(held);
        return new Vector3(Math.Clamp(location.X, sMinX, sMaxX), Math.Clamp(location.Y, sMinY, sMaxY), 0f);
    }

    protected override GameObject? MixingTool => useMachine ? whiskMachine : mixSpoon;

    protected override AudioClip? MixingSound => First(audioClipList);
}
