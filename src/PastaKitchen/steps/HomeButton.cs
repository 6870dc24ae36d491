using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// The way home from a kitchen scene, made so that a child does not take it by chance: the button (or the back
/// key) must be held for <see cref="HoldSeconds"/> while a ring around it fills; let go sooner and the ring
/// drains. Then the game goes to the main menu through the loading screen, and what was kept for the next
/// kitchen scene (the carried pot or plate) goes with the scene instead. Nothing is stored.
/// </summary>
public sealed class HomeButton : Script
{
    public const float HoldSeconds = 1f;
    // A ring let go drains in this much of the hold, so a quick tap is still seen to do something.
    private const float DrainRate = 4f;

    public required Button button;
    /// <summary>The ring's segments, clockwise from the top; they light up one by one as the hold goes on.</summary>
    public List<Image> ring = new();
    public required GameObject ringRoot;
    public int sceneNumber;
    public bool showAdNext;
    public AudioClip? goSound;
    public Color lit = Color.Hex("#FFB020");
    public Color unlit = Color.Ink.WithAlpha(0.2f);

    /// <summary>How far the hold has come, 0..1.</summary>
    public float Held { get; private set; }
    /// <summary>The hold was completed: the game is on its way home.</summary>
    public bool Going { get; private set; }

    public override void Start() => ShowRing();

    public override void Update()
    {
        if (Going) return;
        if (Holding()) Held = Math.Min(1f, Held + Time.deltaTime / HoldSeconds);
        else Held = Math.Max(0f, Held - DrainRate * Time.deltaTime / HoldSeconds);
        ShowRing();
        if (Held >= 1f) GoHome();
    }

    private bool Holding()
    {
        if (Input.BackHeld) return true;
        if (!button.isHeld || !Input.PointerHeld) return false;
        var at = Camera.ScreenToWorldPoint(Input.PointerPosition);
        return button.rect.Contains(at with { Z = button.gameObject.Position.Z });
    }

    private void ShowRing()
    {
        ringRoot.SetActive(Held > 0f);
        int on = (int)MathF.Floor(Held * ring.Count + 1e-4f);
        for (int i = 0; i < ring.Count; i++) ring[i].color = i < on ? lit : unlit;
    }

    private void GoHome()
    {
        Going = true;
        button.interactable = false;
        if (goSound != null) SoundManager.instance?.PlayEffect(goSound);
        // What was kept for the next kitchen scene stays with this one, and goes when it goes.
        foreach (var root in Engine.Roots.ToArray())
            if (root.SurvivesLoad && root.GetComponent<KeptOutOfLoading>() != null) Engine.BelongToScene(root);
        Log("Home: back to the main menu");
        StartRoutine(GoToNextSceneScript.Leave(Engine, sceneNumber, showAdNext));
    }
}
