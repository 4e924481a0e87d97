using System.Numerics;
using Zorvane.Engine.Animation;
using Zorvane.Engine.Rendering;
using Zorvane.Engine.Textures;

namespace Zorvane.Engine.Particles;

/// <summary>
/// Emits and draws camera-facing particles. A cycle lasts <see cref="Duration"/> seconds of
/// simulation time (frame time × <see cref="SimulationSpeed"/>); within it particles come at
/// <see cref="EmissionRate"/> per second plus the <see cref="Bursts"/>, and a looping system starts
/// a new cycle at the end. Particles start at the system's position (within <see cref="ShapeRadius"/>),
/// fly at <see cref="StartSpeed"/> in a direction within <see cref="ShapeAngle"/> degrees of the
/// object's up axis, fall by <see cref="GravityModifier"/> × 9.81, and live <see cref="StartLifetime"/>
/// seconds, coloured and sized over their life. Positions are kept in world space.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const float Gravity = 9.81f;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public int MaxParticles { get; set; } = 1000;
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public float GravityModifier { get; set; }
    /// <summary>Particles per second of simulation time.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = [];
    /// <summary>Half-angle of the emission cone about the object's up axis, degrees (180 = every direction).</summary>
    public float ShapeAngle { get; set; } = 25f;
    public float ShapeRadius { get; set; }
    /// <summary>Colour multiplier over a particle's life (null = none).</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Size multiplier over a particle's life, sampled at 0..1 (null = none).</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }
    public float SimulationSpeed { get; set; } = 1f;
    public Texture2D? Texture { get; set; }
    public int RandomSeed { get; set; }

    [NotCloned] private Vector3[] _pos = [], _vel = [];
    [NotCloned] private float[] _age = [], _life = [];
    [NotCloned] private int _count;
    [NotCloned] private float _time, _emitDebt;
    [NotCloned] private int _nextBurst;
    [NotCloned] private bool _playing, _emitting, _awoken;
    [NotCloned] private Random? _random;

    public int ParticleCount => _count;
    /// <summary>Simulation time within the current cycle.</summary>
    public float SystemTime => _time;
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;

    /// <summary>Starts emitting (from the start of a cycle unless it was already playing).</summary>
    public void Play()
    {
        if (_playing && _emitting) return;
        _playing = _emitting = true;
        _time = 0; _emitDebt = 0; _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> of simulation time (not scaled by the speed).</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0) return;
        if (_emitting) EmitFor(seconds);
        Advance(seconds);
    }

    public IEnumerable<(Vector3 Position, float Age, float Lifetime)> Particles()
    {
        for (int i = 0; i < _count; i++) yield return (_pos[i], _age[i], _life[i]);
    }

    protected internal override void Awake()
    {
        if (_awoken) return;
        _awoken = true;
        if (PlayOnAwake) Play();
    }

    protected internal override void Update() => Simulate(Time.DeltaTime * MathF.Max(SimulationSpeed, 0));

    private void EmitFor(float dt)
    {
        float end = _time + dt;
        float rateTime = dt;
        if (!Looping && end >= Duration)
        {
            rateTime = MathF.Max(0, Duration - _time);
            end = Duration;
        }
        // Bursts whose time falls inside this step, then the continuous rate.
        FireBursts(_time, MathF.Min(end, Duration));
        _emitDebt += EmissionRate * rateTime;
        int n = (int)_emitDebt;
        _emitDebt -= n;
        for (int i = 0; i < n; i++) Spawn();
        _time = end;
        if (_time < Duration) return;
        if (!Looping) { _emitting = false; return; }
        // Each new cycle repeats its bursts; a step longer than a cycle fires every cycle it spans.
        while (_time >= Duration && Duration > 0)
        {
            _time -= Duration;
            _nextBurst = 0;
            FireBursts(0, MathF.Min(_time, Duration));
        }
    }

    private void FireBursts(float from, float to)
    {
        var bursts = Bursts;
        while (_nextBurst < bursts.Count)
        {
            var b = bursts[_nextBurst];
            if (b.Time > to) break;
            _nextBurst++;
            if (b.Time >= from) Emit(b.Count);
        }
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        EnsureCapacity(_count + 1);
        var rng = _random ??= RandomSeed != 0 ? new Random(RandomSeed) : new Random();
        // A direction within the cone about the object's up axis, uniformly over the cap.
        float cosMax = MathF.Cos(Math.Clamp(ShapeAngle, 0, 180) * MathF.PI / 180);
        float z = 1 - (float)rng.NextDouble() * (1 - cosMax);
        float phi = (float)rng.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
        var rot = Transform.Rotation;
        var dir = Vector3.Transform(local, rot);
        var offset = ShapeRadius > 0 ? Vector3.Transform(new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)) * ShapeRadius * (float)rng.NextDouble(), rot) : Vector3.Zero;
        int i = _count++;
        _pos[i] = Transform.Position + offset;
        _vel[i] = dir * StartSpeed;
        _age[i] = 0;
        _life[i] = MathF.Max(StartLifetime, 1e-4f);
    }

    private void Advance(float dt)
    {
        var g = new Vector3(0, -Gravity * GravityModifier * dt, 0);
        int i = 0;
        while (i < _count)
        {
            float age = _age[i] + dt;
            if (age >= _life[i])
            {
                // Swap-remove: order is not kept, which drawing does not need.
                int last = --_count;
                _pos[i] = _pos[last]; _vel[i] = _vel[last]; _age[i] = _age[last]; _life[i] = _life[last];
                continue;
            }
            _age[i] = age;
            _vel[i] += g;
            _pos[i] += _vel[i] * dt;
            i++;
        }
    }

    private void EnsureCapacity(int n)
    {
        if (_pos.Length >= n) return;
        int size = Math.Max(16, Math.Max(n, _pos.Length * 2));
        Array.Resize(ref _pos, size); Array.Resize(ref _vel, size);
        Array.Resize(ref _age, size); Array.Resize(ref _life, size);
    }

    internal override void Draw(Camera camera, DrawList list)
    {
        IsVisible = _count > 0;
        if (_count == 0) return;
        var proj = camera.RenderProjection ?? new CameraProjection(camera);
        var baseColor = StartColor * Material.Color;
        var uv = new Vector4(0, 0, 1, 1);
        var texture = GreyTextures.Resolve(Texture, Material);
        for (int i = 0; i < _count; i++)
        {
            var s = proj.WorldToScreen(_pos[i]);
            if (s.Z < camera.NearClipPlane || s.Z > camera.FarClipPlane) continue;
            float t = _age[i] / _life[i];
            float size = StartSize * (SizeOverLifetime?.Evaluate(t) ?? 1f);
            float half = size * proj.PixelsPerUnit(s.Z) / 2;
            if (half <= 0) continue;
            var color = ColorOverLifetime is null ? baseColor : baseColor * ColorOverLifetime.Evaluate(t);
            var c = new Vector2(s.X, s.Y);
            list.AddQuad(c + new Vector2(-half, -half), c + new Vector2(-half, half), c + new Vector2(half, half), c + new Vector2(half, -half),
                uv, color, texture, null, null);
        }
    }
}
