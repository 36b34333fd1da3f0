namespace Client.Shell;

/// <summary>The client modules by name and in order of addition.</summary>
public sealed class ModuleRegistry
{
    private readonly Dictionary<string, IClientModule> byName = new(StringComparer.Ordinal);
    private readonly List<IClientModule> ordered = [];

    /// <summary>The modules in order of addition; updates and disposal follow this order.</summary>
    public IReadOnlyList<IClientModule> Modules => ordered;

    public int Count => ordered.Count;

    public bool Add(IClientModule module)
    {
        if (!byName.TryAdd(module.ModuleName, module))
            return false;
        ordered.Add(module);
        return true;
    }

    public IClientModule? Remove(string name)
    {
        if (!byName.Remove(name, out var module))
            return null;
        ordered.Remove(module);
        return module;
    }

    public IClientModule? Get(string name) => byName.GetValueOrDefault(name);

    /// <summary>The module cast to <typeparamref name="T"/>, or null when absent or of another class.</summary>
    public T? Get<T>(string name) where T : class, IClientModule => Get(name) as T;

    /// <summary>Disposes every module in order, then empties the registry. A failing dispose leaves it filled.</summary>
    public void Clear()
    {
        foreach (var module in ordered)
            module.Dispose();
        ordered.Clear();
        byName.Clear();
    }
}
