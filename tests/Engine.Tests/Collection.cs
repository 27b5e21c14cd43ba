namespace Engine.Tests;

/// <summary>Engine tests share the process-wide world, so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection;
