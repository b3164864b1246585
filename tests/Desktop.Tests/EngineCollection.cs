namespace Desktop.Tests;

/// <summary>Tests that touch the engine's one-per-process state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
