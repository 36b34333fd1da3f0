using System.Runtime.CompilerServices;
using Engine;
using Scripting;
using Scripting.Binding;

namespace Client.Shell;

/// <summary>How a container entry goes into the script table.</summary>
public enum ContainerMold
{
    /// <summary>A single reference, under its name (or at its place in an array).</summary>
    Reference = 0,

    /// <summary>A named sub-table filled from the entry's children by their names.</summary>
    Table = 1,

    /// <summary>A named sub-list filled from the entry's children by their places.</summary>
    Array = 2,
}

/// <summary>One authored entry of a UI container.</summary>
[Serializable]
public abstract class ContainerItemBase
{
    public string name = "";

    /// <summary>The referenced component or scene object, as it is handed to the scripts.</summary>
    public object? type;

    public GameObject? sceneObject;

    public ContainerMold mold;

    /// <summary>Editor state: whether the entry is shown unfolded.</summary>
    public bool expanded = true;

    /// <summary>Editor state: whether the entry is selected.</summary>
    public bool selected;

    public abstract IReadOnlyList<ContainerItemBase> GetChildren();

    public abstract void SetChildren(IEnumerable<ContainerItemBase> items);
}

/// <summary>A top-level entry; its children are second-level entries.</summary>
[Serializable]
public sealed class ContainerItem : ContainerItemBase
{
    public List<ContainerItem2> children = [];

    public override IReadOnlyList<ContainerItemBase> GetChildren() => children;

    public override void SetChildren(IEnumerable<ContainerItemBase> items) => children = [.. items.Cast<ContainerItem2>()];
}

/// <summary>A second-level entry; its children are the last level.</summary>
[Serializable]
public sealed class ContainerItem2 : ContainerItemBase
{
    public List<ContainerItemBase> children = [];

    public override IReadOnlyList<ContainerItemBase> GetChildren() => children;

    public override void SetChildren(IEnumerable<ContainerItemBase> items) => children = [.. items];
}

/// <summary>
/// Sits on the root of an authored UI panel and lists, by name, the objects and components the
/// scripts need; the scripts have a table filled with them instead of searching the hierarchy.
/// </summary>
[ScriptClass]
public sealed class QorUIContainer : Behaviour
{
    /// <summary>The field of a script table that holds the scene object to fill it from.</summary>
    public const string SceneObjectField = "gameObject";

    // Each script state gets a small function that makes a sub-table: the binding layer hands out
    // existing tables only.
    private static readonly ConditionalWeakTable<LuaState, LuaFunction> tableMakers = new();

    public List<ContainerItem> items = [];

    /// <summary>Fills the table from the container on the table's own scene object (its <see cref="SceneObjectField"/>).</summary>
    public static void FillProperty(LuaTable table) => FillProperty(table.Get<GameObject?>(SceneObjectField), table);

    /// <summary>Writes the container's entries into the table; nothing when the object has no container.</summary>
    [ScriptMember]
    public static void FillProperty(GameObject? go, LuaTable table)
    {
        var container = EngineObject.Exists(go) ? go!.GetComponent<QorUIContainer>() : null;
        if (container is not null)
            Fill(table, container.items, ContainerMold.Table);
    }

    /// <summary>The scene object of the first single reference whose name contains the text, among the top entries and their children.</summary>
    [ScriptMember]
    public GameObject? FindByName(string text)
    {
        foreach (var item in items)
        {
            if (item.mold == ContainerMold.Reference && item.name.Contains(text, StringComparison.Ordinal))
                return item.sceneObject;
            foreach (var child in item.children)
                if (child.mold == ContainerMold.Reference && child.name.Contains(text, StringComparison.Ordinal))
                    return child.sceneObject;
        }
        return null;
    }

    private static void Fill(LuaTable table, IReadOnlyList<ContainerItemBase> entries, ContainerMold mode)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            switch (entry.mold)
            {
                case ContainerMold.Reference when mode == ContainerMold.Array:
                    table.Set(i + 1, entry.type);
                    break;
                case ContainerMold.Reference when !string.IsNullOrWhiteSpace(entry.name):
                    table.Set(entry.name, entry.type);
                    break;
                case ContainerMold.Table or ContainerMold.Array:
                    using (var sub = SubTable(table, entry.name))
                        Fill(sub, entry.GetChildren(), entry.mold);
                    break;
            }
        }
    }

    private static LuaTable SubTable(LuaTable table, string key)
    {
        var maker = tableMakers.GetValue(table.State, static state =>
        {
            const string Name = "__QorUIContainer_SubTable";
            state.DoString($"{Name} = function(t, k) local s = {{}}; rawset(t, k, s) end", nameof(QorUIContainer), ScriptErrorMode.Raise);
            var function = state.GetFunction(Name)!;
            state.SetGlobal<object?>(Name, null);
            return function;
        });
        maker.Call(ScriptErrorMode.Raise, table, key);
        return table.Get<LuaTable>(key);
    }
}
