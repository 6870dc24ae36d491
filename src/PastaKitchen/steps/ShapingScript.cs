using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// "4. Paste Shape Making Scene": switch the pasta machine on, drag the dough onto its rod, watch the pasta of
/// the chosen kind come out into the bowl, switch the machine off.
/// </summary>
public sealed class shapingScript : StepScript
{
    public required GameObject item;
    public required GameObject pastaItem5;
    public List<GameObject> pastaShapes = new();
    public List<Sprite> pastaSprite1 = new();
    public List<Sprite> pastaSprite2 = new();
    public List<Sprite> pastaSprite3 = new();
    public List<Sprite> pastaSprite4 = new();
    public List<Sprite> pastaSprite6 = new();
    /// <summary>The piece looks of kinds that have no field of their own, by kind number.</summary>
    public Dictionary<int, List<Sprite>> otherPastaSprites = new();
    public required GameObject rod;
    public required GameObject onButton;
    public required GameObject offButton;
    public required GameObject bowl;
    public float instantiationDelay;
    public AudioClip? switchSound;
    public AudioClip? machineSound;

    public bool pressOnButton;
    public bool pressOffButton;
    public bool instantiateObject;
    public bool timeOut;

    private const float PieceRadius = 0.165f;

    protected override void BeginStep()
    {
        stop = false;
        pressOnButton = true;
        pressOffButton = false;
        instantiateObject = false;
        dragItem = false;
        timeOut = false;
        ShowCurrentHint();
    }

    // Exactly one branch is tried: the first whose flag is open, even if the finger misses it.
    protected override void TestCandidates()
    {
        if (onButton != null && pressOnButton)
        {
            if (Hit(onButton)) SwitchOn();
        }
        else if (item != null && dragItem)
        {
            if (Hit(item)) Pick(item, CurrentHint);
        }
        else if (offButton != null && pressOffButton)
        {
            if (Hit(offButton)) SwitchOff();
        }
    }

    private void SwitchOn()
    {
        stop = true;
        PlaySwitch();
        pressOnButton = false;
        EnableAnimator(onButton);
        RemoveCurrentHint();
        if (machineSound != null) Sound.PlayLoop(machineSound);
        dragItem = true;
        EnableAnimator(item);
        stop = false;
    }

    private void SwitchOff()
    {
        stop = true;
        Sound.StopLoop();
        PlaySwitch();
        EnableAnimator(offButton);
        pressOffButton = false;
        RemoveCurrentHint();
        Sound.StopLoop();
        TaskComplete();
        StartRoutine(nextScene());
        // stop stays set: the step is over.
    }

    protected override MovePass TestDrop(GameObject held)
    {
        if (held.Name != "dough" || !SpriteBounds(held).Intersects(SpriteBounds(rod))) return MovePass.Continue;
        selectedItem = null;
        RemoveCurrentHint();
        FeedDough(held);
        return MovePass.End;
    }

    protected override bool ReenableAnimatorOnRelease => false;

    /// <summary>Onto the rod top, down onto the rod, then through the machine while the pasta comes out.</summary>
    private void FeedDough(GameObject dough)
    {
        var rodAt = rod.Position with { Z = 0f };
        dough.ScaleTo(0.65f, gameSpeed);
        dough.MoveTo(rodAt + new Vector3(0f, 0.8f, 0f), gameSpeed).Then(() =>
        {
            SetSortingLayer(dough, "Default_Layer");
            // The machine's mask hides the part of the dough that has gone in.
            SetMaskInteraction(dough, MaskMode.VisibleOutsideMask);
            dough.MoveTo(rodAt, gameSpeed).Then(() => PressThrough(dough, rodAt));
        });
    }

    private void PressThrough(GameObject dough, Vector3 rodAt)
    {
        var throughMachine = rodAt - new Vector3(0f, 1.5f, 0f);
        float pressing = gameSpeed + 4.5f;
        // A ready-made kind (the spaghetti) comes out as one object instead of spawned pieces.
        if (PastaKinds.Chosen.IsReadyMade)
        {
            dough.MoveTo(throughMachine, pressing);
            var hanging = pastaItem5.Position;
            pastaItem5.MoveTo(new Vector3(hanging.X, hanging.Y - 0.9f, 0f), pressing).Then(() =>
            {
                foreach (var strand in pastaItem5.Children)
                    if (strand.GetComponent<Rigidbody>() is { } body) body.bodyType = RigidbodyType.Dynamic;
                PastaDone();
            });
        }
        else
        {
            instantiateObject = true;
            dough.MoveTo(throughMachine, pressing).Then(() =>
            {
                instantiateObject = false;
                PastaDone();
            });
        }
    }

    private void PastaDone()
    {
        StopAllRoutines();
        TaskFeedback(bowl.Position);
        dragItem = false;
        pressOffButton = true;
        ShowCurrentHint();
        stop = false;
    }

    protected override void StepUpdate()
    {
        if (!instantiateObject || timeOut) return;
        SpawnPiece();
        timeOut = true;
        StartRoutine(halt());
    }

    private void SpawnPiece()
    {
        var template = pastaShapes[Services.Random.Range(0, pastaShapes.Count)];
        var piece = Instantiate(template, template.Position);
        // The templates wait hidden in the scene; their copies are the pieces that show.
        piece.SetActive(true);
        var sprites = PastaSprites(GameManager.itemSelected);
        if (sprites.Count > 0 && piece.GetComponent<SpriteRenderer>() is { } renderer)
            renderer.sprite = sprites[Services.Random.Range(0, sprites.Count)];
        var body = piece.GetComponent<Rigidbody>() ?? piece.AddComponent<Rigidbody>();
        body.bodyType = RigidbodyType.Dynamic;
        var circle = piece.GetComponent<CircleCollider>() ?? piece.AddComponent<CircleCollider>();
        circle.radius = PieceRadius;
    }

    /// <summary>The piece looks of a pasta kind, by number; a ready-made kind has none.</summary>
    public List<Sprite> PastaSprites(int kind) =>
        KindFields.Of(kind, [pastaSprite1, pastaSprite2, pastaSprite3, pastaSprite4, null, pastaSprite6], otherPastaSprites);

    /// <summary>The spawner's delay between two pieces.</summary>
    public IEnumerator<Wait> halt()
    {
        yield return Wait.Seconds(instantiationDelay);
        timeOut = false;
    }

    private void PlaySwitch()
    {
        if (switchSound != null) Sound.PlayEffect(switchSound);
    }

    private static Bounds SpriteBounds(GameObject o) => o.GetComponent<SpriteRenderer>()!.bounds;
}
