namespace Engine.Tests;

/// <summary>Tests of the state the engine keeps for the whole process (the global random generator, the
/// listener volume, the log's secrets): they run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
