/*
 * Checks calls that are scheduled on a component by method name: single, repeating, cancelled,
 * failing, and ended together with their node. Start builds a host and runs one frame, so
 * scheduling begins at app time 0.1. The tests then schedule calls, usually advance the host in
 * frames of 0.1 s, and compare the times the caller noted, or the runtime's count of pending
 * calls, with start time plus delay.
 */
using Mirelune.Engine.Diagnostics;
using Mirelune.Engine.Hosting;

namespace Mirelune.Engine.Tests.Routines;

public sealed class DelayedCallTests
{
    private class Caller : Component
    {
        public readonly List<double> PingTimes = [];
        public readonly List<double> PongTimes = [];

        /// <summary>
        /// Rounded to milliseconds so that times built up from many frame steps can be compared
        /// with literals such as 0.6 by exact equality.
        /// </summary>
        public void Ping() => PingTimes.Add(Math.Round(Clock.Time, 3));

        // Private and inherited methods are found by name too.
#pragma warning disable IDE0051 // called by its name only, which is what the tests check
        private void Pong() => PongTimes.Add(Math.Round(Clock.Time, 3));
#pragma warning restore IDE0051

#pragma warning disable CA1822 // called by its name on the component, as the other calls are
        public void Throws() => throw new InvalidOperationException("call broke");
#pragma warning restore CA1822
    }

    /// <summary>
    /// Makes Pong a private method of a base class. A plain reflection lookup on the component's
    /// own type does not return those, so the search by name has to visit base types as well.
    /// </summary>
    private sealed class DerivedCaller : Caller
    {
    }

    /// <summary>A caller that has run one frame, at app time 0.1.</summary>
    private static (SteppedHost Host, Caller Caller) Start()
    {
        var host = TestScene.Host();
        var caller = host.Runtime.CreateNode("C").AddComponent<DerivedCaller>();
        host.Step();
        return (host, caller);
    }

    [Fact]
    public void A_call_later_runs_once_after_its_delay()
    {
        var (host, c) = Start();
        using var _ = host;

        c.CallLater("Ping", 0.5f);
        // A delay of zero does not run the call inside CallLater; it waits for the next frame, at
        // 0.2.
        c.CallLater("Pong", 0f);
        Assert.True(c.IsCallPending("Ping"));
        host.RunFor(2);

        Assert.Equal([0.6], c.PingTimes);
        Assert.Equal([0.2], c.PongTimes);
        Assert.False(c.IsCallPending("Ping"));
        Assert.Equal(0, host.Runtime.PendingDelayedCallCount);
    }

    [Fact]
    public void A_repeating_call_runs_after_its_delay_and_then_every_interval_until_cancelled()
    {
        var (host, c) = Start();
        using var _ = host;

        c.CallRepeating("Ping", 0.5f, 1f);
        // Runs to time 3.1: due times are 0.5 after the start and then 1 apart, and the next one,
        // 3.6, is still pending when the call is cancelled.
        host.RunFor(3);
        Assert.Equal([0.6, 1.6, 2.6], c.PingTimes);

        c.CancelCall("Ping");
        host.RunFor(3);
        Assert.Equal(3, c.PingTimes.Count);
        Assert.False(c.IsCallPending("Ping"));
    }

    [Fact]
    public void Cancelling_one_name_keeps_the_others_and_CancelAllCalls_drops_them_all()
    {
        var (host, c) = Start();
        using var _ = host;
        c.CallLater("Ping", 0.3f);
        c.CallLater("Pong", 0.3f);

        c.CancelCall("Ping");
        host.RunFor(1);
        Assert.Empty(c.PingTimes);
        Assert.Single(c.PongTimes);

        // Pong already ran once, at 0.4, so its count must still be one after both new calls are
        // dropped.
        c.CallLater("Ping", 0.3f);
        c.CallRepeating("Pong", 0.3f, 0.3f);
        c.CancelAllCalls();
        host.RunFor(1);
        Assert.Empty(c.PingTimes);
        Assert.Single(c.PongTimes);
    }

    [Fact]
    public void An_unknown_name_is_logged_and_nothing_is_scheduled()
    {
        // Declared before the host, so it is disposed after it and still captures while the host
        // shuts down.
        using var log = Log.Capture();
        var (host, c) = Start();
        using var _ = host;

        c.CallLater("NoSuchMethod", 0.1f);

        Assert.False(c.IsCallPending("NoSuchMethod"));
        Assert.Equal(0, host.Runtime.PendingDelayedCallCount);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void A_call_that_throws_is_logged_and_a_repeating_one_goes_on()
    {
        using var log = Log.Capture();
        var (host, c) = Start();
        using var _ = host;

        c.CallRepeating("Throws", 0.1f, 0.5f);
        // Runs to 0.9: the call is due at 0.2 and 0.7, giving two errors, and stays pending for
        // 1.2.
        host.RunFor(0.8);

        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("call broke", StringComparison.Ordinal)));
        Assert.True(c.IsCallPending("Throws"));
    }

    [Fact]
    public void Calls_still_fire_while_the_node_is_inactive()
    {
        var (host, c) = Start();
        using var _ = host;
        c.CallRepeating("Ping", 0.2f, 0.2f);

        c.Node.SetActive(false);
        host.RunFor(1);

        // Due at 0.3, 0.5, 0.7, 0.9 and 1.1, the last being the final frame of the run.
        Assert.Equal(5, c.PingTimes.Count);
    }

    [Fact]
    public void Calls_are_gone_once_the_node_is_destroyed()
    {
        var (host, c) = Start();
        using var _ = host;
        c.CallLater("Ping", 0.5f);
        c.CallRepeating("Pong", 0.2f, 0.2f);

        c.Node.Destroy();
        host.RunFor(2);

        Assert.Empty(c.PingTimes);
        Assert.Empty(c.PongTimes);
        Assert.Equal(0, host.Runtime.PendingDelayedCallCount);
    }

    [Fact]
    public void A_node_taken_out_of_the_scene_and_destroyed_ends_its_calls_and_is_told_so()
    {
        var (host, c) = Start();
        using var _ = host;
        var journal = new Journal();
        c.Node.AddProbe(journal);
        c.CallRepeating("Ping", 0.2f, 0.2f);

        // Detaching disables the component and takes the node out of the tree, so the destroy that
        // follows must end the calls of a node the scene no longer holds.
        c.Node.SetParent(null);
        c.Node.Destroy();
        host.RunFor(1);

        Assert.Empty(c.PingTimes);
        Assert.Equal(0, host.Runtime.PendingDelayedCallCount);
        Assert.Equal(["C created", "C enabled", "C disabled", "C destroyed"], journal.Entries);
    }
}
