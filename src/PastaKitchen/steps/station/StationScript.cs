using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps.Station;

/// <summary>
/// The ingredient station, written once for both station steps: a vessel in the middle, ingredient groups that
/// slide in one at a time and are registered by their tag, dragged onto the vessel, poured, cracked, spooned or
/// cut in, and sent off again; then a mixing tool until the bar is full. Each step hands it its
/// <see cref="StationSettings"/> and fills the hooks where its own phases come in (the sauce's stove, lid and plate).
/// </summary>
/// <remarks>
/// The queues read at entry 0 (groups, in-vessel sprites, sounds, lid states, hints) follow the serving order in
/// the scene. Where one is empty when it is read, that part is skipped and the step goes on.
/// </remarks>
public abstract partial class StationScript : StepScript
{
    // ---- scene data ----
    public List<GameObject> ingredientSet = new();
    public List<GameObject> ingredientsInBowlSet = new();
    public List<GameObject> butterSlicesSet = new();
    public List<GameObject> lidIndicatorSet = new();
    public List<GameObject> butterIndicatorSet = new();
    /// <summary>The butter drawn as one piece until the knife is through it; then the block and its slices show.</summary>
    public GameObject? wholeButter;
    public required GameObject bowl;
    public GameObject? border;
    /// <summary>Names of the lid animation states, one per lidded bottle, in serving order.</summary>
    public List<string> lidAnim = new();
    public List<AudioClip> audioClipList = new();
    public AudioClip? lidOffSound;
    public List<GameObject> bowlIndicators = new();
    public float leftPositionX, rightPositionX;
    public GameObject? chocolateOnWhisk;

    // ---- queues ----
    public List<GameObject> parentIngredients = new();
    public List<GameObject> ingredients = new();
    public List<GameObject> ingredientsInBowl = new();
    public List<GameObject> ingredientsInBowlR = new();
    public List<GameObject> ingredientsHavingPhysics = new();
    public List<GameObject> butterSlices = new();
    public List<GameObject> lidIndicators = new();

    // ---- state ----
    public GameObject? itemInIngredient;
    public GameObject? ingredientsLid;
    public GameObject? butterIndicator;
    public bool takeLidOff;

    protected abstract StationSettings Settings { get; }

    /// <summary>The set-up both station steps share; the step begins serving after it.</summary>
    protected void SetUpStation()
    {
        fillAmount = 0f;
        eggCounter = 0;
        stop = true;
        takeLidOff = useWhiskMachine = dragItem = useUtensil = pourInBowl = pressSwitch = switchOn = justOnce = false;
        if (ingredientSet.Count > 0) parentIngredients.AddRange(ingredientSet[0].Children);
        if (ingredientsInBowlSet.Count > 0) ingredientsInBowl.AddRange(ingredientsInBowlSet[0].Children);
        if (butterSlicesSet.Count > 0) butterSlices.Add(butterSlicesSet[0]);
        lidIndicators.AddRange(lidIndicatorSet);
        if (butterIndicatorSet.Count > 0) butterIndicator = butterIndicatorSet[0];
        ingredientsInBowlR.AddRange(ingredientsInBowl);
    }

    // ---- serving ----

    /// <summary>Serves the next group, or hands over to the step's mixing phase when none is left.</summary>
    public void bringItems()
    {
        if (parentIngredients.Count == 0)
        {
            ServingOver();
            return;
        }
        var group = parentIngredients[0];
        int side = Side(group.Position);
        if (side == 0) return;
        float x = side > 0 ? rightPositionX : leftPositionX;
        group.MoveTo(new Vector3(x, group.Position.Y, 0f), gameSpeed).Then(() => Arrive(group, side > 0));
    }

    /// <summary>No group is left: the step's mixing phase.</summary>
    protected abstract void ServingOver();

