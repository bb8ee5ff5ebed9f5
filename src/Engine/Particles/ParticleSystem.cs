using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Render;
using Engine.Scene;

namespace Engine.Particles;

/// <summary>
/// A small 2D particle effect (sparkles on a hint, dust on a stick). Particles are born by rate and
/// bursts from a shape, fly, fall, spin, tint and shrink over their lives, and are drawn as quads in
/// hierarchy order inside a canvas (or by sorting order under a camera). They are kept by value in an array sized to
/// <see cref="MainModule.maxParticles"/>, so a running effect does not allocate. With a fixed
/// <see cref="randomSeed"/> every play gives the same particles.
/// </summary>
public sealed class ParticleSystem : Behaviour, ISortedDrawable
{
    private const float Gravity = 9.81f;
    private const float MaxSimulateStep = 1f / 60f;

    /// <summary>
    /// The most seconds one frame advances an effect. A frame standing for more (a huge time scale or
    /// simulation speed) would spin the emission through cycle after cycle, and past some size the
    /// float step stops shrinking at all; an effect that lags its clock does no harm.
    /// </summary>
    public const float MaxFrameStep = 0.5f;

    private static readonly List<ParticleSystem> _family = new();

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private Random _random = new(1);
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private float _delayLeft;
    private float _cycleTime;
    private int _cycle;
    private double _emitCarry;
    private int _nextBurst;
    private bool _fresh;
    [NonSerialized] internal int _systemIndex = -1;

    // Modules may be replaced whole (a template sets them as objects); null keeps the current one.
    private MainModule _main = new();
    private EmissionModule _emission = new();
    private ShapeModule _shape = new();
    private ColorOverLifetimeModule _colorOverLifetime = new();
    private SizeOverLifetimeModule _sizeOverLifetime = new();
    private RotationOverLifetimeModule _rotationOverLifetime = new();
    private VelocityOverLifetimeModule _velocityOverLifetime = new();
    private ParticleRendererModule _particleRenderer = new();

    public MainModule main { get => _main; set => _main = value ?? _main; }

    public EmissionModule emission { get => _emission; set => _emission = value ?? _emission; }

    public ShapeModule shape { get => _shape; set => _shape = value ?? _shape; }

    public ColorOverLifetimeModule colorOverLifetime { get => _colorOverLifetime; set => _colorOverLifetime = value ?? _colorOverLifetime; }

    public SizeOverLifetimeModule sizeOverLifetime { get => _sizeOverLifetime; set => _sizeOverLifetime = value ?? _sizeOverLifetime; }

    public RotationOverLifetimeModule rotationOverLifetime { get => _rotationOverLifetime; set => _rotationOverLifetime = value ?? _rotationOverLifetime; }

    public VelocityOverLifetimeModule velocityOverLifetime { get => _velocityOverLifetime; set => _velocityOverLifetime = value ?? _velocityOverLifetime; }

    /// <summary>Picture, blending and sorting of the particles.</summary>
    public ParticleRendererModule particleRenderer { get => _particleRenderer; set => _particleRenderer = value ?? _particleRenderer; }

    /// <summary>Place among a camera's canvases and sprites when drawn outside a canvas.</summary>
    public int sortingOrder => particleRenderer.sortingOrder;

    /// <summary>Seed used at each Play when <see cref="useAutoRandomSeed"/> is off, for repeatable effects.</summary>
    public uint randomSeed { get; set; }

    /// <summary>On (the default): each play gets a new seed.</summary>
    public bool useAutoRandomSeed { get; set; } = true;

    /// <summary>Running (emitting, or particles still alive) and not paused.</summary>
    public bool isPlaying => _playing && !_paused;

    public bool isPaused => _paused;

    /// <summary>Neither running nor paused: nothing is out and nothing will be born.</summary>
    public bool isStopped => !_playing && !_paused;

    /// <summary>Whether new particles are still being born.</summary>
    public bool isEmitting => _playing && _emitting;

    public int particleCount => _count;

    /// <summary>Seconds into the current cycle of emission.</summary>
    public float time => _cycleTime;

