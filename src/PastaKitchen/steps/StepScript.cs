using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>What a step's drop test asks of the move pass that follows it.</summary>
public enum MovePass
{
    /// <summary>No drop: remember the held object's position as <c>lastPosition</c>.</summary>
    Continue,
    /// <summary>The pass ends here (a drop happened, or the step says so).</summary>
    End,
}

/// <summary>
/// The one-finger drag-and-drop mechanics every kitchen step shares: the pointer polled once a frame into
/// <see cref="OnTouchBegin"/>, <see cref="OnTouchEnded"/> or <see cref="OnTouchMoved"/>; picking by collider
/// bounds; lifting the held object to "Drag_Layer"; following the finger; the drop tested only in a frame in
/// which the held object moved; the snap back on release; hints; task feedback; the completion and next button.
/// A step script keeps only its own candidates, targets, order and departures.
/// </summary>
public abstract class StepScript : Script
{
    public GameObject? selectedItem;
    public Vector3 previousPosition;
    public Vector3 location;
    public Vector3 lastPosition;
    public bool stop;
    public bool dragItem;
    public List<GameObject> indicators = new();
    public required GameObject button;
    public AudioClip? completeSound;
    public ParticleEffect? completePS;
    public AudioClip? endSound;
    public ParticleEffect? endPS;
    /// <summary>The soft answer of a press on something that is not in play yet.</summary>
    public AudioClip? notYetSound;
    private int hits;

    protected static float gameSpeed => GameManager.gameSpeed;
    protected static SoundManager Sound => SoundManager.instance!;

    public override void Start()
    {
        Camera.aspect = GameManager.cameraAspect;
        BeginStep();
    }

    /// <summary>The step's start values and first move.</summary>
    protected abstract void BeginStep();

    public override void Update()
    {
        if (Input.PointerDown) OnTouchBegin();
        else if (Input.PointerUp) OnTouchEnded();
        else if (Input.PointerHeld) OnTouchMoved();
        StepUpdate();
    }

    /// <summary>The step's own per-frame work, after the pointer.</summary>
    protected virtual void StepUpdate() { }

    protected Vector3 WorldPoint()
    {
        var p = Camera.ScreenToWorldPoint(Input.PointerPosition);
        return p with { Z = 0f };
    }

    public virtual void OnTouchBegin()
    {
        location = WorldPoint();
        if (stop)
        {
            NotYet();
            return;
        }
        int before = hits;
        TestCandidates();
        // No candidate whose moment it is was under the finger: the press is still answered.
        if (hits == before && selectedItem == null) NotYet();
    }

    /// <summary>
    /// A press that finds nothing to do, or comes while the step is busy: the object under the finger shakes
    /// its head with a soft "not yet", and the current task's hint pulses once. Nothing of the step changes.
    /// A press on a button (the next one, the way home) is that button's own.
    /// </summary>
    private void NotYet()
    {
        if (Input.PressOnWidget || selectedItem != null) return;
        if (Touched() is { } touched)
        {
            // Never against what is already moving it: a tween, or a body that physics turns.
            bool moving = Engine.IsTweening(touched) || touched.GetComponent<Rigidbody>() is { bodyType: not RigidbodyType.Static };
            if (!moving) Wiggle.On(touched);
            if (notYetSound != null) Sound.PlayEffect(notYetSound);
        }
        if (CurrentHint is { ActiveInHierarchy: true } hint && !Engine.IsTweening(hint))
        {
            var size = hint.LocalScale;
            hint.ScaleTo(size * 1.25f, 0.12f).Then(() => hint.ScaleTo(size, 0.18f));
        }
    }

    /// <summary>The smallest thing in the scene with a collider (in play or not) under the finger, as it is drawn.</summary>
    private GameObject? Touched()
    {
        GameObject? best = null;
        float area = float.MaxValue;
        foreach (var o in Engine.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            foreach (var c in o.GetComponents<Collider>())
            {
                var b = c.bounds;
                if (!b.Contains(location) || b.Size.X * b.Size.Y >= area) continue;
                best = o;
                area = b.Size.X * b.Size.Y;
            }
        }
        // A collider without a picture of its own (a floor, a rim) stands for the thing it belongs to.
        while (best != null && best.GetComponentsInChildren<SpriteRenderer>().Count == 0) best = best.Parent;
        return best;
    }

    /// <summary>The step's candidates in its fixed order; a hit picks (<see cref="Pick"/>) or acts at once.</summary>
    protected abstract void TestCandidates();

    /// <summary>Whether <see cref="location"/> lies inside the object's collider bounds.</summary>
    protected bool Hit(GameObject? candidate)
    {
        bool hit = PickableCollider(candidate)?.bounds.Contains(location) ?? false;
        if (hit) hits++;
        return hit;
    }

    /// <summary>
    /// Whether the two objects' collider bounds overlap (touching edges do). An inactive object or a disabled
    /// collider never overlaps anything.
    /// </summary>
    public static bool Overlap(GameObject? a, GameObject? b) =>
        PickableCollider(a) is { } ca && PickableCollider(b) is { } cb && ca.bounds.Intersects(cb.bounds);

