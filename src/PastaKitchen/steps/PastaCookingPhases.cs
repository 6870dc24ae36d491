using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>The sauce's own phases: the lid over the chicken, the plate of pasta, the mixing spoon.</summary>
public sealed partial class pastaCookingScript
{
    public GameObject? mixSpoon;
    public GameObject? mixSpoonCollider;
    public float sMinX, sMaxX, sMinY, sMaxY;
    /// <summary>One mixture per pasta kind, by <c>itemSelected</c>.</summary>
    public List<GameObject> mixtureSet = new();
    /// <summary>The mixture's states for pasta kinds 0 to 5.</summary>
    public List<string> mixingAnimationSet1 = new(), mixingAnimationSet2 = new(), mixingAnimationSet3 = new(),
        mixingAnimationSet4 = new(), mixingAnimationSet5 = new(), mixingAnimationSet6 = new();
    /// <summary>The mixture's states for kinds that have no field of their own, by kind number.</summary>
    public Dictionary<int, List<string>> otherMixingAnimationSets = new();
    public bool useMachine;
    public bool useSpoon;

    private static readonly string[] StayThroughTheLid = ["oil", "PASTA SAUCE (5)"];

    // ---- the lid ----

    private void LidOnPan(GameObject held)
    {
        selectedItem = null;
        // The same hint points at the lid again once the chicken is cooked.
        First(indicators)?.SetActive(false);
        held.MoveTo(lidArea.Position with { Z = 0f }, gameSpeed).Then(() =>
        {
            foreach (var r in held.GetComponentsInChildren<SpriteRenderer>())
            {
                r.sortingOrder = 15;
                r.sortingLayerName = "Default_Layer";
            }
            PlayQueued(0);
            RemoveFirst(audioClipList);
            steamPS?.Stop();
            StartRoutine(AFewMomentsLater());
        });
    }

    /// <summary>The screen dims while the chicken cooks; when it clears, the chicken is done.</summary>
    public IEnumerator<Wait> AFewMomentsLater()
    {
        foreach (var wait in ScreenDims(waitDelay)) yield return wait;
        lidOn = true;
        foreach (var o in ingredientsInBowlR)
            if (!StayThroughTheLid.Contains(o.Name)) o.SetActive(false);
        if (chickenMixture != null)
        {
            chickenMixture.SetActive(true);
            ingredientsInBowlR.Add(chickenMixture);
        }
        LiftCue(true);
        ShowCurrentHint();
        stop = false;
    }

    /// <summary>The pan's hint as the lift cue (the lid is to come off) or as its usual arrow down.</summary>
    private void LiftCue(bool lift)
    {
        if (liftCue == null) return;
        liftCue.SetActive(lift);
        dropCue?.SetActive(!lift);
    }

    private void LiftLid()
    {
        stop = true;
        First(indicators)?.SetActive(false);
        LiftCue(false);
        if (lid.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
            if (First(lidAnim) is { } state) animator.Play(state);
        }
        Sound.PlayEffect(Sound.buttonClick);
        StartRoutine(lidOff1());
    }

    /// <summary>The lid is off where its animation left it; the steam comes out and serving goes on.</summary>
    public IEnumerator<Wait> lidOff1()
    {
        yield return Wait.Seconds(1f);
        EnableAnimator(lid, false);
        lid.SetParent(null);
        RemoveFirst(lidAnim);
        putLid = false;
        lidOn = false;
        CompleteBurst(lid.Position);
        steamPS?.Play();
        // Back on its hook, under the plate and the spoon that still pass in front of it.
        foreach (var r in lid.GetComponentsInChildren<SpriteRenderer>()) r.sortingOrder = HangingLidOrder;
        bringItems();
        stop = false;
    }

    // ---- the plate of pasta ----

