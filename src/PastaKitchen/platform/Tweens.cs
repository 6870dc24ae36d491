using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>
/// One property of one object animated over game seconds, with the out-quad easing unless told otherwise.
/// It belongs to its object and dies with it; <see cref="Then"/> says what happens when it completes.
/// </summary>
public sealed class Tween
{
    private readonly Func<Action<float>> begin;
    private Action<float>? apply;
    private Action? completed;

    internal Tween(GameObject owner, float duration, Func<Action<float>> begin)
    {
        Owner = owner;
        Duration = Math.Max(0f, duration);
        this.begin = begin;
    }

    public GameObject Owner { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public bool Done { get; private set; }
    public Func<float, float> Easing { get; private set; } = Ease.OutQuad;

    public Tween Then(Action onComplete)
    {
        completed += onComplete;
        return this;
    }

    public Tween WithEase(Func<float, float> easing)
    {
        Easing = easing;
        return this;
    }

    public void Cancel() => Done = true;

    /// <summary>Advances by <paramref name="delta"/>; true when it has just completed.</summary>
    internal bool Tick(float delta)
    {
        if (Done) return false;
        // The start value is read on the first step, so a tween made right after another one starts where that one ended.
        apply ??= begin();
        Elapsed += delta;
        float t = Duration <= 0f ? 1f : Math.Min(1f, Elapsed / Duration);
        apply(Easing(t));
        if (t < 1f) return false;
        Done = true;
        return true;
    }

    internal void Complete() => completed?.Invoke();
}

public static class Ease
{
    public static float OutQuad(float t) => 1f - (1f - t) * (1f - t);
    public static float Linear(float t) => t;
    public static float InOutSine(float t) => -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
}

/// <summary>The tween calls as sentences: <c>dough.MoveTo(rodTop, gameSpeed).Then(FeedDough)</c>.</summary>
public static class Tweening
{
    private static Tween Add(GameObject o, float seconds, Func<Action<float>> begin) => o.Engine.AddTween(new Tween(o, seconds, begin));

    public static Tween MoveTo(this GameObject o, Vector3 target, float seconds) => Add(o, seconds, () =>
    {
        var from = o.Position;
        return t => o.Position = Vector3.Lerp(from, target, t);
    });

    public static Tween MoveLocalTo(this GameObject o, Vector3 target, float seconds) => Add(o, seconds, () =>
    {
        var from = o.LocalPosition;
        return t => o.LocalPosition = Vector3.Lerp(from, target, t);
    });

    /// <summary>Turns to the given world angles, each the shortest way round.</summary>
    public static Tween RotateTo(this GameObject o, Vector3 angles, float seconds) => Add(o, seconds, () =>
    {
        var from = o.EulerAngles;
        var to = new Vector3(from.X + ShortestDelta(from.X, angles.X), from.Y + ShortestDelta(from.Y, angles.Y), from.Z + ShortestDelta(from.Z, angles.Z));
        return t => o.EulerAngles = Vector3.Lerp(from, to, t);
    });

    /// <summary>Adds the given angles about the world axes.</summary>
    public static Tween RotateBy(this GameObject o, Vector3 angles, float seconds) => Add(o, seconds, () =>
    {
        var from = o.EulerAngles;
        return t => o.EulerAngles = from + angles * t;
    });

    public static Tween ScaleTo(this GameObject o, float uniform, float seconds) => o.ScaleTo(new Vector3(uniform), seconds);

    public static Tween ScaleTo(this GameObject o, Vector3 target, float seconds) => Add(o, seconds, () =>
    {
        var from = o.LocalScale;
        return t => o.LocalScale = Vector3.Lerp(from, target, t);
    });

    public static Tween ScaleYTo(this GameObject o, float y, float seconds) => Add(o, seconds, () =>
    {
        float from = o.LocalScale.Y;
        return t => o.LocalScale = o.LocalScale with { Y = from + (y - from) * t };
    });

    public static Tween ColorTo(this SpriteRenderer r, Color target, float seconds) =>
        ColorTween(r.gameObject, () => r.color, c => r.color = c, target, seconds);

    public static Tween FadeTo(this SpriteRenderer r, float alpha, float seconds) =>
        FadeTween(r.gameObject, () => r.color, c => r.color = c, alpha, seconds);

    public static Tween ColorTo(this Image image, Color target, float seconds) =>
        ColorTween(image.gameObject, () => image.color, c => image.color = c, target, seconds);

    public static Tween FadeTo(this Image image, float alpha, float seconds) =>
        FadeTween(image.gameObject, () => image.color, c => image.color = c, alpha, seconds);

    private static Tween ColorTween(GameObject o, Func<Color> get, Action<Color> set, Color target, float seconds) =>
        Add(o, seconds, () =>
        {
            var from = get();
            return t => set(Color.Lerp(from, target, t));
        });

    // Only alpha moves: a colour tween running beside it keeps the other channels.
    private static Tween FadeTween(GameObject o, Func<Color> get, Action<Color> set, float alpha, float seconds) =>
        Add(o, seconds, () =>
        {
            float from = get().A;
            return t => set(get() with { A = from + (alpha - from) * t });
        });

    public static Tween FillTo(this Image image, float fill, float seconds) => Add(image.gameObject, seconds, () =>
    {
        float from = image.fillAmount;
        return t => image.fillAmount = from + (fill - from) * t;
    });

    /// <summary>Cancels every tween of the object; none of their completions run.</summary>
    public static void CancelTweens(this GameObject o) => o.Engine.CancelTweens(o);

    internal static float ShortestDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