    /// <summary>The object's collider, if the object is live and active and the collider enabled.</summary>
    private static Collider? PickableCollider(GameObject? o)
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return null;
        return o.GetComponents<Collider>().FirstOrDefault(c => c.Enabled);
    }

    /// <summary>
    /// Takes the object into the player's hand. Lifted (the usual case), it goes to "Drag_Layer" and its
    /// resting place becomes <see cref="previousPosition"/>; not lifted (a tool picked again while it works),
    /// neither changes.
    /// </summary>
    protected void Pick(GameObject item, GameObject? hint, bool lift = true)
    {
        stop = true;
        selectedItem = item;
        Wiggle.End(item);
        hint?.SetActive(true);
        EnableAnimator(item, false);
        OnPicked(item);
        Sound.PlayEffect(Sound.buttonClick);
        if (!lift) return;
        SetSortingLayer(item, "Drag_Layer");
        previousPosition = item.Position;
    }

    /// <summary>Where a step changes the picked object (a fixed scale) before it is lifted.</summary>
    protected virtual void OnPicked(GameObject item) { }

    public virtual void OnTouchMoved()
    {
        if (selectedItem == null) return;
        location = WorldPoint();
        var held = selectedItem;
        BeforeMove(held);
        held.Position = HeldPosition(held);
        if (Vector3.Distance(held.Position, lastPosition) != 0f && TestDrop(held) == MovePass.End) return;
        lastPosition = held.Position;
    }

    /// <summary>Runs in every drag frame before the held object moves, where it still stands where it was.</summary>
    protected virtual void BeforeMove(GameObject held) { }

    /// <summary>Where the held object goes this frame: the finger, unless the step keeps it on a line.</summary>
    protected virtual Vector3 HeldPosition(GameObject held) => location;

    /// <summary>The step's target tests for the held object, run only in a frame in which it moved.</summary>
    protected abstract MovePass TestDrop(GameObject held);

    public virtual void OnTouchEnded()
    {
        if (selectedItem == null) return;
        var held = selectedItem;
        if (!StaysOnRelease(held)) held.Position = previousPosition;
        HideHintsOnRelease();
        SetSortingLayer(held, "Default_Layer");
        if (ReenableAnimatorOnRelease) EnableAnimator(held);
        Sound.StopLoop();
        selectedItem = null;
        stop = false;
    }

    protected virtual bool ReenableAnimatorOnRelease => true;

    /// <summary>Whether a released object stays where the finger left it instead of going back to its place.</summary>
    protected virtual bool StaysOnRelease(GameObject held) => false;

    /// <summary>While mixing, a release keeps the current hint showing: the tool is still at work.</summary>
    protected virtual bool Mixing => false;

    protected virtual void HideHintsOnRelease()
    {
        if (!Mixing && indicators.Count > 0) indicators[0].SetActive(false);
    }

    // ---- hints ----

    protected GameObject? CurrentHint => indicators.Count > 0 ? indicators[0] : null;

    protected void ShowCurrentHint() => CurrentHint?.SetActive(true);

    /// <summary>The current task is over: its hint goes, and the next one becomes the current hint.</summary>
    protected void RemoveCurrentHint()
    {
        if (indicators.Count == 0) return;
        indicators[0].SetActive(false);
        indicators.RemoveAt(0);
    }

    // ---- feedback and completion ----

    /// <summary>A task inside the step is done, at <paramref name="where"/>.</summary>
    protected void TaskFeedback(Vector3 where)
    {
        if (completePS != null)
        {
            completePS.gameObject.Position = where;
            completePS.Play();
        }
        if (completeSound != null) Sound.PlayEffect(completeSound);
    }

    public void TaskComplete() => Completion.Play(endSound, endPS, Services.Random);

    /// <summary>Shows the next button one second after the step's last task.</summary>
    public IEnumerator<Wait> nextScene()
    {
        yield return Wait.Seconds(1f);
        button.SetActive(true);
    }

    /// <summary>
    /// Time passes under a lid: a second, then the screen darkens for the fader's own time (in real seconds) and
    /// <paramref name="seconds"/> more, then clears again. A routine yields each of these waits.
    /// </summary>
    protected static IEnumerable<Wait> ScreenDims(float seconds)
    {
        yield return Wait.Seconds(1f);
        var fader = ScreenFader.instance;
        if (fader != null) fader.FadingDirection = 1;
        yield return Wait.RealSeconds(fader?.FadingSpeed ?? 0.8f);
        yield return Wait.Seconds(seconds);
        if (fader != null) fader.FadingDirection = -1;
    }

    /// <summary>Every sprite of the object and its children, inactive ones included, to the layer.</summary>
    public static void SetSortingLayer(GameObject o, string layer)
    {
        foreach (var r in o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.sortingLayerName = layer;
    }

    /// <summary>Plays every particle effect of the object and its children, inactive ones included.</summary>
    public static void PlayEffects(GameObject o)
    {
        foreach (var e in o.GetComponentsInChildren<ParticleEffect>(includeInactive: true)) e.Play();
    }

    /// <summary>Stops every particle effect of the object and its children, inactive ones included.</summary>
    public static void StopEffects(GameObject o)
    {
        foreach (var e in o.GetComponentsInChildren<ParticleEffect>(includeInactive: true)) e.Stop();
    }

    /// <summary>Starts (or stops) the object's own animation, where it has one.</summary>
    protected static void EnableAnimator(GameObject o, bool enabled = true)
    {
        if (o.GetComponent<Animator>() is { } animator) animator.Enabled = enabled;
    }

    public static void SetMaskInteraction(GameObject o, MaskMode mode)
    {
        foreach (var r in o.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.maskInteraction = mode;
    }
}

/// <summary>The end of a step: its end sound, its end burst and one cheer picked at random; they overlap.</summary>
public static class Completion
{
    public static void Play(AudioClip? endSound, ParticleEffect? endPS, IRandom random)
    {
        var sound = SoundManager.instance;
        if (sound == null) return;
        if (endSound != null) sound.effectSource.PlayOneShot(endSound);
        endPS?.Play();
        var cheers = sound.arrayOfCheerUps;
        if (cheers.Length > 0) sound.effectSource.PlayOneShot(cheers[random.Range(0, cheers.Length)]);
    }
}
