namespace MageDuel.Engine.Tests;

/// <summary>Tests that create a <see cref="GameHost"/> share its static <see cref="GameHost.Current"/>, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
