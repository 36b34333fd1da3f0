namespace Qor_EngineUtilities;

/// <summary>
/// A key-to-value map that calls its changed handlers after each successful <see cref="Add"/> and
/// <see cref="Remove"/> and after every <see cref="Clear"/>. Lookups read <see cref="WrappedDictionary"/>
/// directly; changes made through it call no handler.
/// </summary>
public class NotifyingDictionary<TKey, TValue> where TKey : notnull
{
    private Action? changed;

    public Dictionary<TKey, TValue> WrappedDictionary { get; set; } = new();

    public void AddChanged(Action handler) => HandlerChain.Add(ref changed, handler);

    public void RemoveChanged(Action handler) => HandlerChain.Remove(ref changed, handler);

    public void RaiseChanged() => changed?.Invoke();

    /// <summary>Adds the pair; a key already present fails with an argument error and calls no handler.</summary>
    public void Add(TKey key, TValue value)
    {
        WrappedDictionary.Add(key, value);
        RaiseChanged();
    }

    public bool Remove(TKey key)
    {
        if (!WrappedDictionary.Remove(key))
            return false;
        RaiseChanged();
        return true;
    }

    public void Clear()
    {
        WrappedDictionary.Clear();
        RaiseChanged();
    }
}
