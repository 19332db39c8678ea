namespace Engine.Tests;

/// <summary>Tests that count this thread's allocations run by themselves, after the parallel ones:
/// with every core busy, the runtime's own work (compiling hot code anew, lock and thread-pool
/// upkeep) can land on the measured thread and show up in the count.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "measured alone";
}
