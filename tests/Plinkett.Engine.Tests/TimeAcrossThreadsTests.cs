/*
 * Runs a thread that reads Time in a tight loop while the test thread keeps starting and disposing
 * hosts for three seconds, so reads fall before, during and after a host's life. The reader leaves
 * any exception in the shared failure variable, which also ends the host loop early, and the
 * assertion comes after the join.
 */
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

/// <summary>Time read from another thread (an SDK's callback thread) while hosts come and go.</summary>
public class TimeAcrossThreadsTests
{
    [Fact]
    public void Real_time_read_on_another_thread_while_a_host_ends_is_never_a_null_reference()
    {
        var failure = default(Exception);
        using var stop = new CancellationTokenSource();
        var reader = new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    _ = Time.realtimeSinceStartupAsDouble;
                    _ = Time.LocalNow;
                }
            }
            catch (Exception e)
            {
                // An exception that escaped this thread would end the test process, so it is kept
                // for the assertion.
                failure = e;
            }
        });
        reader.Start();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(3);
            while (failure == null && DateTime.UtcNow < until)
            {
                using var h = new HostHarness(configure: o => o.LogToFile = false);
                h.Frame();
            }
        }
        finally
        {
            stop.Cancel();
            reader.Join();
        }
        Assert.Null(failure);
    }
}
