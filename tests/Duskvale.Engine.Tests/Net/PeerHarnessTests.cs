/*
 * Checks PeerHarness itself by placing a Probe component in each peer's world. The probe counts
 * its updates, notes whether its own world was current, and logs an error on request. The tests
 * then look at how the harness steps peers, turns logged errors into failures, and gives up on a
 * condition.
 */
using Xunit.Sdk;

namespace Duskvale.Engine.Tests.Net;

/// <summary>The shared peer harness: what it steps, what it lets pass and what it fails on.</summary>
public sealed class PeerHarnessTests
{
    private sealed class Probe : Component
    {
        public int Frames, FramesWithOtherWorldCurrent;
        public string? ErrorToLog;

        protected override void Update()
        {
            Frames++;
            if (!ReferenceEquals(World.Current, World)) FramesWithOtherWorldCurrent++;
            if (ErrorToLog != null) World!.Logger.Error(ErrorToLog);
            // Cleared after one update, so a requested error is logged in a single frame.
            ErrorToLog = null;
        }
    }

    private static PeerHarness WithProbes(bool keepCurrent = false) =>
        PeerHarness.HostWithClients(2, world: w => w.CreateObject("probe").AddComponent<Probe>(), keepCurrent: keepCurrent);

    private static Probe ProbeOf(Peer peer) => peer.World.FindObjectOfType<Probe>()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_peer_is_current_only_while_it_steps(bool keepCurrent)
    {
        using var h = WithProbes(keepCurrent);
        h.RunFrames(3);
        foreach (var peer in h.Peers)
        {
            // A lower bound, since the frames spent on connecting count as well.
            Assert.True(ProbeOf(peer).Frames >= 3);
            Assert.Equal(0, ProbeOf(peer).FramesWithOtherWorldCurrent);
        }
        Assert.Same(keepCurrent ? h.Clients[^1].World : null, World.Current);
    }

    [Fact]
    public void An_error_logged_in_a_frame_fails_the_run_unless_the_test_expects_it()
    {
        using var h = WithProbes();
        ProbeOf(h.Clients[1]).ErrorToLog = "the rule broke";
        // Clients[1] is the peer named client2, and the failure must name the peer that logged the
        // error.
        var failure = Assert.Throws<FailException>(() => h.RunFrames(1));
        Assert.Contains("client2", failure.Message);
        Assert.Contains("the rule broke", failure.Message);

        // Part of the message is enough, and the expectation holds for the host too, not just the
        // client that failed before.
        h.ExpectLog("rule broke");
        ProbeOf(h.Host!).ErrorToLog = "the rule broke again";
        h.RunFrames(1);
    }

    [Fact]
    public void An_exception_in_component_code_fails_when_the_peers_are_disposed()
    {
        var h = WithProbes();
        var probe = ProbeOf(h.Clients[0]);
        // No frame is run after this line, so the check made on disposal is the one that has to
        // find it.
        h.Clients[0].World.Logger.Error("Exception in Probe.Update: boom");
        var failure = Assert.Throws<FailException>(h.Dispose);
        Assert.Contains("boom", failure.Message);
        Assert.Null(World.Current);
        Assert.False(probe); // the worlds were disposed before the check
    }

    [Fact]
    public void Running_until_a_condition_fails_at_the_cap_and_names_the_condition()
    {
        using var h = WithProbes();
        int frames = h.RunUntil(() => ProbeOf(h.Host!).Frames >= 5);
        Assert.InRange(frames, 0, 5);
        // There are two clients and none is added, so the condition cannot come true and the cap
        // of 10 frames ends the run.
        var failure = Assert.Throws<FailException>(() => h.RunUntil(() => h.Clients.Count > 2, maxFrames: 10));
        Assert.Contains("10 frames", failure.Message);
        Assert.Contains("h.Clients.Count > 2", failure.Message);
    }
}
