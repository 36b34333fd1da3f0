namespace Qor_EngineUtilities;

internal static class CopyDestination
{
    /// <summary>Refuses a destination that cannot take <paramref name="count"/> items from <paramref name="start"/>.</summary>
    public static void Check<T>(T[] destination, int start, int count)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (start < 0 || destination.Length - start < count)
            throw new ArgumentException($"The destination cannot take {count} items from index {start}.", nameof(destination));
    }
}
