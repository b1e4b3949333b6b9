/*
 * Groups the engine tests so that xUnit never runs them in parallel.
 */
namespace Snapfruit.Engine.Tests;

[CollectionDefinition("engine", DisableParallelization = true)] public sealed class EngineCollection { }
