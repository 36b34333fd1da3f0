using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text;

namespace LocalServer.Http;

/// <summary>What the file host does to every request while it is set.</summary>
public enum FileHostFault
{
    None,
    /// <summary>The connection is closed without an answer.</summary>
    Refuse,
    /// <summary>No answer ever comes.</summary>
    Stall,
    /// <summary>The head and half the body are sent, then the connection closes.</summary>
    CloseMidBody,
    /// <summary>Every request is answered 500.</summary>
    Error500,
}

/// <summary>
/// A loopback stand-in for the file host the scripts download texts, images and videos from: fixed files
/// under <see cref="FilesPrefix"/>, answers of 404 and 500, a slow transfer and one cut off in the middle
/// of the body, with fault switches for every request. It counts the requests per path.
/// </summary>
public sealed class FileHostServer : LoopbackHttpServer
{
    public const string FilesPrefix = "/files/";
    public const string TextPath = FilesPrefix + "notice.txt";
    /// <summary>A small picture, for the sample scripts.</summary>
    public const string PicturePath = FilesPrefix + "picture.png";
    /// <summary>A PNG of 4096 × 1024, the largest image the cache accepts.</summary>
    public const string LargestPngPath = FilesPrefix + "largest.png";
    /// <summary>A PNG of 4096 × 1025, one row more than the cache accepts.</summary>
    public const string TooLargePngPath = FilesPrefix + "too-large.png";
    public const string BaselineJpegPath = FilesPrefix + "baseline.jpg";
    public const string ProgressiveJpegPath = FilesPrefix + "progressive.jpg";
    public const string GifPath = FilesPrefix + "image.gif";
    public const string EmptyPath = FilesPrefix + "empty.png";
    public const string VideoPath = FilesPrefix + "clip.mp4";
    public const string MissingPath = FilesPrefix + "missing.png";
    public const string ErrorPath = FilesPrefix + "error.png";
    /// <summary>The small picture, sent in small pieces with <see cref="SlowChunkDelay"/> between them.</summary>
    public const string SlowPath = FilesPrefix + "slow.png";
    /// <summary>The small picture, cut off after half its body.</summary>
    public const string CutPath = FilesPrefix + "cut.png";

    public const string TextBody = "a notice from the file host";
    public const int PictureSize = 64;
    public const int JpegSize = 16;
    private const int SlowChunk = 256;

    private static readonly Lazy<byte[]> picture = new(() => Png.Encode(PictureSize, PictureSize,
        (x, y) => ((byte)(x * 4), (byte)(y * 4), (byte)(255 - x * 2), (byte)255)));
    private static readonly Lazy<byte[]> largest = new(() => Png.Encode(4096, 1024, (_, _) => (30, 60, 90, 255)));
    private static readonly Lazy<byte[]> tooLarge = new(() => Png.Encode(4096, 1025, (_, _) => (30, 60, 90, 255)));

    /// <summary>A 1 × 1 GIF.</summary>
    public static readonly byte[] Gif =
    [
        .. "GIF89a"u8, 1, 0, 1, 0, 0x80, 0, 0, 255, 255, 255, 0, 0, 0,
        0x2C, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 0x01, 0, 0x3B,
    ];

