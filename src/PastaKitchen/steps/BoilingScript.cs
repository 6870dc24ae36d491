/*
 * Drives the boiling step as a chain of flags: turnSwitch, dragItem, putLid and lidOn decide which
 * object TestCandidates accepts, and each finished action sets the flags for the next one.
 * TestDrop hands a dropped item to its own animation, whose callbacks and routines end by taking
 * it off the front of ingredients. When that list is empty the lid comes into play, first dragged
 * on, then tapped off after the boil, and the switch is armed a second time to finish. The lists
 * are used up on the way, so the front entry is the current one, and BoilingPlayer reads the same
 * flags to choose its moves.
 */
using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;
using static PastaKitchen.Steps.Pouring;

namespace PastaKitchen.Steps;

/// <summary>
/// "6. Pasta Boiling Scene": switch the stove on, pour the water in, shake the salt over it, tip the pasta in,
/// put the lid on, wait through the boil, lift the lid off and switch the stove off. The pot, with everything in
/// it, is kept for the straining step.
/// </summary>
public sealed class boilingScript : StepScript
{
    public required GameObject stoveSwitch;
    public required GameObject stoveFire;
    /// <summary>
    /// A queue: only the front item can be picked up, and it is removed once it is back in its
    /// place. The objects must be named waterJug, salt or bowl, since the handling is chosen by
    /// name.
    /// </summary>
    public List<GameObject> ingredients = new();
    public required GameObject bowl;
    public List<Sprite> pastaSprite1 = new();
    public List<Sprite> pastaSprite2 = new();
    public List<Sprite> pastaSprite3 = new();
    public List<Sprite> pastaSprite4 = new();
    public List<Sprite> pastaSprite5 = new();
    public List<Sprite> pastaSprite6 = new();
    /// <summary>The looks of kinds that have no field of their own, by kind number.</summary>
    public Dictionary<int, List<Sprite>> otherPastaSprites = new();
    public required GameObject pot;
    public List<GameObject> potIngredients = new();
    public required GameObject border;
    public GameObject? lid;
    public required GameObject lidArea;
    /// <summary>Animator state names, in the order they are used.</summary>
    public List<string> lidAnim = new();
    public required GameObject pasta;
    /// <summary>
    /// Used from the front in step with the ingredients, except that the bowl takes no clip. With
    /// clips for water, salt and lid in that order, the lid's is at the front when the lid lands.
    /// </summary>
    public List<AudioClip> audioClipList = new();
    public AudioSource? fireSound;
    public AudioSource? boilingSound;
    public AudioClip? switchSound;
    public ParticleEffect? steamPS;
    public ParticleEffect? bubblePS;
    public float wMaxY;
    /// <summary>
    /// Added to the water amount on each pass of fillBowl; it must be positive for the level to
    /// reach wMaxY and the pouring to end.
    /// </summary>
    public float amountDifference;
    public float boilingDelay;

    public bool turnSwitch;
    public bool stoveOn;
    /// <summary>
    /// True from the last ingredient's return until the lid has been lifted off, so it covers both
    /// the drag on and the tap off; lidOn tells the two apart.
    /// </summary>
    public bool putLid;
    /// <summary>
    /// Turns true when the boil is over, not when the lid lands on the pot.
    /// </summary>
    public bool lidOn;
    public float amount;
    public bool doOnce;

    public static readonly Color BoiledTint = new(1f, 1f, 0.65f, 1f);

    /// <summary>
    /// The pot's contents are found by position, so the first entry has to be the water.
    /// </summary>
    private GameObject Water => potIngredients[0];

    protected override void BeginStep()
    {
        stop = dragItem = stoveOn = doOnce = lidOn = putLid = false;
        turnSwitch = true;
        amount = 0f;
        ShowCurrentHint();
        DressPieces();
    }

