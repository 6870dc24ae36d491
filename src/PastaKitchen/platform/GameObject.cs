using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>
/// A scene object: a name, a tag, an active flag, a place in the tree and a 2D transform (rotation about z, with
/// x and y turns shown as a squash), carrying components. World values are worked out from the parents on read.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private readonly List<GameObject> children = new();
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Vector3 localEuler;
    private Vector3 localScale = Vector3.One;

    internal GameObject(Engine engine, string name, GameObject? parent)
    {
        Engine = engine;
        Name = name;
        Id = engine.NextId();
        if (parent != null) { Parent = parent; parent.children.Add(this); }
        else engine.AddRoot(this);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public int ChildCount => children.Count;
    public GameObject GetChild(int index) => children[index];
    internal long Id { get; }
    internal bool PendingDestroy { get; set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>Kept when the next scene loads (<see cref="Engine.DontDestroyOnLoad"/>) until it belongs to a scene again.</summary>
    public bool SurvivesLoad { get; internal set; }
    /// <summary>Bumped whenever this object's transform changes, so physics knows a script moved it.</summary>
    internal int TransformVersion { get; private set; }
    internal Animator? Animator { get; set; }

    /// <summary>For copies and builders: the flag without the activation work.</summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    /// <summary>Whether this object or one of its parents survives the next scene load.</summary>
    internal bool KeptAcrossLoads => SurvivesLoad || (Parent?.KeptAcrossLoads ?? false);

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive && !isActive) Engine.OnDeactivated(this);
        else if (!wasActive && isActive) Engine.OnActivated(this);
    }

    // ---- transform ----

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }
    public Vector3 LocalEulerAngles { get => localEuler; set { localEuler = value; Touch(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    /// <summary>Rotation about z in degrees, in the parent's frame.</summary>
    public float LocalRotation { get => localEuler.Z; set => LocalEulerAngles = localEuler with { Z = value }; }

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World euler angles: the parents' angles added.</summary>
    public Vector3 EulerAngles
    {
        get => Parent == null ? localEuler : Parent.EulerAngles + localEuler;
        set => LocalEulerAngles = Parent == null ? value : value - Parent.EulerAngles;
    }

    public float Rotation { get => EulerAngles.Z; set => EulerAngles = EulerAngles with { Z = value }; }

    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var scale = LossyScale;
        var p = new Vector2(local.X * scale.X, local.Y * scale.Y);
        var r = Rotate(p, Rotation);
        var origin = Position;
        return new Vector3(origin.X + r.X, origin.Y + r.Y, origin.Z + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var origin = Position;
        var d = Rotate(new Vector2(world.X - origin.X, world.Y - origin.Y), -Rotation);
        var scale = LossyScale;
        return new Vector3(SafeDiv(d.X, scale.X), SafeDiv(d.Y, scale.Y), world.Z - origin.Z);
    }

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        float rad = degrees * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    private void Touch()
    {
        TransformVersion++;
        foreach (var child in children) child.Touch();
    }

    /// <summary>Moves this object under <paramref name="newParent"/> (null: the scene root).</summary>
    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == Parent) return;
        for (var p = newParent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own child");
        var position = Position;
        var euler = EulerAngles;
        var scale = LossyScale;
        bool wasActive = ActiveInHierarchy;
        if (Parent != null) Parent.children.Remove(this); else Engine.RemoveRoot(this);
        Parent = newParent;
        // Under an object of the scene it belongs to that scene again, and goes with it.
        if (newParent != null && !newParent.KeptAcrossLoads) SurvivesLoad = false;
        if (newParent != null) newParent.children.Add(this); else Engine.AddRoot(this);
        if (worldPositionStays)
        {
            Position = position;
            EulerAngles = euler;
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, parentScale.X), SafeDiv(scale.Y, parentScale.Y), SafeDiv(scale.Z, parentScale.Z));
        }
        Touch();
        bool isActive = ActiveInHierarchy;
        if (wasActive && !isActive) Engine.OnDeactivated(this);
        else if (!wasActive && isActive) Engine.OnActivated(this);
    }

    internal void SetParentOnDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Adds a new component. A script's <c>required</c> references are the builder's to fill right after this;
    /// the structure tests fail any built scene that leaves one empty.
    /// </summary>
    public T AddComponent<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(
        System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>() where T : Component
    {
        // Made without new(): a script with required references must still be made here, where it is attached.
        var component = Activator.CreateInstance<T>();
        Attach(component);
        component.Added();
        return component;
    }

    internal void Attach(Component component)
    {
        component.Bind(this);
        components.Add(component);
        Engine.OnComponentAdded(component);
    }

    internal void Detach(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>This object's components of the type and those of every descendant, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found;

        static void Collect(GameObject o, List<T> found, bool includeInactive)
        {
            if (!includeInactive && !o.ActiveInHierarchy) return;
            found.AddRange(o.GetComponents<T>());
            foreach (var child in o.children) Collect(child, found, includeInactive);
        }
    }

    /// <summary>This object and every descendant, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children)
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    /// <summary>A direct child by name, or by a path "a/b".</summary>
    public GameObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current == null) return null;
        }
        return current;
    }

    public override string ToString() => Name;
}
