using MageDuel.Client.App;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Engine;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// The loader against a loopback port where nothing listens (it refuses at once), on the real
/// engine loop with a fixed frame time: the attempts really fail on the socket's thread.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class UnreachableServerTests : IDisposable
{
    private readonly LobbyFixture _f = new();
    private float _fullest;

    public void Dispose() => _f.Dispose();

    private MageSceneLoader Loader => _f.Host.Objects.FindComponent<MageSceneLoader>()!;

    /// <summary>Frames until <paramref name="condition"/> holds, noting how full the bar ever was.</summary>
    private void Until(Func<bool> condition, [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var loader = Loader;
        Wait.Stepping(_f.Host, () =>
        {
            _fullest = MathF.Max(_fullest, loader.scrollb!.Size);
            return condition();
        }, what: what);
    }

    [Fact]
    public void The_loader_says_it_cannot_reach_the_server_counts_the_attempts_and_offers_to_quit()
    {
        _f.Host.Scenes.LoadNow(LobbyContent.Loader);
        var loader = Loader;
        var socket = ServerSocket.instance!;
        Assert.Equal("ws://127.0.0.1:1", _f.Settings.Server.ServerUrl);

        // The first attempts fail, and for a few seconds the loader still says it is connecting.
        Until(() => socket.FailedAttempts >= 1);
        Assert.True(_f.Host.Time.Time < MageSceneLoader.UnreachableAfter, $"the first attempt failed only at {_f.Host.Time.Time:0.0} s");
        Assert.True(loader.connecting!.ActiveInHierarchy);
        Assert.False(loader.unreachable!.ActiveInHierarchy);

        Until(() => loader.unreachable.ActiveInHierarchy);
        Assert.True(_f.Host.Time.Time >= MageSceneLoader.UnreachableAfter);
        Assert.False(loader.connecting.ActiveInHierarchy);
        Assert.Equal("Cannot reach the server at ws://127.0.0.1:1", loader.unreachableText!.Text);

        // It keeps trying, and the count it shows follows.
        int shown = socket.FailedAttempts;
        Until(() => socket.FailedAttempts >= shown + 3);
        _f.Frames(1);
        Assert.Equal($"Attempts so far: {socket.FailedAttempts}. Trying again…", loader.attemptsText!.Text);
        Assert.True(_f.Host.Scenes.IsLoaded(LobbyContent.Loader));

        // Nothing was ever reached: the bar never passed the mark of the first stage.
        Assert.InRange(_fullest, 0.05f, 0.3f);
        // Each failure is logged before it is counted: of all of them, the first alone is in the log.
        var faults = _f.Locale.Log.Where(m => m.Type is LogType.Error or LogType.Warning).Select(m => m.Text).ToList();
        Assert.StartsWith("OnError:: ", Assert.Single(faults));

        var quit = loader.unreachable.GetComponentsInChildren<Button>().Single();
        Assert.False(_f.Host.QuitRequested);
        quit.Press();
        Assert.True(_f.Host.QuitRequested);
    }
}
