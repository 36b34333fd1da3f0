using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace LocalServer.Http;

/// <summary>
/// The base of the HTTP/1.1 stand-ins on a loopback port: one request per connection, read whole
/// (head and a body of the announced length), then answered by the derived server.
/// </summary>
public abstract class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();

    /// <param name="port">The loopback port; 0 picks a free one.</param>
    protected LoopbackHttpServer(int port) => listener = new TcpListener(IPAddress.Loopback, port);

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Host and port, as a location's authority.</summary>
    public string Authority => $"127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}";

    public virtual void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts taking connections.</summary>
    protected void Listen()
    {
        listener.Start();
        _ = AcceptLoop(stopping.Token);
    }

    /// <summary>The longest request body this server reads; a longer one ends the connection.</summary>
    private protected virtual int MaxRequestBodyBytes => 16 * 1024 * 1024;

    /// <summary>The answer to a request; null closes the connection without one.</summary>
    private protected abstract Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token);

    /// <summary>Sends the answer; a derived server can pace it or cut it short.</summary>
    private protected virtual async Task WriteAnswerAsync(NetworkStream stream, HttpApiRequest request, HttpApiServer.Answer answer, CancellationToken token)
        => await stream.WriteAsync(answer.Encode(request.Method == "HEAD"), token);

    private async Task AcceptLoop(CancellationToken token)
    {
        try
        {
            while (true)
            {
                var tcp = await listener.AcceptTcpClientAsync(token);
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
        using (tcp)
        {
            try
            {
                var stream = tcp.GetStream();
                var request = await HttpApiServer.ReadRequest(stream, token, MaxRequestBodyBytes);
                if (request is null)
                    return;
                var answer = await AnswerAsync(request, token);
                if (answer is not null)
                    await WriteAnswerAsync(stream, request, answer, token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or InvalidDataException)
            {
                // The client went away, the server stopped, or the request was malformed: drop the connection.
            }
        }
    }
}
