using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>Keyframes of one value over a state's time, straight-line between keys.</summary>
public sealed class Track<T>(params (float Time, T Value)[] keys)
{
    public IReadOnlyList<(float Time, T Value)> Keys { get; } = keys.OrderBy(k => k.Time).ToArray();

    internal T Sample(float t, Func<T, T, float, T> lerp)
    {
        var keys = Keys;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].Time)
            {
                var (t0, v0) = keys[i - 1];
                var (t1, v1) = keys[i];
                return lerp(v0, v1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }
        return keys[^1].Value;
    }
}

/// <summary>A named animation: tracks that pose the object for drawing, sprite swaps, and timed events.</summary>
public sealed class AnimationState
{
    public required string Name { get; init; }
    public float Duration { get; init; } = 1f;
    public bool Loop { get; init; } = true;
    public Track<Vector2>? Offset { get; init; }
    public Track<float>? Rotation { get; init; }
    public Track<float>? Scale { get; init; }
    public Track<float>? Alpha { get; init; }
    /// <summary>Sprite swaps on the object's own sprite renderer: the last key passed wins.</summary>
    public IReadOnlyList<(float Time, Sprite Sprite)>? Sprites { get; init; }
    /// <summary>Script operations called when the state's time passes them.</summary>
    public IReadOnlyList<(float Time, Action Call)>? Events { get; init; }
}

/// <summary>The drawing pose an animator adds to its object and its children.</summary>
internal readonly record struct Pose(Vector2 Offset, float Rotation, float Scale, float Alpha)
{
    public static readonly Pose Identity = new(Vector2.Zero, 0f, 1f, 1f);
}

/// <summary>
/// Plays named states. It poses the object only as it is drawn, so scripts, tweens and bounds keep working on
/// the object's real place; disabling it puts the object back at rest, enabling it starts the first state again.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationState> states = new();
    private AnimationState? current;
    private float time;

    internal Pose Pose { get; private set; } = Pose.Identity;

    public string? DefaultState { get; set; }
    public string? CurrentState => current?.Name;
    public float StateTime => time;

    public Animator AddState(AnimationState state)
    {
        states[state.Name] = state;
        DefaultState ??= state.Name;
        return this;
    }

    public IReadOnlyDictionary<string, AnimationState> States => states;

    /// <summary>Plays the state from its start, or from <paramref name="at"/> seconds into it (to pick up where it was left).</summary>
    public void Play(string stateName, float at = 0f)
    {
        if (!states.TryGetValue(stateName, out var state))
        {
            Engine.Log($"Animator on \"{gameObject.Name}\" has no state \"{stateName}\"");
            return;
        }
        current = state;
        time = Math.Clamp(at, 0f, state.Duration);
        ApplySprites(-1f, time);
        Sample();
    }

    protected override void OnEnabledChanged()
    {
        if (Enabled) { current = null; time = 0f; }
        else Pose = Pose.Identity;
    }

    internal void Tick(float delta)
    {
        if (!IsActiveAndEnabled) { Pose = Pose.Identity; return; }
        if (current == null)
        {
            if (DefaultState == null) return;
            Play(DefaultState);
            if (current == null) return;
        }
        var state = current;
        float before = time;
        time += delta;
        if (state.Loop && state.Duration > 0f)
        {
            while (time > state.Duration)
            {
                Fire(state, before, state.Duration);
                ApplySprites(before, state.Duration);
                time -= state.Duration;
                before = -1e-6f;
            }
        }
        else if (time > state.Duration) time = state.Duration;
        Fire(state, before, time);
        ApplySprites(before, time);
        if (current == state) Sample();
    }

    private void Fire(AnimationState state, float from, float to)
    {
        if (state.Events == null || to <= from) return;
        foreach (var (t, call) in state.Events)
            if (t > from && t <= to) call();
    }

    private void ApplySprites(float from, float to)
    {
        if (current?.Sprites == null) return;
        var renderer = gameObject.GetComponent<SpriteRenderer>();
        if (renderer == null) return;
        foreach (var (t, sprite) in current.Sprites)
            if (t > from && t <= to || (from < 0f && t <= 0f)) renderer.sprite = sprite;
    }

    private void Sample()
    {
        var s = current!;
        float t = time;
        Pose = new Pose(
            s.Offset?.Sample(t, Vector2.Lerp) ?? Vector2.Zero,
            s.Rotation?.Sample(t, float.Lerp) ?? 0f,
            s.Scale?.Sample(t, float.Lerp) ?? 1f,
            s.Alpha?.Sample(t, float.Lerp) ?? 1f);
    }

    internal override Component CloneFor(GameObject copy, IReadOnlyDictionary<GameObject, GameObject> map)
    {
        var clone = new Animator { DefaultState = DefaultState, Enabled = Enabled };
        foreach (var s in states.Values) clone.states[s.Name] = s;
        return clone;
    }
}
