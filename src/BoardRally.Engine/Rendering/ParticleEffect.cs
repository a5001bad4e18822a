using System.Numerics;
using System.Runtime.InteropServices;
using BoardRally.Engine.Scenes;

namespace BoardRally.Engine.Rendering;

/// <summary>
/// A small burst of particles, simulated in game time so it runs headless; the renderer draws them
/// as coloured dots. Looks only: it draws from its own random sequence, never the game's.
/// </summary>
public sealed class ParticleEffect : Component
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public Color color;
    }

    public int burstCount = 40;
    public float startSpeedMin = 2f;
    public float startSpeedMax = 5f;
    public float lifetimeMin = 0.8f;
    public float lifetimeMax = 1.6f;
    public float sizeMin = 0.08f;
    public float sizeMax = 0.18f;
    public Vector3 gravity = new(0, -6f, 0);
    public Color[] palette = [Color.white];
    /// <summary>When set, each particle blends from the first to the second colour over its life at full opacity.</summary>
    public (Color Start, Color End)? colorOverLifetime;
    public bool playOnAwake = true;
    public bool loop;
    public float loopInterval = 1.5f;
    /// <summary>Destroys the object once the burst has faded (pooled effects end this way).</summary>
    public bool destroyWhenDone;

    private readonly List<Particle> particles = new();
#pragma warning disable RS0030 // looks only: particles never touch the game's random numbers
    private Random looks = new(1);
    private float sinceBurst;

    public IReadOnlyList<Particle> Particles => particles;
    public bool isPlaying { get; private set; }

    public void Seed(int seed) => looks = new Random(seed);
#pragma warning restore RS0030

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        isPlaying = true;
        sinceBurst = 0f;
        Emit(burstCount);
    }

    public void Stop()
    {
        isPlaying = false;
        particles.Clear();
    }

    public void Emit(int count)
    {
        if (!World.Rendered) return; // sparks nobody will see are not made
        var origin = transform.Position;
        particles.EnsureCapacity(particles.Count + count);
        for (int i = 0; i < count; i++)
        {
            var dir = new Vector3(Next(-1f, 1f), Next(-0.2f, 1f), Next(-1f, 1f));
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
            particles.Add(new Particle
            {
                position = origin,
                velocity = Vector3.Normalize(dir) * Next(startSpeedMin, startSpeedMax),
                lifetime = Next(lifetimeMin, lifetimeMax),
                size = Next(sizeMin, sizeMax),
                color = palette.Length == 0 ? Color.white : palette[looks.Next(palette.Length)],
            });
        }
    }

    protected internal override void Update()
    {
        if (!isPlaying) return;
        float dt = Time.deltaTime;
        // In place, keeping the order of the survivors (the renderer draws them in list order).
        var all = CollectionsMarshal.AsSpan(particles);
        var blend = colorOverLifetime;
        var fall = gravity * dt;
        int kept = 0;
        for (int i = 0; i < all.Length; i++)
        {
            var p = all[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity += fall;
            p.position += p.velocity * dt;
            p.color = blend is { } b
                ? Color.Lerp(b.Start, b.End, p.age / p.lifetime).WithAlpha(1f)
                : p.color.WithAlpha(1f - p.age / p.lifetime);
            all[kept++] = p;
        }
        particles.RemoveRange(kept, particles.Count - kept);
        sinceBurst += dt;
        if (loop && sinceBurst >= loopInterval)
        {
            sinceBurst = 0f;
            Emit(burstCount);
        }
        if (particles.Count == 0 && !loop)
        {
            isPlaying = false;
            if (destroyWhenDone) gameObject.Destroy();
        }
    }

    private float Next(float a, float b) => a + (float)looks.NextDouble() * (b - a);
}
