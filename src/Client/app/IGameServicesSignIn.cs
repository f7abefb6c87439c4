using MageDuel.Engine;

namespace MageDuel.Client.App;

/// <summary>The phone's game-services sign-in of the local user.</summary>
public interface IGameServicesSignIn
{
    /// <summary>Starts the sign-in; <paramref name="done"/> runs once on the main loop with success and the user's identifier.</summary>
    void Authenticate(Action<bool, string> done);
}

/// <summary>
/// The desktop's sign-in: succeeds with the configured user name, and without one reports failure
/// (the game then logs in by its device identifier). It answers on the next frame, as a real
/// service answers later.
/// </summary>
public sealed class ConfiguredSignIn(GameHost host, string? userName) : IGameServicesSignIn
{
    public void Authenticate(Action<bool, string> done)
    {
        string user = userName?.Trim() ?? "";
        host.Post(() => done(user.Length > 0, user));
    }
}

/// <summary>The phone's push-notification service, which delivers the device token.</summary>
public interface IPushService
{
    /// <summary>Raised on the main loop with the sender and the token.</summary>
    event Action<object?, string>? TokenReceived;
}

/// <summary>The desktop has no push service: no token is ever delivered.</summary>
public sealed class NoPushService : IPushService
{
    public event Action<object?, string>? TokenReceived { add { } remove { } }
}
