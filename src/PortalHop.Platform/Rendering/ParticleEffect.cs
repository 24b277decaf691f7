using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Rendering;

/// <summary>One live particle of a <see cref="ParticleEffect"/>.</summary>
public struct Particle
{
    /// <summary>In world units; relative to the emitter's object unless the effect simulates in world space.</summary>
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>Degrees, and degrees per second.</summary>
    public float Rotation;
    public float Spin;
    /// <summary>This particle's share of the effect's size (its random variation).</summary>
    public float SizeFactor;
    /// <summary>Where its start colour lies between the effect's two start colours.</summary>
    public float ColorPick;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Progress => Lifetime <= 0 ? 1 : Math.Clamp(Age / Lifetime, 0, 1);
}

/// <summary>
/// Particles for dust, trails, bursts and swirls. An effect emits a burst when it starts playing and
/// then a steady stream (<see cref="Rate"/> a second) until it is stopped or, when not
/// <see cref="Looping"/>, until <see cref="Duration"/> has passed. Particles move in game time with
/// gravity and drag and change colour and size over their life. The random numbers come from the
/// engine's seeded random, so a run with the same seed shows the same particles.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    /// <summary>Starts playing whenever the effect is enabled.</summary>
    [SceneField] public bool PlayOnEnable;
    /// <summary>Emits until stopped; otherwise for <see cref="Duration"/> seconds, then ends once its particles have died.</summary>
    [SceneField] public bool Looping = true;
    [SceneField] public float Duration = 1;
    /// <summary>Particles a second while emitting.</summary>
    [SceneField] public float Rate = 10;
    /// <summary>Particles emitted at once when the effect starts playing.</summary>
    [SceneField] public int Burst;
    [SceneField] public int MaxParticles = 500;

    /// <summary>Seconds each particle lives; <see cref="LifetimeVariation"/> is the ± fraction around it.</summary>
    [SceneField] public float Lifetime = 1;
    [SceneField] public float LifetimeVariation;
    [SceneField] public float Speed = 5;
    [SceneField] public float SpeedVariation;
    /// <summary>Direction of emission in degrees (counter-clockwise from the object's x axis) and the width of the cone around it.</summary>
    [SceneField] public float Direction = 90;
    [SceneField] public float Spread = 360;
    /// <summary>Particles are born anywhere within this radius of the emitter.</summary>
    [SceneField] public float EmitRadius;
    /// <summary>Downward acceleration in world units per second² (negative rises).</summary>
    [SceneField] public float Gravity;
    /// <summary>Fraction of its speed a particle loses per second.</summary>
    [SceneField] public float Drag;
    /// <summary>Largest spin in degrees per second, either way.</summary>
    [SceneField] public float Spin;

    /// <summary>Each particle starts with a colour between these two and ends at <see cref="EndColor"/>.</summary>
    [SceneField] public Color StartColor = Color.White;
    [SceneField] public Color StartColorAlt = Color.White;
    [SceneField] public Color EndColor = Color.White.WithAlpha(0);
    /// <summary>Size in world units at birth and at death; <see cref="SizeVariation"/> is the ± fraction.</summary>
    [SceneField] public float StartSize = 1;
    [SceneField] public float EndSize;
    [SceneField] public float SizeVariation;
    /// <summary>The shape each particle is drawn as (a name from the <see cref="ShapeRegistry"/>; none draws plain squares).</summary>
    [SceneField] public string Shape = "";
    /// <summary>Particles stay where they were born when the emitter moves (dust, trails); otherwise they move and scale with it.</summary>
    [SceneField] public bool WorldSpace;
    /// <summary>Adds light instead of covering (sparks, glows).</summary>
    [SceneField] public bool Additive;
    [SceneField] public int SortingOrder;

    Particle[] particles = [];
    int count;
    bool emitting;
    float emitted, elapsed;
    Random? random;

    /// <summary>Playing: emitting, or a one-shot that still has particles alive. Stopping ends it at once.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing, or particles still alive after a stop.</summary>
    public bool IsAlive => IsPlaying || count > 0;

    public int ParticleCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Starts the effect; one that is emitting carries on. A one-shot whose emission is over
    /// starts again even while its last particles are still out (a second burst for a second death).</summary>
    public void Play()
    {
        if (emitting) return;
        IsPlaying = true;
        emitting = true;
        elapsed = 0;
        emitted = 0;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; the particles already out live their lives.</summary>
    public void Stop()
    {
        IsPlaying = false;
        emitting = false;
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int n)
    {
        n = Math.Min(n, Math.Max(0, MaxParticles) - count);
        if (n <= 0) return;
        if (particles.Length < count + n) Array.Resize(ref particles, Math.Max(count + n, Math.Min(Math.Max(16, particles.Length * 2), MaxParticles)));
        random ??= new Random(Engine.Random.Range(0, int.MaxValue));
        for (int i = 0; i < n; i++) particles[count++] = Spawn(random);
    }

    Particle Spawn(Random rng)
    {
        float Vary(float value, float fraction) => value * (1 + fraction * (float)(rng.NextDouble() * 2 - 1));

        float angle = (Direction + Spread * (float)(rng.NextDouble() - 0.5)) * MathF.PI / 180;
        var velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Vary(Speed, SpeedVariation);
        float r = EmitRadius * MathF.Sqrt((float)rng.NextDouble());
        float a = (float)rng.NextDouble() * MathF.Tau;
        var position = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        var p = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = MathF.Max(0.01f, Vary(Lifetime, LifetimeVariation)),
            Rotation = (float)rng.NextDouble() * 360,
            Spin = Spin * (float)(rng.NextDouble() * 2 - 1),
            SizeFactor = MathF.Max(0, Vary(1, SizeVariation)),
            ColorPick = (float)rng.NextDouble(),
        };
        if (WorldSpace && Entity != null)
        {
            p.Position = Entity.TransformPoint(position);
            float rot = Entity.Rotation * MathF.PI / 180;
            p.Velocity = Vector2.Transform(velocity, Matrix3x2.CreateRotation(rot));
        }
        return p;
    }

    /// <summary>Ages, moves and emits for one frame of game time.</summary>
    internal void Advance(float deltaTime)
    {
        if (deltaTime <= 0) return;
        float drag = Math.Clamp(1 - Drag * deltaTime, 0, 1);
        var fall = new Vector2(0, -Gravity * deltaTime);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + fall) * drag;
            p.Position += p.Velocity * deltaTime;
            p.Rotation += p.Spin * deltaTime;
            particles[kept++] = p;
        }
        count = kept;

        if (emitting)
        {
            float span = deltaTime;
            if (!Looping)
            {
                span = MathF.Min(deltaTime, MathF.Max(0, Duration - elapsed));
                elapsed += deltaTime;
                if (elapsed >= Duration) emitting = false;
            }
            emitted += Rate * span;
            int n = (int)emitted;
            emitted -= n;
            Emit(n);
        }
        if (IsPlaying && !emitting && count == 0) IsPlaying = false;
    }

    /// <summary>The particle's position in the world.</summary>
    public Vector2 WorldPositionOf(in Particle p) => WorldSpace ? p.Position : Entity.TransformPoint(p.Position);

    /// <summary>The particle's colour now, on its way from its start colour to <see cref="EndColor"/>.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(Color.Lerp(StartColor, StartColorAlt, p.ColorPick), EndColor, p.Progress);

    /// <summary>The particle's size in world units now, scaled with the emitter's object.</summary>
    public float SizeOf(in Particle p)
    {
        var s = Entity.LossyScale;
        return (StartSize + (EndSize - StartSize) * p.Progress) * p.SizeFactor * (MathF.Abs(s.X) + MathF.Abs(s.Y)) / 2;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnLateFrame() => Advance(Time.DeltaTime);

    protected internal override void OnDisabled()
    {
        Stop();
        Clear();
    }

    protected internal override void ResetAfterClone()
    {
        particles = [];
        count = 0;
        IsPlaying = emitting = false;
        emitted = elapsed = 0;
        random = null;
    }
}
