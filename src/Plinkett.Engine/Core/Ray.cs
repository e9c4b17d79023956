using System.Numerics;

namespace Plinkett.Engine;

/// <summary>A half-line from an origin along a unit direction (cameras make them, physics casts them).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 origin { get; }
    public Vector3 direction { get; }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    public override string ToString() => $"Ray({origin} -> {direction})";
}

/// <summary>Something whose whole look can fade (a dialog panel, a group of widgets).</summary>
public interface IFadable
{
    /// <summary>0 invisible … 1 fully shown.</summary>
    float alpha { get; set; }
}
