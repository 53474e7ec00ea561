using System.Buffers;
using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Emits, moves and draws many small particles: a continuous rate and timed bursts over a run of
/// <see cref="Duration"/> seconds (repeated when <see cref="Looping"/>), each particle with its
/// own lifetime, speed, size, colour and spin, pulled by gravity and slowed by drag. Simulated on
/// scaled game time in the frame update. All particles of a system are drawn as one dynamic mesh
/// by a <see cref="MeshRenderer"/> the system adds to its own entity.
/// Play and stop act on the particle systems below this one as well, unless told otherwise.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float GRAVITY = 9.81f;
    private const int MAX_LOOPS_PER_FRAME = 64;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _capacity;
    private Mesh? _mesh;
    private ParticleShape _meshShape;
    private int _meshCapacity;
    private MeshRenderer? _renderer;
    private Material? _material;

    private bool _playing;
    // Play on awake waits for the first update, so a system set up right after it was added
    // (or stopped at once) behaves as configured.
    private bool _awakePlayPending;
    private Vector3 _gravity;
    private bool _emitting;
    private bool _hasPlayed;
    private float _time;
    private float _rateCarry;
    private int[] _burstNext = Array.Empty<int>();
    private Burst[]? _burstsSeen;
    private Vector3 _previousEmitterPosition;
    private bool _hasPreviousPose;

    // ---- the run ----

    /// <summary>Seconds of one run of emission.</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    /// <summary>Starts playing when the component becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Destroys the entity once this system and those below it have finished (for one-shot effects).</summary>
    public bool DestroyWhenDone { get; set; }
    public float SimulationSpeed { get; set; } = 1f;
    /// <summary>Runs on real time: keeps moving while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    /// <summary>Most particles alive at once; more are not born.</summary>
    public int MaxParticles { get; set; } = 100;

    // ---- each particle at birth ----

    public MinMax StartLifetime { get; set; } = new(1f, 1.5f);
    public MinMax StartSpeed { get; set; } = 3f;
    /// <summary>Size in world units: the drawn solid is this wide.</summary>
    public MinMax StartSize { get; set; } = 0.4f;
    /// <summary>Degrees about a random axis (about the view axis for quads).</summary>
    public MinMax StartRotation { get; set; } = new(0f, 360f);
    /// <summary>Spin in degrees per second.</summary>
    public MinMax AngularVelocity { get; set; } = 0f;
    public ColorRange StartColor { get; set; } = Color.White;
    /// <summary>Added to every particle's start velocity, in the simulation space.</summary>
    public Vector3 StartVelocityOffset { get; set; }

    // ---- over the life ----

    /// <summary>Multiplies the start colour (alpha fades need a material with <see cref="Render.Material.AlphaBlend"/>).</summary>
    public ColorGradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size.</summary>
    public Curve? SizeOverLifetime { get; set; }
    /// <summary>Times the world's gravity (9.81 down); negative floats up.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Share of the speed lost per second, as an exponential decay rate.</summary>
    public float Drag { get; set; }
    /// <summary>Stretches each particle along its velocity by this factor times the speed (sparks).</summary>
    public float VelocityStretch { get; set; }
    /// <summary>World-space particles bounce on the plane y = <see cref="GroundHeight"/>.</summary>
    public bool CollideWithGround { get; set; }
    public float GroundHeight { get; set; }
    /// <summary>Share of the downward speed kept after a bounce.</summary>
    public float Bounce { get; set; } = 0.35f;

    // ---- emission ----

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public Burst[] Bursts { get; set; } = Array.Empty<Burst>();
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;
    public float ShapeRadius { get; set; } = 0.2f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBox { get; set; } = Vector3.One;
    /// <summary>0 keeps the shape's directions, 1 sends particles in random directions.</summary>
    public float RandomizeDirection { get; set; }
    /// <summary>The shape keeps the world's axes whatever the emitter's turn: smoke from a spinning wheel still rises.</summary>
    public bool ShapeInWorldAxes { get; set; }

    // ---- drawing ----

    public ParticleShape ParticleShape { get; set; } = ParticleShape.Cube;

    /// <summary>The system's material: lit white by default; vertex colours carry each particle's colour.</summary>
    public Material Material
    {
        get => _material ??= new Material(Color.White, true, "Particles");
        set
        {
            _material = value;
            if (_renderer is not null) _renderer.SharedMaterial = value;
        }
    }

    // ---- state ----

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a run that does not loop has ended and its last particle died.</summary>
    public bool IsPlaying => _playing || (_awakePlayPending && PlayOnAwake);
    /// <summary>True while new particles are being born.</summary>
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current run.</summary>
    public float RunTime => _time;

    /// <summary>The renderer drawing this system's particles.</summary>
    public MeshRenderer? Renderer => _renderer;

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Playing, or with particles left (here or, with <paramref name="withChildren"/>, below).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsPlaying || _count > 0) return true;
        return withChildren && AnyChildAlive(Transform);
    }

    /// <summary>Starts a run. A system that already plays goes on unchanged.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForEachChild(Transform, static ps => ps.PlaySelf());
    }

    /// <summary>Stops emitting; the particles alive live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false, bool withChildren = true)
    {
        StopSelf(clear);
        if (withChildren)
        {
            if (clear) ForEachChild(Transform, static ps => ps.StopSelf(true));
            else ForEachChild(Transform, static ps => ps.StopSelf(false));
        }
    }

    /// <summary>Removes every particle now; playing goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren) ForEachChild(Transform, static ps => ps.ClearSelf());
    }

    /// <summary>Emits particles now, at the emitter's current place, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var toWorld = Transform.LocalToWorld;
        _previousEmitterPosition = toWorld.Translation;
        _hasPreviousPose = true;
        _hasPlayed = true;
        _awakePlayPending = false;
        Spawn(count, 0f, 0f, toWorld);
    }

    private void PlaySelf()
    {
        _awakePlayPending = false;
        if (_playing) return;
        _playing = true;
        _emitting = true;
        _hasPlayed = true;
        _time = 0f;
        _rateCarry = 0f;
        ResetBursts();
        _hasPreviousPose = false;
    }

    private void StopSelf(bool clear)
    {
        _awakePlayPending = false;
        _playing = false;
        _emitting = false;
        if (clear) ClearSelf();
    }

    private void ClearSelf()
    {
        _count = 0;
        if (_renderer is not null) _renderer.Mesh = null;
    }

    // ---- lifecycle ----

    protected internal override void Awake()
    {
        _renderer = Entity.AddComponent<MeshRenderer>();
        _renderer.SharedMaterial = Material;
    }

    protected internal override void OnEnable()
    {
        if (_renderer is not null) _renderer.Enabled = true;
        _awakePlayPending = true;
    }

    protected internal override void OnDisable()
    {
        if (_renderer is not null && !_renderer.IsDestroyed) _renderer.Enabled = false;
    }

    protected internal override void OnDestroy()
    {
        if (_renderer is not null && !_renderer.IsDestroyed && !_renderer.IsDestroyPending && !Entity.IsDestroyPending)
            Destroy(_renderer);
        ReleaseBuffers();
    }

    protected internal override void Update()
    {
        if (_awakePlayPending)
        {
            if (PlayOnAwake) PlaySelf();
            _awakePlayPending = false;
        }
        float dt = (UseUnscaledTime ? Time.UnscaledDelta : Time.Delta) * SimulationSpeed;
        if (dt > 0f) Simulate(dt);
    }

    protected internal override void LateUpdate()
    {
        BuildMesh();
        if (DestroyWhenDone && _hasPlayed && !IsAlive(true) && !Entity.IsDestroyPending) Destroy(Entity);
    }

    // ---- simulation ----

    internal void Simulate(float dt)
    {
        var toWorld = Transform.LocalToWorld;
        var gravity = new Vector3(0f, -GRAVITY * GravityModifier, 0f);
        if (SimulationSpace == SimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        _gravity = gravity;
        float keep = Drag > 0f ? MathF.Exp(-Drag * dt) : 1f;
        bool ground = CollideWithGround && SimulationSpace == SimulationSpace.World;

        var ps = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.AngularVelocity * dt;
            if (ground)
            {
                float floor = GroundHeight + p.Size * 0.35f;
                if (p.Position.Y < floor)
                {
                    p.Position.Y = floor;
                    if (p.Velocity.Y < 0f)
                    {
                        p.Velocity = new Vector3(p.Velocity.X * 0.6f, -p.Velocity.Y * Bounce, p.Velocity.Z * 0.6f);
                        p.AngularVelocity *= 0.6f;
                    }
                }
            }
        }

        if (_emitting) Emission(dt, toWorld);
        _previousEmitterPosition = toWorld.Translation;
        _hasPreviousPose = true;
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void Emission(float dt, in Matrix4x4 toWorld)
    {
        float duration = MathF.Max(Duration, 1e-3f);
        if (!ReferenceEquals(_burstsSeen, Bursts)) ResetBursts();
        float done = 0f;
        for (int loop = 0; loop < MAX_LOOPS_PER_FRAME && done < dt && _emitting; loop++)
        {
            float step = MathF.Min(dt - done, duration - _time);
            float t0 = _time, t1 = _time + step;

            _rateCarry += MathF.Max(0f, RateOverTime) * step;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            // Spread the frame's births over the frame, so a moving emitter leaves an even trail.
            for (int k = 0; k < n; k++) Spawn(1, done + step * (k + 1) / n, dt, toWorld);

            var bursts = Bursts;
            for (int b = 0; b < bursts.Length; b++)
            {
                var burst = bursts[b];
                int cycles = Math.Max(1, burst.Cycles);
                while (_burstNext[b] < cycles)
                {
                    float at = burst.Time + _burstNext[b] * MathF.Max(0f, burst.Interval);
                    if (at >= t1 || at >= duration) break;
                    _burstNext[b]++;
                    Spawn(burst.Count, done + MathF.Max(0f, at - t0), dt, toWorld);
                }
            }

            _time = t1;
            done += step;
            if (_time >= duration - 1e-6f)
            {
                if (Looping)
                {
                    _time = 0f;
                    ResetBursts();
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void ResetBursts()
    {
        var bursts = Bursts;
        if (_burstNext.Length != bursts.Length) _burstNext = new int[bursts.Length];
        else Array.Clear(_burstNext);
        _burstsSeen = bursts;
    }

    /// <summary>Births <paramref name="count"/> particles at <paramref name="bornAt"/> seconds into a frame of <paramref name="frame"/> seconds.</summary>
    private void Spawn(int count, float bornAt, float frame, in Matrix4x4 toWorld)
    {
        if (count <= 0 || !EnsureBuffers()) return;
        bool world = SimulationSpace == SimulationSpace.World;
        var current = toWorld.Translation;
        var from = _hasPreviousPose ? _previousEmitterPosition : current;
        float age = MathF.Max(0f, frame - bornAt);
        var emitterOffset = frame > 0f ? Vector3.Lerp(from, current, bornAt / frame) - current : Vector3.Zero;
        bool worldAxes = ShapeInWorldAxes;
        var toLocal = Matrix4x4.Identity;
        if (worldAxes && !world && !Matrix4x4.Invert(toWorld, out toLocal)) return;

        for (int c = 0; c < count && _count < _capacity; c++)
        {
            SampleShape(out var point, out var direction);
            if (worldAxes)
            {
                point += current + emitterOffset;
                if (!world)
                {
                    point = Vector3.Transform(point, toLocal);
                    direction = SafeNormalize(Vector3.TransformNormal(direction, toLocal));
                }
            }
            else if (world)
            {
                point = Vector3.Transform(point, toWorld) + emitterOffset;
                direction = SafeNormalize(Vector3.TransformNormal(direction, toWorld));
            }
            float lifetime = MathF.Max(1e-3f, StartLifetime.Random());
            if (age >= lifetime) continue;

            ref var p = ref _particles[_count++];
            // Born part-way through the frame: it has already flown for `age` seconds.
            var v = direction * StartSpeed.Random() + StartVelocityOffset;
            p.Position = point + v * age + _gravity * (0.5f * age * age);
            p.Velocity = (v + _gravity * age) * (Drag > 0f ? MathF.Exp(-Drag * age) : 1f);
            p.Age = age;
            p.Lifetime = lifetime;
            p.Size = MathF.Max(0f, StartSize.Random());
            p.Axis = RandomUnit();
            p.Angle = StartRotation.Random() * MathUtil.Deg2Rad;
            p.AngularVelocity = AngularVelocity.Random() * MathUtil.Deg2Rad * (Rng.Value < 0.5f ? -1f : 1f);
            p.Color = StartColor.Random();
        }
    }

    private void SampleShape(out Vector3 point, out Vector3 direction)
    {
        float r = MathF.Max(0f, ShapeRadius);
        switch (Shape)
        {
            case EmitterShape.Sphere:
            case EmitterShape.Hemisphere:
                direction = RandomUnit();
                if (Shape == EmitterShape.Hemisphere) direction.Y = MathF.Abs(direction.Y);
                point = direction * (r * MathF.Cbrt(Rng.Value));
                break;
            case EmitterShape.Cone:
            {
                var disc = Rng.InsideUnitCircle * r;
                point = new Vector3(disc.X, 0f, disc.Y);
                float cosMax = MathF.Cos(Math.Clamp(ShapeAngle, 0f, 180f) * MathUtil.Deg2Rad);
                float cos = 1f - Rng.Value * (1f - cosMax);
                float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                float phi = Rng.Range(0f, MathF.PI * 2f);
                direction = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
                break;
            }
            case EmitterShape.Box:
            {
                var h = ShapeBox * 0.5f;
                point = new Vector3(Rng.Range(-h.X, h.X), Rng.Range(-h.Y, h.Y), Rng.Range(-h.Z, h.Z));
                direction = Vector3.UnitY;
                break;
            }
            default:
                point = Vector3.Zero;
                direction = RandomUnit();
                break;
        }
        if (RandomizeDirection > 0f)
            direction = SafeNormalize(Vector3.Lerp(direction, RandomUnit(), MathUtil.Clamp01(RandomizeDirection)));
    }

    private static Vector3 RandomUnit()
    {
        float z = Rng.Range(-1f, 1f);
        float phi = Rng.Range(0f, MathF.PI * 2f);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-9f ? v / len : Vector3.UnitY;
    }

    // ---- buffers ----

    private bool EnsureBuffers()
    {
        int wanted = Math.Clamp(MaxParticles, 0, ParticleMeshes.MaxParticlesFor(ParticleShape));
        if (wanted == 0) return false;
        if (_particles.Length < wanted)
        {
            var bigger = ArrayPool<Particle>.Shared.Rent(wanted);
            Array.Copy(_particles, bigger, _count);
            if (_particles.Length > 0) ArrayPool<Particle>.Shared.Return(_particles);
            _particles = bigger;
        }
        _capacity = wanted;
        if (_count > _capacity) _count = _capacity;
        return true;
    }

    private void EnsureMesh()
    {
        if (_mesh is not null && _meshShape == ParticleShape && _meshCapacity >= _capacity) return;
        var pool = ParticleMeshes.Of(Entity.Engine);
        if (_mesh is not null) pool.Return(_mesh, _meshShape, _meshCapacity);
        _meshShape = ParticleShape;
        _mesh = pool.Rent(_meshShape, _capacity, out _meshCapacity);
    }

    private void ReleaseBuffers()
    {
        if (_mesh is not null) ParticleMeshes.Of(Entity.Engine).Return(_mesh, _meshShape, _meshCapacity);
        _mesh = null;
        if (_particles.Length > 0) ArrayPool<Particle>.Shared.Return(_particles);
        _particles = Array.Empty<Particle>();
        _count = 0;
    }

    // ---- drawing ----

    internal void BuildMesh()
    {
        if (_renderer is null) return;
        if (_count == 0)
        {
            _renderer.Mesh = null;
            return;
        }
        EnsureMesh();
        var mesh = _mesh!;
        bool world = SimulationSpace == SimulationSpace.World;
        var toMesh = Matrix4x4.Identity;      // simulation space to the entity's space
        var normalsToMesh = Matrix4x4.Identity;
        if (world)
        {
            var model = Transform.LocalToWorld;
            if (!Matrix4x4.Invert(model, out toMesh))
            {
                _renderer.Mesh = null;
                return;
            }
            // The shader turns mesh normals back by the model's inverse transpose.
            normalsToMesh = Matrix4x4.Transpose(model with { M41 = 0, M42 = 0, M43 = 0 });
        }
        var linearToMesh = toMesh with { M41 = 0, M42 = 0, M43 = 0 };

        var shape = ParticleShape;
        bool billboard = shape == ParticleShape.Quad;
        var camera = Matrix4x4.Identity;
        if (billboard && Camera.Main is { } cam)
        {
            var rotation = cam.Transform.Rotation;
            if (!world) rotation = Quaternion.Inverse(Transform.Rotation) * rotation;
            camera = Matrix4x4.CreateFromQuaternion(rotation);
        }

        var template = ParticleMeshes.TemplateOf(shape);
        var tv = template.Vertices;
        var tn = template.Normals;
        int nv = tv.Length;
        var vertices = mesh.VertexArray;
        var normals = mesh.NormalArray;
        var colors = mesh.ColorArray!;
        var sizeCurve = SizeOverLifetime;
        var gradient = ColorOverLifetime;
        float stretch = VelocityStretch;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);

        int count = Math.Min(_count, _meshCapacity);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            float size = p.Size * (sizeCurve?.Evaluate(t) ?? 1f);
            var color = gradient is null ? p.Color : p.Color * gradient.Evaluate(t);

            var rotation = billboard
                ? Matrix4x4.CreateRotationZ(p.Angle) * camera
                : Matrix4x4.CreateFromAxisAngle(p.Axis, p.Angle);
            var basis = Matrix4x4.CreateScale(size) * rotation;
            if (stretch > 0f)
            {
                float speed = p.Velocity.Length();
                if (speed > 1e-4f)
                {
                    var d = p.Velocity / speed;
                    float k = stretch * speed;
                    // v + k (v·d) d: lengthens along the velocity only.
                    var along = new Matrix4x4(
                        1 + k * d.X * d.X, k * d.X * d.Y, k * d.X * d.Z, 0,
                        k * d.Y * d.X, 1 + k * d.Y * d.Y, k * d.Y * d.Z, 0,
                        k * d.Z * d.X, k * d.Z * d.Y, 1 + k * d.Z * d.Z, 0,
                        0, 0, 0, 1);
                    basis *= along;
                }
            }
            var shapeToMesh = basis * linearToMesh;
            var normalToMesh = rotation * normalsToMesh;
            var centre = Vector3.Transform(p.Position, toMesh);

            int v0 = i * nv;
            for (int k = 0; k < nv; k++)
            {
                vertices[v0 + k] = centre + Vector3.TransformNormal(tv[k], shapeToMesh);
                normals[v0 + k] = Vector3.TransformNormal(tn[k], normalToMesh);
                colors[v0 + k] = color;
            }

            float reach = template.Radius * MathF.Sqrt(
                RowLengthSquared(shapeToMesh.M11, shapeToMesh.M12, shapeToMesh.M13)
                + RowLengthSquared(shapeToMesh.M21, shapeToMesh.M22, shapeToMesh.M23)
                + RowLengthSquared(shapeToMesh.M31, shapeToMesh.M32, shapeToMesh.M33));
            min = Vector3.Min(min, centre - new Vector3(reach));
            max = Vector3.Max(max, centre + new Vector3(reach));
        }

        mesh.SetUsedCounts(count * nv, count * template.Indices.Length);
        mesh.MarkChanged(0, count * nv, 0, 0);
        mesh.SetBounds(Bounds.FromMinMax(min, max));
        _renderer.Mesh = mesh;
    }

    private static float RowLengthSquared(float x, float y, float z) => x * x + y * y + z * z;

    // ---- the systems below ----

    // Walks the hierarchy by index: no enumerators, so play and stop allocate nothing.
    private static void ForEachChild(Transform parent, Action<ParticleSystem> action)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var entity = children[i].Entity;
            var components = entity.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is ParticleSystem ps && !ps.IsDestroyed) action(ps);
            ForEachChild(children[i], action);
        }
    }

    private static bool AnyChildAlive(Transform parent)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var components = children[i].Entity.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is ParticleSystem ps && !ps.IsDestroyed && (ps.IsPlaying || ps._count > 0)) return true;
            if (AnyChildAlive(children[i])) return true;
        }
        return false;
    }
}
