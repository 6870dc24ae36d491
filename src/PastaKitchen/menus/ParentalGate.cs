using PastaKitchen.Platform;

namespace PastaKitchen.Menus;

/// <summary>
/// Stands before every way out of the game (a web page, the store) and before anything stored on a grown-up's
/// behalf: three numbers written as words, to be tapped in order on a keypad. A young child who cannot read
/// them will not get through by chance (one in 504); a grown-up passes in a few seconds. A wrong key or the close
/// button returns to where the player was, having done nothing. It needs no game time, so it works over a
/// paused game.
/// </summary>
/// <remarks>
/// A child mashing keys would still get in now and then, so after <see cref="FreeTries"/> wrong answers in a row
/// the keypad is put away for a while, shown by an hourglass that runs down: <see cref="FirstLockSeconds"/>, twice
/// as long after each further wrong answer, at most <see cref="LongestLockSeconds"/>. A grown-up who slips once
/// or twice loses only the moment the wrong answer shows. The count lasts the run, whichever scene asks, and a
/// pass starts it again. The lock runs in real time.
/// </remarks>
public sealed class ParentalGate : Script
{
    public const int Length = 3;
    public const int FreeTries = 3;
    public const float FirstLockSeconds = 5f;
    public const float LongestLockSeconds = 60f;
    private const float FailSeconds = 0.7f;

    private sealed class Values
    {
        public int wrongInARow;
        public double lockedUntil;
        public float lockSeconds;
    }

    /// <summary>Wrong answers since the last pass, in this run.</summary>
    public static int wrongInARow { get => ClassWide.Of<Values>().wrongInARow; set => ClassWide.Of<Values>().wrongInARow = value; }

    /// <summary>The gate's panel with its backdrop; inactive while nobody is asked.</summary>
    public required GameObject panel;
    public required Text question;
    /// <summary>One mark per number to tap, filled as they are tapped.</summary>
    public List<Image> marks = new();
    /// <summary>The keys, put away while the gate is locked.</summary>
    public required GameObject keypad;
    /// <summary>The hourglass shown in the keypad's place while the gate is locked, and the bar that runs down.</summary>
    public required GameObject waitSign;
    public required Image waitBar;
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
    /// <summary>Whether the keypad is put away after too many wrong answers.</summary>
    public bool IsLocked => LockSecondsLeft > 0;
    public float LockSecondsLeft => (float)Math.Max(0, ClassWide.Of<Values>().lockedUntil - Time.realtimeSinceStartupAsDouble);

    public override void Awake() => panel.SetActive(false);

    public override void Update()
    {
        if (IsOpen) ShowLock();
    }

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
        Restart();
        onPass = pass;
        panel.SetActive(true);
        ShowLock();
    }

    public void KeyPressed(int digit)
    {
        if (!IsOpen || failing || IsLocked) return;
        if (digit != answer[entered])
        {
            Fail();
            return;
        }
        SoundManagerEffect(keySound);
        marks[entered].color = markDone;
        entered++;
        if (entered < Length) return;
        wrongInARow = 0;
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
        var values = ClassWide.Of<Values>();
        if (++values.wrongInARow >= FreeTries)
        {
            values.lockSeconds = Math.Min(LongestLockSeconds, FirstLockSeconds * MathF.Pow(2f, Math.Min(values.wrongInARow - FreeTries, 16)));
            values.lockedUntil = Time.realtimeSinceStartupAsDouble + values.lockSeconds;
        }
        StartRoutine(AfterFail());
    }

    // The wrong answer shows; then the gate closes, or, once it locks, stays open with the hourglass running.
    private IEnumerator<Wait> AfterFail()
    {
        yield return Wait.RealSeconds(FailSeconds);
        if (!IsLocked)
        {
            Close();
            yield break;
        }
        Restart();
        ShowLock();
    }

    /// <summary>The keypad while the gate is open, the hourglass and its bar instead while it is locked.</summary>
    private void ShowLock()
    {
        bool locked = IsLocked;
        if (keypad.ActiveSelf == locked) keypad.SetActive(!locked);
        if (waitSign.ActiveSelf != locked) waitSign.SetActive(locked);
        if (locked)
        {
            float whole = ClassWide.Of<Values>().lockSeconds;
            waitBar.fillAmount = whole > 0 ? LockSecondsLeft / whole : 0f;
        }
    }

    private void Restart()
    {
        entered = 0;
        failing = false;
        foreach (var m in marks) m.color = markEmpty;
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
