using MageDuel.Server.Battles;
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
        // The step comes the moment "battle_start" is sent: that step's tick must find the battle.
        var session = new ActOnEventSession("battle_start", s.Step, until: "battle_update");
        var matchmaker = s.Server.Services.GetRequiredService<Matchmaker>();
        Assert.True(matchmaker.Find(session, player.Id, BattleType.SingleLevel, 1, null).Accepted);

        var first = await session.Arrived.Task.WaitAsync(BattleClient.Patience);
        Assert.Equal(["findArena", "battle_start", "battle_update"], first);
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
