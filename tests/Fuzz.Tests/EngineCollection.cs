namespace Fuzz.Tests;

/// <summary>Kinds that run the engine (one per process) run one at a time, after the others.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
