using System.Text.Json.Nodes;
using MageDuel.Server.Battles;
using MageDuel.Server.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Server.Tests.Battles;

/// <summary>The one clock that ticks every battle of the server.</summary>
public sealed class BattleClockTests
{
    [Fact]
    public async Task A_battle_is_on_the_clock_by_the_time_its_player_hears_it_has_started()
    {
        await using var s = await BattleServer.StartAsync();
        var player = await s.LoginAsync();
        // The step comes the moment "battle_start" is sent, on the server's own thread: the
        // soonest a player could answer it. That step's tick must find the battle.
        var session = new StepOnStart(s);
        var matchmaker = s.Server.Services.GetRequiredService<Matchmaker>();
        Assert.True(matchmaker.Find(session, player.Id, BattleType.SingleLevel, 1, null).Accepted);

        var first = await session.FirstUpdate.Task.WaitAsync(TimeSpan.FromSeconds(15));
        Assert.Equal(["findArena", "battle_start", "battle_update"], first);
    }

    /// <summary>A player's connection that moves the clock on by a tick when its battle starts.</summary>
    private sealed class StepOnStart(BattleServer server) : IGameSession
    {
        private readonly List<string> _names = new();
        public TaskCompletionSource<string[]> FirstUpdate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public string SessionId => "step-on-start";
        public long? PlayerId { get; set; }
        public IDictionary<string, object> Items { get; } = new Dictionary<string, object>();
        public void Close(string reason) { }

        public void Send(string eventName, JsonNode? payload)
        {
            lock (_names)
            {
                _names.Add(eventName);
                if (eventName == "battle_update")
                    FirstUpdate.TrySetResult(_names.ToArray());
            }
            if (eventName == "battle_start")
                server.Step();
        }
    }

    [Fact]
    public async Task Every_tick_of_time_ticks_the_battle_once_while_other_timers_come_and_go()
    {
        await using var s = await BattleServer.StartAsync();
        var (_, b, _) = await s.PairAsync();
        await s.TickUntilAsync(b, _ => true);
        int mark = b.Mark;

        // Timers made and dropped on another thread while the clock moves: the test clock's own
        // timer then leaves some of its firings out, as a stalled machine's fires late. The
        // battles' clock goes by the time, so each step still ticks the battle exactly once.
        using var stop = new CancellationTokenSource();
        var churn = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                s.Clock.CreateTimer(_ => { }, null, TimeSpan.FromHours(1), Timeout.InfiniteTimeSpan).Dispose();
        });
        const int steps = 100;
        try
        {
            for (int i = 0; i < steps; i++)
            {
                int before = b.Mark;
                s.Step();
                await b.UpdateAsync(_ => true, before);
            }
        }
        finally
        {
            await stop.CancelAsync();
            await churn;
        }
        // A marker step from a quiet clock: its update is the last, and every step made one.
        int last = b.Mark;
        s.Step();
        await b.UpdateAsync(_ => true, last);
        Assert.Equal(steps + 1, b.Names().Skip(mark).Count(n => n == "battle_update"));
    }
}
