/*
 * Reads image sizes and pixels straight from the file bytes and builds small PNG files, so the
 * toolkit's output is checked without its own encoder. JpegSize walks the segments up to the frame
 * header. ReadPng collects the compressed chunks, inflates them and undoes the row filters with
 * the help of Paeth, while WritePng goes the other way through Chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;

namespace Client.Tests.Native;

/// <summary>Reads and writes the image files of the toolkit tests from the formats' descriptions.</summary>
internal static class ImageFiles
{
    /// <summary>The size a baseline or progressive JPEG file gives in its start-of-frame segment.</summary>
    public static (int Width, int Height) JpegSize(byte[] file)
    {
        Assert.True(file is [0xFF, 0xD8, ..], "not a JPEG file");
        // Starts behind the two-byte start marker. The bound keeps the last byte read, the low
        // byte of the width at at + 8, inside the file.
        for (int at = 2; at + 9 < file.Length;)
        {
            Assert.Equal(0xFF, file[at]);
            byte marker = file[at + 1];
            int length = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at + 2));
            // After marker and length come one byte of precision, then the height at at + 5 and
            // the width at at + 7.
            if (marker is 0xC0 or 0xC1 or 0xC2)
                return (BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at + 7)), BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at + 5)));
            // The length counts its own two bytes but not the marker. A segment at 2 with length
            // 16 is followed by one at 20.
            at += 2 + length;
        }
        throw new InvalidDataException("The JPEG file has no frame header.");
    }

    /// <summary>The pixels of an 8-bit RGBA or RGB PNG, top row first, with every row filter undone.</summary>
    public static Color32[] ReadPng(byte[] file, out int width, out int height)
    {
        Assert.True(file is [0x89, (byte)'P', (byte)'N', (byte)'G', ..], "not a PNG file");
        width = height = 0;
        int channels = 4;
        var idat = new MemoryStream();
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                channels = body[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("unexpected colour type") };
            }
            else if (type == "IDAT")
                idat.Write(body);
            // Length, type and checksum take 12 bytes besides the body, so the 13-byte header
            // chunk at 8 leads to 33.
            at += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = width * channels;
        // All zero, because the row above the first one counts as zeros for the filters.
        var previous = new byte[stride];
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = data[y * (stride + 1)];
            var row = data.AsSpan(y * (stride + 1) + 1, stride).ToArray();
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel of the pixel to the left, b the one above and c the one
                // above left, all with their filters undone. Left of the first pixel counts as 0.
                int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // The sum wraps at 256, as the format wants: 250 + 10 gives 4. The average is
                // taken in int, so a + b does not wrap first.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown filter"),
                });
            }
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = new Color32(row[x * channels], row[x * channels + 1], row[x * channels + 2], channels == 4 ? row[x * channels + 3] : (byte)255);
            previous = row;
        }
        return pixels;
    }

    /// <summary>A PNG of one colour, rows unfiltered, as the tests' image decoder reads them.</summary>
    public static byte[] WritePng(int width, int height, Color32 color)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Filter byte 0 in front of the row: its bytes are stored as they are.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
                raw.Write([color.R, color.G, color.B, color.A]);
        }
        var compressed = new MemoryStream();
        // The stream must be closed before compressed is read, since closing writes the rest of
        // the data; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw.ToArray());
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 6 is RGBA. The last three bytes stay zero: standard compression, standard
        // filtering, no interlacing.
        header[9] = 6;
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Picks whichever of a, b and c is nearest to a + b - c, ties going to a, then b. For 10, 20
    /// and 12 the estimate is 18 and the distances are 8, 2 and 6, so the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // Readers here do not check the CRC, so it is left zero.
    private static void Chunk(Stream file, string type, byte[] body)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, body.Length);
        file.Write(length);
        file.Write(Encoding.ASCII.GetBytes(type));
        file.Write(body);
        file.Write(new byte[4]);
    }
}
