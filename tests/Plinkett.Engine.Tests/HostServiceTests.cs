namespace Plinkett.Engine.Tests;

public sealed class HostServiceTests
{
    sealed class Early : HostService
    {
        public override int Order => -100;
    }

    sealed class Counting : HostService
    {
        public int updates;

        protected internal override void Update()
        {
            updates++;
            // The first use of a service that runs before this one, as a first ray cast or tween would make it.
            Host.Service<Early>();
        }
    }

    [Fact]
    public void A_service_made_while_the_services_run_leaves_each_running_once_a_frame()
    {
        using var h = new HostHarness();
        var counting = h.Host.Service<Counting>();
        h.Frames(3);
        Assert.Equal(3, counting.updates);
    }
}
