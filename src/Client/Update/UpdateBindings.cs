using Scripting.Binding;

namespace Client.Update;

/// <summary>The hot-update configuration as the scripts reach it.</summary>
public static class UpdateBindings
{
    /// <summary>Adds the configuration document's class to the bindings.</summary>
    public static ScriptBindings Register(ScriptBindings bindings)
    {
        bindings.Class<HotUpdateData>(nameof(HotUpdateData))
            .Method("New", () => new HotUpdateData())
            .Method<HotUpdateData, string>(nameof(HotUpdateData.ToString), d => d.ToString())
            .Property(nameof(HotUpdateData.Version), d => d.Version, (d, v) => d.Version = v)
            .Property(nameof(HotUpdateData.ServerURL), d => d.ServerURL, (d, v) => d.ServerURL = v);
        return bindings;
    }
}
