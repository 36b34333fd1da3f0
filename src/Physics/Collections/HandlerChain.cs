namespace Qor_EngineUtilities;

/// <summary>
/// Adds and removes handlers of a delegate chain held in a field, replacing the chain as a whole
/// with a compare-and-swap retry loop so that several threads may subscribe at once.
/// </summary>
internal static class HandlerChain
{
    public static void Add<T>(ref T? chain, T handler) where T : Delegate
    {
        T? seen = Volatile.Read(ref chain);
        T? read;
        do
        {
            read = seen;
            seen = Interlocked.CompareExchange(ref chain, (T)Delegate.Combine(read, handler), read);
        }
        while (!ReferenceEquals(seen, read));
    }

    /// <summary>Takes out the most recently added handler equal to <paramref name="handler"/>.</summary>
    public static void Remove<T>(ref T? chain, T handler) where T : Delegate
    {
        T? seen = Volatile.Read(ref chain);
        T? read;
        do
        {
            read = seen;
            seen = Interlocked.CompareExchange(ref chain, (T?)Delegate.Remove(read, handler), read);
        }
        while (!ReferenceEquals(seen, read));
    }
}
