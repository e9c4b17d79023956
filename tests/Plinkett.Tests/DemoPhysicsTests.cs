/*
 * Steps the demo scene frame by frame through a harness, then checks what is left: clock, errors,
 * crate, walker, sparks and cart. Objects are looked up by name, so the scene must be loaded
 * first.
 */
using System.Numerics;
using Plinkett.Demo;
using Plinkett.Engine;

namespace Plinkett.Tests;

public sealed class DemoPhysicsTests
{
    [Fact]
    public void The_demo_drops_a_crate_walks_an_agent_bursts_sparks_and_rides_a_cart_for_ten_seconds()
    {
        using var h = new HostHarness(seed: 7);
        new DemoModule().Register(h.Host, Settings.Empty);
        h.Host.Scenes.LoadNow("Demo");
        var cart = GameObject.Find("Cart")!;
        var cartStart = cart.transform.position;
        var sparks = GameObject.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        var mostSparks = 0;
        // 500 frames make the 10 s asserted below, 0.02 s each. Sparks are sampled every frame
        // because the peak is what counts.
        for (var i = 0; i < 500; i++)
        {
            h.Frame();
            mostSparks = Math.Max(mostSparks, sparks.AliveCount);
        }

        Assert.Equal(10.0, Time.timeAsDouble, 3);
        Assert.Empty(h.Errors);
        var crate = GameObject.Find("Crate")!;
        Assert.Equal(0.5f, crate.transform.position.Y, 2);
        Assert.True(GameObject.Find("Walker")!.GetComponent<Patrol>()!.legs >= 3);
        Assert.Equal(24, mostSparks);
        Assert.True(sparks.isPlaying);
        Assert.NotEqual(cartStart, cart.transform.position);
        // From height 10 the ray reaches down to -10, and the mask limits it to one layer.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 4), -Vector3.UnitY, out var hit, 20f, Layers.GetMask("Mineral")));
        Assert.Equal("Crate", hit.collider.name);
    }
}
