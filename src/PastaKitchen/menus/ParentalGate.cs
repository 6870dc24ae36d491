using PastaKitchen.Platform;

namespace PastaKitchen.Menus;

/// <summary>
/// Stands before every way out of the game (a web page, the store) and before anything stored on a grown-up's
/// behalf: three numbers written as words, to be tapped in order on a keypad. A young child who cannot read
/// them will not get through by chance (one in 504); a grown-up passes in a few seconds. A wrong key or the close
/// button returns to where the player was, having done nothing. It needs no game time, so it works over a
/// paused game.
/// </summary>
public sealed class ParentalGate : Script
{
    public const int Length = 3;
    private const float FailSeconds = 0.7f;

    /// <summary>The gate's panel with its backdrop; inactive while nobody is asked.</summary>
    public required GameObject panel;
    public required Text question;
    /// <summary>One mark per number to tap, filled as they are tapped.</summary>
    public List<Image> marks = new();
    public Color markEmpty = Color.White.WithAlpha(0.35f);
    public Color markDone = Color.Hex("#6DBE45");
    public Color markWrong = Color.Hex("#E8503A");
    public AudioClip? keySound;
    public AudioClip? wrongSound;

    private readonly int[] answer = new int[Length];
    private int entered;
    private bool failing;
    private Action? onPass;

    public bool IsOpen => panel.ActiveSelf;
    /// <summary>The numbers to tap, in order (for the built-in player, which plays the grown-up).</summary>
    public IReadOnlyList<int> Answer => answer;
    public int Entered => entered;

    public override void Awake() => panel.SetActive(false);

    /// <summary>Opens the gate; <paramref name="pass"/> runs once, only if the grown-up gets through.</summary>
    public void Ask(Action pass)
    {
        if (IsOpen) return;
        var digits = Enumerable.Range(1, 9).ToList();
        for (int i = 0; i < Length; i++)
        {
            int pick = Services.Random.Range(0, digits.Count);
            answer[i] = digits[pick];
            digits.RemoveAt(pick);
        }
        question.text = string.Join("   ", answer.Select(Kit.Say.Number));
        entered = 0;
        failing = false;
        onPass = pass;
        foreach (var m in marks) m.color = markEmpty;
        panel.SetActive(true);
    }

    public void KeyPressed(int digit)
    {
        if (!IsOpen || failing) return;
        if (digit != answer[entered])
        {
            Fail();
            return;
        }
        SoundManagerEffect(keySound);
        marks[entered].color = markDone;
        entered++;
        if (entered < Length) return;
        var pass = onPass;
        Close();
        pass?.Invoke();
    }

    public void Cancel()
    {
        if (!failing) Close();
    }

    private void Fail()
    {
        failing = true;
        SoundManagerEffect(wrongSound);
        foreach (var m in marks) m.color = markWrong;
        StartRoutine(CloseAfterFail());
    }

    private IEnumerator<Wait> CloseAfterFail()
    {
        yield return Wait.RealSeconds(FailSeconds);
        Close();
    }

    private void Close()
    {
        onPass = null;
        failing = false;
        entered = 0;
        panel.SetActive(false);
    }

    private static void SoundManagerEffect(AudioClip? clip)
    {
        if (clip != null) Kit.SoundManager.instance?.PlayEffect(clip);
    }
}