    private void Arrive(GameObject group, bool right)
    {
        switch (group.Tag)
        {
            case "Dragable":
                ServeDraggable(group);
                break;
            case "shaker" when Settings.ServesShakers && right:
                ServeDraggable(group);
                break;
            case "nonDragable":
                var holder = group.Children.FirstOrDefault(c => c.Tag == "dragItem");
                if (holder != null) ingredients.AddRange(holder.Children);
                foreach (var item in ingredients) EnableAnimator(item);
                dragItem = true;
                stop = false;
                break;
            case "Bottle":
                ingredientsLid = group.Children.FirstOrDefault(c => c.Tag == "lid");
                if (right) First(lidIndicators)?.SetActive(true);
                else if (ingredientsLid != null) EnableAnimator(ingredientsLid);
                takeLidOff = true;
                stop = false;
                break;
            case "hasUtensil":
                UtensilArrives(group);
                break;
            case "physics":
                foreach (var piece in group.Children.Where(c => c.Tag == "hasPhysics"))
                {
                    ingredientsHavingPhysics.Add(piece);
                    if (piece.GetComponent<Rigidbody>() is { } body) body.bodyType = RigidbodyType.Dynamic;
                }
                ingredients.Add(group);
                EnableAnimator(group);
                dragItem = true;
                stop = false;
                break;
            default:
                stop = false;
                break;
        }
    }

    private void ServeDraggable(GameObject group)
    {
        parentIngredients.Remove(group);
        ingredients.Add(group);
        var content = group.Children.LastOrDefault(c => c.Tag == "itemInBowl");
        if (content != null) itemInIngredient = content;
        EnableAnimator(group);
        dragItem = true;
        stop = false;
    }

    // ---- touch ----

    protected override void TestCandidates()
    {
        TestStepCandidatesFirst();
        if (ingredients.Count > 0 && dragItem && ingredients.FirstOrDefault(Hit) is { } item)
            Pick(item, First(indicators));
        if (ingredientsLid != null && takeLidOff && Hit(ingredientsLid)) TapLid(ingredientsLid);
        if (utensil != null && useUtensil && Hit(utensil)) PickUtensil(utensil);
        if (whiskMachine != null && useWhiskMachine && Hit(whiskMachine)) PickMachine(whiskMachine);
        if (onButton != null && pressSwitch && Hit(onButton)) TapSwitch();
        TestStepCandidatesLast();
    }

    /// <summary>The step's own candidates before the station's (the sauce's stove switch).</summary>
    protected virtual void TestStepCandidatesFirst() { }

    /// <summary>The step's own candidates after the station's (the sauce's pan lid and mixing spoon).</summary>
    protected virtual void TestStepCandidatesLast() { }

    /// <summary>The local scale an object takes when it is picked: the machine 0.3, everything else 1.</summary>
    protected virtual Vector3 PickScale(GameObject item) => item == whiskMachine ? new Vector3(0.3f) : Vector3.One;

    protected sealed override void OnPicked(GameObject item) => item.LocalScale = PickScale(item);

    // The movement gate, refreshed before the held object moves: the bar may grow only when a is 1 after it.
    protected sealed override void BeforeMove(GameObject held)
    {
        if (a == 0)
        {
            cpos = held.Position;
            a = 1;
        }
        if (cpos != held.Position) a = 0;
    }

    /// <summary>
    /// The drop tests by what is held. Where nothing drops the pass goes on and records <c>lastPosition</c>;
    /// the utensil's tests never record it.
    /// </summary>
    protected sealed override MovePass TestDrop(GameObject held)
    {
        // The item test comes before the utensil's, in both steps: the slice a knife has cut is an item to drop.
        bool isUtensil = utensil != null && held.Name == utensil.Name;
        if (ingredients.Contains(held))
        {
            if (!Overlap(bowl, held)) return MovePass.Continue;
            DropItem(held);
            return MovePass.End;
        }
        if (isUtensil)
        {
            UtensilDropTests(held);
            return MovePass.End;
        }
        if (held.Name == "whiskMachine") return MachineDragged(held);
        return TestStepDrops(held);
    }

