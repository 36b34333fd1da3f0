namespace Tests.Shared;

/// <summary>The count zero-allocation tests read this thread's allocations against.</summary>
internal static class ThreadAllocations
{
    /// <summary>
    /// This thread's allocated bytes so far, read right after a collection. The collection first leaves the thread no
    /// half-used allocation block: a collection that other threads start during the count would otherwise book that
    /// block's unused room to this thread.
    /// </summary>
    public static long StartCount()
    {
        GC.Collect();
        return GC.GetAllocatedBytesForCurrentThread();
    }
}
