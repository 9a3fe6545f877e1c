namespace Engine.Tests;

/// <summary>Tests that watch the process's own log sinks and secrets (every world's lines reach them) and the
/// older tests of the random generator and the listener volume: they run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
