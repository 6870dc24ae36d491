/*
 * Ties colliders and rigidbodies to an Aether world. PhysicsWorld.Step gathers game time and, once
 * a fixed step is due, calls Sync to bring bodies and fixtures in line with their components,
 * creating them on first need. Each sub-step then moves the world, copies dynamic bodies back to
 * their objects and tells scripts about new contacts. Transform versions tell a move made by game
 * code from one written by physics. Components work in degrees and Aether in radians, so angles
 * are converted wherever they cross.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace PastaKitchen.Platform;

/// <summary>A shape for picking (bounds tests) and, unless it is a trigger, for physics contacts.</summary>
public abstract class Collider : Component
{
    public Vector2 offset { get; set; }
    /// <summary>A trigger is only tested by bounds; it never touches other bodies.</summary>
    public bool isTrigger { get; set; }
    /// <summary>
    /// Friction and bounciness, like the offset, are handed over when Sync builds the fixture; a
    /// later change does not reach an existing one.
    /// </summary>
    public float friction { get; set; } = 0.4f;
    public float bounciness { get; set; } = 0.1f;
    public abstract Bounds bounds { get; }

    /// <summary>
    /// Asks the bounds rather than the fixture, so it also works for triggers and before any
    /// fixture exists.
    /// </summary>
    public bool OverlapPoint(Vector3 point) => bounds.Contains(point);

    internal Fixture? Fixture;
    /// <summary>
    /// The static body Sync makes for a collider that has no Rigidbody body to hang on; null
    /// otherwise.
    /// </summary>
    internal Body? OwnBody;
    internal Vector3 BuiltScale;

    /// <summary>
    /// The offset arrives already scaled but not rotated, because the body's own rotation turns it.
    /// </summary>
    internal abstract Fixture CreateFixture(Body body, Vector2 localOffset, Vector3 scale);

    internal override void Detached() => gameObject.Engine.Physics.Remove(this);
    /// <summary>
    /// Only forgets the references: the fixture and body belong to the source and must stay in the
    /// world.
    /// </summary>
    internal override void ResetForClone() { Fixture = null; OwnBody = null; }
}

public sealed class BoxCollider : Collider
{
    /// <summary>A new box covers the object's sprite, where it has one when the box is added; else 1×1.</summary>
    public Vector2 size { get; set; } = Vector2.One;

    internal override void Added()
    {
        if (gameObject.GetComponent<SpriteRenderer>() is not { sprite: { } sprite } renderer) return;
        size = renderer.LocalSize;
        // Moves the box from the pivot to the sprite's middle: a pivot of (0.5, 0) and a size of
        // (2, 4) give an offset of (0, 2).
        offset = (new Vector2(0.5f, 0.5f) - sprite.Pivot) * size;
    }
    public override Bounds bounds => Geometry.RectBounds(gameObject, size, new Vector2(0.5f, 0.5f), offset);

    /// <summary>
    /// Mirrored objects have a negative scale, hence Abs; the floor of 0.01 keeps a flat or
    /// zero-scaled box from becoming a degenerate shape.
    /// </summary>
    internal override Fixture CreateFixture(Body body, Vector2 localOffset, Vector3 scale) =>
        body.CreateRectangle(MathF.Max(0.01f, size.X * MathF.Abs(scale.X)), MathF.Max(0.01f, size.Y * MathF.Abs(scale.Y)), 1f,
            new AVector2(localOffset.X, localOffset.Y));
}

public sealed class CircleCollider : Collider
{
    public float radius { get; set; } = 0.5f;

    public override Bounds bounds
    {
        get
        {
            var scale = gameObject.LossyScale;
            // The larger axis wins, so the circle stays round: radius 0.5 at scale (2, -3) gives
            // 1.5. CreateFixture uses the same rule, so picking and physics agree.
            float r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            var o = GameObject.Rotate(offset * new Vector2(scale.X, scale.Y), gameObject.Rotation);
            var p = gameObject.Position;
            return new Bounds(new Vector3(p.X + o.X, p.Y + o.Y, p.Z), new Vector3(2 * r, 2 * r, 0));
        }
    }

    internal override Fixture CreateFixture(Body body, Vector2 localOffset, Vector3 scale) =>
        body.CreateCircle(MathF.Max(0.005f, radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y))), 1f,
            new AVector2(localOffset.X, localOffset.Y));
}

public enum RigidbodyType { Dynamic, Kinematic, Static }

public enum ForceMode { Force, Impulse }

/// <summary>A physics body on its object. Dynamic bodies move their object; the others follow it.</summary>
public sealed class Rigidbody : Component
{
    private RigidbodyType type = RigidbodyType.Dynamic;
    private float wantedAngularVelocity;
    private float pendingAngularImpulse;
    /// <summary>
    /// Marks a spin set by game code. Without it, ApplyPending would overwrite the simulated spin
    /// with the old wanted value each time.
    /// </summary>
    private bool angularVelocitySet;

    internal Body? Body;
    /// <summary>
    /// The object's TransformVersion when body and object last agreed; -1 means the transform has
    /// yet to be written.
    /// </summary>
    internal int WrittenVersion = -1;

    public float gravityScale { get; set; } = 1f;
    public float angularDrag { get; set; } = 0.05f;

    public RigidbodyType bodyType
    {
        // Only stored here; the Aether body changes type at the next ApplyPending.
        get => type;
        set => type = value;
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        // Once a body exists this reads the simulated spin, so a value just set shows only after
        // ApplyPending.
        get => Body == null ? wantedAngularVelocity : Body.AngularVelocity * 180f / MathF.PI;
        set
        {
            wantedAngularVelocity = value;
            angularVelocitySet = true;
        }
    }

    public Vector2 velocity => Body == null ? Vector2.Zero : new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y);

    /// <summary>
    /// Torque adds up until it is applied. A force counts as one sixtieth of an impulse, the length
    /// of one fixed step, so a force of 60 equals an impulse of 1. Without a body, both kinds wait
    /// for Sync to create one.
    /// </summary>
    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        // An impulse changes the spin at once; a force is applied over the next step.
        pendingAngularImpulse += mode == ForceMode.Impulse ? torque : torque / 60f;
        if (mode == ForceMode.Impulse && Body != null) ApplyImpulse();
    }

    private void ApplyImpulse()
    {
        if (Body == null || pendingAngularImpulse == 0f) return;
        // Without a collider a body has no inertia and would lose the torque: it turns as one of unit inertia.
        if (Body.BodyType == BodyType.Dynamic && Body.FixtureList.Count == 0 && Body.Inertia <= 0f) Body.Inertia = 1f;
        // Degree-based, like the angular velocity: a body of unit inertia speeds up by the impulse in deg/s.
        Body.ApplyAngularImpulse(pendingAngularImpulse * MathF.PI / 180f);
        pendingAngularImpulse = 0f;
    }

    internal void ApplyPending()
    {
        if (Body == null) return;
        // The type goes first because ApplyImpulse looks at the body's type.
        if (Body.BodyType != ToAether(type)) Body.BodyType = ToAether(type);
        Body.IgnoreGravity = gravityScale == 0f;
        Body.AngularDamping = angularDrag;
        // Set before the pending impulse is applied, so that the impulse adds to the wanted spin
        // instead of being overwritten by it.
        if (angularVelocitySet)
        {
            Body.AngularVelocity = wantedAngularVelocity * MathF.PI / 180f;
            angularVelocitySet = false;
        }
        ApplyImpulse();
    }

    internal static BodyType ToAether(RigidbodyType t) => t switch
    {
        RigidbodyType.Dynamic => BodyType.Dynamic,
        RigidbodyType.Kinematic => BodyType.Kinematic,
        _ => BodyType.Static,
    };

    internal override void Detached() => gameObject.Engine.Physics.Remove(this);
    internal override void ResetForClone() { Body = null; WrittenVersion = -1; }
}

/// <summary>The Aether world behind the scene's bodies; stepped at a fixed 1/60 s in game time.</summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 1f / 60f;
    private readonly World world = new(new AVector2(0f, -9.81f));
    private readonly Engine engine;
    private readonly List<Collider> colliders = new();
    private readonly List<Rigidbody> bodies = new();
    /// <summary>
    /// Filled by OnCollision during a world step and delivered after it, because handlers may
    /// destroy objects or bodies, which must not happen while the world is stepping.
    /// </summary>
    private readonly List<(Collider A, Collider B)> contacts = new();
    /// <summary>
    /// Game time not yet simulated; what is left of a step carries over to the next call.
    /// </summary>
    private float accumulator;

    internal PhysicsWorld(Engine engine) => this.engine = engine;

    public Vector2 gravity
    {
        get => new(world.Gravity.X, world.Gravity.Y);
        set => world.Gravity = new AVector2(value.X, value.Y);
    }

    internal void Add(Collider c) => colliders.Add(c);
    internal void Add(Rigidbody r) => bodies.Add(r);

    internal void Remove(Collider c)
    {
        colliders.Remove(c);
        if (c.Fixture != null)
        {
            c.Fixture.Body?.Remove(c.Fixture);
            c.Fixture = null;
        }
        if (c.OwnBody != null) { world.Remove(c.OwnBody); c.OwnBody = null; }
    }

    internal void Remove(Rigidbody r)
    {
        bodies.Remove(r);
        if (r.Body != null)
        {
            // The fixtures go with the body, so colliders only drop their references; Sync builds
            // new fixtures for those still in use.
            foreach (var c in colliders)
                if (c.Fixture?.Body == r.Body) c.Fixture = null;
            world.Remove(r.Body);
            r.Body = null;
        }
    }

    internal void Step(float delta)
    {
        if (colliders.Count == 0 && bodies.Count == 0) return;
        accumulator += delta;
        // The small tolerance keeps rounding from delaying a step when frames last just 1/60 s. A
        // delta of 0.04 from an empty accumulator gives two sub-steps and leaves about 0.0067.
        if (accumulator < FixedStep - 1e-6f) return;
        Sync();
        // A long frame is one long step taken in fixed sub-steps.
        while (accumulator >= FixedStep - 1e-6f)
        {
            accumulator -= FixedStep;
            world.Step(FixedStep);
            WriteBack();
            DispatchContacts();
        }
    }

    private void Sync()
    {
        // Bodies come before colliders, because a new fixture attaches to the body its Rigidbody
        // gets here.
        foreach (var rb in bodies)
        {
            if (rb.Body == null)
            {
                var o = rb.gameObject;
                var p = o.Position;
                rb.Body = world.CreateBody(new AVector2(p.X, p.Y), o.Rotation * MathF.PI / 180f, Rigidbody.ToAether(rb.bodyType));
                rb.Body.Tag = rb;
                rb.WrittenVersion = -1;
            }
            rb.ApplyPending();
            rb.Body.Enabled = rb.IsActiveAndEnabled;
            // Versions differ only if something other than WriteBack moved the object; then the
            // object's transform wins. Otherwise the body is left to the simulation.
            if (rb.gameObject.TransformVersion != rb.WrittenVersion)
            {
                var p = rb.gameObject.Position;
                rb.Body.SetTransform(new AVector2(p.X, p.Y), rb.gameObject.Rotation * MathF.PI / 180f);
                rb.WrittenVersion = rb.gameObject.TransformVersion;
            }
        }
        foreach (var c in colliders)
        {
            bool take = c.IsActiveAndEnabled && !c.isTrigger;
            var rb = c.gameObject.GetComponent<Rigidbody>();
            // A collider that starts inactive or as a trigger gets no fixture until it first takes
            // part in physics.
            if (c.Fixture == null && take)
            {
                Body body;
                if (rb?.Body != null) body = rb.Body;
                else
                {
                    var p = c.gameObject.Position;
                    c.OwnBody = world.CreateBody(new AVector2(p.X, p.Y), c.gameObject.Rotation * MathF.PI / 180f, BodyType.Static);
                    body = c.OwnBody;
                }
                c.BuiltScale = c.gameObject.LossyScale;
                // The offset is scaled like the shape: (0, 2) at scale 0.5 becomes (0, 1).
                c.Fixture = c.CreateFixture(body, c.offset * new Vector2(c.BuiltScale.X, c.BuiltScale.Y), c.BuiltScale);
                c.Fixture.Tag = c;
                c.Fixture.Friction = c.friction;
                c.Fixture.Restitution = c.bounciness;
                c.Fixture.OnCollision += OnCollision;
            }
            if (c.Fixture != null)
            {
                // A collider later disabled or made a trigger keeps its fixture as a sensor, so it
                // can become solid again without a rebuild.
                c.Fixture.IsSensor = !take;
                if (c.OwnBody != null)
                {
                    c.OwnBody.Enabled = take;
                    var p = c.gameObject.Position;
                    var pos = new AVector2(p.X, p.Y);
                    float rot = c.gameObject.Rotation * MathF.PI / 180f;
                    // A collider without a Rigidbody follows its object here, and SetTransform is
                    // called only when something moved.
                    if (c.OwnBody.Position != pos || c.OwnBody.Rotation != rot) c.OwnBody.SetTransform(pos, rot);
                }
            }
        }
    }

    /// <summary>
    /// Of colliders with ids 3 and 7, only the call sent by 3 is kept. Returning true lets Aether
    /// resolve the contact as usual.
    /// </summary>
    private bool OnCollision(Fixture sender, Fixture other, nkast.Aether.Physics2D.Dynamics.Contacts.Contact contact)
    {
        // Both fixtures hear of the contact; keep it once.
        if (sender.Tag is Collider a && other.Tag is Collider b && !a.isTrigger && !b.isTrigger && a.Id < b.Id)
            contacts.Add((a, b));
        return true;
    }

    private void WriteBack()
    {
        foreach (var rb in bodies)
        {
            // Kinematic and static bodies follow their objects, so nothing is copied back from
            // them.
            if (rb.Body == null || rb.Body.BodyType != BodyType.Dynamic || !rb.Body.Enabled) continue;
            var o = rb.gameObject;
            var p = o.Position;
            // The world is flat, so the object keeps its own Z.
            o.Position = new Vector3(rb.Body.Position.X, rb.Body.Position.Y, p.Z);
            o.Rotation = rb.Body.Rotation * 180f / MathF.PI;
            // Read after both writes, so that Sync does not take them for a move by game code.
            rb.WrittenVersion = o.TransformVersion;
        }
    }

    private void DispatchContacts()
    {
        if (contacts.Count == 0) return;
        // Copied and cleared first, so the loop runs over a fixed batch whatever the handlers do.
        var batch = contacts.ToArray();
        contacts.Clear();
        foreach (var (a, b) in batch)
        {
            Notify(a.gameObject, b.gameObject);
            Notify(b.gameObject, a.gameObject);
        }
        // Body type changes asked for by the handlers take effect before the next step.
        foreach (var rb in bodies) rb.ApplyPending();
    }

    private void Notify(GameObject self, GameObject other)
    {
        // Checked for each call, since an earlier handler in the batch may have destroyed either
        // object.
        if (self.IsDestroyed || other.IsDestroyed) return;
        var collision = new Collision(other, other.GetComponent<Rigidbody>());
        // The array lets handlers add or remove components during the loop. Whether a script is
        // enabled is checked at its turn, so one handler can silence a later one.
        foreach (var handler in self.GetComponents<ICollisionHandler>().ToArray())
            if (handler is Script { IsActiveAndEnabled: true }) handler.OnCollisionEnter(collision);
    }
}