    /// <summary>
    /// The plate: from the right it pours level at once; from the left it tips, the spaghetti as one tangle
    /// and the other kinds as pieces helped in by the rim. Every other container tips as the station does.
    /// </summary>
    protected override void TipContainer(GameObject container, bool right)
    {
        if (container.Name != PlateName)
        {
            base.TipContainer(container, right);
            return;
        }
        SetSortingLayer(container, "Default_Layer");
        if (right)
        {
            PlayNoodles(container);
            StartRoutine(fillBowl());
            return;
        }
        if (ReadyMade) PlayNoodles(container);
        else SetBorder(true);
        container.RotateBy(Degrees(Settings.ContainerTiltLeft), gameSpeed).Then(() => StartRoutine(fillBowl()));
    }

    private static void PlayNoodles(GameObject plate)
    {
        foreach (var effect in plate.GetComponentsInChildren<ParticleEffect>())
            if (effect.gameObject.Name == "noodlePS") effect.Play();
    }

    /// <summary>The spaghetti goes over as one tangle that shrinks on the plate while it grows in the pan.</summary>
    protected override void LoosePiecesIn(GameObject container)
    {
        if (container.Name != PlateName || !ReadyMade)
        {
            base.LoosePiecesIn(container);
            return;
        }
        pastaInPlate?.ScaleTo(0f, gameSpeed);
        Reveal(pastaInPot?.ScaleTo(1f, gameSpeed), () =>
        {
            StopEffects(container);
            StartRoutine(nextIngredient(container));
        });
    }

    // ---- the mixing spoon ----

    private void BringSpoon()
    {
        if (mixSpoon == null) return;
        var spoon = mixSpoon;
        spoon.MoveTo(new Vector3(rightPositionX, spoon.Position.Y, 0f), gameSpeed).Then(() =>
        {
            EnableAnimator(spoon);
            useSpoon = true;
            stop = false;
        });
    }

    /// <summary>Before mixing, the spoon's drop on the pan; while mixing, the bar's growth.</summary>
    private MovePass SpoonMoved(GameObject spoon)
    {
        if (!mix)
        {
            if (!Overlap(bowl, mixSpoonCollider)) return MovePass.Continue;
            SpoonInPan(spoon);
            return MovePass.End;
        }
        if (a == 1) GrowWithSpoon(spoon);
        return MovePass.Continue;
    }

    private void SpoonInPan(GameObject spoon) =>
        LowerIntoVessel(spoon, 2f, 0.5f, () =>
        {
            EnableAnimator(spoon);
            foreach (var o in ingredientsInBowlR) o.SetActive(false);
            mixture = MixtureOfTheKind;
            mixture?.SetActive(true);
            mixingAnimation.AddRange(MixingStates(Kind));
            prevPosition = spoon.Position;
            ShowCurrentHint();
            barImage?.SetActive(true);
            mix = true;
            stop = false;
        });

    private GameObject? MixtureOfTheKind => Kind >= 0 && Kind < mixtureSet.Count ? mixtureSet[Kind] : null;

    /// <summary>The mixture's states of a pasta kind, by number.</summary>
    public List<string> MixingStates(int kind) =>
        KindFields.Of(kind, [mixingAnimationSet1, mixingAnimationSet2, mixingAnimationSet3, mixingAnimationSet4,
            mixingAnimationSet5, mixingAnimationSet6], otherMixingAnimationSets);

    private void GrowWithSpoon(GameObject spoon)
    {
        fillAmount += Settings.BarStep;
        if (BarFill is { } fill) fill.fillAmount = fillAmount;
        if (fillAmount >= 1f && !justOnce) SpoonDone(spoon);
    }

    private Image? BarFill => barImage != null && barImage.ChildCount > 0 ? barImage.GetChild(0).GetComponent<Image>() : null;

    /// <summary>The bar is full: the spoon lifts out, goes back and leaves; the stove switch is next.</summary>
    private void SpoonDone(GameObject spoon)
    {
        useSpoon = false;
        FinishMixing(spoon, 2f, () =>
        {
            turnSwitch = true;
            ShowCurrentHint();
            stop = false;
        });
    }
}
