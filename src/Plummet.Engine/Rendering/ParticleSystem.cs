using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Simple particles simulated on the CPU in the game's scaled time (so they freeze while the game is paused, and
/// their state can be read in a headless run). Particles are emitted at the object's position in world space and
/// then left behind. <see cref="startColor"/> colours particles as they are born; those already alive keep
/// theirs. The system draws its randomness from its own generator, never from the game's random source, so effects
/// cannot change how a seeded game plays.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public Color startColor = Color.White;
    /// <summary>Particles per second while emitting; zero or less emits none (bursts still fire).</summary>
    public float emissionRate = 10f;
    public float startLifetime = 1f;
    public float startSpeed = 2f;
    /// <summary>Each particle's speed is startSpeed times a factor drawn from [1 − randomness, 1].</summary>
    public float speedRandomness = 0.5f;
    /// <summary>Diameter in world units.</summary>
    public float startSize = 0.2f;
    /// <summary>Size at the end of life, as a fraction of the start size.</summary>
    public float endSizeFactor = 1f;
    /// <summary>Particles fade to transparent over their life.</summary>
    public bool fadeOut = true;
    /// <summary>Multiplier of a downward gravity of 9.81 units per second squared.</summary>
    public float gravityModifier;
    /// <summary>Directions lie within this angle (degrees) around the object's up direction; 360 for all
    /// around.</summary>
    public float spreadAngle = 360f;
    /// <summary>Particles are born within this radius of the object's position.</summary>
    public float shapeRadius;
    /// <summary>Seconds of one cycle: a system that does not loop stops emitting after one.</summary>
    public float duration = 1f;
    public bool loop = true;
    public bool playOnAwake = true;
    public int maxParticles = 256;
    public List<ParticleBurst> bursts = new();
    /// <summary>Drawn for each particle, tinted; a soft disc when null.</summary>
    public Sprite? sprite;
    public int sortingOrder;

    private Particle[]? particles;
    private int count;
    private bool playing;
    private bool emitting;
    private float cycleTime;
    private float emitDebt;
    private uint rng = 1u;
    private bool autoPlay;

    public bool isPlaying => autoPlay || playing && (emitting || count > 0);
    public bool isEmitting => autoPlay || playing && emitting;
    public int particleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    internal ReadOnlySpan<Particle> Live => particles == null ? default : particles.AsSpan(0, count);

    public void Play()
    {
        autoPlay = false;
        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitDebt = 0f;
        FireBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; particles alive live out their lives.</summary>
    public void Stop()
    {
        autoPlay = false;
        emitting = false;
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        for (var i = 0; i < n; i++) Spawn();
        if (n > 0) playing = true;
    }

    /// <summary>A system of the authored scene makes its room once the scene is built, not in the frame it first
    /// emits (a copy makes it when it is made).</summary>
    public override void Attach() => MakeRoom();

    /// <summary>A system hidden when its scene is built (the dive's trail of sparks) gets its room then, not in
    /// the frame it is first shown.</summary>
    internal override void OnSceneBuilt() => MakeRoom();

    private void MakeRoom()
    {
        if (particles == null && maxParticles > 0) particles = new Particle[Capacity()];
    }

    public override void FrameStep()
    {
        // Particles live on their own random source and touch nothing else: unseen, they need not move.
        if (!Runtime.Options.Unseen) Simulate(Time.DeltaTime);
    }

    internal void Simulate(float dt)
    {
        if (autoPlay) Play();
        if (dt <= 0f) return;
        if (particles != null)
        {
            var g = new Vector2(0f, -9.81f * gravityModifier * dt);
            var w = 0;
            for (var i = 0; i < count; i++)
            {
                var p = particles[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime) continue;
                p.Velocity += g;
                p.Position += p.Velocity * dt;
                particles[w++] = p;
            }
            count = w;
        }
        if (!playing || !emitting) return;

        var before = cycleTime;
        cycleTime += dt;
        FireBursts(before, cycleTime);
        if (emissionRate > 0f)
        {
            emitDebt += emissionRate * dt;
            var n = (int)emitDebt;
            emitDebt -= n;
            for (var i = 0; i < n; i++) Spawn();
        }
        var cycle = MathF.Max(duration, 0.0001f);
        if (cycleTime >= cycle)
        {
            if (loop)
            {
                while (cycleTime >= cycle)
                {
                    cycleTime -= cycle;
                    FireBursts(-1f, cycleTime);
                }
            }
            else
            {
                emitting = false;
                cycleTime = cycle;
            }
        }
    }

    /// <summary>Fires the bursts whose time lies in (from, to].</summary>
    private void FireBursts(float from, float to)
    {
        for (var i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (b.time > from && b.time <= to)
                for (var k = 0; k < b.count; k++) Spawn();
        }
    }

    private void Spawn()
    {
        if (maxParticles <= 0) return;
        if (count > maxParticles) count = maxParticles;
        if (count >= maxParticles) return;
        if (particles == null) particles = new Particle[Capacity()];
        else if (count >= particles.Length || particles.Length > maxParticles)
        {
            var resized = new Particle[Math.Clamp(particles.Length * 2, count + 1, maxParticles)];
            Array.Copy(particles, resized, count);
            particles = resized;
        }

        var pos = Transform.Position;
        var up = MathX.AngleZ(Transform.Rotation) + 90f;
        var angle = (up + (NextFloat() - 0.5f) * Math.Clamp(spreadAngle, 0f, 360f)) * MathX.Deg2Rad;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var r = shapeRadius * MathF.Sqrt(NextFloat());
        var a2 = NextFloat() * MathF.Tau;
        var speed = startSpeed * (1f - Math.Clamp(speedRandomness, 0f, 1f) * NextFloat());
        particles[count++] = new Particle
        {
            Position = new Vector2(pos.X, pos.Y) + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * r,
            Velocity = dir * speed,
            Lifetime = MathF.Max(startLifetime * (0.75f + 0.25f * NextFloat()), 0.001f),
            Size = startSize,
            Color = startColor,
        };
    }

    /// <summary>Room for as many particles as the settings keep alive at once: the bursts of the cycles a particle
    /// lives through and a lifetime of steady emission, with some slack; never more than the limit.</summary>
    private int Capacity()
    {
        var life = MathF.Max(startLifetime, 0f);
        var cycles = loop ? (int)MathF.Ceiling(life / MathF.Max(duration, 0.0001f)) + 1 : 1;
        var burst = 0;
        foreach (var b in bursts) burst += Math.Max(b.count, 0);
        var stream = emissionRate > 0f ? emissionRate * (life + Time.MaximumDeltaTime) : 0f;
        var need = (long)burst * Math.Min(cycles, 64) + (long)MathF.Ceiling(MathF.Min(stream, maxParticles)) + 4;
        return (int)Math.Clamp(need, 1, maxParticles);
    }

    private float NextFloat()
    {
        // xorshift32: cheap, and separate from the game's random source.
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }

    // Seeded by the object's creation order, so a seeded run shows the same effects every time.
    private uint SeedFromObject() => (uint)(Object.Serial * 2654435761L) | 1u;

    internal override void OnAdded() => rng = SeedFromObject();

    internal override void OnActiveChanged(bool active)
    {
        base.OnActiveChanged(active);
        if (active)
        {
            // Started at its first frame step rather than here, so that a system configured right after it was
            // added (as a scene is authored) starts with its settings, bursts included.
            autoPlay = playOnAwake;
        }
        else
        {
            // A hidden effect is gone; showing it again starts it over.
            autoPlay = false;
            playing = false;
            emitting = false;
            count = 0;
        }
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        count = 0;
        autoPlay = false;
        playing = false;
        emitting = false;
        bursts = new List<ParticleBurst>(bursts);
        rng = SeedFromObject();
        // Copies are made in the middle of play: their room is made with them, not in the frame they start emitting.
        particles = maxParticles > 0 ? new Particle[Capacity()] : null;
    }

    internal struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;

        public float Life01 => Age / Lifetime;
    }
}
