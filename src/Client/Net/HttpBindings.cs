using Client.Common;
using Scripting;
using Scripting.Binding;

namespace Client.Net;

/// <summary>The HTTP client, its records and the network diagnosis as the scripts reach them.</summary>
public static class HttpBindings
{
    /// <summary>Adds the HTTP and diagnosis classes and their callback types to the bindings.</summary>
    public static ScriptBindings Register(ScriptBindings bindings)
    {
        RegisterDelegates(bindings);
        RegisterClient(bindings);
        RegisterRecords(bindings);
        RegisterDiagnosis(bindings);
        return bindings;
    }

    // Script functions bound to the callback types; their errors propagate to the host code that raised them.
    private static void RegisterDelegates(ScriptBindings b) => b
        .Delegate<HttpEventHandler>(f => (id, json) => f.Call(ScriptErrorMode.Raise, id, json))
        .Delegate<HttpErrorDelegate>(f => (id, err) => f.Call(ScriptErrorMode.Raise, id, err))
        .Delegate<NetDetectionHandler>(f => res => f.Call(ScriptErrorMode.Raise, res))
        .Delegate<PingCheckCallback>(f => (time, error) => f.Call(ScriptErrorMode.Raise, time, error));

    // The handlers are properties in C#; scripts add and remove functions on them like events.
    private static void RegisterClient(ScriptBindings b) => b.Class<HttpClient>(nameof(HttpClient))
        .Event<HttpErrorDelegate>(nameof(HttpClient.errorHandler), (c, d) => c.errorHandler += d, (c, d) => c.errorHandler -= d)
        .Event<HttpEventHandler>(nameof(HttpClient.textHandler), (c, d) => c.textHandler += d, (c, d) => c.textHandler -= d)
        .Event<HttpEventHandler>(nameof(HttpClient.bytesHandler), (c, d) => c.bytesHandler += d, (c, d) => c.bytesHandler -= d)
        .Event<NetDetectionHandler>(nameof(HttpClient.detectionHandler), (c, d) => c.detectionHandler += d, (c, d) => c.detectionHandler -= d);

    // The arguments of a request, read-only.
    private static void RegisterRecords(ScriptBindings b) => b.Class<OrderedDictionary<string, string>>("HttpRequestArguments")
        .Property(nameof(OrderedDictionary<string, string>.Count), d => d.Count)
        .Method<OrderedDictionary<string, string>, string, bool>(nameof(OrderedDictionary<string, string>.ContainsKey), (d, key) => d.ContainsKey(key))
        .Method<OrderedDictionary<string, string>, string, string?>("Get", (d, key) => d.GetValueOrDefault(key));

    private static void RegisterDiagnosis(ScriptBindings b) => b.Static(nameof(NetworkDiagnosis))
        // Scripts cannot start a host routine themselves: the check starts on the routine host and its handle is returned.
        .Method<string, PingCheckCallback, Engine.Routine>(nameof(NetworkDiagnosis.PingCheck),
            (host, callback) => RoutineHost.StartRoutine(NetworkDiagnosis.PingCheck(host, callback)));
}
