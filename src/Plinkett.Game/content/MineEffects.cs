using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game.Content;

/// <summary>
/// The mine's particle effects and shared materials: sparks, smoke, chunks, finish bursts, trails,
/// tap and money bursts. Every effect is a one-shot burst that waits for Play unless it says otherwise.
/// </summary>
public static class MineEffects
{
    /// <summary>A lit material; <paramref name="shine"/> 0 matte … 1 glossy.</summary>
    public static Material Lit(string name, string hex, float shine = 0.2f, string? glow = null) => new(Color.FromHex(hex), name)
    {
        shininess = shine,
        emissionColor = glow == null ? Color.black : Color.FromHex(glow),
    };

    /// <summary>A material drawn in its own colour (flames, beams, glints).</summary>
    public static Material Glow(string name, string hex) => new(Color.FromHex(hex), name) { unlit = true };

    /// <summary>Makes an effect add its light to what is behind it (sparks, glints, beams, gold).</summary>
    public static ParticleSystem Bright(ParticleSystem effect)
    {
        effect.renderer.additive = true;
        return effect;
    }

    /// <summary>A burst of <paramref name="count"/> particles flying out of a cone or sphere.</summary>
    public static ParticleSystem Burst(
        string name,
        Transform parent,
        string startHex,
        string endHex,
        int count,
        MinMax speed,
        MinMax size,
        MinMax lifetime,
        float gravity = 0f,
        ParticleShape shape = ParticleShape.Sphere,
        float coneAngle = 25f,
        float radius = 0.3f,
        float duration = 0.2f)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.main.duration = duration;
            p.main.loop = false;
            p.main.playOnAwake = false;
            p.main.startLifetime = lifetime;
            p.main.startSpeed = speed;
            p.main.startSize = size;
            p.main.startColor = Color.FromHex(startHex);
            p.main.gravityModifier = gravity;
            p.main.simulationSpace = ParticleSimulationSpace.World;
            p.main.maxParticles = Math.Max(8, count * 2);
            p.emission.rateOverTime = 0f;
            p.emission.bursts.Add(new Burst(0f, count));
            p.shape.shape = shape;
            p.shape.angle = coneAngle;
            p.shape.radius = radius;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.start = Color.white;
            p.colorOverLifetime.end = Color.FromHex(endHex);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.start = 1f;
            p.sizeOverLifetime.end = 0.3f;
        });
    }

    /// <summary>A steady stream while playing (flames, beams, trails).</summary>
    public static ParticleSystem Stream(string name, Transform parent, string startHex, string endHex, float rate, MinMax speed, MinMax size, MinMax lifetime, float coneAngle = 8f, bool playOnAwake = false)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.main.duration = 1f;
            p.main.loop = true;
            p.main.playOnAwake = playOnAwake;
            p.main.startLifetime = lifetime;
            p.main.startSpeed = speed;
            p.main.startSize = size;
            p.main.startColor = Color.FromHex(startHex);
            p.main.simulationSpace = ParticleSimulationSpace.World;
            p.main.maxParticles = (int)MathF.Ceiling(rate * lifetime.max) + 8;
            p.emission.rateOverTime = rate;
            p.shape.shape = ParticleShape.Cone;
            p.shape.angle = coneAngle;
            p.shape.radius = 0.05f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.end = Color.FromHex(endHex);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.end = 0.2f;
        });
    }

    /// <summary>Chunks that fall and bounce on the floor plane (the miner points plane 0 at the mine's floor at each dig).</summary>
    public static ParticleSystem Chunks(string name, Transform parent, string hex, string endHex, int count, Transform? floor)
    {
        var p = Burst(name, parent, hex, endHex, count, new MinMax(4f, 9f), new MinMax(0.35f, 0.7f), new MinMax(0.9f, 1.4f), gravity: 2.2f, shape: ParticleShape.Cone, coneAngle: 50f, radius: 0.4f);
        p.transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
        p.sizeOverLifetime.end = 0.6f;
        p.collision.SetPlane(0, floor);
        p.collision.bounce = 0.45f;
        p.collision.dampen = 0.2f;
        p.collision.lifetimeLoss = 0.1f;
        return p;
    }
}