    /// <summary>A small binary with the start of an MP4 file.</summary>
    public static readonly byte[] Video =
    [
        0, 0, 0, 0x18, .. "ftypisom"u8, 0, 0, 2, 0, .. "isomiso2"u8,
        .. Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)),
    ];

    private readonly ConcurrentDictionary<string, int> counts = new(StringComparer.Ordinal);

    /// <param name="port">The loopback port; 0 picks a free one.</param>
    public FileHostServer(int port = 0) : base(port) { }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public FileHostFault Fault { get; set; }

    /// <summary>The pause between the pieces of the slow transfer.</summary>
    public TimeSpan SlowChunkDelay { get; set; } = TimeSpan.FromMilliseconds(100);

    public static byte[] Picture => picture.Value;

    public static byte[] LargestPng => largest.Value;

    public static byte[] TooLargePng => tooLarge.Value;

    public static byte[] BaselineJpeg { get; } = Jpeg.Encode(progressive: false);

    public static byte[] ProgressiveJpeg { get; } = Jpeg.Encode(progressive: true);

    public FileHostServer Start()
    {
        Listen();
        return this;
    }

    /// <summary>The full URL of a path of this host.</summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>How many requests arrived for the path (without its query).</summary>
    public int RequestCount(string path) => counts.TryGetValue(path, out int n) ? n : 0;

    public int TotalRequests => counts.Values.Sum();

    private protected override async Task<HttpApiServer.Answer?> AnswerAsync(HttpApiRequest request, CancellationToken token)
    {
        counts.AddOrUpdate(request.Path, 1, (_, n) => n + 1);
        switch (Fault)
        {
            case FileHostFault.Refuse:
                return null;
            case FileHostFault.Stall:
                await Task.Delay(Timeout.Infinite, token);
                throw new OperationCanceledException(token);
            case FileHostFault.Error500:
                return HttpApiServer.Answer.Text(500, "server error");
        }
        return request.Path switch
        {
            TextPath => HttpApiServer.Answer.Text(200, TextBody),
            PicturePath or SlowPath or CutPath => Bytes(Picture, "image/png"),
            LargestPngPath => Bytes(LargestPng, "image/png"),
            TooLargePngPath => Bytes(TooLargePng, "image/png"),
            BaselineJpegPath => Bytes(BaselineJpeg, "image/jpeg"),
            ProgressiveJpegPath => Bytes(ProgressiveJpeg, "image/jpeg"),
            GifPath => Bytes(Gif, "image/gif"),
            EmptyPath => Bytes([], "image/png"),
            VideoPath => Bytes(Video, "video/mp4"),
            ErrorPath => HttpApiServer.Answer.Text(500, "server error"),
            _ => HttpApiServer.Answer.Text(404, "not found"),
        };
    }

    private protected override async Task WriteAnswerAsync(Stream stream, HttpApiRequest request, HttpApiServer.Answer answer, CancellationToken token)
    {
        var bytes = answer.Encode(request.Method == "HEAD");
        int head = bytes.Length - (request.Method == "HEAD" ? 0 : answer.Body.Length);
        if (Fault == FileHostFault.CloseMidBody || request.Path == CutPath)
        {
            await stream.WriteAsync(bytes.AsMemory(0, head + answer.Body.Length / 2), token);
            return;
        }
        if (request.Path != SlowPath)
        {
            await stream.WriteAsync(bytes, token);
            return;
        }
        await stream.WriteAsync(bytes.AsMemory(0, head), token);
        for (int at = head; at < bytes.Length; at += SlowChunk)
        {
            await Task.Delay(SlowChunkDelay, token);
            await stream.WriteAsync(bytes.AsMemory(at, Math.Min(SlowChunk, bytes.Length - at)), token);
        }
    }

    private static HttpApiServer.Answer Bytes(byte[] body, string type) => new(200, body, [("Content-Type", type)]);

    /// <summary>Writes 8-bit RGBA PNG files, rows unfiltered.</summary>
    internal static class Png
    {
        private static readonly uint[] crcTable = MakeCrcTable();

        public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
        {
            var raw = new byte[(width * 4 + 1) * height];
            for (int y = 0, at = 0; y < height; y++)
            {
                raw[at++] = 0;
                for (int x = 0; x < width; x++)
                {
                    var (r, g, b, a) = pixel(x, y);
                    raw[at++] = r;
                    raw[at++] = g;
                    raw[at++] = b;
                    raw[at++] = a;
                }
            }
            var compressed = new MemoryStream();
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(raw);
            var file = new MemoryStream();
            file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = 8;
            header[9] = 6;
            Chunk(file, "IHDR", header);
            Chunk(file, "IDAT", compressed.ToArray());
            Chunk(file, "IEND", []);
            return file.ToArray();
        }

        private static void Chunk(MemoryStream file, string type, byte[] body)
        {
            Span<byte> word = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
            file.Write(word);
            var typed = new byte[4 + body.Length];
            Encoding.ASCII.GetBytes(type, typed);
            body.CopyTo(typed, 4);
            file.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
            file.Write(word);
        }

        private static uint Crc(byte[] data)
        {
            uint c = 0xFFFFFFFF;
            foreach (byte b in data)
                c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
            return c ^ 0xFFFFFFFF;
        }

        private static uint[] MakeCrcTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++)
                    c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }

    /// <summary>
    /// Writes a 16 × 16 grey JPEG of one colour: one component, all quantisers 1, only DC coefficients (a
    /// uniform image has no others). Baseline: one sequential scan with an end-of-block per block; progressive:
    /// the DC scan alone, which holds the whole image.
    /// </summary>
    private static class Jpeg
    {
        // Grey level 200: level-shifted 72, DC coefficient 8 × 72.
        private const int Dc = 576;
        private const int DcCategory = 10;

        public static byte[] Encode(bool progressive)
        {
            var file = new MemoryStream();
            file.Write([0xFF, 0xD8]);
            Segment(file, 0xDB, [0x00, .. Enumerable.Repeat((byte)1, 64)]);
            Segment(file, progressive ? (byte)0xC2 : (byte)0xC0, [8, 0, JpegSize, 0, JpegSize, 1, 1, 0x11, 0]);
            // DC table: two codes of length 2, "00" for no difference and "01" for the first block's category.
            Segment(file, 0xC4, [0x00, 0, 2, .. new byte[14], 0x00, DcCategory]);
            if (!progressive)
                Segment(file, 0xC4, [0x10, 1, .. new byte[15], 0x00]); // AC table: "0" is the end of block.
            Segment(file, 0xDA, [1, 1, 0x00, 0, progressive ? (byte)0 : (byte)63, 0]);
            var bits = new List<bool>();
            void Put(int value, int count)
            {
                for (int i = count - 1; i >= 0; i--)
                    bits.Add(((value >> i) & 1) != 0);
            }
            for (int block = 0; block < 4; block++)
            {
                if (block == 0)
                {
                    Put(0b01, 2);
                    Put(Dc, DcCategory);
                }
                else
                {
                    Put(0b00, 2);
                }
                if (!progressive)
                    Put(0, 1);
            }
            while (bits.Count % 8 != 0)
                bits.Add(true);
            for (int i = 0; i < bits.Count; i += 8)
            {
                int b = 0;
                for (int k = 0; k < 8; k++)
                    b = (b << 1) | (bits[i + k] ? 1 : 0);
                file.WriteByte((byte)b);
                if (b == 0xFF)
                    file.WriteByte(0);
            }
            file.Write([0xFF, 0xD9]);
            return file.ToArray();
        }

        private static void Segment(MemoryStream file, byte marker, byte[] body)
        {
            file.Write([0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
            file.Write(body);
        }
    }
}