    /// <summary>The bowl's pieces take the chosen kind's looks; the spaghetti strands stand thin and tall.</summary>
    private void DressPieces()
    {
        var sprites = PastaSprites(GameManager.itemSelected);
        // A kind without looks leaves the pieces as the scene has them, sizes included.
        if (sprites.Count == 0) return;
        bool readyMade = PastaKinds.Chosen.IsReadyMade;
        foreach (var piece in bowl.Children.Where(c => c.Tag == "itemInBowl"))
        {
            if (piece.GetComponent<SpriteRenderer>() is { } renderer) renderer.sprite = sprites[Services.Random.Range(0, sprites.Count)];
            if (!readyMade) continue;
            if (piece.GetComponent<BoxCollider>() is { } box)
            {
                box.offset = new Vector2(-0.001f, 0f);
                box.size = new Vector2(0.006f, 0.77f);
            }
            piece.LocalScale = new Vector3(1f, 1.2f, 0f);
            // Taller now: kept within the bowl, not reaching out under it.
            if (bowl.GetComponent<PastaBed>() is { } bed)
                piece.LocalPosition = new Vector3(bed.Fit(new Vector2(piece.LocalPosition.X, piece.LocalPosition.Y), piece.LocalRotation, piece), piece.LocalPosition.Z);
        }
    }

    /// <summary>The looks of a pasta kind in the pot, by number: its pieces, or the ready-made kind's strands.</summary>
    public List<Sprite> PastaSprites(int kind) =>
        KindFields.Of(kind, [pastaSprite1, pastaSprite2, pastaSprite3, pastaSprite4, pastaSprite5, pastaSprite6], otherPastaSprites);

    protected override void TestCandidates()
    {
        if (stoveSwitch != null && turnSwitch && Hit(stoveSwitch)) TapSwitch();
        // dragItem stays true once the stove is lit, so it is the emptied list that ends the
        // picking of ingredients.
        if (ingredients.Count > 0 && dragItem && Hit(ingredients[0])) Pick(ingredients[0], CurrentHint);
        if (lid != null && putLid && Hit(lid))
        {
            if (lidOn) LiftLid();
            else Pick(lid, CurrentHint);
        }
    }

    protected override void OnPicked(GameObject item) => item.LocalScale = Vector3.One;

    /// <summary>
    /// One handler serves both taps, told apart by stoveOn: the first lights the stove and frees
    /// the ingredients, the second puts it out and ends the step.
    /// </summary>
    private void TapSwitch()
    {
        if (switchSound != null) Sound.PlayEffect(switchSound);
        RemoveCurrentHint();
        turnSwitch = false;
        if (!stoveOn)
        {
            stoveFire.SetActive(true);
            EnableAnimator(stoveFire);
            fireSound?.Play();
            stoveOn = true;
            EnableAnimator(ingredients[0]);
            dragItem = true;
            return;
        }
        stoveFire.SetActive(false);
        EnableAnimator(stoveFire, false);
        fireSound?.Stop();
        boilingSound?.Stop();
        bubblePS?.Stop();
        stoveOn = false;
        // Has to come before the scene change, or the pot would be destroyed along with this
        // scene.
        Engine.DontDestroyOnLoad(pot);
        TaskComplete();
        StartRoutine(nextScene());
    }

    private void LiftLid()
    {
        // putLid and lidOn stay true during the lift, so input is held by this flag until lidOff
        // lowers it.
        stop = true;
        CurrentHint?.SetActive(false);
        var lidAnimator = lid!.GetComponent<Animator>();
        if (lidAnimator != null)
        {
            // Enabling starts an animator from its first state, so the lift is asked for after it.
            lidAnimator.Enabled = true;
            if (lidAnim.Count > 0) lidAnimator.Play(lidAnim[0]);
        }
        Sound.PlayEffect(Sound.buttonClick);
        StartRoutine(lidOff());
    }

