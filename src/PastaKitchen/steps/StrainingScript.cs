/*
 * Runs the straining step as a chain of tweens and coroutines, each starting the next when it
 * ends. TestCandidates offers the pot, TestDrop catches it over the strainer, and PotPoured tilts
 * it and starts the draining. When the water level reaches zero, halt returns the pot and sets
 * useStrainer, which opens the same round for the strainer and the plate. Ready-made pasta is
 * shown by scaling sprites up and down, while other pasta has its pieces moved from one container
 * to the next. The second pass through halt keeps the plate for later and starts the scene change.
 */
using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using static PastaKitchen.Steps.Pouring;

namespace PastaKitchen.Steps;

/// <summary>
/// "7. Straining Pasta Scene": the pot from the boiling step is poured into the strainer, the water drains away,
/// then the strainer is tipped over the plate. The pot stays behind with this scene; the plate is kept for the
/// sauce step.
/// </summary>
public sealed class strainingScript : StepScript
{
    public GameObject? dummyObject;
    public required GameObject strainer;
    public required GameObject pastaInStrainer;
    public required GameObject border;
    public required GameObject plate;
    public required GameObject pastaInPlate;
    public required GameObject plateBorder;
    /// <summary>
    /// Water level the pot starts with; fillBowl takes amountDifference off it once per gameSpeed
    /// wait. With 1 and 0.25 the pot is empty after four waits. amountDifference must be above
    /// zero, or the draining never ends.
    /// </summary>
    public float wMaxY;
    public float amountDifference;
    public ParticleEffect? waterDrippingPS;
    /// <summary>The water running out of the pot; the drain stops it when the pot is empty.</summary>
    public AudioClip? pourSound;
    public required GameObject indicator;
    public required GameObject indicator1;

    public GameObject? pot;
    /// <summary>
    /// Recorded in TakeOverPot so that TestDrop can tell the pot from the strainer by the held
    /// object's name.
    /// </summary>
    public string potName = "";
    public GameObject? potIngredient;
    public GameObject? pastaInPot;

    /// <summary>
    /// Marks the second half of the step: true from the pot's return until the strainer's.
    /// StrainingPlayer reads it too, to choose which drag comes next.
    /// </summary>
    public bool useStrainer;
    public float amount;


    protected override void BeginStep()
    {
        stop = false;
        useStrainer = false;
        amount = wMaxY;
        TakeOverPot();
        dragItem = true;
    }

    /// <summary>The pot carried over from the boiling step joins this scene, in the place kept for it.</summary>
    private void TakeOverPot()
    {
        // Without a pan, pot stays null and TestCandidates has nothing to offer, since only the
        // pot's return unlocks the strainer.
        pot = Find("pan");
        if (pot == null) return;
        if (dummyObject != null)
        {
            pot.Position = dummyObject.Position;
            pot.SetParent(dummyObject);
            pot.SetParent(null);
            Destroy(dummyObject);
        }
        Engine.BelongToScene(pot);
        potName = pot.Name;
        EnableAnimator(pot);
        if (pot.GetComponent<Collider>() is { } old) Destroy(old);
        var box = pot.AddComponent<BoxCollider>();
        // Only picked by its bounds; the pasta inside must not be pushed by it.
        box.isTrigger = true;
        // Either child may be missing, which leaves its field null; if several share a tag, the
        // last one is kept.
        foreach (var child in pot.Children)
        {
            if (child.Tag == "item") potIngredient = child;
            else if (child.Tag == "pasta") pastaInPot = child;
        }
    }

    protected override void TestCandidates()
    {
        // One press inside both picks only the strainer, so the pot is never left lifted and still.
        bool strainerHit = strainer != null && useStrainer && Hit(strainer);
        if (pot != null && dragItem && !strainerHit && Hit(pot)) Pick(pot, indicator);
        if (strainerHit) Pick(strainer!, indicator1);
    }

    protected override void OnPicked(GameObject item) => item.LocalScale = Vector3.One;

    protected override MovePass TestDrop(GameObject held)
    {
        if (held.Name == potName && pot != null)
        {
            if (!Overlap(strainer, held)) return MovePass.Continue;
            selectedItem = null;
            indicator.SetActive(false);
            var s = strainer.Position;
            // The target is up and to the left of the strainer: for a strainer at (2, -1) the pot
            // goes to (0.5, 1). Pouring starts only once it has arrived.
            held.MoveTo(new Vector3(s.X - 1.5f, s.Y + 2f, 0f), gameSpeed).Then(() => PotPoured(held));
            return MovePass.End;
        }
        if (held.Name == "strainer")
        {
            if (!Overlap(plate, held)) return MovePass.Continue;
            selectedItem = null;
            indicator1.SetActive(false);
            var p = plate.Position;
            held.MoveTo(new Vector3(p.X + 0.2f, p.Y + 3f, 0f), gameSpeed).Then(() => StrainerPoured(held));
            return MovePass.End;
        }
        return MovePass.Continue;
    }

