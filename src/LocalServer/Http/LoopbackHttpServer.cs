using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace LocalServer.Http;

/// <summary>
/// The base of the HTTP/1.1 stand-ins on a loopback port: one request per connection, read whole
/// (head and a body of the announced length), then answered by the derived server.
/// </summary>
public abstract class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private TcpListener? tlsListener;
    private X509Certificate2? certificate;

    /// <param name="port">The loopback port; 0 picks a free one.</param>
    protected LoopbackHttpServer(int port) => listener = new TcpListener(IPAddress.Loopback, port);

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Host and port, as a location's authority.</summary>
    public string Authority => $"127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The loopback port of the TLS listener; 0 when the server speaks only plain HTTP.</summary>
    public int TlsPort => tlsListener is null ? 0 : ((IPEndPoint)tlsListener.LocalEndpoint).Port;

    public virtual void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        tlsListener?.Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts taking connections.</summary>
    protected void Listen()
    {
        listener.Start();
        _ = AcceptLoop(listener, false, stopping.Token);
    }

    /// <summary>The longest request body this server reads; a longer one ends the connection.</summary>
    private protected virtual int MaxRequestBodyBytes => 16 * 1024 * 1024;

    /// <summary>
    /// Also takes TLS connections on a second free loopback port, presenting the certificate (with its key). The
    /// server presents a copy of its own, never disposed: a handshake still under way when the server stops may use
    /// it after the caller has disposed the original.
    /// </summary>
    protected void ListenTls(X509Certificate2 serverCertificate)
    {
        ArgumentNullException.ThrowIfNull(serverCertificate);
        certificate = X509CertificateLoader.LoadPkcs12(serverCertificate.Export(X509ContentType.Pkcs12), null);
        tlsListener = new TcpListener(IPAddress.Loopback, 0);
        tlsListener.Start();
        _ = AcceptLoop(tlsListener, true, stopping.Token);
    }

    /// <summary>
    /// Whether a connection is closed as soon as it is accepted, before anything is read. Answered by the
    /// derived server; none are by default.
    /// </summary>
    private protected virtual bool DropsConnections => false;

    /// <summary>The answer to a request; null closes the connection without one.</summary>
    private protected abstract Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token);

    /// <summary>Sends the answer; a derived server can pace it or cut it short.</summary>
    private protected virtual async Task WriteAnswerAsync(Stream stream, HttpApiRequest request, HttpApiServer.Answer answer, CancellationToken token)
        => await stream.WriteAsync(answer.Encode(request.Method == "HEAD"), token);

    private async Task AcceptLoop(TcpListener from, bool tls, CancellationToken token)
    {
        try
        {
            while (true)
            {
                var tcp = await from.AcceptTcpClientAsync(token);
                _ = Serve(tcp, tls, token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task Serve(TcpClient tcp, bool tls, CancellationToken token)
    {
        using (tcp)
        {
            if (DropsConnections)
            {
                tcp.Client.LingerState = new LingerOption(true, 0);
                return;
            }
            try
            {
                Stream stream = tcp.GetStream();
                SslStream? secure = null;
                if (tls)
                {
                    secure = new SslStream(stream, false);
                    await secure.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, token);
                    stream = secure;
                }
                var request = await HttpApiServer.ReadRequest(stream, token, MaxRequestBodyBytes);
                if (request is null)
                    return;
                if (secure is not null)
                    request = request with { ServerName = secure.TargetHostName };
                var answer = await AnswerAsync(request, token);
                if (answer is not null)
                    await WriteAnswerAsync(stream, request, answer, token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException
                or System.Security.Authentication.AuthenticationException)
            {
                // The client went away, the server stopped, or the request was malformed: drop the connection.
            }
        }
    }
}