    protected override MovePass TestDrop(GameObject held)
    {
        if (ingredients.Contains(held))
        {
            if (!Overlap(pot, held)) return MovePass.Continue;
            // Let go of before the move starts, so from here the animation and not the pointer
            // places the item.
            selectedItem = null;
            CurrentHint?.SetActive(false);
            // The offset matches the way each one tips: the jug turns +100 degrees, to the left,
            // so it stands 1.5 right of the pot; the bowl turns -100 degrees and stands 0.7 left
            // of it.
            float dx = held.Name switch { "waterJug" => 1.5f, "salt" => 1f, "bowl" => -0.7f, _ => 0f };
            held.MoveTo(PotPoint(dx, 2f), gameSpeed).Then(() =>
            {
                switch (held.Name)
                {
                    case "waterJug": PourWater(held); break;
                    case "salt": ShakeSalt(held); break;
                    case "bowl": TipBowl(held); break;
                }
            });
            return MovePass.End;
        }
        if (held.Name == "lid")
        {
            if (!Overlap(pot, held)) return MovePass.Continue;
            selectedItem = null;
            CurrentHint?.SetActive(false);
            held.MoveTo(lidArea.Position, gameSpeed).Then(() =>
            {
                SetSortingLayer(held, "Default_Layer");
                steamPS?.Stop();
                if (audioClipList.Count > 0) Sound.PlayEffect(audioClipList[0]);
                StartRoutine(AFewMomentsLater());
            });
            return MovePass.End;
        }
        return MovePass.Continue;
    }

    /// <summary>
    /// A point relative to the pot's centre, at depth 0 whatever the pot's own depth is.
    /// </summary>
    private Vector3 PotPoint(float dx, float dy) => new(pot.Position.X + dx, pot.Position.Y + dy, 0f);

    // ---- the water ----

    private void PourWater(GameObject jug)
    {
        SetSortingLayer(jug, "Default_Layer");
        jug.RotateBy(new Vector3(0f, 0f, 100f), gameSpeed).Then(() =>
        {
            // The jug has two looks, child 0 upright and child 1 pouring; nextIngredient swaps
            // them back.
            jug.GetChild(0).SetActive(false);
            jug.GetChild(1).SetActive(true);
            PlayEffects(jug);
            StartRoutine(fillBowl());
        });
    }

    /// <summary>
    /// Raises the water by one increment per gameSpeed seconds, starting itself anew until the
    /// level is reached. With wMaxY 1 and amountDifference 0.3 the amount goes 0.3, 0.6, 0.9, 1.2;
    /// the fourth pass draws the water at exactly 1 and moves on.
    /// </summary>
    public IEnumerator<Wait> fillBowl()
    {
        yield return Wait.Seconds(gameSpeed);
        // Each pass is a new routine, so the flag keeps the looping sound from being started
        // again.
        if (!doOnce)
        {
            if (audioClipList.Count > 0) Sound.PlayLoop(audioClipList[0]);
            doOnce = true;
        }
        amount += amountDifference;
        SetWater(Water, amount);
        if (amount >= wMaxY)
        {
            SetWater(Water, wMaxY);
            Sound.StopLoop();
            StopEffects(ingredients[0]);
            StartRoutine(nextIngredient(ingredients[0]));
        }
        else StartRoutine(fillBowl());
    }

    // ---- the salt ----

    private void ShakeSalt(GameObject salt) =>
        salt.RotateTo(new Vector3(0f, 0f, 160f), gameSpeed).Then(() => ShakeDown(salt, times: 2));

    /// <summary>Down towards the pot with a shake and back up, as many times as asked; then upright and home.</summary>
    private void ShakeDown(GameObject salt, int times)
    {
        if (times == 0)
        {
            salt.RotateTo(Vector3.Zero, gameSpeed).Then(() => SaltDone(salt));
            return;
        }
        // gameSpeed is a duration in seconds, so it must be above 0.35 here; at 0.5 each half of a
        // shake takes 0.15 seconds.
        float shake = gameSpeed - 0.35f;
        salt.MoveTo(PotPoint(0.7f, 1.5f), shake).Then(() =>
        {
            Shake(salt);
            salt.MoveTo(PotPoint(1f, 2f), shake).Then(() =>
            {
                StopEffects(salt);
                ShakeDown(salt, times - 1);
            });
        });
    }

    private void Shake(GameObject salt)
    {
        if (audioClipList.Count > 0) Sound.PlayEffect(audioClipList[0]);
        PlayEffects(salt);
    }