    protected override void HideHintsOnRelease() => indicator.SetActive(false);

    // ---- the pot into the strainer ----

    private void PotPoured(GameObject poured)
    {
        SetSortingLayer(poured, "Default_Layer");
        poured.RotateBy(new Vector3(0f, 0f, -130f), gameSpeed).Then(() =>
        {
            if (pourSound != null && amount > 0f) Sound.PlayLoop(pourSound);
            // Both branches drain the water through fillBowl, and that routine alone starts halt;
            // fillPasta runs beside it and does not hold the step up.
            if (PastaKinds.Chosen.IsReadyMade)
            {
                pastaInStrainer.SetActive(true);
                PlayEffectsNamed(poured, "noodlePS", "waterPS");
                StartRoutine(fillBowl());
                StartRoutine(fillPasta());
            }
            else
            {
                if (border.GetComponent<Collider>() is { } rim) rim.Enabled = true;
                MovePieces(poured, strainer);
                PlayEffectsNamed(poured, "waterPS");
                StartRoutine(fillBowl());
            }
        });
    }

    /// <summary>
    /// Handles one drop in the level, then starts itself again as a new routine until nothing is
    /// left.
    /// </summary>
    public IEnumerator<Wait> fillBowl()
    {
        yield return Wait.Seconds(gameSpeed);
        amount -= amountDifference;
        SetWater(potIngredient, amount);
        if (amount <= 0f)
        {
            // The last subtraction can overshoot: from 1 in steps of 0.3 the level goes 0.7, 0.4,
            // 0.1, -0.2, so the water is set to exactly zero.
            SetWater(potIngredient, 0f);
            Sound.StopLoop();
            if (pot != null) StopEffects(pot);
            waterDrippingPS?.Play();
            // pot is set here, because draining only begins from TestDrop's pot branch, which
            // checks it.
            StartRoutine(halt(pot!));
        }
        else StartRoutine(fillBowl());
    }

    public IEnumerator<Wait> fillPasta()
    {
        yield return Wait.Seconds(1f);
        pastaInPot?.ScaleTo(0f, gameSpeed);
        pastaInStrainer.ScaleTo(1f, gameSpeed).Then(() =>
        {
            if (pot != null) StopEffects(pot);
        });
    }

    // ---- the strainer onto the plate ----

    private void StrainerPoured(GameObject poured)
    {
        SetSortingLayer(poured, "Default_Layer");
        poured.RotateBy(new Vector3(0f, 0f, 110f), gameSpeed).Then(() =>
        {
            if (PastaKinds.Chosen.IsReadyMade)
            {
                pastaInPlate.SetActive(true);
                PlayEffectsNamed(poured, "noodlePS");
                StartRoutine(fillBowl1());
            }
            else
            {
                if (plateBorder.GetComponent<Collider>() is { } rim) rim.Enabled = true;
                MovePieces(poured, plate);
                // Loose pieces have no scaling to wait for, so halt starts at once and its own
                // opening wait is the pause before the strainer turns back.
                StartRoutine(halt(poured));
            }
        });
    }

    public IEnumerator<Wait> fillBowl1()
    {
        yield return Wait.Seconds(gameSpeed);
        pastaInStrainer.ScaleTo(0f, gameSpeed);
        pastaInPlate.ScaleTo(1f, gameSpeed).Then(() =>
        {
            StopEffects(strainer);
            // Started from the end of the plate's scaling, so the strainer stays tilted until the
            // pasta has fully grown there.
            StartRoutine(halt(strainer));
        });
    }

    /// <summary>Turns the emptied container upright and sends it home.</summary>
    public IEnumerator<Wait> halt(GameObject tmp)
    {
        yield return Wait.Seconds(gameSpeed + 0.5f);
        tmp.RotateTo(Vector3.Zero, gameSpeed).Then(() =>
        {
            SetSortingLayer(tmp, "Drag_Layer");
            if (completePS != null)
            {
                // The burst appears where the food went, not at the container: over the strainer
                // for the pot, over the plate for the strainer.
                if (tmp.Name == "pan") completePS.gameObject.Position = strainer.Position;
                else if (tmp.Name == "strainer") completePS.gameObject.Position = plate.Position;
                completePS.Play();
            }
            if (completeSound != null) Sound.PlayEffect(completeSound);
            tmp.MoveTo(previousPosition, gameSpeed).Then(() =>
            {
                SetSortingLayer(tmp, "Default_Layer");
                // Which container came home decides what follows: the pot unlocks the strainer,
                // the strainer ends the step.
                if (tmp == pot)
                {
                    EnableAnimator(strainer);
                    useStrainer = true;
                    stop = false;
                }
                else if (tmp == strainer)
                {
                    useStrainer = false;
                    // Must come before nextScene, so that the plate outlives the scene change.
                    Engine.DontDestroyOnLoad(plate);
                    TaskComplete();
                    StartRoutine(nextScene());
                }
            });
        });
    }
}
