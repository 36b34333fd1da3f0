/*
 * Decodes the picture, the two JPEGs and the largest PNG of the file host with the Raylib decoder
 * and checks the size it reports. Each row of the data names a path with its expected width and
 * height, and the test turns the path back into the bytes.
 */
using Engine.RaylibHost.Graphics;
using LocalServer.Http;

namespace App.Tests;

/// <summary>The file host's images decode through the window build's decoder, as the app's downloads do.</summary>
public class FileHostImageTests
{
    public static TheoryData<string, int, int> Images => new()
    {
        { FileHostServer.PicturePath, FileHostServer.PictureSize, FileHostServer.PictureSize },
        { FileHostServer.BaselineJpegPath, FileHostServer.JpegSize, FileHostServer.JpegSize },
        { FileHostServer.ProgressiveJpegPath, FileHostServer.JpegSize, FileHostServer.JpegSize },
        { FileHostServer.LargestPngPath, 4096, 1024 },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void AFileHostImageDecodesWithItsSize(string path, int width, int height)
    {
        var bytes = path switch
        {
            FileHostServer.PicturePath => FileHostServer.Picture,
            FileHostServer.BaselineJpegPath => FileHostServer.BaselineJpeg,
            FileHostServer.ProgressiveJpegPath => FileHostServer.ProgressiveJpeg,
            _ => FileHostServer.LargestPng,
        };

        Assert.True(new RaylibImageDecoder().TryDecode(bytes, out int w, out int h, out var pixels));

        Assert.Equal((width, height), (w, h));
        // JPEG is lossy, so red may stray by 2 from 200; the PNG rows are checked for size only.
        if (path.EndsWith(".jpg", StringComparison.Ordinal))
            Assert.All(pixels, p => Assert.InRange(p.R, 198, 202));
    }
}
