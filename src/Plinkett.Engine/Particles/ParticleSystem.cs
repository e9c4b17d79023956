using System.Numerics;
using System.Runtime.CompilerServices;

namespace Plinkett.Engine;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,

    /// <summary>Once emitted, particles stay where they are in the world.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeModule.radius"/> along the object's forward, spread within the cone's angle.</summary>
    Cone,

    /// <summary>From inside a ball of <see cref="ParticleSystem.ShapeModule.radius"/>, outwards in every direction.</summary>
    Sphere,
}

/// <summary>A value drawn uniformly between two bounds for each particle.</summary>
[Serializable]
public struct MinMax
{
    public float min, max;

    public MinMax(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public static implicit operator MinMax(float value) => new(value, value);

    public readonly float Sample(RandomSource random) => min == max ? min : random.Range(min, max);
}

/// <summary><see cref="count"/> particles at once, <see cref="time"/> seconds into each cycle.</summary>
[Serializable]
public struct Burst
{
    public float time;
    public int count;

    public Burst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public float startSize;
    public Color color;
    public Color startColor;
    public float age;
    public float lifetime;

    public readonly float normalizedAge => lifetime > 0 ? age / lifetime : 1f;
}

/// <summary>
/// Emits and moves particles: bursts and a rate over each cycle of <see cref="MainModule.duration"/>,
/// gravity, colour and size over life, and planes they bounce on. Particles live in an array made
/// once; <see cref="Particles"/> shows the live ones to whoever draws them.
/// </summary>
public sealed class ParticleSystem : SteppedComponent
{
    [Serializable]
    public sealed class MainModule
    {
        public float duration = 5f;
        public bool loop = true;
        public bool playOnAwake = true;
        public MinMax startLifetime = 5f;
        public MinMax startSpeed = 5f;
        public MinMax startSize = 1f;
        public Color startColor = Color.white;

        /// <summary>Share of the physics gravity the particles feel.</summary>
        public float gravityModifier;

        public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
        public int maxParticles = 1000;
    }

    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;

        /// <summary>Particles per second while emitting.</summary>
        public float rateOverTime = 10f;

        public List<Burst> bursts = new();
    }

    [Serializable]
    public sealed class ShapeModule
    {
        public ParticleShape shape = ParticleShape.Cone;

        /// <summary>Half-angle of the cone in degrees.</summary>
        public float angle = 25f;

        public float radius = 1f;
    }

    [Serializable]
    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;

        /// <summary>Multiplies the start colour at birth, blending to <see cref="end"/> at death.</summary>
        public Color start = Color.white;

