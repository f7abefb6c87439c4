using MageDuel.Client.App;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;

namespace MageDuel.Client.Tests.App;

/// <summary>The autoplay on the reference server when a battle does not come: it says why, goes on with the next, and fails at the end.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class AutoPlayTests : IAsyncDisposable
{
    // The server's clock stands still, so no bot ever takes the seat of a lone searcher.
    private readonly ServerGame _game = ServerGame.StartOnTestClock();

    public ValueTask DisposeAsync() => _game.DisposeAsync();

    [Fact]
    public void A_search_nobody_answers_gives_that_battle_up_with_why_and_the_next_one_is_searched_for()
    {
        var output = new StringWriter();
        var auto = new GameObject("AutoPlay", host: _game.Client.Host).AddComponent<AutoPlay>();
        auto.Settings = new AutoPlaySettings(Battles: 2) { SearchSeconds = 3 };
        auto.Output = output;
        var searches = new List<string>();
        _game.Client.Host.Log.MessageReceived += m => { if (m.Text.StartsWith("OnEvent: findArena", StringComparison.Ordinal)) searches.Add(m.Text); };

        _game.Client.Host.Scenes.LoadNow(LobbyContent.Loader);
        _game.Client.Until(() => auto.Finished, gameSeconds: 60, realSleepMs: 2);

        Assert.Equal(
            [
                "battle 1/2: no result: no battle started within 3 s of the search",
                "battle 2/2: no result: no battle started within 3 s of the search",
                "autoplay: 0 of 2 battles reached a result: 0 victories, 0 defeats, +0 coins, +0 experience; " +
                "battle 1/2: no result: no battle started within 3 s of the search; battle 2/2: no result: no battle started within 3 s of the search",
            ],
            output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(2, searches.Count);
        Assert.Equal(1, auto.ExitCode);
        Assert.True(_game.Client.Host.QuitRequested);
    }
}
