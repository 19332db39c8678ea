namespace Engine.Tests.Support;

/// <summary>Tests that count this thread's allocations, or race a real-time limit, run by themselves
/// after the parallel ones: with every core busy, the runtime's own work (compiling hot code anew,
/// lock and thread-pool upkeep) can land on the measured thread, and a worker's answer comes late.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "measured alone";
}
