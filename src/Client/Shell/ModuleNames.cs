namespace Client.Shell;

/// <summary>The registry names of the client modules, under which other code looks them up.</summary>
public static class ModuleNames
{
    public const string Native = "NativeModule";
    public const string Input = "InputModule";
    public const string Lua = "LuaModule";
    public const string Net = "NetModule";
}

/// <summary>The scripts' side of the host as the shell reaches it; the script host implements it.</summary>
public interface IScriptEventTarget
{
    /// <summary>Calls the scripts' network function with (event id, 0, text) when the scripts define it.</summary>
    void RaiseNetworkEvent(int eventId, string text);
}
