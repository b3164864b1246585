namespace Fuzz.Tests;

/// <summary>The targets touch the engine's one-per-process state (its log, loaded packages): one kind at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
