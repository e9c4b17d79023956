using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game.Util;

/// <summary>Turns an object at fixed angular speeds about its local x, y and z axes (degrees per second).</summary>
public sealed class RotateSelf : Component
{
    /// <summary>The object to turn; its own object when the scene leaves it empty.</summary>
    public Transform? mTransform;

    public Vector3 mSpeed = Vector3.Zero;

    // The angles we last wrote, so turning goes on from them rather than from angles read back out
    // of the rotation, which may come back as a different but equal triple and jump.
    Transform? _turned;
    Vector3 _angles;
    Quaternion _written;

    public override void Update()
    {
        if (mSpeed == Vector3.Zero) return;
        var t = mTransform is { IsDestroyed: false } m ? m : transform;
        if (t != _turned || t.localRotation != _written) _angles = t.localEulerAngles;
        _angles = Wrap(_angles + mSpeed * Time.deltaTime);
        t.localEulerAngles = _angles;
        _turned = t;
        _written = t.localRotation;
    }

    // Kept within one turn so a wheel spinning for hours does not lose float precision.
    static Vector3 Wrap(Vector3 a) => new(Wrap(a.X), Wrap(a.Y), Wrap(a.Z));

    static float Wrap(float d)
    {
        d %= 360f;
        return d < 0 ? d + 360f : d;
    }
}