        public Color end = Color.white;
    }

    [Serializable]
    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;

        /// <summary>Multiplies the start size at birth, blending to <see cref="end"/> at death.</summary>
        public float start = 1f;

        public float end;
    }

    /// <summary>Planes the particles bounce on: each a transform's position and up, or a level floor at <see cref="height"/>.</summary>
    [Serializable]
    public sealed class CollisionModule
    {
        public bool enabled;
        public List<Transform?> planes = new();

        /// <summary>Also bounce on the level floor y = <see cref="height"/> (world).</summary>
        public bool useHeight;

        public float height;

        /// <summary>Share of the speed lost at each bounce (0 keeps it all).</summary>
        public float dampen;

        /// <summary>Share of the speed into the plane given back out of it.</summary>
        public float bounce = 1f;

        /// <summary>Share of the remaining lifetime lost at each bounce.</summary>
        public float lifetimeLoss;

        /// <summary>A particle touches a plane at this share of its size from its centre.</summary>
        public float radiusScale = 0.5f;

        public int planeCount => planes.Count;

        /// <summary>Sets plane <paramref name="index"/>, growing the list as needed, and turns collision on.</summary>
        public void SetPlane(int index, Transform? plane)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            while (planes.Count <= index) planes.Add(null);
            planes[index] = plane;
            enabled = true;
        }

        public Transform? GetPlane(int index) => index >= 0 && index < planes.Count ? planes[index] : null;
    }

    /// <summary>How the window draws the particles.</summary>
    [Serializable]
    public sealed class RendererModule
    {
        /// <summary>Adds light to what is behind (sparks, glints, beams) in place of covering it.</summary>
        public bool additive;
    }

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    public CollisionModule collision = new();
    public RendererModule renderer = new();

    Particle[] _particles = [];
    int _alive;
    float _time;
    float _rateCarry;
    bool _playing;
    bool _emitting;
    bool _paused;
    (Vector3 Point, Vector3 Normal)[] _planeCache = [];

    // Where nothing is drawn a system is not stepped frame by frame: whoever asks for its state (these
    // properties and the operations below) first has the frames it missed caught up (see CatchUp).

    /// <summary>The live particles, in <see cref="main"/>'s simulation space (see <see cref="simulationToWorld"/>).</summary>
    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            CatchUp();
            return new(_particles, 0, _alive);
        }
    }

    public int AliveCount
    {
        get
        {
            CatchUp();
            return _alive;
        }
    }

    public int particleCount => AliveCount;

    /// <summary>From Play until Stop, or until a system that does not loop has emitted its cycle and its last particle died.</summary>
    public bool isPlaying
    {
        get
        {
            CatchUp();
            return _playing && !_paused;
        }
    }

    public bool isEmitting
    {
        get
        {
            CatchUp();
            return _emitting && !_paused;
        }
    }

    public bool isPaused => _paused;

    public bool isStopped
    {
        get
        {
            CatchUp();
            return !_playing && !_paused;
        }
    }

    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get
        {
            CatchUp();
            return _time;
        }
    }

    /// <summary>Turns particle positions into world positions.</summary>
    public Matrix4x4 simulationToWorld => main.simulationSpace == ParticleSimulationSpace.Local ? transform.localToWorldMatrix : Matrix4x4.Identity;

    public Vector3 GetWorldPosition(int index)
    {
        CatchUp();
        return main.simulationSpace == ParticleSimulationSpace.Local ? transform.TransformPoint(_particles[index].position) : _particles[index].position;
    }

    public override void OnEnable()
    {
        GameHost.Require().Service<ParticleService>().Add(this);
        if (main.playOnAwake) Play();
    }

    public override void OnDisable()
    {
        GameHost.Current?.Service<ParticleService>().Remove(this);
        Stop(clear: true);
    }

    /// <summary>Starts a new cycle from time 0, unless the system is already emitting (then it goes on). Unpauses.</summary>
    public void Play()
    {
        CatchUp();
        EnsureCapacity();
        _paused = false;
        if (_playing && _emitting) return;
        _playing = _emitting = true;
        _time = 0;
        _rateCarry = 0;
        service?.Wake(this);
    }

    /// <summary>Stops emitting; the particles already out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        if (!clear) CatchUp();
        _playing = _emitting = _paused = false;
        if (clear) Clear();
    }

    public void Pause()
    {
        CatchUp();
        if (_playing || _alive > 0) _paused = true;
    }

    public void Clear()
    {
        CatchUp();
        _alive = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (as many as there is room for).</summary>
    public void Emit(int count)
    {
        CatchUp();
        EnsureCapacity();
        Spawn(count);
        if (_alive > 0) service?.Wake(this);
    }

    internal ParticleService? service;
    internal long addedAs;
    internal bool awake;

    /// <summary>The service's count of frames not stepped when this system was last brought up to date.</summary>
    internal long syncedFrame;

    /// <summary>
    /// Steps the frames this system missed while nobody could see it, as they would have been stepped;
    /// a system that does not loop and has certainly gone idle by now is put there at once.
    /// </summary>
    internal void CatchUp()
    {
        var s = service;
        if (s == null) return;
        var owed = s.UnsteppedFrames - syncedFrame;
        syncedFrame = s.UnsteppedFrames;
        if (owed <= 0 || Idle || _paused) return;
        var dt = s.UnsteppedDelta;
        if (!main.loop && owed * (double)dt > LongestLife() + dt)
        {
            _alive = 0;
            _playing = _emitting = false;
            if (_time < main.duration) _time = MathF.Max(main.duration, 1e-3f);
            return;
        }
        if (main.loop && _emitting && OnlyAge) owed = SkipUnseenCycles(owed, dt);
        var k = 0L;
        for (; k < owed && !Idle; k++)
        {
            // Once nothing is emitted, particles that only age are aged through the rest in one go.
            if (!_emitting && OnlyAge)
            {
                AgeParticles((owed - k) * dt);
                if (_playing && _alive == 0) _playing = false;
                return;
            }
            Step(dt);
        }
    }

    /// <summary>
    /// A looping system that went unseen for long: whatever is out now and whatever was born before the
    /// last particle lifetime and cycle is dead by now, so only that last stretch is stepped; the cycle's
    /// clock moves on over the rest. Returns the frames still to step.
    /// </summary>
    long SkipUnseenCycles(long owed, float dt)
    {
        var duration = MathF.Max(main.duration, 1e-3f);
        var keep = (long)Math.Ceiling((Math.Max(main.startLifetime.min, main.startLifetime.max) + duration) / dt) + 1;
        if (owed <= 2 * keep) return owed;
        var skipped = owed - keep;
        _alive = 0;
        _time = (float)((_time + skipped * (double)dt) % duration);
        return keep;
    }

    /// <summary>Seconds after which a system that does not loop is surely idle: its cycle's end and the
    /// longest life of a particle out or still to come (bounces only shorten lives).</summary>
    double LongestLife()
    {
        double longest = 0;
        for (var i = 0; i < _alive; i++) longest = Math.Max(longest, _particles[i].lifetime - _particles[i].age);
        if (_emitting) longest = Math.Max(longest, MathF.Max(main.duration, 1e-3f) - _time + Math.Max(main.startLifetime.min, main.startLifetime.max));
        return longest;
    }

    /// <summary>Nothing out, nothing to emit: a step would do nothing.</summary>
    internal bool Idle => _alive == 0 && !_playing && !_emitting;

    // The buffer is made at the first play or emission, not on waking: many systems (upgrade and boost
    // effects) wait a long time for it, or never play at all.
    void EnsureCapacity()
    {
        var n = Math.Max(0, main.maxParticles);
        if (_particles.Length == n) return;
        var grown = new Particle[n];
        _alive = Math.Min(_alive, n);
        Array.Copy(_particles, grown, _alive);
        _particles = grown;
    }

    internal override void Step(float dt)
    {
        if (_paused || dt <= 0) return;
        if (_alive > 0)
        {
            if (OnlyAge) AgeParticles(dt);
            else MoveParticles(dt);
        }
        if (_emitting) RunEmission(dt);
        if (_playing && !_emitting && _alive == 0) _playing = false;
    }

    void RunEmission(float dt)
    {
        var duration = MathF.Max(main.duration, 1e-3f);
        var from = _time;
        var to = _time + dt;
        if (emission.enabled)
        {
            _rateCarry += MathF.Max(0, emission.rateOverTime) * dt;
            // A hair of slack so that sums such as 25 x 0.4 do not round down to 9.
            var n = (int)(_rateCarry + 1e-4f);
            _rateCarry = MathF.Max(0f, _rateCarry - n);
            Spawn(n);
            FireBursts(from, MathF.Min(to, duration));
        }
        if (to < duration)
        {
            _time = to;
            return;
        }
        if (main.loop)
        {
            // Within one cycle past the end the remainder is the plain difference, exactly (and without the
            // library call at every frame of every looping effect).
            _time = to < 2f * duration ? to - duration : to % duration;
            if (emission.enabled) FireBursts(0f, _time);
        }
        else
        {
            _time = duration;
            _emitting = false;
        }
    }

    /// <summary>Bursts whose time falls in [from, to): consecutive steps cover a cycle without gaps or repeats.</summary>
    void FireBursts(float from, float to)
    {
        var list = emission.bursts;
        for (var i = 0; i < list.Count; i++)
            if (list[i].time >= from && list[i].time < to) Spawn(list[i].count);
    }

    void Spawn(int count)
    {
        if (count <= 0) return;
        if (OnlyAge)
        {
            SpawnUnseen(count);
            return;
        }
        var local = main.simulationSpace == ParticleSimulationSpace.Local;
        var t = transform;
        var rng = Rng.Effects;
        for (var k = 0; k < count && _alive < _particles.Length; k++)
        {
            Vector3 pos, dir;
            if (shape.shape == ParticleShape.Sphere)
            {
                var v = rng.InsideUnitSphere();
                dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitY;
                pos = v * shape.radius;
            }
            else
            {
                var phi = rng.Range(0f, MathF.Tau);
                var r = shape.radius * MathF.Sqrt(rng.Value);
                pos = new Vector3(MathF.Cos(phi) * r, MathF.Sin(phi) * r, 0f);
                // Uniform over the cap of the cone.
                var cosMax = MathF.Cos(Math.Clamp(shape.angle, 0f, 180f) * MathF.PI / 180f);
                var z = 1f - rng.Value * (1f - cosMax);
                var sin = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                var psi = rng.Range(0f, MathF.Tau);
                dir = new Vector3(MathF.Cos(psi) * sin, MathF.Sin(psi) * sin, z);
            }
            var speed = main.startSpeed.Sample(rng);
            if (!local)
            {
                pos = t.TransformPoint(pos);
                dir = t.TransformDirection(dir);
            }
            var size = main.startSize.Sample(rng);
            ref var p = ref _particles[_alive++];
            p.position = pos;
            p.velocity = dir * speed;
            p.startSize = p.size = size;
            p.startColor = p.color = main.startColor;
            p.age = 0f;
            p.lifetime = MathF.Max(1e-4f, main.startLifetime.Sample(rng));
            ApplyOverLife(ref p);
        }
    }

    // Whether anything is drawn is fixed for the host: found once, then read as a plain field (these are
    // asked for every particle).
    bool _unseenKnown;
    bool _unseen;

    bool Unseen
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _unseenKnown ? _unseen : FindUnseen();
    }

    bool FindUnseen()
    {
        _unseen = GameHost.Current?.Options.NothingDrawn == true;
        _unseenKnown = true;
        return _unseen;
    }

    // Unseen particles only age. Their bounces are not worked out, so where bounces would shorten lives
    // they live their whole lifetime: nothing of the game reads particles, only drawing does.
    bool OnlyAge
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Unseen;
    }

    /// <summary>
    /// Births that nobody sees: the same draws in the same order as <see cref="Spawn"/>, so lifetimes, counts
    /// and the end of play come out as when drawn, but only the age and lifetime are kept.
    /// </summary>
    void SpawnUnseen(int count)
    {
        var rng = Rng.Effects;
        // The draws whose values are thrown away go straight to the generator.
        var random = rng.Generator;
        var sphere = shape.shape == ParticleShape.Sphere;
        var speed = main.startSpeed;
        var size = main.startSize;
        for (var k = 0; k < count && _alive < _particles.Length; k++)
        {
            if (sphere)
            {
                rng.InsideUnitSphere();
            }
            else
            {
                random.NextDouble();
                random.NextDouble();
                random.NextDouble();
                random.NextDouble();
            }
            if (speed.min != speed.max) random.NextDouble();
            if (size.min != size.max) random.NextDouble();
            ref var p = ref _particles[_alive++];
            p.age = 0f;
            p.lifetime = MathF.Max(1e-4f, main.startLifetime.Sample(rng));
        }
    }

    void AgeParticles(float dt)
    {
        for (var i = _alive - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) _particles[i] = _particles[--_alive];
        }
    }

    void MoveParticles(float dt)
    {
        var local = main.simulationSpace == ParticleSimulationSpace.Local;
        var g = Physics.gravity * main.gravityModifier;
        if (local) g = transform.InverseTransformDirection(g);
        var planes = PreparePlanes(local);
        // The collision settings once per step, not once per particle and plane.
        var bounce = new BounceSettings(collision);
        var gdt = g * dt;
        for (var i = _alive - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.velocity += gdt;
            p.position += p.velocity * dt;
            for (var k = 0; k < planes; k++) Bounce(ref p, in _planeCache[k], bounce);
            ApplyOverLife(ref p);
        }
    }

    readonly struct BounceSettings(CollisionModule c)
    {
        public readonly float RadiusScale = c.radiusScale;
        public readonly float Keep = 1f - Math.Clamp(c.dampen, 0f, 1f);
        public readonly float Bounce = MathF.Max(0f, c.bounce);
        public readonly float LifetimeLoss = c.lifetimeLoss;
        public readonly float LifetimeShare = Math.Clamp(c.lifetimeLoss, 0f, 1f);
    }

    int PreparePlanes(bool local)
    {
        if (!collision.enabled) return 0;
        var list = collision.planes;
        var n = list.Count + (collision.useHeight ? 1 : 0);
        if (_planeCache.Length < n) _planeCache = new (Vector3, Vector3)[n];
        var k = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var plane = list[i];
            if (plane == null || plane.IsDestroyed) continue;
            _planeCache[k++] = ToSpace(plane.position, plane.up, local);
        }
        if (collision.useHeight) _planeCache[k++] = ToSpace(new Vector3(0, collision.height, 0), Vector3.UnitY, local);
        return k;
    }

    (Vector3, Vector3) ToSpace(Vector3 point, Vector3 normal, bool local)
    {
        if (!local) return (point, normal);
        var n = transform.InverseTransformDirection(normal);
        return (transform.InverseTransformPoint(point), n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Bounce(ref Particle p, in (Vector3 Point, Vector3 Normal) plane, in BounceSettings c)
    {
        var radius = p.size * c.RadiusScale;
        var dist = Vector3.Dot(p.position - plane.Point, plane.Normal) - radius;
        if (dist >= 0) return;
        p.position -= plane.Normal * dist;
        var vn = Vector3.Dot(p.velocity, plane.Normal);
        if (vn >= 0) return;
        var tangent = p.velocity - plane.Normal * vn;
        p.velocity = (tangent - plane.Normal * (vn * c.Bounce)) * c.Keep;
        if (c.LifetimeLoss > 0) p.lifetime -= (p.lifetime - p.age) * c.LifetimeShare;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void ApplyOverLife(ref Particle p)
    {
        var t = p.normalizedAge;
        // Colour is only ever drawn; size also sets where a particle touches a plane.
        if (colorOverLifetime.enabled && !Unseen)
        {
            var m = Color.Lerp(colorOverLifetime.start, colorOverLifetime.end, t);
            p.color = new Color(p.startColor.r * m.r, p.startColor.g * m.g, p.startColor.b * m.b, p.startColor.a * m.a);
        }
        if (sizeOverLifetime.enabled)
            p.size = p.startSize * (sizeOverLifetime.start + (sizeOverLifetime.end - sizeOverLifetime.start) * t);
    }
}

/// <summary>
/// Moves every enabled particle system once per frame, after the components' Update. Where nothing is
/// drawn it only counts the frames: a system is stepped through the frames it missed when somebody asks
/// for its state, and one nobody asks about costs nothing.
/// </summary>
public sealed class ParticleService : SteppedService<ParticleSystem>
{
    // Most systems sit idle (no particles out, nothing to emit), and stepping one does nothing. Only the
    // others are stepped, in the order they were added like all of them, so a seeded run draws the effects'
    // generator in one order. Play and Emit wake an idle one; a step that leaves one idle puts it back to sleep.
    readonly List<ParticleSystem> _awake = new();
    long _added;

    /// <summary>Frames not stepped, counted while nothing is drawn; all of them <see cref="UnsteppedDelta"/> long.</summary>
    internal long UnsteppedFrames { get; private set; }

    internal float UnsteppedDelta { get; private set; }

    public int SystemCount => Count;

    private protected override void Added(ParticleSystem item)
    {
        item.service = this;
        item.addedAs = ++_added;
        item.syncedFrame = UnsteppedFrames;
        if (!item.Idle) Wake(item);
    }

    private protected override void Removed(ParticleSystem item)
    {
        item.service = null;
        if (!item.awake) return;
        item.awake = false;
        _awake.Remove(item);
    }

    internal void Wake(ParticleSystem item)
    {
        if (item.awake || !item.registered) return;
        item.awake = true;
        // Nearly always the newest: search from the end.
        var i = _awake.Count;
        while (i > 0 && _awake[i - 1].addedAs > item.addedAs) i--;
        _awake.Insert(i, item);
    }

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        if (Host.Options.NothingDrawn)
        {
            // Frames of another length are not the ones owed: what is owed is stepped first.
            if (dt != UnsteppedDelta) CatchUpAll();
            UnsteppedDelta = dt;
            UnsteppedFrames++;
            return;
        }
        CatchUpAll();
        // A step runs no outside code, so nothing is woken or removed while the list is walked.
        var kept = 0;
        for (var i = 0; i < _awake.Count; i++)
        {
            var s = _awake[i];
            if (s.isActiveAndEnabled) s.Step(dt);
            if (s.Idle)
            {
                s.awake = false;
            }
            else
            {
                // Written back only when an earlier one fell asleep: a stored reference costs a type check.
                if (kept != i) _awake[kept] = s;
                kept++;
            }
        }
        if (kept < _awake.Count) _awake.RemoveRange(kept, _awake.Count - kept);
    }

    /// <summary>Brings every awake system up to date and lets the idle ones sleep.</summary>
    void CatchUpAll()
    {
        if (_caughtUpAt == UnsteppedFrames) return;
        _caughtUpAt = UnsteppedFrames;
        var kept = 0;
        for (var i = 0; i < _awake.Count; i++)
        {
            var s = _awake[i];
            s.CatchUp();
            if (s.Idle)
            {
                s.awake = false;
                continue;
            }
            if (kept != i) _awake[kept] = s;
            kept++;
        }
        if (kept < _awake.Count) _awake.RemoveRange(kept, _awake.Count - kept);
    }

    long _caughtUpAt;
}
