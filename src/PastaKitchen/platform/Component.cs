using System.Numerics;
using System.Reflection;

namespace PastaKitchen.Platform;

/// <summary>Something attached to a scene object. It lives and dies with its object.</summary>
// A copy finds the references it must point at the copied objects, and a scene the clips its scripts hold, by
// reading every component's fields: a trimmed or ahead-of-time build keeps them for every kind of component.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Fields)]
public abstract class Component
{
    internal const System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes Fields =
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicFields | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicFields;

    private bool enabled = true;

    public GameObject gameObject { get; private set; } = null!;
    public Engine Engine => gameObject.Engine;
    public bool IsDestroyed { get; internal set; }
    internal long Id { get; private set; }

    /// <summary>A disabled component takes no part: a script gets no Update, a sprite is not drawn.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && gameObject.ActiveInHierarchy;

    internal void Bind(GameObject owner)
    {
        gameObject = owner;
        Id = owner.Engine.NextId();
    }

    protected virtual void OnEnabledChanged() { }

    /// <summary>Called once when a script or builder adds the component (not for a copy of a copied object).</summary>
    internal virtual void Added() { }

    /// <summary>Called when the component leaves the scene (its own destruction or its object's).</summary>
    internal virtual void Detached() { }

    /// <summary>A copy for a copied object: fields copied, references into the copied tree moved to the copy.</summary>
    internal virtual Component CloneFor(GameObject copy, IReadOnlyDictionary<GameObject, GameObject> map)
    {
        var clone = (Component)MemberwiseClone();
        clone.IsDestroyed = false;
        clone.ResetForClone();
        RemapReferences(clone, map);
        return clone;
    }

    internal virtual void ResetForClone() { }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "Every type up the chain is a component, whose fields the attribute on Component keeps.")]
    private static void RemapReferences(Component clone, IReadOnlyDictionary<GameObject, GameObject> map)
    {
        for (var type = clone.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType == typeof(GameObject) && field.GetValue(clone) is GameObject o && map.TryGetValue(o, out var copy))
                    field.SetValue(clone, copy);
            }
        }
    }
}

/// <summary>
/// A game script. Lifecycle: <see cref="Awake"/> once when its object is created (or first activated), then
/// <see cref="Start"/> once before its first frame, then <see cref="Update"/> every frame while it is enabled
/// and its object active, then <see cref="OnDestroy"/> when it or its object is destroyed; its routines and
/// the tweens of its object die with it.
/// </summary>
public abstract class Script : Component
{
    private readonly List<Routine> routines = new();
    internal bool Awoken;
    internal bool Started;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnDestroy() { }

    // ---- what scripts reach through the engine ----

    public Time Time => Engine.Time;
    public PointerInput Input => Engine.Input;
    public Camera Camera => Engine.Camera;
    public Services Services => Engine.Services;

    public void Log(string text) => Engine.Log(text);
    public GameObject? Find(string name) => Engine.Find(name);
    public void Destroy(GameObject target) => Engine.Destroy(target);
    public void Destroy(Component target) => Engine.Destroy(target);
    public GameObject Instantiate(GameObject template, Vector3 position, float rotation = 0f) =>
        Engine.Instantiate(template, position, rotation);

    // ---- timed routines ----

    /// <summary>Runs <paramref name="body"/> at once up to its first wait; it dies with this script.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        var routine = new Routine(this, body);
        if (!IsActiveAndEnabledForRoutines()) return routine;
        routines.Add(routine);
        routine.Advance(Engine.FrameCount);
        if (routine.Done) routines.Remove(routine);
        return routine;
    }

    public void StopRoutine(Routine routine)
    {
        routine.Stop();
        routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }

    internal int RoutineCount => routines.Count;

    private bool IsActiveAndEnabledForRoutines() => !IsDestroyed && gameObject.ActiveInHierarchy;

    internal void TickRoutines(float delta, float realDelta, long frame)
    {
        if (routines.Count == 0) return;
        // Routines started while these run wait for the next frame.
        int count = routines.Count;
        for (int i = 0; i < count && i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Done) continue;
            r.Tick(delta, realDelta, frame);
        }
        routines.RemoveAll(r => r.Done);
    }

    internal override void ResetForClone()
    {
        Awoken = false;
        Started = false;
        typeof(Script).GetField(nameof(routines), BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(this, new List<Routine>());
    }
}

/// <summary>Scripts that want to hear when another physics body starts touching their object.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
}

public readonly record struct Collision(GameObject gameObject, Rigidbody? rigidbody);

/// <summary>Scripts that draw immediate-mode overlays over the whole screen (the fader).</summary>
public interface IOverlayDrawer
{
    void OnOverlay(OverlayContext overlay);
}

public sealed class OverlayContext(DrawFrame frame)
{
    /// <summary>Draws a picture (or a plain colour when <paramref name="asset"/> is null) over the screen.
    /// The lower depth draws on top.</summary>
    public void DrawFullScreen(string? asset, Color color, int depth) =>
        frame.Overlays.Add(new OverlayDraw { Asset = asset, Color = color, Depth = depth });
}
