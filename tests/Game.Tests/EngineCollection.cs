/*
 * Keeps the "engine" test classes from running in parallel with other tests.
 */
namespace Snapfruit.Game.Tests;

[CollectionDefinition("engine", DisableParallelization = true)] public sealed class EngineCollection { }
