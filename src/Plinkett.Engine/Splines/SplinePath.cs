using System.Numerics;

namespace Plinkett.Engine;

/// <summary>
/// A smooth path through control points (a Catmull-Rom curve that passes through every point),
/// measured by length so that positions along it are in world units from its start. Points are in
/// the object's local space unless <see cref="localSpace"/> is off; change them freely, the path
/// notices (or call <see cref="Rebuild"/>).
/// </summary>
public sealed class SplinePath : Component
{
    const int SamplesPerSegment = 24;

    public List<Vector3> points = new();
    public bool localSpace = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool closed;

    Vector3[] _samples = [];
    float[] _lengths = [];
    int _sampleCount;
    int _checkedFrame = -1;
    long _signature;
    bool _dirty = true;

    /// <summary>Length of the whole path in world units.</summary>
    public float length
    {
        get
        {
            Refresh();
            return _sampleCount > 0 ? _lengths[_sampleCount - 1] : 0f;
        }
    }

    public void Rebuild() => _dirty = true;

    /// <summary>The world point <paramref name="distance"/> units from the start (clamped to the path).</summary>
    public Vector3 GetPointAtDistance(float distance) => Evaluate(distance, out _);

    /// <summary>The world point at <paramref name="distance"/> and the unit direction of the path there.</summary>
    public Vector3 Evaluate(float distance, out Vector3 tangent)
    {
        Refresh();
        tangent = Vector3.UnitZ;
        if (_sampleCount == 0) return transform.position;
        if (_sampleCount == 1) return _samples[0];
        var total = _lengths[_sampleCount - 1];
        var d = Math.Clamp(float.IsFinite(distance) ? distance : 0f, 0f, total);
        // Binary search in the length table.
        int lo = 0, hi = _sampleCount - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_lengths[mid] <= d) lo = mid;
            else hi = mid;
        }
        var span = _lengths[hi] - _lengths[lo];
        var f = span > 1e-9f ? (d - _lengths[lo]) / span : 0f;
        var a = _samples[lo];
        var b = _samples[hi];
        var dir = b - a;
        if (dir.LengthSquared() > 1e-12f) tangent = Vector3.Normalize(dir);
        return Vector3.Lerp(a, b, f);
    }

    void Refresh()
    {
        var frame = Time.frameCount;
        if (!_dirty && frame == _checkedFrame) return;
        _checkedFrame = frame;
        var sig = Signature();
        if (!_dirty && sig == _signature) return;
        _signature = sig;
        _dirty = false;
        Build();
    }

    long Signature()
    {
        var h = new HashCode();
        h.Add(points.Count);
        h.Add(closed);
        h.Add(localSpace);
        for (var i = 0; i < points.Count; i++) h.Add(points[i]);
        if (localSpace) h.Add(transform.localToWorldMatrix);
        return h.ToHashCode();
    }

    void Build()
    {
        var n = points.Count;
        if (n == 0)
        {
            _sampleCount = 0;
            return;
        }
        var segments = n == 1 ? 0 : closed ? n : n - 1;
        var needed = segments * SamplesPerSegment + 1;
        if (_samples.Length < needed)
        {
            _samples = new Vector3[needed];
            _lengths = new float[needed];
        }
        var m = localSpace ? transform.localToWorldMatrix : Matrix4x4.Identity;
        var k = 0;
        _samples[k] = Vector3.Transform(points[0], m);
        _lengths[k++] = 0f;
        for (var s = 0; s < segments; s++)
        {
            var p0 = Point(s - 1, n);
            var p1 = Point(s, n);
            var p2 = Point(s + 1, n);
            var p3 = Point(s + 2, n);
            for (var j = 1; j <= SamplesPerSegment; j++)
            {
                var p = Vector3.Transform(CatmullRom(p0, p1, p2, p3, j / (float)SamplesPerSegment), m);
                _lengths[k] = _lengths[k - 1] + Vector3.Distance(_samples[k - 1], p);
                _samples[k++] = p;
            }
        }
        _sampleCount = k;
    }

    Vector3 Point(int i, int n)
    {
        if (closed) return points[((i % n) + n) % n];
        if (i < 0) return points[0] * 2f - points[1];
        if (i >= n) return points[n - 1] * 2f - points[n - 2];
        return points[i];
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
