/*
 * Runs package downloads against a loopback HTTP server that can send more than it should or
 * redirect elsewhere. The constructor prepares one small bundle and a manifest with its true size
 * and digest, and each test gives a StreamingServer a function from file name to response. The
 * package checks the manifest first, takes it over with DownloadChanges and only then downloads
 * bundles. The server counts requests and bytes sent on its own tasks, and the tests read those
 * counters to see how early the client stopped.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Tests.AssetBundles;

public sealed class BundleTransferTests : IDisposable
{
    /// <summary>What the server offers of an endless body before it gives up: far more than any test should take.</summary>
    private const long Offered = 256L * 1024 * 1024;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so folder, key and manifest are
    /// not shared between cases.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly BundleManifest manifest;
    private readonly byte[] bundle;

    public BundleTransferTests()
    {
        bundle = BundleArchive.Write([new KeyValuePair<string, byte[]>("Lua/Main.lua", Encoding.UTF8.GetBytes("return 1"))]);
        // Size and digest describe the real bundle, so whatever the server sends beyond it
        // contradicts the manifest.
        manifest = new BundleManifest(1, [new BundleEntry("main", bundle.Length, BundleManifest.DigestOf(bundle), ["base"], ["Lua/Main.lua"])]);
    }

    public void Dispose()
    {
        key.Dispose();
        folder.Dispose();
    }

    private AssetBundlePackage Package(string location)
    {
        // The data and shipped folders are not created here. Nothing is shipped, so the manifest
        // has to come from the server, and the package gets only the public half of the key.
        var package = new AssetBundlePackage(Path.Combine(folder.Path, "data"), Path.Combine(folder.Path, "shipped"), key.ExportSubjectPublicKeyInfo())
        {
            DownloadLocation = location,
        };
        return package;
    }

    /// <summary>
    /// Blocks the test thread without running frames, so the operation has to finish on other
    /// threads. After 30 seconds the test fails instead of hanging.
    /// </summary>
    private static void WaitFor(AsyncOperation operation) =>
        Assert.True(SpinWait.SpinUntil(() => operation.IsDone, TimeSpan.FromSeconds(30)), "the operation did not end");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABundleLongerThanItsManifestEntryStopsAtThatSizeAndFailsVerification(bool announced)
    {
        // Announced, the response carries a Content-Length of 268435456, which the client could
        // refuse by its header. With 0 no length is sent, and the client finds the excess only by
        // counting what it reads.
        using var server = new StreamingServer(name => name switch
        {
            BundleManifest.FileName => (manifest.ToBytes(), null),
            BundleManifest.SignatureFileName => (manifest.Sign(key), null),
            "main" => (bundle, announced ? Offered : 0),
            _ => null,
        });
        var package = Package(server.Location);
        var check = package.CheckManifest();
        WaitFor(check);
        // The new manifest must be taken over before the download size is asked for, because the
        // group "base" is known only from it.
        Assert.Equal(PackageStatus.Success, check.DownloadChanges());

        var download = package.GetDownloadSize(["base"]).StartDownload();
        WaitFor(download);

        // The transfer itself counts as a success. The wrong content shows in Verified and Error,
        // so a caller has to look at more than Status.
        Assert.Equal(PackageStatus.Success, download.Status);
        Assert.False(download.Verified);
        Assert.Contains(AssetBundleErrors.DigestMismatchPhrase, download.Error);
        Assert.False(package.IsVerified("main"));
        // The wildcard also catches partial files whose names begin with "main", so a refused
        // download may leave none of them behind.
        Assert.Empty(Directory.GetFiles(package.DataFolder, "main*"));
        // The server counts what it hands to the socket, including bytes buffered on the way that
        // the client never reads. The bound is therefore 32 MiB and not the bundle's size, still
        // far below the 256 MiB on offer.
        Assert.True(server.SentOf("main") < 32L * 1024 * 1024, $"{server.SentOf("main")} bytes were sent");
    }

    [Fact]
    public void AManifestPastTheLimitFailsTheCheckWithoutBeingTakenWhole()
    {
        // The manifest's own bytes are valid and endless padding follows without an announced
        // length, so only a limit on the bytes read can end the transfer.
        using var server = new StreamingServer(name => name == BundleManifest.FileName ? (manifest.ToBytes(), 0) : null);
        var package = Package(server.Location);

        var check = package.CheckManifest();
        WaitFor(check);

        Assert.Equal(PackageStatus.Failed, check.Status);
        Assert.Contains("longer than", check.Error);
        Assert.Null(package.Manifest);
        Assert.True(server.SentOf(BundleManifest.FileName) < 64L * 1024 * 1024);
    }

    [Fact]
    public void AManifestRedirectIsNotFollowed()
    {
        // This server would deliver a correctly signed manifest. Had the client followed the
        // redirect, the check could succeed, so the failure below means something.
        using var elsewhere = new StreamingServer(name => name switch
        {
            BundleManifest.FileName => (manifest.ToBytes(), null),
            BundleManifest.SignatureFileName => (manifest.Sign(key), null),
            _ => null,
        });
        using var server = new StreamingServer(_ => null, redirectTo: elsewhere.Location);
        var package = Package(server.Location);

        var check = package.CheckManifest();
        WaitFor(check);

        Assert.Equal(PackageStatus.Failed, check.Status);
        // Requests are counted before any answer is chosen, so 0 shows that the target was not
        // even asked.
        Assert.Equal(0, elsewhere.Requests);
    }

    /// <summary>
    /// A loopback server of bundle files. A file without a length is sent as it is; one with a length is sent
    /// with its own bytes first and then endless padding, until the client stops reading or
    /// <see cref="Offered"/> bytes have gone, announcing that length unless it is 0. It counts what it sent
    /// of each file.
    /// </summary>
    private sealed class StreamingServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so tests running side by side do not collide.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Func<string, (byte[] Bytes, long? Length)?> files;
        private readonly string? redirectTo;
        private readonly CancellationTokenSource stop = new();
        /// <summary>
        /// Guarded by a lock on itself: connections are served concurrently and the test thread
        /// reads while they write.
        /// </summary>
        private readonly Dictionary<string, long> sent = new(StringComparer.Ordinal);
        private int requests;

        public StreamingServer(Func<string, (byte[] Bytes, long? Length)?> files, string? redirectTo = null)
        {
            this.files = files;
            this.redirectTo = redirectTo;
            // Must come before the accept loop, and before Location is read, since the real port
            // is known only once the listener has started.
            listener.Start();
            _ = AcceptLoop();
        }

        public string Location => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/b/";

        public int Requests => Volatile.Read(ref requests);

        public long SentOf(string name)
        {
            lock (sent) return sent.GetValueOrDefault(name);
        }

        public void Dispose()
        {
            // Cancelling ends the pending accept, reads and writes, which makes the loop and the
            // open connections finish by themselves. Nothing waits for them here.
            stop.Cancel();
            listener.Stop();
        }

        private async Task AcceptLoop()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancellation and a stopped listener both arrive as exceptions, and either one
                // ends the loop quietly.
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception) { return; }
                // Not awaited, so a connection still sending padding does not hold up the next
                // request.
                _ = Serve(client);
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    string name = await ReadName(stream);
                    Interlocked.Increment(ref requests);
                    // Checked before the file function, so a redirecting server never consults it.
                    // The file name is appended to the target, which must end in a slash.
                    if (redirectTo is not null)
                    {
                        await Write(stream, $"HTTP/1.1 302 Found\r\nLocation: {redirectTo}{name}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                        return;
                    }
                    if (files(name) is not { } file)
                    {
                        await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                        return;
                    }
                    if (file.Length is null)
                    {
                        await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {file.Bytes.Length}\r\nConnection: close\r\n\r\n");
                        await stream.WriteAsync(file.Bytes, stop.Token);
                        Count(name, file.Bytes.Length);
                        return;
                    }
                    // A length of 0 leaves the header out. The body then lasts until the
                    // connection closes, which HTTP/1.1 allows.
                    string lengthHeader = file.Length is > 0 ? $"Content-Length: {file.Length}\r\n" : "";
                    await Write(stream, $"HTTP/1.1 200 OK\r\n{lengthHeader}Connection: close\r\n\r\n");
                    await stream.WriteAsync(file.Bytes, stop.Token);
                    Count(name, file.Bytes.Length);
                    var padding = new byte[64 * 1024];
                    // Sends zeros in blocks of 64 KiB, about 4096 of them if the client never
                    // stops. A client that closes the connection makes a write throw, which ends
                    // the loop.
                    for (long total = file.Bytes.Length; total < Offered; total += padding.Length)
                    {
                        await stream.WriteAsync(padding, stop.Token);
                        // Counted after the write has returned, so a block that failed is not
                        // included.
                        Count(name, padding.Length);
                    }
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                {
                    // The client stopped reading.
                }
            }
        }

        private void Count(string name, long bytes)
        {
            lock (sent) sent[name] = sent.GetValueOrDefault(name) + bytes;
        }

        private async Task Write(NetworkStream stream, string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);

        private async Task<string> ReadName(NetworkStream stream)
        {
            var head = new StringBuilder();
            var one = new byte[1];
            // Reads single bytes up to the blank line that ends the request header, or until the
            // client closes.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, stop.Token) == 1)
                head.Append((char)one[0]);
            // The second word of "GET /b/main HTTP/1.1" is "/b/main", and the part behind its last
            // slash is "main".
            string path = head.ToString().Split(' ')[1];
            return path[(path.LastIndexOf('/') + 1)..];
        }
    }
}
