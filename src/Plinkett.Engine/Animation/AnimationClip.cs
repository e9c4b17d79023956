using System.Numerics;

namespace Plinkett.Engine;

/// <summary>What a channel of a clip drives on its target.</summary>
public enum ChannelProperty
{
    LocalPosition,

    /// <summary>Local rotation as Euler degrees (keys may go past 360 to turn further).</summary>
    LocalEuler,
    LocalScale,

    /// <summary>The <see cref="IFadable.alpha"/> of a component on the target; the key's X is the value.</summary>
    Alpha,
}

public enum Interpolation
{
    Linear,

    /// <summary>Eases in and out of every key (flat at the keys).</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

public readonly struct Keyframe
{
    public Keyframe(float time, Vector3 value)
    {
        this.time = time;
        this.value = value;
    }

    public Keyframe(float time, float value) : this(time, new Vector3(value)) { }

    public float time { get; }
    public Vector3 value { get; }
}

/// <summary>A named operation an animation calls at a time of its clip.</summary>
public readonly struct AnimationEvent(float time, string functionName)
{
    public float time { get; } = time;
    public string functionName { get; } = functionName;
}

/// <summary>Keyframes that drive one property of one transform below the animator, found by its path of names.</summary>
public sealed class AnimationChannel
{
    readonly Keyframe[] _keys;

    public AnimationChannel(string path, ChannelProperty property, Interpolation interpolation, Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0) throw new ArgumentException("a channel needs at least one key", nameof(keys));
        this.path = path ?? "";
        this.property = property;
        this.interpolation = interpolation;
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.time.CompareTo(b.time));
        isConstant = Array.TrueForAll(_keys, k => k.value == _keys[0].value);
        if (property == ChannelProperty.LocalEuler) FindTurnAxis();
    }

    /// <summary>The one Euler axis the keys turn about, the others held (-1: none or several).</summary>
    internal int turnAxis { get; private set; } = -1;

    // The held axes as fixed rotations around the turning one: rotation = before * turn * after.
    Quaternion _turnBefore = Quaternion.Identity, _turnAfter = Quaternion.Identity;
    bool _turnPlain;

    void FindTurnAxis()
    {
        var first = _keys[0].value;
        var axis = -1;
        for (var a = 0; a < 3; a++)
        {
            if (Array.TrueForAll(_keys, k => k.value[a] == first[a])) continue;
            if (axis >= 0) return;
            axis = a;
        }
        if (axis < 0) return;
        turnAxis = axis;
        // Euler degrees turn about Z first, then X, then Y.
        var x = Rotations.FromEuler(first.X, 0f, 0f);
        var y = Rotations.FromEuler(0f, first.Y, 0f);
        var z = Rotations.FromEuler(0f, 0f, first.Z);
        (_turnBefore, _turnAfter) = axis switch
        {
            0 => (y, z),
            1 => (Quaternion.Identity, x * z),
            _ => (y * x, Quaternion.Identity),
        };
        _turnPlain = _turnBefore.IsIdentity && _turnAfter.IsIdentity;
    }

    /// <summary>The rotation for Euler degrees this channel sampled: one sine and cosine when it turns about one axis.</summary>
    internal Quaternion Rotation(Vector3 degrees)
    {
        if (turnAxis < 0) return Rotations.FromEuler(degrees);
        var half = degrees[turnAxis] * (MathF.PI / 180f) * 0.5f;
        var s = MathF.Sin(half);
        var c = MathF.Cos(half);
        var turn = turnAxis switch
        {
            0 => new Quaternion(s, 0f, 0f, c),
            1 => new Quaternion(0f, s, 0f, c),
            _ => new Quaternion(0f, 0f, s, c),
        };
        return _turnPlain ? turn : _turnBefore * turn * _turnAfter;
    }

    /// <summary>Every key holds the same value, so the channel samples the same at any time.</summary>
    internal bool isConstant { get; }

    /// <summary>Names from the animator's object down to the target, separated by '/'; empty for the object itself.</summary>
    public string path { get; }
    public ChannelProperty property { get; }
    public Interpolation interpolation { get; }
    public ReadOnlySpan<Keyframe> keys => _keys;

    public Vector3 Evaluate(float time)
    {
        var k = _keys;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        var i = 1;
        while (k[i].time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        var span = b.time - a.time;
        if (span <= 0f) return b.value;
        var t = (time - a.time) / span;
        switch (interpolation)
        {
            case Interpolation.Step:
                return a.value;
            case Interpolation.Smooth:
                t = t * t * (3f - 2f * t);
                break;
        }
        return a.value * (1f - t) + b.value * t;
    }
}

/// <summary>
/// A shared animation asset: a length, a loop flag, named events at times and channels that pose
/// the animator's object and its children over time. Animators of every copy read the same clip.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationEvent> _events = new();
    readonly List<AnimationChannel> _channels = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = MathF.Max(0f, length);
        this.loop = loop;
    }

    public string name { get; }
    public float length { get; }
    public bool loop { get; }

    /// <summary>For a clip that does not loop: the state the animator goes to when it ends.</summary>
    public string? nextState { get; set; }

    public IReadOnlyList<AnimationEvent> events => _events;
    public IReadOnlyList<AnimationChannel> channels => _channels;

    // The lists themselves for the animator's step: no interface calls per channel and frame.
    internal List<AnimationEvent> eventList => _events;
    internal List<AnimationChannel> channelList => _channels;

    /// <summary>Calls <paramref name="functionName"/> on the animator's object when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        var e = new AnimationEvent(Math.Clamp(time, 0f, length), functionName);
        var i = _events.Count;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        _events.Insert(i, e);
        return this;
    }

    public AnimationClip AddChannel(string path, ChannelProperty property, Interpolation interpolation, params Keyframe[] keys)
    {
        _channels.Add(new AnimationChannel(path, property, interpolation, keys));
        return this;
    }

    public AnimationClip Then(string state)
    {
        nextState = state;
        return this;
    }

    public override string ToString() => $"{name} ({length:0.###} s{(loop ? ", loop" : "")})";
}
