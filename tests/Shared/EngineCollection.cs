namespace EngineTests;

/// <summary>
/// Tests that touch the engine's one-per-process state run one at a time (after the tests that may run in
/// parallel). Every test project that runs the engine compiles this one file in.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
