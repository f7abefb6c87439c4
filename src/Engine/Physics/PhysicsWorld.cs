namespace MageDuel.Engine.Physics;

/// <summary>The 2D physics world of a host, stepped once per fixed step.</summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameHost _host;

    internal PhysicsWorld(GameHost host) => _host = host;

    internal void Step(float dt) { }

    public void Dispose() { }
}
