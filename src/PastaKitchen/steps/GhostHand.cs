using System.Globalization;
using System.Numerics;
using PastaKitchen.Platform;

namespace PastaKitchen.Steps;

/// <summary>
/// For a child who cannot read the hints: after a few seconds in which nothing is touched, a see-through hand
/// shows the first move of the current task once, carrying a faded copy of the object along its path, then waits
/// again. The move is the step's built-in player's own next move, so every step with a player gets the show
/// without a table of its own. Never while something is held or the step is busy; the first touch ends it.
/// </summary>
public sealed class GhostHand : Script
{
    public const float IdleSeconds = 5f;
    public const string CopyName = "ghostCopy";
    private const float Alpha = 0.8f;
    private const float CopyAlpha = 0.55f;
    private const int LinesLooked = 8;

    public required StepScript step;
    /// <summary>The hand, a child of this object: its finger tip is at this object's position.</summary>
    public required SpriteRenderer hand;
    /// <summary>The step's built-in player from the step's present state (input-script lines).</summary>
    public Func<IEnumerable<string>>? moves;
    public float idleSeconds = IdleSeconds;

    private float idle;
    private Routine? show;
    private GameObject? copy;

    /// <summary>What the show is playing now, for tests and the trace: the first line of the move, else null.</summary>
    public string? Showing { get; private set; }

    public override void Start() => Hide();

    public override void Update()
    {
        var input = Input;
        if (input.PointerDown || input.PointerHeld || input.PointerUp || input.IsBlocked && Showing != null)
        {
            idle = 0f;
            if (Showing != null) Hide();
            return;
        }
        if (Showing != null) return;
        // A full-screen card over the kitchen is busy too: the child is watching something else.
        if (step.selectedItem != null || step.stop || input.IsBlocked)
        {
            idle = 0f;
            return;
        }
        idle += Time.deltaTime;
        if (idle < idleSeconds) return;
        idle = 0f;
        if (NextMove() is { } move) show = StartRoutine(Play(move));
    }

    /// <summary>One move the show can play: the object's name, the finger's path, whether it carries the object.</summary>
    internal readonly record struct Move(string Line, string Name, Vector3[] Path, bool Carries);

