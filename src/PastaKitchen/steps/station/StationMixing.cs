using System.Numerics;
using PastaKitchen.Kit;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps.Station;

/// <summary>The whisk machine brought to the vessel, its switch, the bar that grows while it moves, and the mixture.</summary>
public abstract partial class StationScript
{
    public GameObject? mixture;
    /// <summary>Names of the mixture's animation states, played one after another.</summary>
    public List<string> mixingAnimation = new();
    public GameObject? barImage;
    public GameObject? whiskMachine;
    public GameObject? left;
    public GameObject? onButton;
    public GameObject? switchIndicator;
    public float minX, maxX, minY, maxY;
    public AudioClip? switchSound;
    public AudioClip? whiskSound;

    public bool useWhiskMachine;
    public bool pressSwitch;
    public bool switchOn;
    public bool mix;
    public bool justOnce;
    public bool once;
    public float fillAmount;
    public Vector3 prevPosition;
    public int a;
    public Vector3 cpos;

    /// <summary>The loop that runs while the tool moves.</summary>
    protected virtual AudioClip? MixingSound => whiskSound;

    /// <summary>Brings the whisk machine in; it waits with its hint animation.</summary>
    public void lowerMachine()
    {
        if (whiskMachine == null) return;
        var machine = whiskMachine;
        int side = Side(machine.Position);
        if (side == 0) return;
        float x = side > 0 ? rightPositionX : leftPositionX;
        machine.MoveTo(new Vector3(x, machine.Position.Y, 0f), gameSpeed).Then(() =>
        {
            Sound.StopLoop();
            useWhiskMachine = true;
            EnableAnimator(machine);
            stop = false;
        });
    }

    private void PickMachine(GameObject machine)
    {
        // While mixing it is picked where it stands: no lift, and its resting place stays the one it came from.
        Pick(machine, mix ? null : First(indicators), lift: !mix);
    }

    private void TapSwitch()
    {
        switchIndicator?.SetActive(false);
        if (switchSound != null) Sound.PlayEffect(switchSound);
        if (whiskSound != null) Sound.PlayLoop(whiskSound);
        if (whiskMachine != null) EnableAnimator(whiskMachine);
        if (left != null) EnableAnimator(left);
        StartMixture();
        mix = true;
        pressSwitch = false;
        switchOn = true;
        useWhiskMachine = true;
        ShowCurrentHint();
        stop = false;
    }

    /// <summary>The vessel's contents give way to the one mixture object.</summary>
    private void StartMixture()
    {
        foreach (var o in ingredientsInBowlR) o.SetActive(false);
        mixture?.SetActive(true);
        if (whiskMachine != null) prevPosition = whiskMachine.Position;
    }

    private MovePass MachineDragged(GameObject machine)
    {
        if (!switchOn)
        {
            if (!Overlap(bowl, left)) return MovePass.Continue;
            MachineOnVessel(machine);
            return MovePass.End;
        }
        if (a != 1) return MovePass.Continue;
        fillAmount += Settings.BarStep;
        var fill = barImage != null && barImage.ChildCount > 0 ? barImage.GetChild(0).GetComponent<Image>() : null;
        if (!Settings.BarFillTweened)
        {
            if (fill != null) fill.fillAmount = fillAmount;
            if (fillAmount >= 1f && !justOnce) CompleteMachine(machine);
            return MovePass.Continue;
        }
        // Several fill tweens may run at once; the first to end after the bar is full completes.
        void Check()
        {
            if (fillAmount >= 1f && !justOnce) CompleteMachine(machine);
        }
        if (fill != null) fill.FillTo(fillAmount, 1f).Then(Check);
        else Check();
        return MovePass.Continue;
    }

    /// <summary>
    /// The bar is full: mixing stops with a burst, and the tool rises by <paramref name="rise"/>, goes back where it
    /// came from and slides off; then <paramref name="gone"/>.
    /// </summary>
    protected void FinishMixing(GameObject tool, float rise, Action gone)
    {
        mix = false;
        stop = true;
        justOnce = true;
        fillAmount = 0f;
        RemoveCurrentHint();
        barImage?.SetActive(false);
        Sound.StopLoop();
        if (mixture != null) EnableAnimator(mixture, false);
        once = false;
        CompleteBurst(bowl.Position);
        selectedItem = null;
        tool.MoveTo(Offset(tool, 0f, rise), gameSpeed).Then(() =>
        {
            SetSortingLayer(tool, "Drag_Layer");
            tool.MoveTo(previousPosition, gameSpeed).Then(() =>
            {
                SetSortingLayer(tool, "Default_Layer");
                SlideOff(tool, gone);
            });
        });
    }

