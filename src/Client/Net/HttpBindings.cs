using Client.Shell;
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
        .Delegate<DiagnosisCallback>(f => result => f.Call(ScriptErrorMode.Raise, result))
        .Delegate<PingCheckCallback>(f => (time, error) => f.Call(ScriptErrorMode.Raise, time, error));

    private static void RegisterClient(ScriptBindings b) => b.Class<HttpClient>(nameof(HttpClient))
        .Method("New", () => new HttpClient())
        .Method(nameof(HttpClient.getInstance), HttpClient.getInstance)
        .Method<HttpClient, HttpRequest>(nameof(HttpClient.get), (c, request) => c.get(request))
        .Method<HttpClient, string, string>(nameof(HttpClient.get), (c, cmd, url) => c.get(cmd, url))
        .Method<HttpClient, HttpRequest>(nameof(HttpClient.post), (c, request) => c.post(request))
        .Method<HttpClient, string, string, byte[]>(nameof(HttpClient.post), (c, id, url, data) => c.post(id, url, data))
        .Method<HttpClient, HttpRequest>(nameof(HttpClient.postChinese), (c, request) => c.postChinese(request))
        .Method<HttpClient, HttpRequest>(nameof(HttpClient.GetLogin), (c, request) => c.GetLogin(request))
        .Method<HttpClient>(nameof(HttpClient.CancelLoginRequest), c => c.CancelLoginRequest())
        .Method<HttpClient, string, string>(nameof(HttpClient.getRedirectURL), (c, cmd, url) => c.getRedirectURL(cmd, url))
        .Method<HttpClient>(nameof(HttpClient.releaseMessage), c => c.releaseMessage())
        .Event<HttpErrorDelegate>(nameof(HttpClient.errorHandler), (c, d) => c.errorHandler += d, (c, d) => c.errorHandler -= d)
        .Event<HttpEventHandler>(nameof(HttpClient.textHandler), (c, d) => c.textHandler += d, (c, d) => c.textHandler -= d)
        .Event<HttpEventHandler>(nameof(HttpClient.bytesHandler), (c, d) => c.bytesHandler += d, (c, d) => c.bytesHandler -= d)
        .Event<NetDetectionHandler>(nameof(HttpClient.detectionHandler), (c, d) => c.detectionHandler += d, (c, d) => c.detectionHandler -= d);

    private static void RegisterRecords(ScriptBindings b)
    {
        b.Class<HttpRequest>(nameof(HttpRequest))
            .Method<string, string, string, HttpRequest>("New", (id, host, path) => new HttpRequest(id, host, path))
            .Method<string, string, int, string, HttpRequest>("New", (id, host, port, path) => new HttpRequest(id, host, port, path))
            .Method<string, string, string, int, string, HttpRequest>("New", (id, protocol, host, port, path) => new HttpRequest(id, protocol, host, port, path))
            .Method<HttpRequest, string, string>(nameof(HttpRequest.addArgument), (r, key, value) => r.addArgument(key, value))
            .Method<HttpRequest, string, double>(nameof(HttpRequest.addArgument), (r, key, value) => r.addArgument(key, value))
            .Property(nameof(HttpRequest.id), r => r.id)
            .Property(nameof(HttpRequest.arguments), r => r.arguments)
            .Property(nameof(HttpRequest.protocol), r => r.protocol, (r, v) => r.protocol = v)
            .Property(nameof(HttpRequest.host), r => r.host, (r, v) => r.host = v)
            .Property(nameof(HttpRequest.port), r => r.port, (r, v) => r.port = v)
            .Property(nameof(HttpRequest.path), r => r.path, (r, v) => r.path = v);

        // The arguments of a request, read-only.
        b.Class<OrderedDictionary<string, string>>("HttpRequestArguments")
            .Property(nameof(OrderedDictionary<string, string>.Count), d => d.Count)
            .Method<OrderedDictionary<string, string>, string, bool>(nameof(OrderedDictionary<string, string>.ContainsKey), (d, key) => d.ContainsKey(key))
            .Method<OrderedDictionary<string, string>, string, string?>("Get", (d, key) => d.GetValueOrDefault(key));

        b.Class<HttpResponse>(nameof(HttpResponse))
            .Property(nameof(HttpResponse.ViaFallback), r => r.ViaFallback)
            .Property(nameof(HttpResponse.StatusCode), r => r.StatusCode)
            .Property(nameof(HttpResponse.Error), r => r.Error)
            .Property(nameof(HttpResponse.Body), r => r.Body)
            .Property(nameof(HttpResponse.IsFailure), r => r.IsFailure)
            .Method<HttpResponse, string>(nameof(HttpResponse.DecodeText), r => r.DecodeText());
    }

    private static void RegisterDiagnosis(ScriptBindings b) => b.Static(nameof(NetworkDiagnosis))
        .Method(nameof(NetworkDiagnosis.IsConnectedNetwork), NetworkDiagnosis.IsConnectedNetwork)
        .Method<bool>(nameof(NetworkDiagnosis.OpenNetworkDetection), NetworkDiagnosis.OpenNetworkDetection)
        .Method<DiagnosisCallback>(nameof(NetworkDiagnosis.StartNetworkDiagnosis), NetworkDiagnosis.StartNetworkDiagnosis)
        // Scripts cannot start a host routine themselves: the check starts on the routine host and its handle is returned.
        .Method<string, PingCheckCallback, Engine.Routine>(nameof(NetworkDiagnosis.PingCheck),
            (host, callback) => RoutineHost.StartRoutine(NetworkDiagnosis.PingCheck(host, callback)));
}
