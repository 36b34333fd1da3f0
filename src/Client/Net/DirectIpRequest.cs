/*
 * Makes a single HTTP/1.1 attempt whose TCP connect goes to a fixed IP address, and turns each way
 * it can end into one response object. The constructor copies the inputs, Start hands RunAsync to
 * the thread pool, and RunAsync builds the handler and message, sends, reads the body and
 * classifies failures. The caller's Cancel and the timer both act through the one abort source,
 * and separate flags tell them apart. Response and TryNext are plain properties, so they may be
 * read only after IsDone has returned true, because done is written last. An instance is meant for
 * one Start.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using Engine;
using WebRequest = Engine.WebRequest;

namespace Client.Net;

/// <summary>
/// Sends one HTTP request straight to a given address while the request keeps its own host name for the Host
/// header and for TLS (server name and certificate check). Runs on a pool thread; the caller polls
/// <see cref="IsDone"/> once per frame and then reads <see cref="Response"/> and <see cref="TryNext"/>, which
/// tells whether the attempt failed before anything reached the server, so that the next address may be tried.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The abort source is read by the request's own pool work item, which may outlive every caller; it starts no timer, so the collector frees it.")]
public sealed class DirectIpRequest
{
    /// <summary>
    /// 4 * 1024 * 1024 is 4194304, the number spelled out in BodyTooLargeMessage, so the two must
    /// change together.
    /// </summary>
    public const int BodyLimit = 4 * 1024 * 1024;
    public const int ReadBufferSize = 8192;

    public const string RedirectText = "redirected";
    public const string HttpStatusPrefix = "http status ";
    public const string BodyTooLargeMessage = "The response body exceeds 4194304 bytes.";
    public const string BadAddressMessage = "The address is not an IPv4 or IPv6 address.";
    public const string Separator = HttpRequest.HostPortSeparator;

    private const string ContentTypeHeader = "Content-Type";
    private const string AcceptHeader = "Accept";
    private const string UserAgentHeader = "User-Agent";

    private readonly Uri uri;
    private readonly IPAddress address;
    private readonly string method;
    private readonly byte[]? body;
    private readonly Dictionary<string, string> headers;
    private readonly int timeoutMs;
    private readonly INetworkPlatform platform;
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2Collection? roots;
    /// <summary>
    /// Cancelled by the caller, by the timer and at the end of every attempt, so a cancelled token
    /// alone does not say why; the flags below do.
    /// </summary>
    private readonly CancellationTokenSource abort = new();
    private bool done;
    private bool cancelled;
    private bool timedOut;
    /// <summary>
    /// Set by SentMarkingContent just before the first write; from then on the server may have seen
    /// part of the request, and OnWebFailure no longer allows another address.
    /// </summary>
    private bool bodySent;

    /// <summary>Builds the attempt; fails with an <see cref="ArgumentException"/> when the address does not parse.</summary>
    public DirectIpRequest(Uri uri, string address, string method, byte[]? body, IReadOnlyDictionary<string, string> headers, int timeoutMs)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(headers);
        if (!IPAddress.TryParse(address, out var parsed))
            throw new ArgumentException(BadAddressMessage, nameof(address));
        this.uri = uri;
        this.address = parsed;
        this.method = method;
        // The array is kept by reference, so the caller must leave it unchanged until the attempt
        // is done.
        this.body = body;
        // The copy shields the pool thread from later changes by the caller. Names that differ
        // only in case make this constructor throw an ArgumentException.
        this.headers = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        this.timeoutMs = timeoutMs;
        // The platform and roots are taken here, on the constructing thread, so replacing them
        // later does not affect this attempt.
        platform = NetworkPlatform.Platform;
        roots = NetworkPlatform.TrustedRoots;
    }

    /// <summary>
    /// Null until an outcome is known. A failure also yields a response, with only Error set; a
    /// received status of 300 or more keeps its headers and body beside the Error.
    /// </summary>
    public HttpResponse? Response { get; private set; }

    /// <summary>
    /// Set only by OnWebFailure: a refused connection gives true, while an HTTP error status, a TLS
    /// failure, a timeout or a cancellation leaves it false.
    /// </summary>
    public bool TryNext { get; private set; }

    public bool IsDone
    {
        get
        {
            // Pairs with the write at the end of RunAsync: a caller that sees true also sees the
            // Response and TryNext stored before it.
            bool value = Volatile.Read(ref done);
            Interlocked.MemoryBarrier();
            return value;
        }
    }

    /// <summary>Queues the attempt on the thread pool.</summary>
    public void Start() => ThreadPool.QueueUserWorkItem(_ => _ = RunAsync());

    /// <summary>Ends the attempt with a cancellation result; harmless once it has finished.</summary>
    public void Cancel()
    {
        Interlocked.MemoryBarrier();
        // The flag must be set before the abort, since the pool thread reads it as soon as the
        // token fires and would otherwise report a timeout.
        Volatile.Write(ref cancelled, true);
        Abort();
    }

    private void Abort()
    {
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The attempt has ended.
        }
    }

    /// <summary>
    /// The task is discarded by Start, so nobody observes an exception from it; outcomes have to be
    /// turned into Response inside the try block.
    /// </summary>
    private async Task RunAsync()
    {
        HttpResponseMessage? answer = null;
        using var handler = NewHandler();
        // The client's own timeout is switched off so that the timer below bounds the whole
        // attempt, body included.
        using var client = new System.Net.Http.HttpClient(handler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        using var timer = platform.StartTimer(TimeSpan.FromMilliseconds(timeoutMs), () =>
        {
            Interlocked.MemoryBarrier();
            // Set before the abort, so that code woken by the token can already tell a timeout
            // from a cancellation.
            Volatile.Write(ref timedOut, true);
            Abort();
        });
        try
        {
            // Covers a Cancel that came while the work item was still queued; nothing is sent
            // then.
            if (Volatile.Read(ref cancelled))
                throw new OperationCanceledException();
            var token = abort.Token;
            using var message = NewMessage();
            try
            {
                // Returning at the headers leaves the body to ReadBody, which enforces the size
                // limit instead of letting the client buffer everything.
                answer = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (token.IsCancellationRequested)
            {
                // The token fires for both the timer and Cancel; OnWebFailure separates the two by
                // the cancelled flag.
                throw new WebFailure(FailureKind.RequestCanceled, e);
            }
            catch (OperationCanceledException e)
            {
                // The token has not fired here, so the client gave up by itself, as when the
                // handler's ConnectTimeout elapses.
                throw new WebFailure(FailureKind.Timeout, e);
            }
            catch (HttpRequestException e)
            {
                throw new WebFailure(Kind(e), e);
            }
            var response = new HttpResponse { StatusCode = (long)answer.StatusCode };
            foreach (var (name, values) in answer.Headers)
                response.Headers[name] = string.Join(", ", values);
            foreach (var (name, values) in answer.Content.Headers)
                response.Headers[name] = string.Join(", ", values);
            // A failure in here drops the status and headers already collected, because Response
            // is assigned only at the end.
            response.Body = await ReadBody(answer, token).ConfigureAwait(false);
            // Status 204 leaves Error unset, 302 gives "redirected" and 404 gives "http status
            // 404".
            if (response.StatusCode >= 300)
                response.Error = response.StatusCode < 400 ? RedirectText : HttpStatusPrefix + response.StatusCode.ToString(CultureInfo.InvariantCulture);
            // The timer or the caller may have struck after the last read succeeded; the finished
            // response is then discarded in favour of the failure.
            if (Volatile.Read(ref timedOut))
                throw new TimeoutException();
            if (Volatile.Read(ref cancelled))
                throw new OperationCanceledException();
            Response = response;
        }
        catch (WebFailure failure)
        {
            OnWebFailure(failure);
        }
        catch (Exception e)
        {
            // Failures outside SendAsync, such as a body that is too large or times out, are
            // reported by bare type name, for example "IOException" or "TimeoutException".
            Response = new HttpResponse { Error = e.GetType().Name };
        }
        finally
        {
            answer?.Dispose();
            Abort();
            Interlocked.MemoryBarrier();
            // Must stay the last write of the attempt: the polling caller reads the results as
            // soon as it sees this.
            Volatile.Write(ref done, true);
        }
    }

    private void OnWebFailure(WebFailure failure)
    {
        var socket = Innermost(failure.InnerException) as SocketException;
        bool early = !Volatile.Read(ref cancelled) && !Volatile.Read(ref timedOut) && !Volatile.Read(ref bodySent);
        // Both kinds arise before a connection exists, which also covers requests without a body,
        // where bodySent never becomes true.
        TryNext = early && socket is not null && failure.Kind is FailureKind.NameResolutionFailure or FailureKind.ConnectFailure;
        // A timer abort becomes the timeout text. Otherwise the text is kind, separator and cause:
        // a refused connection gives ConnectFailure and ConnectionRefused, a cancellation
        // RequestCanceled and the innermost exception's type name.
        string error = failure.Kind == FailureKind.RequestCanceled && !Volatile.Read(ref cancelled)
            ? RobustRequestHelper.TimeoutText
            : failure.Kind + Separator + (socket is not null ? socket.SocketErrorCode.ToString() : Innermost(failure.InnerException).GetType().Name);
        Response = new HttpResponse { Error = error };
    }

    private async Task<byte[]> ReadBody(HttpResponseMessage answer, CancellationToken token)
    {
        await using var stream = await answer.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var collected = new MemoryStream();
        var buffer = new byte[ReadBufferSize];
        while (true)
        {
            int n;
            try
            {
                n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (Volatile.Read(ref timedOut))
            {
                throw new TimeoutException();
            }
            if (n == 0)
                return collected.ToArray();
            if (Volatile.Read(ref cancelled))
                throw new OperationCanceledException();
            // Checked before storing, so a body of exactly 4194304 bytes passes and one more byte
            // fails. The count is of decompressed bytes, as the handler unpacks gzip and deflate.
            if (collected.Length + n > BodyLimit)
                throw new IOException(BodyTooLargeMessage);
            collected.Write(buffer, 0, n);
        }
    }

    private HttpRequestMessage NewMessage()
    {
        // The message keeps the URI's own host: it is the Host header (with the port when it is not the scheme's
        // default) and the TLS server name; only the connect goes to the address.
        var message = new HttpRequestMessage(new HttpMethod(method), uri) { Version = HttpVersion.Version11, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
        message.Headers.ConnectionClose = true;
        // Only a non-empty body is wrapped to mark bodySent; an empty POST gets plain empty
        // content.
        if (body is { Length: > 0 })
            message.Content = new SentMarkingContent(body, this);
        else if (method == WebRequest.MethodPost)
            message.Content = new ByteArrayContent([]);
        foreach (var (name, value) in headers)
        {
            if (string.Equals(name, ContentTypeHeader, StringComparison.OrdinalIgnoreCase))
            {
                // Content-Type belongs to the content, not the request, so a request without a
                // body gets an empty one to carry it. A value that does not parse is dropped
                // silently.
                message.Content ??= new ByteArrayContent([]);
                if (MediaTypeHeaderValue.TryParse(value, out var type))
                    message.Content.Headers.ContentType = type;
            }
            else if (string.Equals(name, AcceptHeader, StringComparison.OrdinalIgnoreCase) || string.Equals(name, UserAgentHeader, StringComparison.OrdinalIgnoreCase))
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // The request's header collection refuses content headers such as
                // Content-Encoding, so those land on the content instead.
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        return message;
    }

    private SocketsHttpHandler NewHandler()
    {
        var target = address.ToString();
        var connectPlatform = platform;
        // Each attempt has its own handler and follows no redirect, since a redirect to another
        // host would still connect to this address. ConnectTimeout must be positive, hence the
        // floor of 1 ms. The port comes from the URI, and a certificate is accepted only when
        // validation reports no errors.
        return new SocketsHttpHandler
        {
            UseProxy = false,
            UseCookies = false,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            PooledConnectionLifetime = TimeSpan.Zero,
            ConnectTimeout = TimeSpan.FromMilliseconds(Math.Max(1, timeoutMs)),
            ConnectCallback = async (context, token) =>
                new NetworkStream(await connectPlatform.ConnectAsync(target, context.DnsEndPoint.Port, token).ConfigureAwait(false), ownsSocket: true),
            SslOptions = new SslClientAuthenticationOptions
            {
                TargetHost = uri.IdnHost,
                CertificateChainPolicy = NetworkPlatform.ChainPolicy(roots),
                RemoteCertificateValidationCallback = static (_, certificate, _, errors) => certificate is not null && errors == SslPolicyErrors.None,
            },
        };
    }

    /// <summary>
    /// Errors without a case of their own are judged by their root cause: a socket or I/O exception
    /// counts as a receive failure.
    /// </summary>
    private static FailureKind Kind(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => FailureKind.NameResolutionFailure,
        HttpRequestError.ConnectionError => FailureKind.ConnectFailure,
        HttpRequestError.SecureConnectionError => FailureKind.SecureChannelFailure,
        HttpRequestError.ResponseEnded => FailureKind.ConnectionClosed,
        HttpRequestError.InvalidResponse => FailureKind.ServerProtocolViolation,
        _ => Innermost(e) is SocketException or IOException ? FailureKind.ReceiveFailure : FailureKind.UnknownError,
    };

    private static Exception Innermost(Exception? e)
    {
        // A null cause is replaced by a placeholder exception, so callers can take a type name
        // without a null check.
        var current = e ?? new InvalidOperationException();
        while (current.InnerException is { } inner)
            current = inner;
        return current;
    }

    /// <summary>The kinds of failure of the platform's HTTP client, by which a failed attempt is reported.</summary>
    private enum FailureKind
    {
        NameResolutionFailure,
        ConnectFailure,
        ReceiveFailure,
        SendFailure,
        ConnectionClosed,
        RequestCanceled,
        SecureChannelFailure,
        ServerProtocolViolation,
        Timeout,
        UnknownError,
    }

    /// <summary>A failure of the HTTP client itself, with its kind.</summary>
    private sealed class WebFailure(FailureKind kind, Exception inner) : Exception(kind.ToString(), inner)
    {
        public FailureKind Kind { get; } = kind;
    }

    /// <summary>A body that counts as sent from the moment the client starts writing it.</summary>
    private sealed class SentMarkingContent(byte[] data, DirectIpRequest owner) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            Interlocked.MemoryBarrier();
            Volatile.Write(ref owner.bodySent, true);
            await stream.WriteAsync(data, cancellationToken).ConfigureAwait(false);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            // A known length lets the client send Content-Length instead of chunked encoding.
            length = data.Length;
            return true;
        }
    }
}
