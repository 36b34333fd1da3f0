using System.Buffers;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace LocalServer.Http;

/// <summary>One request as the server read it. The target is the path and query exactly as sent.</summary>
public sealed record HttpApiRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string Path => Target.Split('?', 2)[0];

    /// <summary>The raw query text after '?', blank when there is none.</summary>
    public string Query => Target.Split('?', 2) is [_, var query] ? query : "";

    public string BodyText => Encoding.UTF8.GetString(Body);

    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>The server name the client sent in its TLS greeting; null on plain HTTP.</summary>
    public string? ServerName { get; init; }
}

/// <summary>
/// A loopback stand-in for the HTTP API of the game's servers, speaking HTTP/1.1 with one request per
/// connection. Its routes answer text, bytes (with the byte-marker header), redirects, 404, 500, slowly
/// or never, and echo the form, raw and multipart posts. Every request is recorded.
/// </summary>
public sealed class HttpApiServer : LoopbackHttpServer
{
    public const string TextPath = "/text";
    public const string BytesPath = "/bytes";
    public const string RedirectPath = "/redirect";
    public const string BareRedirectPath = "/redirect-bare";
    public const string MissingPath = "/missing";
    public const string ErrorPath = "/error";
    public const string SlowPath = "/slow";
    public const string HangPath = "/hang";

    /// <summary>Echoes a URL-encoded form body as text.</summary>
    public const string FormPath = "/form";

    /// <summary>Echoes a raw body as bytes.</summary>
    public const string RawPath = "/raw";

    /// <summary>Answers the text of the one unnamed data section of a multipart form.</summary>
    public const string MultipartPath = "/multipart";

    /// <summary>Takes a support ticket: records it and answers with <see cref="SupportTicketStatus"/> and <see cref="SupportTicketBody"/>.</summary>
    public const string SupportTicketPath = "/support/ticket";

    /// <summary>Answers a body of the length given by the <c>length</c> query parameter (bytes of 'a').</summary>
    public const string SizedPath = "/sized";

    /// <summary>The response header that marks a body to be taken as bytes.</summary>
    public const string ByteMarkerHeader = "X-Qor-Bytes";

    public const string TextBody = "hello from the api";

    public const string FormContentType = "application/x-www-form-urlencoded";

    private const int MaxHeaderBytes = 64 * 1024;
    private const int MaxBodyBytes = 16 * 1024 * 1024;

    /// <summary>The body of the bytes route: every byte value once.</summary>
    public static readonly byte[] ByteBody = [.. Enumerable.Range(0, 256).Select(i => (byte)i)];

    private readonly List<HttpApiRequest> requests = [];

    /// <param name="port">The loopback port; 0 picks a free one.</param>
    public HttpApiServer(int port = 0) : base(port) { }

    /// <summary>Raised for every request read, on a pool thread, before it is answered.</summary>
    public event Action<HttpApiRequest>? RequestReceived;

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>How long the slow route waits before it answers; a little over 3 s by default.</summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(3.2);

    /// <summary>How every request is answered, in place of its route; <see cref="HttpApiFault.None"/> routes them.</summary>
    public HttpApiFault Fault { get; set; }

    /// <summary>"https://127.0.0.1:port" of the TLS listener, once started.</summary>
    public string TlsBaseUrl => $"https://127.0.0.1:{TlsPort}";

    /// <summary>How the support-ticket route answers.</summary>
    public SupportTicketMode SupportTicketMode { get; set; }

    public int SupportTicketStatus { get; set; } = 200;

    public string SupportTicketBody { get; set; } = "{\"ticket\":\"T-1\"}";

    /// <summary>The requests read so far, in arrival order.</summary>
    public IReadOnlyList<HttpApiRequest> Requests
    {
        get
        {
            lock (requests)
                return [.. requests];
        }
    }

    public HttpApiServer Start()
    {
        Listen();
        return this;
    }

    /// <summary>Also answers over TLS on a second loopback port, with a certificate for the designated host names.</summary>
    public HttpApiServer StartTls(X509Certificate2 certificate)
    {
        ListenTls(certificate);
        return this;
    }

    private protected override bool DropsConnections => Fault == HttpApiFault.Refuse;

