/*
 * Publishes the tracking facade to scripts by entering its members, under their C# names, in the
 * binding table that the caller passes in. Register first adds the conversion from a script
 * function to an Action, which the entries with a callback take as their last argument, and then
 * the class with its properties and methods. Most entries forward straight to the static facade;
 * the one that takes a script table goes through KeysOf first, which turns the table into a string
 * array.
 */
using Scripting;
using Scripting.Binding;

namespace Qor_Dorn_SDK;

/// <summary>The tracking SDK's facade as the scripts reach it.</summary>
public static class TrackingBindings
{
    /// <summary>Adds the facade and the callback type of its start to the bindings.</summary>
    public static ScriptBindings Register(ScriptBindings bindings)
    {
        // The ready callback: a script error in it is logged by the SDK, never raised into the frame.
        bindings.Delegate<Action>(f => () => f.Call(ScriptErrorMode.Raise));
        // The nameof names are what scripts call, so renaming a facade member also renames it for
        // them. Init, ReportEvent and UnregisterAccount are each entered twice, with and without
        // their last argument, and the type arguments tell the two apart. IsAnonymousIdentity is
        // read from an instance, whereas Instance and the methods need none.
        bindings.Class<RumaTracking>(nameof(RumaTracking))
            .StaticProperty(nameof(RumaTracking.Instance), () => RumaTracking.Instance)
            .Property(nameof(RumaTracking.IsAnonymousIdentity), t => t.IsAnonymousIdentity)
            .Method<string>(nameof(RumaTracking.Init), url => RumaTracking.Init(url))
            .Method<string, Action>(nameof(RumaTracking.Init), (url, ready) => RumaTracking.Init(url, ready))
            .Method<string>(nameof(RumaTracking.ReportEvent), name => RumaTracking.ReportEvent(name))
            .Method<string, string>(nameof(RumaTracking.ReportEvent), (name, data) => RumaTracking.ReportEvent(name, data))
            .Method(nameof(RumaTracking.GetUserId), RumaTracking.GetUserId)
            .Method(nameof(RumaTracking.GetIsAnonymousIdentity), RumaTracking.GetIsAnonymousIdentity)
            .Method<long>(nameof(RumaTracking.SetUserId), RumaTracking.SetUserId)
            .Method(nameof(RumaTracking.UnregisterAccount), () => RumaTracking.UnregisterAccount())
            .Method<Action>(nameof(RumaTracking.UnregisterAccount), done => RumaTracking.UnregisterAccount(done))
            .Method<string>(nameof(RumaTracking.SetUserProperties), RumaTracking.SetUserProperties)
            .Method<LuaTable, bool>(nameof(RumaTracking.RemoveUserPropertiesKeys), keys => RumaTracking.RemoveUserPropertiesKeys(KeysOf(keys)))
            .Method<bool>(nameof(RumaTracking.SetOpenExtraUser), RumaTracking.SetOpenExtraUser)
            .Method(nameof(RumaTracking.GetUserPropertiesJsonSnapshot), RumaTracking.GetUserPropertiesJsonSnapshot)
            .Method(nameof(RumaTracking.GetUserPropertiesUtf8PayloadByteCount), RumaTracking.GetUserPropertiesUtf8PayloadByteCount)
            .Method<int>(nameof(RumaTracking.SetReportBatchCount), RumaTracking.SetReportBatchCount)
            .Method<int>(nameof(RumaTracking.SetReportBatchIntervalSeconds), RumaTracking.SetReportBatchIntervalSeconds)
            .Method<bool>(nameof(RumaTracking.SetDebugMode), RumaTracking.SetDebugMode)
            .Method(nameof(RumaTracking.GetDebugMode), RumaTracking.GetDebugMode)
            .Method(nameof(RumaTracking.GetDebugLogFilePath), RumaTracking.GetDebugLogFilePath);
        // Hands back the object it was given, so that calls can be chained.
        return bindings;
    }

    /// <summary>The texts of a script array; other values count as absent keys.</summary>
    private static string?[]? KeysOf(LuaTable? table)
    {
        // A missing table stays null, distinct from an empty one, which gives an empty array.
        if (table == null) return null;
        var keys = new string?[table.Length];
        // Script arrays start at 1, so slot 0 reads index 1. A value that is no string leaves null
        // in its slot and the others keep their places: {"a", 5, "b"} gives "a", null, "b".
        for (int i = 0; i < keys.Length; i++) keys[i] = table.Get<object?>(i + 1) as string;
        return keys;
    }
}
