namespace MageDuel.Engine.Tweens;

/// <summary>Runs the value animations of a host once per frame, after Update.</summary>
public sealed class TweenRunner
{
    private readonly GameHost _host;

    internal TweenRunner(GameHost host) => _host = host;

    internal void Update(float dt) { }
}
