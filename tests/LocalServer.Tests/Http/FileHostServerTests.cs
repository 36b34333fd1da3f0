/*
 * Checks the file host: which status and media type each path gives, whether the sample images
 * really have the form they are served as, and how slow, cut and faulty transfers look to a
 * client. Each test has a fresh server, so request counts start at zero. Faults are switched on
 * the running server and stay until they are changed, unlike a switch that counts requests.
 */
using System.Buffers.Binary;
using LocalServer.Http;

namespace LocalServer.Tests.Http;

public sealed class FileHostServerTests : IDisposable
{
    private readonly FileHostServer server = new FileHostServer().Start();
    /// <summary>
    /// Going round any system proxy makes sure that requests and broken connections come straight
    /// from the local server.
    /// </summary>
    private readonly HttpClient client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    public void Dispose()
    {
        client.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// GetAsync does not throw for 404 or 500, so error paths can sit in the same table as the
    /// files.
    /// </summary>
    [Theory]
    [InlineData(FileHostServer.TextPath, 200, "text/plain")]
    [InlineData(FileHostServer.PicturePath, 200, "image/png")]
    [InlineData(FileHostServer.LargestPngPath, 200, "image/png")]
    [InlineData(FileHostServer.TooLargePngPath, 200, "image/png")]
    [InlineData(FileHostServer.BaselineJpegPath, 200, "image/jpeg")]
    [InlineData(FileHostServer.ProgressiveJpegPath, 200, "image/jpeg")]
    [InlineData(FileHostServer.GifPath, 200, "image/gif")]
    [InlineData(FileHostServer.EmptyPath, 200, "image/png")]
    [InlineData(FileHostServer.VideoPath, 200, "video/mp4")]
    [InlineData(FileHostServer.MissingPath, 404, "text/plain")]
    [InlineData("/elsewhere", 404, "text/plain")]
    [InlineData(FileHostServer.ErrorPath, 500, "text/plain")]
    public async Task EachPathAnswersItsStatusAndTypeAndIsCounted(string path, int status, string type)
    {
        using var response = await client.GetAsync(server.Url(path));
        // The query is not part of the counted path, so both requests add to the same counter.
        using var again = await client.GetAsync(server.Url(path) + "?again");

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(2, server.RequestCount(path));
        Assert.Equal(2, server.TotalRequests);
    }

    [Fact]
    public void TheImagesCarryTheSizesTheirHeadersName()
    {
        // A PNG starts with an 8-byte signature, then a 4-byte chunk length and the 4 letters
        // IHDR. The width is therefore at offset 16 and the height at 20, both big-endian.
        static (int, int) Png(byte[] file) => (BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(20)));

        // The two large pictures differ by a single row of pixels, 1024 against 1025, so they lie
        // on either side of a limit.
        Assert.Equal((4096, 1024), Png(FileHostServer.LargestPng));
        Assert.Equal((4096, 1025), Png(FileHostServer.TooLargePng));
        Assert.Equal((64, 64), Png(FileHostServer.Picture));
        // Start-of-frame markers: baseline C0, progressive C2, right after the quantisation table.
        Assert.Equal([0xFF, 0xC0], FileHostServer.BaselineJpeg.AsSpan(2 + 69, 2).ToArray());
        // The offset is 71 in both files: 2 bytes of start marker, then 69 for the table segment,
        // which is 2 of marker, 2 of length, 1 of table information and 64 values.
        Assert.Equal([0xFF, 0xC2], FileHostServer.ProgressiveJpeg.AsSpan(2 + 69, 2).ToArray());
        Assert.Equal("GIF89a"u8.ToArray(), FileHostServer.Gif[..6]);
    }

    [Fact]
    public async Task TheSlowTransferArrivesWholeInPiecesAndTheCutOneBreaksOff()
    {
        // A short pause between the pieces keeps the test quick while the body still arrives in
        // parts.
        server.SlowChunkDelay = TimeSpan.FromMilliseconds(5);

        Assert.Equal(FileHostServer.Picture, await client.GetByteArrayAsync(server.Url(FileHostServer.SlowPath)));
        // The cut transfer must end in an exception, not in a shorter array that could pass for a
        // whole file.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetByteArrayAsync(server.Url(FileHostServer.CutPath)));
    }

    /// <summary>
    /// One fault gives no answer and the other breaks off inside the body. GetByteArrayAsync reads
    /// the whole body, so both show up in the same call.
    /// </summary>
    [Theory]
    [InlineData(FileHostFault.Refuse)]
    [InlineData(FileHostFault.CloseMidBody)]
    public async Task AFaultBreaksEveryRequest(FileHostFault fault)
    {
        server.Fault = fault;

        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetByteArrayAsync(server.Url(FileHostServer.PicturePath)));
        // Once the fault is cleared, the same server and client must work again.
        server.Fault = FileHostFault.None;
        Assert.Equal(FileHostServer.Picture, await client.GetByteArrayAsync(server.Url(FileHostServer.PicturePath)));
    }

    [Fact]
    public async Task TheErrorSwitchAnswers500AndTheStallNever()
    {
        server.Fault = FileHostFault.Error500;
        using (var response = await client.GetAsync(server.Url(FileHostServer.PicturePath)))
            Assert.Equal(500, (int)response.StatusCode);

        server.Fault = FileHostFault.Stall;
        // The token ends the stalled request after 300 ms; without it the test would wait for the
        // client's ten-second limit.
        using var stalled = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => client.GetAsync(server.Url(FileHostServer.PicturePath), stalled.Token));
    }
}
