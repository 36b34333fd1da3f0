using Client.Common;
using Engine;
using Scripting;
using Scripting.Binding;
using static Client.Common.MarlowDelegates;

namespace Client.Shell;

/// <summary>The shell's classes and callback types as the scripts reach them.</summary>
public static class ShellBindings
{
    /// <summary>Messages longer than this make the script-facing log calls warn first.</summary>
    public const int LongMessageLength = 4096;

    public const string LongMessageWarning = "A script logged a message of more than 4096 characters.";

    /// <summary>
    /// Adds the shell's callback types and the members whose script form differs from their C# form; the
    /// rest of the shell's classes come from their script attributes.
    /// </summary>
    public static ScriptBindings Register(ScriptBindings bindings)
    {
        RegisterDelegates(bindings);
        RegisterLogAndPrefs(bindings);
        RegisterUIBridges(bindings);
        return bindings;
    }

    // Script functions bound to the shared callback types; their errors propagate to the host code that raised them.
    private static void RegisterDelegates(ScriptBindings b) => b
        .Delegate<ObjectDelegate>(f => (id, args) => f.Call(ScriptErrorMode.Raise, id, args))
        .Delegate<NullDelegate>(f => id => f.Call(ScriptErrorMode.Raise, id))
        .Delegate<StringDelegate>(f => (id, arg) => f.Call(ScriptErrorMode.Raise, id, arg))
        .Delegate<FloatDelegate>(f => (id, arg) => f.Call(ScriptErrorMode.Raise, id, arg))
        .Delegate<UISceneObject2Handle>(f => (id, a, c) => f.Call(ScriptErrorMode.Raise, id, a, c))
        .Delegate<UIObjectHandle>(f => (id, arg) => f.Call(ScriptErrorMode.Raise, id, arg))
        .Delegate<UIObject2Handle>(f => (id, go, arg) => f.Call(ScriptErrorMode.Raise, id, go, arg))
        .Delegate<UISceneObjectVector2>(f => (id, go, x, y) => f.Call(ScriptErrorMode.Raise, id, go, x, y))
        .Delegate<UISceneObjectTwoInt>(f => (id, go, a, c) => f.Call(ScriptErrorMode.Raise, id, go, a, c))
        .Delegate<UISceneObjectAndVector2>(f => (id, go, delta) => f.Call(ScriptErrorMode.Raise, id, go, delta.X, delta.Y));

    // The logging calls warn first about very long messages, which the C# methods do not.
    private static void RegisterLogAndPrefs(ScriptBindings b) => b.Class<AppLogger>(nameof(AppLogger))
        .Method<string>(nameof(AppLogger.Log), message => WarnWhenLong(message, AppLogger.Log))
        .Method<string>(nameof(AppLogger.Warning), message => WarnWhenLong(message, AppLogger.Warning))
        .Method<string>(nameof(AppLogger.Error), message => WarnWhenLong(message, AppLogger.Error));

    // The lobby hides the start-up screen itself once it is on screen.
    private static void RegisterUIBridges(ScriptBindings b)
    {
        b.Static(nameof(StartGame))
            .Method<GameObject?>(nameof(StartGame.HideStartupScreen), StartGame.HideStartupScreen);
    }

    private static void WarnWhenLong(string message, Action<string> log)
    {
        if (message.Length > LongMessageLength)
            Debug.LogWarning(LongMessageWarning);
        log(message);
    }
}
