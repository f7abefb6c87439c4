namespace MageDuel.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: the name it was built from; its objects are those whose <see cref="GameObject.Scene"/> is it.</summary>
public sealed class Scene
{
    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene of objects kept across scene changes.</summary>
    public bool IsPersistent { get; }

    public override string ToString() => Name;
}
