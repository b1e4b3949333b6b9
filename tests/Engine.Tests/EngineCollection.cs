namespace Snapfruit.Engine.Tests;

/// <summary>Tests that create an engine context share the ambient current context, so they run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
