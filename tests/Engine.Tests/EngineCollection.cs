namespace MageDuel.Engine.Tests;

/// <summary>Engine tests share GameHost.Current, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }
