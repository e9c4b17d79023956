using System.Numerics;

namespace Plinkett.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. Axes: +X right, +Y up, +Z forward;
/// Euler angles are degrees, applied roll (Z), then pitch (X), then yaw (Y).
/// </summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    internal readonly List<Transform> children = new();
    Transform? _parent;

    // World values are kept until this transform or one above it changes. A change marks the transform and
    // everything below it stale, so a read of a fresh transform is one test. A stale transform has only stale
    // transforms below it (a child is brought up to date after its parent), so marking stops at the first one
    // already stale. Every fresh computation gets a new stamp from one counter.
    static long _stamps;
    bool _worldValid;
    long _worldStamp;
    Matrix4x4 _world;
    // Made at the first read of the inverse: most transforms are never asked for it, and it is a quarter of one.
    WorldInverse? _inverse;
    Quaternion _worldRotation;
    Vector3 _lossyScale;

    /// <summary>Set on transforms that carry an interface rectangle, so their moves and re-parenting reach the interface.</summary>
    internal bool uiWidget;

    // Whether this widget or one below it catches the pointer, as of the interface's shape it was found for.
    bool _hitRelevant;
    long _hitFoundAtLayout = -1;
    long _hitFoundAtTargets = -1;

    /// <summary>
    /// A widget moved: what is under the pointer may have changed only if the pointer can hit it or
    /// something below it. Flying icons and badges that catch nothing leave the hit test alone.
    /// </summary>
    void WidgetMoved()
    {
        if (_hitFoundAtLayout != UI.UiChanges.layout || _hitFoundAtTargets != UI.UiChanges.targets)
        {
            _hitRelevant = CatchesPointer(this);
            _hitFoundAtLayout = UI.UiChanges.layout;
            _hitFoundAtTargets = UI.UiChanges.targets;
        }
        if (_hitRelevant) UI.UiChanges.hits++;
    }

    static bool CatchesPointer(Transform t)
    {
        var go = t.gameObject;
        for (var i = 0; i < go.ComponentCount; i++)
            if (go.ComponentAt(i) is UI.Graphic { raycastTarget: true }) return true;
        for (var i = 0; i < t.children.Count; i++)
            if (CatchesPointer(t.children[i])) return true;
        return false;
    }

    public Transform? parent
    {
        get => _parent;
        private set
        {
            _parent = value;
            Invalidate();
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            // The same bits again move nothing: world values, stamps and hit tests stay as they are.
            if (Same(_localPosition, value)) return;
            _localPosition = value;
            Invalidate();
            if (uiWidget) WidgetMoved();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(_localRotation, q)) return;
            _localRotation = q;
            Invalidate();
            if (uiWidget) WidgetMoved();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (Same(_localScale, value)) return;
            _localScale = value;
            Invalidate();
            if (uiWidget) WidgetMoved();
        }
    }

    /// <summary>A number that changes whenever the world matrix does (physics watches it for moves).</summary>
    internal long worldStamp
    {
        get
        {
            Refresh();
            return _worldStamp;
        }
    }

    // Bit for bit, so that -0 against 0 or one NaN against another still counts as a change.
    static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool Same(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    void Invalidate()
    {
        if (_worldValid) MarkStale(this);
    }

    static void MarkStale(Transform t)
    {
        t._worldValid = false;
        var below = t.children;
        for (var i = 0; i < below.Count; i++)
        {
            var c = below[i];
            if (c._worldValid) MarkStale(c);
        }
    }

    /// <summary>Brings the cached world values up to date with this transform and those above it.</summary>
    void Refresh()
    {
        if (_worldValid) return;
        var p = _parent;
        if (p == null)
        {
            _world = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            p.Refresh();
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            _world = local * p._world;
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
            _lossyScale = _localScale * p._lossyScale;
        }
        _worldValid = true;
        if (_inverse != null) _inverse.valid = false;
        _worldStamp = ++_stamps;
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            var inverse = _inverse ??= new WorldInverse();
            if (!inverse.valid)
            {
                inverse.value = Matrix4x4.Invert(_world, out var inv) ? inv : Matrix4x4.Identity;
                inverse.valid = true;
            }
            return inverse.value;
        }
    }

    public Vector3 position
    {
        get => parent == null ? _localPosition : parent.TransformPoint(_localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (parent == null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        set => localRotation = parent == null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 lossyScale
    {
        get
        {
            if (parent == null) return _localScale;
            Refresh();
            return _lossyScale;
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.FromEuler(value);
    }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => localRotation = Rotations.FromEuler(value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        position += relativeToSelf ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * Rotations.FromEuler(eulerDegrees);

    /// <summary>Rotates by Euler degrees about the world axes.</summary>
    public void RotateWorld(Vector3 eulerDegrees) => rotation = Quaternion.Normalize(Rotations.FromEuler(eulerDegrees) * rotation);

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotations.LookRotation(dir, worldUp);
    }

    /// <summary>Sets the parent; by default the world position, rotation and scale stay as they are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"cannot parent {name} under its own child");
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        var host = GameHost.Require();
        UI.UiChanges.HierarchyOf(this);
        UI.UiChanges.HierarchyOf(newParent);
        if (parent == null) gameObject.scene.RemoveRoot(gameObject);
        else parent.children.Remove(this);
        parent = newParent;
        if (newParent == null)
        {
            gameObject.scene.AddRoot(gameObject);
        }
        else
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.gameObject.scene);
        }
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        host.Lifecycle.OnHierarchyActiveChanged(gameObject);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void SetParentRaw(Transform newParent)
    {
        UI.UiChanges.HierarchyOf(newParent);
        parent = newParent;
        newParent.children.Add(this);
    }

    internal void DetachRaw()
    {
        UI.UiChanges.HierarchyOf(this);
        parent?.children.Remove(this);
        parent = null;
    }

    internal void SetSceneRecursive(Scene scene)
    {
        gameObject.scene = scene;
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.scene.RootIndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        UI.UiChanges.HierarchyOf(this);
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Invalidate();
        if (uiWidget) WidgetMoved();
    }

    /// <summary>The world-to-local matrix and whether it is still that of the world matrix.</summary>
    sealed class WorldInverse
    {
        public Matrix4x4 value;
        public bool valid;
    }
}

/// <summary>Rotation helpers in the engine's convention (degrees; +Z forward, +Y up).</summary>
public static class Rotations
{
    const float Deg = 180f / MathF.PI;
    const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(f.Y) > 0.99999f)
        {
            // Looking straight up or down: fold roll into yaw.
            yaw = MathF.Atan2(-r.Z, r.X);
            roll = 0f;
        }
        else
        {
            yaw = MathF.Atan2(f.X, f.Z);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        return d >= 359.9995f ? 0f : d;
    }

    /// <summary>A rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotates from <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return 2f * MathF.Acos(dot) * Deg;
    }

    /// <summary>Angle in degrees between two directions (0 to 180).</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Deg;
    }
}
