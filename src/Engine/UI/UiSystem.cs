namespace MageDuel.Engine.UI;

/// <summary>Routes the pointer to the top-most interface control under it.</summary>
public sealed class UiSystem
{
    private readonly GameHost _host;

    internal UiSystem(GameHost host) => _host = host;

    internal void ProcessInput() { }
}
