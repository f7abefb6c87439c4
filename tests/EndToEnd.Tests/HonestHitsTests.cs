using System.Text.Json;
using MageDuel.Client.App;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;
using MageDuel.Protocol.Arenas;
using MageDuel.Server.Battles;
using MageDuel.Server.Monitoring;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// The server's hit check against real flights: the autoplay plays battles in one arena after
/// another against the bot the client steers, its spells flown by the client's physics and
/// reported as the game reports them, and every hit it reports counts. The server runs on a
/// clock that moves with the client's frames, so the battles run much faster than they would
/// be played, and between two frames the server reads everything the client has sent.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class HonestHitsTests
{
    private const float Frame = 1f / 30f;

    public static TheoryData<string> Zones() => new(ArenaCatalogue.Default.Zones.Select(z => z.zone));

    [Theory]
    [MemberData(nameof(Zones))]
    public async Task Every_hit_of_the_autoplays_flights_counts(string zone)
    {
        string arenaFile = Path.Combine(Path.GetTempPath(), $"mageduel-{zone}-{Guid.NewGuid():N}.json");
        File.WriteAllText(arenaFile, JsonSerializer.Serialize(new { zones = new[] { ArenaCatalogue.Default.Find(zone) } }));
        try
        {
            await using var game = ServerGame.StartOnTestClock($"--Battles:ArenaFile={arenaFile}", "--Battles:DurationSeconds=40",
                // The client's game seconds go by faster than real ones here: room for its reports.
                "--SocketIo:MaxMessagesPerSecond=1000000", "--SocketIo:MessageBurst=1000000");
            game.LogInToHome();
            var inbound = game.Server.Services.GetRequiredService<ServerMetrics>();
            var hits = game.Server.Services.GetRequiredService<BattleMetrics>();
            var output = new StringWriter();
            var auto = new GameObject("AutoPlay", host: game.Client.Host).AddComponent<AutoPlay>();
            auto.Settings = new AutoPlaySettings(Battles: 3, SingleLevel: 1);
            auto.Output = output;

            var wall = DateTime.UtcNow.AddMinutes(3);
            while (!auto.Finished)
            {
                Assert.True(DateTime.UtcNow < wall, "the battles took too long:\n" + output);
                game.Client.Host.Step(Frame);
                // The server has read what the client sent before its clock moves on (the client's pings count there too).
                var sent = ServerSocket.instance!.EventsSent;
                var until = DateTime.UtcNow.AddSeconds(2);
                while (inbound.MessagesIn < sent && DateTime.UtcNow < until) Thread.Sleep(0);
                game.RunServerClock(TimeSpan.FromSeconds(Frame));
            }

            Assert.True(auto.ExitCode == 0, output.ToString());
            Assert.Equal(3, output.ToString().Split('\n').Count(l => l.StartsWith("battle ", StringComparison.Ordinal)));
            // Others may be refused by other rules: a spell still in the air when the battle ends, or one cast on
            // mana that a battle update had shown before the server took the last cast's cost.
            Assert.False(hits.HitsRefused.TryGetValue(HitCheck.OutOfReach, out long refused), $"{refused} hits refused as out of reach, {hits.HitsAccepted} counted");
            Assert.True(hits.HitsAccepted >= 10, $"only {hits.HitsAccepted} hits in three battles:\n{output}");
        }
        finally
        {
            File.Delete(arenaFile);
        }
    }
}
