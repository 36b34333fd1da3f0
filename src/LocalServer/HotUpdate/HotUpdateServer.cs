using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace LocalServer.HotUpdate;

/// <summary>How the hot-update server answers a configuration request.</summary>
public enum ConfigFault
{
    /// <summary>The document, with the configured status.</summary>
    None,

    /// <summary>400 Bad Request.</summary>
    BadRequest,

    /// <summary>500 Internal Server Error.</summary>
    ServerError,

    /// <summary>A 200 answer whose body is not JSON.</summary>
    NotJson,

    /// <summary>No answer at all: the connection stays open and silent.</summary>
    NoAnswer,

    /// <summary>302 Found to <see cref="HotUpdateServer.RedirectLocation"/>.</summary>
    Redirect,
}

/// <summary>How the hot-update server sends one bundle.</summary>
public enum BundleFault
{
    None,

    /// <summary>One byte changed in transit; the length stays.</summary>
    Corrupt,

    /// <summary>The full length announced, half of the bytes sent, then the connection closed.</summary>
    Truncate,

    /// <summary>No answer at all.</summary>
    Stall,
}

/// <summary>
/// A loopback stand-in for the hot-update server: it serves the configuration document under
/// <see cref="ConfigPath"/> (any channel file name), the bundles and their signed manifest under
/// <see cref="BundlePath"/> and the app package under <see cref="PackagePath"/>,
/// over plain HTTP/1.1, one request per connection. Every <see cref="ServerToken"/> in the document
/// becomes the server's own base address, so the locations it names point back at it.
/// </summary>
public sealed class HotUpdateServer : IDisposable
{
    /// <summary>The path under which the configuration documents are served.</summary>
    public const string ConfigPath = "/hotupdate/config/";

    /// <summary>The path of the app package.</summary>
    public const string PackagePath = "/hotupdate/app/QorPoker.apk";

    /// <summary>The path under which the bundles, the manifest and its signature are served.</summary>
    public const string BundlePath = "/hotupdate/bundles/";

    /// <summary>Replaced in the document by the server's base address.</summary>
    public const string ServerToken = "{server}";

    private const int MaxRequestHead = 16 * 1024;
    private const string NotJsonBody = "<html><body>Service unavailable</body></html>";

    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<TcpClient, byte> connections = new();
    private readonly ConcurrentDictionary<string, BundleFault> bundleFaults = new(StringComparer.Ordinal);
    private int configRequests;
    private int heldConfigRequests;

