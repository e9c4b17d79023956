using System.Numerics;

namespace Plinkett.Engine;

/// <summary>What an animator is playing: the state's name, how far it is and how long its clip runs.</summary>
public readonly struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
{
    public string name { get; } = name;

    /// <summary>Time in clip lengths since the state began; a looping clip counts past 1 (2.5 is half way through its third cycle).</summary>
    public float normalizedTime { get; } = normalizedTime;

    public float length { get; } = length;
    public bool loop { get; } = loop;

    public bool IsName(string state) => string.Equals(name, state, StringComparison.Ordinal);

    public override string ToString() => $"{name} {normalizedTime:0.###}";
}

/// <summary>
/// Plays the clips of a controller by state name on the object it sits on: triggers switch the
/// state, events call operations by name on the object's components, and the clip's pose is set on
/// the transforms (and fadable parts) below it every frame, after the components' Update.
/// </summary>
public sealed class Animator : Component
{
    sealed class Binding(AnimationClip clip, Transform?[] targets, IFadable?[] fadables, bool[] unseen)
    {
        public readonly AnimationClip Clip = clip;

        /// <summary>Per channel: nothing draws and nothing reads the part it moves, so it is left out (fades are always applied).</summary>
        public readonly bool[] Unseen = unseen;

        /// <summary>Every channel is left out: the pose is not even sampled.</summary>
        public readonly bool AllUnseen = Array.TrueForAll(unseen, u => u);

        /// <summary>Every channel left in holds one value: the pose does not depend on the clip's time.</summary>
        public readonly bool Constant = AllConstant(clip, unseen);

        static bool AllConstant(AnimationClip clip, bool[] unseen)
        {
            for (var i = 0; i < unseen.Length; i++)
                if (!unseen[i] && !clip.channelList[i].isConstant) return false;
            return true;
        }
        public readonly Transform?[] Targets = targets;
        public readonly IFadable?[] Fadables = fadables;

        // What the last pose sampled and wrote, per channel, so an unchanged pose writes nothing.
        public readonly Vector3[] Sampled = new Vector3[targets.Length];
        public readonly Quaternion[] Written = new Quaternion[targets.Length];

        // Per channel, the target's local version once the pose was on it: a held pose leaves it alone until something else moves it.
        public readonly int[] Held = new int[targets.Length];
        public bool HasPose;
        public float PoseTime;

        // Per event of the clip, the components that have its operation, found once per set of components.
        public (Component Target, MessageCache.Message Call)[][]? Receivers;
        public int ReceiversVersion;
    }

    const int MaxCyclesPerFrame = 64;
    const int MaxChainsPerFrame = 8;

    public AnimatorController? controller;

    /// <summary>Playback speed; 1 plays clips at their own pace, 0 holds them.</summary>
    public float speed = 1f;

    /// <summary>Run on real time (goes on while the game is paused).</summary>
    public bool unscaledTime;

    readonly List<string> _triggers = new(4);
    readonly List<Binding> _bindings = new(2);
    string? _state;
    AnimationClip? _clip;
    double _time;
    bool _fresh;
    bool _ended;
    int _serial;
    bool _registered;

    public bool HasState(string state) => controller?.HasState(state) ?? false;

