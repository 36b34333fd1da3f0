using System.Collections;

namespace Qor_EngineUtilities;

/// <summary>Exposes only the enumeration of a sequence, hiding every other member of it.</summary>
public readonly struct ReadOnlyEnumerable<T> : IEnumerable<T>
{
    private readonly IEnumerable<T> enumerable;

    public ReadOnlyEnumerable(IEnumerable<T> enumerable)
    {
        this.enumerable = enumerable;
    }

    public IEnumerator<T> GetEnumerator() => enumerable.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => enumerable.GetEnumerator();
}
