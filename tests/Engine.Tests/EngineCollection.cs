namespace Snapfruit.Engine.Tests;

/// <summary>Tests that use the ambient <see cref="EngineContext.Current"/> run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;
