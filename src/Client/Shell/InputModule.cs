using Client.Common;
using Engine;

namespace Client.Shell;

/// <summary>
/// Watches the keys and input axes that the scripts registered: a key released in this frame, or an
/// axis away from rest, raises a script event for each listener id, through the native module's
/// script callbacks. Key and axis names are the event names; the listeners are the script-side ids.
/// </summary>
public sealed class InputModule : ModuleBase, IInputBindingTarget
{
    private List<(string Name, KeyCode Code)>? keys;
    private List<string>? axes;

    public override string ModuleName => ModuleNames.Input;

    /// <summary>The watched key names, in the order they were first registered.</summary>
    public IEnumerable<string> Keys => keys?.Select(k => k.Name) ?? [];

    public IReadOnlyList<string> Axes => axes ?? [];

    public override bool Initialize(IModuleOwner owner)
    {
        keys = [];
        axes = [];
        return true;
    }

    public override void Dispose()
    {
        keys = null;
        axes = null;
    }

    public void RegisterKey(string key, string luaEvtID)
    {
        if (keys is null)
            return;
        if (!KeyNames.TryParse(key ?? "", out var code))
        {
            AppLogger.Warning($"{ModuleName}: there is no key named \"{key}\"; {luaEvtID} is not registered.");
            return;
        }
        if (!keys.Exists(k => k.Name == key))
            keys.Add((key!, code));
        AddListener(key!, luaEvtID);
    }

    /// <summary>Removes the listener; the key stays watched while other listeners of it remain.</summary>
    public void RemoveKey(string key, string luaEvtID)
    {
        if (keys is null)
            return;
        RemoveListener(key, luaEvtID);
        // Kept while another id still listens: unwatching it would silence that script's key events.
        if (GetListeners(key) is not { Count: > 0 })
            keys.RemoveAll(k => k.Name == key);
    }

    public void RegisterInputAxis(string axis, string luaEvtID)
    {
        if (axes is null)
            return;
        if (!axes.Contains(axis))
            axes.Add(axis);
        AddListener(axis, luaEvtID);
    }

    /// <summary>Removes the listener; the axis stays watched while other listeners of it remain.</summary>
    public void RemoveInputAxis(string axis, string luaEvtID)
    {
        if (axes is null)
            return;
        RemoveListener(axis, luaEvtID);
        if (GetListeners(axis) is not { Count: > 0 })
            axes.Remove(axis);
    }

    public override void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (keys is null || axes is null)
            return;
        // Listeners may register or remove keys while they run: each pass covers what the list held
        // when it began. A key or axis whose listeners all went during its own event is dropped then.
        int keyCount = keys.Count;
        for (int i = 0; i < keyCount && i < keys.Count; i++)
        {
            var (name, code) = keys[i];
            if (!Input.GetKeyUp(code))
                continue;
            DispatchNull(NativeModule.NullCallback, name);
            if (GetListeners(name) is not { Count: > 0 } && keys[i].Name == name)
            {
                keys.RemoveAt(i--);
                keyCount--;
            }
        }
        int axisCount = axes.Count;
        for (int i = 0; i < axisCount && i < axes.Count; i++)
        {
            string axis = axes[i];
            float value = Input.GetAxis(axis);
            if (value == 0f)
                continue;
            DispatchFloat(NativeModule.FloatCallback, axis, value);
            if (GetListeners(axis) is not { Count: > 0 } && axes[i] == axis)
            {
                axes.RemoveAt(i--);
                axisCount--;
            }
        }
    }
}