    /// <summary>Cycles of a looping system completed since Play.</summary>
    public int cycle => _cycle;

    protected internal override void OnEnable()
    {
        ParticleSimulation.Register(this);
        if (main.playOnAwake && !_playing) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        ParticleSimulation.Unregister(this);
        _playing = false;
        _paused = false;
        _emitting = false;
        _count = 0;
    }

    /// <summary>Starts from the beginning of a cycle, or carries on after a pause.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var s in Family(withChildren)) s.PlaySelf();
    }

    /// <summary>Stops the birth of particles; those out live on unless told to clear.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var s in Family(withChildren)) s.StopSelf(stopBehavior);
    }

    /// <summary>Freezes the particles where they are until Play.</summary>
    public void Pause(bool withChildren = true)
    {
        foreach (var s in Family(withChildren))
            if (s._playing) s._paused = true;
    }

    /// <summary>Removes every particle now.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var s in Family(withChildren)) s._count = 0;
    }

    /// <summary>Runs the effect <paramref name="t"/> seconds at once (from the start when <paramref name="restart"/>) and leaves it paused.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var s in Family(withChildren)) s.SimulateSelf(t, restart);
    }

    /// <summary>Births <paramref name="count"/> particles now, whatever the emission settings.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        if (!_playing)
        {
            _playing = true;
            _emitting = false;
            _fresh = true;
        }
        BeginIfFresh();
        for (int i = 0; i < count; i++) Spawn();
    }

    private List<ParticleSystem> Family(bool withChildren)
    {
        _family.Clear();
        if (withChildren && _gameObject != null) _gameObject.GetComponentsInChildren(_family, true);
        else _family.Add(this);
        return _family;
    }

    private void PlaySelf()
    {
        if (_paused)
        {
            _paused = false;
            return;
        }
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _fresh = true;
        _cycleTime = 0f;
        _cycle = 0;
        _emitCarry = 0.0;
        _nextBurst = 0;
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        _emitting = false;
        _paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (_count == 0) _playing = false;
    }

    private void SimulateSelf(float t, bool restart)
    {
        if (restart)
        {
            _count = 0;
            _playing = false;
            _paused = false;
        }
        if (!_playing) PlaySelf();
        _paused = false;
        if (float.IsNaN(t) || t < 0f) t = 0f;
        do
        {
            float step = MathF.Min(t, MaxSimulateStep);
            Advance(step > MaxFrameStep ? MaxFrameStep : step);
            t -= step;
        } while (t > 0f);
        if (_playing) _paused = true;
    }

    /// <summary>
    /// The seed, delay and capacity are read when the first step after Play runs, not by Play itself,
    /// so settings made right after the component was added (a template filling its fields) still count.
    /// </summary>
    private void BeginIfFresh()
    {
        if (!_fresh) return;
        _fresh = false;
        EnsureCapacity();
        _random = new Random((int)(useAutoRandomSeed ? ParticleSimulation.NextAutoSeed() : randomSeed));
        _delayLeft = MathF.Max(0f, main.startDelay);
    }

    private void EnsureCapacity()
    {
        int max = Math.Max(1, main.maxParticles);
        if (_particles.Length == max) return;
        Array.Resize(ref _particles, max);
        if (_count > max) _count = max;
    }

    /// <summary>One frame of the host.</summary>
    internal void StepFrame(float dt)
    {
        if (!_playing || _paused) return;
        float step = dt * main.simulationSpeed;
        Advance(step > MaxFrameStep ? MaxFrameStep : step);
    }

    private void Advance(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        BeginIfFresh();
        UpdateParticles(dt);
        if (_emitting)
        {
            float emitTime = dt;
            if (_delayLeft > 0f)
            {
                _delayLeft -= dt;
                emitTime = _delayLeft > 0f ? -1f : -_delayLeft;
                if (_delayLeft <= 0f) _delayLeft = 0f;
            }
            if (emitTime >= 0f) EmitOver(emitTime);
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitOver(float dt)
    {
        // A cycle shorter than this would spin the loop below thousands of times in one long frame.
        float duration = MathF.Max(main.duration, 0.01f);
        float remaining = dt;
        while (true)
        {
            float end = _cycleTime + remaining;
            float segmentEnd = MathF.Min(end, duration);
            if (emission.enabled)
            {
                float rate = emission.rateOverTime.Evaluate(_cycleTime / duration, 0.5f);
                // The frame's own step when it stays inside the cycle: differences of the running cycle
                // time lose float bits, and a second of frames must give the whole second's count.
                double span = end < duration ? remaining : duration - _cycleTime;
                if (rate > 0f && span > 0.0) _emitCarry += rate * span;
                int born = (int)(_emitCarry + 1e-4);
                _emitCarry -= born;
                for (int i = 0; i < born; i++) Spawn();
                FireBursts(segmentEnd);
            }
            _cycleTime = segmentEnd;
            if (end < duration - 1e-6f) return;
            if (!main.looping)
            {
                _emitting = false;
                return;
            }
            _cycle++;
            _cycleTime = 0f;
            _nextBurst = 0;
            remaining = end - duration;
            if (remaining <= 0f)
            {
                if (emission.enabled) FireBursts(0f);
                return;
            }
        }
    }

    private void FireBursts(float upTo)
    {
        while (_nextBurst < emission.burstCount)
        {
            var burst = emission.GetBurst(_nextBurst);
            if (burst.time > upTo + 1e-6f) return;
            _nextBurst++;
            for (int i = 0; i < burst.count; i++) Spawn();
        }
    }

    private float Next() => (float)_random.NextDouble();

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        var m = main;
        float cycleT = _cycleTime / MathF.Max(m.duration, 1e-4f);
        Vector2 position, direction;
        ShapePoint(out position, out direction);

        if (m.simulationSpace == ParticleSystemSimulationSpace.World && transform != null)
        {
            var p = transform.TransformPoint(new Vector3(position, 0f));
            position = new Vector2(p.X, p.Y);
            direction = Rotate(direction, transform.eulerAngles.Z);
        }

        float size = m.startSize.Evaluate(cycleT, Next());
        var startSize = m.startSize3D
            ? new Vector2(m.startSizeX.Evaluate(cycleT, Next()), m.startSizeY.Evaluate(cycleT, Next()))
            : new Vector2(size, size);
        var color = m.startColorMax.HasValue ? Color.Lerp(m.startColor, m.startColorMax.Value, Next()) : m.startColor;
        _particles[_count++] = new Particle
        {
            position = position,
            velocity = direction * m.startSpeed.Evaluate(cycleT, Next()),
            rotation = m.startRotation.Evaluate(cycleT, Next()),
            startSize = startSize,
            startColor = color,
            lifetime = MathF.Max(m.startLifetime.Evaluate(cycleT, Next()), 1e-4f),
            age = 0f,
            random = Next(),
        };
    }

    private void ShapePoint(out Vector2 position, out Vector2 direction)
    {
        var s = shape;
        position = Vector2.Zero;
        direction = Vector2.UnitY;
        if (!s.enabled) return;
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Circle:
            {
                float a = Next() * s.arc * Mathf.Deg2Rad;
                direction = new Vector2(MathF.Cos(a), MathF.Sin(a));
                position = direction * (s.radius * MathF.Sqrt(Next()));
                break;
            }
            case ParticleSystemShapeType.Cone:
            {
                // Particles at the rim lean out by the full angle, those at the centre fly straight up.
                float across = Next() * 2f - 1f;
                position = new Vector2(across * s.radius, 0f);
                float lean = (s.radius > 0f ? across : Next() * 2f - 1f) * s.angle * Mathf.Deg2Rad;
                direction = new Vector2(MathF.Sin(lean), MathF.Cos(lean));
                break;
            }
            case ParticleSystemShapeType.Box:
                position = new Vector2((Next() - 0.5f) * s.boxSize.X, (Next() - 0.5f) * s.boxSize.Y);
                break;
            case ParticleSystemShapeType.Edge:
                position = new Vector2((Next() * 2f - 1f) * s.radius, 0f);
                break;
        }
        position += s.position;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        float r = degrees * Mathf.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private void UpdateParticles(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector2(0f, -Gravity * main.gravityModifier);
        bool drift = velocityOverLifetime.enabled;
        bool spin = rotationOverLifetime.enabled;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            float life = p.age / p.lifetime;
            p.velocity += gravity * dt;
            var velocity = p.velocity;
            if (drift) velocity += new Vector2(velocityOverLifetime.x.Evaluate(life, p.random), velocityOverLifetime.y.Evaluate(life, p.random));
            p.position += velocity * dt;
            if (spin) p.rotation += rotationOverLifetime.angularVelocity.Evaluate(life, p.random) * dt;
            i++;
        }
    }

    /// <summary>Size in world units of particle <paramref name="index"/> now (for tests and tools).</summary>
    public Vector2 GetParticleSize(int index)
    {
        if ((uint)index >= (uint)_count) return Vector2.Zero;
        ref readonly var p = ref _particles[index];
        return CurrentSize(p) * SizeScale();
    }

    /// <summary>World position of particle <paramref name="index"/> now.</summary>
    public Vector2 GetParticlePosition(int index)
    {
        if ((uint)index >= (uint)_count) return Vector2.Zero;
        var position = _particles[index].position;
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local && transform != null)
            position = Vector2.Transform(position, transform.localToWorldMatrix);
        return position;
    }

    private Vector2 CurrentSize(in Particle p)
    {
        var size = p.startSize;
        if (!sizeOverLifetime.enabled) return size;
        float life = p.age / p.lifetime;
        if (sizeOverLifetime.separateAxes)
            return new Vector2(size.X * sizeOverLifetime.x.Evaluate(life), size.Y * sizeOverLifetime.y.Evaluate(life));
        return size * sizeOverLifetime.size.Evaluate(life);
    }

    private Vector2 SizeScale()
    {
        if (transform == null) return Vector2.One;
        Vector3 s = main.scalingMode switch
        {
            ParticleSystemScalingMode.Hierarchy => transform.lossyScale,
            ParticleSystemScalingMode.Local => transform.localScale,
            _ => Vector3.One,
        };
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Adds one quad per particle, in world units turned to screen pixels by the context.</summary>
    public void Draw(DrawContext context)
    {
        if (_count == 0 || context?.list == null || !particleRenderer.enabled) return;
        var r = particleRenderer;
        Texture2D texture;
        Vector2 uvTopLeft = Vector2.Zero, uvBottomRight = Vector2.One;
        if (r.sprite is not null && !r.sprite.isDestroyed)
        {
            texture = r.sprite.texture;
            (uvTopLeft, uvBottomRight) = r.sprite.uv;
        }
        else texture = r.texture is not null && !r.texture.isDestroyed ? r.texture : Texture2D.whiteTexture;

        bool local = main.simulationSpace == ParticleSystemSimulationSpace.Local && transform != null;
        var toWorld = local ? transform.localToWorldMatrix : Matrix3x2.Identity;
        float turn = local ? transform.eulerAngles.Z : 0f;
        var scale = SizeScale();
        bool tint = colorOverLifetime.enabled;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var centre = local ? Vector2.Transform(p.position, toWorld) : p.position;
            var half = CurrentSize(p) * scale * 0.5f;
            float radians = (p.rotation + turn) * Mathf.Deg2Rad;
            float c = MathF.Cos(radians), s = MathF.Sin(radians);
            var right = new Vector2(c, s) * half.X;
            var up = new Vector2(-s, c) * half.Y;
            var color = p.startColor;
            if (tint) color *= colorOverLifetime.color.Evaluate(p.age / p.lifetime);
            context.list.AddQuad(texture,
                context.ToScreen(centre - right + up), context.ToScreen(centre + right + up),
                context.ToScreen(centre + right - up), context.ToScreen(centre - right - up),
                uvTopLeft, uvBottomRight, context.Tint(color), r.blendMode, context.stencil);
        }
    }
}