    /// <summary>
    /// The salt's counterpart of nextIngredient. It does not set putLid, so the salt must not be
    /// the last ingredient.
    /// </summary>
    private void SaltDone(GameObject salt)
    {
        TaskFeedback(pot.Position);
        // The salt's way home takes a fixed second, whatever the game speed.
        salt.MoveTo(previousPosition, 1f).Then(() =>
        {
            // Back on the kitchen layer like every other return, so it never stays drawn above the rest.
            SetSortingLayer(salt, "Default_Layer");
            ingredients.RemoveAt(0);
            if (audioClipList.Count > 0) audioClipList.RemoveAt(0);
            if (ingredients.Count > 0) EnableAnimator(ingredients[0]);
            stop = false;
        });
    }

    // ---- the pasta ----

    private void TipBowl(GameObject tipped)
    {
        SetSortingLayer(tipped, "Default_Layer");
        tipped.RotateBy(new Vector3(0f, 0f, -100f), gameSpeed).Then(() =>
        {
            // The pot's rim is made solid before the pieces are moved over.
            if (border.GetComponent<Collider>() is { } rim) rim.Enabled = true;
            MovePieces(tipped, pot);
            StartRoutine(nextIngredient(tipped));
        });
    }

    /// <summary>
    /// Brings the jug or the bowl upright and home, then advances the queue. It removes the front
    /// entry rather than looking for tmp, so tmp has to be the front one; input stays held until
    /// the item is back.
    /// </summary>
    public IEnumerator<Wait> nextIngredient(GameObject tmp)
    {
        yield return Wait.Seconds(1f);
        tmp.RotateTo(Vector3.Zero, gameSpeed).Then(() =>
        {
            if (tmp.Name == "waterJug")
            {
                tmp.GetChild(0).SetActive(true);
                tmp.GetChild(1).SetActive(false);
                steamPS?.Play();
                bubblePS?.Play();
            }
            SetSortingLayer(tmp, "Drag_Layer");
            TaskFeedback(pot.Position);
            tmp.MoveTo(previousPosition, gameSpeed).Then(() =>
            {
                SetSortingLayer(tmp, "Default_Layer");
                ingredients.RemoveAt(0);
                // The bowl has no clip of its own; removing one for it would take the lid's sound.
                if (audioClipList.Count > 0 && tmp.Name != "bowl") audioClipList.RemoveAt(0);
                if (ingredients.Count > 0) EnableAnimator(ingredients[0]);
                else
                {
                    if (lid != null) EnableAnimator(lid);
                    // The queue is empty, so the lid becomes the next thing to drag.
                    putLid = true;
                }
                stop = false;
            });
        });
    }

    // ---- the boil ----

    public IEnumerator<Wait> AFewMomentsLater()
    {
        foreach (var wait in ScreenDims(boilingDelay)) yield return wait;
        bubblePS?.Play();
        // From here a hit on the lid lifts it instead of picking it up.
        lidOn = true;
        var pieces = pot.Children.Where(c => c.Tag == "itemInBowl").ToList();
        foreach (var piece in pieces)
            if (piece.GetComponent<SpriteRenderer>() is { } r) r.color = BoiledTint;
        // For the ready-made kind one cooked picture stands in for the loose strands, which are
        // hidden but stay in the pot.
        if (PastaKinds.Chosen.IsReadyMade)
        {
            pasta.SetActive(true);
            foreach (var piece in pieces) piece.SetActive(false);
        }
        ShowCurrentHint();
        stop = false;
    }

    /// <summary>
    /// Ends the lift after a second given to the animation, and arms the switch for its second tap.
    /// </summary>
    public IEnumerator<Wait> lidOff()
    {
        yield return Wait.Seconds(1f);
        var lifted = lid!;
        EnableAnimator(lifted, false);
        // Without a parent the lid is not carried into the next scene as part of the pot.
        lifted.SetParent(null);
        lid = null;
        if (lidAnim.Count > 0) lidAnim.RemoveAt(0);
        RemoveCurrentHint();
        putLid = false;
        lidOn = false;
        steamPS?.Play();
        ShowCurrentHint();
        turnSwitch = true;
        stop = false;
    }
}
