using System.Runtime.CompilerServices;

namespace Ragbox.Tests;

/// <summary>
/// The runner plays each test on a pool thread, which the test holds for as long as it plays. The work its game hands
/// to the pool (answers from a server, decodes, writes, drawing) must not wait for the pool to grow a thread at a time.
/// </summary>
internal static class PoolRoom
{
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 2 * Environment.ProcessorCount + 32), io);
    }
}
