using Scripting.Binding;

namespace Client.Net;

/// <summary>One result of the HTTP client: a text (for text results and failure messages) or a byte array.</summary>
[ScriptCallable]
public delegate void HttpEventHandler(string id, object json);

[ScriptCallable]
public delegate void HttpErrorDelegate(string id, string err);

/// <summary>One result of the network-detection view, as JSON text.</summary>
[ScriptCallable]
public delegate void NetDetectionHandler(string res);

/// <summary>
/// Cancels a request in flight. Whoever cancels sets <see cref="IsCancelled"/> and then runs
/// <see cref="OnCancel"/> when it is set; the request path installs its abort action there while it runs.
/// </summary>
public sealed class HttpCancelToken
{
    public bool IsCancelled { get; set; }

    public Action? OnCancel { get; set; }

    public void Cancel()
    {
        IsCancelled = true;
        OnCancel?.Invoke();
    }
}

/// <summary>One queued result: a text result when it has no bytes, otherwise a byte result.</summary>
public sealed class HttpMessage
{
    public HttpMessage(string id, string text)
    {
        Id = id;
        Text = text;
    }

    public HttpMessage(string id, byte[] bytes)
    {
        Id = id;
        Bytes = bytes;
    }

    public string Id { get; }

    public string? Text { get; }

    public byte[]? Bytes { get; }

    /// <summary>The token of the request it answers; a cancelled token keeps the message from being delivered.</summary>
    public HttpCancelToken? Token { get; init; }
}
