using System.Runtime.CompilerServices;

namespace Vantrel.Tests.Support;

/// <summary>Test classes run in parallel and some of them wait on workers; with enough pool threads from
/// the start, what the game hands to workers (the tune, page loads, the ads' answers) never queues
/// behind the tests' own waits while the pool grows one thread at a time.</summary>
internal static class ThreadPoolSetup
{
#pragma warning disable CA2255 // a test assembly's set-up, on purpose
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
#pragma warning restore CA2255
}