    private Move? NextMove()
    {
        if (moves == null) return null;
        foreach (var line in moves().Take(LinesLooked))
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0 || words[0].StartsWith('#') || words[0] == "wait") continue;
            return Read(line, words);
        }
        return null;
    }

    private Move? Read(string line, string[] w)
    {
        if (w.Length < 2 || Engine.Find(w[1]) == null) return null;
        var from = InputScript.Centre(Engine, w[1]);
        switch (w[0])
        {
            case "tap":
                return new Move(line, w[1], [OnScreen(from + new Vector3(0.9f, -0.9f, 0f)), from], false);
            case "drag" when w.Length >= 4 && w[2] == "to" && Engine.Find(w[3]) != null:
                return new Move(line, w[1], [from, InputScript.Centre(Engine, w[3])], true);
            case "drag" when w.Length >= 5 && w[2] == "by" && Number(w[3]) is { } dx && Number(w[4]) is { } dy:
                return new Move(line, w[1], [from, from + new Vector3(dx, dy, 0f)], true);
            case "stir":
                var circle = Enumerable.Range(0, 13).Select(i =>
                    from + 0.8f * new Vector3(MathF.Cos(i * MathF.PI / 6f), MathF.Sin(i * MathF.PI / 6f), 0f)).ToArray();
                return new Move(line, w[1], [from, .. circle], true);
            default:
                return null;
        }
    }

    /// <summary>
    /// Where the hand may start so that all of its picture (below and right of the finger) is on the screen:
    /// a tap near the bottom right corner comes in from further up and left.
    /// </summary>
    private Vector3 OnScreen(Vector3 start)
    {
        var size = hand.sprite?.Size ?? Vector2.Zero;
        var at = hand.gameObject.LocalPosition;
        float right = at.X + size.X / 2f, below = size.Y / 2f - at.Y;
        return new Vector3(Math.Min(start.X, Camera.HalfWidth - right), Math.Max(start.Y, below - Camera.orthographicSize), start.Z);
    }

    private static float? Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;

    private IEnumerator<Wait> Play(Move move)
    {
        Showing = move.Line;
        var path = move.Path;
        gameObject.Position = path[0];
        hand.color = Color.White.WithAlpha(0f);
        hand.gameObject.SetActive(true);
        foreach (var _ in Over(0.35f, t => hand.color = Color.White.WithAlpha(Alpha * t))) yield return Wait.NextFrame;

        // The press: the hand dips, and the object it takes shows as a faded copy under it.
        foreach (var _ in Over(0.2f, t => gameObject.LocalScale = new Vector3(1f - 0.12f * t))) yield return Wait.NextFrame;
        if (move.Carries && Engine.Find(move.Name) is { } item) copy = FadedCopy(item, path[0]);

        if (move.Carries)
        {
            float legSeconds = 1.4f / (path.Length - 1);
            for (int leg = 1; leg < path.Length; leg++)
            {
                var a = path[leg - 1];
                var b = path[leg];
                foreach (var _ in Over(legSeconds, t =>
                         {
                             var at = Vector3.Lerp(a, b, Ease.InOutSine(t));
                             gameObject.Position = at;
                             if (copy != null) copy.Position = at;
                         }))
                    yield return Wait.NextFrame;
            }
        }
        else
        {
            // A tap comes in from below right and presses where the object is.
            foreach (var _ in Over(0.6f, t => gameObject.Position = Vector3.Lerp(path[0], path[1], Ease.OutQuad(t)))) yield return Wait.NextFrame;
            foreach (var _ in Over(0.25f, t => gameObject.LocalScale = new Vector3(0.88f - 0.1f * MathF.Sin(t * MathF.PI)))) yield return Wait.NextFrame;
        }

        yield return Wait.Seconds(0.25f);
        foreach (var _ in Over(0.4f, t =>
                 {
                     hand.color = Color.White.WithAlpha(Alpha * (1f - t));
                     if (copy != null) foreach (var r in copy.GetComponentsInChildren<SpriteRenderer>()) r.color = r.color.WithAlpha(CopyAlpha * (1f - t));
                 }))
            yield return Wait.NextFrame;
        show = null;
        Hide();
    }

    /// <summary>Runs <paramref name="at"/> with 0..1 once a frame for <paramref name="seconds"/> of game time, ending at 1.</summary>
    private IEnumerable<bool> Over(float seconds, Action<float> at)
    {
        float elapsed = 0f;
        at(0f);
        while (elapsed < seconds)
        {
            yield return true;
            elapsed += Time.deltaTime;
            at(Math.Min(1f, elapsed / seconds));
        }
    }

    /// <summary>The object's pictures, see-through, drawn above the kitchen; no collider, so nothing can pick it.</summary>
    private GameObject FadedCopy(GameObject item, Vector3 at)
    {
        var root = Engine.CreateObject(CopyName, gameObject.Parent);
        root.Position = item.Position;
        var renderers = item.GetComponentsInChildren<SpriteRenderer>(includeInactive: false);
        foreach (var r in renderers.Where(r => r.IsActiveAndEnabled && r.sprite != null))
        {
            var part = Engine.CreateObject("part", root);
            part.Position = r.gameObject.Position;
            part.Rotation = r.gameObject.Rotation;
            part.LocalScale = r.gameObject.LossyScale;
            var look = part.AddComponent<SpriteRenderer>();
            look.sprite = r.sprite;
            look.size = r.size;
            look.flipX = r.flipX;
            look.color = r.color.WithAlpha(r.color.A * CopyAlpha);
            look.sortingLayerName = "Hint_Layer";
            look.sortingOrder = -10 + r.sortingOrder % 10;
        }
        root.Position = at;
        return root;
    }

    private void Hide()
    {
        if (show != null) StopRoutine(show);
        show = null;
        Showing = null;
        hand.gameObject.SetActive(false);
        gameObject.LocalScale = Vector3.One;
        if (copy != null) Destroy(copy);
        copy = null;
    }
}
