/*
 * Tests how GameHost.Current belongs to a flow of execution and not to the whole process, and what
 * Dispose does to objects and posted actions. Two hosts are driven on separate threads, then one
 * host is followed across awaits and pool threads, and last a host with a parent and child is
 * disposed.
 */
namespace MageDuel.Engine.Tests.Core;

/// <summary>Which host a flow of execution reaches, and what a host leaves behind when it is disposed.</summary>
public class HostTests
{
    [Fact]
    public async Task Two_hosts_driven_side_by_side_each_get_their_own_objects()
    {
        using var bothCreated = new Barrier(2);
        GameHost Drive()
        {
            var host = new GameHost();
            // Neither thread goes on until both hosts exist. Without this wait one thread could
            // finish before the other host was made, and a mix-up would go unseen.
            bothCreated.SignalAndWait();
            // Created after the other thread made its host: only the flow's own host counts.
            var obj = new GameObject("mine");
            host.StepFrames(2);
            Assert.Same(host, obj.Host);
            Assert.Same(obj, GameObject.Find("mine"));
            return host;
        }

        var a = Task.Factory.StartNew(Drive, TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(Drive, TaskCreationOptions.LongRunning);
        // The time limit matters because a thread whose partner fails before the barrier would
        // wait there forever.
        var hosts = await Task.WhenAll(a, b).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.NotSame(hosts[0], hosts[1]);
        Assert.All(hosts, h => Assert.Equal(1, h.Objects.Count));
        foreach (var h in hosts) h.Dispose();
    }

    [Fact]
    public async Task A_flow_without_a_host_is_told_so_and_the_host_follows_its_awaits()
    {
        // This has to come before the host is created, since Task.Run carries the current host
        // along, as the check below relies on.
        await Assert.ThrowsAsync<InvalidOperationException>(() => Task.Run(() => new GameObject("stray")));

        using var mine = new GameHost();
        await Task.Yield();
        Assert.Same(mine, await Task.Run(async () =>
        {
            await Task.Yield();
            return GameHost.Current;
        }));
    }

    [Fact]
    public async Task Disposing_destroys_every_object_once_and_drops_later_posts_with_a_log_line()
    {
        var journal = new List<string>();
        var log = new StringWriter();
        var host = new GameHost();
        host.Log.WriteToConsole = false;
        host.Log.AddSink(log);
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        Probe.On(parent, journal);
        Probe.On(child, journal);
        // Still queued when the host is disposed and never run: the expected journal has no such
        // entry.
        host.Post(() => journal.Add("posted before"));

        host.Dispose();
        // A second Dispose must do nothing, so OnDestroy appears once per object, child before
        // parent.
        host.Dispose();
        await Task.Run(() => host.Post(() => journal.Add("posted after")));

        Assert.Equal(["parent.Awake", "parent.OnEnable", "child.Awake", "child.OnEnable",
            "child.OnDisable", "child.OnDestroy", "parent.OnDisable", "parent.OnDestroy"], journal);
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.True(host.IsDisposed);
        Assert.Contains("Dropped an action posted after the game host was disposed", log.ToString());
        Assert.False(GameHost.HasCurrent);
    }
}
