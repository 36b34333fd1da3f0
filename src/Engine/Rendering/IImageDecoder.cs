namespace Engine.Rendering;

/// <summary>Decodes PNG and JPEG files into pixels; the platform back end provides one (see <see cref="Texture2D.Decoder"/>).</summary>
public interface IImageDecoder
{
    /// <summary>The image's RGBA pixels, bottom row first; false when the data is no image it can read.</summary>
    bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels);
}
