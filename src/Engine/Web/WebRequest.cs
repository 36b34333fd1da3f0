using System.Buffers;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;

namespace Engine;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>The transfer failed: no connection, time-out, abort, too many redirects.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,
    /// <summary>The body could not be stored by the download handler.</summary>
    DataProcessingError,
}

/// <summary>The error texts of failed web requests; callers classify failures by them.</summary>
public static class WebRequestErrors
{
    public const string CannotResolve = "Cannot resolve destination host";
    public const string CannotConnect = "Cannot connect to destination host";
    public const string Timeout = "Request timeout";
    public const string Aborted = "Request aborted";
    public const string RedirectLimit = "Redirect limit exceeded";
    public const string RedirectRefused = "Redirect refused";
    public const string Ssl = "Unable to complete SSL connection";
    public const string ReceiveFailed = "Failed to receive data";
}

/// <summary>Waits for a sent web request; yield it from a routine.</summary>
public sealed class WebRequestAsyncOperation(WebRequest request) : AsyncOperation
{
    public WebRequest WebRequest { get; } = request;

    public override bool IsDone => WebRequest.IsDone;

    public override float Progress => WebRequest.DownloadProgress;
}

/// <summary>
/// An HTTP request over <see cref="HttpClient"/>. Set it up, call <see cref="SendWebRequest"/> once, and read the
/// outcome once <see cref="IsDone"/>: completion is published to the main thread at the start of a frame, so
/// the outcome changes only between frames. <see cref="Abort"/> ends it at once.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    public const string MethodPut = "PUT";
    public const string MethodHead = "HEAD";
    public const string MethodDelete = "DELETE";

    /// <summary>The limit of simultaneous connections to one server that the shared client starts with.</summary>
    public const int StandardConnectionLimit = 1000;

    /// <summary>
    /// The shared clients of each engine context, one per connection limit, network platform and trust in use;
    /// almost always only the standard one.
    /// </summary>
    private static readonly ContextLocal<System.Collections.Concurrent.ConcurrentDictionary<ClientKey, HttpClient>> sharedClients = new(() => new());

    /// <summary>The most body bytes read from the connection at a time.</summary>
    private const int ReadBufferBytes = 64 * 1024;

    private static readonly ContextLocal<int> connectionLimit = new(() => StandardConnectionLimit);

    /// <summary>
    /// The headers set on the request: the first in its own pair of fields, as most requests set none or one, and
    /// all of them in a table made when a second one is set.
    /// </summary>
    private string? headerName;
    private string? headerValue;
    private Dictionary<string, string>? requestHeaders;

    /// <summary>What the transfer does, fixed when the request is sent.</summary>
    private RequestSnapshot plan;

    private static readonly Dictionary<string, string> noHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly object gate = new();
    private EngineContext? context;
    private CancellationTokenSource? cancel;
    private Dictionary<string, string>? responseHeaders;
    private long downloaded;
    private long uploaded;
    private long expectedLength = -1;
    private long responseCodeSeen;

    /// <summary>Bodies being handed to the connection right now.</summary>
    private int bodyReaders;

    /// <summary>Whether the outcome came from the transfer itself, after it ended, rather than from an abort.</summary>
    private bool endedByTransfer;
    private bool sent;
    private bool disposed;
    private string method;
    private string url;

    public WebRequest(string url, string method = MethodGet, DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = string.IsNullOrWhiteSpace(method) ? throw new ArgumentException("A method is needed.", nameof(method)) : method;
        DownloadHandler = downloadHandler;
        UploadHandler = uploadHandler;
        FinalUrl = url;
    }

    public static WebRequest Get(string url) => new(url, MethodGet, new DownloadHandlerBuffer());

    /// <summary>A POST of a multipart form.</summary>
    public static WebRequest Post(string url, IEnumerable<IMultipartFormSection> sections)
    {
        var (body, contentType) = MultipartForm.Encode(sections);
        return new WebRequest(url, MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(body) { ContentType = contentType });
    }

    /// <summary>A POST of raw bytes with an optional content type.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType = null)
        => new(url, MethodPost, new DownloadHandlerBuffer(), new UploadHandlerRaw(body) { ContentType = contentType });

    /// <summary>Percent-encodes text for a URL query (spaces become '+').</summary>
    public static string EscapeURL(string text) => WebUtility.UrlEncode(text ?? throw new ArgumentNullException(nameof(text)));

    public static string UnEscapeURL(string text) => WebUtility.UrlDecode(text ?? throw new ArgumentNullException(nameof(text)));

    /// <summary>
    /// The platform's limit of simultaneous connections to one server for the requests sent from now on
    /// (those already sent keep theirs); at least 1.
    /// </summary>
    public static int DefaultConnectionLimit
    {
        get => connectionLimit.Value;
        set => connectionLimit.Value = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "At least one connection is needed.");
    }

    public string Url
    {
        get => url;
        set
        {
            ThrowIfSent();
            url = value ?? throw new ArgumentNullException(nameof(value));
            FinalUrl = value;
        }
    }

    public string Method
    {
        get => method;
        set
        {
            ThrowIfSent();
            method = string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("A method is needed.", nameof(value)) : value;
        }
    }

    /// <summary>Seconds the whole request may take; 0 for no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Redirects followed at most; with 0 a redirect answer is returned as it is.</summary>
    public int RedirectLimit { get; set; } = 32;

    /// <summary>
    /// Decides for each redirect whether its location may be followed; a refused one ends the request as a
    /// connection error whose text starts with <see cref="WebRequestErrors.RedirectRefused"/> and ends with
    /// the location. Called on a worker thread. None: every http or https location is followed.
    /// </summary>
    public Func<Uri, bool>? RedirectFilter { get; set; }

    public UploadHandler? UploadHandler { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>This request's own certificate policy, in place of the system's.</summary>
    public CertificateHandler? CertificateHandler { get; set; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>Null on success; the failure's text otherwise (see <see cref="WebRequestErrors"/>; "HTTP/1.1 404 Not Found" style for HTTP errors).</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status; 0 when no answer arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The URL that answered, after redirects.</summary>
    public string FinalUrl { get; private set; }

    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref downloaded);

    public ulong UploadedBytes => (ulong)Interlocked.Read(ref uploaded);

    /// <summary>From 0 to 1; 0 while the length is unknown.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref expectedLength);
            return total > 0 ? Math.Min(1f, Interlocked.Read(ref downloaded) / (float)total) : 0f;
        }
    }

    public float UploadProgress
    {
        get
        {
            if (IsDone) return 1f;
            int total = UploadHandler?.Length ?? 0;
            // A redirect that keeps the method sends the body again, so the count can pass the body's length.
            return total > 0 ? Math.Min(1f, Interlocked.Read(ref uploaded) / (float)total) : 0f;
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        if (!IsHeaderName(name))
            throw new ArgumentException($"\"{name}\" is not a header name.", nameof(name));
        if (value.Contains('\r') || value.Contains('\n'))
            throw new ArgumentException("A header value is one line.", nameof(value));
        if (requestHeaders is not null) requestHeaders[name] = value;
        else if (headerName is null || string.Equals(headerName, name, StringComparison.OrdinalIgnoreCase))
        {
            headerName ??= name;
            headerValue = value;
        }
        else requestHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { [headerName] = headerValue!, [name] = value };
    }

    private static bool IsHeaderName(string name)
    {
        foreach (char c in name)
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c)) return false;
        return true;
    }

    public string? GetRequestHeader(string name)
    {
        if (requestHeaders is not null) return requestHeaders.TryGetValue(name, out var v) ? v : null;
        return headerName is not null && string.Equals(headerName, name, StringComparison.OrdinalIgnoreCase) ? headerValue : null;
    }

    /// <summary>
    /// Whether nothing reads the upload handler's bytes any more, nor will: the transfer ended by itself (not by an
    /// abort, after which the connection may still be writing them) and no body is being written. Only then may the
    /// caller reuse the body's buffer. False before the request is done.
    /// </summary>
    public bool IsBodyReleased
    {
        get
        {
            lock (gate)
                return IsDone && endedByTransfer && Volatile.Read(ref bodyReaders) == 0;
        }
    }

    public string? GetResponseHeader(string name) => responseHeaders is not null && responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The response headers with case-insensitive names; null before an answer.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => responseHeaders;

    /// <summary>
    /// Starts the request. Throws <see cref="InvalidOperationException"/> when it was sent before or disposed, and
    /// <see cref="ArgumentException"/> for a URL that is not an absolute http or https address.
    /// </summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ThrowIfSent();
        var uri = HttpUriOf(url) ?? throw new ArgumentException($"\"{url}\" is not an absolute http or https URL.");
        sent = true;
        context = EngineContext.Current;
        Result = WebRequestResult.InProgress;
        cancel = TakeAbortSource();
        var token = cancel.Token;
        // The headers cannot change once the request is sent, so the snapshot takes them as they are; a request is
        // sent once, so the snapshot lives in the request itself.
        plan = new RequestSnapshot(uri, method, UploadHandler?.Data, UploadHandler?.Length ?? 0, UploadHandler?.ContentType, requestHeaders, headerName, headerValue,
            Timeout, RedirectLimit, RedirectFilter, DownloadHandler, CertificateHandler,
            ClientKeyOf(DefaultConnectionLimit, NetworkPlatform.Platform, NetworkPlatform.TrustedRoots), sharedClients.Value);
        // A worker runs the transfer. The work item and the operation are made at the first send; a request sent
        // again after a reset, its last transfer wholly over, hands out the same ones.
        var start = transferStart ??= new TransferStart(this);
        start.Token = token;
        // The transfer runs in the sender's execution context (its engine context among it), as a queued callback would.
        start.Context = ExecutionContext.Capture();
        ThreadPool.UnsafeQueueUserWorkItem(start, preferLocal: false);
        return operation ??= new WebRequestAsyncOperation(this);
    }

    private TransferStart? transferStart;
    private WebRequestAsyncOperation? operation;

    /// <summary>Starts a sent request's transfer on a worker.</summary>
    private sealed class TransferStart(WebRequest request) : IThreadPoolWorkItem
    {
        private static readonly ContextCallback run = static state => ((TransferStart)state!).Run();

        public CancellationToken Token;
        public ExecutionContext? Context;

        public void Execute()
        {
            var context = Context;
            Context = null;
            if (context is null) Run();
            else ExecutionContext.Run(context, run, this);
        }

        private void Run() => _ = request.RunAsync(request.plan, Token);
    }

    /// <summary>
    /// The addresses sent to lately, parsed: the timed jobs send to the same few again and again. A URI is
    /// immutable, so one is shared by every request to its address.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Uri> parsedUris = new(StringComparer.Ordinal);

    /// <summary>The most addresses kept parsed; past it the memory starts again.</summary>
    private const int ParsedUrisKept = 64;

    /// <summary>The absolute http or https URI of the text; null for any other.</summary>
    private static Uri? HttpUriOf(string url)
    {
        if (parsedUris.TryGetValue(url, out var known)) return known;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        if (parsedUris.Count >= ParsedUrisKept) parsedUris.Clear();
        parsedUris.TryAdd(url, uri);
        return uri;
    }

    /// <summary>The key of the last request when this one needs the same client; a new one otherwise.</summary>
    private static ClientKey ClientKeyOf(int connectionLimit, INetworkPlatform platform, System.Security.Cryptography.X509Certificates.X509Certificate2Collection? roots)
    {
        var last = lastClientKey;
        if (last is not null && last.ConnectionLimit == connectionLimit && ReferenceEquals(last.Platform, platform) && ReferenceEquals(last.Roots, roots)) return last;
        return lastClientKey = new ClientKey(connectionLimit, platform, roots);
    }

    private static volatile ClientKey? lastClientKey;

    /// <summary>
    /// Makes a request whose transfer ended by itself ready to be sent again, its address, method, headers, handlers
    /// and settings as they are: the outcome, the response and the counts are cleared and the download handler starts
    /// empty. False, with nothing changed, while a transfer may still touch the request or its handlers: not sent yet,
    /// not done, aborted (the connection may still be writing), a body still being written, a download handler that
    /// cannot start again, or disposed. For callers that send the same request again and again.
    /// </summary>
    public bool TryReset()
    {
        if (disposed || !sent) return false;
        lock (gate)
        {
            if (!IsDone || !endedByTransfer || Volatile.Read(ref bodyReaders) != 0) return false;
        }
        if (DownloadHandler is { } download && !download.TryRestart()) return false;
        var source = cancel;
        cancel = null;
        // The transfer let go of its abort source before its outcome came, and nothing cancelled it.
        if (source is not null && !GiveBackAbortSource(source)) source.Dispose();
        plan = default;
        context = null;
        responseHeaders = null;
        Interlocked.Exchange(ref downloaded, 0);
        Interlocked.Exchange(ref uploaded, 0);
        Interlocked.Exchange(ref expectedLength, -1);
        Interlocked.Exchange(ref responseCodeSeen, 0);
        lock (gate)
        {
            endedByTransfer = false;
            IsDone = false;
            Result = WebRequestResult.InProgress;
            Error = null;
            ResponseCode = 0;
            FinalUrl = url;
        }
        sent = false;
        return true;
    }

    /// <summary>Ends a request in progress at once, with the aborted error.</summary>
    public void Abort()
    {
        if (!sent || IsDone) return;
        cancel?.Cancel();
        Publish(new Outcome(WebRequestResult.ConnectionError, WebRequestErrors.Aborted, ResponseCode, responseHeaders, FinalUrl), fromMainThread: true);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
        var source = cancel;
        cancel = null;
        if (source is not null)
        {
            bool endedByItself;
            lock (gate) endedByItself = IsDone && endedByTransfer;
            // A transfer that ended by itself let go of its abort source before its outcome came: a source never
            // cancelled serves the thread's next request. After an abort the transfer may still watch it.
            if (!endedByItself || !GiveBackAbortSource(source)) source.Dispose();
        }
        DownloadHandler?.Dispose();
    }

    /// <summary>Abort sources of ended requests, kept for the thread's next requests (the timed jobs send a few every few seconds).</summary>
    [ThreadStatic] private static CancellationTokenSource?[]? spareAbortSources;
    [ThreadStatic] private static int spareAbortSourceCount;
    private const int SpareAbortSourcesKept = 4;

    private static CancellationTokenSource TakeAbortSource()
    {
        var spare = spareAbortSources;
        if (spare is null || spareAbortSourceCount == 0) return new CancellationTokenSource();
        var source = spare[--spareAbortSourceCount]!;
        spare[spareAbortSourceCount] = null;
        return source;
    }

    /// <summary>Keeps a source for a later request when it was never cancelled and there is room; false when it is not kept.</summary>
    private static bool GiveBackAbortSource(CancellationTokenSource source)
    {
        var spare = spareAbortSources ??= new CancellationTokenSource?[SpareAbortSourcesKept];
        if (spareAbortSourceCount == spare.Length || !source.TryReset()) return false;
        spare[spareAbortSourceCount++] = source;
        return true;
    }

    private void ThrowIfSent()
    {
        if (sent) throw new InvalidOperationException("The request has been sent; it cannot be changed or sent again.");
    }

    /// <summary>What a sent request does, fixed when it is sent: later changes to the request do not reach it.</summary>
    private readonly record struct RequestSnapshot(Uri Uri, string Method, byte[]? Body, int BodyLength, string? ContentType, Dictionary<string, string>? Headers,
        string? HeaderName, string? HeaderValue,
        int Timeout, int RedirectLimit, Func<Uri, bool>? RedirectFilter, DownloadHandler? Download, CertificateHandler? Certificates,
        ClientKey Connection, System.Collections.Concurrent.ConcurrentDictionary<ClientKey, HttpClient> Shared);

    /// <summary>What a shared client is made for; platform and roots compare by identity.</summary>
    private sealed record ClientKey(int ConnectionLimit, INetworkPlatform Platform, System.Security.Cryptography.X509Certificates.X509Certificate2Collection? Roots);

    private sealed record Outcome(WebRequestResult Result, string? Error, long Code, Dictionary<string, string>? Headers, string FinalUrl);

    private async Task RunAsync(RequestSnapshot plan, CancellationToken aborted)
    {
        Outcome outcome;
        // The transfer's own token sources let go of the abort token before the outcome is published: a request
        // that ended by its transfer leaves nothing registered on its abort source.
        {
            using var timeout = plan.Timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(plan.Timeout)) : new CancellationTokenSource();
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(aborted, timeout.Token);
            HttpClient? own = plan.Certificates is null ? null : new HttpClient(NewHandler(plan.Certificates, plan.Connection)) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            var client = own ?? plan.Shared.GetOrAdd(plan.Connection,
                key => new HttpClient(NewHandler(null, key), disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan });
            var download = plan.Download;
            try
            {
                outcome = await TransferAsync(client, plan, linked.Token).ConfigureAwait(false);
                if (outcome.Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError) download?.Fail();
            }
            catch (OperationCanceledException) when (linked.IsCancellationRequested)
            {
                download?.Fail();
                outcome = Failed(aborted.IsCancellationRequested ? WebRequestErrors.Aborted : WebRequestErrors.Timeout);
            }
            catch (HttpRequestException e)
            {
                download?.Fail();
                outcome = Failed(e.HttpRequestError switch
                {
                    HttpRequestError.NameResolutionError => WebRequestErrors.CannotResolve,
                    HttpRequestError.ConnectionError => WebRequestErrors.CannotConnect,
                    HttpRequestError.SecureConnectionError => WebRequestErrors.Ssl,
                    HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => WebRequestErrors.ReceiveFailed,
                    _ => $"{WebRequestErrors.CannotConnect}: {e.Message}",
                });
            }
            catch (IOException e)
            {
                download?.Fail();
                outcome = Failed($"{WebRequestErrors.ReceiveFailed}: {e.Message}");
            }
            catch (SocketException e)
            {
                // A connection the peer closed as soon as it was accepted can fail unwrapped, while the handler reads
                // the socket's remote end: it is a connection that could not be made all the same.
                download?.Fail();
                outcome = Failed($"{WebRequestErrors.CannotConnect}: {e.Message}");
            }
            catch (Exception e)
            {
                download?.Fail();
                outcome = Failed($"Request failed: {e.Message}");
            }
            finally
            {
                own?.Dispose();
            }
        }
        Publish(outcome, fromMainThread: false);

        Outcome Failed(string error) => new(WebRequestResult.ConnectionError, error, Volatile.Read(ref responseCodeSeen), responseHeaders, FinalUrl);
    }

    private async Task<Outcome> TransferAsync(HttpClient client, RequestSnapshot plan, CancellationToken token)
    {
        var uri = plan.Uri;
        var method = plan.Method;
        var body = plan.Body;
        var headers = plan.Headers
            ?? (plan.HeaderName is { } only ? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { [only] = plan.HeaderValue! } : noHeaders);
        int redirects = 0;
        while (true)
        {
            using var message = new HttpRequestMessage(MethodOf(method), uri);
            if (body is not null)
            {
                message.Content = new CountingContent(body, plan.BodyLength, this);
                if (plan.ContentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", plan.ContentType);
            }
            foreach (var (name, value) in headers)
            {
                if (message.Headers.TryAddWithoutValidation(name, value)) continue;
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            Volatile.Write(ref responseCodeSeen, code);
            var copied = CopyHeaders(response);
            responseHeaders = copied;
            FinalUrl = uri.AbsoluteUri;

            if (IsRedirect(code) && response.Headers.Location is { } location && plan.RedirectLimit > 0)
            {
                if (redirects >= plan.RedirectLimit)
                    return new Outcome(WebRequestResult.ConnectionError, WebRequestErrors.RedirectLimit, code, copied, FinalUrl);
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (plan.RedirectFilter is { } filter && !filter(next))
                    return new Outcome(WebRequestResult.ConnectionError, $"{WebRequestErrors.RedirectRefused}: {next.AbsoluteUri}", code, copied, FinalUrl);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    return new Outcome(WebRequestResult.ConnectionError, $"{WebRequestErrors.CannotConnect}: redirect to {next.Scheme}", code, copied, FinalUrl);
                if (code == 303 || ((code == 301 || code == 302) && method == MethodPost))
                {
                    method = MethodGet;
                    body = null;
                }
                if (!string.Equals(next.Host, uri.Host, StringComparison.OrdinalIgnoreCase))
                {
                    headers = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
                    headers.Remove("Authorization");
                    headers.Remove("Cookie");
                }
                uri = next;
                redirects++;
                continue;
            }

            var download = plan.Download;
            if (download is not null)
            {
                var length = response.Content.Headers.ContentLength;
                Interlocked.Exchange(ref expectedLength, length ?? -1);
                if (!Store(() => download.Begin(length, response.Content.Headers.ContentType?.CharSet), out var failure))
                    return new Outcome(WebRequestResult.DataProcessingError, failure, code, copied, FinalUrl);
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                // The reading buffer is lent for the body and given back once the reads are over; the handler
                // copies what it keeps.
                var buffer = ArrayPool<byte>.Shared.Rent(ReadBufferBytes);
                try
                {
                    int n;
                    while ((n = await stream.ReadAsync(buffer.AsMemory(0, ReadBufferBytes), token).ConfigureAwait(false)) > 0)
                    {
                        if (!Receive(download, buffer.AsSpan(0, n), out failure))
                            return new Outcome(WebRequestResult.DataProcessingError, failure, code, copied, FinalUrl);
                        Interlocked.Add(ref downloaded, n);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                if (!Store(download.Complete, out failure))
                    return new Outcome(WebRequestResult.DataProcessingError, failure, code, copied, FinalUrl);
            }
            if (code >= 400)
            {
                var version = $"HTTP/{response.Version.Major}.{response.Version.Minor}";
                return new Outcome(WebRequestResult.ProtocolError, $"{version} {code} {response.ReasonPhrase}".TrimEnd(), code, copied, FinalUrl);
            }
            return new Outcome(WebRequestResult.Success, null, code, copied, FinalUrl);
        }
    }

    /// <summary>Runs a download handler step; false with the reason when it could not store the data.</summary>
    private static bool Store(Action step, out string failure)
    {
        try
        {
            step();
            failure = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = StoreFailure(e);
            return false;
        }
    }

    private static string StoreFailure(Exception e) => $"The download could not be stored: {e.Message}";

    /// <summary>Hands a chunk of the body to the download handler; false with the reason when it could not store it.</summary>
    private static bool Receive(DownloadHandler download, ReadOnlySpan<byte> chunk, out string failure)
    {
        try
        {
            download.Receive(chunk);
            failure = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = StoreFailure(e);
            return false;
        }
    }

    /// <summary>The shared method object for the usual methods spelt as they are sent; a new one for any other.</summary>
    private static HttpMethod MethodOf(string method) => method switch
    {
        MethodGet => HttpMethod.Get,
        MethodPost => HttpMethod.Post,
        MethodPut => HttpMethod.Put,
        MethodHead => HttpMethod.Head,
        MethodDelete => HttpMethod.Delete,
        _ => new HttpMethod(method),
    };

    private static bool IsRedirect(int code) => code is 301 or 302 or 303 or 307 or 308;

    private static Dictionary<string, string> CopyHeaders(HttpResponseMessage response)
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) result[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) result[name] = string.Join(", ", values);
        return result;
    }

    /// <summary>Sets the outcome; from a worker it is queued for the main thread, so it shows between frames.</summary>
    private void Publish(Outcome outcome, bool fromMainThread)
    {
        void Apply()
        {
            lock (gate)
            {
                if (IsDone) return;
                Result = outcome.Result;
                Error = outcome.Error;
                ResponseCode = outcome.Code;
                responseHeaders = outcome.Headers;
                FinalUrl = outcome.FinalUrl;
                endedByTransfer = !fromMainThread;
                IsDone = true;
            }
        }
        if (fromMainThread) Apply();
        else context!.Post(Apply);
    }

    /// <summary>
    /// A handler that connects through the network platform and validates server certificates against the
    /// context's trust (any policy error fails), or by the request's own policy when it has one.
    /// </summary>
    private static SocketsHttpHandler NewHandler(CertificateHandler? certificates, ClientKey key)
    {
        var platform = key.Platform;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            MaxConnectionsPerServer = key.ConnectionLimit,
            UseCookies = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectCallback = async (context, token) =>
                new NetworkStream(await platform.ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, token).ConfigureAwait(false), ownsSocket: true),
            SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = NetworkPlatform.ChainPolicy(key.Roots) },
        };
        if (certificates is not null)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
                cert is not null && certificates.ValidateCertificate(cert.GetRawCertData(), errors == SslPolicyErrors.None);
        }
        return handler;
    }

    /// <summary>A request body that counts the bytes handed to the connection.</summary>
    private sealed class CountingContent(byte[] data, int bodyLength, WebRequest owner) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            const int Chunk = 64 * 1024;
            Interlocked.Increment(ref owner.bodyReaders);
            try
            {
                for (int i = 0; i < bodyLength; i += Chunk)
                {
                    int n = Math.Min(Chunk, bodyLength - i);
                    await stream.WriteAsync(data.AsMemory(i, n), cancellationToken).ConfigureAwait(false);
                    Interlocked.Add(ref owner.uploaded, n);
                }
            }
            finally
            {
                Interlocked.Decrement(ref owner.bodyReaders);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context)
            => SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = bodyLength;
            return true;
        }
    }
}