    /// <param name="document">The configuration document to serve.</param>
    /// <param name="port">The loopback port; 0 picks a free one.</param>
    public HotUpdateServer(string document, int port = 0)
    {
        Document = document;
        listener = new TcpListener(IPAddress.Loopback, port);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Host and port, as a location's authority.</summary>
    public string Authority => $"127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}";

    public string BaseUrl => "http://" + Authority;

    /// <summary>The configuration document served.</summary>
    public string Document { get; set; }

    /// <summary>The status of a configuration answer without a fault.</summary>
    public int Status { get; set; } = 200;

    public ConfigFault Fault { get; set; }

    /// <summary>Where a configuration answer with <see cref="ConfigFault.Redirect"/> points.</summary>
    public string RedirectLocation { get; set; } = "";

    /// <summary>The app package; none is served while null.</summary>
    public byte[]? AppPackage { get; set; }

    /// <summary>A length the package's HEAD answer announces in place of its real one.</summary>
    public long? AnnouncedPackageLength { get; set; }

    /// <summary>Where set, the package's location answers 302 Found to this location instead of the package.</summary>
    public string? PackageRedirect { get; set; }

    /// <summary>The public half of the key that signed the manifest of <see cref="Bundles"/>.</summary>
    public byte[] ManifestPublicKey { get; set; } = [];

    /// <summary>The bundles served with their manifest; none while null.</summary>
    public BuiltBundles? Bundles { get; set; }

    /// <summary>Requests for each bundle file so far.</summary>
    public ConcurrentDictionary<string, int> BundleRequests { get; } = new(StringComparer.Ordinal);

    /// <summary>Sets how one bundle is sent from now on.</summary>
    public void SetBundleFault(string name, BundleFault fault) => bundleFaults[name] = fault;

    /// <summary>Configuration requests received so far.</summary>
    public int ConfigRequests => Volatile.Read(ref configRequests);

    /// <summary>Configuration requests that the no-answer fault holds open now; none of them is answered.</summary>
    public int HeldConfigRequests => Volatile.Read(ref heldConfigRequests);

    public HotUpdateServer Start()
    {
        listener.Start();
        _ = AcceptLoop(stopping.Token);
        return this;
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        foreach (var connection in connections.Keys)
            connection.Close();
    }

    private async Task AcceptLoop(CancellationToken token)
    {
        try
        {
            while (true)
            {
                var tcp = await listener.AcceptTcpClientAsync(token);
                connections[tcp] = 0;
                _ = Serve(tcp, token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task Serve(TcpClient tcp, CancellationToken token)
    {
        try
        {
            var stream = tcp.GetStream();
            var head = await ReadHead(stream, token);
            if (head is null)
                return;
            string[] requestLine = head[..head.IndexOf('\r')].Split(' ');
            if (requestLine.Length != 3)
            {
                await Respond(stream, 400, "text/plain", "Bad request"u8.ToArray(), true, token);
                return;
            }
            string method = requestLine[0];
            string path = requestLine[1].Split('?')[0];
            bool withBody = method != "HEAD";
            if (method is not ("GET" or "HEAD"))
                await Respond(stream, 405, "text/plain", "Method not allowed"u8.ToArray(), withBody, token);
            else if (path.StartsWith(ConfigPath, StringComparison.Ordinal) && path.EndsWith(".json", StringComparison.Ordinal))
                await AnswerConfig(stream, withBody, token);
            else if (path.StartsWith(BundlePath, StringComparison.Ordinal) && Bundles is { } bundles)
                await AnswerBundle(stream, bundles, path[BundlePath.Length..], withBody, token);
            else if (path == PackagePath && PackageRedirect is { } moved)
                await Respond(stream, 302, "text/plain", [], withBody, token, extraHeader: "Location: " + moved);
            else if (path == PackagePath && AppPackage is { } package)
                await Respond(stream, 200, "application/vnd.android.package-archive", package, withBody, token, withBody ? null : AnnouncedPackageLength);
            else
                await Respond(stream, 404, "text/plain", "Not found"u8.ToArray(), withBody, token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away or the server stopped.
        }
        finally
        {
            connections.TryRemove(tcp, out _);
            tcp.Close();
        }
    }

    private async Task AnswerConfig(NetworkStream stream, bool withBody, CancellationToken token)
    {
        Interlocked.Increment(ref configRequests);
        switch (Fault)
        {
            case ConfigFault.NoAnswer:
                Interlocked.Increment(ref heldConfigRequests);
                try { await Task.Delay(Timeout.Infinite, token); }
                finally { Interlocked.Decrement(ref heldConfigRequests); }
                break;
            case ConfigFault.BadRequest:
                await Respond(stream, 400, "text/plain", "Bad request"u8.ToArray(), withBody, token);
                break;
            case ConfigFault.ServerError:
                await Respond(stream, 500, "text/plain", "Server error"u8.ToArray(), withBody, token);
                break;
            case ConfigFault.Redirect:
                await Respond(stream, 302, "text/plain", [], withBody, token, extraHeader: "Location: " + RedirectLocation);
                break;
            case ConfigFault.NotJson:
                await Respond(stream, 200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(NotJsonBody), withBody, token);
                break;
            default:
                var body = Encoding.UTF8.GetBytes(Document.Replace(ServerToken, BaseUrl, StringComparison.Ordinal));
                await Respond(stream, Status, "application/json; charset=utf-8", body, withBody, token);
                break;
        }
    }

    private async Task AnswerBundle(NetworkStream stream, BuiltBundles bundles, string name, bool withBody, CancellationToken token)
    {
        if (name == BundleManifest.FileName)
        {
            await Respond(stream, 200, "application/json", bundles.Manifest, withBody, token);
            return;
        }
        if (name == BundleManifest.SignatureFileName)
        {
            await Respond(stream, 200, "application/octet-stream", bundles.Signature, withBody, token);
            return;
        }
        if (!bundles.Files.TryGetValue(name, out var bytes))
        {
            await Respond(stream, 404, "text/plain", "Not found"u8.ToArray(), withBody, token);
            return;
        }
        BundleRequests.AddOrUpdate(name, 1, (_, n) => n + 1);
        switch (bundleFaults.GetValueOrDefault(name))
        {
            case BundleFault.Stall:
                await Task.Delay(Timeout.Infinite, token);
                break;
            case BundleFault.Corrupt:
                var changed = (byte[])bytes.Clone();
                changed[changed.Length / 2] ^= 0xFF;
                await Respond(stream, 200, "application/octet-stream", changed, withBody, token);
                break;
            case BundleFault.Truncate:
                await Respond(stream, 200, "application/octet-stream", bytes[..(bytes.Length / 2)], withBody, token, bytes.Length);
                break;
            default:
                await Respond(stream, 200, "application/octet-stream", bytes, withBody, token);
                break;
        }
    }

    /// <summary>The request line and headers, or null when the client sent no complete head.</summary>
    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxRequestHead];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), token);
            if (n == 0)
                return null;
            filled += n;
            int end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
                return Encoding.ASCII.GetString(buffer, 0, end + 2);
        }
        return null;
    }

    private static async Task Respond(NetworkStream stream, int status, string contentType, byte[] body, bool withBody,
        CancellationToken token, long? announcedLength = null, string? extraHeader = null)
    {
        string head = $"HTTP/1.1 {status.ToString(CultureInfo.InvariantCulture)} {Reason(status)}\r\n" +
            $"Content-Type: {contentType}\r\n" +
            (extraHeader is null ? "" : extraHeader + "\r\n") +
            $"Content-Length: {(announcedLength ?? body.Length).ToString(CultureInfo.InvariantCulture)}\r\n" +
            "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        if (withBody)
            await stream.WriteAsync(body, token);
        await stream.FlushAsync(token);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        400 => "Bad Request",
        404 => "Not Found",
        405 => "Method Not Allowed",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