    /// <summary>Asks for the state the trigger leads to; it is entered at the animator's next step. Unknown triggers are ignored.</summary>
    public void SetTrigger(string trigger)
    {
        if (controller?.StateForTrigger(trigger) == null) return;
        _triggers.Remove(trigger);
        _triggers.Add(trigger);
    }

    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);

    /// <summary>Enters <paramref name="state"/> now, at a point of its clip (0 … 1 of its length).</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var clip = controller?.GetClip(state);
        if (clip == null)
        {
            Log.Warning($"animator of {name} has no state {state}");
            return;
        }
        Enter(state, clip, Math.Max(0f, normalizedTime) * clip.length);
    }

    public AnimatorStateInfo GetCurrentState()
    {
        if (_clip == null || _state == null) return new AnimatorStateInfo("", 0f, 0f, false);
        var norm = _clip.length > 0f ? (float)(_time / _clip.length) : 1f;
        return new AnimatorStateInfo(_state, norm, _clip.length, _clip.loop);
    }

    /// <summary>Same as <see cref="GetCurrentState"/>; the layer is always 0.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) => GetCurrentState();

    /// <summary>Forgets the targets found for the clips' paths (after the hierarchy below changed).</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _lastBinding = null;
    }

    public override void Awake() => Register();

    public override void OnEnable() => Register();

    /// <summary>A disabled animator starts over from its default state when it is enabled again.</summary>
    public override void OnDisable()
    {
        _state = null;
        _clip = null;
        _time = 0;
    }

    public override void OnDestroy()
    {
        if (_registered) GameHost.Current?.Service<AnimatorSystem>().Unregister(this);
        _registered = false;
    }

    public override void CopyFrom(Component source, IReferenceMap map)
    {
        if (source is not Animator a) return;
        _state = a._state;
        _clip = a._clip;
        _time = a._time;
        _fresh = a._fresh;
        _ended = a._ended;
        _triggers.AddRange(a._triggers);
    }

    void Register()
    {
        if (_registered) return;
        _registered = true;
        GameHost.Require().Service<AnimatorSystem>().Register(this);
    }

    void Enter(string state, AnimationClip clip, double time)
    {
        _state = state;
        _clip = clip;
        _time = time;
        _fresh = true;
        _ended = false;
        _serial++;
    }

    /// <summary>One step of <paramref name="deltaTime"/> seconds: triggers, time, pose, events.</summary>
    internal void Step(float deltaTime, bool rethrow)
    {
        var c = controller;
        if (c == null) return;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var state = c.StateForTrigger(_triggers[i]);
            if (state != null) Enter(state, c.GetClip(state)!, 0);
        }
        _triggers.Clear();
        if (_clip == null)
        {
            var d = c.defaultState;
            var clip = d == null ? null : c.GetClip(d);
            if (clip == null) return;
            Enter(d!, clip, 0);
        }
        var advance = (double)Math.Max(0f, deltaTime * speed);
        for (var chain = 0; chain < MaxChainsPerFrame; chain++)
        {
            var clip = _clip!;
            var serial = _serial;
            var prev = _time;
            var now = prev + advance;
            var leftover = 0.0;
            if (!clip.loop && now >= clip.length)
            {
                leftover = now - clip.length;
                now = clip.length;
            }
            _time = now;
            ApplyPose(clip, now);
            var fresh = _fresh;
            _fresh = false;
            if (clip.eventList.Count > 0 && (fresh || now >= NextEventAt(clip, serial)) && !FireEvents(clip, prev, now, fresh, serial, rethrow)) return;
            if (clip.loop || now < clip.length || _ended) return;
            _ended = true;
            var next = clip.nextState;
            var nextClip = next == null ? null : c.GetClip(next);
            if (nextClip == null) return;
            Enter(next!, nextClip, 0);
            advance = leftover;
        }
    }

    void ApplyPose(AnimationClip clip, double time)
    {
        var channels = clip.channelList;
        if (channels.Count == 0) return;
        var b = BindingFor(clip);
        if (b.AllUnseen) return;
        // A pose of constant channels needs no clip time (the remainder of a double is dear at every frame).
        var t = b.Constant && b.HasPose ? b.PoseTime : clip.loop && clip.length > 0f ? (float)(time % clip.length) : (float)time;
        // The same clip time samples the same pose; only targets that something else moved need it again.
        var first = !b.HasPose;
        var sample = first || t != b.PoseTime;
        b.HasPose = true;
        b.PoseTime = t;
        for (var i = 0; i < channels.Count; i++)
        {
            var ch = channels[i];
            if (b.Unseen[i]) continue;
            var target = b.Targets[i];
            // The value set last time again (the same time, or a channel that never changes), on a part nobody moved since.
            if (!first && (!sample || ch.isConstant) && target != null && ch.property != ChannelProperty.Alpha && target.localVersion == b.Held[i]) continue;
            var v = first || sample && !ch.isConstant ? ch.Evaluate(t) : b.Sampled[i];
            var was = b.Sampled[i];
            b.Sampled[i] = v;
            // Writing an unchanged value would still mark the transform moved for everything watching it.
            switch (ch.property)
            {
                case ChannelProperty.Alpha:
                    if (b.Fadables[i] is { } f && f.alpha != v.X) f.alpha = v.X;
                    break;
                case ChannelProperty.LocalPosition:
                    if (b.Targets[i] is { } p && p.localPosition != v) p.localPosition = v;
                    break;
                case ChannelProperty.LocalEuler:
                    if (b.Targets[i] is not { } r) break;
                    if (v == was && r.localRotation == b.Written[i]) break;
                    r.localRotation = ch.Rotation(v);
                    b.Written[i] = r.localRotation;
                    break;
                case ChannelProperty.LocalScale:
                    if (b.Targets[i] is { } s && s.localScale != v) s.localScale = v;
                    break;
            }
            if (target != null) b.Held[i] = target.localVersion;
        }
    }

    /// <summary>Calls every event whose time the clip passed in (prev, now]; false when a call changed the state or switched the animator off.</summary>
    bool FireEvents(AnimationClip clip, double prev, double now, bool fresh, int serial, bool rethrow)
    {
        var events = clip.eventList;
        var receivers = ReceiversFor(clip);
        var len = (double)clip.length;
        long first = 0, last = 0;
        if (clip.loop && len > 0)
        {
            first = Math.Max(0, (long)Math.Floor(prev / len) - 1);
            last = (long)Math.Floor(now / len);
            // A stall must not turn into thousands of calls; the newest cycles are the ones kept.
            if (last - first >= MaxCyclesPerFrame) first = last - MaxCyclesPerFrame + 1;
        }
        for (var cycle = first; cycle <= last; cycle++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var at = cycle * len + e.time;
                if (at > now) break;
                if (fresh ? at < prev : at <= prev) continue;
                try { Dispatch(e.functionName, receivers[i]); }
                catch (Exception ex) when (!rethrow) { Log.Exception(ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex); }
                if (serial != _serial || !isActiveAndEnabled) return false;
                // A call that added or removed a component: find the receivers again.
                if (gameObject.componentsVersion != _receiversVersion) receivers = ReceiversFor(clip);
            }
        }
        NoteNextEvent(clip, serial, now);
        return true;
    }

    int _receiversVersion;

    // The clip time of the first event after the last pass over the events, for that clip, state entry
    // and event list: until the clip reaches it no event is due, so the pass is left out.
    AnimationClip? _nextFor;
    int _nextSerial;
    int _nextEvents;
    double _nextAt;

    double NextEventAt(AnimationClip clip, int serial) =>
        ReferenceEquals(clip, _nextFor) && serial == _nextSerial && clip.eventList.Count == _nextEvents ? _nextAt : double.NegativeInfinity;

    /// <summary>Notes the first event time after <paramref name="now"/> of the clip as it is playing now.</summary>
    void NoteNextEvent(AnimationClip clip, int serial, double now)
    {
        var events = clip.eventList;
        var len = (double)clip.length;
        var next = double.PositiveInfinity;
        if (clip.loop && len > 0)
        {
            var cycle = Math.Max(0, (long)Math.Floor(now / len) - 1);
            for (var c = cycle; c <= cycle + 2 && double.IsPositiveInfinity(next); c++)
            {
                for (var i = 0; i < events.Count; i++)
                {
                    var at = c * len + events[i].time;
                    if (at > now)
                    {
                        next = at;
                        break;
                    }
                }
            }
        }
        else
        {
            for (var i = 0; i < events.Count; i++)
            {
                if (events[i].time > now)
                {
                    next = events[i].time;
                    break;
                }
            }
        }
        _nextFor = clip;
        _nextSerial = serial;
        _nextEvents = events.Count;
        _nextAt = next;
    }

    /// <summary>Per event of the clip, the components with its operation: looked up again only when the components changed.</summary>
    (Component Target, MessageCache.Message Call)[][] ReceiversFor(AnimationClip clip)
    {
        var b = BindingFor(clip);
        var version = gameObject.componentsVersion;
        _receiversVersion = version;
        // An event added to the clip since is looked up too.
        if (b.Receivers != null && b.ReceiversVersion == version && b.Receivers.Length == clip.eventList.Count) return b.Receivers;
        var events = clip.eventList;
        var components = gameObject.components;
        var all = new (Component, MessageCache.Message)[events.Count][];
        var found = new List<(Component, MessageCache.Message)>();
        for (var i = 0; i < events.Count; i++)
        {
            found.Clear();
            foreach (var c in components)
                if (MessageCache.FindMessage(c.GetType(), events[i].functionName, null) is { } m) found.Add((c, m));
            all[i] = found.ToArray();
        }
        b.Receivers = all;
        b.ReceiversVersion = version;
        return all;
    }

    /// <summary>The animation event's call: what <see cref="GameObject.SendMessage"/> does, on receivers found beforehand.</summary>
    void Dispatch(string functionName, (Component Target, MessageCache.Message Call)[] receivers)
    {
        var version = gameObject.componentsVersion;
        for (var i = 0; i < receivers.Length; i++)
        {
            var (c, m) = receivers[i];
            if (c.IsDestroyed) continue;
            if (m.Call(c, null) is System.Collections.IEnumerator routine) c.StartRoutine(routine);
            if (gameObject.componentsVersion == version) continue;
            // The call changed the components: the rest of them as the plain message would find them.
            var components = gameObject.components;
            for (var j = components.IndexOf(c) + 1; j > 0 && j < components.Count; j++)
            {
                var other = components[j];
                if (other.IsDestroyed || MessageCache.FindMessage(other.GetType(), functionName, null) is not { } om) continue;
                if (om.Call(other, null) is System.Collections.IEnumerator r2) other.StartRoutine(r2);
            }
            return;
        }
    }

    Binding? _lastBinding;

    Binding BindingFor(AnimationClip clip)
    {
        // The clip playing now, asked for by the pose and the events of every step.
        if (_lastBinding is { } last && last.Clip == clip) return last;
        for (var i = 0; i < _bindings.Count; i++)
            if (_bindings[i].Clip == clip) return _lastBinding = _bindings[i];
        var channels = clip.channelList;
        var targets = new Transform?[channels.Count];
        var fadables = new IFadable?[channels.Count];
        for (var i = 0; i < channels.Count; i++)
        {
            var path = channels[i].path;
            var t = path.Length == 0 ? transform : transform.Find(path);
            targets[i] = t;
            if (t != null && channels[i].property == ChannelProperty.Alpha) fadables[i] = t.gameObject.GetComponent<IFadable>();
        }
        var nothingDrawn = GameHost.Current?.Options.NothingDrawn == true;
        var unseen = new bool[channels.Count];
        for (var i = 0; i < channels.Count; i++)
            unseen[i] = nothingDrawn && channels[i].property != ChannelProperty.Alpha && OnlyDrawn(targets[i], i, channels, targets, unseen);
        var b = new Binding(clip, targets, fadables, unseen);
        _bindings.Add(b);
        return _lastBinding = b;
    }

    // Whether only drawing reads this part: it is not in the interface (whose layout, hit tests and
    // looks the game reads), and nothing below it is used by physics, navigation or a camera.
    // A part several channels move (position and turn) is looked at once: the answer of an earlier channel
    // with the same target is taken.
    static bool OnlyDrawn(Transform? t, int channel, List<AnimationChannel> channels, Transform?[] targets, bool[] found)
    {
        if (t == null) return true;
        for (var i = 0; i < channel; i++)
            if (ReferenceEquals(targets[i], t) && channels[i].property != ChannelProperty.Alpha) return found[i];
        if (t.gameObject.GetComponentInParent<UI.RectTransform>() != null) return false;
        return !ReadBelow(t);
    }

    /// <summary>Whether physics, navigation or a camera sits on <paramref name="t"/> or below it, active or not: one walk for all four.</summary>
    static bool ReadBelow(Transform t)
    {
        var go = t.gameObject;
        for (var i = 0; i < go.ComponentCount; i++)
        {
            var c = go.ComponentAt(i);
            if (c is Collider or Rigidbody or NavAgent or Camera && !c.IsDestroyed) return true;
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
            if (ReadBelow(children[i])) return true;
        return false;
    }
}

/// <summary>Steps every animator of the host once per frame, after the components' Update.</summary>
public sealed class AnimatorSystem : HostService
{
    readonly List<Animator> _animators = new(64);
    int _removed;

    public override int Order => 10;

    public int Count => _animators.Count - _removed;

    internal void Register(Animator a) => _animators.Add(a);

    internal void Unregister(Animator a)
    {
        var i = _animators.IndexOf(a);
        if (i < 0) return;
        _animators[i] = null!;
        _removed++;
    }

    protected internal override void Update()
    {
        var rethrow = Host.Options.RethrowComponentExceptions;
        var n = _animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null || !a.isActiveAndEnabled) continue;
            try { a.Step(a.unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime, rethrow); }
            catch (Exception e) when (!rethrow) { Log.Exception(e); }
        }
        if (_removed > 0)
        {
            _animators.RemoveAll(static a => a == null);
            _removed = 0;
        }
    }
}
