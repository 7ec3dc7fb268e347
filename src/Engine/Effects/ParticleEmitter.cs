using System.Numerics;

namespace Engine;

/// <summary>
/// A small particle stand-in: while playing it emits particles from its object at a steady rate
/// in seeded random directions; each flies straight at its start speed and fades out over its
/// lifetime, drawn as a square facing the camera. Stopping ends the emission and lets the living
/// particles finish. The simulation speed scales its whole clock.
/// </summary>
public sealed class ParticleEmitter : EffectRenderer
{
    public ParticleEmitter() : base("Particles") { }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
    }

    /// <summary>Most particles one emitter keeps alive, whatever it is set to.</summary>
    public const int ParticleLimit = 4096;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _emitDebt;
    private float _elapsed;
    private float _simulationSpeed = 1f;

    public bool PlayOnEnable { get; set; }
    public bool Loop { get; set; } = true;

    /// <summary>Seconds of emission of one pass; a pass that does not loop then stops.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Particles per second.</summary>
    public float EmissionRate { get; set; } = 10f;

    public float Lifetime { get; set; } = 1f;
    public float StartSpeed { get; set; } = 1f;
    public float StartSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    private int _maxParticles = 100;

    /// <summary>Particles alive at once, at most <see cref="ParticleLimit"/>.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 0, ParticleLimit);
    }

    /// <summary>Multiplies the time the emitter sees; 0 freezes it.</summary>
    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set
        {
            if (float.IsFinite(value) && value >= 0) _simulationSpeed = value;
            else Log.Warning($"Particles on {Name}: refused a simulation speed of {value}");
        }
    }

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;

    /// <summary>Playing, or with particles still in flight.</summary>
    public bool IsRunning => IsPlaying || _count > 0;

    /// <summary>Starts a pass from its beginning; an emitter already playing goes on. Works on inactive objects too: they start emitting when activated.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _elapsed = 0;
        _emitDebt = 0;
    }

    /// <summary>Ends the emission; with <paramref name="clear"/> the living particles go at once.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Play();
    }

    private protected override void Build(Vector3 viewer, Vector3 right, Vector3 up, RibbonBuffer into) => BuildGeometry(right, up, into);

    private protected override Bounds PointBounds()
    {
        if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var b = new Bounds(_particles[0].Position, Vector3.Zero);
        for (int i = 1; i < _count; i++) b.Encapsulate(_particles[i].Position);
        b.Extents += new Vector3(StartSize * 0.5f);
        return b;
    }

    protected override void OnUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Moves the emitter on by a time step (before the simulation speed).</summary>
    public void Simulate(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime <= 0) return;
        float dt = deltaTime * _simulationSpeed;
        if (dt <= 0) return;
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime) continue;
            p.Position += p.Velocity * dt;
            _particles[kept++] = p;
        }
        _count = kept;
        if (!IsPlaying) return;

        float emitting = dt;
        if (!Loop)
        {
            emitting = Math.Min(dt, Math.Max(Duration - _elapsed, 0));
            if (_elapsed + dt >= Duration) IsPlaying = false;
        }
        _elapsed += dt;
        float rate = float.IsFinite(EmissionRate) ? Math.Max(EmissionRate, 0) : 0;
        _emitDebt += emitting * rate;
        // Whole particles are due; those with no room are dropped, not kept owing.
        float whole = MathF.Floor(_emitDebt);
        _emitDebt -= whole;
        int due = (int)Math.Min(whole, int.MaxValue);
        int room = Math.Max(_maxParticles - _count, 0);
        int emit = Math.Min(due, room);
        var origin = Transform.Position;
        float speed = float.IsFinite(StartSpeed) ? StartSpeed : 0;
        for (int i = 0; i < emit; i++)
        {
            if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, ParticleLimit));
            _particles[_count++] = new Particle { Position = origin, Velocity = RandomDirection() * speed };
        }
    }

    private static Vector3 RandomDirection()
    {
        // Uniform on the sphere: a height and an angle round the axis.
        float z = SeededRandom.Range(-1f, 1f);
        float a = SeededRandom.Range(0f, MathF.PI * 2);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    public Vector3 GetParticlePosition(int index) => (uint)index < (uint)_count ? _particles[index].Position : Vector3.Zero;

    /// <summary>Adds a viewer-facing square per particle; right and up are the viewer's unit axes.</summary>
    public void BuildGeometry(Vector3 right, Vector3 up, RibbonBuffer into)
    {
        var r = right * (StartSize * 0.5f);
        var u = up * (StartSize * 0.5f);
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            var color = StartColor.WithAlpha(StartColor.A * (1f - p.Age / Lifetime));
            int a = into.AddVertex(p.Position - r - u, color, new Vector2(0, 0));
            int b = into.AddVertex(p.Position - r + u, color, new Vector2(0, 1));
            int c = into.AddVertex(p.Position + r + u, color, new Vector2(1, 1));
            int d = into.AddVertex(p.Position + r - u, color, new Vector2(1, 0));
            into.AddQuad(a, b, c, d);
        }
    }
}
