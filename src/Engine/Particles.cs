/*
 * Simulates a particle effect on the CPU in one reused array whose first Count entries are the
 * live particles. Enabling the component calls Play, which restarts the clock and emits a burst;
 * Update then adds the steady emission, ages and moves the particles, and closes the gaps left by
 * dead ones. Emission and simulation are separate, so particles already in flight live out their
 * time after playback stops.
 */
using System.Numerics;

namespace Tressvane.Engine;

/// <summary>A simple particle effect: bursts and a steady rate of coloured quads flying from the object, simulated here and drawn by the backend.</summary>
public sealed class ParticleSystem : Component, IWorldComponent
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
    }

    private Particle[] _particles = Array.Empty<Particle>();
    /// <summary>
    /// The fraction of a particle still owed between updates. At 6 per second and steps of 0.25 s,
    /// 1.5 emits one and keeps 0.5, then 2.0 emits two.
    /// </summary>
    private float _emitCarry;
    private float _time;
    /// <summary>
    /// Fixed start, so systems with equal settings and steps repeat the same pattern. Play does not
    /// reset it, so replays differ.
    /// </summary>
    private int _seed = 12345;

    /// <summary>Seconds the system emits for (its main duration).</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public int BurstCount { get; set; } = 20;
    public float EmissionRate { get; set; }
    public float StartLifetime { get; set; } = 0.6f;
    public float StartSpeed { get; set; } = 3f;
    public float StartSize { get; set; } = 0.15f;
    public float EndSize { get; set; } = 0.02f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    public Vector3 Gravity { get; set; } = new(0, -4f, 0);
    /// <summary>Spread of directions: 1 is a full sphere, 0 straight up.</summary>
    public float Spread { get; set; } = 1f;
    public Texture? Texture { get; set; }
    /// <summary>Runs on unscaled time (effects that play while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }
    public int MaxParticles { get; set; } = 200;

    public bool IsPlaying { get; private set; }
    public bool IsAliveParticles => Count > 0;
    public int Count { get; private set; }
    /// <summary>
    /// A view of the live array, to be read at once: Update rewrites the entries and Emit may
    /// replace the array.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, Count);

    // Each activation plays again: effects are shown by switching their object on.
    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        _time = 0;
        _emitCarry = 0;
        // Particles from an earlier play are kept, and the burst gets only the room left under
        // MaxParticles.
        Emit(BurstCount);
    }
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) Count = 0;
    }
    public void Clear() => Count = 0;

    public void Emit(int n)
    {
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
        var origin = SceneObject.Transform.Position;
        for (int i = 0; i < n && Count < MaxParticles; i++)
        {
            var dir = RandomDirection();
            _particles[Count++] = new Particle { Position = origin, Velocity = dir * StartSpeed * (0.6f + 0.4f * Next()), Age = 0, Lifetime = StartLifetime * (0.7f + 0.3f * Next()), Size = StartSize };
        }
    }

    private float Next()
    {
        // Relies on int overflow wrapping; the mask then takes 16 bits, giving 0 to 1 with both
        // ends possible.
        _seed = _seed * 1103515245 + 12345;
        return ((_seed >> 8) & 0xFFFF) / 65535f;
    }
    private Vector3 RandomDirection()
    {
        // Height spread evenly over -1..1 gives even cover of the sphere; a Spread of 0.5 keeps y
        // in 0..1, the upper half.
        float y = 1 - 2 * Next() * Spread;
        float a = Next() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - y * y));
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    protected override void Update()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (IsPlaying)
        {
            _time += dt;
            if (EmissionRate > 0)
            {
                _emitCarry += EmissionRate * dt;
                int n = (int)_emitCarry;
                _emitCarry -= n;
                Emit(n);
            }
            if (_time >= Duration)
            {
                if (Loop) { _time = 0; Emit(BurstCount); }
                else IsPlaying = false;
            }
        }
        // Compacts in place: w never passes i, so no unread particle is overwritten and the order
        // is kept.
        int w = 0;
        for (int i = 0; i < Count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            // Dropping expired particles first also keeps a zero Lifetime from reaching the
            // division below.
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            _particles[w++] = p;
        }
        Count = w;
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime);

    void IWorldComponent.Registered(World w) { }
    void IWorldComponent.Unregistered(World w) { w.ActiveParticles.Remove(this); }
    /// <summary>
    /// ActiveParticles follows the enabled state; Unregistered removes the system as well, so the
    /// list does not keep one that has left the world.
    /// </summary>
    void IWorldComponent.Enabled(bool on) { var w = SceneObject.World; if (on) w.ActiveParticles.Add(this); else w.ActiveParticles.Remove(this); }
}
