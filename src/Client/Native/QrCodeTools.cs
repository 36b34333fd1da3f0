using Engine;
using Engine.Rendering;
using QRCoder;

namespace Client.Native;

/// <summary>
/// Turns a text into a QR-code picture for the scripts: a texture of a requested size, or a sprite over one,
/// with an optional border band and an icon in the middle. The QR encoding comes from the QRCoder library; the
/// modules are scaled by a whole number of pixels and centred, the padding light.
/// </summary>
public sealed class QrCodeTools
{
    /// <summary>The character set the encoder writes the text in by default.</summary>
    public const string Utf8 = "UTF-8";
    public const string Latin1 = "ISO-8859-1";

    private static readonly ContextLocal<QrCodeTools?> instance = new();

    public int QuietZoneMargin { get; } = 1;

    public Color LightColor { get; } = new(1, 1, 1, 1);

    public Color DarkColor { get; } = new(0, 0, 0, 1);

    public string CharacterSet { get; set; } = Utf8;

    /// <summary>Width in pixels of the border band; below 1 there is none.</summary>
    public int BorderWidth { get; set; }

    public Color BorderColor { get; set; } = new(0, 0, 0, 1);

    public QRCodeGenerator.ECCLevel ErrorCorrection { get; } = QRCodeGenerator.ECCLevel.M;

    /// <summary>The single instance, made on first use.</summary>
    public static QrCodeTools Instance() => instance.Value ??= new QrCodeTools();

    /// <summary>
    /// The QR code of <paramref name="content"/> as one entry per pixel of a width × height picture, indexed
    /// [column, row] from the code's top row; true for dark.
    /// </summary>
    /// <exception cref="ArgumentException">The size is not positive, the character set is unknown, or the code does not fit.</exception>
    public bool[,] EncodeMatrix(int width, int height, string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (width < 1 || height < 1)
            throw new ArgumentException($"{width} × {height} is no picture size.", nameof(width));
        Texture2D.CheckSize(width, height);
        bool forceUtf8 = CharacterSet.ToUpperInvariant() switch
        {
            Utf8 => true,
            Latin1 => false,
            _ => throw new ArgumentException($"The character set \"{CharacterSet}\" is not supported.", nameof(content)),
        };
        using var generator = new QRCodeGenerator();
        using var code = generator.CreateQrCode(content, ErrorCorrection, forceUtf8);
        var rows = code.ModuleMatrix;
        int size = 17 + 4 * code.Version;
        int encoderMargin = (rows.Count - size) / 2;
        int n = size + 2 * QuietZoneMargin;
        int k = Math.Min(width / n, height / n);
        if (k == 0)
            throw new ArgumentException($"The code needs {n} × {n} modules, more than {width} × {height} pixels hold.", nameof(content));
        int left = (width - n * k) / 2, top = (height - n * k) / 2;
        var matrix = new bool[width, height];
        for (int y = 0; y < n * k; y++)
        {
            int my = y / k - QuietZoneMargin;
            if (my < 0 || my >= size)
                continue;
            for (int x = 0; x < n * k; x++)
            {
                int mx = x / k - QuietZoneMargin;
                if (mx >= 0 && mx < size)
                    matrix[left + x, top + y] = rows[encoderMargin + my][encoderMargin + mx];
            }
        }
        return matrix;
    }

    /// <summary>Whether (x, y) lies in the border band: x ≤ b, x ≥ width − b, y ≤ b or y ≥ height − b.</summary>
    public bool IsBorderArea(int x, int y, int width, int height)
    {
        int b = BorderWidth;
        return b >= 1 && (x <= b || x >= width - b || y <= b || y >= height - b);
    }

    /// <summary>Whether (x, y) lies in the icon's rectangle in the middle, edges included, with the icon's pixel there.</summary>
    public bool IsIconArea(int x, int y, int width, int height, Texture2D? icon, out Color color)
    {
        color = new Color(0, 0, 0, 0);
        if (icon is null)
            return false;
        int hw = width / 2, hh = height / 2, iw = icon.Width / 2, ih = icon.Height / 2;
        if (x < hw - iw || x > hw + iw || y < hh - ih || y > hh + ih)
            return false;
        // One past the last column or row reads the edge pixel.
        color = icon.GetPixel(x - hw + iw, y - hh + ih);
        return true;
    }

    /// <summary>The QR-code picture of <paramref name="content"/>: the border band, the icon (scaled to a fifth of the picture) and the modules.</summary>
    public Texture2D CreateTexture2D(int width, int height, Texture2D? icon, string content)
    {
        // The picture becomes a texture: a size no texture can have is refused before the modules are laid out.
        Texture2D.CheckSize(width, height);
        var scaled = icon is null ? null : Scale(icon, width / 5, height / 5);
        try
        {
            var matrix = EncodeMatrix(width, height, content);
            var texture = new Texture2D(width, height, false) { Name = "QR code" };
            Color32 light = LightColor, dark = DarkColor, border = BorderColor;
            var pixels = new Color32[width * height];
            for (int c = 0; c < width; c++)
            {
                for (int r = 0; r < height; r++)
                {
                    Color32 pixel;
                    if (IsBorderArea(c, r, width, height))
                        pixel = border;
                    else if (IsIconArea(c, r, width, height, scaled, out var iconColor))
                        pixel = iconColor.A == 0 ? light : (Color32)iconColor;
                    else
                        pixel = matrix[c, r] ? dark : light;
                    // Matrix row r is texture row r, counted from the bottom.
                    pixels[r * width + c] = pixel;
                }
            }
            texture.SetPixels32(pixels);
            texture.Apply();
            return texture;
        }
        finally
        {
            if (scaled is not null)
                EngineObject.Destroy(scaled);
        }
    }

    /// <summary>A sprite over the whole QR-code picture, with its pivot at the bottom left.</summary>
    public Sprite? CreateSprite(int width, int height, Texture2D? icon, string content)
    {
        var texture = CreateTexture2D(width, height, icon, content);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height)) { Pivot = System.Numerics.Vector2.Zero };
    }

    /// <summary>The icon copied to a texture of the new size, each pixel taken from the icon's pixel under its centre.</summary>
    private static Texture2D Scale(Texture2D icon, int width, int height)
    {
        var scaled = new Texture2D(Math.Max(0, width), Math.Max(0, height), false);
        if (scaled.Width == 0 || scaled.Height == 0 || icon.Width == 0 || icon.Height == 0)
            return scaled;
        var source = icon.GetPixels32();
        var pixels = new Color32[scaled.Width * scaled.Height];
        for (int y = 0; y < scaled.Height; y++)
        {
            int sy = Math.Min(icon.Height - 1, (int)((y + 0.5) * icon.Height / scaled.Height));
            for (int x = 0; x < scaled.Width; x++)
            {
                int sx = Math.Min(icon.Width - 1, (int)((x + 0.5) * icon.Width / scaled.Width));
                pixels[y * scaled.Width + x] = source[sy * icon.Width + sx];
            }
        }
        scaled.SetPixels32(pixels);
        scaled.Apply();
        return scaled;
    }
}