    /// <summary>The step's own drop tests for what the station does not know (the sauce's mixing spoon and pan lid).</summary>
    protected virtual MovePass TestStepDrops(GameObject held) => MovePass.Continue;

    protected override Vector3 HeldPosition(GameObject held)
    {
        if (mix && held == whiskMachine && whiskMachine != null)
            return new Vector3(Math.Clamp(location.X, minX, maxX), Math.Clamp(location.Y, minY, maxY), 0f);
        return location;
    }

    protected override bool Mixing => mix;

    /// <summary>Let go while mixing, the tool stays where it is.</summary>
    protected override bool StaysOnRelease(GameObject held) => mix && held == MixingTool;

    protected override void HideHintsOnRelease()
    {
        base.HideHintsOnRelease();
        First(bowlIndicators)?.SetActive(false);
        butterIndicator?.SetActive(false);
    }

    // ---- the bottle lid ----

    private void TapLid(GameObject lid)
    {
        stop = true;
        First(lidIndicators)?.SetActive(false);
        if (lid.GetComponent<Animator>() is { } animator)
        {
            // Enabling starts an animator afresh, so the lid's state is played after it.
            animator.Enabled = true;
            if (First(lidAnim) is { } state) animator.Play(state);
        }
        if (lidOffSound != null) Sound.PlayEffect(lidOffSound);
        StartRoutine(lidOff());
    }

    public IEnumerator<Wait> lidOff()
    {
        yield return Wait.Seconds(1f);
        if (ingredientsLid is { } lid)
        {
            EnableAnimator(lid, false);
            lid.SetParent(null);
            lid.SetActive(false);
        }
        ingredientsLid = null;
        RemoveFirst(lidAnim);
        RemoveFirst(lidIndicators);
        takeLidOff = false;
        if (parentIngredients.Count > 0)
        {
            ingredients.Add(parentIngredients[0]);
            parentIngredients.RemoveAt(0);
        }
        if (First(ingredients) is { } bottle) EnableAnimator(bottle);
        dragItem = true;
        stop = false;
    }

    // ---- helpers ----

    /// <summary>+1 on the right, -1 on the left, 0 in the middle (where no side decision is made).</summary>
    protected static int Side(Vector3 at) => Math.Sign(at.X);

    /// <summary>A point relative to the vessel, z = 0.</summary>
    protected Vector3 AtVessel(float dx, float dy) => new(bowl.Position.X + dx, bowl.Position.Y + dy, 0f);

    protected static Vector3 Offset(GameObject o, float dx, float dy) => new(o.Position.X + dx, o.Position.Y + dy, 0f);

    /// <summary>Off the screen on the side the object rests, keeping its y; then <paramref name="then"/>.</summary>
    protected void SlideOff(GameObject o, Action then)
    {
        int side = Side(o.Position);
        if (side == 0) return;
        o.MoveTo(new Vector3(10f * side, o.Position.Y, 0f), gameSpeed).Then(then);
    }

    /// <summary>Move <see cref="StepScript.completePS"/> to the point and play it, with <see cref="StepScript.completeSound"/>.</summary>
    protected void CompleteBurst(Vector3 at) => TaskFeedback(at);

    protected static T? First<T>(List<T> list) where T : class => list.Count > 0 ? list[0] : null;

    protected static void RemoveFirst<T>(List<T> list)
    {
        if (list.Count > 0) list.RemoveAt(0);
    }

    protected static string? FirstChildTag(GameObject o) => o.ChildCount > 0 ? o.GetChild(0).Tag : null;

    protected static Vector3 Degrees(float z) => new(0f, 0f, z);

    protected void PlayQueued(int index)
    {
        if (index < audioClipList.Count) Sound.PlayEffect(audioClipList[index]);
    }

    protected void LoopQueued()
    {
        if (audioClipList.Count > 0) Sound.PlayLoop(audioClipList[0]);
    }
}
