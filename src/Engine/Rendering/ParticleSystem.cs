/*
 * Simulates particles on the CPU in a flat list. Awake or Play turns emission on; each Update
 * first ages, moves and removes the live particles, then turns elapsed time into a whole number of
 * new ones through Emit. Emit also works when called directly, playing or not. Stopping without
 * clearing lets live particles finish their lifetime, as Update simulates them before it checks
 * IsPlaying.
 */
using System.Numerics;

namespace Quelto.Engine;

/// <summary>Simple particles: emitted at a rate along the object's forward with a spread, drawn as billboards.</summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>One live particle.</summary>
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
    }

    private readonly List<Particle> particles = new();
    private readonly Random random = new(1234);
    /// <summary>
    /// Fraction of a particle still owed between frames: at 10 per second and 0.016 s a frame, each
    /// Update adds 0.16, so the seventh reaches 1.12, emits one and keeps 0.12.
    /// </summary>
    private float emitDebt;

    public bool PlayOnAwake { get; set; } = true;
    public bool IsPlaying { get; private set; }
    public bool Loop { get; set; } = true;
    public float Duration { get; set; } = 5f;
    public float EmissionRate { get; set; } = 10f;
    public float StartLifetime { get; set; } = 2f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.05f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Cone half-angle in degrees.</summary>
    public float SpreadAngle { get; set; } = 15f;
    public float GravityModifier { get; set; }
    public int MaxParticles { get; set; } = 1000;

    private float playTime;

    public IReadOnlyList<Particle> Particles => particles;
    public int ParticleCount => particles.Count;

    protected internal override void Awake() { if (PlayOnAwake) IsPlaying = true; }

    public void Play() { IsPlaying = true; playTime = 0; }
    public void Stop(bool clear = false) { IsPlaying = false; if (clear) particles.Clear(); }
    public void Clear() => particles.Clear();

    public void Emit(int count)
    {
        for (int i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            var spread = Quat.Euler((float)(random.NextDouble() * 2 - 1) * SpreadAngle, (float)(random.NextDouble() * 2 - 1) * SpreadAngle, 0);
            var dir = Vector3.Transform(Vector3.UnitZ, Transform.Rotation * spread);
            particles.Add(new Particle { Position = Transform.Position, Velocity = dir * StartSpeed, Lifetime = StartLifetime, Size = StartSize, Color = StartColor });
        }
    }

    protected internal override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        var g = new Vector3(0, -9.81f * GravityModifier, 0);
        // Runs backwards because RemoveAt shifts later elements down; a forward loop would skip
        // the one after each removal.
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles.RemoveAt(i); continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (!IsPlaying) return;
        playTime += dt;
        if (!Loop && playTime > Duration) { IsPlaying = false; return; }
        emitDebt += EmissionRate * dt;
        int n = (int)emitDebt;
        // The whole count is deducted even when Emit stops at MaxParticles, so particles refused
        // there are dropped rather than emitted later in a burst.
        emitDebt -= n;
        Emit(n);
    }

    public override Bounds LocalBounds => new(Vector3.Zero, Vector3.One);
}
