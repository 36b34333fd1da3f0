using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace LocalServer.Bundles;

/// <summary>What the bundle host does wrong, to bundles the fault applies to.</summary>
public enum BundleFault
{
    None,

    /// <summary>Serves the bundle with one byte changed: whole, but with another digest.</summary>
    Corrupt,

    /// <summary>Announces the whole length, sends half and closes the connection.</summary>
    Truncate,

    /// <summary>Sends nothing and keeps the connection open.</summary>
    Stall,
}

/// <summary>
/// A loopback stand-in for the bundle download host: it serves the bundles, the signed manifest and its version
/// file of a <see cref="BundleBuild"/> under <see cref="Prefix"/>, over plain HTTP/1.1, one request per connection.
/// The fault switches apply to bundle files only, to all of them or to one by name, for a number of requests.
/// </summary>
public sealed class BundleServer : IDisposable
{
    /// <summary>The path under which the files are served.</summary>
    public const string Prefix = "/hotupdate/bundles/";

    const int MaxRequestHead = 16 * 1024;
    const string KeyResource = "LocalServer.DevelopmentSigningKey.pem";

    readonly TcpListener listener;
    readonly CancellationTokenSource stopping = new();
    readonly ConcurrentDictionary<TcpClient, byte> connections = new();
    readonly ConcurrentDictionary<string, int> requests = new(StringComparer.Ordinal);
    readonly Lock faultGate = new();
    BundleFault fault;
    string? faultBundle;
    int faultsLeft;

    /// <param name="build">What to serve.</param>
    /// <param name="port">The loopback port; 0 picks a free one.</param>
    public BundleServer(BundleBuild build, int port = 0)
    {
        Build = build;
        listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>The development key pair the app's own run signs its manifest with; its public half is the client's default manifest key.</summary>
    public static ECDsa DevelopmentSigningKey()
    {
        using var stream = typeof(BundleServer).Assembly.GetManifestResourceStream(KeyResource)
            ?? throw new InvalidOperationException("The development signing key is missing from the assembly.");
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var key = ECDsa.Create();
        key.ImportFromPem(reader.ReadToEnd());
        return key;
    }

    /// <summary>What is served; can be replaced while the server runs, for a new content version.</summary>
    public BundleBuild Build { get; set; }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The download location of the bundles, with a trailing '/'.</summary>
    public string Location => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}{Prefix}";

    /// <summary>Requests of a file so far.</summary>
    public int RequestsOf(string file) => requests.GetValueOrDefault(file);

    /// <summary>Applies <paramref name="kind"/> to the next <paramref name="times"/> requests (-1: all) of <paramref name="bundle"/>, or of any bundle when null.</summary>
    public void SetFault(BundleFault kind, int times = -1, string? bundle = null)
    {
        lock (faultGate)
        {
            fault = kind;
            faultsLeft = times;
            faultBundle = bundle;
        }
    }

    public BundleServer Start()
    {
        listener.Start();
        _ = AcceptLoop(stopping.Token);
        return this;
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        foreach (var connection in connections.Keys) connection.Close();
    }

    async Task AcceptLoop(CancellationToken token)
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

    async Task Serve(TcpClient tcp, CancellationToken token)
    {
        try
        {
            var stream = tcp.GetStream();
            var head = await ReadHead(stream, token);
            if (head is null) return;
            string[] line = head[..head.IndexOf('\r')].Split(' ');
            string path = line.Length == 3 ? Uri.UnescapeDataString(line[1].Split('?')[0]) : "";
            string name = path.StartsWith(Prefix, StringComparison.Ordinal) ? path[Prefix.Length..] : "";
            if (line.Length != 3 || line[0] != "GET" || !Build.Files.TryGetValue(name, out var body))
            {
                await Respond(stream, 404, "Not Found", "Not found"u8.ToArray(), body: null, token);
                return;
            }
            requests.AddOrUpdate(name, 1, (_, n) => n + 1);
            switch (TakeFault(name))
            {
                case BundleFault.Stall:
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                case BundleFault.Truncate:
                    await Respond(stream, 200, "OK", body[..(body.Length / 2)], body.Length, token);
                    break;
                case BundleFault.Corrupt:
                    var changed = (byte[])body.Clone();
                    changed[changed.Length / 2] ^= 0x5A;
                    await Respond(stream, 200, "OK", changed, changed.Length, token);
                    break;
                default:
                    await Respond(stream, 200, "OK", body, body.Length, token);
                    break;
            }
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

    BundleFault TakeFault(string file)
    {
        lock (faultGate)
        {
            bool isBundle = Build.Manifest.FindBundle(file) is not null;
            if (fault == BundleFault.None || faultsLeft == 0 || !isBundle || (faultBundle is not null && faultBundle != file)) return BundleFault.None;
            if (faultsLeft > 0) faultsLeft--;
            return fault;
        }
    }

    static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxRequestHead];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), token);
            if (n == 0) return null;
            filled += n;
            int end = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, end + 2);
        }
        return null;
    }

    /// <summary>Sends <paramref name="content"/> announcing <paramref name="body"/> bytes (the content's own length when null).</summary>
    static async Task Respond(NetworkStream stream, int status, string reason, byte[] content, long? body, CancellationToken token)
    {
        string head = $"HTTP/1.1 {status.ToString(CultureInfo.InvariantCulture)} {reason}\r\n" +
            "Content-Type: application/octet-stream\r\n" +
            $"Content-Length: {(body ?? content.Length).ToString(CultureInfo.InvariantCulture)}\r\n" +
            "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(content, token);
        await stream.FlushAsync(token);
    }
}
