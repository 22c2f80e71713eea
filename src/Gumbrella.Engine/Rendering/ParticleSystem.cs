using System.Numerics;

namespace Gumbrella.Engine;

/// <summary>
/// A small particle emitter: bursts and a steady rate of quads that fly, fall with a gravity
/// modifier, shrink and fade over their life. Simulated in the object's space.
/// </summary>
public sealed class ParticleSystem : Renderer, IFrameAnimated, IReusable
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Rotation, Spin;
        public Color Color;
    }

    // Made on the first spawn, as big as the burst: most systems wait parked in pools, and a firework bursts once.
    Particle[] particles = Array.Empty<Particle>();
    int count;
    float emitCarry;
    float playTime;

    public bool isPlaying { get; private set; }
    public bool playOnAwake { get; set; } = true;
    public bool loop { get; set; } = true;
    public float duration { get; set; } = 1f;
    public float rateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted at once when play starts.</summary>
    public int burstCount { get; set; }
    public float startLifetime { get; set; } = 1f;
    public float startSpeed { get; set; } = 2f;
    public float startSize { get; set; } = 0.2f;
    public Color startColor { get; set; } = Color.white;
    public float gravityModifier { get; set; }
    /// <summary>Half angle of the emission cone in degrees around up; 180 emits all around.</summary>
    public float spreadAngle { get; set; } = 180f;
    public float endSizeFactor { get; set; } = 0.2f;
    public Sprite? sprite { get; set; }
    public int maxParticles { get; set; } = 200;
    public int particleCount => count;

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    // Built again for a reused effect: as new, but its particles' array stays for the next burst.
    void IReusable.PutBackAsNew()
    {
        PutRendererBack();
        count = 0;
        emitCarry = 0;
        playTime = 0;
        isPlaying = false;
        playOnAwake = true;
        loop = true;
        duration = 1f;
        rateOverTime = 10f;
        burstCount = 0;
        startLifetime = 1f;
        startSpeed = 2f;
        startSize = 0.2f;
        startColor = Color.white;
        gravityModifier = 0;
        spreadAngle = 180f;
        endSizeFactor = 0.2f;
        sprite = null;
        maxParticles = 200;
    }

    public void Play()
    {
        isPlaying = true;
        playTime = 0;
        emitCarry = 0;
        Emit(burstCount);
    }

    public void Stop(bool clear = false)
    {
        isPlaying = false;
        if (clear) count = 0;
    }

    public void Clear() => count = 0;

    /// <summary>Emits n particles, or fewer when the world turns emission down.</summary>
    public void Emit(int n)
    {
        int scaled = (int)MathF.Round(n * Emission);
        for (int i = 0; i < scaled; i++) Spawn();
        if (!InAnimated) World.WakeAnimated(this);
    }

    // Sparks are only seen: a world no one sees gives off none (their draws come from the looks' own random source).
    float Emission => World.Options.Unseen ? 0f : Math.Clamp(World.ParticleEmission, 0f, 1f);

    void Spawn()
    {
        if (count >= maxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Max(Math.Max(8, burstCount), particles.Length * 2));
        var rnd = World.EffectsRandom;
        float angle = (90 + rnd.Range(-spreadAngle, spreadAngle)) * MathF.PI / 180f;
        float speed = startSpeed * rnd.Range(0.6f, 1.2f);
        particles[count++] = new Particle
        {
            Position = Vector2.Zero,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = startLifetime * rnd.Range(0.7f, 1.1f),
            Size = startSize * rnd.Range(0.7f, 1.2f),
            Rotation = rnd.Range(0, 360f),
            Spin = rnd.Range(-180f, 180f),
            Color = startColor,
        };
    }

    bool IFrameAnimated.Idle => !isPlaying && count == 0;

    void IFrameAnimated.Animate()
    {
        float dt = Time.deltaTime;
        if (isPlaying)
        {
            playTime += dt;
            if (playTime <= duration || loop)
            {
                emitCarry += rateOverTime * Emission * dt;
                while (emitCarry >= 1) { emitCarry -= 1; Spawn(); }
            }
            else if (count == 0) isPlaying = false;
        }
        var gravity = new Vector2(0, -9.81f * gravityModifier);
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            particles[kept++] = p;
        }
        count = kept;
    }

    internal void Emit(DrawList list, Matrix3x2 frameToScreen, Vector2 origin, RectInt clip)
    {
        if (count == 0) return;
        var tex = sprite?.texture ?? Texture.White;
        var src = sprite?.rect ?? new RectInt(0, 0, 1, 1);
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            float k = p.Age / p.Life;
            float size = p.Size * (1 + (endSizeFactor - 1) * k);
            var c = p.Color.WithAlpha(p.Color.a * (1 - k));
            var center = origin + p.Position;
            var m = Matrix3x2.CreateRotation(p.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(center) * frameToScreen;
            list.AddQuad(m, new RectF(-size / 2, -size / 2, size, size), tex, src, c, false, false, clip);
        }
    }
}
