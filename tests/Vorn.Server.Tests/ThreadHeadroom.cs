using System.Runtime.CompilerServices;

namespace Vorn.Server.Tests;

/// <summary>
/// xunit v3 runs test bodies on the thread pool (v2 gave them threads of its own). Tests that wait on processes and
/// on the Redis cluster block pool threads while in-process servers answer on the same pool, so the pool starts with
/// room for both.
/// </summary>
internal static class ThreadHeadroom
{
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 8 * Environment.ProcessorCount), io);
    }
}
