/*
 * Gives tests a real HTTP peer whose replies they script through a delegate. The constructor
 * starts listening and launches AcceptLoop, which hands each connection to Serve. Serve reads one
 * request, records it in Received, and either writes the delegate's bytes and closes or parks the
 * connection in held. This work runs in background tasks, so both lists are locked when they are
 * changed. Dispose ends the loop and closes the parked connections.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests;

/// <summary>A minimal HTTP/1.1 server on an ephemeral loopback port; each connection serves one request.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, byte[]?> respond;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Connections left without an answer stay open here until Dispose, so a client waits and does
    /// not see a close.
    /// </summary>
    private readonly List<TcpClient> held = [];

    /// <summary><paramref name="respond"/> returns the raw response, or null to keep the connection open and say nothing.</summary>
    public LoopbackHttpServer(Func<Request, byte[]?> respond)
    {
        this.respond = respond;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Request tasks add to this list under a lock on the list itself; code that reads it while
    /// requests may still arrive needs the same lock.
    /// </summary>
    public readonly List<Request> Received = [];

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters: "hé" gives 3. Extra headers are passed as
    /// complete "Name: value" lines.
    /// </summary>
    public static byte[] Response(int code, string reason, string body, params string[] headers)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = new StringBuilder($"HTTP/1.1 {code} {reason}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n");
        foreach (var h in headers) head.Append(h).Append("\r\n");
        head.Append("\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. bytes];
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, which ends the
            // loop quietly.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow connection does not hold up the next one.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            lock (Received) Received.Add(request);
            var answer = respond(request);
            if (answer is null)
            {
                lock (held) held.Add(client);
                return;
            }
            await stream.WriteAsync(answer);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    private static async Task<Request> ReadRequest(NetworkStream stream)
    {
        var data = new List<byte>();
        var buffer = new byte[8192];
        int headerEnd;
        // The blank line that ends the headers may be split between two reads, so the search
        // covers everything gathered so far after each read.
        while ((headerEnd = IndexOf(data, "\r\n\r\n"u8.ToArray())) < 0)
        {
            int n = await stream.ReadAsync(buffer);
            if (n == 0) throw new IOException("closed");
            data.AddRange(buffer.AsSpan(0, n));
        }
        var head = Encoding.ASCII.GetString(data.ToArray(), 0, headerEnd).Split("\r\n");
        var first = head[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in head.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Header names ignore case, and a repeated header keeps its last value.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l, CultureInfo.InvariantCulture) : 0;
        // The last header read may already contain part of the body; skipping 4 bytes passes the
        // blank line, and the loop fetches the rest.
        var body = data.Skip(headerEnd + 4).ToList();
        while (body.Count < length)
        {
            int n = await stream.ReadAsync(buffer);
            // A client that closes early yields a short body, not an error.
            if (n == 0) break;
            body.AddRange(buffer.AsSpan(0, n));
        }
        return new Request(first[0], first[1], headers, [.. body]);
    }

    /// <summary>
    /// Returns the index of the first full match, or -1 if there is none yet.
    /// </summary>
    private static int IndexOf(List<byte> data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Count; i++)
        {
            int j = 0;
            while (j < pattern.Length && data[i + j] == pattern[j]) j++;
            if (j == pattern.Length) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held) foreach (var c in held) c.Dispose();
    }
}