    /// <summary>A mixing tool let go over the vessel: lowered above it, then into it, with a burst, then <paramref name="inPlace"/>.</summary>
    protected void LowerIntoVessel(GameObject tool, float above, float into, Action inPlace)
    {
        selectedItem = null;
        RemoveCurrentHint();
        tool.MoveTo(AtVessel(0f, above), gameSpeed).Then(() =>
        {
            SetSortingLayer(tool, "Default_Layer");
            tool.MoveTo(AtVessel(0f, into), gameSpeed).Then(() =>
            {
                CompleteBurst(tool.Position);
                inPlace();
            });
        });
    }

    private void MachineOnVessel(GameObject machine) =>
        LowerIntoVessel(machine, 3f, 1f, () =>
        {
            switchIndicator?.SetActive(true);
            if (machine.Tag == "machine")
            {
                pressSwitch = true;
                useWhiskMachine = false;
            }
            else
            {
                switchOn = true;
                EnableAnimator(machine);
                if (Settings.MachineDropStartsMixture) StartMixture();
                ShowCurrentHint();
                mix = true;
            }
            if (Settings.MachineDropShowsBar) barImage?.SetActive(true);
            stop = false;
        });

    /// <summary>The bar is full: the machine rises, goes back where it came from and leaves; the step is done.</summary>
    private void CompleteMachine(GameObject machine)
    {
        useWhiskMachine = false;
        switchOn = false;
        FinishMixing(machine, Settings.MachineRise, () =>
        {
            TaskComplete();
            StartRoutine(nextScene());
        });
    }

    /// <summary>The tool that stirs while it is held and mixing is under way.</summary>
    protected virtual GameObject? MixingTool => whiskMachine;

    /// <summary>
    /// After the pointer, every frame: the mixture's states advance as each one ends, and the mixture and its
    /// sound run only while the held tool moves.
    /// </summary>
    protected override void StepUpdate()
    {
        if (GameManager.animationComplete)
        {
            GameManager.animationComplete = false;
            RemoveFirst(mixingAnimation);
            if (First(mixingAnimation) is { } next) mixture?.GetComponent<Animator>()?.Play(next);
        }
        if (!mix) return;
        var stirring = mixture?.GetComponent<Animator>();
        if (selectedItem == null || selectedItem != MixingTool)
        {
            // Let go mid-stir (the release has stopped the sound): the mixture waits for the next stir.
            if (once) Rest(stirring);
            return;
        }
        var tool = selectedItem;
        if (Vector3.Distance(tool.Position, prevPosition) > 0.01f)
        {
            restingFor = 0f;
            if (!once)
            {
                if (stirring != null)
                {
                    stirring.Enabled = true;
                    // A state left half-played when the tool stopped goes on from there, so every stroke counts.
                    if (First(mixingAnimation) is { } state) stirring.Play(state, state == pausedState ? pausedAt : 0f);
                }
                // Started once for a stir; after a rest it goes on where it was held.
                if (MixingSound != null) Sound.KeepLoop(MixingSound);
                once = true;
            }
        }
        else
        {
            // A hand is never quite steady: only a real rest stops the mixing, not a still frame or two.
            restingFor += Time.deltaTime;
            if (restingFor >= RestSeconds) Rest(stirring);
        }
        prevPosition = tool.Position;
    }

    /// <summary>The mixture holds where it is and its sound holds too, to go on at the next stroke.</summary>
    private void Rest(Animator? stirring)
    {
        if (stirring is { Enabled: true })
        {
            pausedState = stirring.CurrentState;
            pausedAt = stirring.StateTime;
            stirring.Enabled = false;
        }
        Sound.PauseLoop();
        once = false;
    }

    /// <summary>How long the tool must rest before the mixing and its sound stop.</summary>
    public const float RestSeconds = 0.15f;
    private float restingFor;
    private string? pausedState;
    private float pausedAt;
}
