using Engine;
using Scripting.Binding;

namespace Client.Shell;

/// <summary>The key and axis maps of the input module as the scripts change them; the input module implements it.</summary>
public interface IInputBindingTarget
{
    void RegisterKey(string key, string luaEvtID);

    void RemoveKey(string key, string luaEvtID);

    void RegisterInputAxis(string axis, string luaEvtID);

    void RemoveInputAxis(string axis, string luaEvtID);
}

/// <summary>Lets the scripts watch keys and input axes: each call goes to the input module of the root client object.</summary>
[ScriptClass]
public sealed class InputBindings
{
    private static readonly ContextLocal<InputBindings?> instance = new();

    [ScriptMember]
    public static InputBindings Instance => instance.Value ??= new InputBindings();

    [ScriptMember]
    public void RegisterKey(string key, string luaEvtID) => Target()?.RegisterKey(key, luaEvtID);

    [ScriptMember]
    public void RemoveKey(string key, string luaEvtID) => Target()?.RemoveKey(key, luaEvtID);

    [ScriptMember]
    public void RegisterInputAxis(string axis, string luaEvtID) => Target()?.RegisterInputAxis(axis, luaEvtID);

    [ScriptMember]
    public void RemoveInputAxis(string axis, string luaEvtID) => Target()?.RemoveInputAxis(axis, luaEvtID);

    private static IInputBindingTarget? Target() => QorPokerClient.Instance?.GetModule(ModuleNames.Input) as IInputBindingTarget;
}
