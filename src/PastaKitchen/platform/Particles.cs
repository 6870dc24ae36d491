/*
 * Spawns, moves and draws the short-lived sprites of one effect. Play restarts the emission clock
 * and fires the burst; after that Tick emits by rate, ages the particles and drops the dead, and
 * Draw turns the survivors into sprite draws with sort keys. All of them work on one private list.
 * Velocity, life, spin, picture and colour are rolled once at birth, while gravity, size and end
 * alpha are read from the settings as they stand, so changing those also alters particles already
 * in flight.
 */
using System.Numerics;

namespace PastaKitchen.Platform;

/// <summary>How a particle effect looks and moves; scene data.</summary>
public sealed record ParticleSettings
{
    public string[] Sprites { get; init; } = ["fx_sparkle"];
    public int Burst { get; init; }
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; init; }
    /// <summary>How long it emits after Play; ignored when looping.</summary>
    public float Duration { get; init; } = 1f;
    public bool Loop { get; init; }
    public (float Min, float Max) Lifetime { get; init; } = (0.6f, 1.2f);
    public (float Min, float Max) Speed { get; init; } = (1f, 3f);
    /// <summary>Direction in degrees (90 = up) and the spread either side.</summary>
    public float Direction { get; init; } = 90f;
    public float Spread { get; init; } = 180f;
    public Vector2 Gravity { get; init; }
    /// <summary>Half-size of the area particles start in, around the effect's position.</summary>
    public Vector2 Area { get; init; }
    public (float Start, float End) Size { get; init; } = (0.4f, 0.1f);
    public Color[] Colors { get; init; } = [Color.White];
    /// <summary>
    /// A factor on the colour's own alpha, reached at the end of life: 0 fades out fully, 1 keeps
    /// the alpha unchanged.
    /// </summary>
    public float EndAlpha { get; init; }
    /// <summary>
    /// Bound in degrees per second; each particle rolls its own spin between minus and plus this.
    /// </summary>
    public float Spin { get; init; } = 180f;
    public string SortingLayer { get; init; } = "Effects_Layer";
    public int SortingOrder { get; init; }
    /// <summary>Live particles at most; while full, the effect emits nothing, so no effect can grow a frame without end.</summary>
    public int MaxParticles { get; init; } = 200;
}

public sealed class ParticleEffect : Component
{
    internal struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Rotation, Spin;
        public int Sprite;
        public Color Color;
    }

    private List<Particle> particles = new();
    private float emitTime;
    /// <summary>
    /// The fraction of a particle still owed by Rate, carried between ticks so that low rates are
    /// not rounded away.
    /// </summary>
    private float emitCarry;
    private bool emitting;

    public ParticleSettings settings { get; set; } = new();
    public bool isPlaying => emitting || particles.Count > 0;
    public bool isEmitting => emitting;
    internal IReadOnlyList<Particle> Live => particles;

    /// <summary>
    /// Particles from an earlier Play stay alive and count towards MaxParticles, so a quick replay
    /// may emit less than its full burst.
    /// </summary>
    public void Play()
    {
        emitting = true;
        emitTime = 0f;
        emitCarry = 0f;
        for (int i = 0; i < settings.Burst; i++) Emit();
    }

    public void Stop() => emitting = false;

    private void Emit()
    {
        var s = settings;
        if (particles.Count >= s.MaxParticles) return;
        var rnd = Engine.EffectsRandom;
        float R(float a, float b) => a + (b - a) * rnd.NextSingle();
        // With Direction 90 and Spread 180 the angle falls between -90 and 270 degrees, which is
        // the full circle.
        float angle = (s.Direction + R(-s.Spread, s.Spread)) * MathF.PI / 180f;
        float speed = R(s.Speed.Min, s.Speed.Max);
        var p = gameObject.Position;
        particles.Add(new Particle
        {
            Position = new Vector2(p.X + R(-s.Area.X, s.Area.X), p.Y + R(-s.Area.Y, s.Area.Y)),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = R(s.Lifetime.Min, s.Lifetime.Max),
            Rotation = R(0f, 360f),
            Spin = R(-s.Spin, s.Spin),
            Sprite = rnd.Next(s.Sprites.Length),
            Color = s.Colors[rnd.Next(s.Colors.Length)],
        });
    }

    internal void Tick(float delta)
    {
        if (delta <= 0f) return;
        // On an inactive object emission and its clock pause, but the particles already out keep
        // ageing below.
        if (emitting && gameObject.ActiveInHierarchy)
        {
            emitTime += delta;
            if (settings.Rate > 0f)
            {
                emitCarry += settings.Rate * delta;
                // At Rate 10 and a delta of 0.25 the carry reaches 2.5: two particles now, 0.5
                // kept. The carry is paid even when Emit finds the effect full, so no backlog
                // bursts out later.
                while (emitCarry >= 1f) { emitCarry -= 1f; Emit(); }
            }
            // Checked after emitting, so the tick that reaches Duration still emits its share.
            if (!settings.Loop && emitTime >= settings.Duration) emitting = false;
        }
        // Runs backwards because RemoveAt shifts the later entries down.
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            // A struct copy: the changes count only once it is stored back at the end of the loop.
            var p = particles[i];
            p.Age += delta;
            if (p.Age >= p.Life) { particles.RemoveAt(i); continue; }
            p.Velocity += settings.Gravity * delta;
            p.Position += p.Velocity * delta;
            p.Rotation += p.Spin * delta;
            particles[i] = p;
        }
    }

    internal void Draw(List<SpriteDraw> into, List<(int Layer, int Order, float Z, long Id)> keys)
    {
        if (particles.Count == 0 || !gameObject.ActiveInHierarchy) return;
        var s = settings;
        int layer = SortingLayers.IndexOf(s.SortingLayer);
        // One picture's particles after another: a renderer draws a run of one texture at once, while alternating
        // pictures cost it a batch each. Sparks of one burst lie on one another in any order.
        for (int sprite = 0; sprite < s.Sprites.Length; sprite++)
        {
            foreach (var p in particles)
            {
                if (p.Sprite != sprite) continue;
                float k = p.Age / p.Life;
                float size = s.Size.Start + (s.Size.End - s.Size.Start) * k;
                // Squaring k holds the alpha up early and drops it late: with EndAlpha 0, half-way
                // through life 75% is left.
                float alpha = p.Color.A * (1f + (s.EndAlpha - 1f) * k * k);
                into.Add(new SpriteDraw
                {
                    Asset = s.Sprites[sprite],
                    Position = p.Position,
                    Size = new Vector2(size, size),
                    Pivot = new Vector2(0.5f, 0.5f),
                    Rotation = p.Rotation,
                    Tint = p.Color with { A = alpha },
                });
                // One key for each sprite draw, added in the same order, so the two lists stay in
                // step.
                keys.Add((layer, s.SortingOrder, 0f, Id));
            }
        }
    }

    internal override void ResetForClone()
    {
        // A new list rather than Clear, which would also empty the source's list if the clone
        // still refers to it. The emission clocks need no reset, since Play zeroes them before
        // Tick reads them.
        particles = new List<Particle>();
        emitting = false;
    }
}