    private protected override Task<Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token)
    {
        lock (requests)
            requests.Add(request);
        RequestReceived?.Invoke(request);
        return Fault switch
        {
            HttpApiFault.Stall => Stall(token),
            HttpApiFault.CloseAfterBody => Task.FromResult<Answer?>(null),
            HttpApiFault.Redirect => Task.FromResult<Answer?>(new Answer(302, [], [("Location", BaseUrl + TextPath)])),
            HttpApiFault.NotFound => Task.FromResult<Answer?>(Answer.Text(404, "not found")),
            _ => Route(request, token),
        };
    }

    private static async Task<Answer?> Stall(CancellationToken token)
    {
        await Task.Delay(Timeout.Infinite, token);
        throw new OperationCanceledException(token);
    }

    private static Answer Sized(HttpApiRequest request)
    {
        foreach (var pair in request.Query.Split('&'))
        {
            if (pair.StartsWith("length=", StringComparison.Ordinal)
                && int.TryParse(pair.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int length) && length <= MaxBodyBytes)
            {
                var body = new byte[length];
                Array.Fill(body, (byte)'a');
                return new Answer(200, body, [("Content-Type", "application/octet-stream")]);
            }
        }
        return Answer.Text(400, "a length is expected");
    }

    private async Task<Answer?> Route(HttpApiRequest request, CancellationToken token)
    {
        switch (request.Path)
        {
            case TextPath:
                return Answer.Text(200, TextBody);
            case BytesPath:
                return new Answer(200, ByteBody, [("Content-Type", "application/octet-stream"), (ByteMarkerHeader, "1")]);
            case RedirectPath:
                return new Answer(302, [], [("Location", BaseUrl + TextPath)]);
            case BareRedirectPath:
                return new Answer(302, [], []);
            case ErrorPath:
                return Answer.Text(500, "server error");
            case SizedPath:
                return Sized(request);
            case SupportTicketPath:
                return await SupportTicket(token);
            case SlowPath:
                await Task.Delay(SlowDelay, token);
                return Answer.Text(200, TextBody);
            case HangPath:
                await Task.Delay(Timeout.Infinite, token);
                throw new OperationCanceledException(token);
            case FormPath when request.Method == "POST":
                return request.Header("Content-Type")?.StartsWith(FormContentType, StringComparison.OrdinalIgnoreCase) == true
                    ? Answer.Text(200, request.BodyText)
                    : Answer.Text(415, "a URL-encoded form is expected");
            case RawPath when request.Method == "POST":
                return new Answer(200, request.Body, [("Content-Type", "application/octet-stream"), (ByteMarkerHeader, "1")]);
            case MultipartPath when request.Method == "POST":
                return MultipartForm.SingleUnnamedSection(request) is { } section
                    ? Answer.Text(200, Encoding.UTF8.GetString(section))
                    : Answer.Text(400, "one unnamed data section is expected");
            default:
                return Answer.Text(404, "not found");
        }
    }

    private async Task<Answer?> SupportTicket(CancellationToken token)
    {
        switch (SupportTicketMode)
        {
            case SupportTicketMode.NotFound:
                return Answer.Text(404, SupportTicketBody);
            case SupportTicketMode.Error:
                return Answer.Text(500, SupportTicketBody);
            case SupportTicketMode.Stall:
                await Task.Delay(Timeout.Infinite, token);
                throw new OperationCanceledException(token);
            case SupportTicketMode.Refuse:
                return null;
            default:
                return new Answer(SupportTicketStatus, Encoding.UTF8.GetBytes(SupportTicketBody), [("Content-Type", "application/json")]);
        }
    }

    /// <summary>The room the head is read into at first; a longer head is moved to a larger lent buffer.</summary>
    private const int HeadStartBytes = 1024;

    /// <summary>Reads the request line, the headers and a body of the announced length; null when the client closed first.</summary>
    internal static async Task<HttpApiRequest?> ReadRequest(Stream stream, CancellationToken token, int maxBodyBytes = MaxBodyBytes)
    {
        // The head is read a byte at a time, so that nothing past it is taken from the stream, into a lent buffer.
        var head = ArrayPool<byte>.Shared.Rent(HeadStartBytes);
        string headText;
        try
        {
            int n = 0;
            while (!EndsWithBlankLine(head.AsSpan(0, n)))
            {
                if (n == head.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(head.Length * 2);
                    head.AsSpan(0, n).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(head);
                    head = larger;
                }
                if (await stream.ReadAsync(head.AsMemory(n, 1), token) == 0)
                    return null;
                n++;
                if (n > MaxHeaderBytes)
                    throw new InvalidDataException("The request head is too long.");
            }
            headText = Encoding.ASCII.GetString(head, 0, n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(head);
        }
        var (method, target, headers) = ParseHead(headText);
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var lengthText))
        {
            if (!int.TryParse(lengthText, out int length) || length < 0 || length > maxBodyBytes)
                throw new InvalidDataException($"\"{lengthText}\" is not a body length.");
            body = new byte[length];
            await stream.ReadExactlyAsync(body, token);
        }
        return new HttpApiRequest(method, target, headers, body);
    }

    /// <summary>The request line's method and target and the headers (the last of a name wins) of a head that ends with a blank line.</summary>
    private static (string Method, string Target, Dictionary<string, string> Headers) ParseHead(string headText)
    {
        var rest = headText.AsSpan();
        var requestLine = NextLine(ref rest);
        int firstSpace = requestLine.IndexOf(' ');
        int lastSpace = requestLine.LastIndexOf(' ');
        // Exactly three parts, split at single spaces: the method, the target and the version.
        if (firstSpace < 0 || lastSpace == firstSpace || requestLine[(firstSpace + 1)..lastSpace].Contains(' '))
            throw new InvalidDataException($"\"{requestLine}\" is not a request line.");
        string method = KnownMethod(requestLine[..firstSpace]);
        string target = requestLine[(firstSpace + 1)..lastSpace].ToString();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        while (!rest.IsEmpty)
        {
            var line = NextLine(ref rest);
            if (line.IsEmpty) continue;
            int colon = line.IndexOf(':');
            if (colon <= 0)
                throw new InvalidDataException($"\"{line}\" is not a header.");
            headers[line[..colon].Trim().ToString()] = line[(colon + 1)..].Trim().ToString();
        }
        return (method, target, headers);
    }

    /// <summary>The text up to the next CRLF (or the end), moving past the CRLF.</summary>
    private static ReadOnlySpan<char> NextLine(ref ReadOnlySpan<char> rest)
    {
        int end = rest.IndexOf("\r\n");
        if (end < 0)
        {
            var last = rest;
            rest = default;
            return last;
        }
        var line = rest[..end];
        rest = rest[(end + 2)..];
        return line;
    }

    /// <summary>The methods the clients send, read without a new string each time.</summary>
    private static string KnownMethod(ReadOnlySpan<char> method) => method switch
    {
        "GET" => "GET",
        "POST" => "POST",
        "HEAD" => "HEAD",
        "PUT" => "PUT",
        "DELETE" => "DELETE",
        _ => method.ToString(),
    };

    private static bool EndsWithBlankLine(ReadOnlySpan<byte> head) => head.EndsWith("\r\n\r\n"u8);

    internal sealed record Answer(int Status, byte[] Body, (string Name, string Value)[] Headers)
    {
        public static Answer Text(int status, string text) =>
            new(status, Encoding.UTF8.GetBytes(text), [("Content-Type", "text/plain; charset=utf-8")]);

        public byte[] Encode(bool headOnly)
        {
            var head = new StringBuilder($"HTTP/1.1 {Status} {Reason(Status)}\r\n");
            foreach (var (name, value) in Headers)
                head.Append(name).Append(": ").Append(value).Append("\r\n");
            head.Append("Content-Length: ").Append(Body.Length).Append("\r\nConnection: close\r\n\r\n");
            string text = head.ToString();
            var body = headOnly ? [] : Body;
            var bytes = new byte[Encoding.ASCII.GetByteCount(text) + body.Length];
            int at = Encoding.ASCII.GetBytes(text, bytes);
            body.CopyTo(bytes, at);
            return bytes;
        }

        private static string Reason(int status) => status switch
        {
            200 => "OK",
            204 => "No Content",
            302 => "Found",
            400 => "Bad Request",
            404 => "Not Found",
            405 => "Method Not Allowed",
            413 => "Payload Too Large",
            415 => "Unsupported Media Type",
            500 => "Internal Server Error",
            _ => "",
        };
    }
}

/// <summary>
/// How the API stand-in answers every request: by its route; by closing each connection as soon as it is
/// accepted; never; by closing once the request (body included) has been read; with a 302; with a 404.
/// </summary>
public enum HttpApiFault
{
    None,
    Refuse,
    Stall,
    CloseAfterBody,
    Redirect,
    NotFound,
}

/// <summary>How the support-ticket route answers: the scripted status, 404, 500, never, or by closing the connection.</summary>
public enum SupportTicketMode
{
    Answer,
    NotFound,
    Error,
    Stall,
    Refuse,
}
